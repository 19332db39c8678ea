using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.UI;
using Services.Ads;
using Utils;

namespace Vantrel.Tests.Run;

/// <summary>
/// The timed windows around a run, played with the real buttons and keys: the tenth before play goes
/// live, the second between a crash and the game-over screen, and what a left run leaves behind.
/// </summary>
public class RunWindowTests
{
    const float Dt = GameHost.DefaultFrameTime;
    static GameManger Gm => GameManger.GetInstance();

    /// <summary>Runs frames until the next one is the first at or after game time <paramref name="t"/>.</summary>
    static void UpTo(GameHost host, double t)
    {
        while (Time.timeAsDouble + Dt < t - 1e-6) host.Frame();
    }

    static Vector2 Centre(Component screen, string button)
    {
        var b = screen.gameObject.GetComponentsInChildren<Button>().First(x => x.name == button);
        return b.rectTransform.GetScreenRect().center;
    }

    /// <summary>A click whose release lands in the first frame at or after <paramref name="t"/>.</summary>
    static void ClickAt(GameHost host, Component screen, string button, double t)
    {
        UpTo(host, t - Dt);
        var c = Centre(screen, button);
        host.PointerDown(c.X, c.Y); host.Frame();
        host.PointerUp(c.X, c.Y); host.Frame();
    }

    /// <summary>Start pressed on the menu; the game time of the frame in which the run started.</summary>
    static double PressStart(GameHost host)
    {
        host.Press(MenuView.GetInstance()!, "Start");
        Assert.Contains(host.Log, l => l.Message == "start game");
        return Time.timeAsDouble;
    }

    /// <summary>Start pressed on the menu, then on until play is live.</summary>
    static void GoLive(GameHost host)
    {
        PressStart(host);
        host.RunUntil(() => InputManger.PlayerInput, 1);
    }

    static void Pause(GameHost host, string how, double at)
    {
        switch (how)
        {
            case "escape":
                UpTo(host, at);
                host.KeyDown(KeyCode.Escape); host.Frame(); host.KeyUp(KeyCode.Escape);
                break;
            case "button":
                ClickAt(host, GamePlayView.GetInstance()!, "Pause", at);
                break;
            case "focus":
                UpTo(host, at);
                host.SetFocus(false); host.Frame();
                break;
        }
    }

    // Moments after Start (s): the overlay closes at 0.1, EnableInput comes at 0.2. The pause comes
    // at the first frame after the overlay closed, in the middle and at the last frame before 0.2;
    // a lost focus also under the overlay itself. Resumed after 0.2, or before it.
    [Theory]
    [InlineData("escape", 0.12, 0.5)]
    [InlineData("escape", 0.15, 0.5)]
    [InlineData("escape", 0.18, 0.5)]
    [InlineData("button", 0.12, 0.5)]
    [InlineData("button", 0.18, 0.5)]
    [InlineData("focus", 0.12, 0.5)]
    [InlineData("focus", 0.18, 0.5)]
    [InlineData("focus", 0.05, 0.5)]
    [InlineData("escape", 0.12, 0.16)]
    [InlineData("button", 0.12, 0.17)]
    public void A_pause_in_the_starting_window_holds_and_play_goes_live_at_the_later_of_the_start_and_the_resume(string how, double pauseAt, double resumeAt)
    {
        using var host = TestPlayField.Menu();
        double t0 = PressStart(host);
        Pause(host, how, t0 + pauseAt);
        Assert.False(InputManger.PlayerInput);

        var pause = PauseView.GetInstance()!;
        UpTo(host, t0 + Math.Min(resumeAt, 0.3) - 2 * Dt);   // the overlay is gone, the pause screen over the HUD
        host.Frame();
        Assert.False(LoadingView.GetInstance()!.IsVisible);
        Assert.True(pause.IsVisible, "the pause screen shows");
        Assert.Same(pause, BackKeyHandler.GetInstance()!.TopView);
        Assert.False(InputManger.PlayerInput);
        Assert.Equal(0f, Gm.Distance);

        host.SetFocus(true);
        ClickAt(host, pause, "Resume", t0 + resumeAt);
        Assert.False(pause.IsVisible);
        if (resumeAt < 0.2)
        {
            Assert.False(InputManger.PlayerInput);          // not before the run's own start
            host.RunUntil(() => InputManger.PlayerInput, 1);
            Assert.InRange(Time.timeAsDouble - t0, 0.19, 0.23);
        }
        else Assert.True(InputManger.PlayerInput);           // live from the resume
        Assert.InRange(Gm.Distance, 0f, 0.11f);            // at most the one frame since
        host.Run(0.5f);
        Assert.InRange(Gm.Distance, 2.5f, 3.5f);           // half a second at speed 6
    }

    [Fact]
    public void A_pause_held_past_the_start_keeps_the_run_still_the_saucer_in_place_and_nothing_counting()
    {
        using var host = TestPlayField.Menu();
        double t0 = PressStart(host);
        Pause(host, "escape", t0 + 0.15);
        host.Run(3);
        var saucer = Gm.CurrentUFO!;
        Assert.False(InputManger.PlayerInput);
        Assert.Equal(0f, Gm.Distance);
        Assert.True(saucer.gameObject.activeSelf);
        Assert.Equal("00", GamePlayView.GetInstance()!.distanceText.text);
    }

    static void PauseAfterCrash(GameHost host, float distance)
    {
        GoLive(host);
        Gm._distance = distance;
        Gm.CurrentUFO!.OnPlayerDestroy();
        host.Frame();
        host.KeyDown(KeyCode.Escape); host.Frame(); host.KeyUp(KeyCode.Escape);
        Assert.True(PauseView.GetInstance()!.IsVisible);
    }

    // Home pressed at moments inside the crash second (s after the crash); then a Start at once or not;
    // a record run and one below the best.
    [Theory]
    [InlineData(0.05, false, 321.6f, 321)]
    [InlineData(0.5, false, 321.6f, 321)]
    [InlineData(0.95, false, 321.6f, 321)]
    [InlineData(0.05, true, 321.6f, 321)]
    [InlineData(0.95, true, 321.6f, 321)]
    [InlineData(0.5, false, 50.2f, 100)]
    public void A_crashed_run_left_within_its_last_second_stays_left_and_still_counts_as_a_best(double homeAt, bool startAgain, float distance, int best)
    {
        using var host = TestPlayField.Menu();
        PreferenceHelper.SetHighDistance(100);
        PauseAfterCrash(host, distance);
        double crash = Time.timeAsDouble - 2 * Dt;
        ClickAt(host, PauseView.GetInstance()!, "Home", crash + homeAt);
        var menu = MenuView.GetInstance()!;
        Assert.True(menu.IsVisible);
        Assert.Equal(best, PreferenceHelper.GetHighDistance());
        if (startAgain)
        {
            host.RunUntil(() => HouseAdNetwork.ShowingNow == null, 10);   // Home's interstitial, when one had loaded
            host.Press(menu, "Start");
        }

        host.Run(2);
        Assert.False(GameEndView.GetInstance()!.IsVisible);
        Assert.DoesNotContain(host.Log, l => l.Message == "GameEnd");
        var stack = BackKeyHandler.GetInstance()!;
        if (startAgain)
        {
            Assert.True(InputManger.PlayerInput);
            Assert.InRange(Gm.Distance, 9f, 12.5f);          // the new run counts from 0
            Assert.Same(GamePlayView.GetInstance(), stack.TopView);
        }
        else
        {
            Assert.Same(menu, stack.TopView);
            Assert.Equal(1, stack.GetStackCount());
            Assert.Equal($"best score  :  {best}", menu.bestScore.text);
        }
    }

    [Fact]
    public void A_run_left_in_its_starting_tenth_does_not_go_live_in_the_next_runs_loading_overlay()
    {
        using var host = TestPlayField.Menu();
        double t0 = PressStart(host);
        Pause(host, "escape", t0 + 0.12);
        ClickAt(host, PauseView.GetInstance()!, "Home", t0 + 0.15);
        host.RunUntil(() => HouseAdNetwork.ShowingNow == null, 10);        // Home's interstitial, when one had loaded
        double t1 = PressStart(host);                      // the old run's start would have come at t0 + 0.2
        host.RunUntil(() => InputManger.PlayerInput, 1);
        Assert.InRange(Time.timeAsDouble - t1, 0.19, 0.23);
    }

    // Ways back to the menu from a run: Home from the pause screen of a live run; the back key in the
    // crash second, then Home or the back key on the game-over screen.
    [Theory]
    [InlineData("pause home")]
    [InlineData("crash escape, game-over home")]
    [InlineData("crash escape, game-over back")]
    public void Nothing_of_an_abandoned_run_shows_or_reacts_on_the_menu(string way)
    {
        using var host = TestPlayField.Menu();
        var hud = GamePlayView.GetInstance()!;
        GoLive(host);
        var pauseButton = Centre(hud, "Pause");
        if (way == "pause home")
        {
            host.Press(hud, "Pause");
            host.Press(PauseView.GetInstance()!, "Home");
        }
        else
        {
            Gm.CurrentUFO!.OnPlayerDestroy();
            host.Frame();
            host.PressKey(KeyCode.Escape);
            host.RunUntil(() => GameEndView.GetInstance()!.IsVisible, 2);
            Assert.False(hud.IsVisible);
            Assert.False(PauseView.GetInstance()!.IsVisible);
            if (way.EndsWith("home")) host.Press(GameEndView.GetInstance()!, "Home");
            else host.PressKey(KeyCode.Escape);
        }

        var menu = MenuView.GetInstance()!;
        var stack = BackKeyHandler.GetInstance()!;
        Assert.Same(menu, stack.TopView);
        Assert.Equal(1, stack.GetStackCount());
        Assert.False(hud.IsVisible);
        host.RunUntil(() => HouseAdNetwork.ShowingNow == null, 10);        // Home's interstitial, when one had loaded

        host.Click(pauseButton.X, pauseButton.Y);           // where the HUD's pause button was
        Assert.False(PauseView.GetInstance()!.IsVisible);
        Assert.False(InputManger.PlayerInput);
        host.Run(1);
        Assert.False(InputManger.PlayerInput);

        host.Press(menu, "Start");         // and a new run is a normal one
        host.RunUntil(() => InputManger.PlayerInput, 1);
        Assert.Same(hud, stack.TopView);
        Assert.Equal(1, stack.GetStackCount());
    }

    [Fact]
    public void A_screen_with_another_over_it_lets_the_pointer_pass_until_it_is_on_top_again()
    {
        using var host = TestPlayField.Menu();
        var menu = MenuView.GetInstance()!;
        host.Press(menu, "Settings");
        Assert.False(menu.viewCanvasGroup.blocksRaycasts);
        Assert.True(SettingView.GetInstance()!.viewCanvasGroup.blocksRaycasts);
        host.Press(SettingView.GetInstance()!, "Close");
        Assert.True(menu.viewCanvasGroup.blocksRaycasts);
        host.Press(menu, "Start");         // the menu takes clicks again
        Assert.True(GamePlayView.GetInstance()!.IsVisible);
    }

    /// <summary>A solid ceiling piece and a power-up pickup both put where the saucer is.</summary>
    static void WallAndPickupOnTheSaucer()
    {
        var at = Gm.CurrentUFO!.transform.position;
        var pickup = new GameObject("pickup");
        pickup.transform.position = at;
        var col = pickup.AddComponent<CircleCollider2D>();
        col.radius = 0.4f;
        col.isTrigger = true;
        pickup.AddComponent<PowerUp>();
        var wall = new GameObject("wall") { tag = Constants.ROCK_COLLIDER_TAG };
        wall.transform.position = at;
        wall.AddComponent<BoxCollider2D>().size = new Vector2(0.6f, 0.6f);
    }

    [Theory]
    [InlineData("Restart")]
    [InlineData("CoinContinue")]
    public void A_pickup_touched_in_the_crash_step_does_not_reach_the_next_run(string button)
    {
        using var host = TestPlayField.Menu();
        PreferenceHelper.SetCoins(10);
        GoLive(host);
        TestPlayField.RocksOff();
        WallAndPickupOnTheSaucer();
        host.RunUntil(() => GameEndView.GetInstance()!.IsVisible, 2);
        Assert.Equal(PowerUpStatus.Deactive, Gm.PowerUpEnum);
        int taken = host.Log.Count(l => l.Message == "power-up taken");

        host.Press(GameEndView.GetInstance()!, button);
        host.RunUntil(() => InputManger.PlayerInput, 1);
        host.Run(1);
        Assert.Equal(taken, host.Log.Count(l => l.Message == "power-up taken"));
        Assert.Equal(PowerUpStatus.Deactive, Gm.PowerUpEnum);
        Assert.Equal(6f, Gm.CurrentParallaxEffect!.Speed());
    }

    [Fact]
    public void Coins_and_pickups_touched_while_play_is_not_live_pay_nothing()
    {
        using var host = TestPlayField.Menu();
        PreferenceHelper.SetCoins(5);
        GoLive(host);
        TestPlayField.RocksOff();
        host.Press(GamePlayView.GetInstance()!, "Pause");
        var at = Gm.CurrentUFO!.transform.position;
        var coin = Gm.CurrentParallaxEffect!.background[0].GetComponentInChildren<Coin>()!;
        coin.transform.position = at;
        var pickup = Gm.CurrentParallaxEffect!.background[0].GetComponentInChildren<PowerUp>(includeInactive: true)!;
        pickup.gameObject.SetActive(true);
        pickup.transform.position = at;
        host.Run(0.5f);
        Assert.Equal(5, PreferenceHelper.GetCoins());
        Assert.Equal(PowerUpStatus.Deactive, Gm.PowerUpEnum);
        Assert.DoesNotContain(host.Log, l => l.Message == "power-up taken");
    }

    [Fact]
    public void A_launch_with_theme_index_one_pays_no_coin_before_any_run()
    {
        using var host = VantrelGame.CreateHeadlessHost(registerScenes: () =>
        {
            VantrelGame.RegisterScenes();
            PreferenceHelper.SetTheme(ThemeName.theme2);
        });
        host.Run(3);
        Assert.Equal(ThemeName.theme2, PreferenceHelper.GetCurrentTheme());
        Assert.Equal(0, PreferenceHelper.GetCoins());
        Assert.DoesNotContain(host.HeadlessAudio!.Played, p => p.Clip == "CoinCollect");
    }

    [Fact]
    public void A_key_let_go_while_the_pointer_holds_a_climb_keeps_the_climb()
    {
        using var host = TestPlayField.Menu();
        GoLive(host);
        var body = Gm.CurrentUFO!.GetComponent<Rigidbody2D>()!;
        float speed = Gm.CurrentUFO!.playerSpeed;
        host.PointerDown(640, 400); host.Frame();
        host.PointerMove(640, 380); host.Frame();
        host.KeyDown(KeyCode.UpArrow); host.Frame();
        Assert.Equal(new Vector2(0, speed), body.velocity);
        host.KeyUp(KeyCode.UpArrow); host.Frame();
        Assert.Equal(new Vector2(0, speed), body.velocity);   // the drag still climbs
        host.KeyDown(KeyCode.DownArrow); host.Frame();
        host.KeyUp(KeyCode.DownArrow); host.Frame();
        Assert.Equal(new Vector2(0, speed), body.velocity);
        host.PointerUp(640, 380); host.Frame();
        Assert.Equal(Vector2.Zero, body.velocity);            // and the release still stops it
    }
}
