using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>What a solid screen panel hides is left out: the world under it and the veils drawn before it.</summary>
public class ScreenCoverTests
{
    /// <summary>Every draw with its box, in order, and whether it paints its box over whatever was there.</summary>
    sealed class Boxes : IGraphics
    {
        public readonly List<(RectF rect, bool covers, string what)> Draws = new();
        public int Width => 1280;
        public int Height => 720;
        public void Clear(Color color) => Draws.Clear();
        public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint) => Draws.Add((dest, false, texture.Name));
        public void DrawTextureOpaque(Texture texture, RectF source, RectF dest, Color tint) => Draws.Add((dest, true, texture.Name));
        public void DrawRect(RectF rect, Color color) => Draws.Add((rect, color.a >= 1, $"rect {color}"));
        public void DrawGradient(RectF rect, Color from, Color to, bool vertical) => Draws.Add((rect, from.a >= 1 && to.a >= 1, $"gradient {from}"));
        public void DrawRoundedRect(RectF rect, float radius, Color color) => Draws.Add((rect, color.a >= 1, $"rounded {color}"));
        public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color) => Draws.Add((rect, false, "outline"));
        public void DrawCircle(Vector2 center, float radius, Color color) { }
        public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color) => Draws.Add((default, false, $"polygon {color}"));
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false) { }
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold = false) => Vector2.Zero;
        public void PushClip(RectF rect) { }
        public void PopClip() { }

        /// <summary>What shows at a pixel: the draws over it from the last one that covers it.</summary>
        public string Shows(float x, float y)
        {
            var over = Draws.Where(d => x >= d.rect.x && x < d.rect.xMax && y >= d.rect.y && y < d.rect.yMax).ToList();
            int last = over.FindLastIndex(d => d.covers);
            return string.Join(" / ", over.Skip(Math.Max(0, last)).Select(d => d.what));
        }

        /// <summary>The screen area drawn (what lies past the screen's edges fills nothing).</summary>
        public double Area => Draws.Sum(d => (double)MathF.Max(0, MathF.Min(d.rect.xMax, Width) - MathF.Max(d.rect.x, 0)) * MathF.Max(0, MathF.Min(d.rect.yMax, Height) - MathF.Max(d.rect.y, 0)));
    }

    /// <summary>A solid world picture over the whole view, a half-dark veil over everything, a panel on top of it, and a second canvas.</summary>
    static (Engine.Hosting.GameHost host, Image panel, Image veil, Image top) Build(float panelAlpha, float radius)
    {
        Image? panel = null, veil = null, top = null;
        var host = TestHost.WithScene(_ =>
        {
            new GameObject("cam").AddComponent<Camera>();
            var img = new PixelImage(200, 120);
            for (int i = 3; i < img.Pixels.Length; i += 4) img.Pixels[i] = 255;
            var sprite = new Sprite("world", new Texture("world", img), new RectF(0, 0, 200, 120), new Vector2(0.5f, 0.5f), 10f);
            sprite.SetMesh(SpriteMesh.Build(img, 0, 0, 200, 120));
            new GameObject("backdrop").AddComponent<SpriteRenderer>().sprite = sprite;

            var canvas = Ui.Canvas("screen");
            veil = Ui.Image(canvas.transform, "veil", Vector2.Zero, new Vector2(1920, 1080));
            veil.color = new Color(0, 0, 0, 0.5f);
            panel = Ui.Image(canvas.transform, "panel", Vector2.Zero, new Vector2(900, 600));
            panel.color = new Color(1, 1, 0.9f, panelAlpha);
            panel.cornerRadius = radius;
            var later = Ui.Canvas("over", order: 5);
            top = Ui.Image(later.transform, "glow", Vector2.Zero, new Vector2(1920, 200));
            top.color = new Color(1, 1, 1, 0.25f);
        });
        host.Frame();
        return (host, panel!, veil!, top!);
    }

    static Boxes Draw(bool cull)
    {
        var g = new Boxes();
        RenderLists.CullHidden = cull;
        try { RenderLists.DrawFrame(g); }
        finally { RenderLists.CullHidden = true; }
        return g;
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1f, 60f)]
    [InlineData(0.9f, 0f)]
    public void The_picture_is_the_same_with_less_drawn_under_a_solid_panel(float panelAlpha, float radius)
    {
        var (host, _, _, _) = Build(panelAlpha, radius);
        using var _h = host;
        var whole = Draw(cull: false);
        var culled = Draw(cull: true);
        for (int y = 1; y < 720; y += 7)
        for (int x = 1; x < 1280; x += 7)
            if (radius == 0 || !InCorner(x, y, radius)) Assert.Equal(whole.Shows(x + 0.5f, y + 0.5f), culled.Shows(x + 0.5f, y + 0.5f));
        // The panel (600 x 400 px, centred) hides the world and the veil under it when it is solid.
        if (panelAlpha < 1) Assert.Equal(whole.Area, culled.Area, 0);
        else Assert.InRange(whole.Area - culled.Area, 2 * 0.85 * 600 * 400, 2 * 600 * 400);
        // The second canvas's veil is drawn after the panel: never cut.
        Assert.Single(culled.Draws, d => d.what.StartsWith("rect") && MathF.Abs(d.rect.height - 200 * 720 / 1080f) < 0.01f);
    }

    /// <summary>Within a rounded panel's caps (its top and bottom, a corner radius deep) the panel is drawn as
    /// polygons, which this recorder cannot place.</summary>
    static bool InCorner(int x, int y, float radius)
    {
        float r = radius * 720 / 1080f + 3;
        const float x0 = 340, x1 = 940, y0 = 160, y1 = 560;
        return x >= x0 - 3 && x < x1 + 3 && ((y >= y0 - 3 && y < y0 + r) || (y >= y1 - r && y < y1 + 3));
    }

    [Fact]
    public void A_rounded_panel_still_lets_the_world_show_in_its_corners()
    {
        var (host, _, _, _) = Build(1f, 90f);
        using var _h = host;
        var culled = Draw(cull: true);
        // Just inside the top-left corner's box, outside the arc: the world and the veil are still drawn there.
        var there = culled.Draws.Where(d => d.rect.Contains(new Vector2(342, 162))).Select(d => d.what).ToList();
        Assert.Contains("world", there);
        Assert.Contains(there, w => w.StartsWith("rect"));
        // The middle is only the panel's own face.
        var middle = culled.Draws.Where(d => d.rect.Contains(new Vector2(640, 360))).Select(d => d.what).ToList();
        Assert.DoesNotContain("world", middle);
    }
}
