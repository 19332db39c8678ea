/*
 * Runs the main menu in a headless host and checks in screen pixels that nothing drawn behind or
 * over it overlaps its title, texts or buttons. World sprites are projected through the main
 * camera and compared as rectangles with the menu's own rects, so both sides depend on the window
 * size given to the host. The first class checks the menu before and after a run, using one walk
 * over the field's pieces both to find what is drawn and to remember what the menu hid. The second
 * brings up the ad banner and compares its rect with the menu's. Views and managers are reached
 * through static instances, so a host must exist before any of them is asked for.
 */
using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Utils;

namespace Vantrel.Tests.World;

/// <summary>The main menu over the authored play field: nothing of the field on its title, texts or
/// buttons at any window shape, before the first run and after one; the field stands still while it
/// lives (hovering saucer, spinning coins); everything comes back when a run starts.</summary>
public class MenuLifeTests
{
    static GameHost Host(int w, int h) =>
        VantrelGame.CreateHeadlessHost(width: w, height: h, registerScenes: () =>
            SceneManager.Register(MenuScene.Name, s => MenuScene.Build(s, PlayField.Build, GameArt.RegisterAll)));

    /// <summary>
    /// Object names, matched exactly under the menu's canvas; one that isn't found fails the check
    /// instead of being skipped.
    /// </summary>
    static readonly string[] Clear = { "Title", "Tagline", "Best", "Start", "Shop", "Settings", "Coins" };

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(1000, 1000)]
    [InlineData(720, 1280)]
    public void No_rock_coin_pickup_or_saucer_covers_the_menu_and_the_field_stands_still(int w, int h)
    {
        using var host = Host(w, h);
        host.SettleAds();
        host.Run(0.3f);
        var menu = MenuView.GetInstance()!;
        CheckClear(menu, $"{w}x{h} first menu");

        // A run, then Home from the pause screen: the menu over the field as the run left it.
        menu.OnStartButtonClick();
        host.RunUntil(() => InputManger.PlayerInput, 1);
        host.Run(2.5f);
        var layer = GameManger.GetInstance()!.CurrentParallaxEffect!;
        GamePlayView.GetInstance()!.OnPauseButtonClick();
        host.Frame();
        PauseView.GetInstance()!.OnHomeButtonClick();
        host.Run(0.6f);
        Assert.True(menu.IsVisible);
        CheckClear(menu, $"{w}x{h} menu after a run");
        // ToArray takes the positions now, so the later comparison is with this moment; the match
        // is exact, with no tolerance for drift.
        var at = layer.background.Select(f => f.position).ToArray();
        // Active pieces whose renderer is off are the ones hidden for the menu. ToList is needed:
        // a lazy query would run again after the run starts and no longer find the pieces that
        // were switched back on.
        var hidden = Pieces().Where(r => r.gameObject.activeInHierarchy && !r.enabled).ToList();
        host.Run(1f);
        Assert.Equal(at, layer.background.Select(f => f.position).ToArray());

        // A run start gives every piece back.
        menu.OnStartButtonClick();
        host.RunUntil(() => InputManger.PlayerInput, 1);
        foreach (var r in hidden) Assert.True(r.enabled, $"{r.gameObject.name} stayed hidden into the run");
        Assert.True(GameManger.GetInstance()!.CurrentUFO!.GetComponent<SpriteRenderer>()!.enabled, "the saucer stayed hidden into the run");
    }

    /// <summary>
    /// Walks the frames of every layer, not just the current one, and includes inactive objects, so
    /// callers filter for what is really drawn. A renderer counts only if its own object has the
    /// obstacle tag, a Coin or a PowerUp; cave rock without these is left out.
    /// </summary>
    static IEnumerable<SpriteRenderer> Pieces()
    {
        var gm = GameManger.GetInstance()!;
        foreach (var layer in gm.parallexEffectManger.parallexLayer)
        foreach (var frame in layer.background)
        foreach (var r in frame.gameObject.GetComponentsInChildren<SpriteRenderer>(true))
            if (r.gameObject.CompareTag(Constants.OBSTACLES_TAG) || r.gameObject.GetComponent<Coin>() != null || r.gameObject.GetComponent<PowerUp>() != null)
                yield return r;
    }

    static void CheckClear(MenuView menu, string when)
    {
        var cam = Camera.main!;
        var rects = new List<(string name, RectF rect)>();
        foreach (var name in Clear)
        {
            var t = menu.canvasGameObject.GetComponentsInChildren<RectTransform>(true).FirstOrDefault(r => r.gameObject.name == name);
            Assert.True(t != null, $"no {name} on the menu");
            rects.Add((name, t!.GetScreenRect()));
        }
        var drawn = Pieces().Where(r => r.enabled && r.gameObject.activeInHierarchy && r.color.a > 0.01f).ToList();
        var life = MenuLife.Current;
        Assert.True(life != null && life.Showing, "the menu's life is not running");
        // The field's own saucers must be hidden here, because the hovering one is the separate
        // decoy, which joins the overlap check below.
        foreach (var s in Saucers())
            Assert.False(s.enabled && s.gameObject.activeInHierarchy, $"{when}: the play field's saucer shows on the menu");
        if (life!.decoy.enabled) drawn.Add(life.decoy);
        // Only the 720x1280 window has "x1280" in its label, so only that tall shape may go
        // without the decoy; 1280x720 does not match.
        Assert.True(life.decoy.enabled || when.Contains("x1280"), $"{when}: no hovering saucer");
        foreach (var r in drawn)
        {
            var b = r.bounds;
            // Screen y grows downwards, so the world's top-left corner gives the smaller screen x
            // and y, and the bottom-right the larger. The overlap test relies on that order, and
            // its strict comparisons let edges touch.
            var p = cam.WorldToScreenPoint(new Vector3(b.min.X, b.max.Y, 0));
            var q = cam.WorldToScreenPoint(new Vector3(b.max.X, b.min.Y, 0));
            foreach (var (name, c) in rects)
                Assert.False(p.X < c.x + c.width && c.x < q.X && p.Y < c.y + c.height && c.y < q.Y,
                    $"{when}: {r.gameObject.name} at ({p.X:0},{p.Y:0})-({q.X:0},{q.Y:0}) covers the menu's {name} ({c.x:0},{c.y:0} {c.width:0}x{c.height:0})");
        }
    }

    static SpriteRenderer[] Saucers()
    {
        var shop = GameManger.GetInstance()!.themeControler!;
        return shop.uFOsList.Select(u => u.GetComponent<SpriteRenderer>()!).ToArray();
    }
}

/// <summary>The menu's banner in its top-left corner never covers the logo or a button: the logo makes way.</summary>
public class MenuBannerTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_banner_leaves_the_logo_and_the_buttons_clear(int w, int h)
    {
        using var host = VantrelGame.CreateHeadlessHost(width: w, height: h, registerScenes: () =>
            SceneManager.Register(MenuScene.Name, s => MenuScene.Build(s, PlayField.Build, GameArt.RegisterAll)));
        host.SettleAds();
        var ads = AdMobManager.GetInstance()!;
        host.RunUntil(() => ads.Banner is { IsLoaded: true }, 10);
        var menu = MenuView.GetInstance()!;
        // The first banner shows the next time the menu is shown: after the settings close over it.
        menu.OnSettingButtonClick();
        host.Run(0.4f);
        SettingView.GetInstance()!.OnCloseButtonClick();
        host.Run(0.5f);
        Assert.True(ads.Banner!.IsShowing, "no banner on the menu");
        var b = ads.Banner.GetScreenRect(w, h);
        foreach (var name in new[] { "Title", "Start", "Shop", "Settings", "Coins", "Best" })
        {
            var rt = menu.canvasGameObject.GetComponentsInChildren<RectTransform>(true).First(r => r.gameObject.name == name);
            var r = rt.GetScreenRect();
            if (name == "Title")
            {
                // the logo's picture, which keeps its shape inside the rect
                var sprite = rt.gameObject.GetComponent<Image>()!.sprite!;
                // Fits the picture's shape into the rect and centres it. A 2:1 sprite in a 400x100
                // rect is drawn 200x100, starting 100 pixels in, so a banner over the empty side
                // does not count as covering the logo.
                float aspect = sprite.rect.width / sprite.rect.height;
                float dw = MathF.Min(r.width, r.height * aspect), dh = dw / aspect;
                r = new RectF(r.x + (r.width - dw) / 2, r.y + (r.height - dh) / 2, dw, dh);
            }
            Assert.False(r.x < b.xMax && b.x < r.xMax && r.y < b.yMax && b.y < r.yMax, $"{w}x{h}: the banner {b.x:0},{b.y:0} {b.width:0}x{b.height:0} covers the menu's {name} at {r.x:0},{r.y:0} {r.width:0}x{r.height:0}");
        }
    }
}
