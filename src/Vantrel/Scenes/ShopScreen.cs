using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Art;
using Engine.UI;
using Color = Engine.Color;

namespace Brennix.Vantrel
{
    /// <summary>Builds the shop screen: the two tabs, their carousels and action buttons, and Back.</summary>
    public static class ShopScreen
    {
        static Sprite Icon(ArtLibrary art, IconKind kind) => art.Get("icon/" + CommonArt.IconKey(kind));

        public static ShopView Build(ArtLibrary art)
        {
            var (view, canvas) = Ui.View<ShopView>("ShopView", Screens.ShopOrder, ViewName.StoreView);
            Ui.Veil(canvas);
            var card = Ui.Card(canvas, "Card", Ui.Center, Vector2.Zero, new Vector2(1500, 900));
            var box = card.gameObject;
            Ui.Label(box, "Title", "Shop", Ui.Top, new Vector2(0, -60), new Vector2(700, 120), 92, Ui.OrangeDark);
            Ui.Button(box, "Back", Ui.TopLeft, new Vector2(50, -50), new Vector2(140, 130), Ui.Blue, Ui.BlueDark, "", Icon(art, IconKind.Home), onClick: view.OnBackButtonClick);
            var ufoTab = Ui.Button(box, "SaucersTab", Ui.Top, new Vector2(-220, -210), new Vector2(400, 110), Ui.Purple, Ui.PurpleDark, "Saucers", null, 48, view.OnUFOTabButtonClick);
            var themeTab = Ui.Button(box, "ThemesTab", Ui.Top, new Vector2(220, -210), new Vector2(400, 110), Ui.Purple, Ui.PurpleDark, "Themes", null, 48, view.OnThemeTabButtonClick);
            view.uFOTabButton = ufoTab.targetGraphic as Image;
            view.themeTabButton = themeTab.targetGraphic as Image;
            view.uFOText = ufoTab.gameObject.GetComponentInChildren<Text>();
            view.themeText = themeTab.gameObject.GetComponentInChildren<Text>();
            var saucers = Ui.Node(box, "Saucers", Ui.Center, new Vector2(0, -130), new Vector2(1300, 440)).gameObject;
            Ui.Label(saucers, "Note", "New saucers are docking soon.", Ui.Center, Vector2.Zero, new Vector2(1200, 100), 52, Ui.Ink, bold: false);
            var themes = Ui.Node(box, "Themes", Ui.Center, new Vector2(0, -130), new Vector2(1300, 440)).gameObject;
            Ui.Label(themes, "Note", "New caves are being carved.", Ui.Center, Vector2.Zero, new Vector2(1200, 100), 52, Ui.Ink, bold: false);
            view.uFOSimpleScrollSnap = saucers;
            view.themeSimpleScrollSnap = themes;
            themes.SetActive(false);
            return view;
        }
    }
}
