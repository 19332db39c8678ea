using System.Numerics;
using Engine.RaylibBackend;

namespace Vantrel.Tests.Desktop;

/// <summary>The window backend's soft-edged panels: their outlines, and how the panel texture cuts them.</summary>
public class PanelShapeTests
{
    // (width, height, radius, ring thickness): pills lying and standing, a round one, boxes with straight sides.
    public static TheoryData<float, float, float, float> Boxes => new()
    {
        { 180f, 66.66667f, 33.333336f, 2f },
        { 40f, 120f, 20f, 3f },
        { 58.0659f, 9.884184f, 33.78116f, 2f },
        { 60f, 60f, 30f, 4f },
        { 200f, 80f, 24f, 6f },
        { 30f, 30f, 6f, 2f },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void An_outline_never_repeats_a_point_and_a_ring_s_two_edges_keep_as_many(float w, float h, float r, float t)
    {
        var shapes = new SmoothShapes();
        int pill = SmoothShapes.PillSides(w, h, r);
        var outer = shapes.RoundedRect(10.37f, 20.71f, w, h, r, 8, pill).ToArray();
        var inner = shapes.RoundedRect(10.37f + t, 20.71f + t, w - 2 * t, h - 2 * t, MathF.Max(r - t, 0), 8, pill, second: true).ToArray();
        for (int i = 0; i < outer.Length; i++)
            Assert.True(Vector2.Distance(outer[i], outer[(i + 1) % outer.Length]) > 1e-3f, $"points {i} and {i + 1} of {outer.Length} coincide");
        Assert.Equal(outer.Length, inner.Length);
        Assert.Equal(4 * 9 - ((pill & 1) != 0 ? 2 : 0) - ((pill & 2) != 0 ? 2 : 0), outer.Length);
    }

    [Theory]
    [InlineData(0f, 300f, 40f)]
    [InlineData(0.37f, 120.5f, 18.2f)]
    [InlineData(0.99f, 97.3f, 45f)]
    [InlineData(0.5f, 60f, 30f)]
    public void The_patches_of_a_kept_panel_cover_its_box_once_and_stretch_only_columns_clear_of_its_curves(float frac, float size, float curve)
    {
        ShapeCache.Cuts(frac, size, curve, out int full, out int left, out int mid, out int right);
        Assert.Equal(full, left + mid + right);
        // The box with its soft rim lies whole inside the patches.
        Assert.True(full >= frac + size + 2.5f && frac >= 0f);
        if (mid == 0) return;
        // The stretched columns start and end at least a pixel and a half past the arcs' ends.
        float x0 = 2 + frac;
        Assert.True(left >= x0 + curve + 1.5f);
        Assert.True(left + mid <= x0 + size - curve - 1.5f);
    }
}
