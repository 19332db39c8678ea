/*
 * Assembles the shop's object tree in code and connects it to the components that run it. Build
 * creates the view and the card, then for each tab a carousel, a button group and a controller
 * holding both, and registers the parts that ShopLayout moves between its wide and tall
 * arrangements. Tiles are described as prefabs whose build functions capture the art library and
 * their carousel. Two paths carry input: a tile press goes to the ScrollSnap, whose
 * OnPanelCentered event reaches the controller, while an action button press goes to the
 * controller directly. The unlock pop-up is built last, as a separate view.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Art;
using Engine.UI;
using Color = Engine.Color;

namespace Brennix.Vantrel
{
    /// <summary>
    /// Builds the shop screen (the two tabs, their carousels of tiles and action buttons, the coin
    /// counter and Back) and the unlock pop-up over it. Sizes are in the canvas's 1920 × 1080
    /// reference space, y up; the card narrows and shrinks to fit any window (<see cref="ShopLayout"/>).
    /// </summary>
    public static class ShopScreen
    {
        public const int PopUpOrder = 50;

        // The card: as wide as the window allows between these, always this tall.
        public const float CardMaxWidth = 1600, CardMinWidth = 1100, CardHeight = 960;

        /// <summary>
        /// Each tile size feeds both the prefab's root and its carousel's panelWidth, so the drawn
        /// tile and the snapping step change together.
        /// </summary>
        const float ThemeTileSize = 280, ThemeTileSpacing = 100;
        const float SaucerTileSize = 230, SaucerTileSpacing = 90;
        /// <summary>
        /// Used both when a carousel is created and in its wide Place. ShopLayout writes the Place
        /// over the created rectangle, so the two must agree.
        /// </summary>
        const float CarouselTop = 300, CarouselHeight = 450;

        static Sprite Icon(ArtLibrary art, IconKind kind) => art.Get("icon/" + CommonArt.IconKey(kind));
        /// <summary>
        /// Gives null for an unknown key, so a missing tab or tile picture reaches its user as a
        /// null sprite to be handled there.
        /// </summary>
        static Sprite? Lookup(ArtLibrary art, string key) => art.TryGet(key, out var s) ? s : null;

        /// <summary>
        /// Order matters here: the view's fields and both controllers are filled in before the
        /// saucer tab's click handler is called near the end to put the screen in its opening
        /// state.
        /// </summary>
        public static ShopView Build(ArtLibrary art)
        {
            var (view, canvas) = Ui.View<ShopView>("ShopView", Screens.ShopOrder, ViewName.StoreView);
            Ui.Veil(canvas);
            // This size is only a starting value, since ShopLayout.Fit rewrites the card's size
            // and scale. Children are therefore anchored to the card's corners and edges, which
            // lets them follow when it narrows.
            var card = Ui.Card(canvas, "Card", Ui.Center, Vector2.Zero, new Vector2(CardMaxWidth, CardHeight));
            var box = card.gameObject;
            var layout = canvas.AddComponent<ShopLayout>();
            layout.card = card.rectTransform;
            layout.canvas = canvas.GetComponent<Canvas>()!;

            Ui.Button(box, "Back", new Spot(Ui.TopLeft, new Vector2(50, -50), new Vector2(140, 130)), ButtonStyle.Blue, "", Icon(art, IconKind.Back), view.OnBackButtonClick);
            // beside Back, so a narrow card keeps it clear of the coin counter
            Ui.Label(box, "Title", "Shop", Ui.TopLeft, new Vector2(225, -50), new Vector2(300, 130), 96, Ui.OrangeDark, align: TextAnchor.MiddleLeft);
            // The tightest case is the tall card, 1000 wide: the title ends at 225 + 300 = 525 and
            // the 400-wide counter starts at 1000 - 50 - 400 = 550, leaving 25 between them.
            // Widening either one, or narrowing the card, uses up that gap.
            var coins = Screens.CoinCounter(box, art, Ui.TopRight, new Vector2(-50, -60));
            coins.gameObject.GetComponent<Image>()!.color = Ui.PurpleDark.WithAlpha(0.9f);
            // room for six digits inside the pill, and so inside the card
            coins.GetComponent<RectTransform>()!.sizeDelta = new Vector2(400, 110);
            coins.coinText.rectTransform.sizeDelta = new Vector2(175, 100);
            coins.coinText.fontSize = 54;

            // The view keeps a sprite and a font for each of the two tab states, because Tab gives
            // its image no sprite of its own.
            view.select = Lookup(art, ShopArt.TabOn);
            view.unselect = Lookup(art, ShopArt.TabOff);
            view.selectFontAsset = new FontAsset { bold = true, color = Color.white, outlineColor = Ui.OrangeDark.WithAlpha(0.9f), outlineWidth = 4, shadowColor = new Color(0.5f, 0.2f, 0, 0.35f) };
            view.unselectFontAsset = new FontAsset { bold = false, color = Ui.Ink.WithAlpha(0.75f) };
            (view.uFOTabButton, view.uFOText) = Tab(box, "SaucersTab", "Saucers", -230, view.OnUFOTabButtonClick);
            (view.themeTabButton, view.themeText) = Tab(box, "ThemesTab", "Themes", 230, view.OnThemeTabButtonClick);

            // Both carousels take the same rectangle, as do the two button groups below, so just
            // one of each pair should be active at a time. The view receives all four objects in
            // order to switch them with the tabs.
            var ufoSnap = Carousel(box, "Saucers", SaucerTileSize, SaucerTileSpacing);
            var themeSnap = Carousel(box, "Themes", ThemeTileSize, ThemeTileSpacing);
            view.uFOSimpleScrollSnap = ufoSnap.gameObject;
            view.themeSimpleScrollSnap = themeSnap.gameObject;

            var ufoButtons = Ui.Node(box, "SaucerButtons", Ui.Bottom, new Vector2(0, 55), new Vector2(560, 160)).gameObject;
            var themeButtons = Ui.Node(box, "ThemeButtons", Ui.Bottom, new Vector2(0, 55), new Vector2(560, 160)).gameObject;
            view.uFOBottomButtom = ufoButtons;
            view.themeBottomButtom = themeButtons;

            // The carousel controllers sit on the carousels, so they re-centre each time their tab shows.
            var ufos = ufoSnap.gameObject.AddComponent<ShopUFO>();
            // The controller's fields are all assigned before its handler is attached to
            // OnPanelCentered. The prefab is given the same ScrollSnap that will hold its tiles,
            // so a press on a tile moves the right carousel.
            ufos.uFOScriptableObject = Catalogues.Saucers();
            ufos.uFOSimpleScrollSnap = ufoSnap;
            ufos.instantiateUFO = ufoSnap.content!.transform;
            ufos.UFOSprite = SaucerTile(art, ufoSnap);
            ufos.panelButton = ActionButton(ufoButtons, art, ufos.OnUFOSelectButtonClick);
            ufoSnap.OnPanelCentered.AddListener(ufos.OnPanelCentered);

            // Same wiring as for saucers, except that the centring event goes to OnThemeSelect.
            var themes = themeSnap.gameObject.AddComponent<ShopTheme>();
            themes.themeScriptableObject = Catalogues.Themes();
            themes.themeSimpleScrollSnap = themeSnap;
            themes.instantiateThemePosition = themeSnap.content!.transform;
            themes.themeSprite = ThemeTile(art, themeSnap);
            themes.panelButton = ActionButton(themeButtons, art, themes.OnThemeSelectButtonClick);
            themeSnap.OnPanelCentered.AddListener(themes.OnThemeSelect);

            // A tall window takes a taller card with the carousels and buttons enlarged.
            const float tallCarousel = 1.35f;
            // A Place's width is added to the card's width, because the carousel's anchors stretch
            // across it, and scale applies afterwards. Tall: 940 / 1.35 - 1000 is about -303.7, so
            // the viewport is 696.3 wide and draws 940 wide, 30 clear on each side. The pivot is
            // at the top, so it grows downwards: 450 × 1.35 = 607.5, ending 937.5 down a 1300
            // card. tallSize is read once here, so changing it later leaves these numbers stale.
            foreach (var snap in new[] { ufoSnap, themeSnap })
                layout.places.Add((snap.rectTransform,
                    new ShopLayout.Place(new Vector2(0, -CarouselTop), new Vector2(-60, CarouselHeight), 1),
                    new ShopLayout.Place(new Vector2(0, -330), new Vector2(940 / tallCarousel - layout.tallSize.X, CarouselHeight), tallCarousel)));
            // Scaling the group enlarges the button faces inside it, so a 520 × 150 face draws at
            // 624 × 180 in the tall card. The wide Place repeats the values the groups were
            // created with.
            foreach (var group in new[] { ufoButtons, themeButtons })
                layout.places.Add((group.GetComponent<RectTransform>()!,
                    new ShopLayout.Place(new Vector2(0, 55), new Vector2(560, 160), 1),
                    new ShopLayout.Place(new Vector2(0, 90), new Vector2(560, 160), 1.2f)));

            // The shop opens on the saucer tab.
            view.OnUFOTabButtonClick();

            PopUp(art);
            return view;
        }

        /// <summary>
        /// The x offset is measured from the card's top centre. With offsets of ±230 and a width of
        /// 420, the tabs cover -440 to -20 and 20 to 440: a gap of 40 between them and 880 in all,
        /// which fits even the 1000-wide tall card.
        /// </summary>
        static (Image picture, Text label) Tab(GameObject box, string name, string caption, float x, Action onClick)
        {
            var rt = Ui.Node(box, name, Ui.Top, new Vector2(x, -195), new Vector2(420, 120));
            var img = rt.gameObject.AddComponent<Image>();
            img.raycastTarget = true;
            var label = Ui.Label(rt.gameObject, "Caption", caption, Ui.Center, new Vector2(0, 4), new Vector2(400, 100), 54);
            var button = rt.gameObject.AddComponent<Button>();
            button.targetGraphic = img;
            button.onClick.AddListener(onClick);
            return (img, label);
        }

        /// <summary>A carousel viewport across the card under the tabs, with its content container.</summary>
        static ScrollSnap Carousel(GameObject box, string name, float tile, float spacing)
        {
            var rt = new GameObject(name, box.transform).AddComponent<RectTransform>();
            // Anchoring to both top corners makes sizeDelta.X a difference from the card's width:
            // -60 gives 1540 on a 1600 card and 1040 on an 1100 one. The height has a single
            // anchor line, so CarouselHeight is absolute.
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.anchoredPosition = new Vector2(0, -CarouselTop);
            rt.sizeDelta = new Vector2(-60, CarouselHeight);
            var content = Ui.Fill(rt.gameObject, "Content");
            var snap = rt.gameObject.AddComponent<ScrollSnap>();
            snap.content = content;
            snap.panelWidth = tile;
            snap.spacing = spacing;
            rt.gameObject.AddComponent<CanvasGroup>();
            return snap;
        }

        /// <summary>A press on a side tile centres it (a drag that starts on a tile moves the carousel instead).</summary>
        static void CentreOnClick(GameObject tile, ScrollSnap snap, Func<int> index)
        {
            // The tile's visible images have raycastTarget off, so this fully transparent one is
            // what receives the press. It covers the whole root, including the title strip of a
            // theme tile.
            var hit = tile.AddComponent<Image>();
            hit.color = Color.clear;
            hit.raycastTarget = true;
            var button = tile.AddComponent<Button>();
            button.targetGraphic = hit;
            button.pressedScale = 1f;
            button.onClick.AddListener(() =>
            {
                // The index is asked for at press time because this listener is attached while the
                // tile is still being built, before whoever creates it can give it an item.
                // Pressing the tile already targeted does nothing.
                int k = index();
                if (k != snap.TargetPanel) snap.GoToPanel(k);
            });
        }

        static Prefab ThemeTile(ArtLibrary art, ScrollSnap snap) => new("ThemeTile", parent =>
        {
            var root = new GameObject("ThemeTile", parent);
            // The extra 70 of height leaves a strip under the square picture for the 62-high
            // title.
            root.AddComponent<RectTransform>().Set(Ui.Center, Ui.Center, Vector2.Zero, new Vector2(ThemeTileSize, ThemeTileSize + 70));
            var tile = root.AddComponent<ThemeImage>();
            // The theme's enum value is used directly as the panel number, so panels must stand in
            // the carousel in enum order, starting from 0. Reordering one without the other makes
            // a press centre the wrong theme.
            CentreOnClick(root, snap, () => (int)tile.Theme);

            // The frame is 28 larger than the picture and raised by 14, so it shows 14 on every
            // side. Its corner radius adds the same 14 to the 33.6 taken from the tile size,
            // keeping the curve in step with that margin.
            var border = Ui.Node(root, "Border", Ui.Top, new Vector2(0, 14), new Vector2(ThemeTileSize + 28, ThemeTileSize + 28)).gameObject.AddComponent<Image>();
            border.color = Ui.Gold.WithAlpha(0.25f);
            border.cornerRadius = ThemeTileSize * 0.12f + 14;
            border.outlineColor = Ui.Gold;
            border.outlineWidth = 9;
            border.shadowColor = new Color(1f, 0.75f, 0.1f, 0.55f);
            border.shadowOffset = Vector2.Zero;
            border.shadowSoftness = 22;
            border.raycastTarget = false;

            var picture = Ui.Node(root, "Picture", Ui.Top, Vector2.Zero, new Vector2(ThemeTileSize, ThemeTileSize)).gameObject.AddComponent<Image>();
            picture.preserveAspect = true;
            picture.raycastTarget = false;
            var title = Ui.Label(root, "Title", "", Ui.Bottom, new Vector2(0, 0), new Vector2(ThemeTileSize + 60, 62), 38, Ui.Ink);

            tile.image = picture;
            tile.border = border.gameObject;
            tile.title = title;
            tile.spriteLookup = key => Lookup(art, key);
            tile.themeTitle = t => ThemeLook.Of(t).Title;
            return root;
        });

        static Prefab SaucerTile(ArtLibrary art, ScrollSnap snap) => new("SaucerTile", parent =>
        {
            var root = new GameObject("SaucerTile", parent);
            root.AddComponent<RectTransform>().Set(Ui.Center, Ui.Center, Vector2.Zero, new Vector2(SaucerTileSize, SaucerTileSize));
            var tile = root.AddComponent<UFOSkin>();
            // Unlike a theme tile, a saucer tile carries its own panel number in Index, which must
            // match its position in the carousel.
            CentreOnClick(root, snap, () => tile.Index);
            var picture = Ui.Fill(root, "Picture").gameObject.AddComponent<Image>();
            picture.preserveAspect = true;
            picture.raycastTarget = false;
            tile.ufoImage = picture;
            tile.spriteLookup = key => Lookup(art, key);
            return root;
        });

        /// <summary>The action button: four faces in one place, one showing at a time; each press goes to the carousel.</summary>
        static PanelButton ActionButton(GameObject group, ArtLibrary art, Action onClick)
        {
            var size = new Vector2(520, 150);
            var p = group.AddComponent<PanelButton>();
            // All four faces share one spot and one handler, so the handler isn't told which face
            // was pressed and has to work from the item's own state.
            var coin = Ui.Button(group, "Buy", new Spot(Ui.Center, Vector2.Zero, size), ButtonStyle.Orange.Sized(70), "0", art.Get("ui/coin"), onClick);
            var watch = Ui.Button(group, "WatchAd", new Spot(Ui.Center, Vector2.Zero, size), ButtonStyle.Purple.Sized(60), "Watch Ad", Icon(art, IconKind.Video), onClick);
            var equip = Ui.Button(group, "Equip", new Spot(Ui.Center, Vector2.Zero, size), ButtonStyle.Green.Sized(66), "Equip", null, onClick);
            var equipped = Ui.Button(group, "Equipped", new Spot(Ui.Center, Vector2.Zero, size), ButtonStyle.Slate.Sized(60), "Equipped", Icon(art, IconKind.Check), onClick);
            p.coinUI = coin.gameObject;
            p.coinText = coin.gameObject.GetComponentInChildren<Text>()!;
            p.watchAdUI = watch.gameObject;
            p.equipButtonUI = equip.gameObject;
            p.equipedButtonUI = equipped.gameObject;
            // Needs all the face fields above to be set. It picks a single face at once, so the
            // four don't show on top of each other before the controller chooses a state.
            p.SetButtonState(ButtonState.Equiped, 0);
            return p;
        }

        /// <summary>The unlock pop-up: description, one of Unlock (coins) or Watch Ad, and an exit button.</summary>
        public static ItemBuyPopView PopUp(ArtLibrary art)
        {
            var (view, canvas) = Ui.View<ItemBuyPopView>("ItemBuyPopView", PopUpOrder);
            Ui.Veil(canvas);
            var box = Ui.Card(canvas, "Popup", Ui.Center, Vector2.Zero, new Vector2(960, 600)).gameObject;
            // The area to keep visible is the 960 × 600 box plus 40 on each side.
            Ui.KeepWhole(canvas, new Vector2(1040, 680));
            box.AddComponent<PopInOnShow>();

            var lockIcon = Ui.Node(box, "Lock", Ui.Top, new Vector2(0, -40), new Vector2(110, 110)).gameObject.AddComponent<Image>();
            lockIcon.sprite = Icon(art, IconKind.Lock);
            lockIcon.color = Ui.PurpleDark;
            lockIcon.preserveAspect = true;
            lockIcon.raycastTarget = false;
            // Measured from the bottom of the 600-high box, the text covers 220 to 440, between
            // the buttons (55 to 205) and the lock (450 to 560). A taller description area would
            // run into one of them.
            view.discriptionText = Ui.Label(box, "Description", "", Ui.Center, new Vector2(0, 30), new Vector2(860, 220), 50);
            Ui.Button(box, "Exit", new Spot(Ui.TopRight, new Vector2(-30, -30), new Vector2(120, 120)), ButtonStyle.Pink, "", Icon(art, IconKind.Close), view.OnExitButtonClick);
            // Unlock and Watch Ad occupy the same spot, so the view gets both objects to show one
            // and hide the other, and both captions to change their text.
            var buy = Ui.Button(box, "Buy", new Spot(Ui.Bottom, new Vector2(0, 55), new Vector2(480, 150)), ButtonStyle.Orange.Sized(62), "Unlock", art.Get("ui/coin"), view.OnBuyButtonClick);
            var watch = Ui.Button(box, "WatchAd", new Spot(Ui.Bottom, new Vector2(0, 55), new Vector2(480, 150)), ButtonStyle.Purple.Sized(62), "Watch Ad", Icon(art, IconKind.Video), view.OnAdButtonClick);
            view.buyButton = buy.gameObject;
            view.watchAdButton = watch.gameObject;
            view.buyButtonText = buy.gameObject.GetComponentInChildren<Text>()!;
            view.watchAdButtonText = watch.gameObject.GetComponentInChildren<Text>()!;
            return view;
        }
    }
}
