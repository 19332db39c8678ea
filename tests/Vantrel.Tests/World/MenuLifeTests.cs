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
        host.RunUntil(() => AdMobManager.GetInstance() is { isSdkInitialized: true }, 10);
        host.Run(0.3f);
        var menu = MenuView.GetInstance()!;
        CheckClear(menu, $"{w}x{h} first menu");

        // A run, then Home from the pause screen: the menu over the field as the run left it.
        menu.OnStartButtonClick();
        host.RunUntil(() => InputManger.PlayerInput, 1);
        host.Run(2.5f);
        var layer = GameManger._instance!._currentParallaxEffect!;
        GamePlayView.GetInstance()!.OnPauseButtonClick();
        host.Frame();
        PauseView.GetInstance()!.OnHomeButtonClick();
        host.Run(0.6f);
        Assert.True(menu.IsVisible);
        CheckClear(menu, $"{w}x{h} menu after a run");
        var at = layer.background.Select(f => f.position).ToArray();
        var hidden = Pieces().Where(r => r.gameObject.activeInHierarchy && !r.enabled).ToList();
        host.Run(1f);
        Assert.Equal(at, layer.background.Select(f => f.position).ToArray());

        // A run start gives every piece back.
        menu.OnStartButtonClick();
        host.RunUntil(() => InputManger.PlayerInput, 1);
        foreach (var r in hidden) Assert.True(r.enabled, $"{r.gameObject.name} stayed hidden into the run");
        Assert.True(GameManger._instance!._currentUFO!.GetComponent<SpriteRenderer>()!.enabled, "the saucer stayed hidden into the run");
    }

    static IEnumerable<SpriteRenderer> Pieces()
    {
        var gm = GameManger._instance!;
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
        foreach (var s in Saucers())
            Assert.False(s.enabled && s.gameObject.activeInHierarchy, $"{when}: the play field's saucer shows on the menu");
        if (life!.decoy.enabled) drawn.Add(life.decoy);
        Assert.True(life.decoy.enabled || when.Contains("x1280"), $"{when}: no hovering saucer");
        foreach (var r in drawn)
        {
            var b = r.bounds;
            var p = cam.WorldToScreenPoint(new Vector3(b.min.X, b.max.Y, 0));
            var q = cam.WorldToScreenPoint(new Vector3(b.max.X, b.min.Y, 0));
            foreach (var (name, c) in rects)
                Assert.False(p.X < c.x + c.width && c.x < q.X && p.Y < c.y + c.height && c.y < q.Y,
                    $"{when}: {r.gameObject.name} at ({p.X:0},{p.Y:0})-({q.X:0},{q.Y:0}) covers the menu's {name} ({c.x:0},{c.y:0} {c.width:0}x{c.height:0})");
        }
    }

    static SpriteRenderer[] Saucers()
    {
        var shop = GameManger._instance!.themeControler!;
        return shop.uFOsList.Select(u => u.GetComponent<SpriteRenderer>()!).ToArray();
    }
}
