/*
 * Steps headless hosts through known amounts of time and compares scale, rotation and opacity with
 * the values expected at those moments. The dialog tests use the gallery; the scale factor, screen
 * shape and looping animations use tiny scenes registered on the spot, so nothing else moves. The
 * last class opens two dialogs at once and measures the memory their steady frames allocate.
 */
using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using static Vantrel.Tests.Support.ViewTestSupport;
using Brennix.Vantrel.Scenes;
using Engine.Tweening;
using Engine.UI;
using Services.Ads;
using Utils;

namespace Vantrel.Tests.Views;

/// <summary>The dialogs' pop-in, the UI scale factor and the screen-shape test.</summary>
public class MotionTests
{
    /// <summary>
    /// These names are matched in Dialog, where any name other than exit and message gives the rate
    /// dialog, so a new entry here needs its own case there.
    /// </summary>
    public static TheoryData<string> PoppingDialogs => new() { "exit", "message", "rate" };

    static (View view, GameObject popup) Dialog(string which) => which switch
    {
        "exit" => (ExitView.GetInstance()!, ExitView.GetInstance()!.popup),
        "message" => (MessageView.GetInstance()!, MessageView.GetInstance()!.popup),
        _ => (RateAppPopUpView.GetInstance()!, RateAppPopUpView.GetInstance()!.popup),
    };

    [Theory]
    [MemberData(nameof(PoppingDialogs))]
    public void A_dialog_pops_in_from_scale_zero_every_time_it_shows(string which)
    {
        using var host = Gallery();
        var (view, popup) = Dialog(which);
        // The second round starts from a dialog that was left at full scale, so it fails unless
        // showing sets the scale back to zero.
        for (int round = 0; round < 2; round++)
        {
            view.Show();
            Assert.Equal(Vector3.Zero, popup.transform.localScale);
            host.Run(0.15f);
            float mid = popup.transform.localScale.X;
            Assert.InRange(mid, 0.3f, 1.2f); // on its way, out-back may overshoot
            // 0.15 s and 0.2 s make 0.35 s in all, by which time the scale must be exactly one,
            // with no overshoot left.
            host.Run(0.2f);
            Assert.Equal(Vector3.One, popup.transform.localScale);
            view.Hide();
            Assert.False(view.IsVisible);
        }
    }

    [Fact]
    public void Showing_again_during_a_pop_in_restarts_it_cleanly()
    {
        using var host = Gallery();
        var exit = ExitView.GetInstance()!;
        exit.Show();
        host.Run(0.1f);
        // Hidden 0.1 s in, with the first pop-in unfinished. If that one kept running beside the
        // new one, it would push the scale up too early.
        exit.Hide();
        exit.Show();
        Assert.Equal(Vector3.Zero, exit.popup.transform.localScale);
        host.Frame();
        // only the new pop-in drives the scale: one frame in it is still small
        Assert.InRange(exit.popup.transform.localScale.X, 0f, 0.35f);
        host.Run(0.35f);
        Assert.Equal(Vector3.One, exit.popup.transform.localScale);
    }

    /// <summary>
    /// The expected factors equal the mean of width / 1080 and height / 1920. For 1920 by 1080 that
    /// is (1.7778 + 0.5625) / 2 = 1.1701, and for 1280 by 720 it is (1.1852 + 0.375) / 2 = 0.7801.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.0f)]
    [InlineData(1920, 1080, 1.1701389f)]
    [InlineData(1280, 720, 0.7800926f)]
    public void AspectRatio_works_out_its_factor_once_on_its_first_frame(int width, int height, float expected)
    {
        using var host = VantrelGame.CreateHeadlessHost(width: width, height: height,
            registerScenes: () => SceneManager.Register("ratio", _ => new GameObject("ratio").AddComponent<AspectRatio>()));
        // Before any frame the factor is the neutral 1, also when an earlier test's host had
        // worked out another.
        Assert.Equal(1f, AspectRatio.ScaleFactor);
        host.Frame();
        Assert.Equal(expected, AspectRatio.ScaleFactor, 6);

        // Swapping the sides would change the result in each row, for example from 1 to 1.1701 for
        // the first, so an unchanged factor proves it was kept.
        host.Resize(height, width); // not worked out again when the screen changes
        host.Run(0.1f);
        Assert.Equal(expected, AspectRatio.ScaleFactor, 6);
    }

    /// <summary>
    /// 1280 / 720 and 1920 / 1080 are both 1.778, while 2400 / 1080 is 2.222 and too wide. The last
    /// row is the same shape upright, 0.5625, and must not count.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(2400, 1080, false)]
    [InlineData(720, 1280, false)]
    public void ScreenRatio_is_true_only_on_a_16_by_9_landscape_screen(int width, int height, bool expected)
    {
        using var host = VantrelGame.CreateHeadlessHost(width: width, height: height,
            registerScenes: () => SceneManager.Register("ratio", _ => { }));
        Assert.Equal(expected, Extensions.ScreenRatio());
    }

    [Fact]
    public void The_looping_pieces_turn_swing_and_fade_back_and_forth_from_their_first_frame()
    {
        // Filled in by the scene builder and read by the checks further down, once the host has
        // built the scene.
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
            // The marks are times since the start but Run takes a duration, so only the difference
            // is run: four steps of 0.5 s, then one of 1 s.
            host.Run(m.t - now);
            now = m.t;
            // Needs the angle as it was set, not wrapped into one turn, since -360 and 0 are
            // different marks here.
            Assert.Equal(m.turn, turner!.transform.localEulerAngles.Z, 2);
            Assert.Equal(m.scale, swinger!.transform.localScale.X, 3);
            if (!float.IsNaN(m.alpha)) Assert.Equal(m.alpha, group!.alpha, 3);
        }
    }
}

/// <summary>What the dialogs cost per frame once they are up.</summary>
[Collection(MeasuredAlone.Name)]
public class DialogAllocationTests
{
    [Fact]
    public void Open_dialogs_with_their_pop_in_spinner_and_pulse_allocate_nothing_per_frame()
    {
        using var host = ViewTestSupport.Gallery();
        host.PointerMove(640, 450); // hovering a button of the rate card
        RateAppPopUpView.GetInstance()!.Show();
        LoadingView.GetInstance()!.ShowLoading("Loading Reward Ad...");
        // Lets the pop-in end and first-time work happen before measuring, so that only steady
        // frames count.
        host.Run(1f);
        var hg = host.HeadlessGraphics!;

        long allocated = SteadyAllocation.Of(() => host.Run(2f));
        // Guards against an empty pass: with nothing on screen, zero allocation would prove
        // nothing.
        Assert.True(hg.DrawCalls > 60 && hg.TextCalls > 8, $"drew {hg.DrawCalls} shapes and {hg.TextCalls} texts a frame");
        // The figure covers the whole 2 s run, so a single allocating frame is enough to fail.
        Assert.Equal(0, allocated);
    }
}
