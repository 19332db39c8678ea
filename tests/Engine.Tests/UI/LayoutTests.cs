/*
 * Checks how anchors, pivot, position and size become a pixel rectangle on screen, and how canvas
 * scale, parent scale and rotation carry through to it. Input is in reference units with y up and
 * results are pixels with y down, so vertical values come out mirrored. Elements are built in the
 * Ui.Host callback, a frame runs, and GetScreenRect or ContainsScreenPoint is read; only the
 * offset test works on a bare RectTransform without a canvas or a frame.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(1920, 1080, 1.0)]
    [InlineData(1280, 720, 0.6666667)]
    [InlineData(1000, 800, 0.6307870)] // 0.5 * 1000/1920 + 0.5 * 800/1080
    [InlineData(1080, 1920, 1.1701389)]
    public void Canvas_scale_blends_width_and_height_by_half(int w, int h, double expected)
    {
        RectTransform? box = null;
        Canvas? canvas = null;
        using var host = Ui.Host(_ =>
        {
            canvas = Ui.Canvas("c");
            box = Ui.Rect(canvas.transform, "box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        }, w, h);
        host.Frame();
        // At 1280 x 720 both ratios are 2/3, and so is their mean. At 1080 x 1920 it is 0.5 *
        // 0.5625 + 0.5 * 1.7778 = 1.1701.
        Assert.Equal(expected, canvas!.scaleFactor, 5);
        var r = box!.GetScreenRect();
        Assert.Equal(200 * expected, r.width, 3);
        Assert.Equal(100 * expected, r.height, 3);
        // Middle anchors and a zero position keep the box centred at any scale.
        Assert.Equal(w / 2.0, r.center.X, 3);
        Assert.Equal(h / 2.0, r.center.Y, 3);
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta (reference units, y up) -> pixel rect (y down)
    [Theory]
    [InlineData(1920, 1080, .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100, 860, 490, 200, 100)]       // centred
    [InlineData(1920, 1080, 0, 1, 0, 1, 0, 1, 20, -30, 100, 50, 20, 30, 100, 50)]                     // top-left corner, y up
    [InlineData(1920, 1080, 1, 0, 1, 0, 1, 0, -10, 10, 100, 50, 1810, 1020, 100, 50)]                 // bottom-right corner
    [InlineData(1920, 1080, 0, 0, 1, 1, .5f, .5f, 0, 0, -20, -20, 10, 10, 1900, 1060)]                // stretched, inset 10
    [InlineData(1920, 1080, 0, 1, 1, 1, .5f, 1, 0, 0, -40, 100, 20, 0, 1880, 100)]                    // top bar
    [InlineData(1920, 1080, .5f, .5f, .5f, .5f, 0, 0, 100, 50, 300, 200, 1060, 290, 300, 200)]        // pivot at its bottom-left
    [InlineData(1280, 720, .5f, .5f, .5f, .5f, .5f, .5f, 150, 0, 300, 150, 640, 310, 200, 100)]       // scaled by 2/3
    [InlineData(1280, 720, 0, 0, .5f, 1, 0, 0, 0, 0, 0, 0, 0, 0, 640, 720)]                            // left half
    public void Anchors_pivot_position_and_size_give_the_screen_rect(int sw, int sh,
        float minX, float minY, float maxX, float maxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        RectTransform? rt = null;
        using var host = Ui.Host(_ =>
        {
            var c = Ui.Canvas("c");
            rt = Ui.Rect(c.transform, "e", Vector2.Zero, Vector2.Zero, Vector2.Zero);
            rt.anchorMin = new(minX, minY); rt.anchorMax = new(maxX, maxY); rt.pivot = new(pivX, pivY);
            rt.anchoredPosition = new(posX, posY); rt.sizeDelta = new(sizeX, sizeY);
        }, sw, sh);
        host.Frame();
        // The size is the anchors' span of the parent plus sizeDelta: the top bar is 1920 - 40 =
        // 1880 wide. The position places the pivot: for the bottom-left pivot x is 960 + 100 =
        // 1060, the bottom edge is 540 + 50 = 590 up and the top 790, so y is 1080 - 790 = 290.
        var r = rt!.GetScreenRect();
        Assert.Equal(x, r.x, 2);
        Assert.Equal(y, r.y, 2);
        Assert.Equal(w, r.width, 2);
        Assert.Equal(h, r.height, 2);
    }

    [Fact]
    public void Children_lay_out_in_the_parent_and_follow_its_scale_about_the_pivot()
    {
        RectTransform? parent = null, child = null, loose = null;
        using var host = Ui.Host(_ =>
        {
            var c = Ui.Canvas("c");
            parent = Ui.Rect(c.transform, "dialog", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 400));
            // a plain object in between passes its parent's rect through
            var holder = new GameObject("holder", parent.transform);
            child = Ui.Rect(holder.transform, "bar", Vector2.Zero, Vector2.Zero, Vector2.Zero);
            // Anchored along the parent's top edge, so a sizeDelta.x of 0 means exactly the
            // parent's width, and the top pivot makes the 100 units hang down from that edge.
            child.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            child.pivot = new Vector2(0.5f, 1);
            child.sizeDelta = new Vector2(0, 100);
            // The insets are left, top, right, bottom: x 10, y 20, width 1920 - 10 - 30 = 1880,
            // height 1080 - 20 - 40 = 1020.
            loose = Ui.Rect(c.transform, "stretched", Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch(10, 20, 30, 40);
        });
        host.Frame();
        var pr = parent!.GetScreenRect();
        Assert.Equal((560f, 340f, 800f, 400f), (pr.x, pr.y, pr.width, pr.height));
        var cr = child!.GetScreenRect();
        Assert.Equal((560f, 340f, 800f, 100f), (cr.x, cr.y, cr.width, cr.height));

        var lr = loose!.GetScreenRect();
        Assert.Equal((10f, 20f, 1880f, 1020f), (lr.x, lr.y, lr.width, lr.height));

        // a pop-in at half scale shrinks the dialog and its children about the dialog's centre
        parent.localScale = new Vector3(0.5f, 0.5f, 1);
        // Read without a frame in between, so the rect follows the new scale at once: 400 wide
        // about 960 starts at 760.
        pr = parent.GetScreenRect();
        Assert.Equal((760f, 440f, 400f, 200f), (pr.x, pr.y, pr.width, pr.height));
        cr = child.GetScreenRect();
        Assert.Equal((760f, 440f, 400f, 50f), (cr.x, cr.y, cr.width, cr.height));

        // at scale 0 nothing can be hit
        parent.localScale = Vector3.Zero;
        host.Frame();
        // The point tested is the pivot, where the shrunken dialog has collapsed to.
        Assert.False(parent.ContainsScreenPoint(new Vector2(960, 540)));
    }

    [Fact]
    public void A_quarter_turn_swaps_the_bounds_and_hit_tests_follow_the_turn()
    {
        RectTransform? bar = null;
        using var host = Ui.Host(_ =>
        {
            var c = Ui.Canvas("c");
            bar = Ui.Image(c.transform, "spinner", Vector2.Zero, new Vector2(400, 40)).rectTransform;
        });
        bar!.transform.localRotationZ = 90;
        host.Frame();
        // The turned bar covers 940 to 980 across and 340 to 740 down.
        var r = bar.GetScreenRect();
        Assert.Equal(40, r.width, 2);
        Assert.Equal(400, r.height, 2);
        Assert.True(bar.ContainsScreenPoint(new Vector2(960, 540 - 150)));
        // x 1110 lies inside the unturned bar (760 to 1160), so a hit test that ignored the turn
        // would fail here.
        Assert.False(bar.ContainsScreenPoint(new Vector2(960 + 150, 540)));
    }

    [Fact]
    public void Offsets_and_size_delta_agree()
    {
        using var host = Ui.Host(_ => { });
        var rt = new GameObject("e").AddComponent<RectTransform>();
        // The pivot is off centre and differs in x and y, so the offsets only come back right if
        // its share of the size is counted.
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.pivot = new Vector2(0.25f, 0.75f);
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        // offsetMax less offsetMin: -30 - 10 = -40 and -40 - 20 = -60.
        Assert.Equal(new Vector2(-40, -60), rt.sizeDelta);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
    }
}
