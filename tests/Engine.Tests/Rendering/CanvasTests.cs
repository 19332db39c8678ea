/*
 * Checks PixelCanvas by drawing simple shapes whose area or colour can be worked out by hand and
 * then reading the pixels back. AlphaSum measures the painted area as a whole, while GetPixel
 * probes single spots inside, on and outside an edge. Coordinates start at the top left with y
 * growing downwards, and pixel n has its centre at n + 0.5, which matters for the probes near
 * edges. The tests move from fills and gradients through blending and strokes to clips,
 * transforms, layers and shadows.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Art;
using Xunit.Abstractions;

namespace Engine.Tests.Rendering;

public class CanvasTests
{
    readonly ITestOutputHelper _out;
    public CanvasTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// With opaque paint on an empty canvas a half-covered pixel has alpha 0.5, so the sum is the
    /// painted area in pixels. Translucent paint or overlapping soft edges would break that link.
    /// </summary>
    static float AlphaSum(PixelCanvas c)
    {
        float sum = 0;
        for (int y = 0; y < c.Height; y++) for (int x = 0; x < c.Width; x++) sum += c.GetPixel(x, y).a;
        return sum;
    }

    [Theory]
    [InlineData(3.5f, 20f, 20f)]
    [InlineData(10f, 32.3f, 31.7f)]
    [InlineData(60f, 64f, 64f)]
    public void A_filled_circle_covers_pi_r_squared_with_soft_edge_pixels(float r, float cx, float cy)
    {
        var c = new PixelCanvas(128, 128);
        c.FillCircle(cx, cy, r, Color.white);
        float area = AlphaSum(c);
        // Two per cent either way: for r = 3.5 the area is 38.5 and 37.7 to 39.3 passes.
        Assert.InRange(area, MathF.PI * r * r * 0.98f, MathF.PI * r * r * 1.02f);
        // The pixel straddling the right edge is partly covered, the centre fully, far away not at all.
        int ex = (int)MathF.Floor(cx + r);
        float edge = c.GetPixel(ex, (int)cy).a;
        // Checked only where the edge clearly cuts through the pixel. 20 + 3.5 covers half of
        // pixel 23 and 32.3 + 10 covers 0.3 of pixel 42, but 64 + 60 ends on a pixel border and is
        // skipped.
        if (cx + r - ex > 0.1f && cx + r - ex < 0.9f) Assert.InRange(edge, 0.05f, 0.95f);
        Assert.Equal(1f, c.GetPixel((int)cx, (int)cy).a, 3);
        Assert.Equal(0f, c.GetPixel(0, 127).a);
    }

    [Fact]
    public void Fill_rules_differ_on_a_self_overlapping_shape_and_rings_leave_their_hole_empty()
    {
        // The inner circle lies wholly within the outer one, so its area is covered twice: NonZero
        // fills it, and EvenOdd leaves it as a hole.
        var twice = new Shape().AddCircle(32, 32, 20).AddCircle(32, 32, 10);
        var nz = new PixelCanvas(64, 64); nz.Fill(twice, Color.white, FillRule.NonZero);
        var eo = new PixelCanvas(64, 64); eo.Fill(twice, Color.white, FillRule.EvenOdd);
        Assert.Equal(1f, nz.GetPixel(32, 32).a, 3);
        Assert.Equal(0f, eo.GetPixel(32, 32).a, 3);
        // Row 17 is about 15 above the centre, between the radii 10 and 20, where the shape is
        // covered once and both rules would fill.
        Assert.Equal(1f, eo.GetPixel(32, 17).a, 3);

        var ring = new PixelCanvas(64, 64); ring.FillRing(32, 32, 10, 20, Color.white);
        Assert.Equal(0f, ring.GetPixel(32, 32).a, 3);
        // 300 is 20² - 10², the ring's area divided by pi.
        Assert.InRange(AlphaSum(ring), MathF.PI * 300 * 0.98f, MathF.PI * 300 * 1.02f);
    }

    [Fact]
    public void A_concave_polygon_fills_only_inside()
    {
        // A "U": the notch between the arms stays empty.
        var c = new PixelCanvas(40, 40);
        c.FillPolygon(Color.white, new(5, 5), new(15, 5), new(15, 25), new(25, 25), new(25, 5), new(35, 5), new(35, 35), new(5, 35));
        Assert.Equal(0f, c.GetPixel(20, 10).a, 3);
        Assert.Equal(1f, c.GetPixel(10, 10).a, 3);
        Assert.Equal(1f, c.GetPixel(20, 30).a, 3);
        // The 30 by 30 square less the 10 by 20 notch is 700. All edges lie on pixel borders, so a
        // margin of 1 is enough.
        Assert.InRange(AlphaSum(c), 30 * 30 - 10 * 20 - 1, 30 * 30 - 10 * 20 + 1);
    }

    [Fact]
    public void Gradient_ends_are_exact_and_the_middle_blends()
    {
        var a = new Color(1, 0, 0, 1); var b = new Color(0, 0, 1, 1);
        var c = new PixelCanvas(101, 4);
        // The gradient runs from the centre of the first pixel to the centre of the last, so both
        // sample its exact ends; pixel 50, at 50.5, lies halfway.
        c.FillRect(0, 0, 101, 4, Paint.Linear(new Vector2(0.5f, 0), new Vector2(100.5f, 0), a, b));
        Assert.Equal(a, c.GetPixel(0, 1));
        Assert.Equal(b, c.GetPixel(100, 1));
        var mid = c.GetPixel(50, 1);
        Assert.InRange(mid.r, 0.45f, 0.55f); Assert.InRange(mid.b, 0.45f, 0.55f);

        var r = new PixelCanvas(41, 41);
        // Pixel 0 has its centre at 0.5, exactly the radius of 20 away from 20.5, so it gets the
        // pure outer colour.
        r.FillRect(0, 0, 41, 41, Paint.Radial(new Vector2(20.5f, 20.5f), 20, Color.white, Color.black));
        Assert.Equal(Color.white, r.GetPixel(20, 20));
        Assert.Equal(Color.black, r.GetPixel(0, 20));
    }

    [Fact]
    public void Fading_to_transparent_keeps_the_colour_and_over_blending_is_straight_alpha()
    {
        var c = new PixelCanvas(64, 1);
        // Pixel 48 is 48.5 / 64 = 0.76 along, which leaves alpha 0.24. Its red must still be 1:
        // mixing the channels directly with transparent black would darken it to 0.24.
        c.FillRect(0, 0, 64, 1, Paint.Linear(Vector2.Zero, new Vector2(64, 0), new Color(1, 0.5f, 0, 1), Color.clear));
        var p = c.GetPixel(48, 0);
        Assert.InRange(p.a, 0.2f, 0.3f);
        Assert.Equal(1f, p.r, 2); Assert.Equal(0.5f, p.g, 2);

        var o = new PixelCanvas(2, 2);
        o.FillRect(0, 0, 2, 2, new Color(0, 0, 1, 0.5f));
        // Red over blue, both at half alpha: alpha is 0.5 + 0.5 * 0.5 = 0.75. Red contributes 0.5
        // of that and blue 0.25, so the stored colour is 2/3 red and 1/3 blue.
        o.FillRect(0, 0, 2, 2, new Color(1, 0, 0, 0.5f));
        var q = o.GetPixel(0, 0);
        Assert.Equal(0.75f, q.a, 3);
        Assert.Equal(2f / 3f, q.r, 3); Assert.Equal(1f / 3f, q.b, 3);
    }

    [Fact]
    public void Strokes_have_their_width_and_inside_strokes_stay_inside()
    {
        var c = new PixelCanvas(100, 40);
        c.Line(20, 20, 80, 20, 8, Color.white);
        // 60 long + two round caps of radius 4.
        Assert.InRange(AlphaSum(c), (60 * 8 + MathF.PI * 16) * 0.98f, (60 * 8 + MathF.PI * 16) * 1.02f);
        // The round cap reaches from x = 20 back to x = 16, so pixel 17 is full on the axis and
        // pixel 16 is only partly covered by the curve.
        Assert.Equal(1f, c.GetPixel(17, 20).a, 2);
        Assert.InRange(c.GetPixel(16, 20).a, 0.5f, 0.99f);
        Assert.Equal(0f, c.GetPixel(50, 25).a, 2);

        // Sharp turns: round outside, no gap inside, even on a hairpin.
        var v = new PixelCanvas(100, 80);
        v.Polyline(new Vector2[] { new(10, 10), new(50, 50), new(90, 10) }, 10, Color.white);
        // Pixel 45 lies on the inner side of the bend and 52 just beyond the corner point; 57 is
        // more than the half width of 5 past it, and 30 is in the open space between the arms.
        Assert.Equal(1f, v.GetPixel(49, 45).a, 2);
        Assert.Equal(1f, v.GetPixel(49, 52).a, 2);
        Assert.Equal(0f, v.GetPixel(49, 57).a, 2);
        Assert.Equal(0f, v.GetPixel(49, 30).a, 2);
        var hairpin = new PixelCanvas(100, 40);
        // The line turns back almost onto itself. The turn at x = 80 must be rounded with radius
        // 4, so it covers pixel 82 but ends before 86, with no long spike.
        hairpin.Polyline(new Vector2[] { new(10, 20), new(80, 20), new(10, 21) }, 8, Color.white);
        Assert.Equal(1f, hairpin.GetPixel(45, 20).a, 2);
        Assert.Equal(1f, hairpin.GetPixel(82, 20).a, 2);
        Assert.Equal(0f, hairpin.GetPixel(86, 20).a, 2);

        var s = new PixelCanvas(64, 64);
        var circle = Shape.Circle(32, 32, 20);
        // An inside stroke of 4 on radius 20 fills the band from 16 to 20. The probes lie just
        // outside it, within it and in the hollow, and the area is pi * (400 - 256).
        s.Stroke(circle, 4, Color.white, StrokeAlign.Inside);
        Assert.Equal(0f, s.GetPixel(32, 32 - 21).a, 2);
        Assert.Equal(1f, s.GetPixel(32, 32 - 18).a, 2);
        Assert.Equal(0f, s.GetPixel(32, 32 - 14).a, 2);
        Assert.InRange(AlphaSum(s), MathF.PI * (400 - 256) * 0.97f, MathF.PI * (400 - 256) * 1.03f);
    }

    [Fact]
    public void Clips_transforms_and_shadows()
    {
        var c = new PixelCanvas(64, 64);
        // The clip lasts as long as the using statement, so the next fill reaches the right half
        // again.
        using (c.Clip(Shape.Rect(0, 0, 32, 64))) c.FillCircle(32, 32, 20, Color.white);
        Assert.Equal(1f, c.GetPixel(20, 32).a, 3);
        Assert.Equal(0f, c.GetPixel(40, 32).a, 3);
        c.FillCircle(48, 8, 2, Color.white); // the clip is gone
        Assert.Equal(1f, c.GetPixel(48, 8).a, 3);

        var t = new PixelCanvas(64, 64);
        // The call made last acts first on a point: (10, 0) is scaled to (20, 0), turned to (0,
        // 20) and moved to (32, 52). In another order the bar would miss pixel (32, 50).
        t.Save(); t.Translate(32, 32); t.Rotate(90); t.Scale(2, 1);
        t.FillRect(0, -1, 10, 2, Color.white); // 20 long after scaling, pointing down after the turn
        t.Restore();
        Assert.Equal(1f, t.GetPixel(32, 50).a, 2);
        Assert.Equal(0f, t.GetPixel(50, 32).a, 2);

        // A painter run on its own small canvas lands at a pixel offset, clipped at the border.
        var host = new PixelCanvas(40, 40);
        // The 20 by 20 area starts at x = 30 on a canvas 40 wide, so its right half is cut off.
        // The circle's centre lands at (40, 15), and pixel 29 lies outside the area.
        host.PaintAt(30, 5, 20, 20, k => k.FillCircle(10, 10, 10, Color.red));
        Assert.Equal(Color.red, host.GetPixel(39, 15));
        Assert.Equal(0f, host.GetPixel(29, 15).a, 3);
        var img = new PixelImage(2, 2);
        img.Pixels[3] = 255; img.Pixels[0] = 255; // top-left pixel opaque red
        host.DrawImage(img, 0, 0);
        Assert.Equal(Color.red, host.GetPixel(0, 0));
        Assert.Equal(0f, host.GetPixel(1, 1).a, 3);

        // An outline grows the silhouette by its width all round.
        var ol = new PixelCanvas(64, 64);
        using (var dot = ol.Layer(l => l.FillCircle(32, 32, 10, Color.white)))
        {
            // The outline is drawn before the layer itself, so the dot lies on top and its centre
            // stays white.
            ol.LayerOutline(dot, 4, Color.black);
            ol.DrawLayer(dot);
        }
        Assert.Equal(Color.white, ol.GetPixel(32, 32));
        Assert.Equal(Color.black, ol.GetPixel(32, 32 - 13));
        Assert.Equal(Color.black, ol.GetPixel(32 + 9, 32 + 9)); // diagonal: 12.7 from the centre, inside the 14 outline
        // Pixel 16 has its centre 15.5 above the middle, past the 10 + 4 = 14 that the outline
        // reaches.
        Assert.Equal(0f, ol.GetPixel(32, 32 - 16).a, 3);

        var sh = new PixelCanvas(64, 64);
        sh.Shadow(Shape.Circle(32, 32, 10), new Vector2(4, 4), 6, Color.black);
        // Soft: the centre of the offset shape is dark, the edge half-toned, far away clear.
        Assert.InRange(sh.GetPixel(36, 36).a, 0.8f, 1f);
        // The offset moves the shadow's centre to (36, 36), so x = 46 lies on its edge, where the
        // blur leaves about half the darkness.
        Assert.InRange(sh.GetPixel(46, 36).a, 0.25f, 0.75f);
        Assert.Equal(0f, sh.GetPixel(2, 2).a, 3);
    }

}
