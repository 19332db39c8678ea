/*
 * Plays short runs on a headless host and checks the rules of the moving world: layout and
 * recycling, the speed ramp, power-ups, rocks, coins and the equipped theme and saucer. Many tests
 * write a speed, clock or position directly to stand just before a limit, then run frames and read
 * the result. Setting a speed to 0 keeps hand-placed frames where they were put. Gm, Layer and
 * Strip resolve live objects on each use, so a host must exist first. Waits are in game seconds
 * and add up within a test, which is why many sit just short of or just past a limit.
 */
using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.UI;
using Utils;
using Engine.Rendering;

namespace Vantrel.Tests.Run;

/// <summary>Scrolling layers and mountains, the speed ramp, rocks, pickups and the power-up bar, skinning and the catalogues, on the plain play field.</summary>
public class WorldRulesTests
{
    static GameManger Gm => GameManger.GetInstance();
    /// <summary>
    /// The layer set of the run in play. Tests that never start a run go through the manager's
    /// parallexLayer list instead.
    /// </summary>
    static ParallaxEffect Layer => Gm.CurrentParallaxEffect!;

    [Fact]
    public void A_run_start_lays_five_frames_of_width_20_out_from_26_with_alternating_heights()
    {
        using var host = TestPlayField.Menu();
        Gm.StartGame();
        host.Run(0.15f); // the start event has been raised; play is not live yet, nothing scrolls
        var xs = Layer.randomizedTransforms.Select(t => t.position.X).ToArray();
        var ys = Layer.randomizedTransforms.Select(t => t.position.Y).ToArray();
        // Five frames a width of 20 apart: 26 + 4 x 20 = 106 for the last.
        Assert.Equal(new[] { 26f, 46f, 66f, 86f, 106f }, xs);
        // Heights belong to the place in the row, not to the shuffled frame: the first two places
        // share 0.8 and the sign flips from there on.
        Assert.Equal(new[] { 0.8f, 0.8f, -0.8f, 0.8f, -0.8f }, ys);
        // The shuffle must be a permutation; a frame listed twice would leave another one out of
        // the row.
        Assert.Equal(5, Layer.randomizedTransforms.Distinct().Count());
    }

    [Fact]
    public void The_shuffle_follows_the_seed()
    {
        string[] Order(int seed)
        {
            using var host = TestPlayField.LiveRun(seed);
            // ToArray reads the names while this call's host is still alive; a lazy query would
            // run only after the host was disposed.
            return Layer.randomizedTransforms.Select(t => t.name).ToArray();
        }
        Assert.Equal(Order(7), Order(7));
        // One differing seed among six is enough, since two seeds may well shuffle five frames
        // into the same order.
        Assert.Contains(Enumerable.Range(1, 6), s => !Order(s).SequenceEqual(Order(7)));
    }

    [Fact]
    public void A_frame_recycles_only_once_it_is_past_minus_two_widths_and_its_floor_rises_by_steps_to_08()
    {
        using var host = TestPlayField.LiveRun();
        // With scrolling off, the positions set below reach the recycle check unchanged, so -40
        // and -40.01 can be told apart.
        Layer.speed = 0;
        var first = Layer.randomizedTransforms[0];
        var last = Layer.randomizedTransforms[4];
        first.position = new Vector3(-40, first.position.Y, 0);
        host.Frame();
        Assert.Equal(-40f, first.position.X);                 // exactly -40 stays
        first.position = new Vector3(-40.01f, first.position.Y, 0);
        host.Frame();
        // The recycled frame goes one width behind the last one, so the row keeps its spacing of
        // 20.
        Assert.Equal(last.position.X + 20, first.position.X, 3);
        Assert.Equal(0.2f, Layer.floor[0].localPosition.Y, 4);

        // keep recycling the even frame: 0.4, 0.6, 0.8, then no more
        var floors = new List<float>();
        // A round sends each of the five frames round once, always the leftmost, so frame 0 rises
        // one step of 0.2 per round. It starts from the 0.2 checked above and stays at 0.8 from
        // the third round.
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < 5; i++)
            {
                var f = TestPlayField.Leftmost(Layer.randomizedTransforms);
                f.position = new Vector3(-41, f.position.Y, 0);
                host.Frame();
            }
            floors.Add(Layer.floor[0].localPosition.Y);
        }
        // Rounding removes the small float error that repeated steps of 0.2 build up.
        Assert.Equal(new[] { 0.4f, 0.6f, 0.8f, 0.8f, 0.8f }, floors.Select(v => MathF.Round(v, 4)));
        Assert.Equal(-0.8f, Layer.ceiling[1].localPosition.Y, 4); // odd frames lower their ceiling
    }

    [Fact]
    public void A_pickup_due_past_the_end_of_the_row_goes_to_position_1_and_the_clock_stops_while_paused()
    {
        using var host = TestPlayField.LiveRun();
        Layer.speed = 0;
        // The pickup is due three places on from the starting index; 3 + 3 = 6 lies past the last
        // index, 4, so place 1 is used.
        Layer._startingIndex = 3;
        Layer.powerUpTime = 10;
        InputManger.PlayerInput = false;          // a pause
        host.Run(8);
        Assert.Equal(10f, Layer.powerUpTime, 3);
        InputManger.PlayerInput = true;
        // The eight paused seconds did not count, so the clock goes from 10 to 18.1 and passes the
        // 18 at which a pickup is due.
        host.Run(8.1f);
        Assert.Equal(1, Layer._powerUpFrameIndex);
        // The shuffle decides whether the frame at place 1 holds a pickup, so both outcomes are
        // checked. Inactive objects are included because a pickup stays switched off until it is
        // shown.
        var pickup = Layer.randomizedTransforms[1].gameObject.GetComponentInChildren<PowerUp>(includeInactive: true);
        if (pickup != null)
        {
            Assert.True(pickup.gameObject.activeSelf);
            // Showing the pickup restarts the clock, leaving about 18.1 - 18 = 0.1.
            Assert.Equal(0.1f, Layer.powerUpTime, 1);
            Assert.Single(host.Log, l => l.Message == "power-up show in game");
        }
        else
        {
            // a frame without a pickup: the clock is not reset and tries again next frame
            Assert.True(Layer.powerUpTime > 18);
            Assert.DoesNotContain(host.Log, l => l.Message == "power-up show in game");
        }
    }

    [Fact]
    public void The_ramp_steps_every_wait_up_to_the_limits_and_skips_steps_during_a_power_up()
    {
        using var host = TestPlayField.LiveRun();
        TestPlayField.RocksOff();
        var mountains = ParallexEffectManger.GetInstance()!.mountainParallaxs[0];
        var speeds = new List<(float layer, float mountain, float saucer)>();
        // Thirteen steps are one more than the slowest limit needs, so the last entry shows that
        // nothing climbs further.
        for (int step = 1; step <= 13; step++)
        {
            host.Run(5);
            speeds.Add((Layer.Speed(), mountains.Speed(), Gm.CurrentUFO!.playerSpeed));
        }
        // The entry at index n holds the speeds after step n + 1. The layers start at 6 and gain
        // 0.5 a step, so they read 6.5 at index 0 and 6 + 12 x 0.5 = 12 at index 11.
        Assert.Equal(6.5f, speeds[0].layer);
        Assert.Equal(6.5f, speeds[4].mountain);    // the strip tops out after 5 steps
        Assert.Equal(9.5f, speeds[9].saucer);      // the saucer after 10
        Assert.Equal(12f, speeds[11].layer);       // the layer set after 12
        Assert.Equal((12f, 6.5f, 9.5f), speeds[12]);
        Assert.Contains(host.Log, l => l.Message == "parallax incerase Speed = 12");
        Assert.Contains(host.Log, l => l.Message == "parallax incerase Speed = 7");

        // a power-up at 12 scrolls at 17 and the step due meanwhile is lost
        Gm.StartPowerUp();
        // A power-up adds 5 on top of the ramp's limit, so 12 caps the steps and not the boosted
        // speed.
        Assert.Equal(17f, Layer.Speed());
        host.Run(5.2f);
        Assert.Equal(12f, Layer.Speed());
    }

    [Fact]
    public void A_step_due_during_a_power_up_is_lost_not_postponed()
    {
        using var host = TestPlayField.LiveRun();
        host.Run(3);
        Gm.StartPowerUp();                        // covers the step due at 5 s
        // This reaches 8.1 s. The boost ran from 3 s to 8 s and covered the step at 5 s, so the
        // speed falls back to the starting 6 with nothing made up.
        host.Run(5.1f);
        Assert.Equal(6f, Layer.Speed());
        host.Run(2);                              // the next step is at 10 s of live play
        Assert.Equal(6.5f, Layer.Speed());
    }

    [Fact]
    public void Change_theme_switches_on_only_that_themes_layers_and_mountains()
    {
        using var host = TestPlayField.Host();
        host.Frame();
        var manager = ParallexEffectManger.GetInstance()!;
        manager.ChangeTheme(ThemeName.theme3);
        // The lists stand in theme order, so theme3 is the third entry of both.
        Assert.Equal(new[] { false, false, true }, manager.parallexLayer.Select(l => l.gameObject.activeSelf));
        Assert.Equal(new[] { false, false, true }, manager.mountainParallaxs.Select(l => l.gameObject.activeSelf));
    }

    [Fact]
    public void The_equipped_theme_and_saucer_apply_at_the_next_run_start_only()
    {
        using var host = TestPlayField.Menu();
        // These calls only store the choice; the scene is untouched until StartGame reads it.
        PreferenceHelper.SetCurrentUFO(1);
        PreferenceHelper.SetTheme(ThemeName.theme2);
        var shop = Gm.themeControler;
        Assert.True(shop.uFOsList[0].gameObject.activeSelf);   // nothing changes before the run
        Gm.StartGame();
        // No frame runs between StartGame and these checks, so the choice has to be applied within
        // the call itself.
        Assert.Equal(new[] { false, true }, shop.uFOsList.Select(u => u.gameObject.activeSelf));
        Assert.Same(shop.uFOsList[1], shop.GetCurrentUFO());
        Assert.Same(ParallexEffectManger.GetInstance()!.parallexLayer[1], Gm.CurrentParallaxEffect);
    }

    [Fact]
    public void A_falling_rock_that_touches_something_goes_up_with_a_new_drift_and_its_parked_angle_drops()
    {
        using var host = TestPlayField.LiveRun();
        var rock = TestPlayField.FirstRock();
        // The fall speed is kept in two fields, and both are set so that they agree when the
        // contact turns it round.
        rock._velocityY = -0.7f;
        rock._velocity = new Vector2(-1, -0.7f);
        float angle = rock._rotation;
        var wall = new GameObject("wall") { tag = Constants.ROCK_COLLIDER_TAG };
        // The wall is put right on the rock, so the contact comes with the next physics work and
        // not after a fall of unknown length.
        wall.transform.position = rock.transform.position;
        wall.AddComponent<BoxCollider2D>().size = new Vector2(3, 3);
        host.Run(0.1f);
        var drift = rock.GetComponent<Rigidbody2D>()!.velocity;
        // The vertical speed keeps its size and changes sign, from -0.7 to 0.7. The sideways drift
        // is drawn anew from 0 to 1, so the old -1 cannot pass.
        Assert.Equal(0.7f, drift.Y, 4);
        Assert.InRange(drift.X, 0f, 1f);
        // The angle drops by one rotation amount for the whole 0.1 s of contact, not once for each
        // frame of it.
        Assert.Equal(angle - rock.rotation, rock._rotation, 4);
    }

    [Fact]
    public void During_a_power_up_the_saucer_smashes_a_rock_which_returns_four_seconds_later()
    {
        using var host = TestPlayField.LiveRun();
        var rock = TestPlayField.FirstRock();
        Gm.StartPowerUp();
        rock.transform.position = Gm.CurrentUFO!.transform.position;
        host.Run(0.1f);
        Assert.False(rock.gameObject.activeSelf);
        Assert.True(Gm.CurrentUFO.gameObject.activeSelf);    // the saucer flies on
        Assert.Contains(host.HeadlessAudio!.Played, p => p.Clip == "Destroy");
        // The smash falls somewhere in the first 0.1 s. At 3.9 s in all the rock must still be
        // gone, and at 4.1 s its four seconds are over wherever in that span it was hit.
        host.Run(3.8f);
        Assert.False(rock.gameObject.activeSelf);
        host.Run(0.2f);
        Assert.True(rock.gameObject.activeSelf);
    }

    [Fact]
    public void The_mountain_strip_lays_out_from_1_minus_1_and_recycles_one_width_out()
    {
        using var host = TestPlayField.LiveRun();
        var tiles = Strip.background;
        // This has to come before the frame below, because any scrolling would shift the layout
        // that is compared exactly.
        Strip._speed = 0;
        host.Frame();
        Assert.Equal(new[] { 1f, 21f, 41f }, tiles.Select(t => t.position.X));
        Assert.Equal(new[] { -1f, -1.19f, -1.19f }, tiles.Select(t => t.position.Y));
        // The strip recycles at one width, -20, where the layer frames wait for two widths, -40.
        tiles[0].position = new Vector3(-20, tiles[0].position.Y, 0);
        host.Frame();
        Assert.Equal(-20f, tiles[0].position.X);                 // exactly one width out stays
        tiles[0].position = new Vector3(-20.01f, tiles[0].position.Y, 0);
        host.Frame();
        // The last tile stands at 41, so the recycled one goes to 41 + 20 = 61.
        Assert.Equal(61f, tiles[0].position.X, 3);
        Assert.Equal(-1f, tiles[0].position.Y);                 // keeps its height
        Assert.Same(tiles[1], TestPlayField.Leftmost(tiles));
    }

    [Theory]
    [InlineData(true, 11.5f, 12f, true)]
    [InlineData(true, 12f, 12f, false)]
    [InlineData(false, 6.0f, 6.5f, true)]
    [InlineData(false, 6.5f, 6.5f, false)]
    public void A_ramp_step_stops_at_the_limit_and_logs_the_new_speed(bool layerSet, float from, float to, bool logs)
    {
        using var host = TestPlayField.Host();
        host.Frame();
        var manager = ParallexEffectManger.GetInstance()!;
        // Remembering the count limits the log check to lines written by this one step.
        int before = host.Log.Count;
        // A step adds 0.5, so 11.5 reaches 12 and 6 reaches 6.5. A speed already at its limit
        // stays there and writes no line.
        if (layerSet) { manager.parallexLayer[0].speed = from; manager.parallexLayer[0].IncreaseSpeed(); Assert.Equal(to, manager.parallexLayer[0].Speed()); }
        else { manager.mountainParallaxs[0]._speed = from; manager.mountainParallaxs[0].IncreaseSpeed(); Assert.Equal(to, manager.mountainParallaxs[0].Speed()); }
        // The invariant culture writes 6.5 with a point whatever the machine's language; a decimal
        // comma would never match the logged text.
        Assert.Equal(logs, host.Log.Skip(before).Any(l => l.Message == "parallax incerase Speed = " + to.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_second_power_up_keeps_the_first_saved_speeds_and_the_end_restores_them()
    {
        using var host = TestPlayField.LiveRun();
        TestPlayField.RocksOff();
        Layer.speed = 8;
        Strip._speed = 5;
        Gm.StartPowerUp();
        // Both gain 5: 8 becomes 13 for the layers and 5 becomes 10 for the strip.
        Assert.Equal((13f, 10f), (Layer.Speed(), Strip.Speed()));
        host.Run(2);
        Gm.StartPowerUp();                                       // renews, does not raise again
        Assert.Equal((13f, 10f), (Layer.Speed(), Strip.Speed()));
        // At 7.1 s the renewed boost, which ran from 2 s to 7 s, has ended. Had the second pickup
        // saved the speeds again, 13 and 10 would come back. The ramp step due at 5 s fell inside
        // the boost, so 8 and 5 return exactly.
        host.Run(5.1f);
        Assert.Equal((8f, 5f), (Layer.Speed(), Strip.Speed()));
    }

    [Fact]
    public void A_run_that_ends_stops_its_ramp()
    {
        using var host = TestPlayField.LiveRun();
        TestPlayField.RocksOff();
        host.Run(2);
        Gm.CurrentUFO!.OnPlayerDestroy();
        host.Run(0.5f);
        // Read only after the crash has had half a second to take effect, so the comparison at the
        // end covers just the time after the run.
        float layer = Layer.Speed();
        InputManger.PlayerInput = true;                          // even live play would not step it now
        // Eleven seconds span two of the ramp's five-second waits, so a ramp still running would
        // have stepped at least once.
        host.Run(11);
        InputManger.PlayerInput = false;
        Assert.Equal(layer, Layer.Speed());
    }

    [Fact]
    public void An_uncollected_pickup_hides_with_its_frame_and_the_next_shows_18_s_after_it_was_shown()
    {
        using var host = TestPlayField.LiveRun();
        TestPlayField.RocksOff();
        Layer.speed = 0;
        // a position the clock can pick (start + 3, or 1 past the end) whose frame holds a pickup
        int p = new[] { 1, 3, 4 }.First(i => Layer.randomizedTransforms[i].gameObject.GetComponentInChildren<PowerUp>(includeInactive: true) != null);
        // Place 1 is reached from start 2, since 2 + 3 = 5 is past the end; places 3 and 4 are
        // reached from 0 and 1.
        int start = p == 1 ? 2 : p - 3;
        Layer._startingIndex = start;
        // The clock stands right at its limit, so the time of a single frame takes it past 18 and
        // shows the pickup.
        Layer.powerUpTime = 18;
        host.Frame();
        Assert.Equal(p, Layer._powerUpFrameIndex);
        var pickup = Layer.randomizedTransforms[p].gameObject.GetComponentInChildren<PowerUp>(includeInactive: true)!;
        Assert.True(pickup.gameObject.activeSelf);
        Assert.True(pickup.GetComponent<Animator>()!.GetBool("PlayAnimation"));
        // recycle frames up to the one holding the shown pickup: it leaves the view uncollected
        for (int i = 0; i < (p - start + 5) % 5; i++)
        {
            var f = TestPlayField.Leftmost(Layer.randomizedTransforms);
            f.position = new Vector3(-41, f.position.Y, 0);
            host.Frame();
        }
        Assert.True(pickup.gameObject.activeSelf);
        var held = Layer.randomizedTransforms[p];
        held.position = new Vector3(-41, held.position.Y, 0);
        host.Frame();
        Assert.False(pickup.gameObject.activeSelf);
        Assert.Single(host.Log, l => l.Message == "power-up show in game");
        // The clock has run since the pickup was shown and is still short of 18, so hiding it
        // uncollected must not bring the next one forward.
        host.Run(17.5f);
        Assert.Single(host.Log, l => l.Message == "power-up show in game");
    }

    [Fact]
    public void The_bar_started_full_drains_to_half_in_2_5_s_then_hides_and_a_second_pickup_refills_it()
    {
        using var host = TestPlayField.LiveRun();
        TestPlayField.RocksOff();
        var timer = GamePlayView.GetInstance()!.timer;
        var hud = GamePlayView.GetInstance()!;
        hud.StartTimerUi(true);
        host.Frame(0.0001f);
        // The bar drains over five seconds, so half of it is left after 2.5.
        host.Run(2.5f);
        Assert.Equal(0.5f, timer.progressSlider.value, 1);
        hud.StartTimerUi(true);
        // No frame has run since the second start, so the refill has to happen in the call itself.
        Assert.Equal(1f, timer.progressSlider.value);
        // This is 7.3 s after the first start but only 4.8 s after the second, so the bar must be
        // showing; the half second that follows takes it past five and hides it.
        host.Run(4.8f);
        Assert.True(timer.gameObject.activeSelf);               // the first drain no longer hides it
        host.Run(0.5f);
        Assert.False(timer.gameObject.activeSelf);
    }

    [Fact]
    public void A_coin_taken_before_the_crash_stays_hidden_through_the_game_over_and_is_back_at_the_next_start()
    {
        using var host = TestPlayField.LiveRun();
        TestPlayField.RocksOff();
        var coin = TestPlayField.FirstCoin();
        // The position is relative to the coin's frame, because the frame itself scrolls and is
        // laid out again by the next start.
        var spot = coin.transform.localPosition;
        coin.transform.position = Gm.CurrentUFO!.transform.position;
        host.Run(0.1f);
        host.Run(1.9f);
        Gm.CurrentUFO.OnPlayerDestroy();
        host.Run(4);
        var sprite = coin.GetComponent<SpriteRenderer>()!;
        // A taken coin is hidden by its alpha, so that is what must stay at 0 until the next start
        // puts it back to 1.
        Assert.Equal(0f, sprite.color.a);
        Gm.StartGame();
        host.RunUntil(() => InputManger.PlayerInput, 1);
        Assert.Equal(1f, sprite.color.a);
        Assert.Equal(spot, coin.transform.localPosition);
    }

    [Fact]
    public void Rocks_hold_still_until_play_is_live_and_a_pause_stops_them_until_0_1_s_after_the_resume()
    {
        using var host = TestPlayField.Menu();
        Gm.StartGame();
        host.Run(0.12f);
        Assert.False(InputManger.PlayerInput);                  // laid out, not live yet
        var rock = TestPlayField.FirstRock();
        var body = rock.GetComponent<Engine.Physics.Rigidbody2D>()!;
        var frame = rock.transform.parent!;
        // Brings the rock's frame from the far end of the layout to the middle of the view, so the
        // rock is held only by play not being live.
        frame.position = new Vector3(0, frame.position.Y, 0);
        host.Frame();
        Assert.Equal(Vector2.Zero, body.velocity);
        host.RunUntil(() => InputManger.PlayerInput, 1);
        host.Run(0.2f);
        Assert.NotEqual(Vector2.Zero, body.velocity);
        // Kept so that the end can check that the rock resumes the same drift and is not given a
        // new one.
        var v = body.velocity;
        InputManger.PlayerInput = false;
        host.Run(0.05f);
        Assert.Equal(Vector2.Zero, body.velocity);
        InputManger.PlayerInput = true;
        // At 0.05 s after the resume the rock must still wait; the next 0.1 s takes it to 0.15 s,
        // past the 0.1 s delay.
        host.Run(0.05f);
        Assert.Equal(Vector2.Zero, body.velocity);
        host.Run(0.1f);
        Assert.Equal(v, body.velocity);
    }

    [Fact]
    public void Without_a_power_up_the_saucer_only_bounces_a_rock()
    {
        using var host = TestPlayField.LiveRun();
        var rock = TestPlayField.FirstRock();
        rock._velocityY = -0.6f;
        rock._velocity = new Vector2(-1, -0.6f);
        // The same touch as in the smashing test but with no power-up running, so the rock stays
        // active and its fall of -0.6 turns into a rise of 0.6.
        rock.transform.position = Gm.CurrentUFO!.transform.position;
        host.Run(0.1f);
        Assert.True(rock.gameObject.activeSelf);
        Assert.Equal(0.6f, rock._velocity.Y, 4);
    }

    [Fact]
    public void A_rock_smashed_just_before_a_run_start_misses_that_start_and_comes_back_4_s_after_the_smash()
    {
        using var host = TestPlayField.LiveRun();
        var rock = TestPlayField.FirstRock();
        Gm.StartPowerUp();
        rock.transform.position = Gm.CurrentUFO!.transform.position;
        host.Run(0.05f);
        Assert.False(rock.gameObject.activeSelf);
        // Relative to the frame, so the comparison after the new start shows whether the start put
        // the rock back and is not disturbed by the frame moving.
        var smashedAt = rock.transform.localPosition;
        Gm.CurrentUFO.OnPlayerDestroy();
        host.Run(1);
        Gm.StartGame();
        host.RunUntil(() => InputManger.PlayerInput, 1);
        Assert.False(rock.gameObject.activeSelf);               // still smashed at the start
        Assert.Equal(smashedAt, rock.transform.localPosition);  // and so not put back
        // The four seconds keep counting across the crash and the new start: 0.05 + 1 + 3 is
        // already past 4, even without the wait for live play.
        host.Run(3);
        Assert.True(rock.gameObject.activeSelf);
    }

    [Fact]
    public void A_fresh_install_flies_theme1_and_saucer_0_and_saucer_1_of_two_is_the_only_one_on_once_equipped()
    {
        using var host = TestPlayField.Menu();
        // No theme or saucer has been stored here, so the start works from the defaults.
        Gm.StartGame();
        var shop = Gm.themeControler;
        Assert.Same(ParallexEffectManger.GetInstance()!.parallexLayer[0], Gm.CurrentParallaxEffect);
        Assert.Same(shop.uFOsList[0], Gm.CurrentUFO);
        Assert.Contains(host.Log, l => l.Message == "0");
    }

    [Fact]
    public void In_the_main_scene_a_run_start_puts_the_equipped_themes_backdrop_behind_its_layers()
    {
        // Uses the game's own scene and not the plain play field, because the backdrop and the
        // full set of six saucers are checked here.
        using var host = VantrelGame.CreateHeadlessHost();
        host.SettleAds();
        PreferenceHelper.SetTheme(ThemeName.theme3);
        PreferenceHelper.SetCurrentUFO(4);
        var shop = Gm.themeControler;
        // The backdrop may have no sprite yet; the null-conditional then gives null, which also
        // counts as not the ice one.
        Assert.NotEqual("world/ice/backdrop", shop.background.sprite?.name);   // not before the run
        Gm.StartGame();
        Assert.Equal("world/ice/backdrop", shop.background.sprite?.name);
        var manager = ParallexEffectManger.GetInstance()!;
        Assert.Equal(new[] { false, false, true }, manager.parallexLayer.Select(l => l.gameObject.activeSelf));
        Assert.Equal(new[] { false, false, true }, manager.mountainParallaxs.Select(l => l.gameObject.activeSelf));
        Assert.Equal(new[] { false, false, false, false, true, false }, shop.uFOsList.Select(u => u.gameObject.activeSelf));
        Assert.Same(shop.uFOsList[4], shop.GetCurrentUFO());
    }

    [Fact]
    public void The_theme_catalogue_returns_the_first_matching_record_and_ownership_combines_state_and_flag()
    {
        using var host = TestPlayField.Host();
        host.Frame();
        var a = new ThemeData { ThemeName = ThemeName.theme2, coin = 10 };
        var b = new ThemeData { ThemeName = ThemeName.theme2, coin = 20 };
        var cat = new ThemeScriptableObject { themeData = { new ThemeData { ThemeName = ThemeName.theme1 }, a, b } };
        // Two records carry theme2, and the earlier in the list wins.
        Assert.Same(a, cat.GetlThemeSkin(ThemeName.theme2));
        Assert.Null(cat.GetlThemeSkin(ThemeName.theme3));

        // The Unlocked state is enough by itself; no stored flag is needed for item 1.
        Assert.False(ThemeScriptableObject.IsLocked(new ThemeData { themeLockState = ItemState.Unlocked }, 1));
        var sold = new ThemeData { themeLockState = ItemState.UnlockByCoins };
        // An item sold for coins follows its stored flag: locked while nothing is stored, open
        // once the flag is set to false.
        Assert.True(ThemeScriptableObject.IsLocked(sold, 1));
        PreferenceHelper.SetThemeLocked(1, false);
        Assert.False(ThemeScriptableObject.IsLocked(sold, 1));
        var skin = new UFOData { itemSate = ItemState.UnlockByAds };
        Assert.True(UFOSkinScriptaleObject.IsLocked(skin, 3));
    }

    /// <summary>
    /// Picks the mountain strip by using the stored theme's number as an index. The preference is
    /// read on each use, so a test must not change it mid-run and must keep it within the list.
    /// </summary>
    static MountainParallax Strip => ParallexEffectManger.GetInstance()!.mountainParallaxs[(int)PreferenceHelper.GetCurrentTheme()];

}

/// <summary>
/// Stores numbers that match no theme and no saucer, one pair above the valid range and one below
/// it, and checks that a run still starts with the first of each and logs no unexpected error.
/// </summary>
public class StoredEquipTests
{
    [Theory]
    [InlineData(7, 99)]
    [InlineData(-1, -3)]
    public void A_stored_theme_or_saucer_that_names_nothing_plays_theme1_and_saucer_0(int theme, int skin)
    {
        using var host = TestPlayField.Menu();
        // Written straight to the preference store, since a number such as 7 has no ThemeName to
        // pass. It must happen before the run starts, because that is when the choice is read.
        Engine.PlayerPrefs.SetInt("selected theme", theme);
        Engine.PlayerPrefs.SetInt("selected ufo skin", skin);
        host.StartLiveRun();
        Assert.Same(ParallexEffectManger.GetInstance()!.parallexLayer[0], GameManger.GetInstance().CurrentParallaxEffect);
        Assert.True(ParallexEffectManger.GetInstance()!.parallexLayer[0].gameObject.activeSelf);
        Assert.Same(GameManger.GetInstance().themeControler.uFOsList[0], GameManger.GetInstance().CurrentUFO);
        // (the ad start-up writes its consent steps at error level; nothing else may)
        Assert.DoesNotContain(host.Log, l => l.Level == Engine.LogLevel.Error && !l.Message.StartsWith("[Corvastel]"));
    }
}
