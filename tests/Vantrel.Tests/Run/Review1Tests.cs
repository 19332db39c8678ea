/*
 * Pins edge cases of a run and of the coin label with exact numbers. The run tests start a live
 * game, then call GameManger, the saucer or the views directly and let frames pass. The coin tests
 * use Counter to find the menu's CoinUi and step time by hand with host.Frame, so each label value
 * can be worked out. The host must come first in every test, because the GetInstance lookups need
 * a running game.
 */
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Services.Vibration;
using Utils;

namespace Vantrel.Tests.Run;

/// <summary>Second reading of the run controller, the saucer, sound and vibration, and the coin counter.</summary>
public class Review1Tests
{
    /// <summary>
    /// Looked up again at each use, so no test holds on to the controller of an earlier host.
    /// </summary>
    static GameManger Gm => GameManger.GetInstance();

    /// <summary>
    /// Runs one frame before it looks up the menu. includeInactive finds the label even while its
    /// object is switched off.
    /// </summary>
    static CoinUi Counter(GameHost host)
    {
        host.Frame();
        return MenuView.GetInstance()!.gameObject.GetComponentInChildren<CoinUi>(includeInactive: true)!;
    }

    /// <summary>
    /// The limit is a gate and not a clamp: 9.0 becomes 9.5, 9.5 stays, and 9.7 is neither raised
    /// nor pulled back down.
    /// </summary>
    [Theory]
    [InlineData(9.0f, 9.5f)]
    [InlineData(9.5f, 9.5f)]
    [InlineData(9.7f, 9.7f)]
    public void A_speed_step_adds_a_half_only_below_the_limit(float from, float to)
    {
        using var host = TestPlayField.LiveRun();
        Gm._currentUFO!.playerSpeed = from;
        Gm.PlayerSpeedIncresase();
        Assert.Equal(to, Gm._currentUFO.playerSpeed);
    }

    [Fact]
    public void A_power_up_that_runs_out_during_a_pause_ends_there_and_play_resumes_at_the_saved_speeds()
    {
        using var host = TestPlayField.LiveRun();
        var layer = Gm._currentParallaxEffect!;
        // Read before the power-up starts, so it is the plain speed that must return after the
        // resume.
        float saved = layer.Speed();
        Gm.StartPowerUp();
        host.Run(1);
        GamePlayView.GetInstance()!.OnPauseButtonClick();
        Assert.False(InputManger.PlayerInput);
        // The power-up's time keeps running while the game is paused: it is already over here,
        // before the resume button is pressed.
        host.Run(5);
        Assert.Equal(PowerUpStatus.Deactive, Gm.PowerUpEnum);
        Assert.Single(host.Log, l => l.Message == "CompletePowerupTime");
        PauseView.GetInstance()!.OnResumButtonClick();
        // Resuming does not hand back control at once, so the speeds are compared only when input
        // is live again.
        host.RunUntil(() => InputManger.PlayerInput, 1);
        Assert.Equal(saved, layer.Speed());
        Assert.Equal(GameManger.PLAYER_STARTING_SPEED, Gm._currentUFO!.playerSpeed);
    }

    [Fact]
    public void A_climb_never_stopped_ends_at_the_ceiling_even_during_a_power_up()
    {
        using var host = TestPlayField.LiveRun();
        host.Run(2.5f);                            // the first frames have come in under the saucer
        Gm.StartPowerUp();
        // A press followed by a 10-pixel move to a smaller y starts the climb; with no further
        // movement it goes on until the crash takes input away.
        host.PointerDown(640, 400); host.Frame();
        host.PointerMove(640, 390);
        host.RunUntil(() => !InputManger.PlayerInput, 3);
        host.PointerUp();
        Assert.False(Gm._currentUFO!.gameObject.activeSelf);
        // The log line shows that the run ended through the rock collision, even with the power-up
        // started.
        Assert.Contains(host.Log, l => l.Message == "OnCollisionEnter2D ROCK_COLLIDER_TAG");
        host.RunUntil(() => GameEndView.GetInstance()!.IsVisible, 2);
    }

    [Fact]
    public void Sound_off_silences_coins_power_ups_and_the_crash_but_not_the_music()
    {
        using var host = TestPlayField.LiveRun();
        SoundManger.GetInstance()!.SoundIsOn = false;
        var sound = SoundManger.GetInstance()!;
        sound.PlaySound(SoundName.CoinCollect);
        sound.PlaySound(SoundName.PowerUp);
        Gm._currentUFO!.OnPlayerDestroy();
        // Gives any delayed crash sound time to show up before the list of played sounds is
        // checked.
        host.Run(0.2f);
        Assert.Empty(host.HeadlessAudio!.Played);
        Assert.True(host.HeadlessAudio.AnyMusicPlaying);
    }

    [Fact]
    public void The_vibration_switch_is_read_afresh_at_each_call()
    {
        using var host = TestPlayField.LiveRun();
        // Starting the run has already vibrated once, so the crash is measured against that count
        // and not against zero.
        int atStart = VibrationService.Record.Count;
        Assert.Equal(1, atStart);
        PreferenceHelper.SetVibrationState(false);
        Gm._currentUFO!.OnPlayerDestroy();
        Assert.Equal(atStart, VibrationService.Record.Count);
        Assert.False(Vibrate.GetInstance()!.VibrationOn);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_count_up_of_no_length_shows_the_new_balance_on_its_first_frame(float duration)
    {
        using var host = TestPlayField.Host();
        var counter = Counter(host);
        counter.animationDuration = duration;
        PreferenceHelper.SetCoins(30);
        // No frame runs between this call and the assertion, so the label must already be right
        // when AddCoins returns: 30 + 5 = 35.
        CoinsManager.GetInstance().AddCoins(5);
        Assert.Equal("35", counter.coinText.text);
    }

    [Fact]
    public void Overlapping_count_ups_both_run_and_a_removal_shows_the_balance_at_once_then_the_count_up_finishes()
    {
        using var host = TestPlayField.Host();
        var counter = Counter(host);
        counter.animationDuration = 1;
        PreferenceHelper.SetCoins(0);
        var wallet = CoinsManager.GetInstance();
        wallet.AddCoins(100);                      // 0 -> 100
        host.Frame(0.5f);
        Assert.Equal("50", counter.coinText.text);
        // The second count-up starts from the old balance of 100 and not from the 50 on show, so
        // the label jumps to 100 at once.
        wallet.AddCoins(100);                      // 100 -> 200, the first still runs
        Assert.Equal("100", counter.coinText.text);
        host.Frame(0.25f);                         // first at 75, then second at 125: the later one writes last
        Assert.Equal("125", counter.coinText.text);
        // Takes the balance from 200 to 170 and writes it straight away. The running count-ups
        // keep their own end values and overwrite the label on the next frame.
        wallet.RemoveCoins(30);
        Assert.Equal("170", counter.coinText.text);
        host.Frame(0.25f);                         // first ends at 100, second at 150
        Assert.Equal("150", counter.coinText.text);
        host.Run(1);
        Assert.Equal("200", counter.coinText.text); // the second count-up ends on its own end value
        Assert.Equal(170, PreferenceHelper.GetCoins());
    }

    [Fact]
    public void A_counter_enabled_after_the_balance_changed_shows_it_at_once()
    {
        using var host = TestPlayField.Host();
        var counter = Counter(host);
        // While disabled, the counter takes no part in the change from 12 to 20.
        counter.enabled = false;
        PreferenceHelper.SetCoins(12);
        CoinsManager.GetInstance().AddCoins(8);
        host.Frame(0.1f);
        counter.enabled = true;
        // Checked without a frame in between, so enabling must itself refresh the label. The later
        // frame shows that no missed count-up starts afterwards.
        Assert.Equal("20", counter.coinText.text);
        host.Frame(0.1f);
        Assert.Equal("20", counter.coinText.text);
    }
}
