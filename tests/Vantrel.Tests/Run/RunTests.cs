/*
 * Plays runs in the real main scene on a headless host and checks the run controller's timing,
 * speeds and distance together with the saucer's steering. Most tests bring play live first, then
 * act through pointer, keys or direct calls, advance game time and read the result from the
 * controller, the saucer, the views or the host's log. Input being on is the sign that a run is
 * live: it comes on after the start delay and goes off at a crash or a pause. Some tests write the
 * distance or speed fields directly to reach a state without playing up to it.
 */
using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Utils;
using Services.Vibration;

namespace Vantrel.Tests.Run;

/// <summary>The run controller and the saucer, driven through the real main scene.</summary>
public class RunTests
{
    static GameManger Gm => GameManger.GetInstance();

    /// <summary>
    /// Looked up on each access rather than kept, so a test that continues or restarts a run reads
    /// the controller's current saucer.
    /// </summary>
    static UFO Saucer => GameManger.GetInstance().CurrentUFO!;
    static Rigidbody2D Body => Saucer.GetComponent<Rigidbody2D>()!;

    [Fact]
    public void A_run_shows_the_loading_overlay_for_a_tenth_and_goes_live_two_tenths_after_start()
    {
        using var host = TestPlayField.Host();
        host.Frame();
        GameManger.GetInstance().StartGame();
        // Taken right after the start without running a frame, so both delays below are measured
        // from the start itself. The ranges leave room for the change being seen only at a frame
        // boundary.
        double t0 = Time.timeAsDouble;
        Assert.True(LoadingView.GetInstance()!.IsVisible);
        Assert.False(InputManger.PlayerInput);
        host.RunUntil(() => !LoadingView.GetInstance()!.IsVisible, 1);
        Assert.InRange(Time.timeAsDouble - t0, 0.09, 0.12);
        Assert.False(InputManger.PlayerInput);
        host.RunUntil(() => InputManger.PlayerInput, 1);
        Assert.InRange(Time.timeAsDouble - t0, 0.19, 0.22);
        Assert.Contains(host.Log, l => l.Message == "start game");
    }

    [Fact]
    public void The_crash_ends_the_run_and_the_game_over_screen_shows_the_truncated_distance_a_second_later()
    {
        using var host = TestPlayField.Host();
        host.StartLiveRun();
        host.Run(1);
        var gm = GameManger.GetInstance();
        Assert.True(gm.Distance > 5, "the distance grows while live");
        // A fraction close to the next whole number tells truncation from rounding: 123.9 must
        // give 123 both on the screen and as the stored best, where rounding would give 124.
        gm._distance = 123.9f;
        Saucer.OnPlayerDestroy();
        Assert.False(InputManger.PlayerInput);
        double crash = Time.timeAsDouble;
        host.RunUntil(() => GameEndView.GetInstance()!.IsVisible, 2);
        Assert.InRange(Time.timeAsDouble - crash, 0.98, 1.03);
        Assert.Equal("123", GameEndView.GetInstance()!.scoreText.text);
        Assert.Equal(123, PreferenceHelper.GetHighDistance());
        Assert.Single(host.Log, l => l.Message == "GameEnd");
        Assert.Contains(host.HeadlessAudio!.Played, p => p.Clip == "Destroy");
    }

    [Fact]
    public void Two_fatal_contacts_in_one_step_give_one_end()
    {
        using var host = TestPlayField.Host();
        host.StartLiveRun();
        int ends = 0;
        GameManger.GameEndAction += () => ends++;
        var at = Saucer.transform.position;
        // The boxes are 0.5 wide and only 0.1 apart, both over the saucer, so both touch it in the
        // same physics step. The first contact has to end the run and the second has to be
        // ignored, which is why one contact line and one end are expected.
        for (int i = 0; i < 2; i++)
        {
            var rock = new GameObject("wall" + i) { tag = Constants.ROCK_COLLIDER_TAG };
            rock.transform.position = at + new Vector3(i * 0.1f, 0, 0);
            rock.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        }
        // Longer than the one second between crash and game over, so a second end would have had
        // time to arrive.
        host.Run(1.5f);
        Assert.Equal(1, ends);
        Assert.Single(host.Log, l => l.Message == "GameEnd");
        Assert.Single(host.Log, l => l.Message == "OnCollisionEnter2D ROCK_COLLIDER_TAG");
    }

    [Fact]
    public void A_second_pickup_renews_the_power_up_without_raising_the_speeds_again()
    {
        using var host = TestPlayField.Host();
        host.StartLiveRun();
        var gm = GameManger.GetInstance();
        var layer = gm.CurrentParallaxEffect!;
        float layerSpeed = layer.Speed();
        gm.StartPowerUp();
        Assert.Equal(PowerUpStatus.Active, gm.PowerUpEnum);
        Assert.Equal(layerSpeed + 5, layer.Speed());
        Assert.Equal(6.0f, Saucer.playerSpeed);

        // The second pickup comes 3 s into a 5 s power-up. At 4.9 s after it, 7.9 s after the
        // first, the power-up is still active, so the first timer no longer counts; 0.2 s later
        // the renewed one has run out. The speeds must then drop by a single boost, and completion
        // is logged once.
        host.Run(3);
        gm.StartPowerUp();
        Assert.Equal(layerSpeed + 5, layer.Speed());
        Assert.Equal(6.0f, Saucer.playerSpeed);

        host.Run(4.9f);
        Assert.Equal(PowerUpStatus.Active, gm.PowerUpEnum);
        host.Run(0.2f);
        Assert.Equal(PowerUpStatus.Deactive, gm.PowerUpEnum);
        Assert.Equal(layerSpeed, layer.Speed());
        Assert.Equal(4.5f, Saucer.playerSpeed);
        Assert.Single(host.Log, l => l.Message == "CompletePowerupTime");
    }

    [Fact]
    public void The_end_of_a_power_up_never_takes_the_saucer_below_its_start_speed()
    {
        using var host = TestPlayField.Host();
        host.StartLiveRun();
        var gm = GameManger.GetInstance();
        gm.StartPowerUp();
        // The boost is 1.5 (4.5 to 6.0). Taking it off 5.0 would leave 3.5, so the expected 4.5
        // shows that the start speed acts as a floor.
        Saucer.playerSpeed = 5.0f;
        host.Run(5.1f);
        Assert.Equal(4.5f, Saucer.playerSpeed);
    }

    [Fact]
    public void A_continue_starts_a_fresh_run_at_the_distance_of_the_crash()
    {
        using var host = TestPlayField.Host();
        host.StartLiveRun();
        var gm = GameManger.GetInstance();
        gm._distance = 250.4f;
        Saucer.OnPlayerDestroy();
        host.RunUntil(() => GameEndView.GetInstance()!.IsVisible, 2);
        gm.ContinueGame();
        // The continued run keeps the fraction, unlike the whole number shown on the game-over
        // screen.
        Assert.Equal(250.4f, gm.Distance);
        host.RunUntil(() => InputManger.PlayerInput, 1);
        // Up to 0.1 may be added by the frame in which play goes live.
        Assert.InRange(gm.Distance, 250.4f, 250.5f);
        Assert.True(Saucer.gameObject.activeSelf);
        Assert.Equal(4.5f, Saucer.playerSpeed);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 800)]
    public void The_saucer_starts_six_units_in_from_the_left_edge_of_the_view(int width, int height)
    {
        using var host = TestPlayField.Host(width, height);
        host.StartLiveRun();
        // The view is 10 units high, so its half width is 5 times the aspect ratio. At 1920 by 800
        // the left edge is at -12 and the saucer starts at -6; at 1280 by 720 the edge is at about
        // -8.89 and the start at about -2.89.
        float left = -5f * width / height;
        var p = Saucer.transform.position;
        Assert.Equal(left + 6, p.X, 3);
        Assert.Equal(0.1f, p.Y, 3);
    }

    [Fact]
    public void The_drag_climbs_above_the_touch_down_height_dives_below_it_and_stops_on_release()
    {
        using var host = TestPlayField.Host();
        host.StartLiveRun();
        var body = Body;
        float speed = Saucer.playerSpeed;

        host.PointerDown(640, 400); host.Frame();
        Assert.Equal(Vector2.Zero, body.velocity);                  // held still: no motion

        // Screen y grows downwards, so 380 is above the touch-down height of 400. Only the side of
        // that height matters, not how far the pointer has moved: 20 pixels already give full
        // speed.
        host.PointerMove(640, 380); host.Frame();                     // up the screen by any amount
        Assert.Equal(new Vector2(0, speed), body.velocity);
        host.PointerMove(640, 430); host.Frame();                     // below the touch-down height
        Assert.Equal(new Vector2(0, -speed), body.velocity);
        host.PointerMove(640, 400); host.Frame();                     // exactly back: keeps going the way it went
        Assert.Equal(new Vector2(0, -speed), body.velocity);

        host.PointerUp(640, 400); host.Frame();
        Assert.Equal(Vector2.Zero, body.velocity);
        host.Run(0.5f);
        Assert.Equal(0f, Saucer.transform.localRotationZ, 2);        // levelled out

        // 150 lies below the new reference of 100 but far above the old one of 400, so a dive here
        // proves that the earlier touch was forgotten.
        host.PointerDown(640, 100); host.Frame();                     // a new touch is the new reference
        host.PointerMove(640, 150); host.Frame();
        Assert.Equal(new Vector2(0, -speed), body.velocity);
        host.PointerUp(); host.Frame();
    }

    [Fact]
    public void The_keys_follow_the_same_climb_dive_stop_law()
    {
        using var host = TestPlayField.Host();
        host.StartLiveRun();
        float speed = Saucer.playerSpeed;
        host.KeyDown(KeyCode.UpArrow); host.Frame();
        Assert.Equal(new Vector2(0, speed), Body.velocity);
        // Release and press fall in the same frame, so the direction must flip from climb to dive
        // without a stop between them.
        host.KeyUp(KeyCode.UpArrow); host.KeyDown(KeyCode.S); host.Frame();
        Assert.Equal(new Vector2(0, -speed), Body.velocity);
        host.KeyUp(KeyCode.S); host.Frame();
        Assert.Equal(Vector2.Zero, Body.velocity);
    }

    [Fact]
    public void The_saucer_ignores_the_pointer_and_contacts_while_play_is_not_live()
    {
        using var host = TestPlayField.Host();
        host.Frame();
        GameManger.GetInstance().StartGame();
        // These frames fall inside the 0.2 s before play goes live, when the same upward drag
        // would otherwise start a climb.
        host.PointerDown(640, 400); host.Frame();
        host.PointerMove(640, 300); host.Frame();
        Assert.Equal(Vector2.Zero, Body.velocity);
        host.PointerUp(); host.Frame();
    }

    /// <summary>
    /// At or above the limit the speed stays as it is: 9.7 is neither raised nor pulled back to
    /// 9.5.
    /// </summary>
    [Theory]
    [InlineData(9.0f, 9.5f)]
    [InlineData(9.5f, 9.5f)]
    [InlineData(9.7f, 9.7f)]
    public void A_speed_step_adds_a_half_only_below_the_limit(float from, float to)
    {
        using var host = TestPlayField.LiveRun();
        Gm.CurrentUFO!.playerSpeed = from;
        Gm.PlayerSpeedIncresase();
        Assert.Equal(to, Gm.CurrentUFO.playerSpeed);
    }

    [Fact]
    public void A_power_up_that_runs_out_during_a_pause_ends_there_and_play_resumes_at_the_saved_speeds()
    {
        using var host = TestPlayField.LiveRun();
        var layer = Gm.CurrentParallaxEffect!;
        float saved = layer.Speed();
        Gm.StartPowerUp();
        host.Run(1);
        GamePlayView.GetInstance()!.OnPauseButtonClick();
        Assert.False(InputManger.PlayerInput);
        // One second before the pause plus five during it exceeds the power-up's 5 s, so its clock
        // has to keep running while play is held.
        host.Run(5);
        Assert.Equal(PowerUpStatus.Deactive, Gm.PowerUpEnum);
        Assert.Single(host.Log, l => l.Message == "CompletePowerupTime");
        PauseView.GetInstance()!.OnResumButtonClick();
        host.RunUntil(() => InputManger.PlayerInput, 1);
        // The saved value was read before the pickup, so a resume that brought back the boosted
        // speeds would fail here.
        Assert.Equal(saved, layer.Speed());
        Assert.Equal(GameManger.PLAYER_STARTING_SPEED, Gm.CurrentUFO!.playerSpeed);
    }

    [Fact]
    public void A_climb_never_stopped_ends_at_the_ceiling_even_during_a_power_up()
    {
        using var host = TestPlayField.LiveRun();
        host.Run(2.5f);                            // the first frames have come in under the saucer
        Gm.StartPowerUp();
        host.PointerDown(640, 400); host.Frame();
        host.PointerMove(640, 390);
        // The pointer is never released, so the climb goes on until the ceiling contact switches
        // input off. The 3 s bound is shorter than the power-up's 5 s, which keeps the boost on at
        // the moment of contact.
        host.RunUntil(() => !InputManger.PlayerInput, 3);
        host.PointerUp();
        Assert.False(Gm.CurrentUFO!.gameObject.activeSelf);
        Assert.Contains(host.Log, l => l.Message == "OnCollisionEnter2D ROCK_COLLIDER_TAG");
        host.RunUntil(() => GameEndView.GetInstance()!.IsVisible, 2);
    }
}
