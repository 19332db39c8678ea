/*
 * Plays pointer input against buttons, stacked canvases and a slider, and checks who receives it.
 * Handlers count or log into captured locals, which the tests compare along with the static state
 * in EventSystem. A press, move or release sent by hand is followed by host.Frame() so that the UI
 * takes it in before the next one, while host.Click is a whole click and needs no frame after it.
 * A click takes a press and a release on the same button, and whatever is drawn last catches the
 * pointer first.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerTests
{
    static readonly Vector2 Centre = new(960, 540);
    /// <summary>
    /// Up and to the left of the centred 300 x 120 button, which spans 810 to 1110 by 480 to 600.
    /// </summary>
    static readonly Vector2 Outside = new(100, 100);

    // press point, (optional) point it wanders to, release point -> clicks
    [Theory]
    [InlineData(960, 540, 960, 540, 960, 540, 1)]   // press and release on it
    [InlineData(960, 540, 100, 100, 960, 540, 1)]   // wanders off and comes back before release
    [InlineData(960, 540, 960, 540, 100, 100, 0)]   // released outside
    [InlineData(100, 100, 960, 540, 960, 540, 0)]   // pressed elsewhere, released on it
    public void A_button_clicks_on_release_over_it_after_being_pressed_on_it(float px, float py, float mx, float my, float rx, float ry, int expected)
    {
        int clicks = 0;
        using var host = Ui.Host(_ =>
        {
            var c = Ui.Canvas("c");
            Ui.Button(c.transform, "b", Vector2.Zero, new Vector2(300, 120), () => clicks++);
        });
        host.Frame();
        host.PointerDown(px, py); host.Frame();
        // A press alone does nothing; the click waits for the release.
        Assert.Equal(0, clicks);
        // In the last row this move brings the held pointer onto the button, so where the press
        // began has to be remembered, not just where the pointer is at release.
        host.PointerMove(mx, my); host.Frame();
        host.PointerUp(rx, ry); host.Frame();
        Assert.Equal(expected, clicks);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("group")]
    [InlineData("disabled component")]
    public void A_disabled_button_or_a_non_interactable_group_gets_no_click_and_still_covers_what_is_below(string how)
    {
        // Two counters tell a click that was swallowed from one that fell through: both have to
        // stay 0.
        int top = 0, below = 0;
        Button? button = null;
        CanvasGroup? group = null;
        using var host = Ui.Host(_ =>
        {
            var low = Ui.Canvas("low", 0);
            Ui.Button(low.transform, "under", Vector2.Zero, new Vector2(300, 120), () => below++);
            var high = Ui.Canvas("high", 1);
            // The group is on the canvas, above both the panel and the button, so its setting has
            // to reach the button through the panel.
            group = high.gameObject.AddComponent<CanvasGroup>();
            var panel = Ui.Image(high.transform, "panel", Vector2.Zero, new Vector2(600, 400));
            button = Ui.Button(panel.transform, "b", Vector2.Zero, new Vector2(300, 120), () => top++);
        });
        switch (how)
        {
            case "button": button!.interactable = false; break;
            case "group": group!.interactable = false; break;
            // Stands for "disabled component": the Button is switched off but its image still
            // covers the point.
            default: button!.enabled = false; break;
        }
        host.Frame();
        host.Click(960, 540);
        Assert.Equal(0, top);
        Assert.Equal(0, below);
        Assert.True(EventSystem.IsPointerOverUI);
        // The state is checked only where the Button component is still enabled.
        if (how != "disabled component") Assert.Equal(SelectionState.Disabled, button!.currentState);
    }

    [Fact]
    public void The_topmost_canvas_takes_the_click_and_blocks_the_one_below_and_the_world()
    {
        var log = new List<string>();
        Canvas? high = null;
        using var host = Ui.Host(_ =>
        {
            // the higher order wins even though it was created first
            high = Ui.Canvas("high", 5);
            Ui.Button(high.transform, "top", Vector2.Zero, new Vector2(300, 120), () => log.Add("high"));
            var low = Ui.Canvas("low", 0);
            Ui.Button(low.transform, "under", Vector2.Zero, new Vector2(300, 120), () => log.Add("low"));
            // Spans 1460 to 1660, clear of the high canvas's button, to show that a higher canvas
            // blocks only where it has something.
            Ui.Button(low.transform, "aside", new Vector2(600, 0), new Vector2(200, 120), () => log.Add("aside"));
        });
        host.Frame();
        host.PointerDown(960, 540); host.Frame();
        Assert.True(EventSystem.PointerConsumedThisFrame);
        Assert.True(EventSystem.IsPointerOverUI);
        host.PointerUp(960, 540); host.Frame();
        // The frame of the release is consumed too, so game code that reads the flag does not take
        // the release for its own.
        Assert.True(EventSystem.PointerConsumedThisFrame);
        host.Click(960 + 600, 540); // only the low canvas has something there
        Assert.Equal(new[] { "high", "aside" }, log);

        // nothing under the pointer: the press is the game's
        host.PointerDown(100, 100); host.Frame();
        Assert.False(EventSystem.PointerConsumedThisFrame);
        Assert.False(EventSystem.IsPointerOverUI);
        host.PointerUp(100, 100); host.Frame();

        // a group that stops blocking lets the pointer through to the canvas below
        high!.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        // The same point that gave "high" before now reaches the button on the low canvas.
        host.Click(960, 540);
        Assert.Equal(new[] { "high", "aside", "low" }, log);
    }

    [Fact]
    public void On_equal_order_the_canvas_enabled_later_is_on_top()
    {
        var log = new List<string>();
        Canvas? first = null;
        using var host = Ui.Host(_ =>
        {
            first = Ui.Canvas("first", 2);
            Ui.Button(first.transform, "a", Vector2.Zero, new Vector2(300, 120), () => log.Add("first"));
            var second = Ui.Canvas("second", 2);
            Ui.Button(second.transform, "b", Vector2.Zero, new Vector2(300, 120), () => log.Add("second"));
        });
        host.Frame();
        host.Click(960, 540);
        // The order stays 2 for both canvases; hiding and showing alone moves the first one to the
        // top.
        first!.gameObject.SetActive(false);
        first.gameObject.SetActive(true); // shown again: now the later one
        host.Click(960, 540);
        Assert.Equal(new[] { "second", "first" }, log);
    }

    [Fact]
    public void Inactive_objects_and_labels_do_not_catch_the_pointer()
    {
        int clicks = 0;
        GameObject? cover = null;
        using var host = Ui.Host(_ =>
        {
            var c = Ui.Canvas("c");
            Ui.Button(c.transform, "b", Vector2.Zero, new Vector2(300, 120), () => clicks++);
            cover = Ui.Image(c.transform, "cover", Vector2.Zero, new Vector2(1000, 1000)).gameObject;
            // Added last and larger than the button, the label would be on top if texts caught the
            // pointer; the second click shows that they do not.
            var label = Ui.Rect(c.transform, "label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 1000)).gameObject.AddComponent<Text>();
            label.text = "over the button";
        });
        host.Frame();
        host.Click(960, 540);
        Assert.Equal(0, clicks); // the cover is drawn later, so it is on top
        cover!.SetActive(false);
        host.Click(960, 540);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hover_press_and_release_change_the_look()
    {
        Button? b = null;
        using var host = Ui.Host(_ =>
        {
            var c = Ui.Canvas("c");
            b = Ui.Button(c.transform, "b", Vector2.Zero, new Vector2(300, 120), () => { });
        });
        // The button shows its state through this image, so drawnColor is compared with the colour
        // set for that state.
        var image = (Image)b!.targetGraphic!;
        host.PointerMove(Outside.X, Outside.Y); host.Frame();
        Assert.Equal(SelectionState.Normal, b.currentState);
        Assert.Equal(b.normalColor, image.drawnColor);
        // Measured in the Normal state, as the base for the pressed width and for the return to
        // full size.
        float normalWidth = b.rectTransform.screenRect.width;

        host.PointerMove(Centre.X, Centre.Y); host.Frame();
        Assert.Equal(SelectionState.Highlighted, b.currentState);
        Assert.Equal(b.highlightedColor, image.drawnColor);

        host.PointerDown(Centre.X, Centre.Y); host.Frame();
        Assert.Equal(SelectionState.Pressed, b.currentState);
        Assert.Equal(b.pressedColor, image.drawnColor);
        // The press scales the rect itself, not just the picture: the width on screen is the
        // normal one times pressedScale.
        Assert.Equal(normalWidth * b.pressedScale, b.rectTransform.screenRect.width, 2);

        host.PointerMove(Outside.X, Outside.Y); host.Frame();
        Assert.Equal(SelectionState.Normal, b.currentState); // dragged off while held
        host.PointerUp(Outside.X, Outside.Y); host.Frame();
        Assert.Equal(SelectionState.Normal, b.currentState);
        // The scale has gone back as well, though the release came outside the button.
        Assert.Equal(normalWidth, b.rectTransform.screenRect.width, 2);

        b.interactable = false;
        // The pointer is outside and nothing is held, so Disabled comes from interactable alone.
        host.Frame();
        Assert.Equal(SelectionState.Disabled, b.currentState);
        Assert.Equal(b.disabledColor, image.drawnColor);
    }

    [Fact]
    public void No_UI_input_while_input_is_switched_off()
    {
        int clicks = 0;
        using var host = Ui.Host(_ =>
        {
            var c = Ui.Canvas("c");
            Ui.Button(c.transform, "b", Vector2.Zero, new Vector2(300, 120), () => clicks++);
        });
        host.Frame();
        Input.Enabled = false;
        host.Click(960, 540);
        Assert.Equal(0, clicks);
        // The pointer is on the button, yet with input off it does not count as being over the UI.
        Assert.False(EventSystem.IsPointerOverUI);
        // a press that began while input was off does not click once it is back on
        host.PointerDown(960, 540); host.Frame();
        Input.Enabled = true;
        host.PointerUp(960, 540); host.Frame();
        Assert.Equal(0, clicks);
        host.Click(960, 540);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_handler_that_throws_is_logged_and_the_next_listener_still_runs()
    {
        var log = new List<string>();
        using var host = Ui.Host(_ =>
        {
            var c = Ui.Canvas("c");
            // This handler is registered before "second", so it throws first and the later
            // listener runs only if the exception is caught between the two.
            var b = Ui.Button(c.transform, "b", Vector2.Zero, new Vector2(300, 120), () => throw new InvalidOperationException("boom"));
            b.onClick.AddListener(() => log.Add("second"));
        });
        host.Frame();
        host.Click(960, 540);
        Assert.Equal(new[] { "second" }, log);
        // The exception does not come out of host.Click; its message is found in the host's log.
        Assert.Contains(host.Log, l => l.Message.Contains("boom"));
    }

    [Fact]
    public void A_slider_clamps_its_value_fills_its_bar_and_follows_a_drag()
    {
        Slider? slider = null;
        Image? fill = null;
        var values = new List<float>();
        using var host = Ui.Host(_ =>
        {
            var c = Ui.Canvas("c");
            // The track spans 460 to 1460, so a pointer at x stands for the value (x - 460) /
            // 1000.
            var track = Ui.Image(c.transform, "track", Vector2.Zero, new Vector2(1000, 40));
            fill = Ui.Image(track.transform, "fill", Vector2.Zero, Vector2.Zero);
            fill.rectTransform.Stretch();
            // The fill is stretched over the whole track and would catch the pointer first; with
            // this off, the pointer reaches the track, where the slider is.
            fill.raycastTarget = false;
            slider = track.gameObject.AddComponent<Slider>();
            slider.fillImage = fill;
            slider.onValueChanged.AddListener(values.Add);
        });
        // Set before a frame has run: the clamped value and the fill are right as soon as the
        // setter returns.
        slider!.value = 1.7f;
        Assert.Equal(1f, slider.value);
        Assert.Equal(1f, fill!.fillAmount);
        slider.value = -2f;
        Assert.Equal(0f, slider.value);
        host.Frame();
        // From x 710 (0.25) to 1210 (0.75) in two steps of 250 px, passing 960 (0.5).
        Ui.Drag(host, new Vector2(460 + 250, 540), new Vector2(460 + 750, 540), 2);
        Assert.Equal(0.75f, slider.value, 3);
        Assert.Equal(0.75f, fill.fillAmount, 3);
        // The first two entries are the clamped 1 and 0, not the 1.7 and -2 that were set. The
        // other three come from the drag, one for each new value, and the release adds no repeat.
        // Rounding takes out float error.
        Assert.Equal(new[] { 1f, 0f, 0.25f, 0.5f, 0.75f }, values.Select(v => MathF.Round(v, 3)));
    }
}
