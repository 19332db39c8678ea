/*
 * Drives a headless game host at window sizes from tall portrait to ultra-wide and checks what
 * ends up on screen. A test builds its own host, moves it on with frames, presses and resizes,
 * then compares world positions or screen rectangles with numbers worked out from the window size.
 * The host has to be created first, because the game manager, camera and views are reached through
 * static accessors. World checks go through LeftEdge and SaucerIsAtItsStart, and panel checks
 * through Whole, which relies on Overlap.
 */
using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Utils;

namespace Vantrel.Tests.Run;

/// <summary>Windows of every shape: the saucer's start point, the coin's flight and every screen's panels.</summary>
public class WindowShapeTests
{
    /// <summary>
    /// Looked up again at each use, so a test reads the manager of the host it has just built
    /// rather than one kept from an earlier test.
    /// </summary>
    static GameManger Gm => GameManger.GetInstance();

    /// <summary>The view's left edge: 10 units tall at 16:9 and wider, never narrower than 16:9.</summary>
    static float LeftEdge(int w, int h) => -5f * MathF.Max((float)w / h, 16f / 9f);

    static void SaucerIsAtItsStart(GameHost host, int w, int h)
    {
        var cam = Camera.main!;
        var p = Gm.CurrentUFO!.transform.position;
        // At 1920x800 the aspect is 2.4, the left edge -12 and the start -6. At 720x1280 the 16:9
        // floor applies: the edge is about -8.89 and the start about -2.89.
        Assert.Equal(LeftEdge(w, h) + 6, p.X, 2);
        var screen = cam.WorldToScreenPoint(p);
        Assert.InRange(screen.X, 0.1f * w, 0.5f * w);                    // on screen, in the left half
        Assert.InRange(screen.Y, 0, h);
        // Viewport (1, 1) is the top right corner. A 16:9 view is 17.78 units wide, which leaves
        // 17.78 - 6 = 11.78 units in front of the saucer, just over the limit below.
        float ahead = cam.ViewportToWorldPoint(new Vector3(1, 1, 10)).X - p.X;
        Assert.True(ahead >= 11.7f, $"{ahead} units ahead");               // at least what a 16:9 view shows
        // The orthographic size is half the view's height, so 5 means 10 units. Narrower windows
        // need more: keeping 17.78 units of width at 720x1280 takes a size of about 15.8.
        Assert.True(cam.orthographicSize >= 5f);                           // the whole cave height shows
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 800)]
    [InlineData(2560, 1080)]
    [InlineData(3840, 2160)]
    [InlineData(1000, 1000)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    public void The_saucer_starts_six_units_in_from_the_left_edge_of_a_view_never_narrower_than_16_9(int w, int h)
    {
        using var host = TestPlayField.Host(w, h);
        host.StartLiveRun();
        SaucerIsAtItsStart(host, w, h);
    }

    [Fact]
    public void A_resize_mid_run_keeps_the_saucer_at_its_start_x_and_height_and_the_next_run_starts_right()
    {
        using var host = TestPlayField.Host(1280, 720);
        host.StartLiveRun();
        TestPlayField.RocksOff();
        host.PointerDown(640, 400); host.Frame();
        host.PointerMove(640, 380); host.Run(0.2f);                        // climb a little
        host.PointerUp(640, 380); host.Frame();
        // Taken after the pointer is released, so the comparisons in the loop also need the saucer
        // to hold its height with no finger down.
        float y = Gm.CurrentUFO!.transform.position.Y;
        Assert.True(y > 0.5f);

        // The sizes go from narrow to wide and back, so the expected x moves from about -2.89 to
        // -5.85 and returns to -2.89. An offset that built up over resizes would show at the last
        // size.
        foreach (var (w, h) in new[] { (720, 1280), (2560, 1080), (800, 600) })
        {
            host.Resize(w, h);
            host.Frame();
            var p = Gm.CurrentUFO!.transform.position;
            Assert.Equal(LeftEdge(w, h) + 6, p.X, 2);
            Assert.Equal(y, p.Y, 2);
        }
        Gm.CurrentUFO!.OnPlayerDestroy();
        host.RunUntil(() => GameEndView.GetInstance()!.IsVisible, 2);
        // Resized while the game-over screen is up, so Restart is pressed on the new layout and
        // the next run begins in a window size that no earlier run started in.
        host.Resize(720, 1280);
        host.Frame();                                                      // the game-over screen lays itself out anew
        host.Press(GameEndView.GetInstance()!, "Restart");
        host.RunUntil(() => InputManger.PlayerInput, 1);
        SaucerIsAtItsStart(host, 720, 1280);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void A_coin_flies_to_the_top_right_of_the_view_as_it_is_when_touched(int w, int h)
    {
        // The run starts in one window and the coin is touched in another. 1280x720 keeps the 16:9
        // view, but 720x1280 raises its half height from 5 to about 15.8, so a corner remembered
        // from the start would fail there.
        using var host = TestPlayField.Host(1920, 1080);
        host.StartLiveRun();
        TestPlayField.RocksOff();
        host.Resize(w, h);
        host.Frame();
        var coin = Gm.CurrentParallaxEffect!.background[0].GetComponentInChildren<Coin>()!;
        // Placing the coin on the saucer makes the touch happen without waiting for the row to
        // scroll in.
        coin.transform.position = Gm.CurrentUFO!.transform.position;
        var sprite = coin.GetComponent<SpriteRenderer>()!;
        host.RunUntil(() => sprite.color.a == 0, 1);                      // the flight is over (its frame scrolls on)
        var corner = Camera.main!.ViewportToWorldPoint(new Vector3(1, 1, 10));
        // The x range is open to the left because the coin is a child of a scrolling frame, which
        // carries it on for a moment after the flight. Nothing scrolls vertically, so y is
        // compared tightly.
        Assert.InRange(coin.transform.position.X, corner.X - 1 - 0.15f, corner.X - 1 + 0.01f);
        Assert.Equal(corner.Y - 1, coin.transform.position.Y, 2);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_splash_logo_stays_whole_while_it_grows(int w, int h)
    {
        using var host = VantrelGame.CreateHeadlessHost(startScene: SplashScene.Name, width: w, height: h);
        var logo = GameObject.Find("Logo")!.GetComponent<RectTransform>()!;
        // The five-second bound ends the loop even if the splash never hands over to another
        // scene.
        while (SceneManager.GetActiveScene().name == SplashScene.Name && Time.timeAsDouble < 5)
        {
            host.Frame();
            // The frame just run may have changed the scene, and the logo belongs to the splash,
            // so its rectangle must not be read after that.
            if (SceneManager.GetActiveScene().name != SplashScene.Name) break;
            var r = Rect(logo);
            Assert.True(r.x >= -1 && r.x + r.width <= w + 1 && r.y >= -1 && r.y + r.height <= h + 1,
                $"the logo at ({r.x:0},{r.y:0}) {r.width:0}x{r.height:0} leaves the {w}x{h} window at {Time.timeAsDouble:0.00} s");
        }
    }

    // ---- every screen whole and nothing on top of another ----

    static RectF Rect(RectTransform rt) => rt.GetScreenRect();

    /// <summary>
    /// Two rectangles overlap only when they share more than one pixel on both axes. With a
    /// spanning 0 to 100, a b that starts at 99 shares 1 and passes, while one that starts at 98
    /// shares 2 and counts if the heights meet too.
    /// </summary>
    static bool Overlap(RectF a, RectF b) =>
        MathF.Min(a.x + a.width, b.x + b.width) - MathF.Max(a.x, b.x) > 1 &&
        MathF.Min(a.y + a.height, b.y + b.height) - MathF.Max(a.y, b.y) > 1;

    /// <summary>Every drawn piece of the view inside the window; its top-level pieces apart from one another.</summary>
    static void Whole(GameHost host, View view, int w, int h)
    {
        Assert.True(view.IsVisible, view.name + " shows");
        var root = view.canvasGameObject.transform;
        foreach (var g in view.canvasGameObject.GetComponentsInChildren<Graphic>())
        {
            var rt = g.GetComponent<RectTransform>()!;
            if (rt.anchorMin != rt.anchorMax) continue;                    // veils and fills follow the window
            var r = Rect(rt);
            Assert.True(r.x >= -1 && r.y >= -1 && r.x + r.width <= w + 1 && r.y + r.height <= h + 1,
                $"{view.name}: {g.gameObject.name} at ({r.x:0},{r.y:0}) {r.width:0}x{r.height:0} leaves the {w}x{h} window");
        }
        // Only active direct children with a single anchor point are compared. Deeper pieces are
        // left out because a label is meant to lie on its own button.
        var tops = new List<RectTransform>();
        for (int k = 0; k < root.childCount; k++)
        {
            var child = root.GetChild(k);
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt == null || !child.gameObject.activeSelf || rt.anchorMin != rt.anchorMax) continue;
            tops.Add(rt);
        }
        for (int i = 0; i < tops.Count; i++)
            for (int j = i + 1; j < tops.Count; j++)
                Assert.False(Overlap(Rect(tops[i]), Rect(tops[j])),
                    $"{view.name}: {tops[i].name} and {tops[j].name} overlap at {w}x{h}");
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(3840, 2160)]
    [InlineData(1000, 1000)]
    [InlineData(600, 800)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    public void Every_screen_fits_the_window_and_nothing_on_it_overlaps(int w, int h)
    {
        using var host = TestPlayField.Menu(w, h);
        host.Run(0.5f);
        var menu = MenuView.GetInstance()!;
        Whole(host, menu, w, h);

        host.Press(menu, "Settings");
        host.Run(0.4f);
        var settings = SettingView.GetInstance()!;
        Whole(host, settings, w, h);
        host.Press(settings, "Rate");
        host.Run(0.4f);
        Whole(host, RateAppPopUpView.GetInstance()!, w, h);
        // The order matters from here: this Escape closes the rating pop-up so that Settings can
        // be closed, and the next one, pressed on the bare menu, brings up the exit question.
        host.PressKey(KeyCode.Escape);
        host.Press(settings, "Close");
        host.PressKey(KeyCode.Escape);                                     // the exit question
        host.Run(0.4f);
        Whole(host, ExitView.GetInstance()!, w, h);
        host.Press(ExitView.GetInstance()!, "No");

        host.StartLiveRun();
        TestPlayField.RocksOff();
        var hud = GamePlayView.GetInstance()!;
        Gm.StartPowerUp();                                                 // the timer bar shows too
        host.Frame();
        Whole(host, hud, w, h);
        host.Press(hud, "Pause");
        Whole(host, PauseView.GetInstance()!, w, h);
        host.Press(PauseView.GetInstance()!, "Resume");

        // Coins and distance are set before the crash, so they are in place when the game-over
        // screen opens. The empty purse is what turns the later CoinContinue press into a message.
        PreferenceHelper.SetCoins(0);
        Gm._distance = 12345;
        Gm.CurrentUFO!.OnPlayerDestroy();
        host.RunUntil(() => GameEndView.GetInstance()!.IsVisible, 2);
        host.Frame();
        var end = GameEndView.GetInstance()!;
        Whole(host, end, w, h);
        host.Press(end, "CoinContinue");                  // too few coins: the message
        host.Run(0.4f);
        Whole(host, MessageView.GetInstance()!, w, h);
    }
}
