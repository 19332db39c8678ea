using Vantrel.BenchShared;
using System.Numerics;
using Engine;
using Engine.RaylibBackend;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Color;

namespace Vantrel.DrawCheck;

/// <summary>
/// Draws one picture of solid and soft quads, panels, rings, text and clips twice in a real window, once
/// plainly (shape by shape, blending switched at each solid quad) and once with the backend's shortcuts
/// (the panel texture, over three frames so every panel is painted and then reused; solid quads held
/// back until something covers them), reads both
/// back and compares them pixel by pixel. Exit 0 when no channel differs by more than the tolerance
/// (but for a few seam pixels in a million).
/// </summary>
public static class Program
{
    static int Only = -1;

    public static int Main(string[] args)
    {
        int w = 1280, h = 720, seed = 1, tolerance = 1;
        string? diffPath = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--window": var p = args[i + 1].Split('x'); w = int.Parse(p[0]); h = int.Parse(p[1]); break;
                case "--seed": seed = int.Parse(args[i + 1]); break;
                case "--tolerance": tolerance = int.Parse(args[i + 1]); break;
                case "--diff": diffPath = args[i + 1]; break;
                case "--only": Only = int.Parse(args[i + 1]); break;
                default: Console.Error.WriteLine($"draw-check: unknown flag {args[i]}"); return 2;
            }
        }
        // The game's own font, found from the repository.
        string? fonts = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && fonts == null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "src/Vantrel/Assets/Fonts"))) fonts = Path.Combine(d.FullName, "src/Vantrel/Assets/Fonts");
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Width = w, Height = h, Audio = false,
            FontRegular = fonts == null ? null : Path.Combine(fonts, "Quicksand-Regular.ttf"),
            FontBold = fonts == null ? null : Path.Combine(fonts, "Quicksand-Bold.ttf"),
        });
        var g = (RaylibGraphics)host.Graphics;
        g.CacheShapes = false; g.HoldOpaque = false;
        Frame(host, g, seed);
        var plain = Frame(host, g, seed);
        g.CacheShapes = true; g.HoldOpaque = true;
        Frame(host, g, seed);
        // The frame that paints the panels draws them from the painted texture; the next ones from its copy.
        var painting = Frame(host, g, seed);
        Frame(host, g, seed);
        var reused = Frame(host, g, seed);
        int painted = g.CachedShapesPainted;
        bool ok = painted > 0;
        ok &= Compare("painting", plain, painting, w, h, seed, painted, tolerance, diffPath);
        ok &= Compare("reused", plain, reused, w, h, seed, painted, tolerance, diffPath);
        return ok ? 0 : 1;
    }

    static bool Compare(string what, byte[] plain, byte[] cached, int w, int h, int seed, int painted, int tolerance, string? diffPath)
    {
        var (differ, beyond, worst, diff) = PixelDiff.Of(plain, cached, tolerance);
        if (diffPath != null)
        {
            string stem = Path.ChangeExtension(diffPath, null);
            Save(diff, w, h, $"{stem}-{what}.png");
            Save(plain, w, h, stem + "-plain.png");
            Save(cached, w, h, $"{stem}-{what}-picture.png");
        }
        // The seam of two long thin triangles, filled twice, shows where blending is on and the unblended
        // panel texture does not.
        long allowed = PixelDiff.Allowed(w, h);
        Console.WriteLine($"draw-check {w}x{h} seed {seed} {what}: {painted} panels painted into the texture; {differ} of {plain.Length / 4} pixels differ, by {worst} at most; {beyond} by more than {tolerance} (at most {allowed} allowed)");
        return beyond <= allowed;
    }

    static unsafe void Save(byte[] rgba, int w, int h, string path)
    {
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.ExportImage(image, path);
        }
    }

    /// <summary>One frame of the picture; answers the screen's pixels as drawn.</summary>
    static unsafe byte[] Frame(RaylibHost host, RaylibGraphics g, int seed)
    {
        host.BeginDraw();
        Picture(g, seed);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        Raylib.UnloadImage(image);
        host.EndDraw();
        return bytes;
    }

    static Texture? _page;

    /// <summary>A page of coloured cells: rows 0-31 solid, 32-63 soft (alpha falling to the bottom).</summary>
    static Texture Page()
    {
        if (_page != null) return _page;
        var img = new PixelImage(64, 64);
        var rnd = new System.Random(5);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                int i = (y * 64 + x) * 4;
                img.Pixels[i] = (byte)(x * 4); img.Pixels[i + 1] = (byte)(y * 4); img.Pixels[i + 2] = (byte)rnd.Next(256);
                img.Pixels[i + 3] = (byte)(y < 32 ? 255 : 255 - (y - 32) * 8);
            }
        return _page = new Texture("check", img);
    }

    static void Picture(IGraphics g, int seed)
    {
        var rnd = new System.Random(seed);
        float W = g.Width, H = g.Height;
        g.Clear(new Color(0.1f, 0.05f, 0.2f, 1));
        g.DrawGradient(new RectF(0, 0, W, H), new Color(0.2f, 0.1f, 0.4f, 1), new Color(0.9f, 0.6f, 0.3f, 1), true);
        for (int i = 0; i < 12; i++)
            g.DrawRect(new RectF(i * W / 12, 0, W / 24, H), new Color(0.3f, 0.8f, 0.6f, 0.5f));
        float F() => (float)rnd.NextDouble();
        // Solid and soft quads in turn, as sprites' meshes come, overlapping here and there; some turned, a few clipped.
        var page = Page();
        for (int i = 0; i < 240; i++)
        {
            var d = new RectF(F() * W - 30, F() * H - 30, 8 + F() * 120, 8 + F() * 90);
            var tint = new Color(0.5f + F() * 0.5f, 0.5f + F() * 0.5f, 0.5f + F() * 0.5f, 1);
            if (i % 37 == 5) g.PushClip(new RectF(d.x, d.y, d.width * 0.5f, d.height));
            if (i % 2 == 0) g.DrawTextureOpaque(page, new RectF(F() * 32, F() * 16, 16 + F() * 16, 8 + F() * 8), d, tint);
            else if (i % 11 == 3) g.DrawTexture(page, new RectF(0, 32, 64, 32), d, new Vector2(d.width / 2, d.height / 2), F() * 360, tint with { a = 0.7f });
            else g.DrawTexture(page, new RectF(F() * 32, 32, 32, 32), d, Vector2.Zero, 0f, tint with { a = 0.3f + F() * 0.7f });
            if (i % 37 == 5) g.PopClip();
            if (i % 29 == 7) g.DrawText("x", new Vector2(d.x, d.y), 18, new Color(1, 1, 1, 0.8f));
        }
        for (int i = 0; i < 90; i++)
        {
            var r = new RectF(F() * W * 0.9f - 20, F() * H * 0.9f - 20, 6 + F() * F() * 420, 6 + F() * F() * 260);
            float radius = F() < 0.2f ? 0.5f + F() * 3 : F() * 70;
            var c = new Color(F(), F(), F(), F() < 0.3f ? 1f : 0.1f + F() * 0.9f);
            if (Only >= 0 && i != Only) { F(); F(); F(); F(); continue; }
            bool clip = i % 9 == 4;
            if (Only >= 0) Console.WriteLine($"shape {i}: {r} radius {radius} colour {c}");
            if (clip) g.PushClip(new RectF(r.x + 10, r.y - 5, r.width * 0.6f, r.height * 0.7f));
            switch (i % 4)
            {
                case 0: g.DrawRoundedRect(r, radius, c); break;
                case 1: g.DrawRoundedRectOutline(r, radius, 1 + F() * 14, c); break;
                case 2:
                    // A button: three shadow rings round a face, the face, a gloss, text on it.
                    for (int k = 3; k >= 1; k--)
                    {
                        float grow = 10f * k / 3;
                        var sr = new RectF(r.x - grow, r.y + 6 - grow, r.width + 2 * grow, r.height + 2 * grow);
                        g.DrawRoundedRectOutline(sr, radius + grow, grow + 7.5f, new Color(0.1f, 0.05f, 0.25f, 0.3f / (k + 1)));
                    }
                    g.DrawRoundedRect(r, radius, c with { a = 1 });
                    g.DrawRoundedRect(new RectF(r.x + 4, r.y + 3, r.width - 8, r.height * 0.45f), radius * 0.6f, new Color(1, 1, 1, 0.22f));
                    g.DrawText("Play", new Vector2(r.x + 8, r.y + 4), 20, new Color(1, 1, 1, 1));
                    break;
                default: g.DrawText("Vantrel 123", new Vector2(r.x, r.y), 10 + F() * 30, c); g.DrawRoundedRect(r, radius, c); break;
            }
            if (clip) g.PopClip();
        }
    }
}
