using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Art;

namespace Brennix.Vantrel
{
    /// <summary>
    /// The title logo (the word VANTREL in chunky leaning letters with a saucer swooping over it) and
    /// the splash backdrop. They live in a small library of their own, so the splash can show them
    /// long before the play field's art is ready; the menu's title uses the same logo.
    /// </summary>
    public static class TitleArt
    {
        public const string Logo = "title/logo";
        public const string Backdrop = "title/backdrop";
        public const string Spinner = "title/spinner";
        public const string Icon = "title/icon";
        public const int LogoWidth = 1400, LogoHeight = 480;

        static readonly object _gate = new();
        static ArtLibrary? _library;
        static Task? _painting;

        /// <summary>The library holding the logo and the backdrop (painted on first use).</summary>
        public static ArtLibrary Library
        {
            get
            {
                lock (_gate)
                {
                    if (_library != null) return _library;
                    var lib = new ArtLibrary(pageSize: 2048);
                    lib.CacheFolder = CacheFolder;
                    Register(lib);
                    _library = lib;
                    return lib;
                }
            }
        }

        /// <summary>Where the painted pages are kept between launches (a folder of their own beside the play field's cache).</summary>
        public static string? CacheFolder { get; set; }

        /// <summary>Starts painting (or reading from the cache) on a worker; the window build calls it first thing, so
        /// the splash's art is ready when the window opens. The pages get their mip chains there too: the splash
        /// draws the logo and the comet smaller than they are, and a chain made by the GPU on the first frame
        /// costs that frame tens of milliseconds under software rendering.</summary>
        public static Task Prepare()
        {
            lock (_gate) return _painting ??= Task.Run(() =>
            {
                var lib = Library;
                lib.Build();
                foreach (var page in lib.Pages) TexturePrep.PrepareWithMips(page);
            });
        }

        /// <summary>Waits for <see cref="Prepare"/> (starting it if nobody has): the splash builds on the prepared pages.</summary>
        public static void WaitPrepared() => Prepare().GetAwaiter().GetResult();

        /// <summary>Registers the logo and the backdrop into <paramref name="lib"/> (once).</summary>
        public static void Register(ArtLibrary lib)
        {
            if (lib.Contains(Logo)) return;
            lib.Register(Logo, LogoWidth, LogoHeight, PaintLogo);
            lib.Register(Backdrop, 768, 432, PaintBackdrop);
            lib.Register(Spinner, 128, 128, PaintSpinner);
            lib.Register(Icon, 256, 256, PaintIcon);
        }

        public static Sprite LogoSprite => Library.Get(Logo);
        public static Sprite BackdropSprite => Library.Get(Backdrop);
        public static Sprite SpinnerSprite => Library.Get(Spinner);

        // ---------------------------------------------------------------- the word

        /// <summary>Each letter as strokes in a box one unit tall (y down) and <c>Width</c> wide.</summary>
        readonly record struct Glyph(float Width, Vector2[][] Strokes);

        static Vector2 P(float x, float y) => new(x, y);

        static readonly Glyph[] Word =
        {
            new(1.0f, [[P(0, 0), P(0.5f, 1), P(1, 0)]]),
            new(1.0f, [[P(0, 1), P(0.5f, 0), P(1, 1)], [P(0.25f, 0.66f), P(0.75f, 0.66f)]]),
            new(0.82f, [[P(0, 1), P(0, 0), P(0.82f, 1), P(0.82f, 0)]]),
            new(0.86f, [[P(0, 0), P(0.86f, 0)], [P(0.43f, 0), P(0.43f, 1)]]),
            new(0.78f, [Bowl(), [P(0.3f, 0.54f), P(0.78f, 1)]]),
            new(0.66f, [[P(0.66f, 0), P(0, 0), P(0, 1), P(0.66f, 1)], [P(0, 0.5f), P(0.5f, 0.5f)]]),
            new(0.64f, [[P(0, 0), P(0, 1), P(0.64f, 1)]]),
        };

        /// <summary>R: the stem, then round the bowl and back to the stem.</summary>
        static Vector2[] Bowl()
        {
            var pts = new List<Vector2> { P(0, 1), P(0, 0), P(0.42f, 0) };
            const float r = 0.27f;
            for (int i = 1; i < 12; i++)
            {
                float a = -MathF.PI / 2 + MathF.PI * i / 12f;
                pts.Add(P(0.42f + r * MathF.Cos(a), r + r * MathF.Sin(a)));
            }
            pts.Add(P(0.42f, 2 * r));
            pts.Add(P(0, 2 * r));
            return pts.ToArray();
        }

        static readonly Color Cream = Color.Hex("#FFF6C8");
        static readonly Color Gold = Color.Hex("#FFC83A");
        static readonly Color Amber = Color.Hex("#FF8A1F");
        static readonly Color Ink = Color.Hex("#2A1266");
        static readonly Color Violet = Color.Hex("#6A3FE0");

        static void PaintLogo(PixelCanvas c)
        {
            float w = c.Width, h = c.Height;
            const float height = 142, gap = 0.36f, lean = 0.2f, stroke = 0.25f, arch = 22;
            float total = 0;
            foreach (var g in Word) total += g.Width;
            total += gap * (Word.Length - 1);
            float x0 = (w - total * height) / 2 - height * lean * 0.5f - 40, top = h * 0.4f;

            // Letters laid out along a gentle arch, leaning forward like the saucer in flight.
            var strokes = new List<Vector2[]>();
            float u = 0;
            for (int i = 0; i < Word.Length; i++)
            {
                foreach (var s in Word[i].Strokes)
                {
                    var pts = new Vector2[s.Length];
                    for (int k = 0; k < s.Length; k++)
                    {
                        float gx = u + s[k].X, gy = s[k].Y;
                        // The arch follows each point's own place along the word, so long strokes bend a little too.
                        float l = arch * MathF.Sin(MathF.PI * Math.Clamp(gx / total, 0, 1));
                        pts[k] = new Vector2(x0 + gx * height + (1 - gy) * height * lean, top + gy * height - l);
                    }
                    strokes.Add(pts);
                }
                u += Word[i].Width + gap;
            }
            float sw = stroke * height;

            PaintTrail(c, w, h, x0, top, height);

            using (var word = c.Layer(l =>
            {
                // A thick dark rim, a violet lip below (depth), then the gold faces.
                foreach (var s in strokes) l.Polyline(Shift(s, 0, 12), sw + 30, Ink);
                foreach (var s in strokes) l.Polyline(Shift(s, 0, 10), sw + 8, Violet);
                foreach (var s in strokes) l.Polyline(s, sw + 16, Ink);
                var face = Paint.Vertical(top - arch, top + height, Cream, Gold, Amber);
                foreach (var s in strokes) l.Polyline(s, sw, face);
                // A soft gloss along the upper side of every stroke.
                foreach (var s in strokes) l.Polyline(Shift(s, -sw * 0.08f, -sw * 0.2f), sw * 0.28f, Color.white.WithAlpha(0.42f));
            }))
            {
                c.LayerShadow(word, new Vector2(0, 16), 14, new Color(0.05f, 0.02f, 0.15f, 0.55f));
                c.DrawLayer(word);
            }

            // The saucer swoops in over the end of the word, with sparkles in its wake.
            c.Save();
            c.Translate(w - 150, 112);
            c.Rotate(-14);
            c.Scale(128, -128);
            c.Glow(new Shape().AddEllipse(new Vector2(0, 0.05f), new Vector2(0.9f, 0.5f)), 0.25f, ThemeLook.Crystal.Accent.WithAlpha(0.35f));
            SaucerArt.Paint(c, SaucerArt.Designs[0], glowUnder: true);
            c.Restore();

            Sparkle(c, w - 330, 70, 18, Color.white);
            Sparkle(c, w - 60, 215, 12, ThemeLook.Crystal.Accent);
            Sparkle(c, 190, 120, 16, ThemeLook.Crystal.Accent2.WithAlpha(0.9f));
            Sparkle(c, 120, h - 95, 11, Color.white.WithAlpha(0.85f));
        }

        /// <summary>The saucer's glowing wake: a ribbon sweeping under the word and up to the saucer.</summary>
        static void PaintTrail(PixelCanvas c, float w, float h, float x0, float top, float height)
        {
            var a = new Vector2(x0 - 10, top + height + 70);
            var c1 = new Vector2(w * 0.42f, top + height + 95);
            var c2 = new Vector2(w * 0.74f, top + height * 0.9f);
            var b = new Vector2(w - 200, 140);
            var centre = new List<Vector2>();
            for (int i = 0; i <= 40; i++)
            {
                float t = i / 40f, s = 1 - t;
                centre.Add(s * s * s * a + 3 * s * s * t * c1 + 3 * s * t * t * c2 + t * t * t * b);
            }
            var ribbon = new Shape().MoveTo(centre[0]);
            var lower = new List<Vector2>();
            for (int i = 0; i < centre.Count; i++)
            {
                float t = i / (float)(centre.Count - 1);
                var dir = Vector2.Normalize(centre[Math.Min(i + 1, centre.Count - 1)] - centre[Math.Max(i - 1, 0)]);
                var n = new Vector2(-dir.Y, dir.X);
                float half = 4 + 34 * t * t;
                ribbon.LineTo(centre[i] - n * half);
                lower.Add(centre[i] + n * half);
            }
            for (int i = lower.Count - 1; i >= 0; i--) ribbon.LineTo(lower[i]);
            ribbon.Close();
            var accent = ThemeLook.Crystal.Accent;
            var paint = Paint.Linear(a, b, accent.WithAlpha(0f), accent.WithAlpha(0.35f), Color.Hex("#9FFFF6").WithAlpha(0.85f));
            c.Glow(ribbon, 12, accent.WithAlpha(0.45f));
            c.Fill(ribbon, paint);
        }

        static void Sparkle(PixelCanvas c, float x, float y, float r, Color col)
        {
            c.FillCircle(x, y, r * 1.6f, Paint.Radial(new Vector2(x, y), r * 1.6f, col.WithAlpha(0.35f), col.WithAlpha(0f)));
            c.Fill(new Shape().AddStar(new Vector2(x, y), 4, r, r * 0.26f, 0), col);
        }

        static Vector2[] Shift(Vector2[] pts, float dx, float dy)
        {
            var o = new Vector2[pts.Length];
            for (int i = 0; i < pts.Length; i++) o[i] = pts[i] + new Vector2(dx, dy);
            return o;
        }

        /// <summary>The window's and the desktop's icon, <paramref name="size"/> pixels square.</summary>
        public static PixelImage IconImage(int size = 256)
        {
            using var c = new PixelCanvas(size, size);
            PaintIcon(c);
            return c.ToImage();
        }

        /// <summary>The saucer on a badge of the cavern's night sky, with its glowing wake.</summary>
        static void PaintIcon(PixelCanvas c)
        {
            var look = ThemeLook.Crystal;
            float s = c.Width / 256f;
            c.Scale(s);
            var badge = new Shape().AddRoundedRect(10, 10, 236, 236, 58);
            c.Shadow(badge, new Vector2(0, 5), 6, new Color(0.05f, 0.02f, 0.15f, 0.45f));
            c.Fill(badge, Paint.Vertical(10, 246, look.SkyTop, look.SkyMid, look.SkyBottom));
            using (c.Clip(badge))
            {
                c.FillCircle(128, 112, 110, Paint.Radial(new Vector2(128, 112), 110, look.Accent2.WithAlpha(0.35f), look.Accent2.WithAlpha(0f)));
                for (int i = 0; i < 18; i++)
                    c.FillCircle(20 + Hash(i * 3) * 216, 20 + Hash(i * 3 + 1) * 120, 1 + 1.6f * Hash(i * 3 + 2), Color.white.WithAlpha(0.7f));
                c.Fill(Shape.Ridge(0, 256, 200, 256, 14, 5, 8), look.MountainNear);
                // The wake sweeping up from the lower left into the saucer.
                var wake = new Shape().MoveTo(4, 214).QuadTo(new Vector2(80, 206), new Vector2(150, 150))
                    .LineTo(170, 170).QuadTo(new Vector2(100, 226), new Vector2(4, 232)).Close();
                c.Glow(wake, 8, look.Accent.WithAlpha(0.5f));
                c.Fill(wake, Paint.Linear(new Vector2(4, 224), new Vector2(160, 160), look.Accent.WithAlpha(0f), Color.Hex("#9FFFF6").WithAlpha(0.9f)));
            }
            c.Stroke(badge, 6, Color.Hex("#FFC83A"), StrokeAlign.Inside);
            c.Save();
            c.Translate(140, 120);
            c.Rotate(-14);
            c.Scale(120, -120);
            SaucerArt.Paint(c, SaucerArt.Designs[0], glowUnder: true);
            c.Restore();
            Sparkle(c, 62, 64, 12, Color.white);
        }

        /// <summary>A comet chasing its tail round a ring: the splash turns it while the game gets ready.</summary>
        static void PaintSpinner(PixelCanvas c)
        {
            var accent = ThemeLook.Crystal.Accent;
            var centre = new Vector2(c.Width / 2f, c.Height / 2f);
            const float r = 44;
            const int parts = 24;
            for (int i = 0; i < parts; i++)
            {
                float t = i / (float)parts;
                float a0 = MathF.PI * 2 * t, a1 = MathF.PI * 2 * (t + 1f / parts) + 0.02f;
                var p0 = centre + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
                var p1 = centre + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
                c.Line(p0.X, p0.Y, p1.X, p1.Y, 3 + 9 * t, Color.Lerp(ThemeLook.Crystal.Accent2, accent, t).WithAlpha(t * t));
            }
            var head = centre + new Vector2(r, 0);
            c.Glow(Shape.Circle(head.X, head.Y, 9), 10, accent.WithAlpha(0.8f));
            c.FillCircle(head.X, head.Y, 8, Color.white);
        }

        // ---------------------------------------------------------------- backdrop

        /// <summary>The crystal cavern's night sky with a glow behind the logo and the far ridges below.</summary>
        static void PaintBackdrop(PixelCanvas c)
        {
            var look = ThemeLook.Crystal;
            float w = c.Width, h = c.Height;
            c.Clear(Paint.Vertical(0, h, look.SkyTop, look.SkyMid, look.SkyBottom));
            c.FillEllipse(w * 0.5f, h * 0.42f, w * 0.55f, h * 0.42f,
                Paint.Radial(new Vector2(w * 0.5f, h * 0.42f), new Vector2(w * 0.55f, h * 0.42f), Vector2.Zero,
                    look.Accent2.WithAlpha(0.22f), look.Accent.WithAlpha(0.08f), look.Accent.WithAlpha(0f)));
            for (int i = 0; i < 120; i++)
            {
                float x = Hash(i * 5 + 1) * w, y = Hash(i * 5 + 2) * h * 0.75f, r = 0.5f + 1.2f * Hash(i * 5 + 3) * Hash(i * 5 + 4);
                var col = Color.Lerp(Color.white, look.Accent, Hash(i * 5)).WithAlpha(0.4f + 0.55f * Hash(i * 5 + 4));
                if (r > 1.1f) c.FillCircle(x, y, r * 3, col.WithAlpha(0.12f));
                c.FillCircle(x, y, r, col);
            }
            c.Fill(Shape.Ridge(0, w, h * 0.7f, h, h * 0.08f, 11, 14), look.MountainFar);
            c.Fill(Shape.Ridge(0, w, h * 0.8f, h, h * 0.07f, 23, 12), Paint.Vertical(h * 0.72f, h, look.MountainNear, look.RockDeep));
            c.FillRect(0, h * 0.74f, w, h * 0.26f, Paint.Vertical(h * 0.74f, h, look.Haze.WithAlpha(0f), look.Haze.WithAlpha(0.18f)));
        }

        static float Hash(int n)
        {
            uint x = (uint)n * 2654435761u + 40503u;
            x ^= x >> 15; x *= 2246822519u; x ^= x >> 13;
            return (x & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
