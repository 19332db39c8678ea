/*
 * Plays through the game's screens in a headless host: tests press named buttons or call their
 * click handlers, let the host run frames, then read what the views, the preferences, the back-key
 * stack, the log and the ad network's records say. Each test creates its own host first, because
 * the views and managers are looked up through GetInstance() only once a host exists. Most of a
 * run is skipped by writing its distance directly, with Crash taking a started run to the
 * game-over screen. Live play is recognised by InputManger.PlayerInput, so tests wait for it
 * before pausing, crashing or reading distances.
 */
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Services.Ads;
using Services.Analytics;
using Utils;
using Brennix.Vantrel.Scenes;
using Engine.Tweening;

namespace Vantrel.Tests.Run;

/// <summary>A player's way through the screens, pressing the real buttons where they are drawn.</summary>
public class ScreenFlowTests
{
    /// <summary>
    /// Looked up again at each use, so a test never holds a manager fetched under another test's
    /// host.
    /// </summary>
    static GameManger Gm => GameManger.GetInstance();

    /// <summary>
    /// Needs a run that has been started. The distance is written only once input is live, then the
    /// saucer is destroyed and frames run until the game-over screen shows, so callers can press
    /// its buttons straight away.
    /// </summary>
    static void Crash(GameHost host, float distance)
    {
        host.RunUntil(() => InputManger.PlayerInput, 2);
        Gm._distance = distance;
        Gm.CurrentUFO!.OnPlayerDestroy();
        host.RunUntil(() => GameEndView.GetInstance()!.IsVisible, 2);
    }

    /// <summary>
    /// Matches the whole message, so the spacing and spelling in the expected line must agree
    /// exactly with what the game logs.
    /// </summary>
    static bool LogHas(GameHost host, string line) => host.Log.Any(l => l.Message == line);

    /// <summary>
    /// Adds the log lines that mention the call to the interstitial requests the ad network
    /// recorded. Only the difference between two readings means anything, so tests take one before
    /// the press and one after.
    /// </summary>
    static int InterstitialAsks(GameHost host) => host.Log.Count(l => l.Message.Contains("ShowInterstitial")) +
        HouseAdNetwork.RecordsOf("request").Count(r => r.Format == AdFormat.Interstitial);

    [Fact]
    public void A_first_launch_opens_on_the_menu_with_best_score_zero_and_start_flies_a_run()
    {
        using var host = TestPlayField.Menu();
        var menu = MenuView.GetInstance()!;
        Assert.True(menu.IsVisible);
        Assert.Equal("best score  :  0", menu.bestScore.text);
        host.Press(menu, "Start");
        Assert.False(menu.IsVisible);
        Assert.True(GamePlayView.GetInstance()!.IsVisible);
        host.Run(0.15f);
        // The fixed starting text still stands here: a distance below 1 formatted as in the check
        // further down would give "0", not "00".
        Assert.Equal("00", GamePlayView.GetInstance()!.distanceText.text);
        host.RunUntil(() => InputManger.PlayerInput, 1);
        host.Run(1);
        Assert.Equal(((int)Gm.Distance).ToString(), GamePlayView.GetInstance()!.distanceText.text);
    }

    /// <summary>
    /// The cases are a run below the best, one just above it and one equal to it: 57 against 120
    /// leaves 120, 121 replaces it, and 120 leaves the same number.
    /// </summary>
    [Theory]
    [InlineData(57, 120, 120)]
    [InlineData(121, 120, 121)]
    [InlineData(120, 120, 120)]
    public void The_game_over_screen_keeps_the_best_unless_beaten(int run, int best, int stored)
    {
        using var host = TestPlayField.Menu();
        // The menu is already on screen when the best is stored, so the last check also shows that
        // the menu reads it again when Home brings it back.
        PreferenceHelper.SetHighDistance(best);
        host.Press(MenuView.GetInstance()!, "Start");
        // The extra 0.7 tells cutting from rounding: 57.7 must show as 57, where rounding would
        // give 58. It also leaves 0.3 of room for the distance to grow before it is read.
        Crash(host, run + 0.7f);
        var end = GameEndView.GetInstance()!;
        Assert.Equal(run.ToString(), end.scoreText.text);
        Assert.Equal($"best score  :  {stored}", end.highScoreText.text);
        Assert.Equal(stored, PreferenceHelper.GetHighDistance());
        host.Press(end, "Home");
        Assert.Equal($"best score  :  {stored}", MenuView.GetInstance()!.bestScore.text);
    }

    [Fact]
    public void Pause_then_back_resumes_like_resume_and_pausing_twice_shows_one_pause_screen()
    {
        using var host = TestPlayField.Menu();
        host.Press(MenuView.GetInstance()!, "Start");
        host.RunUntil(() => InputManger.PlayerInput, 1);
        var hud = GamePlayView.GetInstance()!;
        // The height before the pause is the reference, so the checks hold whatever else is
        // already on the stack.
        int stack = BackKeyHandler.GetInstance()!.GetStackCount();
        host.Press(hud, "Pause");
        Assert.False(InputManger.PlayerInput);
        Assert.True(PauseView.GetInstance()!.IsVisible);
        // A second pause while the first is showing: the stack must stay one higher than before,
        // not two, or one back press would not be enough to return to play.
        hud.OnPauseButtonClick();
        Assert.Equal(stack + 1, BackKeyHandler.GetInstance()!.GetStackCount());
        float d = Gm.Distance;
        host.Run(1);
        Assert.Equal(d, Gm.Distance);                        // the distance stops while paused
        host.PressKey(KeyCode.Escape);
        Assert.True(InputManger.PlayerInput);
        Assert.False(PauseView.GetInstance()!.IsVisible);
        Assert.Equal(stack, BackKeyHandler.GetInstance()!.GetStackCount());

        host.PressKey(KeyCode.Escape);                      // the back key on the HUD pauses too
        Assert.True(PauseView.GetInstance()!.IsVisible);
        host.Press(PauseView.GetInstance()!, "Resume");
        Assert.True(InputManger.PlayerInput);
    }

    [Fact]
    public void Settings_over_the_pause_screen_close_back_to_it_still_paused()
    {
        using var host = TestPlayField.Menu();
        host.Press(MenuView.GetInstance()!, "Start");
        host.RunUntil(() => InputManger.PlayerInput, 1);
        host.Press(GamePlayView.GetInstance()!, "Pause");
        host.Press(PauseView.GetInstance()!, "Settings");
        Assert.True(SettingView.GetInstance()!.IsVisible);
        // Closing the settings uncovers the pause screen and must not act as a resume, hence the
        // check that input is still off.
        host.Press(SettingView.GetInstance()!, "Close");
        Assert.True(PauseView.GetInstance()!.IsVisible);
        Assert.False(InputManger.PlayerInput);
    }

    [Fact]
    public void A_switch_pressed_twice_returns_to_its_state_and_music_off_stops_it_at_once()
    {
        using var host = TestPlayField.Menu();
        host.Press(MenuView.GetInstance()!, "Start");
        host.RunUntil(() => InputManger.PlayerInput, 1);
        host.Press(GamePlayView.GetInstance()!, "Pause");
        var pause = PauseView.GetInstance()!;
        Assert.True(host.HeadlessAudio!.AnyMusicPlaying);
        host.Press(pause, "Switch");                         // the first switch is sound
        Assert.False(PreferenceHelper.IsSoundOn());
        host.Press(pause, "Switch");
        Assert.True(PreferenceHelper.IsSoundOn());

        // The argument is true for off: after true the stored music setting reads false and the
        // music stops, and after false it plays again.
        pause.MusicToggleButton(true);
        Assert.False(host.HeadlessAudio.AnyMusicPlaying);
        Assert.False(PreferenceHelper.IsMusicOn());
        pause.MusicToggleButton(false);
        Assert.True(host.HeadlessAudio.AnyMusicPlaying);
        // One start comes from launch and the second from switching the music back on.
        Assert.Equal(2, host.HeadlessAudio.MusicStarts.Count);  // restarted from the beginning
    }

    /// <summary>
    /// Ten coins is the price and the lowest balance that passes: 10 leaves 0 and the run goes on,
    /// while 9 is refused, stays 9 and brings up the message.
    /// </summary>
    [Theory]
    [InlineData(10, true, 0)]
    [InlineData(9, false, 9)]
    public void Continuing_for_coins_needs_ten(int coins, bool continues, int left)
    {
        using var host = TestPlayField.Menu();
        PreferenceHelper.SetCoins(coins);
        host.Press(MenuView.GetInstance()!, "Start");
        Crash(host, 42.5f);
        host.Press(GameEndView.GetInstance()!, "CoinContinue");
        Assert.Equal(left, PreferenceHelper.GetCoins());
        Assert.Equal(!continues, GameEndView.GetInstance()!.IsVisible);
        if (continues)
            Assert.Equal(42.5f, Gm.Distance, 1);
        else
        {
            Assert.True(MessageView.GetInstance()!.IsVisible);
            Assert.Equal("Coins not available", MessageView.GetInstance()!.messageText.text);
            Assert.Equal("Ok", MessageView.GetInstance()!.buttonText.text);
        }
    }

    [Fact]
    public void Every_second_press_of_restart_home_or_settings_asks_for_an_interstitial_and_the_back_key_does_not_count()
    {
        using var host = TestPlayField.Menu();
        host.Press(MenuView.GetInstance()!, "Start");
        Crash(host, 10);
        // Read after the first crash, so anything asked for on the way there is left out of the
        // count.
        int before = InterstitialAsks(host);
        host.Press(GameEndView.GetInstance()!, "Restart");          // 1st
        Assert.Equal(before, InterstitialAsks(host));
        Assert.Single(AnalyticsService.Events, e => e.Name == "replay_clicked");
        // Restart has begun a new run, which is why Crash can wait for live input without another
        // press of Start.
        Crash(host, 10);
        host.PressKey(KeyCode.Escape);                               // back to the menu: not counted
        host.Press(MenuView.GetInstance()!, "Start");
        Crash(host, 10);
        host.Press(GameEndView.GetInstance()!, "Home");             // 2nd
        Assert.Equal(before + 1, InterstitialAsks(host));
    }

    [Fact]
    public void A_rewarded_continue_carries_the_distance_of_the_run_that_just_ended()
    {
        using var host = TestPlayField.Menu();
        host.Press(MenuView.GetInstance()!, "Start");
        Crash(host, 77.3f);
        host.Press(GameEndView.GetInstance()!, "AdContinue");
        Assert.True(LoadingView.GetInstance()!.IsVisible);
        // The reward is logged while the ad may still be up, so this wait ends before play does
        // resume; the next wait covers the closing of the ad.
        host.RunUntil(() => LogHas(host, "adStatusCode   RewardGranted"), 20);  // loads, plays to the end, pays
        Assert.False(GameEndView.GetInstance()!.IsVisible);
        host.RunUntil(() => InputManger.PlayerInput, 20);        // live once the ad has closed, not behind it
        Assert.Null(HouseAdNetwork.ShowingNow);
        Assert.False(PauseView.GetInstance()!.IsVisible);
        // The lower bound shows the old distance was carried over and not reset; the upper one
        // allows a short stretch of flight after input came back.
        Assert.InRange(Gm.Distance, 77.3f, 78f);
        Assert.Contains(host.Log, l => l.Message == "adStatusCode   RewardGranted");
    }

    [Fact]
    public void A_pause_opened_after_the_crash_does_not_bring_the_run_back_when_resumed()
    {
        using var host = TestPlayField.Menu();
        host.Press(MenuView.GetInstance()!, "Start");
        host.RunUntil(() => InputManger.PlayerInput, 1);
        Gm._distance = 88.2f;
        // Done by hand because Crash returns only once the game-over screen is up, and this test
        // needs the moment between the crash and that screen.
        Gm.CurrentUFO!.OnPlayerDestroy();
        host.Frame();
        GamePlayView.GetInstance()!.OnPauseButtonClick();
        PauseView.GetInstance()!.OnResumButtonClick();
        // Resuming normally turns input on, but with the saucer destroyed it has to stay off, and
        // the game-over screen must still follow with the distance of 88.2 cut to 88.
        Assert.False(InputManger.PlayerInput);
        host.RunUntil(() => GameEndView.GetInstance()!.IsVisible, 2);
        Assert.Equal("88", GameEndView.GetInstance()!.scoreText.text);
    }

    [Fact]
    public void Losing_focus_during_live_play_pauses_the_run()
    {
        using var host = TestPlayField.Menu();
        host.Press(MenuView.GetInstance()!, "Start");
        host.RunUntil(() => InputManger.PlayerInput, 1);
        host.SetFocus(false);
        host.Frame();
        Assert.False(InputManger.PlayerInput);
        Assert.True(PauseView.GetInstance()!.IsVisible);
        host.SetFocus(true);
        host.Frame();
        Assert.False(InputManger.PlayerInput);                   // stays paused until the player resumes
    }

    [Fact]
    public void The_consent_form_coming_up_over_a_live_run_pauses_it()
    {
        // Starts from the bare host, not from Menu(), because the form must still be to come when
        // Start is pressed.
        using var host = TestPlayField.Host();
        host.Frame();
        MenuView.GetInstance()!.OnStartButtonClick();          // before the form has come up
        host.RunUntil(() => HouseAdNetwork.ShowingNow != null, 10);
        host.Frame();
        Assert.False(InputManger.PlayerInput);
        Assert.True(PauseView.GetInstance()!.IsVisible);
        float d = GameManger.GetInstance().Distance;
        host.RunUntil(() => HouseAdNetwork.ShowingNow == null, 10); // the form is answered
        host.Run(0.5f);
        // Exact equality over the form's whole time on screen and half a second more: answering
        // the form does not resume the run by itself.
        Assert.Equal(d, GameManger.GetInstance().Distance);
    }

    [Fact]
    public void Start_pressed_before_the_ad_sdk_is_ready_starts_the_run_and_the_banner_follows()
    {
        using var host = TestPlayField.Host();
        host.Frame();
        // Guards the premise: if the SDK were ready by the first frame, the test would no longer
        // cover an early Start.
        Assert.False(AdMobManager.GetInstance()!.isSdkInitialized);
        MenuView.GetInstance()!.OnStartButtonClick();
        host.RunUntil(() => AdMobManager.GetInstance()!.isSdkInitialized, 10);
        host.Run(0.2f);
        Assert.Contains(host.Log, l => l.Message == "[Corvastel] MenView: waiting done..");
        Assert.NotEmpty(HouseAdNetwork.RecordsOf("request").Where(r => r.Format == AdFormat.Banner));
    }

    [Fact]
    public void A_reload_after_a_web_page_starts_with_an_empty_stack_then_shows_the_settings_over_the_menu()
    {
        using var host = TestPlayField.Menu();
        // The menu is the first entry and the settings the second.
        SettingView.GetInstance()!.Show();
        Assert.Equal(2, BackKeyHandler.GetInstance()!.GetStackCount());

        // The flag has to be stored before the scene loads, since it is what the reloaded menu
        // goes by when it puts the settings back.
        PreferenceHelper.SetIsWebViewOpen(true);
        SceneManager.LoadScene(MenuScene.Name);
        host.Frame();
        Assert.Equal(0, BackKeyHandler.GetInstance()!.GetStackCount());   // a fresh handler, nothing shown yet
        Assert.False(MenuView.GetInstance()!.IsVisible);

        host.Frame();
        Assert.True(MenuView.GetInstance()!.IsVisible);
        Assert.Equal(2, BackKeyHandler.GetInstance()!.GetStackCount());
        // The count alone would pass with the two views in either order; the settings must be on
        // top so that the back key closes them first.
        Assert.Same(SettingView.GetInstance(), BackKeyHandler.GetInstance()!.TopView);
    }

    [Fact]
    public void Home_from_the_pause_screen_closes_the_pause_screen_and_the_hud_with_input_off_and_asks_for_an_interstitial()
    {
        using var host = TestPlayField.Menu();
        MenuView.GetInstance()!.OnStartButtonClick();
        host.RunUntil(() => InputManger.PlayerInput, 2);
        GamePlayView.GetInstance()!.OnPauseButtonClick();
        int asks = InterstitialAsks(host);

        PauseView.GetInstance()!.OnHomeButtonClick();
        host.Run(0.5f);
        // A single Home from the pause screen adds a request, unlike the game-over screen, where
        // the first counted press adds none.
        Assert.Equal(asks + 1, InterstitialAsks(host));
        Assert.False(PauseView.GetInstance()!.IsVisible);
        Assert.False(GamePlayView.GetInstance()!.IsVisible);
        Assert.Same(MenuView.GetInstance(), BackKeyHandler.GetInstance()!.TopView);
        // Only the menu is left, so neither the pause screen nor the HUD can catch a later back
        // key press.
        Assert.Equal(1, BackKeyHandler.GetInstance()!.GetStackCount());
        Assert.False(InputManger.PlayerInput);

        MenuView.GetInstance()!.OnStartButtonClick();                     // the next Start shows the HUD again, reset
        host.Run(0.15f);
        Assert.Equal(GamePlayView.DISTANCE_TEXT, GamePlayView.GetInstance()!.distanceText.text);
        host.RunUntil(() => InputManger.PlayerInput, 2);
        Assert.Same(GamePlayView.GetInstance(), BackKeyHandler.GetInstance()!.TopView);
        // The HUD takes the menu's place on the stack and is not piled on top of it, so the height
        // is 1 again.
        Assert.Equal(1, BackKeyHandler.GetInstance()!.GetStackCount());
    }
}
