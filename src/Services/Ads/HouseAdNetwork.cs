using System.Text.RegularExpressions;
using Engine;

namespace Services.Ads;

/// <summary>
/// Our own ad network standing in for the mobile ad SDK: it decides fill, latency and errors,
/// serves house ads for the game's themes and saucers, and keeps a record of every request, show
/// and event. Each game has its own knobs and record. Every answer reaches the game on
/// the main loop.
/// </summary>
public static partial class HouseAdNetwork
{
    /// <summary>The network's public sample units; they always fill (for their own format).</summary>
    public static readonly IReadOnlyDictionary<string, AdFormat> SampleUnits = new Dictionary<string, AdFormat>
    {
        ["ca-app-pub-3940256099942544/6300978111"] = AdFormat.Banner,
        ["ca-app-pub-3940256099942544/1033173712"] = AdFormat.Interstitial,
        ["ca-app-pub-3940256099942544/5224354917"] = AdFormat.Rewarded,
        ["ca-app-pub-3940256099942544/5354046379"] = AdFormat.RewardedInterstitial,
        ["ca-app-pub-3940256099942544/3419835294"] = AdFormat.AppOpen,
    };

    // A publisher's own unit: "ca-app-pub-" + 16 digits + "/" + 10 digits.
    static readonly Regex OwnUnit = new(@"^ca-app-pub-\d{16}/\d{10}$", RegexOptions.CultureInvariant);

    sealed class State
    {
        public readonly List<AdNetworkRecord> _record = new();
        public System.Random? _rng;   // made at its first use
        public int _creativeIndex;
        public int? _seededWith;
        public HouseAdKnobs Knobs = new();
        public List<HouseAdCreative> Creatives = HouseAdCreative.Defaults();
        public Func<HouseAdCreative, bool>? CallToActionHandler;
        public readonly List<LoadUnderWay> _underWay = new();
    }

    /// <summary>A load waiting for its answer; its outcome may still be turned into a failure.</summary>
    sealed class LoadUnderWay { public LoadAdError? Error; public AdFormat Format; public string Id = ""; }

    static readonly ContextSlot<State> s_state = new(() => new State());
    static State S => s_state.Value;
    static List<AdNetworkRecord> _record => S._record;
    static System.Random? _rng { get => S._rng; set => S._rng = value; }
    static int _creativeIndex { get => S._creativeIndex; set => S._creativeIndex = value; }
    static int? _seededWith { get => S._seededWith; set => S._seededWith = value; }
    /// <summary>The test knobs (each game has a fresh set).</summary>
    public static HouseAdKnobs Knobs { get => S.Knobs; private set => S.Knobs = value; }
    /// <summary>The house ads served, in turn. The game may replace them with its own.</summary>
    public static List<HouseAdCreative> Creatives { get => S.Creatives; set => S.Creatives = value; }

    static HouseAdNetwork()
    {
        ServiceLoop.AddTicker(AdOverlay.Tick);
        ServiceLoop.AddLayer(AdOverlay.Instance);
    }

    /// <summary>Every request, show and event since the host started, in order.</summary>
    public static IReadOnlyList<AdNetworkRecord> Record { get { var r = _record; lock (r) return r.ToArray(); } }

    /// <summary>The records of one kind ("request", "loaded", "load-failed", "show", "opened",
    /// "show-failed", "reward", "closed", "banner-show", "banner-hide", "banner-destroy", "init",
    /// "consent-update", "consent-form-load", "consent-form-shown", "consent-choice", "consent-reset").</summary>
    public static List<AdNetworkRecord> RecordsOf(string kind)
    {
        var list = new List<AdNetworkRecord>();
        var record = _record;
        lock (record) foreach (var r in record) if (r.Kind == kind) list.Add(r);
        return list;
    }

    internal static void Note(string kind, AdFormat? format, string unitId, string detail = "")
    {
        var record = _record;
        lock (record) record.Add(new AdNetworkRecord(Time.timeAsDouble, kind, format, unitId, detail));
    }

    static System.Random Rng
    {
        get
        {
            if (_rng == null || Knobs.Seed != _seededWith)
            {
                _seededWith = Knobs.Seed;
                // Without a seed of its own the network follows the game's: a seeded game fills and times its ads alike every time.
                int? seed = Knobs.Seed ?? Engine.Hosting.GameHost.Current?.Options.Seed;
                _rng = seed is int s ? new System.Random(s) : new System.Random();
            }
            return _rng;
        }
    }

    internal static double NextLatency()
    {
        float lo = Math.Max(0f, Math.Min(Knobs.MinLatency, Knobs.MaxLatency));
        float hi = Math.Max(Knobs.MinLatency, Knobs.MaxLatency);
        return lo + (hi - lo) * Rng.NextDouble();
    }

    internal static HouseAdCreative NextCreative()
    {
        var list = Creatives;
        if (list == null || list.Count == 0) list = Creatives = HouseAdCreative.Defaults();
        var c = list[_creativeIndex % list.Count];
        _creativeIndex++;
        return c;
    }

    /// <summary>
    /// Runs one ad load: decides the outcome now, answers on the main loop after the latency (or the
    /// network timeout). The answer gets null on fill, else the load error.
    /// </summary>
    internal static void Load(AdFormat format, string? unitId, AdRequest? request, Action<LoadAdError?> answer)
    {
        ServiceLoop.Ensure();
        string id = unitId ?? "";
        Note("request", format, id);
        LoadAdError? error = null;
        double delay = NextLatency();

        if (request == null)
            error = new LoadAdError(AdError.ERROR_CODE_INVALID_REQUEST, "Invalid request: the ad request is null.", id);
        else if (string.IsNullOrWhiteSpace(id))
            error = new LoadAdError(AdError.ERROR_CODE_INVALID_REQUEST, "Invalid request: the ad unit id is empty.", id);
        else if (SampleUnits.TryGetValue(id, out var sampleFormat) && !SameFamily(sampleFormat, format))
            error = new LoadAdError(AdError.ERROR_CODE_INVALID_REQUEST, "Invalid request: ad unit doesn't match format.", id);
        else if (!SampleUnits.ContainsKey(id) && !OwnUnit.IsMatch(id))
            error = new LoadAdError(AdError.ERROR_CODE_INVALID_REQUEST, "Invalid request: cannot determine request type. Is your ad unit id correct?", id);
        else if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            error = new LoadAdError(AdError.ERROR_CODE_NETWORK_ERROR, AdError.MessageFor(AdError.ERROR_CODE_NETWORK_ERROR), id);
            delay = Math.Max(0, Knobs.NetworkTimeout);
        }
        else if (Knobs.ForcedLoadErrors.TryGetValue(format, out int code))
            error = new LoadAdError(code, AdError.MessageFor(code), id);
        else if (!SampleUnits.ContainsKey(id) && Rng.NextDouble() >= Knobs.FillRate)
            error = new LoadAdError(AdError.ERROR_CODE_NO_FILL, AdError.MessageFor(AdError.ERROR_CODE_NO_FILL), id);

        var load = new LoadUnderWay { Error = error, Format = format, Id = id };
        S._underWay.Add(load);
        ServiceLoop.After(delay, () =>
        {
            S._underWay.Remove(load);
            var outcome = load.Error;
            if (outcome == null) Note("loaded", format, id);
            else Note("load-failed", format, id, outcome.GetCode() + " " + outcome.GetMessage());
            answer(outcome);
        });
    }

    static bool SameFamily(AdFormat unit, AdFormat asked) => unit == asked;

    /// <summary>Test knob: every load still waiting for its answer (of <paramref name="format"/>, or of
    /// any format) fails with <paramref name="code"/> when its answer comes. Returns how many.</summary>
    public static int FailLoadsUnderWay(int code = AdError.ERROR_CODE_NETWORK_ERROR, AdFormat? format = null)
    {
        int n = 0;
        foreach (var load in S._underWay)
        {
            if (load.Error != null || (format != null && load.Format != format)) continue;
            load.Error = new LoadAdError(code, AdError.MessageFor(code), load.Id);
            n++;
        }
        return n;
    }

    /// <summary>The banner views that exist now (not destroyed), oldest first.</summary>
    public static IReadOnlyList<BannerView> Banners => AdOverlay.Banners;

    /// <summary>What the full-screen layer shows now: null, or "Interstitial", "Rewarded",
    /// "RewardedInterstitial", "BannerLanding", "ConsentForm".</summary>
    public static string? ShowingNow => AdOverlay.Current?.Kind.ToString();

    /// <summary>Clicks a banner as a user would: opens its landing page over everything.</summary>
    /// <summary>
    /// Runs when the player presses an ad's call to action, after its click is reported: the game
    /// opens the place in the game the creative leads to and answers true. Unanswered, a web
    /// target is opened in the browser.
    /// </summary>
    public static Func<HouseAdCreative, bool>? CallToActionHandler { get => S.CallToActionHandler; set => S.CallToActionHandler = value; }

    public static bool ClickBanner(BannerView view) => AdOverlay.OpenBannerLanding(view);

    /// <summary>Closes whatever full-screen ad shows, as its close button would. True if one was closed.</summary>
    public static bool CloseFullScreen() => AdOverlay.CloseCurrent();

    /// <summary>Answers the consent form that shows, as its buttons would. True if a form was showing.</summary>
    public static bool AnswerConsentForm(ConsentChoice choice) => AdOverlay.AnswerConsent(choice);
}
