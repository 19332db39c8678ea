using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A world sprite drawn in pieces shows the same picture as drawn whole: checked pixel by pixel against
/// what bilinear filtering reads at each pixel centre.</summary>
public class SpriteCutTests
{
    const int W = 300, H = 120, Pad = 10;

    /// <summary>A cave-like picture on a page with a clear border: a solid top with a wavy soft edge, a clear gap of columns,
    /// a lone speck and a faint band low on the right. Nearly solid: solid down to a wavy soft edge near the bottom.</summary>
    static PixelImage Page(bool nearlySolid = false)
    {
        var img = new PixelImage(W + 2 * Pad, H + 2 * Pad);
        void Set(int x, int y, byte a)
        {
            int o = ((y + Pad) * img.Width + x + Pad) * 4;
            img.Pixels[o] = 90; img.Pixels[o + 1] = 60; img.Pixels[o + 2] = 160; img.Pixels[o + 3] = a;
        }
        if (nearlySolid)
        {
            for (int x = 0; x < W; x++)
            {
                int edge = 114 + (int)(2 * MathF.Sin(x / 9f));
                for (int y = 0; y < Math.Min(H, edge + 3); y++) Set(x, y, y < edge ? (byte)255 : (byte)100);
            }
            return img;
        }
        for (int x = 0; x < W; x++)
        {
            if (x >= 120 && x < 150) continue;
            int edge = 50 + (int)(20 * MathF.Sin(x / 17f)) + (x % 37 < 3 ? 15 : 0);
            for (int y = 0; y < edge; y++) Set(x, y, y < edge - 4 ? (byte)255 : (byte)100);
            if (x >= 230) for (int y = 110; y < H; y++) Set(x, y, 30);
        }
        Set(200, 100, 40);
        for (int x = 201; x < 204; x++) Set(x, 100, 255);
        return img;
    }

    /// <summary>A texel's alpha; past the picture's edge, its edge's (the atlas repeats a sprite's edge into its padding).</summary>
    static byte Alpha(PixelImage img, int x, int y)
    {
        x = Math.Clamp(x, 0, W - 1) + Pad; y = Math.Clamp(y, 0, H - 1) + Pad;
        return img.Pixels[(y * img.Width + x) * 4 + 3];
    }

    [Theory]
    //          x      y     flipX  flipY  ppu   in the frame's pass, nearly solid
    [InlineData(0f, 0f, false, false, 44f, false, false)]
    [InlineData(0f, 0f, false, false, 44f, true, false)]
    [InlineData(-8.3f, 1.2f, false, false, 44f, true, false)]     // past the left edge
    [InlineData(7.9f, -4.6f, true, false, 44f, false, false)]     // past the right edge and the bottom, mirrored
    [InlineData(1.3f, 4.9f, false, true, 22f, true, false)]       // magnified more, upside down, past the top
    [InlineData(-2.71f, 0.33f, true, true, 70f, false, false)]    // nearly one to one
    [InlineData(0.4f, -0.7f, false, false, 44f, true, true)]      // its solid rows drawn unblended
    [InlineData(-3.1f, 2.2f, true, true, 22f, false, true)]
    public void Every_pixel_that_shows_is_drawn_once_and_solid_pieces_cover_only_solid_texels(float x, float y, bool flipX, bool flipY, float ppu, bool inFrame, bool nearlySolid)
    {
        var page = Page(nearlySolid);
        var tex = new Texture("cave", page);
        var rect = new RectF(Pad, Pad, W, H);
        var sprite = new Sprite("cave", tex, rect, new Vector2(0.5f, 0.5f), ppu);
        sprite.SetMesh(SpriteMesh.Build(page, Pad, Pad, W, H));
        SpriteRenderer? sr = null;
        using var host = TestHost.WithScene(_ =>
        {
            new GameObject("cam").AddComponent<Camera>();
            sr = new GameObject("cave").AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            sr.flipX = flipX; sr.flipY = flipY;
            sr.transform.position = new Vector3(x, y, 0);
        });
        host.Frame();
        var g = new QuadGraphics { Width = 1280, Height = 720 };
        // The frame's pass cuts the sprite as it gathers the hiders and draws those pieces; alone, it cuts as it draws.
        if (inFrame) RenderLists.DrawFrame(g);
        else sr!.Draw(g, Camera.main!);
        Assert.True(sr!.ScreenRect(Camera.main!, out var dest, out var origin, out _, out bool mx, out bool my));
        float left = dest.x - origin.X, top = dest.y - origin.Y, sx = dest.width / W, sy = dest.height / H;

        Assert.NotEmpty(g.Quads);
        Assert.Equal(nearlySolid, g.Quads.Any(q => q.opaque));
        float l = MathF.Max(left, 0), r = MathF.Min(left + dest.width, 1280);
        double area = 0;
        foreach (var (_, d, _) in g.Quads)
        {
            Assert.True(d.xMax > 0 && d.x < 1280 && d.yMax > 0 && d.y < 720, $"piece {d} lies wholly off the screen");
            // Cut on the screen's 64-pixel tile columns (the rasteriser's bins) or at the sprite's own edge.
            Assert.True(d.x % 64 == 0 || MathF.Abs(d.x - l) < 1e-3f, $"piece {d} starts off the tile grid");
            Assert.True(d.xMax % 64 == 0 || MathF.Abs(d.xMax - r) < 1e-3f, $"piece {d} ends off the tile grid");
            area += (double)d.width * d.height;
        }
        // Merged pieces fill little beyond what a cut on the sprite's own 64-pixel columns would.
        double columns = 0;
        foreach (var q in sprite.mesh!.Quads)
        {
            float qx0 = mx ? left + (W - q.X - q.Width) * sx : left + q.X * sx, qy0 = my ? top + (H - q.Y - q.Height) * sy : top + q.Y * sy;
            columns += Math.Max(0, MathF.Min(qx0 + q.Width * sx, 1280) - MathF.Max(qx0, 0)) * (double)Math.Max(0, MathF.Min(qy0 + q.Height * sy, 720) - MathF.Max(qy0, 0));
        }
        Assert.True(area <= columns * 1.1, $"pieces fill {area:0} pixels, the sprite's columns {columns:0}");

        int x0 = Math.Max(0, (int)left), x1 = Math.Min(1280, (int)MathF.Ceiling(left + dest.width));
        int y0 = Math.Max(0, (int)top), y1 = Math.Min(720, (int)MathF.Ceiling(top + dest.height));
        int shown = 0;
        for (int py = y0; py < y1; py++)
        for (int px = x0; px < x1; px++)
        {
            float cx = px + 0.5f, cy = py + 0.5f;
            // The picture's point under the pixel centre, and the four texels filtering reads there.
            float u = (cx - left) / sx, v = (cy - top) / sy;
            if (mx) u = W - u;
            if (my) v = H - v;
            if (u < 0 || u >= W || v < 0 || v >= H) continue;
            int tx = (int)MathF.Floor(u - 0.5f), ty = (int)MathF.Floor(v - 0.5f);
            bool any = false, solid = true;
            for (int j = 0; j < 2; j++)
            for (int i = 0; i < 2; i++) { byte a = Alpha(page, tx + i, ty + j); any |= a != 0; solid &= a == 255; }

            int over = 0;
            foreach (var (s, d, opaque) in g.Quads)
            {
                if (cx < d.x || cx >= d.xMax || cy < d.y || cy >= d.yMax) continue;
                over++;
                if (opaque) Assert.True(solid, $"pixel ({px}, {py}) drawn unblended over a see-through texel");
                // The piece shows the part of the page under it.
                float t = (cx - d.x) / d.width, k = (cy - d.y) / d.height;
                float pu = s.width >= 0 ? s.x + t * s.width : s.x - (1 - t) * s.width;
                float pv = s.height >= 0 ? s.y + k * s.height : s.y - (1 - k) * s.height;
                Assert.True(MathF.Abs(pu - Pad - u) < 0.01f && MathF.Abs(pv - Pad - v) < 0.01f,
                    $"pixel ({px}, {py}) shows page point ({pu}, {pv}), not ({u + Pad}, {v + Pad})");
            }
            Assert.True(over <= 1, $"pixel ({px}, {py}) drawn {over} times");
            if (any) { Assert.True(over == 1, $"pixel ({px}, {py}) shows but is not drawn"); shown++; }
        }
        Assert.True(shown > 0);
    }

    /// <summary>Every textured quad drawn, in order.</summary>
    sealed class Draws : IGraphics
    {
        public readonly List<(Texture tex, RectF source, RectF dest, bool opaque)> Quads = new();
        public int Width => 1280;
        public int Height => 720;
        public void Clear(Color color) => Quads.Clear();
        // Unturned: the rect less its origin.
        public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint) =>
            Quads.Add((texture, source, new RectF(dest.x - origin.X, dest.y - origin.Y, dest.width, dest.height), false));
        public void DrawTextureOpaque(Texture texture, RectF source, RectF dest, Color tint) => Quads.Add((texture, source, dest, true));
        public void DrawCircle(Vector2 center, float radius, Color color) { }
        public void DrawRect(RectF rect, Color color) { }
        public void DrawRoundedRect(RectF rect, float radius, Color color) { }
        public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color) { }
        public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color) { }
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
        public void DrawGradient(RectF rect, Color from, Color to, bool vertical) { }
        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false) { }
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold = false) => Vector2.Zero;
        public void PushClip(RectF rect) { }
        public void PopClip() { }

        /// <summary>What makes up a pixel: the pictures that put any colour on it, from the last one that covers it solidly.</summary>
        public string Stack(float cx, float cy)
        {
            var stack = new List<string>();
            foreach (var (tex, s, d, opaque) in Quads)
            {
                if (cx < d.x || cx >= d.xMax || cy < d.y || cy >= d.yMax) continue;
                float t = (cx - d.x) / d.width, k = (cy - d.y) / d.height;
                float pu = s.width >= 0 ? s.x + t * s.width : s.x - (1 - t) * s.width;
                float pv = s.height >= 0 ? s.y + k * s.height : s.y - (1 - k) * s.height;
                int tx = (int)MathF.Floor(pu - 0.5f) - Pad, ty = (int)MathF.Floor(pv - 0.5f) - Pad;
                bool any = false, solid = true;
                for (int j = 0; j < 2; j++)
                for (int i = 0; i < 2; i++) { byte a = Alpha(tex.Image, tx + i, ty + j); any |= a != 0; solid &= a == 255; }
                if (solid) stack.Clear();
                // Unblended, a see-through texel would show as solid.
                if (opaque && !solid) stack.Add("unblended " + tex.Name);
                else if (any) stack.Add(tex.Name);
            }
            return string.Join(" / ", stack);
        }

        /// <summary>The screen area drawn.</summary>
        public double Area => Quads.Sum(q => (double)MathF.Max(0, MathF.Min(q.dest.xMax, 1280) - MathF.Max(q.dest.x, 0)) * MathF.Max(0, MathF.Min(q.dest.yMax, 720) - MathF.Max(q.dest.y, 0)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3.37f)]
    public void The_world_in_pieces_shows_what_it_shows_drawn_whole_and_fills_less(float scroll)
    {
        using var host = TestHost.WithScene(_ =>
        {
            new GameObject("cam").AddComponent<Camera>();
            // A solid backdrop wider and taller than the view with a thin soft band low across it (drawn unblended but for
            // the band), a cave ceiling over it and the same picture upside down as the floor, mirrored.
            var back = new PixelImage(W + 2 * Pad, H + 2 * Pad);
            for (int y = 0; y < back.Height; y++)
            for (int x = 0; x < back.Width; x++)
            {
                int o = (y * back.Width + x) * 4;
                back.Pixels[o] = (byte)x; back.Pixels[o + 1] = 40; back.Pixels[o + 2] = (byte)y; back.Pixels[o + 3] = y >= 114 + Pad && y < 118 + Pad ? (byte)128 : (byte)255;
            }
            Add("backdrop", back, new Vector3(scroll * 0.3f, 1, 0), 10f, false, false, -100);
            Add("ceiling", Page(), new Vector3(-scroll, 2.6f, 0), 22f, false, false, -20);
            Add("floor", Page(), new Vector3(2 - scroll, -2.4f, 0), 22f, true, true, -20);
        });
        host.Frame();
        var whole = new Draws();
        RenderLists.CutSprites = false; RenderLists.CullHidden = false;
        try { RenderLists.DrawFrame(whole); }
        finally { RenderLists.CutSprites = true; RenderLists.CullHidden = true; }
        var trimmed = new Draws();
        RenderLists.CullHidden = false;
        try { RenderLists.DrawFrame(trimmed); }
        finally { RenderLists.CullHidden = true; }
        var cut = new Draws();
        RenderLists.DrawFrame(cut);
        Assert.Equal(3, whole.Quads.Count);
        // The nearly solid backdrop's solid rows go unblended; the cave, part see-through, is blended throughout.
        Assert.Contains(cut.Quads, q => q.opaque && q.tex.Name == "backdrop");
        Assert.DoesNotContain(cut.Quads, q => q.opaque && q.tex.Name != "backdrop");
        for (int y = 0; y < 720; y += 3)
        for (int x = 0; x < 1280; x += 3)
        {
            string shows = whole.Stack(x + 0.5f, y + 0.5f);
            Assert.True(shows == trimmed.Stack(x + 0.5f, y + 0.5f), $"pixel ({x}, {y}) shows {trimmed.Stack(x + 0.5f, y + 0.5f)} in pieces, drawn whole {shows}");
            Assert.True(shows == cut.Stack(x + 0.5f, y + 0.5f), $"pixel ({x}, {y}) shows {cut.Stack(x + 0.5f, y + 0.5f)} in pieces less what is hidden, drawn whole {shows}");
        }
        // The clear parts are left out, and then the backdrop under the cave's solid rock.
        Assert.True(trimmed.Area < 0.95 * whole.Area, $"pieces fill {trimmed.Area:0} pixels, the whole sprites {whole.Area:0}");
        Assert.True(cut.Area < 0.95 * trimmed.Area, $"pieces less what is hidden fill {cut.Area:0} pixels, with it {trimmed.Area:0}");
    }

    static void Add(string name, PixelImage page, Vector3 at, float ppu, bool flipX, bool flipY, int order)
    {
        var sprite = new Sprite(name, new Texture(name, page), new RectF(Pad, Pad, W, H), new Vector2(0.5f, 0.5f), ppu);
        sprite.SetMesh(SpriteMesh.Build(page, Pad, Pad, W, H));
        var sr = new GameObject(name).AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.flipX = flipX; sr.flipY = flipY;
        sr.sortingOrder = order;
        sr.transform.position = at;
    }
}
