using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Services.Ads;
using Utils;

namespace Vantrel.Tests.Support;

/// <summary>Drives the shop as a player does: the menu's Shop button, the tabs, the carousels and the buttons where they are drawn.</summary>
internal static class ShopDriver
{
    public static ShopView TheShop => ShopView.GetInstance()!;
    public static ItemBuyPopView PopUp => ItemBuyPopView.GetInstance()!;
    public static ShopUFO Saucers => TheShop.uFOSimpleScrollSnap.GetComponent<ShopUFO>()!;
    public static ShopTheme Themes => TheShop.themeSimpleScrollSnap.GetComponent<ShopTheme>()!;
    public static ScrollSnap SaucerSnap => TheShop.uFOSimpleScrollSnap.GetComponent<ScrollSnap>()!;
    public static ScrollSnap ThemeSnap => TheShop.themeSimpleScrollSnap.GetComponent<ScrollSnap>()!;

    /// <summary>The main scene on the test play field, with the ad start-up settled; <paramref name="prefs"/> sets stored values first.</summary>
    public static GameHost Launch(string? folder = null, int width = 1280, int height = 720, Action? prefs = null)
    {
        var host = TestPlayField.Host(width: width, height: height, dataFolder: folder);
        if (prefs != null) { prefs(); host.Frame(); }
        host.SettleAds();
        return host;
    }

    /// <summary>Opens the shop from the menu and lets the carousel come to rest.</summary>
    public static void OpenShop(GameHost host)
    {
        host.Press(MenuView.GetInstance()!, "Shop");
        Assert.True(TheShop.IsVisible);
        Settle(host);
    }

    public static void ThemesTab(GameHost host) { host.Press(TheShop, "ThemesTab"); Settle(host); }
    public static void SaucersTab(GameHost host) { host.Press(TheShop, "SaucersTab"); Settle(host); }

    public static void Settle(GameHost host)
    {
        host.Frame();
        host.RunUntil(() => !SaucerSnap.IsMoving && !ThemeSnap.IsMoving, 2);
        host.Frame();
    }

    /// <summary>The face of the action button under the carousel showing now.</summary>
    public static Button ActionFace(PanelButton panel) =>
        new[] { panel.coinUI, panel.watchAdUI, panel.equipButtonUI, panel.equipedButtonUI }
            .Where(g => g.activeInHierarchy).Select(g => g.GetComponent<Button>()!).Single();

    public static PanelButton ActivePanel => TheShop.uFOBottomButtom.activeSelf ? Saucers.panelButton : Themes.panelButton;
    public static ScrollSnap ActiveSnap => TheShop.uFOSimpleScrollSnap.activeSelf ? SaucerSnap : ThemeSnap;

    /// <summary>What the face says, as a player reads it: "Equipped", "Equip", "Watch Ad" or the price.</summary>
    public static string FaceText(PanelButton panel) => ActionFace(panel).gameObject.GetComponentInChildren<Text>()!.text;

    public static void PressAction(GameHost host)
    {
        host.Press(ActionFace(ActivePanel));
        host.Run(0.35f); // the pop-up's pop-in
    }

    /// <summary>Drags the carousel showing now by <paramref name="panels"/> (positive: on to the right-hand tiles), slowly, and lets it rest.</summary>
    public static void Drag(GameHost host, int panels)
    {
        var snap = ActiveSnap;
        var r = snap.rectTransform.GetScreenRect();
        float step = PixelsPerPanel(snap);
        var from = new Vector2(r.center.X, r.center.Y);
        var to = from - new Vector2(panels * step, 0);
        host.PointerDown(from.X, from.Y);
        host.Frame();
        for (int i = 1; i <= 20; i++)
        {
            var p = Vector2.Lerp(from, to, i / 20f);
            host.PointerMove(p.X, p.Y);
            host.Frame();
        }
        for (int i = 0; i < 10; i++) host.Frame();
        host.PointerUp(to.X, to.Y);
        Settle(host);
    }

    /// <summary>Screen pixels from one tile to the next, as laid out now.</summary>
    public static float PixelsPerPanel(ScrollSnap snap)
    {
        var content = snap.content!.transform;
        var a = content.GetChild(0).gameObject.GetComponent<RectTransform>()!;
        var b = content.GetChild(1).gameObject.GetComponent<RectTransform>()!;
        return b.GetScreenRect().center.X - a.GetScreenRect().center.X;
    }

    public static void PressPopUp(GameHost host, string name)
    {
        Assert.True(PopUp.IsVisible);
        host.Press(PopUp, name);
    }

    public static bool LogHas(GameHost host, string line) => host.Log.Any(l => l.Message == line);

    /// <summary>The shown buttons of the pop-up, by name.</summary>
    public static string[] PopUpButtons() => new[] { PopUp.buyButton, PopUp.watchAdButton }.Where(g => g.activeSelf).Select(g => g.name).ToArray();

    /// <summary>Presses Watch Ad on the pop-up and waits for the ad's outcome to reach the shop.</summary>
    public static void WatchAdToTheEnd(GameHost host)
    {
        PressPopUp(host, "WatchAd");
        Assert.True(LoadingView.GetInstance()!.IsVisible);
        host.RunUntil(() => LogHas(host, "adStatusCode   RewardGranted"), 20);
        host.RunUntil(() => HouseAdNetwork.ShowingNow == null, 5);
        Settle(host);
    }
}
