/*
 * Checks what the UI hands to the graphics layer: the order of draw calls, colours, shapes and
 * wrapped lines of text. Scenes are built in the Ui.Host callback, which has run by the time Host
 * returns, so a test can change the captured objects, run a frame and then draw the canvas into a
 * RecordingGraphics and compare its calls. That recorder keeps adding to its list, so a second
 * drawing needs a cleared or new one. Label builds the canvas with a single text that the text
 * tests share; two of these read their lines from the Text itself or from the host's own graphics
 * instead.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawingTests
{
    [Fact]
    public void Parents_draw_before_children_in_sibling_order_and_inactive_or_invisible_branches_are_skipped()
    {
        // Assigned inside the callback, which the compiler cannot follow; hence the null start and
        // the ! at later uses.
        Canvas? canvas = null;
        Image? a = null, b = null, c = null, d = null;
        CanvasGroup? group = null;
        using var host = Ui.Host(_ =>
        {
            canvas = Ui.Canvas("c");
            a = Ui.Image(canvas.transform, "a", Vector2.Zero, new Vector2(100, 100));
            b = Ui.Image(a.transform, "b", Vector2.Zero, new Vector2(50, 50));
            c = Ui.Image(canvas.transform, "c", Vector2.Zero, new Vector2(20, 20));
            d = Ui.Image(canvas.transform, "d", Vector2.Zero, new Vector2(10, 10));
            group = a.gameObject.AddComponent<CanvasGroup>();
        });
        a!.color = new Color(1, 0, 0, 1);
        b!.color = new Color(0, 1, 0, 0.5f);
        c!.gameObject.SetActive(false);
        d!.enabled = false;
        // The group sits on a, so it covers a and its child b.
        group!.alpha = 0.5f;
        host.Frame();
        var rec = new RecordingGraphics();
        canvas!.DrawScreen(rec);
        // The widths tell the images apart: a (100), then its child b (50). The inactive c (20)
        // and the disabled d (10) are missing.
        Assert.Equal(new[] { 100f, 50f }, rec.Calls.Select(k => k.Rect.width));
        Assert.Equal(0.5f, rec.Calls[0].Color.a, 4);
        Assert.Equal(0.25f, rec.Calls[1].Color.a, 4); // the group's alpha multiplies into the child

        // No frame runs before the next drawing, so the group's alpha is read while drawing. At 0
        // the branch makes no calls at all, rather than calls with alpha 0.
        group.alpha = 0;
        rec.Calls.Clear();
        canvas.DrawScreen(rec);
        Assert.Empty(rec.Calls);
    }

    [Theory]
    [InlineData(FillOrigin.Left, 0.25f, 760, 100)]
    [InlineData(FillOrigin.Right, 0.25f, 1060, 100)]
    [InlineData(FillOrigin.Left, 1.5f, 760, 400)] // clamped to full
    public void A_bar_fills_part_of_its_box(FillOrigin origin, float amount, float x, float width)
    {
        // The box spans 760 to 1160. A quarter of it is 100 px, which starts at 760 from the left
        // and at 1160 - 100 = 1060 from the right.
        Canvas? canvas = null;
        Image? bar = null;
        using var host = Ui.Host(_ =>
        {
            canvas = Ui.Canvas("c");
            bar = Ui.Image(canvas.transform, "bar", Vector2.Zero, new Vector2(400, 40));
        });
        bar!.fillOrigin = origin;
        bar.fillAmount = amount;
        host.Frame();
        var rec = new RecordingGraphics();
        canvas!.DrawScreen(rec);
        var call = Assert.Single(rec.Calls);
        // The bar is a single plain rectangle cut to its filled width.
        Assert.Equal("rect", call.Kind);
        Assert.Equal((x, width), (call.Rect.x, call.Rect.width));
    }

    [Fact]
    public void A_panel_draws_its_shadow_under_its_rounded_gradient_then_its_outline()
    {
        Canvas? canvas = null;
        Image? panel = null;
        using var host = Ui.Host(_ =>
        {
            canvas = Ui.Canvas("c");
            panel = Ui.Image(canvas.transform, "panel", Vector2.Zero, new Vector2(400, 200));
        }, 1280, 720);
        // Given in reference units: at 1280 x 720 the scale is 2/3, so the radius is drawn as 20
        // px and the box is 133.33 px high.
        panel!.cornerRadius = 30;
        panel.gradient = true;
        panel.gradientTop = Color.white;
        panel.gradientBottom = Color.blue;
        panel.shadowColor = new Color(0, 0, 0, 0.6f);
        panel.outlineColor = Color.black;
        panel.outlineWidth = 4;
        host.Frame();
        var rec = new RecordingGraphics();
        // Seven calls, back to front: 0 to 2 are the shadow, 3 to 5 the face with its gradient
        // middle and two polygon caps, 6 the outline. The indices used below rest on this order.
        canvas!.DrawScreen(rec);
        // Under the solid face the shadow's layers are rings: what the face covers is not filled.
        Assert.Equal(new[] { "outline", "outline", "outline", "gradient", "polygon", "polygon", "outline" }, rec.Calls.Select(k => k.Kind));
        // the shadow drops below the box (y down on screen); the gradient's straight part leaves room for the caps
        Assert.True(rec.Calls[2].Rect.yMax > rec.Calls[6].Rect.yMax);
        // A see-through face shows what is under it: the shadow is filled whole.
        panel.gradientBottom = new Color(0, 0, 1, 0.5f);
        // One see-through end is enough to count: gradientTop is still solid white.
        host.Frame();
        rec = new RecordingGraphics();
        canvas.DrawScreen(rec);
        Assert.Equal(new[] { "rounded", "rounded", "rounded" }, rec.Calls.Take(3).Select(k => k.Kind));
        panel.gradientBottom = Color.blue;
        host.Frame();
        rec = new RecordingGraphics();
        canvas.DrawScreen(rec);
        var gradient = rec.Calls[3].Rect;
        var box = rec.Calls[6].Rect;
        // 133.33 - 40 + 3 = 96.33.
        Assert.Equal(box.height - 2 * 20 + 2 * 1.5f, gradient.height, 2); // radius 30 reference units at 2/3 scale; 1.5 px under each cap
    }

    /// <summary>
    /// The default width holds ten characters of 11 px at scale 1. On a smaller screen the box and
    /// the font shrink together.
    /// </summary>
    static (Canvas, Text) Label(string text, TextAnchor align, float width = 110, float height = 100)
    {
        var canvas = Ui.Canvas("c");
        var rt = Ui.Rect(canvas.transform, "label", new Vector2(0, 1), Vector2.Zero, new Vector2(width, height));
        // With anchor and pivot both at the top left, the position places that corner itself,
        // whatever the size of the box.
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(100, -200); // top-left at (100, 200)
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = 20; // 11 px a character with the fixed-width measure
        t.alignment = align;
        return (canvas, t);
    }

    // three lines: "aaaa bbbb" (99 px), "cccc dddd", "eeee" (44 px), 20 px each, in a 110 x 100 box at (100, 200)
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100, 200, 100, 240)]
    [InlineData(TextAnchor.MiddleCenter, 105.5, 220, 133, 260)]
    [InlineData(TextAnchor.LowerRight, 111, 240, 166, 280)]
    [InlineData(TextAnchor.UpperRight, 111, 200, 166, 240)]
    public void Words_wrap_inside_the_box_and_lines_align(TextAnchor align, float x0, float y0, float x2, float y2)
    {
        Canvas? canvas = null;
        Text? label = null;
        using var host = Ui.Host(_ => (canvas, label) = Label("aaaa bbbb cccc dddd eeee", align));
        host.Frame();
        var rec = new RecordingGraphics();
        canvas!.DrawScreen(rec);
        var texts = rec.Calls.Where(k => k.Kind == "text").ToList();
        Assert.Equal(new[] { "aaaa bbbb", "cccc dddd", "eeee" }, texts.Select(k => k.Text));
        // Alignment shares out the free space: 110 - 99 = 11 px beside the first line, 110 - 44 =
        // 66 beside the last and 100 - 60 = 40 in height. Centring takes half of each (105.5, 133
        // and 220), LowerRight the whole (111, 166 and 240).
        Assert.Equal((x0, y0), (texts[0].Rect.x, texts[0].Rect.y));
        // The third line starts two line heights, 40 px, below the first.
        Assert.Equal((x2, y2), (texts[2].Rect.x, texts[2].Rect.y));
        Assert.All(texts, k => Assert.Equal(20, k.Size));
    }

    /// <summary>
    /// Ten characters fit on a line, so 26 letters are cut into 10, 10 and 6, while "a    b" needs
    /// no wrap and keeps its spaces. Lines are joined with a bar, so an empty one shows as two bars
    /// together.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghij|klmnopqrst|uvwxyz")] // a word wider than the box is cut
    [InlineData("one\n\ntwo", "one||two")]                                        // explicit breaks, an empty line kept
    [InlineData("a    b", "a    b")]                                             // spaces inside a line stay
    [InlineData("aaaa       bbbb", "aaaa|bbbb")]                                  // spaces at a wrap are dropped
    public void Wrapping_cases(string text, string expected)
    {
        Text? label = null;
        using var host = Ui.Host(s => label = Label(text, TextAnchor.UpperLeft).Item2);
        host.Frame();
        // Wraps directly against the host's graphics, so the lines can be read from the label
        // without recording a drawing.
        label!.Rewrap(host.Graphics);
        var lines = Enumerable.Range(0, label.lineCount).Select(label.GetLine);
        Assert.Equal(expected, string.Join("|", lines));
    }

    [Fact]
    public void Font_size_follows_the_canvas_scale_and_the_wrap_follows_the_width()
    {
        Canvas? canvas = null;
        Text? label = null;
        using var host = Ui.Host(_ => (canvas, label) = Label("aaaa bbbb cccc", TextAnchor.UpperLeft, width: 165), 1280, 720);
        host.HeadlessGraphics!.RecordTexts = true;
        host.Frame();
        // 20 * 2/3 = 13.3 px text: 7.33 px a character, 110 px of room: 15 characters fit
        Assert.Equal(new[] { "aaaa bbbb cccc" }, host.HeadlessGraphics.Texts.Select(t => t.Text));
        Assert.Equal(13, host.HeadlessGraphics.Texts[0].Size);

        label!.rectTransform.sizeDelta = new Vector2(110, 100);
        // The box is now 110 * 2/3 = 73.3 px, room for ten characters: "aaaa bbbb" takes 66 px,
        // and with " cccc" it would take 102.7.
        host.Frame();
        Assert.Equal(new[] { "aaaa bbbb", "cccc" }, host.HeadlessGraphics.Texts.Select(t => t.Text));
        label.text = "x";
        host.Frame();
        // The list holds the latest frame's texts only, and a new text is wrapped again without
        // any change of size.
        Assert.Equal(new[] { "x" }, host.HeadlessGraphics.Texts.Select(t => t.Text));
    }
}
