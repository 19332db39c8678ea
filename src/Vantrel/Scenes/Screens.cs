/*
 * Each public builder asks Ui.View for a view component and its canvas object, hangs labels,
 * images and buttons on that canvas, ties the buttons to the view's handlers and stores the pieces
 * the view updates in its fields. MenuScene.Build calls the builders after painting the art
 * library, because they fetch sprites by key while they build. The private helpers make pieces
 * that recur: coin pills, shade bands and switch rows. Menu and GameOver also register two
 * layouts, from which ScreenArrangement picks at run time. The state shared beyond the views is
 * HudCoinCounter.Current, which building the HUD replaces.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Art;
using Engine.UI;
using Color = Engine.Color;

namespace Brennix.Vantrel
{
    /// <summary>Builds the screens of the main scene: menu, HUD, pause, game over, settings, shop.</summary>
    public static class Screens
    {
        /// <summary>
        /// These orders go to Ui.View and stack the screens. Settings has the highest because the
        /// menu, pause and game-over screens each have a button that opens it, so it has to show
        /// over whichever of them is beneath.
        /// </summary>
        public const int HudOrder = 5;
        public const int MenuOrder = 10;
        public const int GameOverOrder = 15;
        public const int PauseOrder = 20;
        public const int ShopOrder = 30;
        public const int SettingsOrder = 40;

        /// <summary>The square icon buttons under a card (Home, Settings).</summary>
        static readonly Vector2 SmallButton = new(220, 120);

        /// <summary>
        /// The key is put together from a prefix and the kind's name, so an icon has to be
        /// registered in the library under exactly that key before a screen asks for it.
        /// </summary>
        static Sprite Icon(ArtLibrary art, IconKind kind) => art.Get("icon/" + CommonArt.IconKey(kind));

        /// <summary>The coin counter in a pill: coin icon and the balance.</summary>
        public static CoinUi CoinCounter(GameObject parent, ArtLibrary art, Vector2 anchor, Vector2 position)
        {
            var pill = Ui.Node(parent, "Coins", anchor, position, new Vector2(330, 110));
            var bg = pill.gameObject.AddComponent<Image>();
            bg.color = new Color(0.1f, 0.06f, 0.25f, 0.55f);
            // Half the pill's height of 110, which makes its ends full half circles; change the
            // two together.
            bg.cornerRadius = 55;
            bg.outlineColor = new Color(1, 1, 1, 0.35f);
            bg.outlineWidth = 3;
            var coin = Ui.Node(pill.gameObject, "Icon", new Vector2(0, 0.5f), new Vector2(58, 0), new Vector2(92, 92)).gameObject.AddComponent<Image>();
            coin.sprite = art.Get("ui/coin");
            coin.raycastTarget = false;
            var label = Ui.Label(pill.gameObject, "Count", "0", new Vector2(0, 0.5f), new Vector2(210, 0), new Vector2(200, 100), 58, Color.white, align: TextAnchor.MiddleLeft);
            label.shadowColor = new Color(0, 0, 0, 0.35f);
            // CoinUi sits on the pill itself and writes to the label it is given here, so a caller
            // has only to place the counter and needs to pass it no balance.
            var ui = pill.gameObject.AddComponent<CoinUi>();
            ui.coinText = label;
            ui.animationDuration = 0.6f;
            return ui;
        }

        /// <summary>The HUD's coin counter: the balance, and the coin the collected coins fly into at its right.</summary>
        static HudCoinCounter HudCoins(GameObject canvas, ArtLibrary art)
        {
            // This position is only a starting value: HudCoinCounter.Place overwrites it from the
            // camera in Update, once there is a main camera and the canvas scale is above zero.
            var pill = Ui.Node(canvas, "Coins", Ui.TopRight, new Vector2(-58, -58), new Vector2(270, 100));
            var bg = pill.gameObject.AddComponent<Image>();
            bg.color = new Color(0.1f, 0.06f, 0.25f, 0.55f);
            bg.cornerRadius = 50;
            bg.outlineColor = new Color(1, 1, 1, 0.35f);
            bg.outlineWidth = 3;
            // The pill, unlike the one in CoinCounter, takes no pointer hits, so a press on it can
            // reach what lies beneath during a run.
            bg.raycastTarget = false;
            var icon = Ui.Node(pill.gameObject, "Icon", new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(88, 88));
            var coin = icon.gameObject.AddComponent<Image>();
            coin.sprite = art.Get("ui/coin");
            coin.raycastTarget = false;
            // Right-aligned, so a growing number extends to the left and its last digit stays
            // beside the coin. The label ends 108 units from the right edge and the coin begins at
            // 6 + 88 = 94, which leaves 14 between them.
            var label = Ui.Label(pill.gameObject, "Count", "0", new Vector2(1, 0.5f), new Vector2(-108, 0), new Vector2(180, 90), 56, Color.white, align: TextAnchor.MiddleRight);
            label.shadowColor = new Color(0, 0, 0, 0.35f);
            var counter = pill.gameObject.AddComponent<CoinUi>();
            counter.coinText = label;
            counter.animationDuration = 0.5f;
            // The pill, icon and canvas must be set before the first Update, which uses them
            // without a null check. The avoid field may stay null; Place then skips its overlap
            // test.
            var hud = pill.gameObject.AddComponent<HudCoinCounter>();
            hud.pill = pill;
            hud.icon = icon;
            // The canvas argument has to be the object that carries the Canvas component itself,
            // since its scaleFactor turns the screen pixels of the target point into canvas units.
            hud.canvas = canvas.GetComponent<Canvas>()!;
            // The coin's centre from the pill's top-right corner: 6 + 44 in from the right, halfway down.
            hud.iconOffset = new Vector2(-50, -50);
            // Published only when its fields are filled in, so code that reads Current gets a
            // counter that is ready to pop. Building another HUD in the same context replaces the
            // reference.
            HudCoinCounter.Current = hud;
            return hud;
        }

        /// <summary>
        /// Children added later are drawn over earlier ones, so the shade bands come first and the
        /// logo, labels and buttons after them.
        /// </summary>
        public static MenuView Menu(ArtLibrary art)
        {
            var (view, canvas) = Ui.View<MenuView>("MenuView", MenuOrder, ViewName.MenuView);
            // Dusk over the cave's roof so the logo and the tagline read over the play field; it fades
            // out above the buttons, which stand out on their own (a whole-window veil costs a layer of fill).
            ShadeBand(canvas, "Shade", 1f, 0.74f, 0.55f, 0.42f);
            // Starts at the height (0.74) and alpha (0.42) at which the band above ends, so no
            // seam shows between the two. A change to either number has to be made in both calls.
            ShadeBand(canvas, "ShadeFade", 0.74f, 0.62f, 0.42f, 0f);

            // The same logo the splash shows.
            var title = Ui.Node(canvas, "Title", Ui.Top, new Vector2(0, -22), new Vector2(800, 274)).gameObject.AddComponent<Image>();
            title.sprite = TitleArt.LogoSprite;
            title.preserveAspect = true;
            title.raycastTarget = false;
            var tag = Ui.Label(canvas, "Tagline", "drag to fly the saucer through the cave", Ui.Top, new Vector2(0, -296), new Vector2(1000, 60), 40, new Color(1, 1, 1, 0.9f));
            tag.shadowColor = new Color(0, 0, 0, 0.4f);

            view.bestScore = Ui.Label(canvas, "Best", "best score  :  0", Ui.Center, new Vector2(0, 95), new Vector2(1000, 90), 60, Color.white);
            view.bestScore.shadowColor = new Color(0, 0, 0, 0.45f);

            Ui.Button(canvas, "Start", new Spot(Ui.Center, new Vector2(0, -70), new Vector2(560, 190)), ButtonStyle.Green.Sized(86), "PLAY", Icon(art, IconKind.Play), view.OnStartButtonClick);
            // The lane hands out one spot per Next call, so the order of the calls is the order on
            // screen. Starting at -225 with a step of 450 puts the centres at -225 and 225;
            // buttons 420 wide then leave a gap of 30 around the middle.
            var below = Lane.Row(Ui.Center, new Vector2(-225, -260), 450);
            Ui.Button(canvas, "Shop", below.Next(new Vector2(420, 150)), ButtonStyle.Orange.Sized(56), "Shop", Icon(art, IconKind.Shop), view.OnShopButtonClick);
            Ui.Button(canvas, "Settings", below.Next(new Vector2(420, 150)), ButtonStyle.Blue.Sized(50), "Settings", Icon(art, IconKind.Settings), view.OnSettingButtonClick);

            CoinCounter(canvas, art, Ui.TopRight, new Vector2(-220, -90));

            // Wide: the logo sits beside the coin counter. Narrower than that, it drops below it.
            var ways = Ui.Arrangement(canvas);
            // The tagline hangs directly under the logo: 22 + 274 (the logo's height) = 296. This
            // way is added first, so it also wins when both ways would show the screen at
            // practically the same scale.
            ways.Add("wide", new Vector2(1920, 1000)).Place(title, Ui.Top, new Vector2(0, -22)).Place(tag, Ui.Top, new Vector2(0, -296));
            // Both pieces move down by 190, which keeps the tagline against the logo: 212 + 274 =
            // 486. Each way must list the same pieces, because switching moves only those listed
            // and would leave a missing one where the previous way put it.
            ways.Add("tall", new Vector2(1000, 1400)).Place(title, Ui.Top, new Vector2(0, -212)).Place(tag, Ui.Top, new Vector2(0, -486));
            return view;
        }

        /// <summary>A band the width of the window between two heights (fractions from the bottom), dark purple fading from one alpha to the other downwards.</summary>
        static void ShadeBand(GameObject canvas, string name, float top, float bottom, float topAlpha, float bottomAlpha)
        {
            var rt = Ui.Fill(canvas, name);
            // Anchored by fractions of the canvas instead of a fixed size, so the band keeps
            // covering the same share of the window when it is resized.
            rt.SetAnchors(new Vector2(0, bottom), new Vector2(1, top));
            var band = rt.gameObject.AddComponent<Image>();
            band.gradient = true;
            band.gradientTop = new Color(0.06f, 0.03f, 0.16f, topAlpha);
            band.gradientBottom = new Color(0.06f, 0.03f, 0.16f, bottomAlpha);
            band.raycastTarget = false;
        }

        /// <summary>
        /// The view gets references to the distance label and the power-up timer, which change
        /// during a run; the unit caption and the pause button are left to the canvas.
        /// </summary>
        public static GamePlayView Hud(ArtLibrary art)
        {
            var (view, canvas) = Ui.View<GamePlayView>("GamePlayView", HudOrder);
            var distance = Ui.Label(canvas, "Distance", GamePlayView.DISTANCE_TEXT, Ui.Top, new Vector2(0, -30), new Vector2(480, 135), 120, Color.white);
            distance.outlineColor = new Color(0.15f, 0.05f, 0.35f, 0.9f);
            distance.outlineWidth = 6;
            distance.shadowColor = new Color(0, 0, 0, 0.35f);
            view.distanceText = distance;
            Ui.Label(canvas, "Unit", "distance", Ui.Top, new Vector2(0, -165), new Vector2(400, 50), 34, new Color(1, 1, 1, 0.8f));

            Ui.Button(canvas, "Pause", new Spot(Ui.TopLeft, new Vector2(110, -100), new Vector2(140, 140)), ButtonStyle.Blue, "", Icon(art, IconKind.Pause), view.OnPauseButtonClick);

            // the power-up bar under the distance, shown only while a power-up runs
            var bar = Ui.Node(canvas, "PowerUpTimer", Ui.Top, new Vector2(0, -250), new Vector2(560, 56));
            var track = bar.gameObject.AddComponent<Image>();
            track.color = new Color(0.08f, 0.04f, 0.2f, 0.6f);
            track.cornerRadius = 28;
            track.outlineColor = new Color(1, 1, 1, 0.5f);
            track.outlineWidth = 3;
            track.raycastTarget = false;
            // The inset of 8 on each side leaves a fill 56 - 16 = 40 high, so its corner radius of
            // 20 gives round ends that run parallel to the track's radius of 28.
            var fillRt = Ui.Fill(bar.gameObject, "Fill", 8);
            var fill = fillRt.gameObject.AddComponent<Image>();
            fill.gradient = true;
            fill.gradientTop = Color.Hex("#FFF3B0");
            fill.gradientBottom = Color.Hex("#FFB300");
            fill.cornerRadius = 20;
            fill.raycastTarget = false;
            // Hung from the bar's left end and starting 40 units outside it, so the bolt straddles
            // the edge. Its 72 by 96 keeps the 3:4 shape of the 96 by 128 art.
            var bolt = Ui.Node(bar.gameObject, "Bolt", new Vector2(0, 0.5f), new Vector2(-40, 0), new Vector2(72, 96)).gameObject.AddComponent<Image>();
            bolt.sprite = art.Get(ScreenArt.Bolt);
            bolt.raycastTarget = false;
            var slider = bar.gameObject.AddComponent<Slider>();
            slider.fillImage = fill;
            // The slider only displays the time left: PowerUpTimer holds it as its progress
            // slider, and the player must not be able to drag it.
            slider.interactable = false;
            slider.value = 1;
            var timer = bar.gameObject.AddComponent<PowerUpTimer>();
            timer.progressSlider = slider;
            view.timer = timer;
            // the bar slides up into place when a power-up starts (from below: nothing of the HUD is there)
            bar.gameObject.AddComponent<SlideIn>().offset = new Vector2(0, -100);
            // The counter steers clear of the label's whole 480 by 135 box, not just the digits in
            // it. When the two overlap in a narrow window, Place moves the pill to 12 units below
            // that box.
            HudCoins(canvas, art).avoid = distance.GetComponent<RectTransform>();
            // the pause button and the distance side by side along the top, in any window
            Ui.KeepWhole(canvas, new Vector2(1000, 0));
            return view;
        }

        /// <summary>The sound, vibration and music switch rows of the pause and settings screens, down <paramref name="column"/>.</summary>
        static (ToggleButton sound, ToggleButton vibration, ToggleButton music) SwitchRows(GameObject box, ArtLibrary art, Lane column,
            Action<bool> onSound, Action<bool> onVibration, Action<bool> onMusic) =>
            (Toggle(box, art, "Sound", IconKind.SoundOn, "Sound", column.Next(SwitchRowSize), onSound),
             Toggle(box, art, "Vibration", IconKind.Vibration, "Vibration", column.Next(SwitchRowSize), onVibration),
             Toggle(box, art, "Music", IconKind.Music, "Music", column.Next(SwitchRowSize), onMusic));

        /// <summary>
        /// Rows of 120 just touch at the pause screen's step of 120. At the settings screen's step
        /// of 115 the row boxes overlap by 5, but the switches, 106 high, still stay 9 apart.
        /// </summary>
        static readonly Vector2 SwitchRowSize = new(640, 120);

        /// <summary>
        /// Builds one row and returns its ToggleButton, which the caller stores in the view. The
        /// row has no button of its own; only the switch at its right end does, so pressing the
        /// caption does nothing.
        /// </summary>
        static ToggleButton Toggle(GameObject parent, ArtLibrary art, string name, IconKind icon, string caption, Spot at, Action<bool> onPress)
        {
            var row = Ui.Node(parent, name, at.Anchor, at.Position, at.Size);
            // anchors on the row's left and right edges (the pivot follows the anchor)
            var iconImg = Ui.Node(row.gameObject, "Icon", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(96, 96)).gameObject.AddComponent<Image>();
            iconImg.sprite = art.Get("button/" + CommonArt.IconKey(icon));
            iconImg.raycastTarget = false;
            Ui.Label(row.gameObject, "Caption", caption, new Vector2(0, 0.5f), new Vector2(145, 0), new Vector2(280, 100), 50, align: TextAnchor.MiddleLeft);
            var sw = Ui.Node(row.gameObject, "Switch", new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(200, 106));
            var handle = sw.gameObject.AddComponent<Image>();
            // Every switch is built showing its off face. The ToggleButton below receives this
            // same image together with both faces, so that it can show the real state.
            handle.sprite = art.Get(ScreenArt.ToggleOff);
            handle.raycastTarget = true;
            var button = sw.gameObject.AddComponent<Button>();
            button.targetGraphic = handle;
            var toggle = sw.gameObject.AddComponent<ToggleButton>();
            toggle.toogleHandle = handle;
            toggle.toogleOnSprite = art.Get(ScreenArt.ToggleOn);
            toggle.toogleOffSprite = art.Get(ScreenArt.ToggleOff);
            // IsOn is read at the moment of the click, not when the row is built, so the handler
            // gets the state the switch has then. Nothing here flips the switch or changes its
            // face.
            button.onClick.AddListener(() => onPress(toggle.IsOn));
            return toggle;
        }

        /// <summary>
        /// The veil is added before the card so that it dims the game behind without covering the
        /// card. The area kept whole, 980 by 1000, leaves a margin around the 900 by 920 card in
        /// small windows.
        /// </summary>
        public static PauseView Pause(ArtLibrary art)
        {
            var (view, canvas) = Ui.View<PauseView>("PauseView", PauseOrder);
            Ui.Veil(canvas);
            var card = Ui.Card(canvas, "Card", Ui.Center, new Vector2(0, -10), new Vector2(900, 920));
            Ui.KeepWhole(canvas, new Vector2(980, 1000));
            var box = card.gameObject;
            Ui.Label(box, "Title", "Paused", Ui.Top, new Vector2(0, -60), new Vector2(700, 120), 96, Ui.PurpleDark);
            (view.soundToggleButton, view.vibrationToggleButton, view.musicToggleButton) = SwitchRows(box, art,
                Lane.Column(Ui.Center, new Vector2(0, 210), 120), view.SoundToggleButton, view.VibrationToggleButton, view.MusicToggleButton);
            Ui.Button(box, "Resume", new Spot(Ui.Bottom, new Vector2(0, 220), new Vector2(520, 150)), ButtonStyle.Green.Sized(60), "Resume", Icon(art, IconKind.Play), view.OnResumButtonClick);
            // Centres at -150 and 150 with buttons 220 wide leave 80 between them, evenly about
            // the card's middle. The game-over card uses the same spacing.
            var small = Lane.Row(Ui.Bottom, new Vector2(-150, 60), 300);
            Ui.Button(box, "Home", small.Next(SmallButton), ButtonStyle.Orange, "", Icon(art, IconKind.Home), view.OnHomeButtonClick);
            Ui.Button(box, "Settings", small.Next(SmallButton), ButtonStyle.Blue, "", Icon(art, IconKind.Settings), view.OnSettingButtonClick);
            return view;
        }

        /// <summary>
        /// Two separate cards rather than one, so that ScreenArrangement can set them side by side
        /// or stack them. What sits on a card is placed relative to that card and moves with it.
        /// </summary>
        public static GameEndView GameOver(ArtLibrary art)
        {
            var (view, canvas) = Ui.View<GameEndView>("GameEndView", GameOverOrder, ViewName.GameOverView);
            Ui.Veil(canvas, new Color(0.08f, 0.04f, 0.2f, 0.55f));
            var card = Ui.Card(canvas, "Card", Ui.Center, new Vector2(-250, -20), new Vector2(860, 900));
            var box = card.gameObject;
            var title = Ui.Label(box, "Title", "Game Over", Ui.Top, new Vector2(0, -70), new Vector2(760, 130), 100, Ui.PinkDark);
            title.shadowColor = new Color(0.4f, 0.1f, 0.2f, 0.25f);
            Ui.Label(box, "ScoreCaption", "distance", Ui.Top, new Vector2(0, -205), new Vector2(500, 60), 44, new Color(0.17f, 0.14f, 0.31f, 0.7f), bold: false);
            view.scoreText = Ui.Label(box, "Score", "0", Ui.Top, new Vector2(0, -260), new Vector2(700, 170), 160, Ui.Ink);
            view.highScoreText = Ui.Label(box, "Best", "best score  :  0", Ui.Top, new Vector2(0, -435), new Vector2(760, 70), 50, Ui.PurpleDark);
            Ui.Button(box, "Restart", new Spot(Ui.Bottom, new Vector2(0, 200), new Vector2(560, 160)), ButtonStyle.Green.Sized(64), "Restart", Icon(art, IconKind.Restart), view.OnReStartButtonClick);
            var small = Lane.Row(Ui.Bottom, new Vector2(-150, 50), 300);
            Ui.Button(box, "Home", small.Next(SmallButton), ButtonStyle.Orange, "", Icon(art, IconKind.Home), view.OnHomeButtonClick);
            Ui.Button(box, "Settings", small.Next(SmallButton), ButtonStyle.Blue, "", Icon(art, IconKind.Settings), view.OnSettingButtonClick);

            // the two ways to carry on, on a card of their own beside the score
            var side = Ui.Card(canvas, "Continue", Ui.Center, new Vector2(470, -20), new Vector2(520, 700), Color.Hex("#FFF3D6"), Color.Hex("#FFE3A3")).gameObject;
            Ui.Label(side, "Title", "Keep flying!", Ui.Top, new Vector2(0, -90), new Vector2(480, 90), 60, Ui.OrangeDark);
            Ui.Label(side, "Body", "continue from where you crashed", Ui.Top, new Vector2(0, -170), new Vector2(440, 90), 36, Ui.Ink, bold: false);
            // The column puts the centres at -10 and -190, so buttons 150 high are 30 apart. The
            // coin button takes the first spot because its Next call comes first.
            var carryOn = Lane.Column(Ui.Center, new Vector2(0, -10), 180);
            // The 10 is plain caption text: nothing here ties it to the amount the handler
            // charges, so a change of price has to be made in both places.
            Ui.Button(side, "CoinContinue", carryOn.Next(new Vector2(420, 150)), ButtonStyle.Orange.Sized(70), "10", art.Get("ui/coin"), view.OnUseCoinToContinueButtonClick);
            Ui.Button(side, "AdContinue", carryOn.Next(new Vector2(420, 150)), ButtonStyle.Purple.Sized(60), "Watch", Icon(art, IconKind.Video), view.OnRewardAdButtonClick);
            CoinCounter(canvas, art, Ui.TopRight, new Vector2(-220, -90));

            // Wide: the two cards side by side, clear below the coin counter. Tall: stacked, the
            // score card on top, both below the counter.
            var ways = Ui.Arrangement(canvas);
            // Across, the score card spans -680 to 180 and the side card 210 to 730: a gap of 30,
            // all within the 750 units on either side of the centre that a width of 1500 gives.
            ways.Add("wide", new Vector2(1500, 1080)).Place(card, Ui.Center, new Vector2(-250, -20)).Place(side.transform, Ui.Center, new Vector2(470, -20));
            // Upwards from the centre, the score card spans -190 to 710 and the side card -920 to
            // -220: again a gap of 30, and inside the 950 units above and below that a height of
            // 1900 gives.
            ways.Add("tall", new Vector2(960, 1900)).Place(card, Ui.Center, new Vector2(0, 260)).Place(side.transform, Ui.Center, new Vector2(0, -570));
            return view;
        }

        /// <summary>
        /// The settings object comes from the caller and is handed straight to the view, so the
        /// screen works on the same instance that MenuScene passes to the rate-the-app dialog.
        /// </summary>
        public static SettingView Settings(ArtLibrary art, GameSettings settings)
        {
            var (view, canvas) = Ui.View<SettingView>("SettingView", SettingsOrder, ViewName.SettingView);
            view.gameSettings = settings;
            Ui.Veil(canvas);
            var card = Ui.Card(canvas, "Card", Ui.Center, Vector2.Zero, new Vector2(1000, 1040));
            Ui.KeepWhole(canvas, new Vector2(1080, 1120));
            var box = card.gameObject;
            Ui.Label(box, "Title", "Settings", Ui.Top, new Vector2(0, -60), new Vector2(700, 120), 92, Ui.BlueDark);
            Ui.Button(box, "Close", new Spot(Ui.TopRight, new Vector2(-40, -40), new Vector2(130, 130)), ButtonStyle.Pink, "", Icon(art, IconKind.Close), view.OnCloseButtonClick);
            (view.soundToggleButton, view.vibrationToggleButton, view.musicToggleButton) = SwitchRows(box, art,
                Lane.Column(Ui.Center, new Vector2(0, 280), 115), view.SoundToggleButton, view.VibrationToggleButton, view.MusicToggleButton);
            // Two lanes, 150 units apart in height, share a start of -220 and a step of 440, which
            // lines their buttons up in two columns with 20 between them.
            var pages = Lane.Row(Ui.Bottom, new Vector2(-220, 365), 440);
            Ui.Button(box, "PrivacyPolicy", pages.Next(new Vector2(420, 110)), ButtonStyle.Blue.Sized(40), Constants.PRIVACY_TITTLE, Icon(art, IconKind.Info), view.OnPrivacyPolicyButtonClick);
            Ui.Button(box, "Licence", pages.Next(new Vector2(420, 110)), ButtonStyle.Blue.Sized(40), Constants.LICENCE_TITTLE, Icon(art, IconKind.Info), view.OnLicenceButtonClick);
            var store = Lane.Row(Ui.Bottom, new Vector2(-220, 215), 440);
            Ui.Button(box, "Rate", store.Next(new Vector2(420, 120)), ButtonStyle.Orange.Sized(50), "Rate", Icon(art, IconKind.Rate), view.OnRateThisAppButtonClick);
            Ui.Button(box, "Share", store.Next(new Vector2(420, 120)), ButtonStyle.Teal.Sized(50), "Share", Icon(art, IconKind.Share), view.OnShareAppButtonClick);
            var consent = Ui.Button(box, "Consent", new Spot(Ui.Bottom, new Vector2(0, 70), new Vector2(560, 110)), ButtonStyle.Purple.Sized(44), "Privacy choices", null, view.OnConsentButtonClick);
            // The view and CompactWhenHidden hold the same button object, so hiding it through the
            // view is what the card's height reacts to.
            view.consentButton = consent.gameObject;
            // Without the privacy-choices row the card ends under Rate and Share.
            var compact = card.gameObject.AddComponent<CompactWhenHidden>();
            compact.card = card.rectTransform;
            compact.row = consent.gameObject;
            // The difference between the bottom offsets of the Rate row (215) and the consent
            // button (70). Moving either row means working this number out again.
            compact.room = 145;
            return view;
        }
    }
}
