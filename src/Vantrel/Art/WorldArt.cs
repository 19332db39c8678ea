using System.Numerics;
using Engine;
using Engine.Rendering.Art;

namespace Brennix.Vantrel
{
    /// <summary>
    /// Painters of the play field: the sky behind everything, the distant mountain tiles, the cave
    /// pieces (painted from the very outlines their colliders use), the thin lips at the view's
    /// edges and the drifting rocks. Drawing is in world units: <see cref="WorldUnits"/> maps them.
    /// </summary>
    public static class WorldArt
    {
        /// <summary>Pixels per world unit of the cave pieces and lips.</summary>
        public const float CavePpu = 44f;
        public const float MountainPpu = 22f;
        public const float MountainTileWidth = 26f;
        /// <summary>Mountain tile picture: from this far below the tile's origin to <see cref="MountainTop"/> above it.</summary>
        public const float MountainBottom = -5.5f, MountainTop = 3.2f;
        public const float BackdropWidth = 24f, BackdropHeight = 10.4f;
        /// <summary>A rock picture is this many radii across (the lumpy body plus its shading margin).</summary>
        public const float RockSpan = 2.3f;
        /// <summary>How far towards the passage from a piece's end level its rock's shading starts.</summary>
        public const float GradientReach = 1.0f;

        /// <summary>Makes later drawing take world units, y up, with (x0, y1) at the canvas's top-left.</summary>
        public static void WorldUnits(PixelCanvas c, float x0, float y1, float ppu)
        {
            c.Translate(-x0 * ppu, y1 * ppu);
            c.Scale(ppu, -ppu);
        }

        static float Hash(int n)
        {
            uint h = (uint)n * 747796405u + 2891336453u;
            h = ((h >> (int)((h >> 28) + 4)) ^ h) * 277803737u;
            h = (h >> 22) ^ h;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }

        // ---------------------------------------------------------------- sky

        public static void Backdrop(PixelCanvas c, ThemeName theme)
        {
            var look = ThemeLook.Of(theme);
            float w = c.Width, h = c.Height;
            c.Clear(Paint.Vertical(0, h, look.SkyTop, look.SkyMid, look.SkyBottom));
            switch (theme)
            {
                case ThemeName.theme2:
                    // A furnace glow from below and drifting smoke.
                    c.FillEllipse(w * 0.5f, h * 1.05f, w * 0.75f, h * 0.55f, Paint.Radial(new Vector2(w * 0.5f, h * 1.05f), new Vector2(w * 0.75f, h * 0.55f), Vector2.Zero,
                        look.AccentHot.WithAlpha(0.55f), look.Accent.WithAlpha(0.35f), look.Accent2.WithAlpha(0f)));
                    c.FillRect(0, 0, w, h, Paint.Noise(7, h * 0.35f, new Color(0, 0, 0, 0.55f), new Color(0.3f, 0.08f, 0.04f, 0f), 3, 1.6f));
                    for (int i = 0; i < 70; i++)
                    {
                        float x = Hash(i * 3) * w, y = h * (0.25f + 0.75f * Hash(i * 3 + 1)), r = 0.8f + 2.2f * Hash(i * 3 + 2);
                        c.FillCircle(x, y, r * 2.5f, look.Accent.WithAlpha(0.12f));
                        c.FillCircle(x, y, r, Color.Lerp(look.AccentHot, look.Accent, Hash(i + 91)).WithAlpha(0.85f));
                    }
                    break;
                case ThemeName.theme3:
                    Stars(c, look, 140);
                    // Aurora ribbons: soft bands waving across the upper sky.
                    for (int band = 0; band < 3; band++)
                    {
                        var top = new List<Vector2>();
                        float baseY = h * (0.18f + band * 0.13f), amp = h * (0.06f + band * 0.02f);
                        for (int i = 0; i <= 32; i++)
                        {
                            float x = w * i / 32f;
                            top.Add(new Vector2(x, baseY + amp * MathF.Sin(i * 0.42f + band * 1.7f) + amp * 0.5f * MathF.Sin(i * 0.9f + band)));
                        }
                        var ribbon = new Shape().MoveTo(top[0]);
                        foreach (var p in top) ribbon.LineTo(p);
                        for (int i = top.Count - 1; i >= 0; i--) ribbon.LineTo(top[i] + new Vector2(0, h * 0.16f));
                        ribbon.Close();
                        Color col = band == 1 ? Color.Hex("#57C8FF") : look.Accent2;
                        c.Fill(ribbon, Paint.Vertical(baseY - amp, baseY + amp + h * 0.16f, col.WithAlpha(0f), col.WithAlpha(0.34f), col.WithAlpha(0.08f), col.WithAlpha(0f)));
                    }
                    c.BlurAll(6);
                    Stars(c, look, 40);
                    break;
                default:
                    // Far crystal light: teal and magenta glows, tiny glints like distant gems.
                    c.FillEllipse(w * 0.25f, h * 0.7f, w * 0.35f, h * 0.45f, Paint.Radial(new Vector2(w * 0.25f, h * 0.7f), new Vector2(w * 0.35f, h * 0.45f), Vector2.Zero, look.Accent.WithAlpha(0.28f), look.Accent.WithAlpha(0f)));
                    c.FillEllipse(w * 0.78f, h * 0.35f, w * 0.3f, h * 0.4f, Paint.Radial(new Vector2(w * 0.78f, h * 0.35f), new Vector2(w * 0.3f, h * 0.4f), Vector2.Zero, look.Accent2.WithAlpha(0.22f), look.Accent2.WithAlpha(0f)));
                    for (int i = 0; i < 5; i++)
                    {
                        float x = w * (0.1f + 0.2f * i + 0.05f * Hash(i + 300));
                        var ray = new Shape().AddPolygon(new Vector2(x - 14, 0), new Vector2(x + 14, 0), new Vector2(x + 70, h), new Vector2(x + 10, h));
                        c.Fill(ray, Paint.Vertical(0, h, look.Accent.WithAlpha(0.10f), look.Accent.WithAlpha(0f)));
                    }
                    Stars(c, look, 110);
                    break;
            }
        }

        static void Stars(PixelCanvas c, ThemeLook look, int count)
        {
            float w = c.Width, h = c.Height;
            for (int i = 0; i < count; i++)
            {
                float x = Hash(i * 7 + 1) * w, y = Hash(i * 7 + 2) * h * 0.8f, r = 0.5f + 1.3f * Hash(i * 7 + 3) * Hash(i * 7 + 4);
                var col = Color.Lerp(Color.white, look.Accent, Hash(i * 7 + 5)).WithAlpha(0.45f + 0.5f * Hash(i * 7 + 6));
                if (r > 1.2f) c.FillCircle(x, y, r * 3, col.WithAlpha(0.12f));
                c.FillCircle(x, y, r, col);
            }
        }

        // ---------------------------------------------------------------- mountains

        /// <summary>One mountain tile; every tile of a theme meets the next at the same heights.</summary>
        public static void Mountains(PixelCanvas c, ThemeName theme, int tile)
        {
            var look = ThemeLook.Of(theme);
            float half = MountainTileWidth / 2;
            WorldUnits(c, -half, MountainTop, MountainPpu);
            // Haze behind the ranges.
            c.FillRect(-half, MountainBottom, MountainTileWidth, MountainTop - MountainBottom,
                Paint.Vertical(MountainTop, MountainBottom, look.Haze.WithAlpha(0f), look.Haze.WithAlpha(0.10f), look.Haze.WithAlpha(0.28f)));
            Range(c, theme, look, tile, far: true);
            Range(c, theme, look, tile, far: false);
            // Fog at their feet fades them into the cave's depth.
            c.FillRect(-half, MountainBottom, MountainTileWidth, 4.5f,
                Paint.Vertical(MountainBottom + 4.5f, MountainBottom, look.Haze.WithAlpha(0f), look.Haze.WithAlpha(0.35f), look.MountainNear.WithAlpha(0.8f)));
        }

        static float Ridge(ThemeName theme, int tile, bool far, float x)
        {
            const float P = MountainTileWidth;
            float u = x / P * MathF.Tau;           // periodic over a tile
            float win = MathF.Sin((x / P + 0.5f) * MathF.PI); win *= win;   // 0 at the tile's ends
            float seed = tile * 1.37f + (far ? 0.6f : 0f);
            float var = win * (0.55f * MathF.Sin(u * 3 + seed * 2.1f) + 0.35f * MathF.Sin(u * 5 + seed * 4.3f));
            float y;
            switch (theme)
            {
                case ThemeName.theme1:
                {
                    // Crystal spires: sharp, tall and thin.
                    float a = Tri(x / P * 7 + (far ? 0.5f : 0)), b = Tri(x / P * 13 + 0.25f);
                    y = (far ? -0.2f : -1.2f) + 1.3f * a * a * (1.5f - 0.5f * a) + 0.45f * b * b + 0.5f * var;
                    break;
                }
                case ThemeName.theme2:
                {
                    // Broad volcanoes with flattened tops.
                    float a = 0.5f + 0.5f * MathF.Cos(u * 2 + (far ? 1.2f : 0));
                    float b = 0.5f + 0.5f * MathF.Cos(u * 5 + 0.7f);
                    y = (far ? -0.5f : -1.4f) + MathF.Min(1.8f * a * a, 1.3f) + 0.3f * b + 0.5f * var;
                    break;
                }
                default:
                {
                    // Snowy peaks.
                    float a = Tri(x / P * 4 + (far ? 0.3f : 0.8f)), b = Tri(x / P * 9 + 0.1f);
                    y = (far ? -0.4f : -1.3f) + 1.4f * a + 0.4f * b + 0.5f * var;
                    break;
                }
            }
            // Tiles meet in a deep valley: the first tile sits a little higher than the rest, and a
            // step down a steep slope in the fog does not show.
            float toEdge = MountainTileWidth / 2 - MathF.Abs(x);
            float t = Math.Clamp(toEdge / 2.4f, 0f, 1f);
            float keep = t * t * (3 - 2 * t);
            y = MountainBottom + 2.2f + (y - MountainBottom - 2.2f) * keep;
            return MathF.Min(y, MountainTop - 0.2f);
        }

        /// <summary>Triangle wave 0..1 with sharp peaks at whole numbers + 0.5.</summary>
        static float Tri(float t) { float f = t - MathF.Floor(t); return 1 - MathF.Abs(2 * f - 1); }

        static void Range(PixelCanvas c, ThemeName theme, ThemeLook look, int tile, bool far)
        {
            float half = MountainTileWidth / 2;
            var s = new Shape().MoveTo(-half, MountainBottom);
            const int N = 130;
            var ridge = new Vector2[N + 1];
            for (int i = 0; i <= N; i++)
            {
                float x = -half + MountainTileWidth * i / N;
                ridge[i] = new Vector2(x, Ridge(theme, tile, far, x));
                s.LineTo(ridge[i]);
            }
            s.LineTo(half, MountainBottom).Close();
            Color body = far ? look.MountainFar : look.MountainNear;
            c.Fill(s, Paint.Vertical(MountainTop, MountainBottom, body.Shade(0.12f), body, Color.Lerp(body, look.Haze, far ? 0.45f : 0.2f)));
            using (c.Clip(s))
            {
                switch (theme)
                {
                    case ThemeName.theme3:
                    {
                        // Snow on the upper slopes: a band under the ridge, deeper the higher it is.
                        float line = far ? 0.5f : -0.4f;
                        var snow = new Shape().MoveTo(ridge[0]);
                        for (int i = 1; i <= N; i++) snow.LineTo(ridge[i]);
                        for (int i = N; i >= 0; i--)
                        {
                            var p = ridge[i];
                            float depth = Math.Clamp((p.Y - line) * 0.55f, 0f, 1.1f) * (0.75f + 0.25f * MathF.Sin(p.X * 3.1f));
                            snow.LineTo(p.X, p.Y - depth - 0.02f);
                        }
                        snow.Close();
                        c.Opacity = far ? 0.45f : 0.7f;
                        c.Fill(snow, Paint.Vertical(MountainTop, line, Color.Lerp(Color.white, look.Haze, 0.3f), Color.Lerp(look.Haze, look.MountainFar, 0.5f)));
                        c.Opacity = 1f;
                        break;
                    }
                    case ThemeName.theme2:
                        // The volcanoes glow along their tops.
                        c.Polyline(ridge, far ? 0.12f : 0.18f, look.Accent.WithAlpha(far ? 0.25f : 0.4f));
                        break;
                    default:
                        // Faint crystal glints.
                        for (int k = 0; k < 14; k++)
                        {
                            float x = -half + MountainTileWidth * Hash(tile * 31 + k * 3 + (far ? 1 : 0));
                            float y = Ridge(theme, tile, far, x) - 0.3f - 1.6f * Hash(k * 5 + 2);
                            c.FillCircle(x, y, 0.08f, look.Accent.WithAlpha(far ? 0.35f : 0.6f));
                        }
                        break;
                }
            }
            // A rim light along the ridge.
            c.Polyline(ridge, far ? 0.05f : 0.07f, Color.Lerp(body, look.Haze, 0.6f).WithAlpha(0.6f));
        }

        // ---------------------------------------------------------------- cave pieces

        /// <summary>The world-unit box a piece's picture covers (x0, y0, x1, y1): the outline plus room for its glow.</summary>
        public static (float x0, float y0, float x1, float y1) PieceBox(CaveFrameDesign d, bool ceiling)
        {
            const float margin = 0.35f;
            float x0 = -CaveLayouts.PieceHalfWidth, x1 = CaveLayouts.PieceHalfWidth;
            if (ceiling)
            {
                float low = float.MaxValue;
                foreach (var p in d.CeilingProfile) low = MathF.Min(low, p.Y);
                return (x0, low - margin, x1, CaveLayouts.PieceReach);
            }
            float high = float.MinValue;
            foreach (var p in d.FloorProfile) high = MathF.Max(high, p.Y);
            return (x0, -CaveLayouts.PieceReach, x1, high + margin);
        }

        public static (int w, int h) PiecePixels(CaveFrameDesign d, bool ceiling)
        {
            var (x0, y0, x1, y1) = PieceBox(d, ceiling);
            return ((int)MathF.Ceiling((x1 - x0) * CavePpu), (int)MathF.Ceiling((y1 - y0) * CavePpu));
        }

        public static void CavePiece(PixelCanvas c, ThemeName theme, CaveFrameDesign d, bool ceiling, int seed)
        {
            var look = ThemeLook.Of(theme);
            var (x0, y0, x1, y1) = PieceBox(d, ceiling);
            WorldUnits(c, x0, y1, CavePpu);
            var outline = ceiling ? d.CeilingOutline : d.FloorOutline;
            var profile = ceiling ? d.CeilingProfile : d.FloorProfile;
            float s = ceiling ? 1 : -1;
            float edge = ceiling ? y0 : y1;            // the passage side of the picture
            float deep = ceiling ? y1 : y0;
            var rock = new Shape().AddPolygon(outline);

            // The theme's light leaks out of the rock into the passage, along the passage edge only
            // (a glow round the whole piece would light up the joins with its neighbours).
            Color glow = theme switch { ThemeName.theme2 => look.Accent.WithAlpha(ceiling ? 0.45f : 0.7f), ThemeName.theme3 => look.Accent.WithAlpha(0.3f), _ => look.Accent.WithAlpha(0.4f) };
            c.Glow(EdgeBand(profile, s * 0.12f), 0.45f, glow);

            // The shading is measured from the level the frame ends at, the same in every piece, so the
            // ledges that join two pieces (and the pieces themselves) meet in one colour.
            float lit = s * (CaveLayouts.EdgeHeight - GradientReach);
            c.Fill(rock, Paint.Vertical(lit, lit + s * 3.2f, look.RockEdge, look.RockDeep));
            using (c.Clip(rock))
            {
                // Fine grain, then chipped facets catching the light near the edge.
                // (Only near the edge: deeper in, the rock is dark and mostly out of view.)
                c.FillRect(x0, y0, x1 - x0, y1 - y0, Paint.Noise(seed, 0.35f, look.RockDeep.WithAlpha(0.35f), look.RockEdge.Shade(0.1f).WithAlpha(0.18f), 2, 1.2f));
                DeepRock(c, look, profile, ceiling, seed, x0, x1, deep);
                Facets(c, look, profile, ceiling, seed);
                switch (theme)
                {
                    case ThemeName.theme2: BasaltDetails(c, look, d, profile, ceiling, seed); break;
                    case ThemeName.theme3: IceDetails(c, look, profile, ceiling, seed); break;
                    default: CrystalDetails(c, look, profile, ceiling, seed); break;
                }
                // Shade deeper into the rock.
                c.InnerShadow(rock, new Vector2(0, -s * 0.25f), 0.6f, new Color(0, 0, 0, 0.35f));
            }
            // The passage edge catches the light.
            var inner = profile.AsSpan(3, profile.Length - 6);
            c.Polyline(inner, 0.07f, look.RockLine.WithAlpha(theme == ThemeName.theme2 ? 0.85f : 0.7f));
        }

        /// <summary>A thin band along the passage edge (caps left out), pushed <paramref name="depth"/> into the rock.</summary>
        static Shape EdgeBand(Vector2[] profile, float depth)
        {
            var band = new Shape().MoveTo(profile[3]);
            for (int i = 4; i < profile.Length - 3; i++) band.LineTo(profile[i]);
            for (int i = profile.Length - 4; i >= 3; i--) band.LineTo(profile[i] + new Vector2(0, depth));
            return band.Close();
        }

        /// <summary>
        /// The rock far from the passage, down to the view's edge: large dim slabs and strata that follow
        /// the edge, so the depth reads as the same stone rather than a flat dark band.
        /// </summary>
        static void DeepRock(PixelCanvas c, ThemeLook look, Vector2[] profile, bool ceiling, int seed, float x0, float x1, float deep)
        {
            float s = ceiling ? 1 : -1;
            // Lighter slabs lit from the passage side, darker gaps between them.
            for (int k = 0; k < 34; k++)
            {
                float x = x0 + (x1 - x0) * Hash(seed * 53 + k);
                float depth = 2.2f + 4.5f * Hash(seed * 59 + k);
                var centre = new Vector2(x, CaveFrameDesign.At(profile, x) + s * depth);
                float size = 0.5f + 0.7f * Hash(seed * 61 + k);
                float a0 = Hash(seed * 67 + k) * MathF.Tau;
                var pts = new Vector2[5];
                for (int i = 0; i < pts.Length; i++)
                {
                    float a = a0 + MathF.Tau * i / pts.Length + 0.45f * (Hash(seed + k * 11 + i) - 0.5f);
                    pts[i] = centre + new Vector2(MathF.Cos(a) * size, MathF.Sin(a) * size * 0.6f);
                }
                bool light = Hash(seed * 71 + k) < 0.55f;
                Color col = light ? Color.Lerp(look.RockDeep, look.RockEdge, 0.55f) : look.RockDeep.Shade(-0.35f);
                c.Fill(new Shape().AddPolygon(pts), col.WithAlpha(light ? 0.32f : 0.4f));
                if (light) c.Polyline(new[] { pts[0], pts[1], pts[2] }, 0.05f, look.RockEdge.WithAlpha(0.35f));
            }
            // Strata: bands that follow the passage edge further in.
            for (int band = 0; band < 4; band++)
            {
                float depth = 2.4f + band * 1.25f + 0.3f * Hash(seed + band);
                var line = new Vector2[43];
                for (int i = 0; i < line.Length; i++)
                {
                    float x = x0 + (x1 - x0) * i / (line.Length - 1);
                    float y = CaveFrameDesign.At(profile, x) * 0.35f + s * (CaveLayouts.EdgeHeight * 0.65f + depth) + 0.12f * MathF.Sin(x * 0.9f + band * 2.1f + seed);
                    line[i] = new Vector2(x, s > 0 ? MathF.Min(y, deep) : MathF.Max(y, deep));
                }
                c.Polyline(line, 0.09f, look.RockDeep.Shade(-0.4f).WithAlpha(0.5f));
                for (int i = 0; i < line.Length; i++) line[i] += new Vector2(0, s * 0.09f);
                c.Polyline(line, 0.05f, look.RockEdge.WithAlpha(0.22f));
            }
        }

        /// <summary>Angular chips of lighter and darker stone, thickest near the passage edge.</summary>
        static void Facets(PixelCanvas c, ThemeLook look, Vector2[] profile, bool ceiling, int seed)
        {
            float s = ceiling ? 1 : -1;
            for (int k = 0; k < 46; k++)
            {
                float x = -10.4f + 20.8f * Hash(seed * 17 + k);
                float depth = 0.15f + 2.4f * Hash(seed * 29 + k) * Hash(seed * 31 + k);
                var centre = new Vector2(x, CaveFrameDesign.At(profile, x) + s * depth);
                float size = 0.25f + 0.45f * Hash(seed * 37 + k);
                float a0 = Hash(seed * 41 + k) * MathF.Tau;
                var pts = new Vector2[3 + (k & 1)];
                for (int i = 0; i < pts.Length; i++)
                {
                    float a = a0 + MathF.Tau * i / pts.Length + 0.5f * (Hash(seed + k * 7 + i) - 0.5f);
                    pts[i] = centre + new Vector2(MathF.Cos(a) * size, MathF.Sin(a) * size * 0.7f);
                }
                bool light = Hash(seed * 43 + k) < 0.5f;
                Color col = light ? look.RockEdge.Shade(0.25f) : look.RockDeep.Shade(-0.3f);
                c.Fill(new Shape().AddPolygon(pts), col.WithAlpha((light ? 0.22f : 0.3f) * (1 - depth / 3f)));
            }
        }

        /// <summary>Indices of the profile's spikes: points that stick out into the passage past both neighbours.</summary>
        static IEnumerable<int> Spikes(Vector2[] profile, bool ceiling, float minLength)
        {
            for (int i = 4; i < profile.Length - 4; i++)
            {
                float s = ceiling ? 1 : -1;
                float a = (profile[i - 1].Y - profile[i].Y) * s, b = (profile[i + 1].Y - profile[i].Y) * s;
                if (a > minLength && b > minLength) yield return i;
            }
        }

        static void CrystalDetails(PixelCanvas c, ThemeLook look, Vector2[] profile, bool ceiling, int seed)
        {
            float s = ceiling ? 1 : -1;
            // Every spike is a crystal: a faceted shard with a bright core.
            foreach (int i in Spikes(profile, ceiling, 0.2f))
            {
                var tip = profile[i];
                var l = profile[i - 1]; var r = profile[i + 1];
                var back = new Vector2(tip.X + (Hash(seed + i) - 0.5f) * 0.3f, (l.Y + r.Y) * 0.5f + s * 0.45f);
                var shard = new Shape().AddPolygon(l + new Vector2(0.02f, 0), tip, r - new Vector2(0.02f, 0), back);
                Color col = Hash(seed * 3 + i) < 0.7f ? look.Accent : look.Accent2;
                c.Fill(shard, Paint.Linear(tip, back, look.AccentHot, col, col.Shade(-0.45f)));
                c.Line(tip.X, tip.Y, back.X, back.Y, 0.04f, look.AccentHot.WithAlpha(0.8f));
            }
            // Small embedded crystals near the edge.
            for (int k = 0; k < 10; k++)
            {
                float x = -9.5f + 19f * Hash(seed * 7 + k);
                float y = CaveFrameDesign.At(profile, x) + s * (0.35f + 1.1f * Hash(seed * 5 + k));
                float len = 0.18f + 0.22f * Hash(k + seed);
                float ang = (Hash(seed + k * 9) - 0.5f) * 1.2f;
                var dir = new Vector2(MathF.Sin(ang), MathF.Cos(ang)) * len;
                var side = new Vector2(dir.Y, -dir.X) * 0.35f;
                var gem = new Shape().AddPolygon(new Vector2(x, y) - dir, new Vector2(x, y) + side, new Vector2(x, y) + dir, new Vector2(x, y) - side);
                Color col = k % 3 == 0 ? look.Accent2 : look.Accent;
                c.Fill(gem, Paint.Linear(new Vector2(x, y) + dir, new Vector2(x, y) - dir, look.AccentHot, col));
            }
        }

        static void BasaltDetails(PixelCanvas c, ThemeLook look, CaveFrameDesign d, Vector2[] profile, bool ceiling, int seed)
        {
            float s = ceiling ? 1 : -1;
            // Column joints: near-vertical cracks running back from each step.
            for (int i = 3; i < profile.Length - 3; i += 2)
            {
                var p = profile[i];
                c.Line(p.X, p.Y, p.X + (Hash(seed + i) - 0.5f) * 0.3f, p.Y + s * 4f, 0.05f, new Color(0, 0, 0, 0.45f));
            }
            // Glowing fissures just inside the edge: hot near the passage, cooling further in.
            for (int k = 0; k < 7; k++)
            {
                float x = -9f + 18f * Hash(seed * 13 + k);
                var pts = new Vector2[5];
                float y = CaveFrameDesign.At(profile, x) + s * 0.1f;
                for (int j = 0; j < pts.Length; j++)
                {
                    pts[j] = new Vector2(x, y);
                    x += (Hash(seed + k * 17 + j) - 0.5f) * 0.7f;
                    y += s * (0.25f + 0.35f * Hash(seed + k * 5 + j));
                }
                c.Polyline(pts, 0.16f, look.Accent2.WithAlpha(0.35f));
                c.Polyline(pts, 0.06f, look.Accent);
            }
            // The floor's lava crust glows along its top; the ceiling is only lit from below.
            var edgeBand = profile.AsSpan(3, profile.Length - 6);
            c.Polyline(edgeBand, ceiling ? 0.18f : 0.34f, look.Accent.WithAlpha(ceiling ? 0.35f : 0.8f));
            c.Polyline(edgeBand, 0.1f, look.AccentHot.WithAlpha(ceiling ? 0.3f : 0.9f));
        }

        static void IceDetails(PixelCanvas c, ThemeLook look, Vector2[] profile, bool ceiling, int seed)
        {
            float s = ceiling ? 1 : -1;
            // Cracks in the ice, pale and slanting.
            for (int k = 0; k < 9; k++)
            {
                float x = -10f + 20f * Hash(seed * 19 + k);
                float y = CaveFrameDesign.At(profile, x) + s * (0.3f + 1.8f * Hash(seed * 23 + k));
                float len = 0.5f + 0.9f * Hash(seed + k * 11), ang = 0.5f + 0.6f * Hash(seed + k * 13);
                var a = new Vector2(x, y);
                var b = a + new Vector2(MathF.Cos(ang), s * MathF.Sin(ang)) * len;
                var m = (a + b) / 2 + new Vector2(0.08f, -0.05f);
                c.Polyline(new[] { a, m, b }, 0.035f, Color.white.WithAlpha(0.35f));
            }
            // Icicles: translucent, bright at the root, clear at the point.
            foreach (int i in Spikes(profile, ceiling, 0.25f))
            {
                var tip = profile[i];
                var l = profile[i - 1]; var r = profile[i + 1];
                var ice = new Shape().AddPolygon(l, tip, r, new Vector2((l.X + r.X) / 2, l.Y + 0.3f));
                c.Fill(ice, Paint.Linear(new Vector2(tip.X, l.Y), tip, look.Accent, look.AccentHot.WithAlpha(0.9f)));
                c.Line(tip.X - 0.03f, l.Y, tip.X, tip.Y + 0.08f, 0.03f, Color.white.WithAlpha(0.9f));
            }
            if (!ceiling)
            {
                // A snow cover on the floor: thick, white, with a blue shadow under it.
                var inner = profile.AsSpan(3, profile.Length - 6).ToArray();
                var under = new Vector2[inner.Length];
                for (int i = 0; i < inner.Length; i++) under[i] = inner[i] + new Vector2(0, -0.32f);
                c.Polyline(under, 0.3f, look.RockEdge.Shade(0.3f).WithAlpha(0.7f));
                c.Polyline(inner, 0.42f, Color.Hex("#F4FBFF"));
                for (int k = 0; k < 16; k++)
                {
                    float x = -9.5f + 19 * Hash(seed + k * 3);
                    c.FillCircle(x, CaveFrameDesign.At(profile, x) - 0.05f, 0.12f + 0.1f * Hash(k), Color.white);
                }
            }
            else
            {
                // Frost at the edge.
                var inner = profile.AsSpan(3, profile.Length - 6);
                c.Polyline(inner, 0.16f, look.Accent.WithAlpha(0.5f));
            }
        }

        /// <summary>
        /// The ledge between two frames whose edges meet at different heights (see <see cref="CaveJoinShapes"/>):
        /// the same rock, edge line and glow as the pieces, following the slope down from the recessed edge.
        /// </summary>
        public static void CaveJoin(PixelCanvas c, ThemeName theme, bool ceiling, int steps)
        {
            var look = ThemeLook.Of(theme);
            var (x0, y0, x1, y1) = CaveJoinShapes.Box(ceiling, steps);
            WorldUnits(c, x0, y1, CavePpu);
            float s = ceiling ? 1 : -1, d = steps * CaveJoinShapes.Step;
            var profile = CaveJoinShapes.Profile(theme, ceiling, steps);
            float len = -profile[0].X, T = CaveJoinShapes.Thickness, O = CaveJoinShapes.Overlap;
            // Depths are measured from the protruding edge into the rock (up for a ceiling, down for a floor).
            float far = s * (ceiling ? y1 : y0), near = s * (ceiling ? y0 : y1);
            var clear = new Color(0, 0, 0, 0);
            var gone = new Color(0, 0, 0, 1);
            Paint Across(float from, float to, Color a, Color b) => Paint.Linear(new Vector2(from, 0), new Vector2(to, 0), a, b);
            Paint Deeper(float from, float to, Color a, Color b) => Paint.Vertical(s * from, s * to, a, b);
            void Rect(PixelCanvas on, float xa, float xb, float da, float db, Paint p) => on.FillRect(xa, MathF.Min(s * da, s * db), xb - xa, MathF.Abs(db - da), p);

            // The glow, faded in and out at the ends where the pieces' own glow takes over.
            Color glow = theme switch { ThemeName.theme2 => look.Accent.WithAlpha(ceiling ? 0.45f : 0.7f), ThemeName.theme3 => look.Accent.WithAlpha(0.3f), _ => look.Accent.WithAlpha(0.4f) };
            var glowBand = new Shape().MoveTo(profile[0]);
            for (int i = 1; i < profile.Length; i++) glowBand.LineTo(profile[i]);
            for (int i = profile.Length - 1; i >= 0; i--) glowBand.LineTo(profile[i] + new Vector2(0, s * 0.12f));
            using (var g = c.NewLayer())
            {
                g.Glow(glowBand.Close(), 0.45f, glow);
                g.Blend = BlendMode.Erase;
                Rect(g, x0 - 1, -len + 0.4f, near - 1, far + 1, Across(-len, -len + 0.4f, gone, clear));
                Rect(g, 0.25f, x1 + 1, near - 1, far + 1, Across(0.25f, O, clear, gone));
                Rect(g, x0 - 1, x1 + 1, near - 1, near + 0.12f, Deeper(near, near + 0.12f, gone, clear));
                c.DrawLayer(g);
            }

            // The rock above the slope (and a little over both neighbours' rock): in the recessed piece's
            // shading at the slope's top, turning into the protruding piece's at the foot, so each end
            // meets its neighbour in that neighbour's colour.
            var body = new Shape().MoveTo(profile[0]);
            for (int i = 1; i < profile.Length; i++) body.LineTo(profile[i]);
            body.LineTo(x1, 0).LineTo(x1, s * far).LineTo(x0, s * far).LineTo(x0, s * d).Close();
            c.Fill(body, Paint.Vertical(-s * GradientReach, s * (3.2f - GradientReach), look.RockEdge, look.RockDeep));
            using (var top = c.NewLayer())
            {
                top.Fill(body, Paint.Vertical(s * (d - GradientReach), s * (d + 3.2f - GradientReach), look.RockEdge, look.RockDeep));
                top.Blend = BlendMode.Erase;
                Rect(top, x0, x1, near, far, Across(-len * 0.85f, 0, clear, gone));
                c.DrawLayer(top);
            }
            // What the ledge covers of the recessed piece's passage: it must stay solid rock.
            var covered = new Shape().MoveTo(profile[0]);
            for (int i = 1; i < profile.Length - 1; i++) covered.LineTo(profile[i]);
            covered.LineTo(0, s * d).Close();
            using (c.Clip(body))
            {
                c.FillRect(x0, y0, x1 - x0, y1 - y0, Paint.Noise(steps * 13 + (ceiling ? 1 : 2), 0.35f, look.RockDeep.WithAlpha(0.35f), look.RockEdge.Shade(0.1f).WithAlpha(0.18f), 2, 1.2f));
                // Chips of lighter and darker stone on the face, and its rounding: darker a little way in.
                for (int k = 0; k < 6 + steps * 2; k++)
                {
                    float x = profile[0].X + (CaveJoinShapes.Overlap - profile[0].X) * Hash(steps * 71 + k);
                    var centre = new Vector2(x, CaveFrameDesign.At(profile, x) + s * (0.15f + 0.5f * Hash(steps * 73 + k)));
                    float size = 0.14f + 0.2f * Hash(steps * 79 + k);
                    bool light = (k & 1) == 0;
                    float a0 = Hash(steps * 83 + k) * MathF.Tau;
                    var chip = new Vector2[3 + (k & 1)];
                    for (int i = 0; i < chip.Length; i++)
                    {
                        float a = a0 + MathF.Tau * i / chip.Length + 0.5f * (Hash(steps + k * 7 + i) - 0.5f);
                        chip[i] = centre + new Vector2(MathF.Cos(a) * size, MathF.Sin(a) * size * 0.7f);
                    }
                    c.Fill(new Shape().AddPolygon(chip), (light ? look.RockEdge.Shade(0.25f) : look.RockDeep.Shade(-0.3f)).WithAlpha(light ? 0.22f : 0.3f));
                }
                var lit = new Vector2[profile.Length];
                for (int i = 0; i < profile.Length; i++) lit[i] = profile[i] + new Vector2(0, s * 0.2f);
                // The face's lit rounding: the pieces have none, so it fades out towards both ends.
                using (var l = c.NewLayer())
                {
                    l.Polyline(lit, 0.55f, look.RockEdge.WithAlpha(0.55f));
                    l.Blend = BlendMode.Erase;
                    Rect(l, x0 - 1, -len + 0.3f, near - 1, far + 1, Across(-len, -len + 0.3f, gone, clear));
                    Rect(l, 0.15f, x1 + 1, near - 1, far + 1, Across(0.15f, 0.55f, clear, gone));
                    c.DrawLayer(l);
                }
                var inner = new Vector2[profile.Length];
                for (int i = 0; i < profile.Length; i++) inner[i] = profile[i] + new Vector2(0, s * 0.6f);
                c.Polyline(inner, 0.4f, new Color(0, 0, 0, 0.18f));
                switch (theme)
                {
                    case ThemeName.theme2:
                        for (int i = 1; i < profile.Length - 1; i += 2)
                            c.Line(profile[i].X, profile[i].Y, profile[i].X + 0.05f, profile[i].Y + s * 2f, 0.05f, new Color(0, 0, 0, 0.45f));
                        break;
                    case ThemeName.theme3:
                        if (ceiling) c.Polyline(profile, 0.16f, look.Accent.WithAlpha(0.5f));
                        break;
                }
            }
            // Where it lies over the neighbours' rock the ledge fades into it, so no straight edge shows;
            // over the recessed piece's passage it stays solid.
            Fade(c, 0);
            // The theme's edge light runs on a little further, to where the protruding piece's own begins.
            using (var e = c.NewLayer())
            {
                using (e.Clip(body))
                {
                    // The theme's edge light, inside the rock as the pieces draw it.
                    switch (theme)
                    {
                        case ThemeName.theme2:
                            e.Polyline(profile, ceiling ? 0.18f : 0.34f, look.Accent.WithAlpha(ceiling ? 0.35f : 0.8f));
                            e.Polyline(profile, 0.1f, look.AccentHot.WithAlpha(ceiling ? 0.3f : 0.9f));
                            break;
                        case ThemeName.theme3 when !ceiling:
                        {
                            var under = new Vector2[profile.Length];
                            for (int i = 0; i < profile.Length; i++) under[i] = profile[i] + new Vector2(0, -0.32f);
                            e.Polyline(under, 0.3f, look.RockEdge.Shade(0.3f).WithAlpha(0.7f));
                            e.Polyline(profile, 0.42f, Color.Hex("#F4FBFF"));
                            break;
                        }
                    }
                }
                Fade(e, 0.4f);
                c.DrawLayer(e);
            }
            // The edge line, run on along both neighbours' edges under the rock's fading ends: on the rock side
            // it fades as the rock does (which covers that half of the pieces' own lines), on the passage side
            // it hands over to the pieces' lines, so nothing is drawn twice.
            using (var line = c.NewLayer())
            {
                var run = new Vector2[profile.Length + 2];
                Array.Copy(profile, 0, run, 1, profile.Length);
                run[0] = new Vector2(x0 + 0.02f, s * d);
                run[^1] = new Vector2(x1 - 0.02f, 0);
                line.Polyline(run, 0.07f, look.RockLine.WithAlpha(theme == ThemeName.theme2 ? 0.85f : 0.7f));
                line.Blend = BlendMode.Erase;
                using (line.Clip(body))
                {
                    Rect(line, x0 - 1, -len, near - 1, far + 1, Across(-len - 0.3f, -len, gone, clear));
                    Rect(line, O - 0.08f, x1 + 1, near - 1, far + 1, Across(O - 0.08f, x1 - 0.05f, clear, gone));
                }
                using (line.Clip(body, invert: true))
                {
                    Rect(line, x0 - 1, -len, near - 1, far + 1, Across(-len - 0.2f, -len, gone, clear));
                    Rect(line, 0.4f, x1 + 1, near - 1, far + 1, Across(0.4f, O, clear, gone));
                }
                // Nothing left where the two halves meet, past where both have faded out.
                Rect(line, x0 - 1, -len - 0.3f, near - 1, far + 1, gone);
                Rect(line, x1 - 0.05f, x1 + 1, near - 1, far + 1, gone);
                c.DrawLayer(line);
            }

            // Erases the ledge's picture where it lies over the neighbours' rock, in soft ramps: a thin band
            // along the edge stays solid over the whole outline and fades out past its ends; deeper in, the
            // rock fades out sooner. Over the recessed piece's passage nothing is erased.
            void Fade(PixelCanvas on, float rightFrom)
            {
                using var m = on.NewLayer();
                // Over the recessed piece's rock: a band that hides its edge line, then gone before the box's edge.
                Rect(m, x0 - 1, x1 + 1, d, far + 1, Deeper(d + 0.14f, d + T - 0.02f, clear, gone));
                // Past the slope's top, into that piece's edge.
                Rect(m, x0 - 1, -len, d - 0.1f, far + 1, Across(-len - 0.3f, -len, gone, clear));
                Ramp(m, x0 - 1, -len + 0.35f, d, Across(-len, -len + 0.35f, gone, clear));
                // Over the protruding piece's rock, from the boundary on.
                Rect(m, O - 0.08f, x1 + 1, -0.1f, far + 1, Across(O - 0.08f, x1 - 0.05f, clear, gone));
                Ramp(m, rightFrom, x1 + 1, 0, Across(rightFrom, MathF.Min(rightFrom + 0.45f, O), clear, gone));
                using (on.Clip(covered, invert: true))
                {
                    on.Blend = BlendMode.Erase;
                    on.DrawLayer(m);
                    on.Blend = BlendMode.Normal;
                }
            }

            // Adds an erase of paint p over [xa, xb] that starts a little way into the rock from depth `from`.
            void Ramp(PixelCanvas m, float xa, float xb, float from, Paint p)
            {
                using var r = m.NewLayer();
                Rect(r, xa, xb, from, far + 1, p);
                r.Blend = BlendMode.Erase;
                Rect(r, xa - 1, xb + 1, from - 1, far + 1, Deeper(from + 0.12f, from + 0.3f, gone, clear));
                m.DrawLayer(r);
            }
        }

        // ---------------------------------------------------------------- lips at the view's edges

        public const float LipWidth = 24f;
        /// <summary>Lip picture height in world units (the outline plus a little glow).</summary>
        public const float LipPictureHeight = 1.0f;

        public static void Lip(PixelCanvas c, ThemeName theme, bool top)
        {
            var look = ThemeLook.Of(theme);
            var outline = PlayFieldGeometry.LipOutline(top);
            // The lip's picture spans y from the view edge minus its depth to beyond the edge; drawn in lip-local units.
            float yTop = top ? PlayFieldGeometry.LipReach : LipPictureHeight - PlayFieldGeometry.LipReach;
            WorldUnits(c, -LipWidth / 2, yTop, CavePpu);
            var shape = new Shape().AddPolygon(outline);
            float edge = top ? -PlayFieldGeometry.LipDepth : PlayFieldGeometry.LipDepth;
            c.Fill(shape, Paint.Vertical(edge, -edge * 0.2f, look.RockEdge, look.RockDeep));
            using (c.Clip(shape))
                c.FillRect(-LipWidth / 2, -2, LipWidth, 4, Paint.Noise(91, 0.5f, look.RockDeep.WithAlpha(0.5f), look.RockEdge.WithAlpha(0.2f), 3, 1.3f));
            var profile = PlayFieldGeometry.LipProfile(top);
            c.Polyline(profile, 0.06f, look.RockLine.WithAlpha(0.6f));
        }

        // ---------------------------------------------------------------- rocks

        /// <summary>
        /// A drifting rock: a lumpy body of radius 1 (in a picture <see cref="RockSpan"/> wide) of light stone,
        /// so it stands out from the dark passage; a dark rim gives it a clear silhouette and a bright rim
        /// light its round shape. Each theme marks it with its own light: a crystal, magma cracks, frost.
        /// </summary>
        public static void Rock(PixelCanvas c, ThemeName theme, int shape)
        {
            var look = ThemeLook.Of(theme);
            float ppu = c.Width / RockSpan;
            WorldUnits(c, -RockSpan / 2, RockSpan / 2, ppu);
            var pts = new Vector2[11];
            for (int i = 0; i < pts.Length; i++)
            {
                float a = MathF.Tau * i / pts.Length + shape;
                float r = 0.9f + 0.1f * (Hash(shape * 37 + i) - 0.5f) * 2;
                pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            var body = new Shape().AddSmoothClosed(pts, theme == ThemeName.theme2 ? 0.25f : 0.45f);
            // The theme's light around it, then a dark halo that cuts it out of the passage.
            c.Glow(body, 0.22f, (theme == ThemeName.theme2 ? look.Accent : look.Accent).WithAlpha(theme == ThemeName.theme3 ? 0.35f : 0.45f));
            c.Shadow(body, new Vector2(0.04f, -0.07f), 0.08f, new Color(0, 0, 0, 0.75f));
            c.Fill(body, Paint.Radial(new Vector2(-0.3f, 0.35f), new Vector2(1.5f, 1.5f), Vector2.Zero, look.Boulder, Color.Lerp(look.Boulder, look.BoulderDark, 0.35f), look.BoulderDark));
            using (c.Clip(body))
            {
                c.FillRect(-1.2f, -1.2f, 2.4f, 2.4f, Paint.Noise(shape * 5 + (int)theme, 0.3f, look.BoulderDark.WithAlpha(0.35f), look.Boulder.WithAlpha(0.15f), 3, 1.5f));
                // A few chipped facets.
                for (int k = 0; k < 5; k++)
                {
                    float a = k * 1.3f + shape * 0.7f;
                    var centre = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (0.3f + 0.35f * Hash(shape * 13 + k));
                    var facet = new Shape().AddPolygon(centre + new Vector2(-0.22f, 0.05f), centre + new Vector2(0.05f, 0.2f), centre + new Vector2(0.2f, -0.08f), centre + new Vector2(-0.05f, -0.18f));
                    c.Fill(facet, (k % 2 == 0 ? look.Boulder.Shade(0.2f) : look.BoulderDark.Shade(-0.1f)).WithAlpha(0.35f));
                }
                switch (theme)
                {
                    case ThemeName.theme2:
                        // Cracks with magma in them.
                        for (int k = 0; k < 3; k++)
                        {
                            float a = k * 2.1f + shape;
                            var p0 = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 1.05f;
                            var p1 = new Vector2(MathF.Cos(a + 0.6f), MathF.Sin(a + 0.6f)) * 0.35f;
                            var p2 = new Vector2(MathF.Cos(a + 1.4f), MathF.Sin(a + 1.4f)) * 0.1f;
                            c.Polyline(new[] { p0, p1, p2 }, 0.2f, look.Accent2.WithAlpha(0.55f));
                            c.Polyline(new[] { p0, p1, p2 }, 0.08f, look.AccentHot);
                        }
                        break;
                    case ThemeName.theme3:
                        // Frost: a pale core and a bright facet.
                        c.FillCircle(0.15f, -0.1f, 0.5f, Color.white.WithAlpha(0.3f));
                        c.Fill(new Shape().AddPolygon(new Vector2(-0.6f, 0.3f), new Vector2(-0.1f, 0.75f), new Vector2(0.2f, 0.5f), new Vector2(-0.35f, 0.05f)), Color.white.WithAlpha(0.7f));
                        break;
                    default:
                        // A crystal shard growing out of the stone.
                        var shard = new Shape().AddPolygon(new Vector2(0.1f, 0.1f), new Vector2(0.55f, 0.95f), new Vector2(0.85f, 0.55f));
                        c.Fill(shard, Paint.Linear(new Vector2(0.55f, 0.95f), new Vector2(0.1f, 0.1f), look.AccentHot, look.Accent));
                        c.Stroke(shard, 0.04f, look.Accent.Shade(-0.4f));
                        c.FillCircle(-0.35f, -0.3f, 0.13f, look.Accent2);
                        break;
                }
                c.InnerShadow(body, new Vector2(0.1f, -0.14f), 0.22f, look.BoulderDark.Shade(-0.3f).WithAlpha(0.6f));
            }
            // The silhouette: a dark rim all round.
            c.Stroke(body, 0.09f, look.BoulderDark.Shade(-0.65f), StrokeAlign.Inside);
            // The rim light on the lit side.
            c.Stroke(new Shape().AddArc(Vector2.Zero, 0.8f, 110, 110), 0.09f, Color.white.WithAlpha(0.85f));
        }
    }
}
