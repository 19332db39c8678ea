/*
 * Steps a headless host through game time and checks what the screens and looping motions look
 * like at chosen moments. The motion test registers a small scene of its own, while the other two
 * settle the real play field first and then call the views' methods directly. Game time moves only
 * when a test runs frames, so the order of action, run and assertion matters. Views and the
 * back-key stack are reached through singletons, looked up again at each use, which matters once a
 * scene reload has replaced them.
 */
using Brennix.Vantrel;
using Brennix.Vantrel.Scenes;
using Engine;
using Engine.Hosting;
using Engine.Tweening;
using Engine.UI;
using Services.Ads;
using Utils;

namespace Vantrel.Tests.Run;

/// <summary>Second reading of the screens: the looping motion pieces, a reload of the main scene, and Home from the pause screen.</summary>
public class Review3Tests
{
    [Fact]
    public void The_looping_pieces_turn_swing_and_fade_back_and_forth_from_their_first_frame()
    {
        // Filled in by the scene callback, so they stay null until the host has built the scene;
        // the loop below reads them only after its first run of frames.
        GameObject? turner = null, swinger = null;
        CanvasGroup? group = null;
        using var host = VantrelGame.CreateHeadlessHost(registerScenes: () => SceneManager.Register("motion", _ =>
        {
            turner = new GameObject("turner");
            var rotate = turner.AddComponent<RotateAnimation>();
            rotate.LoopType = LoopType.Yoyo;
            rotate.delay = 1f;
            swinger = new GameObject("swinger");
            swinger.AddComponent<ShakeEffect>().delay = 1f;   // offset stays 0.5
            var faded = new GameObject("faded");
            group = faded.AddComponent<CanvasGroup>();
            group.alpha = 1;
            faded.AddComponent<FadeAnimation>().canvasGroup = group;
        }));

        // (time, turn, swing scale, alpha)
        (float t, float turn, float scale, float alpha)[] marks =
        {
            (0.5f, -180f, 0.75f, float.NaN),
            (1f, -360f, 1f, 1f),        // one full turn the negative way; swing and fade at their own values
            (1.5f, -180f, 0.75f, float.NaN), // yo-yo: turning back
            (2f, 0f, 0.5f, 0f),         // back at the start of each loop
            (3f, -360f, 1f, 1f),        // and on again, forever
        };
        float now = 0;
        foreach (var m in marks)
        {
            // Run takes a duration, not a moment, so the gap since the previous mark is passed:
            // 0.5 s for each of the first four marks, then 1 s to get from 2 to 3.
            host.Run(m.t - now);
            now = m.t;
            Assert.Equal(m.turn, turner!.transform.localEulerAngles.Z, 2);
            Assert.Equal(m.scale, swinger!.transform.localScale.X, 3);
            if (!float.IsNaN(m.alpha)) Assert.Equal(m.alpha, group!.alpha, 3);
        }
    }

    [Fact]
    public void A_reload_after_a_web_page_starts_with_an_empty_stack_then_shows_the_settings_over_the_menu()
    {
        using var host = TestPlayField.Host();
        RunTests.Settle(host);
        SettingView.GetInstance()!.Show();
        // Two entries: the menu, with the settings on top.
        Assert.Equal(2, BackKeyHandler.GetInstance()!.GetStackCount());

        // The flag must be set before the load, since the reloaded scene is what reacts to it by
        // putting the settings back over the menu.
        PreferenceHelper.SetIsWebViewOpen(true);
        SceneManager.LoadScene(MenuScene.Name);
        host.Frame();
        Assert.Equal(0, BackKeyHandler.GetInstance()!.GetStackCount());   // a fresh handler, nothing shown yet
        Assert.False(MenuView.GetInstance()!.IsVisible);

        host.Frame();
        Assert.True(MenuView.GetInstance()!.IsVisible);
        Assert.Equal(2, BackKeyHandler.GetInstance()!.GetStackCount());
        Assert.Same(SettingView.GetInstance(), BackKeyHandler.GetInstance()!.TopView);
    }

    [Fact]
    public void Home_from_the_pause_screen_closes_the_pause_screen_and_the_hud_with_input_off_and_asks_for_an_interstitial()
    {
        using var host = TestPlayField.Host();
        RunTests.Settle(host);
        MenuView.GetInstance()!.OnStartButtonClick();
        host.RunUntil(() => InputManger.PlayerInput, 2);
        GamePlayView.GetInstance()!.OnPauseButtonClick();
        // Counted before Home is pressed, so that only the increase is tested, whatever was asked
        // for earlier.
        int asks = InterstitialAsks(host);

        PauseView.GetInstance()!.OnHomeButtonClick();
        host.Run(0.5f);
        Assert.Equal(asks + 1, InterstitialAsks(host));
        Assert.False(PauseView.GetInstance()!.IsVisible);
        Assert.False(GamePlayView.GetInstance()!.IsVisible);
        Assert.Same(MenuView.GetInstance(), BackKeyHandler.GetInstance()!.TopView);
        Assert.Equal(1, BackKeyHandler.GetInstance()!.GetStackCount());
        Assert.False(InputManger.PlayerInput);

        MenuView.GetInstance()!.OnStartButtonClick();                     // the next Start shows the HUD again, reset
        // 0.15 s falls between the overlay closing at 0.1 s and play going live at 0.2 s, so no
        // distance has been added and the reset text can still be seen.
        host.Run(0.15f);
        Assert.Equal(GamePlayView.DISTANCE_TEXT, GamePlayView.GetInstance()!.distanceText.text);
        host.RunUntil(() => InputManger.PlayerInput, 2);
        Assert.Same(GamePlayView.GetInstance(), BackKeyHandler.GetInstance()!.TopView);
        Assert.Equal(1, BackKeyHandler.GetInstance()!.GetStackCount());
    }

    /// <summary>
    /// Adds log lines naming the call to the ad network's own interstitial requests. One press of
    /// Home must raise the sum by exactly one, so an ask that showed up in both places would count
    /// twice and fail the test.
    /// </summary>
    static int InterstitialAsks(GameHost host) => host.Log.Count(l => l.Message.Contains("ShowInterstitial")) +
        HouseAdNetwork.RecordsOf("request").Count(r => r.Format == AdFormat.Interstitial);
}
