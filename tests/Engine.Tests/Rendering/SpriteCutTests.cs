using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A world sprite drawn in pieces shows the same picture as drawn whole: checked pixel by pixel against
/// what bilinear filtering reads at each pixel centre.</summary>
public class SpriteCutTests
{
    const int W = 300, H = 120, Pad = 10;

    /// <summary>A cave-like picture on a page with a clear border: a solid top with a wavy soft edge, a clear gap of columns,
    /// a lone speck and a faint band low on the right.</summary>
    static PixelImage Page()
    {
        var img = new PixelImage(W + 2 * Pad, H + 2 * Pad);
        void Set(int x, int y, byte a)
        {
            int o = ((y + Pad) * img.Width + x + Pad) * 4;
            img.Pixels[o] = 90; img.Pixels[o + 1] = 60; img.Pixels[o + 2] = 160; img.Pixels[o + 3] = a;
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
    //          x      y     flipX  flipY  ppu
    [InlineData(0f, 0f, false, false, 44f)]
    [InlineData(-8.3f, 1.2f, false, false, 44f)]     // past the left edge
    [InlineData(7.9f, -4.6f, true, false, 44f)]      // past the right edge and the bottom, mirrored
    [InlineData(1.3f, 4.9f, false, true, 22f)]       // magnified more, upside down, past the top
    [InlineData(-2.71f, 0.33f, true, true, 70f)]     // nearly one to one
    public void Every_pixel_that_shows_is_drawn_once_and_solid_pieces_cover_only_solid_texels(float x, float y, bool flipX, bool flipY, float ppu)
    {
        var page = Page();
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
        sr!.Draw(g, Camera.main!);
        Assert.True(sr.ScreenRect(Camera.main!, out var dest, out var origin, out _, out bool mx, out bool my));
        float left = dest.x - origin.X, top = dest.y - origin.Y, sx = dest.width / W, sy = dest.height / H;

        Assert.NotEmpty(g.Quads);
        foreach (var (_, d, _) in g.Quads)
            Assert.True(d.xMax > 0 && d.x < 1280 && d.yMax > 0 && d.y < 720, $"piece {d} lies wholly off the screen");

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
}
