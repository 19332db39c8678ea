/*
 * Runs the ads and the consent form as a state machine with one slot, _current, and paints them.
 * Present, OpenBannerLanding and PresentConsentForm fill the slot through Begin; CloseCurrent and
 * AnswerConsent empty it through End, then tell the ad, the banner or the form's callback. Between
 * the two, Tick drives the session by elapsed time, then the AutoPlay knobs, then keys, then
 * pointer; with no session it gives input back to the game and watches for banner clicks.
 * DrawScreen and HitTest both take their rectangles from LayoutFor, so a layout change reaches
 * drawing and clicking together.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Services.Ads;

/// <summary>
/// The window layer of the ad network, over everything: banner strips, and one full-screen thing at
/// a time (an interstitial, a rewarded ad, a banner's landing page or the consent form). While a
/// full-screen thing shows the game sees no input; the layer reads its own clicks from the raw
/// pointer. Without a window (or with the AutoPlay knob) full-screen ads and forms answer by
/// themselves as the knobs say.
/// </summary>
internal sealed class AdOverlay : IScreenLayer
{
    internal enum SessionKind { Interstitial, Rewarded, RewardedInterstitial, BannerLanding, ConsentForm }

    /// <summary>
    /// One showing, from Begin to End. Kind decides which references are set: Ad for the three ad
    /// kinds, Banner for a landing page, FormCallback for the consent form; RewardCallback may be
    /// null even for an ad.
    /// </summary>
    internal sealed class Session
    {
        public SessionKind Kind;
        public FullScreenAd? Ad;
        public BannerView? Banner;
        public Action<Reward>? RewardCallback;
        public Action<FormError?>? FormCallback;
        /// <summary>
        /// Set by the methods that show a session. The rectangle queries further down build a
        /// Session without it, which works because LayoutFor reads nothing but Kind.
        /// </summary>
        public HouseAdCreative Creative = null!;
        public double ShownAt;
        /// <summary>
        /// Turned on once by Tick when the watch time is reached; it guards against a second reward
        /// and tells CloseCurrent whether the ad was closed early.
        /// </summary>
        public bool Rewarded;
        public bool IsRewardedKind => Kind is SessionKind.Rewarded or SessionKind.RewardedInterstitial;
    }

    public static readonly AdOverlay Instance = new();

    /// <summary>The layer has no fields of its own: what it shows is the current game's.</summary>
    sealed class State
    {
        public readonly List<BannerView> _banners = new();
        public Session? _current;
        public string? _consentProduct, _consentFirstLine;
        /// <summary>
        /// A request to turn Input.Enabled back on, honoured by the next Tick that finds no
        /// session.
        /// </summary>
        public bool _reenableInput;
        public int _pressed;
        public BannerView? _pressedBanner;
        public int _keyFocus = HitNone;
        // _pressed: what the pointer went down on (a Hit value); _keyFocus: the button the keys are on,
        // shown with a ring once a key was used
    }

    static readonly ContextSlot<State> s_state = new(() => new State());
    static State S => s_state.Value;
    static List<BannerView> _banners => S._banners;
    static Session? _current { get => S._current; set => S._current = value; }
    static bool _reenableInput { get => S._reenableInput; set => S._reenableInput = value; }
    static int _pressed { get => S._pressed; set => S._pressed = value; }
    static BannerView? _pressedBanner { get => S._pressedBanner; set => S._pressedBanner = value; }
    static int _keyFocus { get => S._keyFocus; set => S._keyFocus = value; }

    /// <summary>
    /// HitNone has to stay 0, because _pressed starts at the int default and must mean "nothing
    /// pressed".
    /// </summary>
    const int HitNone = 0, HitClose = 1, HitCallToAction = 2, HitConsent = 3, HitDecline = 4;

    public int SortingOrder => 30000;
    public bool Visible => _current != null || AnyBannerShowing;

    internal static Session? Current => _current;
    internal static IReadOnlyList<BannerView> Banners => _banners;

    static bool AnyBannerShowing
    {
        get { for (int i = 0; i < _banners.Count; i++) if (_banners[i].IsShowing) return true; return false; }
    }

    /// <summary>
    /// Adding a banner twice keeps its first place in the list. That place matters: later banners
    /// are painted over earlier ones.
    /// </summary>
    internal static void AddBanner(BannerView v) { ServiceLoop.Ensure(); if (!_banners.Contains(v)) _banners.Add(v); }
    internal static void RemoveBanner(BannerView v) => _banners.Remove(v);

    internal static void Present(FullScreenAd ad, Action<Reward>? reward)
    {
        ServiceLoop.Ensure();
        // A format other than the two rewarded ones plays as an interstitial, so it gets no
        // countdown and no reward.
        var kind = ad.Format switch
        {
            AdFormat.Rewarded => SessionKind.Rewarded,
            AdFormat.RewardedInterstitial => SessionKind.RewardedInterstitial,
            _ => SessionKind.Interstitial,
        };
        Begin(new Session { Kind = kind, Ad = ad, RewardCallback = reward, Creative = ad.Creative });
        // The opened event goes through ServiceLoop with a zero delay instead of being raised
        // here, after the session is already in place.
        ServiceLoop.After(0, ad.RaiseOpened);
    }

    /// <summary>
    /// Returns false and changes nothing if a session is up or the banner isn't showing. A banner
    /// without a creative borrows the network's next one, since the landing page needs something to
    /// draw.
    /// </summary>
    internal static bool OpenBannerLanding(BannerView view)
    {
        if (_current != null || !view.IsShowing) return false;
        Begin(new Session { Kind = SessionKind.BannerLanding, Banner = view, Creative = view.Creative ?? HouseAdNetwork.NextCreative() });
        HouseAdNetwork.Note("clicked", AdFormat.Banner, view.GetAdUnitID());
        ServiceLoop.After(0, view.RaiseLandingOpened);
        return true;
    }

    /// <summary>
    /// On false the form was not shown and onDismissed will not be called, so the caller has to
    /// deal with that case itself.
    /// </summary>
    internal static bool PresentConsentForm(Action<FormError?> onDismissed)
    {
        if (_current != null) return false;
        Begin(new Session { Kind = SessionKind.ConsentForm, FormCallback = onDismissed, Creative = HouseAdNetwork.NextCreative() });
        HouseAdNetwork.Note("consent-form-shown", null, "");
        return true;
    }

    /// <summary>
    /// Replaces _current without closing an earlier session or telling its owner; the banner and
    /// consent paths check for one first. Resetting _pressed means a pointer already down when the
    /// session appears can't press a button by being released over it.
    /// </summary>
    static void Begin(Session s)
    {
        s.ShownAt = ServiceLoop.Now;
        _current = s;
        _pressed = HitNone;
        _keyFocus = HitNone;
        // Drops a request left by the click or close that led here, for example the one
        // TickBannerClicks makes just before it opens a landing page. End makes a new one.
        _reenableInput = false;
        Input.Enabled = false;
    }

    /// <summary>
    /// Closing the consent form counts as the answer Dismiss, so it takes the AnswerConsent path
    /// and its callback still runs. Returns false when there is nothing to close.
    /// </summary>
    internal static bool CloseCurrent()
    {
        var s = _current;
        if (s == null) return false;
        if (s.Kind == SessionKind.ConsentForm) return AnswerConsent(ConsentChoice.Dismiss);
        // The slot is emptied before the closed event is raised, so a handler sees no current
        // session and can start the next one.
        End();
        if (s.IsRewardedKind && !s.Rewarded) HouseAdNetwork.Note("closed-early", s.Ad!.Format, s.Ad.GetAdUnitID());
        if (s.Ad != null) s.Ad.RaiseClosed();
        else s.Banner?.RaiseLandingClosed();
        return true;
    }

    internal static bool AnswerConsent(ConsentChoice choice)
    {
        var s = _current;
        if (s == null || s.Kind != SessionKind.ConsentForm) return false;
        End();
        // The choice is stored before the callback runs, so the callback can already act on it.
        // The null passed to it means no error.
        ConsentInformation.StoreChoice(choice);
        s.FormCallback?.Invoke(null);
        return true;
    }

    // The click that closed the overlay must not reach the game: input comes back a frame later.
    static void End()
    {
        _current = null;
        _pressed = HitNone;
        // If a close handler starts another session at once, Begin clears this flag and input
        // stays off across the change.
        _reenableInput = true;
    }

    /// <summary>Once per frame, before the game's hooks.</summary>
    internal static void Tick()
    {
        if (_current == null)
        {
            // Done before the banner check on purpose: a press on a banner in this same frame then
            // switches input off again.
            if (_reenableInput) { _reenableInput = false; Input.Enabled = true; }
            TickBannerClicks();
            return;
        }
        // Repeated on each frame of a session, so input that other code turned on meanwhile goes
        // off again.
        Input.Enabled = false;
        var s = _current;
        var knobs = HouseAdNetwork.Knobs;
        double elapsed = ServiceLoop.Now - s.ShownAt;

        // The 1e-6 absorbs rounding in the clock: with 5 seconds to watch, an elapsed time of
        // 4.9999995 already earns the reward.
        if (s.IsRewardedKind && !s.Rewarded && elapsed + 1e-6 >= knobs.RewardedSeconds)
        {
            // Set before the callback, so a callback that throws or calls back into the overlay
            // can't lead to a second reward.
            s.Rewarded = true;
            HouseAdNetwork.Note("reward", s.Ad!.Format, s.Ad.GetAdUnitID());
            var reward = new Reward("coins", 1);
            try { s.RewardCallback?.Invoke(reward); }
            catch (Exception e) { Debug.LogError(e); }
            // The callback may have closed this ad or shown another; s is then stale, and the
            // steps below would act on the wrong session.
            if (_current != s) return;
        }

        if (knobs.AutoPlaying)
        {
            switch (s.Kind)
            {
                case SessionKind.ConsentForm:
                    if (elapsed + 1e-6 >= knobs.ConsentAnswerDelay) { AnswerConsent(knobs.ConsentChoice); return; }
                    break;
                case SessionKind.Rewarded:
                case SessionKind.RewardedInterstitial:
                    // A full watch closes half a second after the reward: at 5.5 s when
                    // RewardedSeconds is 5. Under CloseEarly the ad closes at EarlyCloseSeconds,
                    // and counts as closed early only if the reward has not come by then.
                    double closeAt = knobs.Watch == WatchBehaviour.CloseEarly ? knobs.EarlyCloseSeconds : knobs.RewardedSeconds + 0.5;
                    if (elapsed + 1e-6 >= closeAt) { CloseCurrent(); return; }
                    break;
                // Interstitials and banner landing pages share this timing.
                default:
                    if (elapsed + 1e-6 >= knobs.InterstitialSeconds) { CloseCurrent(); return; }
                    break;
            }
        }

        // Works before the reward is earned too, in which case the reward is lost; on the consent
        // form it means Dismiss.
        if (Input.RawKeyDown(KeyCode.Escape)) { CloseCurrent(); return; }
        if (TickKeys(s)) return;
        var p = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        // Using the pointer hides the key ring. The press only records its target; the action
        // waits for the release.
        if (Input.RawPointerDown) { _keyFocus = HitNone; _pressed = HitTest(s, p); }
        else if (Input.RawPointerUp)
        {
            int hit = HitTest(s, p);
            int pressed = _pressed;
            _pressed = HitNone;
            // Press and release must land on the same button, so sliding off before letting go
            // cancels the click, and sliding onto a button from elsewhere does nothing.
            if (hit == HitNone || hit != pressed) return;
            switch (hit)
            {
                case HitClose: CloseCurrent(); break;
                case HitConsent: AnswerConsent(ConsentChoice.Consent); break;
                case HitDecline: AnswerConsent(ConsentChoice.DoNotConsent); break;
                case HitCallToAction: CallToAction(s); break;
            }
        }
    }

    /// <summary>
    /// The overlay's two buttons answer the keys (and a gamepad through them): any arrow or Tab
    /// first shows the ring, on the main action, then swaps it; Return or Space presses.
    /// </summary>
    static bool TickKeys(Session s)
    {
        // Returns true when a key was used, which makes Tick skip the pointer for that frame. If a
        // move key and a press key go down together, the move wins.
        bool move = Input.RawKeyDown(KeyCode.Tab) || Input.RawKeyDown(KeyCode.LeftArrow) || Input.RawKeyDown(KeyCode.RightArrow)
                    || Input.RawKeyDown(KeyCode.UpArrow) || Input.RawKeyDown(KeyCode.DownArrow);
        bool press = Input.RawKeyDown(KeyCode.Return) || Input.RawKeyDown(KeyCode.Space);
        if (!move && !press) return false;
        bool consent = s.Kind == SessionKind.ConsentForm;
        int main = consent ? HitConsent : HitCallToAction, other = consent ? HitDecline : HitClose;
        // With no ring showing, Return and Space also do no more than show it, so a first key
        // press can't answer the form or open the ad's link unseen.
        if (_keyFocus != main && _keyFocus != other) { _keyFocus = main; return true; }
        if (move) { _keyFocus = _keyFocus == main ? other : main; return true; }
        int chosen = _keyFocus;
        switch (chosen)
        {
            case HitClose: CloseCurrent(); break;
            case HitConsent: AnswerConsent(ConsentChoice.Consent); break;
            case HitDecline: AnswerConsent(ConsentChoice.DoNotConsent); break;
            case HitCallToAction: CallToAction(s); break;
        }
        return true;
    }

    static void DrawKeyFocus(IGraphics g, Layout l, float u)
    {
        RectF? r = _keyFocus switch
        {
            HitConsent => l.consent, HitDecline => l.decline, HitClose => l.close, HitCallToAction => l.cta, _ => null,
        };
        if (r is not { } box) return;
        float pad = 6 * u;
        var ring = new RectF(box.x - pad, box.y - pad, box.width + 2 * pad, box.height + 2 * pad);
        // Follows the shape under the ring: a circle for close, full round ends for the call to
        // action, and a candy button's corners otherwise. At 720p a 68-high button has radius
        // 28.56; its ring is 80 high with radius 36, about the button's radius plus the 6 of
        // padding.
        float radius = _keyFocus == HitClose ? ring.width / 2 : _keyFocus == HitCallToAction ? ring.height / 2 : ring.height * 0.45f;
        g.DrawRoundedRectOutline(ring, radius, 4 * u, FocusRing);
    }

    /// <summary>
    /// Raises the click, then offers the creative to CallToActionHandler; returning true there
    /// stops the link from opening. With no handler, or one that throws, the target opens if
    /// UrlOpener accepts it. The session stays up unless a handler closes it.
    /// </summary>
    static void CallToAction(Session s)
    {
        s.Ad?.RaiseClicked();
        // A click handler may have closed or replaced the session; the link is then not followed.
        if (_current != s) return;
        bool handled = false;
        try { handled = HouseAdNetwork.CallToActionHandler?.Invoke(s.Creative) ?? false; }
        catch (Exception e) { Debug.LogError(e); }
        if (!handled && s.Creative.Target is { } target && UrlOpener.IsOpenable(target)) Application.OpenURL(target);
    }

    static void TickBannerClicks()
    {
        var p = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (Input.RawPointerDown)
        {
            _pressedBanner = BannerAt(p);
            // A press on a banner is the banner's, not the game's.
            if (_pressedBanner != null) Input.Enabled = false;
        }
        else if (_pressedBanner != null)
        {
            Input.Enabled = false;
            // "Not held" catches a release whose up event wasn't seen here, such as a press and
            // release within one frame: that frame takes the branch above, and the next one ends
            // the click.
            if (Input.RawPointerUp || !Input.RawPointerHeld)
            {
                var b = _pressedBanner;
                _pressedBanner = null;
                _reenableInput = true;
                // Opens only when the release is on the banner that was pressed. Otherwise the
                // click is dropped and the next Tick gives input back.
                if (BannerAt(p) == b) OpenBannerLanding(b);
            }
        }
    }

    static BannerView? BannerAt(Vector2 p)
    {
        // Searched from the end because DrawScreen paints in list order: where banners overlap,
        // the one on top gets the click.
        for (int i = _banners.Count - 1; i >= 0; i--)
        {
            var b = _banners[i];
            if (b.IsShowing && b.GetScreenRect(Screen.width, Screen.height).Contains(p)) return b;
        }
        return null;
    }

    // ---- layout ----

    struct Layout
    {
        /// <summary>
        /// Each kind fills its own part: the consent form sets card, consent and decline, the
        /// others set card, art, close and cta. The rest stay at their defaults.
        /// </summary>
        public RectF card, art, close, cta, consent, decline;
    }

    static Layout LayoutFor(Session s, int w, int h)
    {
        var l = new Layout();
        // The shorter side decides, so portrait and landscape scale alike: 1280×720 gives 1,
        // 1920×1080 gives 1.5.
        float u = Math.Min(w, h) / 720f;      // one layout unit at 720 p
        if (s.Kind == SessionKind.ConsentForm)
        {
            // Sized to what it holds: the title, the lines of the question and the two buttons.
            float cw = Math.Min(w * 0.9f, 760 * u);
            // The constants add up to 34 + 46 + 22 + 4×44 + 22 + 68 + 8 + 30 = 406 units, so the
            // card is 406 pixels high at 720p, under the 648 limit. DrawConsent steps down by the
            // same constants; change them together.
            float ch = Math.Min(h * 0.9f, (ConsentTop + ConsentTitle + ConsentGap + ConsentLineCount * ConsentLine + ConsentGap + ConsentButton + ConsentLip + ConsentBottom) * u);
            l.card = new RectF((w - cw) / 2, (h - ch) / 2, cw, ch);
            // Three side margins are taken off: left, right and between the buttons. A 760 card
            // leaves (760 − 96) / 2 = 332 for each button. The lip is drawn below the button's
            // rectangle, so its height is kept free here.
            float bw = (cw - 3 * ConsentSide * u) / 2, bh = ConsentButton * u, by = l.card.yMax - bh - (ConsentLip + ConsentBottom) * u;
            l.decline = new RectF(l.card.x + ConsentSide * u, by, bw, bh);
            l.consent = new RectF(l.card.xMax - ConsentSide * u - bw, by, bw, bh);
            return l;
        }
        // Height leads and width follows at 1.25 times it, capped at 92% of the window. At
        // 1280×720 the card is 774 × 619.2.
        float cardH = h * 0.86f, cardW = Math.Min(w * 0.92f, cardH * 1.25f);
        l.card = new RectF((w - cardW) / 2, (h - cardH) / 2, cardW, cardH);
        l.art = new RectF(l.card.x + 16 * u, l.card.y + 16 * u, cardW - 32 * u, cardH * 0.56f);
        float cs = 52 * u;
        l.close = new RectF(l.card.xMax - cs - 10 * u, l.card.y + 10 * u, cs, cs);
        float ctaW = Math.Min(cardW * 0.5f, 320 * u), ctaH = 64 * u;
        l.cta = new RectF(l.card.x + (cardW - ctaW) / 2, l.card.yMax - ctaH - 22 * u, ctaW, ctaH);
        return l;
    }

    /// <summary>Where the close button of a full-screen ad sits on a screen of this size.</summary>
    internal static RectF CloseButtonRect(int w, int h) => LayoutFor(new Session { Kind = SessionKind.Interstitial }, w, h).close;

    /// <summary>Where the consent form's two buttons sit on a screen of this size.</summary>
    internal static (RectF consent, RectF decline) ConsentButtonRects(int w, int h)
    {
        var l = LayoutFor(new Session { Kind = SessionKind.ConsentForm }, w, h);
        return (l.consent, l.decline);
    }

    static int HitTest(Session s, Vector2 p)
    {
        var l = LayoutFor(s, Screen.width, Screen.height);
        if (s.Kind == SessionKind.ConsentForm)
            return l.consent.Contains(p) ? HitConsent : l.decline.Contains(p) ? HitDecline : HitNone;
        if (l.close.Contains(p)) return HitClose;
        if (l.cta.Contains(p)) return HitCallToAction;
        return HitNone;
    }

    // ---- drawing (nothing here allocates: texts are literals or cached) ----

    static readonly string[] _countdown = BuildCountdown();
    /// <summary>
    /// Holds the texts for 0 to 99 seconds; DrawScreen clamps its index to this range.
    /// </summary>
    static string[] BuildCountdown()
    {
        var a = new string[100];
        for (int i = 0; i < a.Length; i++) a[i] = "Reward in " + i + " s";
        return a;
    }

    static readonly Color Backdrop = new(0.02f, 0.02f, 0.05f, 0.86f);
    static readonly Color CardColor = new(0.97f, 0.97f, 1f);
    static readonly Color Ink = new(0.1f, 0.1f, 0.16f);
    static readonly Color SoftInk = new(0.35f, 0.36f, 0.45f);
    static readonly Color Badge = new(0.98f, 0.75f, 0.15f);
    static readonly Color ButtonBlue = new(0.2f, 0.45f, 0.95f);
    // Opaque: a see-through fill would show the seams of its triangles.
    static readonly Color FocusRing = new(1f, 0.78f, 0.16f);
    static readonly Color PillColor = new(0.16f, 0.14f, 0.2f);

    public void DrawScreen(IGraphics g)
    {
        int w = g.Width, h = g.Height;
        // Banners go first, so the backdrop of a full-screen session dims them.
        for (int i = 0; i < _banners.Count; i++)
            if (_banners[i].IsShowing) DrawBanner(g, _banners[i], w, h);
        var s = _current;
        if (s == null) return;
        g.DrawRect(new RectF(0, 0, w, h), Backdrop);
        var l = LayoutFor(s, w, h);
        float u = Math.Min(w, h) / 720f;
        if (s.Kind == SessionKind.ConsentForm) { DrawConsent(g, l, u); DrawKeyFocus(g, l, u); return; }

        g.DrawRoundedRect(l.card, 18 * u, CardColor);
        g.PushClip(l.art);
        s.Creative.DrawIllustration(g, l.art, ServiceLoop.Now - s.ShownAt);
        g.PopClip();
        // badge
        var badge = new RectF(l.art.x + 12 * u, l.art.y + 12 * u, 118 * u, 32 * u);
        g.DrawRoundedRect(badge, 8 * u, Badge);
        CenterText(g, "House ad", badge, 18 * u, Ink, true);

        float ty = l.art.yMax + 18 * u;
        CenterText(g, s.Creative.Title, new RectF(l.card.x, ty, l.card.width, 46 * u), 42 * u, Ink, true);
        CenterText(g, s.Creative.Tagline, new RectF(l.card.x, ty + 52 * u, l.card.width, 30 * u), 24 * u, SoftInk, false);

        g.DrawRoundedRect(l.cta, l.cta.height / 2, ButtonBlue);
        CenterText(g, s.Creative.CallToAction, l.cta, 28 * u, Color.white, true);

        if (s.IsRewardedKind)
        {
            double left = HouseAdNetwork.Knobs.RewardedSeconds - (ServiceLoop.Now - s.ShownAt);
            // Rounded up, so 4.2 seconds left reads "5 s" and 0 appears only when the time is up.
            // The clamp holds late frames at 0 and waits over 99 seconds at 99.
            int secs = Math.Clamp((int)Math.Ceiling(left), 0, _countdown.Length - 1);
            var pill = new RectF(l.close.x - 250 * u, l.close.y + 6 * u, 236 * u, 40 * u);
            g.DrawRoundedRect(pill, 20 * u, PillColor);
            CenterText(g, s.Rewarded ? "Reward earned" : _countdown[secs], pill, 22 * u, s.Rewarded ? Badge : Color.white, true);
        }
        // close button: a circle with a cross
        var c = l.close.center;
        g.DrawCircle(c, l.close.width / 2, new Color(0, 0, 0, 0.65f));
        float k = l.close.width * 0.22f;
        g.DrawLine(new Vector2(c.X - k, c.Y - k), new Vector2(c.X + k, c.Y + k), 4 * u, Color.white);
        g.DrawLine(new Vector2(c.X - k, c.Y + k), new Vector2(c.X + k, c.Y - k), 4 * u, Color.white);
        DrawKeyFocus(g, l, u);
    }

    // The consent form's layout, in units of 1/720 of the window's shorter side.
    const float ConsentTop = 34, ConsentTitle = 46, ConsentGap = 22, ConsentLine = 44, ConsentButton = 68, ConsentLip = 8, ConsentBottom = 30, ConsentSide = 32;
    const float ConsentTextSize = 32;
    const string ConsentLine1 = " shows ads from its own house network to pay",
        ConsentLine2 = "for free coins and unlocks. May they use data about",
        ConsentLine3 = "this device to choose what you see? You can change",
        ConsentLine4 = "it later in Settings, under Privacy choices.";
    /// <summary>
    /// Must match the lines ConsentText knows: it sets both the loop in DrawConsent and the card's
    /// height, and an index past the last line would repeat that line.
    /// </summary>
    const int ConsentLineCount = 4;
    // The first line names the game; made again only when its name changes, so drawing allocates nothing.
    static string ConsentText(int i)
    {
        if (i != 0) return i switch { 1 => ConsentLine2, 2 => ConsentLine3, _ => ConsentLine4 };
        string product = string.IsNullOrEmpty(Application.productName) ? "This game" : Application.productName;
        var st = S;
        // Compares references, not characters, which is cheap enough for each draw. The "This
        // game" fallback is a literal, the same object each time, so it keeps the cached line too.
        if (!ReferenceEquals(product, st._consentProduct)) { st._consentProduct = product; st._consentFirstLine = product + ConsentLine1; }
        return st._consentFirstLine!;
    }
    // The game's candy buttons: a face, a darker lip under it, a soft shine on its upper half.
    static readonly Color CandyGreen = new(0.239f, 0.863f, 0.518f), CandyGreenLip = new(0.122f, 0.643f, 0.388f);
    static readonly Color CandyPurple = new(0.557f, 0.42f, 1f), CandyPurpleLip = new(0.357f, 0.247f, 0.82f);
    static readonly Color Shine = new(1f, 1f, 1f, 0.22f), TextShadow = new(0f, 0f, 0f, 0.22f);

    static void DrawConsent(IGraphics g, Layout l, float u)
    {
        g.DrawRoundedRect(new RectF(l.card.x, l.card.y + 6 * u, l.card.width, l.card.height), 26 * u, new Color(0.06f, 0.03f, 0.16f, 0.35f));
        g.DrawRoundedRect(l.card, 26 * u, CardColor);
        float x = l.card.x + ConsentSide * u, y = l.card.y + ConsentTop * u;
        CenterText(g, "Your privacy", new RectF(l.card.x, y, l.card.width, ConsentTitle * u), 42 * u, Ink, true);
        y += (ConsentTitle + ConsentGap) * u;
        for (int i = 0; i < ConsentLineCount; i++, y += ConsentLine * u)
            CenterText(g, ConsentText(i), new RectF(x, y, l.card.width - 2 * ConsentSide * u, ConsentLine * u), ConsentTextSize * u, SoftInk, false);
        Candy(g, l.decline, u, CandyPurple, CandyPurpleLip, "Do not consent");
        Candy(g, l.consent, u, CandyGreen, CandyGreenLip, "Consent");
    }

    /// <summary>
    /// Painted from back to front: lip, face, shine, caption shadow, caption. The face covers all
    /// of the lip but its lowest ConsentLip units, and that strip lies outside r, so it doesn't
    /// take clicks.
    /// </summary>
    static void Candy(IGraphics g, RectF r, float u, Color face, Color lip, string caption)
    {
        float radius = r.height * 0.42f;
        g.DrawRoundedRect(new RectF(r.x, r.y + ConsentLip * u, r.width, r.height), radius, lip);
        g.DrawRoundedRect(r, radius, face);
        g.DrawRoundedRect(new RectF(r.x + 10 * u, r.y + 5 * u, r.width - 20 * u, r.height * 0.42f), radius * 0.7f, Shine);
        CenterText(g, caption, new RectF(r.x, r.y + 2 * u, r.width, r.height), 28 * u, TextShadow, true);
        CenterText(g, caption, r, 28 * u, Color.white, true);
    }

    static void DrawBanner(IGraphics g, BannerView b, int w, int h)
    {
        var r = b.GetScreenRect(w, h);
        var cr = b.Creative;
        // A banner with no creative yet draws nothing, not even its background.
        if (cr == null) return;
        g.DrawRect(r, CardColor);
        float pad = Math.Max(2, r.height * 0.08f);
        // A 300×250 banner is tall (250 > 150) and puts the text under the picture; a 320×50 strip
        // is not (50 < 160) and puts it to the right.
        bool tall = r.height > r.width * 0.5f;      // medium rectangle: picture on top
        var art = tall ? new RectF(r.x + pad, r.y + pad, r.width - 2 * pad, r.height * 0.55f)
                       : new RectF(r.x + pad, r.y + pad, r.height * 1.6f, r.height - 2 * pad);
        g.PushClip(art);
        cr.DrawIllustration(g, art, ServiceLoop.Now);
        g.PopClip();
        // Text scales with the banner, not with the window: a strip 50 high gets a title of 15 and
        // a tagline of 9.3, starting 18 below the title's top.
        float ts = tall ? r.height * 0.09f : r.height * 0.3f;
        float tx = tall ? r.x + pad : art.xMax + pad;
        float ty = tall ? art.yMax + pad : r.y + pad;
        g.DrawText(cr.Title, new Vector2(tx, ty), ts, Ink, true);
        g.DrawText(cr.Tagline, new Vector2(tx, ty + ts * 1.2f), ts * 0.62f, SoftInk);
        var badge = new RectF(r.xMax - ts * 1.5f - pad, r.y + pad, ts * 1.5f, ts * 0.9f);
        g.DrawRect(badge, Badge);
        CenterText(g, "Ad", badge, ts * 0.6f, Ink, true);
        g.DrawRoundedRectOutline(r, 0, 1, SoftInk);
    }

    /// <summary>
    /// Neither wraps nor clips: text larger than r sticks out equally on opposite sides.
    /// </summary>
    static void CenterText(IGraphics g, string text, RectF r, float size, Color color, bool bold)
    {
        var m = g.MeasureText(text, size, bold);
        g.DrawText(text, new Vector2(r.x + (r.width - m.X) / 2, r.y + (r.height - m.Y) / 2), size, color, bold);
    }
}
