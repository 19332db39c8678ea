using System.Numerics;

namespace Brennix.Vantrel
{
    /// <summary>A rock's start spot in its frame: centre (frame units), radius, the parked-angle step per bounce, which rock picture.</summary>
    public readonly record struct RockSpot(Vector2 Position, float Radius, float Rotation, int Shape);

    /// <summary>How a theme's rock edge is cut: crystal spikes, basalt columns, or smooth ice with icicles.</summary>
    public enum CaveStyle { Crystal, Basalt, Ice }

    /// <summary>
    /// One frame of a layer set as numbers: the passage edges of its ceiling and floor pieces,
    /// the closed outlines built from them (the colliders AND the painted rock use these same
    /// points), and where its rocks, coins and power-up sit. Units are the frame's own, centred
    /// on the frame, 20 wide; each piece sits at local (0, 0) until the run narrows it.
    /// </summary>
    public sealed class CaveFrameDesign
    {
        public required string Name;
        /// <summary>The ceiling's underside, x strictly increasing from -<see cref="CaveLayouts.PieceHalfWidth"/> to +.</summary>
        public required Vector2[] CeilingProfile;
        /// <summary>The floor's top side, same x order.</summary>
        public required Vector2[] FloorProfile;
        /// <summary>Closed outline of the ceiling piece: the profile, then up to the top corners.</summary>
        public required Vector2[] CeilingOutline;
        public required Vector2[] FloorOutline;
        public required RockSpot[] Rocks;
        public required Vector2[] Coins;
        public Vector2? PowerUp;

        public float CeilingAt(float x) => At(CeilingProfile, x);
        public float FloorAt(float x) => At(FloorProfile, x);
        public float CentreAt(float x) => (At(CeilingProfile, x) + At(FloorProfile, x)) * 0.5f;

        /// <summary>Lowest point of the ceiling over [x0, x1] (vertices inside plus the ends).</summary>
        public float CeilingMin(float x0, float x1) => Extreme(CeilingProfile, x0, x1, lowest: true);
        /// <summary>Highest point of the floor over [x0, x1].</summary>
        public float FloorMax(float x0, float x1) => Extreme(FloorProfile, x0, x1, lowest: false);

        /// <summary>Lowest (or highest) point of a profile over [x0, x1]: the two ends and the vertices between.</summary>
        internal static float Extreme(Vector2[] p, float x0, float x1, bool lowest)
        {
            // x only increases along a profile: one halving finds the first vertex past x0, the walk on
            // from there the vertices inside and the segment x1 falls in.
            return ExtremeFrom(p, x0, x1, lowest, FirstPast(p, x0, 0, p.Length));
        }

        /// <summary>
        /// <see cref="Extreme"/> starting from a guess of the first vertex past x0 (<paramref name="past"/>), put
        /// right by a short walk (or halving when it is far off) and left there for the next stretch: quick when
        /// stretches move along a little at a time.
        /// </summary>
        internal static float Extreme(Vector2[] p, float x0, float x1, bool lowest, ref int past)
        {
            int n = p.Length, i = Math.Clamp(past, 0, n), steps = 0;
            while (i > 0 && p[i - 1].X > x0 && steps++ < 4) i--;
            while (i < n && p[i].X <= x0 && steps++ < 4) i++;
            if ((i > 0 && p[i - 1].X > x0) || (i < n && p[i].X <= x0)) i = FirstPast(p, x0, 0, n);
            past = i;
            return ExtremeFrom(p, x0, x1, lowest, i);
        }

        static int FirstPast(Vector2[] p, float x, int i, int end)
        {
            while (i < end) { int mid = (i + end) >> 1; if (p[mid].X > x) end = mid; else i = mid + 1; }
            return i;
        }

        static float ExtremeFrom(Vector2[] p, float x0, float x1, bool lowest, int i)
        {
            int n = p.Length;
            float best = AtBefore(p, x0, i);
            for (; i < n && p[i].X < x1; i++) best = lowest ? MathF.Min(best, p[i].Y) : MathF.Max(best, p[i].Y);
            if (x1 < x0) i = 0;
            while (i < n && p[i].X <= x1) i++;
            float e = AtBefore(p, x1, i);
            return lowest ? MathF.Min(best, e) : MathF.Max(best, e);
        }

        /// <summary><see cref="At"/> with the first vertex past <paramref name="x"/> already known.</summary>
        static float AtBefore(Vector2[] p, float x, int after)
        {
            if (after <= 0 || after >= p.Length) return At(p, x);
            if (x <= p[0].X) return p[0].Y;
            if (x >= p[^1].X) return p[^1].Y;
            int lo = after - 1, hi = after;
            float t = (x - p[lo].X) / (p[hi].X - p[lo].X);
            return p[lo].Y + (p[hi].Y - p[lo].Y) * t;
        }

        /// <summary>Linear interpolation along a profile; held flat beyond its ends.</summary>
        internal static float At(Vector2[] p, float x)
        {
            if (x <= p[0].X) return p[0].Y;
            if (x >= p[^1].X) return p[^1].Y;
            int lo = 0, hi = p.Length - 1;
            while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (p[mid].X <= x) lo = mid; else hi = mid; }
            float t = (x - p[lo].X) / (p[hi].X - p[lo].X);
            return p[lo].Y + (p[hi].Y - p[lo].Y) * t;
        }
    }

    /// <summary>
    /// The play field's frames for every theme, made once from a handful of key heights per frame
    /// and a per-theme edge style, with a fixed seed so the art and the colliders always agree.
    /// Every frame ends level at the same heights, so neighbours join; the ends also bend away from
    /// the passage so a neighbour at another height shows a slanted rock face, not a gap.
    /// </summary>
    public static class CaveLayouts
    {
        public const float FrameWidth = 20f;
        /// <summary>Pieces reach half a unit past the frame on each side so neighbours overlap.</summary>
        public const float PieceHalfWidth = 10.5f;
        /// <summary>Top of every ceiling and bottom of every floor, in piece units: past the view edge even
        /// with the frame 0.8 down and the piece narrowed 0.8 further.</summary>
        public const float PieceReach = 7f;
        /// <summary>Ceiling / floor height at the frame ends.</summary>
        public const float EdgeHeight = 3f;
        /// <summary>Narrowest passage inside a frame before the run narrows it (it loses up to 0.8 more).</summary>
        public const float MinGap = 3.4f;
        /// <summary>No passage edge goes further out than this, so some rock always shows inside the view.</summary>
        public const float MaxEdge = 3.6f;
        public const int FramesPerTheme = 5;

        static readonly CaveFrameDesign[]?[] _cache = new CaveFrameDesign[3][];
        static readonly object _lock = new();

        public static CaveStyle StyleOf(ThemeName theme) => theme switch
        {
            ThemeName.theme2 => CaveStyle.Basalt,
            ThemeName.theme3 => CaveStyle.Ice,
            _ => CaveStyle.Crystal,
        };

        /// <summary>The frames of a theme (the same objects on every call).</summary>
        public static CaveFrameDesign[] For(ThemeName theme)
        {
            int t = Math.Clamp((int)theme, 0, 2);
            lock (_lock)
            {
                return _cache[t] ??= Make((ThemeName)t);
            }
        }

        // A frame plan: key points (x, centre, half gap), rocks and coins relative to the centre line.
        sealed record Plan(string Name, (float x, float m, float h)[] Keys, (float x, float dy, float r)[] Rocks, (float x, float dy)[] Coins, (float x, float dy)? PowerUp);

        static readonly Plan[] Plans =
        {
            new("gentle",
                new[] { (-10f, 0f, 3f), (-5f, 0.6f, 3f), (0f, -0.3f, 2.9f), (5f, 0.5f, 3f), (10f, 0f, 3f) },
                new[] { (3.5f, 1.3f, 0.45f) },
                new[] { (-7f, 0f), (-6f, 0f), (-5f, 0f), (-4f, 0f), (-3f, 0f), (-2f, 0f) },
                (7f, -0.4f)),
            new("zigzag",
                new[] { (-10f, 0f, 3f), (-6f, 1.0f, 2.4f), (-2f, -1.0f, 2.4f), (2f, 1.0f, 2.4f), (6f, -1.0f, 2.4f), (10f, 0f, 3f) },
                Array.Empty<(float, float, float)>(),
                new[] { (-6f, 0f), (-4f, 0f), (-2f, 0f), (0f, 0f), (2f, 0f), (4f, 0f), (6f, 0f) },
                (8.5f, 0f)),
            new("tight",
                new[] { (-10f, 0f, 3f), (-6f, 0.3f, 2.1f), (-2f, -0.2f, 1.8f), (2f, 0.2f, 1.8f), (6f, -0.3f, 2.1f), (10f, 0f, 3f) },
                Array.Empty<(float, float, float)>(),
                new[] { (-2f, 0f), (-1f, 0f), (0f, 0f), (1f, 0f), (2f, 0f) },
                null),
            new("rock field",
                new[] { (-10f, 0f, 3f), (-4f, 0f, 3.3f), (4f, 0f, 3.3f), (10f, 0f, 3f) },
                new[] { (-5f, 1.5f, 0.5f), (0.5f, -1.4f, 0.6f), (5.5f, 1.3f, 0.45f) },
                new[] { (-5f, -1.3f), (-2.5f, 0f), (2.5f, 0.6f), (5.5f, -1.2f) },
                (8.5f, 0f)),
            new("coin arc",
                new[] { (-10f, 0f, 3f), (-4f, 0.6f, 3f), (0f, 0.9f, 2.9f), (4f, 0.4f, 3f), (10f, 0f, 3f) },
                new[] { (5.8f, -1.4f, 0.42f) },
                new[] { (-5f, -1.0f), (-3.6f, -0.1f), (-2.1f, 0.6f), (-0.7f, 0.9f), (0.7f, 0.9f), (2.1f, 0.6f), (3.6f, -0.1f), (5f, -1.0f) },
                (-8f, 0f)),
        };

        static CaveFrameDesign[] Make(ThemeName theme)
        {
            var style = StyleOf(theme);
            var result = new CaveFrameDesign[Plans.Length];
            for (int i = 0; i < Plans.Length; i++)
            {
                var plan = Plans[i];
                // The themes bend the same plans differently: the lava flips them upside down, the ice mirrors them.
                float flipY = theme == ThemeName.theme2 ? -1 : 1;
                float flipX = theme == ThemeName.theme3 ? -1 : 1;
                var rng = new System.Random(1000 * (int)theme + 17 * i + 3);
                result[i] = Build(plan, style, flipX, flipY, rng);
            }
            return result;
        }

        static CaveFrameDesign Build(Plan plan, CaveStyle style, float flipX, float flipY, System.Random rng)
        {
            var keys = new (float x, float m, float h)[plan.Keys.Length];
            for (int k = 0; k < keys.Length; k++)
            {
                var (x, m, h) = plan.Keys[flipX > 0 ? k : keys.Length - 1 - k];
                keys[k] = (x * flipX, m * flipY, h);
            }
            float Centre(float x) => Interp(keys, x, useHalf: false);
            float Half(float x) => Interp(keys, x, useHalf: true);

            var ceiling = Edge(style, rng, Centre, Half, ceiling: true);
            var floor = Edge(style, rng, Centre, Half, ceiling: false);
            Settle(ceiling, floor);

            var ceilingProfile = WithCaps(ceiling, +1);
            var floorProfile = WithCaps(floor, -1);

            var design = new CaveFrameDesign
            {
                Name = plan.Name,
                CeilingProfile = ceilingProfile,
                FloorProfile = floorProfile,
                CeilingOutline = Close(ceilingProfile, PieceReach),
                FloorOutline = Close(floorProfile, -PieceReach),
                Rocks = Array.Empty<RockSpot>(),
                Coins = Array.Empty<Vector2>(),
            };

            var rocks = new RockSpot[plan.Rocks.Length];
            for (int r = 0; r < rocks.Length; r++)
            {
                var (x, dy, radius) = plan.Rocks[r];
                x *= flipX; dy *= flipY;
                float y = design.CentreAt(x) + dy;
                // Keep the rock clear of the rock around it.
                float top = design.CeilingMin(x - radius, x + radius) - radius - 0.15f;
                float bottom = design.FloorMax(x - radius, x + radius) + radius + 0.15f;
                y = Math.Clamp(y, bottom, MathF.Max(bottom, top));
                rocks[r] = new RockSpot(new Vector2(x, y), radius, 8f + 14f * (float)rng.NextDouble(), rng.Next(3));
            }
            var coins = new Vector2[plan.Coins.Length];
            for (int c = 0; c < coins.Length; c++)
            {
                var (x, dy) = plan.Coins[c];
                x *= flipX; dy *= flipY;
                coins[c] = new Vector2(x, ClampInPassage(design, x, design.CentreAt(x) + dy, 0.75f));
            }
            Vector2? power = null;
            if (plan.PowerUp is (float px, float pdy))
            {
                px *= flipX; pdy *= flipY;
                power = new Vector2(px, ClampInPassage(design, px, design.CentreAt(px) + pdy, 0.9f));
            }
            design.Rocks = rocks;
            design.Coins = coins;
            design.PowerUp = power;
            return design;
        }

        static float ClampInPassage(CaveFrameDesign d, float x, float y, float margin)
        {
            float top = d.CeilingMin(x - 0.4f, x + 0.4f) - margin, bottom = d.FloorMax(x - 0.4f, x + 0.4f) + margin;
            return top < bottom ? (top + bottom) / 2 : Math.Clamp(y, bottom, top);
        }

        /// <summary>Smooth (cosine) blend between key points.</summary>
        static float Interp((float x, float m, float h)[] keys, float x, bool useHalf)
        {
            if (x <= keys[0].x) return useHalf ? keys[0].h : keys[0].m;
            for (int i = 1; i < keys.Length; i++)
            {
                if (x > keys[i].x) continue;
                float t = (x - keys[i - 1].x) / (keys[i].x - keys[i - 1].x);
                t = (1 - MathF.Cos(t * MathF.PI)) * 0.5f;
                float a = useHalf ? keys[i - 1].h : keys[i - 1].m, b = useHalf ? keys[i].h : keys[i].m;
                return a + (b - a) * t;
            }
            return useHalf ? keys[^1].h : keys[^1].m;
        }

        const float InnerLimit = 9.6f;   // beyond it the edge is held level at EdgeHeight
        /// <summary>From here to the frame's ends the edge lies level at <see cref="EdgeHeight"/>, so the ledge
        /// that joins a neighbour at another height (<see cref="CaveJoinShapes"/>) slopes from a level edge.</summary>
        public const float LevelFrom = 7.5f;

        /// <summary>One passage edge from x = -10 to 10 in the theme's cut. Sign: +1 ceiling, -1 floor.</summary>
        static List<Vector2> Edge(CaveStyle style, System.Random rng, Func<float, float> centre, Func<float, float> half, bool ceiling)
        {
            float s = ceiling ? 1 : -1;
            var pts = new List<Vector2>(64);
            float Base(float x)
            {
                // Level at the ends, so every frame meets every other one at the same heights.
                float w = SmoothStep(LevelFrom - 1.6f, LevelFrom, MathF.Abs(x));
                float y = centre(x) + s * half(x);
                return y + (s * EdgeHeight - y) * w;
            }
            float R(float a, float b) => a + (b - a) * (float)rng.NextDouble();
            // Roughness fades out towards the level ends.
            float Rough(float x) => 1 - SmoothStep(LevelFrom - 0.9f, LevelFrom, MathF.Abs(x));

            pts.Add(new Vector2(-10f, s * EdgeHeight));
            pts.Add(new Vector2(-InnerLimit, s * EdgeHeight));
            float xCur = -InnerLimit;
            switch (style)
            {
                case CaveStyle.Crystal:
                    // Rough rock with a crystal spike every metre or two pointing into the passage.
                    while (true)
                    {
                        float step = R(0.45f, 0.7f);
                        float x = xCur + step;
                        if (x > InnerLimit - 0.4f) break;
                        bool spike = MathF.Abs(x) < LevelFrom - 0.5f && rng.NextDouble() < 0.32;
                        if (spike)
                        {
                            float len = R(0.35f, 0.75f), wBase = R(0.22f, 0.34f);
                            pts.Add(new Vector2(x - wBase, Base(x - wBase) + s * R(-0.02f, 0.08f)));
                            pts.Add(new Vector2(x + R(-0.06f, 0.06f), Base(x) - s * len));
                            pts.Add(new Vector2(x + wBase, Base(x + wBase) + s * R(-0.02f, 0.08f)));
                            xCur = x + wBase;
                        }
                        else
                        {
                            pts.Add(new Vector2(x, Base(x) + s * R(-0.12f, 0.14f) * Rough(x)));
                            xCur = x;
                        }
                    }
                    break;
                case CaveStyle.Basalt:
                    // Column tops: flat steps with short slanted risers.
                    while (true)
                    {
                        float w = R(0.7f, 1.15f);
                        float x0 = xCur + 0.12f, x1 = xCur + w;
                        if (x1 > InnerLimit - 0.3f) break;
                        float rough = Rough((x0 + x1) / 2);
                        float y = Base((x0 + x1) / 2) + s * R(-0.16f, 0.2f) * rough;
                        pts.Add(new Vector2(x0, y));
                        pts.Add(new Vector2(x1 - 0.12f, y + s * R(-0.04f, 0.04f) * rough));
                        xCur = x1;
                    }
                    break;
                default:
                    // Smooth ice; icicles hang from the ceiling, snow drifts lie on the floor.
                    while (true)
                    {
                        float x = xCur + R(0.5f, 0.7f);
                        if (x > InnerLimit - 0.45f) break;
                        if (ceiling && MathF.Abs(x) < LevelFrom - 0.5f && rng.NextDouble() < 0.38)
                        {
                            float len = R(0.45f, 0.95f), wBase = R(0.14f, 0.22f);
                            pts.Add(new Vector2(x - wBase, Base(x - wBase)));
                            pts.Add(new Vector2(x, Base(x) - len));
                            pts.Add(new Vector2(x + wBase, Base(x + wBase)));
                            xCur = x + wBase;
                        }
                        else
                        {
                            float bump = (ceiling ? R(-0.05f, 0.05f) : 0.08f * MathF.Sin(x * 1.7f) + R(-0.03f, 0.03f)) * Rough(x);
                            pts.Add(new Vector2(x, Base(x) - s * bump));
                            xCur = x;
                        }
                    }
                    break;
            }
            pts.Add(new Vector2(InnerLimit, s * EdgeHeight));
            pts.Add(new Vector2(10f, s * EdgeHeight));
            return pts;
        }

        /// <summary>Keeps the passage at least <see cref="MinGap"/> open and inside <see cref="MaxEdge"/>;
        /// checking at the vertices of both edges covers every x, as both are straight in between.</summary>
        static void Settle(List<Vector2> ceiling, List<Vector2> floor)
        {
            var c = ceiling.ToArray();
            var f = floor.ToArray();
            for (int i = 0; i < ceiling.Count; i++)
            {
                var p = ceiling[i];
                float y = MathF.Min(MathF.Max(p.Y, CaveFrameDesign.At(f, p.X) + MinGap), MaxEdge);
                ceiling[i] = new Vector2(p.X, y);
            }
            c = ceiling.ToArray();
            for (int i = 0; i < floor.Count; i++)
            {
                var p = floor[i];
                float y = MathF.Max(MathF.Min(p.Y, CaveFrameDesign.At(c, p.X) - MinGap), -MaxEdge);
                floor[i] = new Vector2(p.X, y);
            }
        }

        /// <summary>The ends bend away from the passage over the overlap with the neighbour.</summary>
        static Vector2[] WithCaps(List<Vector2> edge, float s)
        {
            var list = new List<Vector2>(edge.Count + 6);
            float e = s * EdgeHeight;
            list.Add(new Vector2(-PieceHalfWidth, e + s * 2.6f));
            list.Add(new Vector2(-10.38f, e + s * 1.4f));
            list.Add(new Vector2(-10.2f, e + s * 0.45f));
            list.AddRange(edge);
            list.Add(new Vector2(10.2f, e + s * 0.45f));
            list.Add(new Vector2(10.38f, e + s * 1.4f));
            list.Add(new Vector2(PieceHalfWidth, e + s * 2.6f));
            return list.ToArray();
        }

        static Vector2[] Close(Vector2[] profile, float reach)
        {
            var o = new Vector2[profile.Length + 2];
            Array.Copy(profile, o, profile.Length);
            o[^2] = new Vector2(PieceHalfWidth, reach);
            o[^1] = new Vector2(-PieceHalfWidth, reach);
            return o;
        }

        static float SmoothStep(float a, float b, float x)
        {
            float t = Math.Clamp((x - a) / (b - a), 0, 1);
            return t * t * (3 - 2 * t);
        }
    }
}
