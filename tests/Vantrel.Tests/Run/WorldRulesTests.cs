using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.UI;
using Utils;

namespace Vantrel.Tests.Run;

/// <summary>Scrolling layers, the speed ramp, rocks, pickups, the wallet and skinning, on the plain play field.</summary>
public class WorldRulesTests
{
    static GameManger Gm => GameManger.GetInstance();
    static ParallaxEffect Layer => Gm._currentParallaxEffect!;

    [Fact]
    public void A_run_start_lays_five_frames_of_width_20_out_from_26_with_alternating_heights()
    {
        using var host = TestPlayField.Host();
        RunTests.Settle(host);
        Gm.StartGame();
        host.Run(0.15f); // the start event has been raised; play is not live yet, nothing scrolls
        var xs = Layer.randomizedTransforms.Select(t => t.position.X).ToArray();
        var ys = Layer.randomizedTransforms.Select(t => t.position.Y).ToArray();
        Assert.Equal(new[] { 26f, 46f, 66f, 86f, 106f }, xs);
        Assert.Equal(new[] { 0.8f, 0.8f, -0.8f, 0.8f, -0.8f }, ys);
        Assert.Equal(5, Layer.randomizedTransforms.Distinct().Count());
    }

    [Fact]
    public void The_shuffle_follows_the_seed()
    {
        string[] Order(int seed)
        {
            using var host = TestPlayField.LiveRun(seed);
            return Layer.randomizedTransforms.Select(t => t.name).ToArray();
        }
        Assert.Equal(Order(7), Order(7));
        Assert.Contains(Enumerable.Range(1, 6), s => !Order(s).SequenceEqual(Order(7)));
    }

    [Fact]
    public void A_frame_recycles_only_once_it_is_past_minus_two_widths_and_its_floor_rises_by_steps_to_08()
    {
        using var host = TestPlayField.LiveRun();
        Layer.speed = 0;
        var first = Layer.randomizedTransforms[0];
        var last = Layer.randomizedTransforms[4];
        first.position = new Vector3(-40, first.position.Y, 0);
        host.Frame();
        Assert.Equal(-40f, first.position.X);                 // exactly -40 stays
        first.position = new Vector3(-40.01f, first.position.Y, 0);
        host.Frame();
        Assert.Equal(last.position.X + 20, first.position.X, 3);
        Assert.Equal(0.2f, Layer.floor[0].localPosition.Y, 4);

        // keep recycling the even frame: 0.4, 0.6, 0.8, then no more
        var floors = new List<float>();
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < 5; i++)
            {
                var f = Layer.randomizedTransforms[Layer._startingIndex];
                f.position = new Vector3(-41, f.position.Y, 0);
                host.Frame();
            }
            floors.Add(Layer.floor[0].localPosition.Y);
        }
        Assert.Equal(new[] { 0.4f, 0.6f, 0.8f, 0.8f, 0.8f }, floors.Select(v => MathF.Round(v, 4)));
        Assert.Equal(-0.8f, Layer.ceiling[1].localPosition.Y, 4); // odd frames lower their ceiling
    }

    [Fact]
    public void A_pickup_due_past_the_end_of_the_row_goes_to_position_1_and_the_clock_stops_while_paused()
    {
        using var host = TestPlayField.LiveRun();
        Layer.speed = 0;
        Layer._startingIndex = 3;
        Layer.powerUpTime = 10;
        InputManger.PlayerInput = false;          // a pause
        host.Run(8);
        Assert.Equal(10f, Layer.powerUpTime, 3);
        InputManger.PlayerInput = true;
        host.Run(8.1f);
        Assert.Equal(1, Layer._powerUpFrameIndex);
        var pickup = Layer.randomizedTransforms[1].gameObject.GetComponentInChildren<PowerUp>(includeInactive: true);
        if (pickup != null)
        {
            Assert.True(pickup.gameObject.activeSelf);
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
        var mountains = ParallexEffectManger._instance!.mountainParallaxs[0];
        var speeds = new List<(float layer, float mountain, float saucer)>();
        for (int step = 1; step <= 13; step++)
        {
            host.Run(5);
            speeds.Add((Layer.Speed(), mountains.Speed(), Gm._currentUFO!.playerSpeed));
        }
        Assert.Equal(6.5f, speeds[0].layer);
        Assert.Equal(6.5f, speeds[4].mountain);    // the strip tops out after 5 steps
        Assert.Equal(9.5f, speeds[9].saucer);      // the saucer after 10
        Assert.Equal(12f, speeds[11].layer);       // the layer set after 12
        Assert.Equal((12f, 6.5f, 9.5f), speeds[12]);
        Assert.Contains(host.Log, l => l.Message == "parallax incerase Speed = 12");
        Assert.Contains(host.Log, l => l.Message == "parallax incerase Speed = 7");

        // a power-up at 12 scrolls at 17 and the step due meanwhile is lost
        Gm.StartPowerUp();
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
        var manager = ParallexEffectManger._instance!;
        manager.ChangeTheme(ThemeName.theme3);
        Assert.Equal(new[] { false, false, true }, manager.parallexLayer.Select(l => l.gameObject.activeSelf));
        Assert.Equal(new[] { false, false, true }, manager.mountainParallaxs.Select(l => l.gameObject.activeSelf));
    }

    [Fact]
    public void The_equipped_theme_and_saucer_apply_at_the_next_run_start_only()
    {
        using var host = TestPlayField.Host();
        RunTests.Settle(host);
        PreferenceHelper.SetCurrentUFO(1);
        PreferenceHelper.SetTheme(ThemeName.theme2);
        var shop = Gm.themeControler;
        Assert.True(shop.uFOsList[0].gameObject.activeSelf);   // nothing changes before the run
        Gm.StartGame();
        Assert.Equal(new[] { false, true }, shop.uFOsList.Select(u => u.gameObject.activeSelf));
        Assert.Same(shop.uFOsList[1], shop.GetCurrentUFO());
        Assert.Same(ParallexEffectManger._instance!.parallexLayer[1], Gm._currentParallaxEffect);
    }

    [Fact]
    public void A_falling_rock_that_touches_something_goes_up_with_a_new_drift_and_its_parked_angle_drops()
    {
        using var host = TestPlayField.LiveRun();
        var rock = Object.FindRock();
        rock._velocityY = -0.7f;
        rock._velocity = new Vector2(-1, -0.7f);
        float angle = rock._rotation;
        var wall = new GameObject("wall") { tag = Constants.ROCK_COLLIDER_TAG };
        wall.transform.position = rock.transform.position;
        wall.AddComponent<BoxCollider2D>().size = new Vector2(3, 3);
        host.Run(0.1f);
        Assert.Equal(0.7f, rock._velocity.Y, 4);
        Assert.InRange(rock._velocity.X, 0f, 1f);
        Assert.Equal(angle - rock.rotation, rock._rotation, 4);
    }

    [Fact]
    public void During_a_power_up_the_saucer_smashes_a_rock_which_returns_four_seconds_later()
    {
        using var host = TestPlayField.LiveRun();
        var rock = Object.FindRock();
        Gm.StartPowerUp();
        rock.transform.position = Gm._currentUFO!.transform.position;
        host.Run(0.1f);
        Assert.False(rock.gameObject.activeSelf);
        Assert.True(Gm._currentUFO.gameObject.activeSelf);    // the saucer flies on
        Assert.Contains(host.HeadlessAudio!.Played, p => p.Clip == "Destroy");
        host.Run(3.8f);
        Assert.False(rock.gameObject.activeSelf);
        host.Run(0.2f);
        Assert.True(rock.gameObject.activeSelf);
    }

    [Fact]
    public void A_coin_adds_exactly_one_at_once_and_cannot_be_collected_again_until_it_is_back()
    {
        using var host = TestPlayField.LiveRun();
        var coin = Object.FindCoin();
        var saucer = Gm._currentUFO!;
        coin.transform.position = saucer.transform.position;
        host.Run(0.05f);
        Assert.Equal(1, PreferenceHelper.GetCoins());
        // the collected coin flies off and hides; brought back onto the saucer it must not pay again
        host.Run(0.6f);
        coin.transform.position = saucer.transform.position;
        host.Run(1f);
        Assert.Equal(1, PreferenceHelper.GetCoins());
        Assert.Single(host.HeadlessAudio!.Played, p => p.Clip == "CoinCollect");
        // four seconds after the touch it is visible at its spot and collectable again
        host.Run(2.5f);
        Assert.Equal(1f, coin.GetComponent<Engine.Rendering.SpriteRenderer>()!.color.a);
        coin.transform.position = saucer.transform.position;
        host.Run(0.05f);
        Assert.Equal(2, PreferenceHelper.GetCoins());
    }

    [Fact]
    public void The_counter_counts_up_with_round_half_to_even_and_add_zero_still_tells_it()
    {
        using var host = TestPlayField.Host();
        host.Frame();
        PreferenceHelper.SetCoins(30);
        var counter = MenuView.GetInstance()!.gameObject.GetComponentInChildren<CoinUi>(includeInactive: true)!;
        counter.animationDuration = 1;
        int told = 0;
        CoinsManager.OnCoinAdd += (c, total) => { if (c == 50 && total == 30) told++; };
        var label = counter.coinText;
        var shown = new List<string>();
        CoinsManager.GetInstance().AddCoins(50);
        Assert.Equal(80, PreferenceHelper.GetCoins());
        shown.Add(label.text);
        for (int i = 0; i < 4; i++) { host.Frame(0.25f); shown.Add(label.text); }
        Assert.Equal(new[] { "30", "42", "55", "68", "80" }, shown);
        Assert.Equal(1, told);

        int zeroTold = 0;
        CoinsManager.OnCoinAdd += (c, total) => { if (c == 0 && total == 80) zeroTold++; };
        CoinsManager.GetInstance().AddCoins(0);
        Assert.Equal(1, zeroTold);
        Assert.Equal("80", label.text);
        Assert.True(CoinsManager.GetInstance().IsCoinsAvailable(80));
        Assert.False(CoinsManager.GetInstance().IsCoinsAvailable(81));
    }
}

internal static class Object
{
    public static ObstaclesScript FindRock() => Find<ObstaclesScript>();
    public static Coin FindCoin() => Find<Coin>();

    static T Find<T>() where T : class
    {
        foreach (var t in GameManger.GetInstance()._currentParallaxEffect!.background)
        {
            var c = t.gameObject.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        throw new InvalidOperationException("no " + typeof(T).Name + " in the play field");
    }
}

public class StoredEquipTests
{
    [Theory]
    [InlineData(7, 99)]
    [InlineData(-1, -3)]
    public void A_stored_theme_or_saucer_that_names_nothing_plays_theme1_and_saucer_0(int theme, int skin)
    {
        using var host = TestPlayField.Host();
        RunTests.Settle(host);
        Engine.PlayerPrefs.SetInt("selected theme", theme);
        Engine.PlayerPrefs.SetInt("selected ufo skin", skin);
        GameManger.GetInstance().StartGame();
        host.RunUntil(() => InputManger.PlayerInput, 1);
        Assert.Same(ParallexEffectManger._instance!.parallexLayer[0], GameManger.GetInstance()._currentParallaxEffect);
        Assert.True(ParallexEffectManger._instance.parallexLayer[0].gameObject.activeSelf);
        Assert.Same(GameManger.GetInstance().themeControler.uFOsList[0], GameManger.GetInstance()._currentUFO);
        // (the ad start-up writes its consent steps at error level; nothing else may)
        Assert.DoesNotContain(host.Log, l => l.Level == Engine.LogLevel.Error && !l.Message.StartsWith("[Corvastel]"));
    }
}
