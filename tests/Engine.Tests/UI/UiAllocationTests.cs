/*
 * Builds one menu-like screen on a headless host and asserts that running it, including a carousel
 * move, allocates nothing once warm. The scene callback creates the elements and hands the
 * ScrollSnap out through a captured local. Two runs with a hover and a first move then warm
 * everything up, the draw counters prove that something is painted, and SteadyAllocation measures
 * further frames of the same work.
 */
using Engine.Tests.Support;
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(MeasuredAlone.Name)]
public class UiAllocationTests
{
    [Fact]
    public void A_static_screen_of_about_fifty_elements_allocates_nothing_per_frame_after_warm_up()
    {
        // Assigned inside the scene callback, so it can be used once the host has built the scene,
        // not before.
        ScrollSnap? snap = null;
        using var host = Ui.Host(_ =>
        {
            var canvas = Ui.Canvas("menu");
            var back = Ui.Image(canvas.transform, "backdrop", Vector2.Zero, Vector2.Zero);
            back.rectTransform.Stretch();
            back.gradient = true;
            var group = back.gameObject.AddComponent<CanvasGroup>();
            group.alpha = 0.9f;
            for (int i = 0; i < 8; i++)
            {
                var b = Ui.Button(back.transform, "button" + i, new Vector2(-600 + 170 * i, 400), new Vector2(150, 80), () => { });
                var img = (Image)b.targetGraphic!;
                img.cornerRadius = 20; img.shadowColor = new Color(0, 0, 0, 0.4f); img.outlineColor = Color.white; img.outlineWidth = 3;
                var label = Ui.Rect(b.transform, "label", Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch().gameObject.AddComponent<Text>();
                label.text = "Button number " + i;
                label.shadowColor = Color.black;
                label.outlineColor = Color.black;
            }
            for (int i = 0; i < 6; i++)
            {
                var t = Ui.Rect(back.transform, "text" + i, new Vector2(0, 1), new Vector2(300, -100 - 60 * i), new Vector2(500, 50)).gameObject.AddComponent<Text>();
                t.text = "A longer line of text that has to wrap over a few lines " + i;
                t.alignment = TextAnchor.UpperLeft;
            }
            var bar = Ui.Image(back.transform, "bar", new Vector2(0, -450), new Vector2(800, 30));
            bar.fillAmount = 0.4f;
            var viewport = Ui.Rect(back.transform, "carousel", Vector2.Zero, Vector2.Zero, new Vector2(1400, 500));
            snap = viewport.gameObject.AddComponent<ScrollSnap>();
            for (int i = 0; i < 5; i++)
            {
                var panel = Ui.Image(viewport.transform, "tile" + i, Vector2.Zero, new Vector2(400, 400));
                panel.cornerRadius = 24;
                var name = Ui.Rect(panel.transform, "name", Vector2.Zero, new Vector2(0, -150), new Vector2(380, 60)).gameObject.AddComponent<Text>();
                name.text = "Tile " + i;
                Ui.Button(panel.transform, "buy", new Vector2(0, 150), new Vector2(200, 70), () => { });
            }
        });
        // The button sits 600 left of and 400 above the centre of the 1920x1080 screen; pointer y
        // grows downwards, which gives (360, 140).
        host.PointerMove(960 - 600, 540 - 400); // hovering the first button
        host.Run(1f);
        snap!.GoToPanel(2);
        host.Run(1f);
        var hg = host.HeadlessGraphics!;
        // Without this check a screen that painted nothing would also pass with zero allocations.
        Assert.True(hg.TextCalls > 14 && hg.DrawCalls > 30, $"drew {hg.DrawCalls} shapes and {hg.TextCalls} texts");

        long allocated = SteadyAllocation.Of(() =>
        {
            host.Run(2f);
            // Warm-up asked for panel 2, so the first pass goes to 4; a repeated pass alternates
            // between 3 and 4, so there is a real move to measure however often the delegate runs.
            snap.GoToPanel(snap.CurrentPanel == 4 ? 3 : 4); // a carousel move allocates nothing either
            host.Run(1f);
        });
        Assert.Equal(0, allocated);
        Assert.True(snap.CurrentPanel is 3 or 4, "the carousel moved: " + snap.CurrentPanel);
    }
}
