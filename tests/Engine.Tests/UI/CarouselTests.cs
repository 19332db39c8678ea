/*
 * Drives a five-panel ScrollSnap through a simulated host and checks where it comes to rest, what
 * it reports and which clicks reach the buttons on it. Build makes the scene and hands back a
 * Shop, whose list of rests and click counter are filled by listeners while the host runs frames.
 * The usual course is a first frame to lay the panels out, then pointer, key or wheel input or a
 * GoToPanel call, then Settle, then a look at Shop.Rests. ScrollPosition counts in panels, so 500
 * px of dragging is 1.0.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

public class CarouselTests
{
    // At 1920 x 1080 one reference unit is one pixel: panels 400 wide, 100 apart, so 500 px a panel.
    sealed class Shop
    {
        /// <summary>
        /// Set in Build's scene callback and null until that has run; null! only quiets the
        /// nullable check.
        /// </summary>
        public ScrollSnap Snap = null!;
        /// <summary>
        /// One entry for each OnPanelCentered call, in order, so tests check how often it fired as
        /// well as its arguments.
        /// </summary>
        public readonly List<(int Centred, int Previous)> Rests = new();
        public readonly List<RectTransform> Panels = new();
        /// <summary>
        /// Shared by the five buttons: it tells that one was clicked, not which.
        /// </summary>
        public int Clicks;
        public Canvas Canvas = null!;
    }

    static GameHost Build(out Shop shop, bool withContent = true)
    {
        // A lambda cannot capture an out parameter, so the callback fills this local, and shop
        // refers to the same object.
        var s = new Shop();
        shop = s;
        return Ui.Host(_ =>
        {
            s.Canvas = Ui.Canvas("shop");
            var viewport = Ui.Rect(s.Canvas.transform, "viewport", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1600, 600));
            s.Snap = viewport.gameObject.AddComponent<ScrollSnap>();
            s.Snap.spacing = 100;
            // Without content the panels hang straight from the viewport and Snap.content is not
            // set here; the flick test runs that way.
            Transform holder = viewport.transform;
            if (withContent)
            {
                var content = Ui.Rect(viewport.transform, "content", Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch();
                s.Snap.content = content;
                holder = content.transform;
            }
            for (int i = 0; i < 5; i++)
            {
                // The panels are created at one and the same position; ScrollSnap spreads them by
                // width plus spacing, 400 + 100 = 500.
                var panel = Ui.Image(holder, "panel" + i, new Vector2(0, 0), new Vector2(400, 400));
                s.Panels.Add(panel.rectTransform);
                // With y up, -120 puts the button's centre at 540 + 120 = 660 on screen, spanning
                // 610 to 710. A press at y 500 therefore hits the panel's body, one at 660 the
                // button.
                var button = Ui.Button(panel.transform, "buy" + i, new Vector2(0, -120), new Vector2(300, 100), () => s.Clicks++);
            }
            s.Snap.OnPanelCentered.AddListener((c, p) => s.Rests.Add((c, p)));
        });
    }

    static void Settle(GameHost host, Shop shop) => host.RunUntil(() => !shop.Snap.IsMoving, 2f);

    [Fact]
    public void Panels_are_laid_out_side_by_side_and_clipped_to_the_viewport()
    {
        using var host = Build(out var shop);
        host.Frame();
        Assert.Equal(5, shop.Snap.PanelCount);
        Assert.Equal(0, shop.Snap.CurrentPanel);
        for (int i = 0; i < 5; i++)
            Assert.Equal(960 + 500 * i, shop.Panels[i].screenRect.center.X, 2);

        var rec = new RecordingGraphics();
        shop.Canvas.DrawScreen(rec);
        // One clip for the viewport: x is (1920 - 1600) / 2 = 160 and y is (1080 - 600) / 2 = 240.
        // A depth of 0 afterwards shows that the clip was popped again.
        var clip = Assert.Single(rec.Clips);
        Assert.Equal((160f, 240f, 1600f, 600f), (clip.x, clip.y, clip.width, clip.height));
        Assert.Equal(0, rec.ClipDepth);

        // narrowed, the viewport cuts panel 1's button in two: only the part inside can be hit
        shop.Snap.rectTransform.sizeDelta = new Vector2(1000, 600); // x 460..1460; the button spans 1310..1610
        host.Frame();
        host.Click(1500, 660);
        Assert.Equal(0, shop.Clicks);
        host.Click(1400, 660);
        Assert.Equal(1, shop.Clicks);
    }

    [Fact]
    public void A_slow_drag_snaps_to_the_nearest_panel_and_notifies_centred_and_previous_once_it_rests()
    {
        using var host = Build(out var shop);
        host.Frame();
        // 700 px left is 1.4 panels; hold still before letting go
        Ui.Drag(host, new Vector2(960, 500), new Vector2(260, 500), steps: 30, holdFrames: 10);
        // The release leaves the strip 0.4 of a panel past panel 1, so it still has to ease back
        // and nothing is reported yet.
        Assert.Empty(shop.Rests);
        Assert.True(shop.Snap.IsMoving);
        Assert.Equal(1, shop.Snap.TargetPanel);
        Settle(host, shop);
        Assert.Equal(new[] { (1, 0) }, shop.Rests);
        Assert.Equal(1, shop.Snap.CurrentPanel);
        Assert.Equal(960, shop.Panels[1].screenRect.center.X, 1);
        Assert.Equal(0, shop.Clicks); // the drag began on panel 0's body, not a button

        // dragged a little and back: it comes to rest on the same panel and says so again
        Ui.Drag(host, new Vector2(960, 500), new Vector2(900, 500), steps: 20, holdFrames: 10);
        // 60 px is 0.12 of a panel, so panel 1 is still the nearest; it was also the last resting
        // place, hence (1, 1).
        Settle(host, shop);
        Assert.Equal(new[] { (1, 0), (1, 1) }, shop.Rests);
    }

    [Fact]
    public void A_quick_short_flick_moves_one_panel_on_and_the_ends_hold()
    {
        using var host = Build(out var shop, withContent: false);
        host.Frame();
        // 90 px is only 0.18 of a panel, so the nearest would be panel 0; with three steps and no
        // hold, the speed at release carries it on to panel 1.
        Ui.Drag(host, new Vector2(960, 500), new Vector2(870, 500), steps: 3);
        Settle(host, shop);
        Assert.Equal(new[] { (1, 0) }, shop.Rests);

        // flicking right past the first panel stays on panel 0
        Ui.Drag(host, new Vector2(960, 500), new Vector2(1500, 500), steps: 3);
        Settle(host, shop);
        // 540 px to the right of panel 1 would be 1 - 1.08 = -0.08, before the start, so it ends
        // at 0.
        Assert.Equal((0, 1), shop.Rests[^1]);
        Assert.Equal(0, shop.Snap.ScrollPosition, 3);
    }

    [Fact]
    public void A_button_on_a_panel_clicks_unless_the_press_turned_into_a_drag()
    {
        using var host = Build(out var shop);
        host.Frame();
        host.Click(960, 660); // panel 0's button
        Assert.Equal(1, shop.Clicks);

        // 20 px is past the drag threshold, so the press no longer counts as a click, yet at 0.04
        // of a panel it is too short to change panels.
        Ui.Drag(host, new Vector2(960, 660), new Vector2(940, 660), steps: 4, holdFrames: 5);
        Assert.Equal(1, shop.Clicks);
        Settle(host, shop);
        Assert.Equal(new[] { (0, 0) }, shop.Rests);

        // a wobble under the threshold is still a click
        Ui.Drag(host, new Vector2(960, 660), new Vector2(965, 662), steps: 2);
        Assert.Equal(2, shop.Clicks);
    }

    [Fact]
    public void GoToPanel_eases_there_and_notifies_when_it_rests()
    {
        using var host = Build(out var shop);
        host.Frame();
        shop.Snap.GoToPanel(3);
        host.Run(0.1f);
        Assert.Empty(shop.Rests);
        // 0.1 s is 0.4 of the time: 1 - 0.6 * 0.6 = 0.64, and 0.64 of three panels is about 1.92.
        Assert.InRange(shop.Snap.ScrollPosition, 1.0f, 2.99f); // out-quad: well past halfway early
        float started = Time.time;
        host.RunUntil(() => shop.Rests.Count > 0, 1f);
        Assert.InRange(Time.time - started, 0.1f, 0.2f); // 0.25 s in all
        Assert.Equal(new[] { (3, 0) }, shop.Rests);
        Assert.Equal(3, shop.Snap.CurrentPanel);

        // out of range is clamped; without animation it is there at once and notifies next frame
        shop.Snap.GoToPanel(99, animate: false);
        Assert.Equal(4, shop.Snap.CurrentPanel);
        Assert.Single(shop.Rests);
        host.Frame();
        Assert.Equal((4, 3), shop.Rests[^1]);
        // Running on shows that the jump is reported once only.
        host.Run(0.5f);
        Assert.Equal(2, shop.Rests.Count);
    }

    [Fact]
    public void GoToPanel_on_a_hidden_carousel_notifies_once_it_is_shown()
    {
        using var host = Build(out var shop);
        host.Frame();
        shop.Canvas.gameObject.SetActive(false);
        shop.Snap.GoToPanel(2, animate: false);
        host.Run(0.2f);
        Assert.Empty(shop.Rests);
        shop.Canvas.gameObject.SetActive(true);
        host.Frame();
        Assert.Equal(new[] { (2, 0) }, shop.Rests);
    }

    [Fact]
    public void Arrow_keys_and_the_wheel_step_one_panel_and_stop_at_the_ends()
    {
        using var host = Build(out var shop);
        host.PointerMove(960, 540);
        host.Frame();
        host.PressKey(KeyCode.RightArrow);
        Settle(host, shop);
        // The wheel takes effect when a frame runs, so one comes before Settle; without it
        // IsMoving could still be false and the wait would end at once.
        host.InputState.WheelDelta = -1; // wheel down: next
        host.Frame();
        Settle(host, shop);
        host.InputState.WheelDelta = 1;
        host.Frame();
        Settle(host, shop);
        Assert.Equal(new[] { (1, 0), (2, 1), (1, 2) }, shop.Rests);

        // two presses while moving go two panels
        host.PressKey(KeyCode.RightArrow);
        host.PressKey(KeyCode.RightArrow);
        Settle(host, shop);
        // The previous panel is 1, not 2: panel 2 was passed without a rest.
        Assert.Equal((3, 1), shop.Rests[^1]);

        shop.Snap.GoToPanel(0, animate: false);
        host.Frame();
        // Taken after the frame that reports the jump to panel 0, so anything added later would
        // come from the key.
        int before = shop.Rests.Count;
        host.PressKey(KeyCode.LeftArrow);
        host.Run(0.5f);
        Assert.Equal(before, shop.Rests.Count);
        Assert.False(shop.Snap.IsMoving);
    }

    [Fact]
    public void A_dialog_over_the_carousel_takes_the_keys_and_the_wheel()
    {
        using var host = Build(out var shop);
        host.Frame();
        var popup = Ui.Canvas("popup", 10);
        // Stretched over the whole screen on a canvas of order 10, this image and not the carousel
        // lies under the pointer.
        Ui.Image(popup.transform, "dim", Vector2.Zero, Vector2.Zero).rectTransform.Stretch();
        host.PointerMove(960, 540);
        host.Frame();
        host.PressKey(KeyCode.RightArrow);
        host.InputState.WheelDelta = -1;
        host.Frame();
        host.Run(0.5f);
        Assert.Empty(shop.Rests);
        Assert.Equal(0, shop.Snap.ScrollPosition);

        popup.gameObject.SetActive(false);
        host.PressKey(KeyCode.RightArrow);
        Settle(host, shop);
        Assert.Equal(new[] { (1, 0) }, shop.Rests);
    }

    [Fact]
    public void A_drag_cut_off_by_input_switching_off_settles_on_the_nearest_panel()
    {
        using var host = Build(out var shop);
        host.Frame();
        host.PointerDown(960, 500); host.Frame();
        // Twenty frames of 30 px, ending at x 360 with the pointer still down when input goes off.
        for (int i = 1; i <= 20; i++) { host.PointerMove(960 - 30 * i, 500); host.Frame(); }
        Assert.NotNull(EventSystem.DraggedCarousel);
        Input.Enabled = false; // a full-screen ad opens
        host.Frame();
        Assert.Null(EventSystem.DraggedCarousel);
        Settle(host, shop);
        Assert.Equal(new[] { (1, 0) }, shop.Rests); // 600 px is 1.2 panels
        // The release comes while input is off and the drag is already dropped, so switching input
        // on again must bring neither a click nor a second rest.
        host.PointerUp(960, 500);
        Input.Enabled = true;
        host.Run(0.3f);
        Assert.Single(shop.Rests);
        Assert.Equal(0, shop.Clicks);
    }
}
