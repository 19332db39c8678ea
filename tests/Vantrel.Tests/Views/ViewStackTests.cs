/*
 * Checks how views open, close and stack, using two bare views whose hooks count their calls.
 * Host() registers a scene with a back-key handler and views A and B, then runs one frame, in
 * which both views load and close themselves. The tests then show, hide, click or press keys and
 * compare the counters with the visible state and the stack count. The views sit in static fields
 * that Host() fills, so it has to run before a test touches them.
 */
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Vantrel.Tests.Views;

/// <summary>The view base and the back-key stack, with views that count their hooks.</summary>
public class ViewStackTests
{
    sealed class CountingView : View
    {
        public int Shows, Hides, BackKeys;
        public bool VisibleAtFirstHide;
        protected override void OnViewShow() => Shows++;
        protected override void OnViewHide()
        {
            // Samples the visible state on the first hide, before the counter goes up; later hides
            // leave the flag as it was. It stays false if canvas, alpha and interaction were
            // already off when the hook ran.
            if (Hides == 0) VisibleAtFirstHide = canvasGameObject.activeSelf || viewCanvasGroup.alpha > 0 || viewCanvasGroup.interactable;
            Hides++;
        }
        public override void OnBackeyPressed() => BackKeys++;
    }

    /// <summary>
    /// Null until the scene callback in Host() runs, and replaced when another host loads the
    /// scene.
    /// </summary>
    static CountingView _a = null!, _b = null!;

    static GameHost Host()
    {
        var host = VantrelGame.CreateHeadlessHost(registerScenes: () => SceneManager.Register("views", _ =>
        {
            new GameObject("BackKeyHandler").AddComponent<BackKeyHandler>();
            _a = Ui.View<CountingView>("A", 10).View;
            _b = Ui.View<CountingView>("B", 20).View;
        }));
        host.Frame();
        return host;
    }

    [Fact]
    public void Every_view_closes_itself_once_at_load_and_nothing_is_stacked()
    {
        using var host = Host();
        foreach (var v in new[] { _a, _b })
        {
            Assert.Equal(1, v.Hides);
            Assert.False(v.VisibleAtFirstHide);
            Assert.Equal(0, v.Shows);
            Assert.False(v.IsVisible);
            Assert.False(v.canvasGameObject.activeSelf);
            Assert.False(v.viewCamera.enabled);
            Assert.Equal(0f, v.viewCanvasGroup.alpha);
            Assert.False(v.viewCanvasGroup.interactable);
            Assert.False(v.viewCanvasGroup.blocksRaycasts);
        }
        Assert.Equal(0, ViewTestSupport.StackCount);
    }

    [Fact]
    public void Showing_twice_pushes_once_and_one_hide_closes_it()
    {
        using var host = Host();
        _a.Show();
        _a.Show();
        Assert.Equal(1, ViewTestSupport.StackCount);
        // Show on an open view is ignored: no second push and no second hook, which is why a
        // single Hide is enough below.
        Assert.Equal(1, _a.Shows);
        Assert.True(_a.canvasGameObject.activeSelf && _a.viewCamera.enabled && _a.viewCanvasGroup.interactable && _a.viewCanvasGroup.blocksRaycasts);
        Assert.Equal(1f, _a.viewCanvasGroup.alpha);

        _a.Hide();
        Assert.False(_a.IsVisible);
        Assert.Equal(0, ViewTestSupport.StackCount);
        // One hide from loading plus this one.
        Assert.Equal(2, _a.Hides);

        _a.Hide(); // closed: no pop, no second close
        Assert.Equal(2, _a.Hides);
    }

    [Fact]
    public void Hiding_a_lower_view_closes_the_top_one()
    {
        using var host = Host();
        _a.Show();
        _b.Show();
        // Hide closes whatever is on top, not the view it is called on. With A below B, A.Hide()
        // closes B and leaves A open, so a caller must hide the top view first if it wants its own
        // view gone.
        _a.Hide();
        Assert.True(_a.IsVisible);
        Assert.False(_b.IsVisible);
        Assert.Same(_a, ViewTestSupport.Top);
        Assert.Equal(1, ViewTestSupport.StackCount);
    }

    [Fact]
    public void The_back_key_reaches_only_the_top_view_and_closes_nothing_itself()
    {
        using var host = Host();
        host.PressKey(KeyCode.Escape); // empty stack: nothing happens
        _a.Show();
        _b.Show();
        host.PressKey(KeyCode.Escape);
        // The override just counts, so B stays open: the handler passes the key on, and closing is
        // left to the view's own method.
        Assert.Equal(1, _b.BackKeys);
        Assert.Equal(0, _a.BackKeys);
        Assert.True(_b.IsVisible);
        Assert.Equal(2, ViewTestSupport.StackCount);

        // held down over several frames it is still one press
        host.KeyDown(KeyCode.Escape);
        host.Run(0.1f);
        host.KeyUp(KeyCode.Escape);
        host.Frame();
        // One from the earlier press and one from the whole hold, although 0.1 s covers several
        // frames.
        Assert.Equal(2, _b.BackKeys);
    }

    [Fact]
    public void A_closed_view_catches_no_clicks_and_a_shown_one_does()
    {
        int clicks = 0;
        using var host = Host();
        // The button is centred on A's canvas, so the click at (640, 360) lands on it in a 1280 by
        // 720 window.
        var button = Ui.Button(_a.canvasGameObject, "Go", new Spot(Ui.Center, System.Numerics.Vector2.Zero, new(400, 200)), ButtonStyle.Blue, "Go", onClick: () => clicks++);
        host.Frame();
        host.Click(640, 360);
        Assert.Equal(0, clicks);
        _a.Show();
        host.Press(button);
        Assert.Equal(1, clicks);
    }
}
