using System.Numerics;

namespace Brennix.Vantrel
{
    /// <summary>
    /// The rock ledge that joins two neighbouring frames whose ceilings (or floors) meet at different
    /// heights: a slope from the recessed side's edge down (or up) to the protruding side's edge, cut in
    /// the theme's style. Units are world units with the origin on the frames' boundary at the
    /// protruding side's edge height; the recessed side lies to the left (x &lt; 0). A join with the
    /// recessed side on the right is the same ledge mirrored. The picture and the collider use the same points.
    /// </summary>
    public static class CaveJoinShapes
    {
        /// <summary>Height steps between neighbours come in multiples of the narrowing step.</summary>
        public const float Step = ParallaxEffect.GROUND_SHRINK;
        /// <summary>Largest step (in narrowing steps) a join is made for: two frame heights plus a full narrowing apart.</summary>
        public const int MaxSteps = 12;
        /// <summary>How far the ledge runs along the protruding side's edge past the boundary, hiding the seam.</summary>
        public const float Overlap = 0.7f;
        /// <summary>How far the ledge's rock reaches past the recessed side's edge, into that piece's rock.</summary>
        public const float Thickness = 0.3f;

        static readonly Vector2[]?[,,] _profiles = new Vector2[3, 2, MaxSteps + 1][];
        static readonly object _lock = new();

        /// <summary>Length of the slope for a step of <paramref name="steps"/> narrowing steps.</summary>
        public static float SlopeLength(int steps) => 0.6f + 0.85f * steps * Step;

        /// <summary>The ledge's passage edge, x increasing from -<see cref="SlopeLength"/> to <see cref="Overlap"/> (recessed side on the left).</summary>
        public static Vector2[] Profile(ThemeName theme, bool ceiling, int steps)
        {
            steps = Math.Clamp(steps, 1, MaxSteps);
            int t = Math.Clamp((int)theme, 0, 2);
            lock (_lock)
                return _profiles[t, ceiling ? 0 : 1, steps] ??= MakeProfile(CaveLayouts.StyleOf((ThemeName)t), ceiling, steps);
        }

        /// <summary>The closed outline: the profile, then back through the recessed piece's rock.</summary>
        public static Vector2[] Outline(ThemeName theme, bool ceiling, int steps, bool mirrored)
        {
            var p = Profile(theme, ceiling, steps);
            float s = ceiling ? 1 : -1, d = Math.Clamp(steps, 1, MaxSteps) * Step;
            // Thin over the protruding side's rock, full height over the recessed side and its step.
            var o = new Vector2[p.Length + 4];
            Array.Copy(p, o, p.Length);
            o[^4] = new Vector2(Overlap, s * Thickness);
            o[^3] = new Vector2(0f, s * Thickness);
            o[^2] = new Vector2(0f, s * (d + Thickness));
            o[^1] = new Vector2(p[0].X, s * (d + Thickness));
            if (mirrored)
            {
                // Mirrored, and walked the other way round so the winding stays the same.
                Array.Reverse(o);
                for (int i = 0; i < o.Length; i++) o[i] = new Vector2(-o[i].X, o[i].Y);
            }
            return o;
        }

        /// <summary>The box a join's picture covers (x0, y0, x1, y1): its outline plus room for the glow and for
        /// its rock to fade into the neighbours', with a clear margin so its edge pixels stay transparent.</summary>
        public static (float x0, float y0, float x1, float y1) Box(bool ceiling, int steps)
        {
            const float glow = 0.5f;
            float d = Math.Clamp(steps, 1, MaxSteps) * Step, len = SlopeLength(steps);
            return ceiling
                ? (-len - 0.35f, -glow, Overlap + 0.3f, d + Thickness + 0.05f)
                : (-len - 0.35f, -d - Thickness - 0.05f, Overlap + 0.3f, glow);
        }

        /// <summary>The ledge edge's height at <paramref name="x"/> (join units, recessed side left); flat beyond its ends.</summary>
        public static float EdgeAt(ThemeName theme, bool ceiling, int steps, float x) => CaveFrameDesign.At(Profile(theme, ceiling, steps), x);

        /// <summary>The edge's most protruding height over [<paramref name="x0"/>, <paramref name="x1"/>] (join units).</summary>
        public static float Extreme(ThemeName theme, bool ceiling, int steps, float x0, float x1)
            => CaveFrameDesign.Extreme(Profile(theme, ceiling, steps), x0, x1, lowest: ceiling);

        static Vector2[] MakeProfile(CaveStyle style, bool ceiling, int steps)
        {
            float s = ceiling ? 1 : -1, d = steps * Step, len = SlopeLength(steps);
            var rng = new System.Random(31 * steps + (ceiling ? 7 : 3) + 101 * (int)style);
            float R(float a, float b) => a + (b - a) * (float)rng.NextDouble();
            var pts = new List<Vector2>(24) { new(-len, s * d) };
            switch (style)
            {
                case CaveStyle.Basalt:
                {
                    // Column tops stepping down: flat treads with short slanted risers.
                    int m = Math.Max(1, (int)MathF.Round(d / 0.4f));
                    float tread = len / (m + 0.5f);
                    float x = -len;
                    for (int j = 1; j <= m; j++)
                    {
                        float y = s * d * (1 - (float)j / m);
                        x += tread;
                        float riser = MathF.Min(0.14f, tread * 0.4f);
                        pts.Add(new Vector2(x - riser, pts[^1].Y + s * R(-0.02f, 0.02f) * (j < m ? 1 : 0)));
                        pts.Add(new Vector2(x, y));
                    }
                    break;
                }
                case CaveStyle.Crystal:
                {
                    // A chipped rock face: a few facets along the smooth slope.
                    int m = 3 + steps / 2;
                    for (int j = 1; j < m; j++)
                    {
                        float u = (j + R(-0.2f, 0.2f)) / m;
                        pts.Add(new Vector2(-len + len * u, s * (d * (1 - Smoother(u)) + R(-0.05f, 0.07f) * MathF.Min(1, d))));
                    }
                    break;
                }
                default:
                {
                    // Smooth ice.
                    const int m = 12;
                    for (int j = 1; j < m; j++)
                    {
                        float u = (float)j / m;
                        pts.Add(new Vector2(-len + len * u, s * d * (1 - Smoother(u))));
                    }
                    break;
                }
            }
            if (pts[^1].X < -0.02f) pts.Add(new Vector2(0f, 0f));
            else pts[^1] = new Vector2(0f, 0f);
            pts.Add(new Vector2(Overlap, 0f));
            return pts.ToArray();
        }

        static float Smoother(float u) { u = Math.Clamp(u, 0, 1); return u * u * u * (u * (u * 6 - 15) + 10); }

        /// <summary>
        /// How many joins of each signed step the row can show at once, over a run start and every
        /// recycle of a row of <paramref name="frames"/> frames (heights and narrowing as the layer set
        /// gives them). Index: steps + <see cref="MaxSteps"/>; ceiling [0], floor [1].
        /// </summary>
        public static int[][] PoolSizes(int frames)
        {
            var sizes = new[] { new int[2 * MaxSteps + 1], new int[2 * MaxSteps + 1] };
            if (frames < 2) return sizes;
            var frameY = new float[frames];
            var ceil = new float[frames];
            var floor = new float[frames];
            for (int p = 0; p < frames; p++) frameY[p] = p == 0 || p % 2 == 1 ? ParallaxEffect.Y_POSITION : -ParallaxEffect.Y_POSITION;
            var count = new int[2, 2 * MaxSteps + 1];
            int start = 0;
            // Every frame is narrowed to its limit after a few rounds; a few more rounds change nothing.
            for (int recycle = 0; recycle <= frames * 7; recycle++)
            {
                Array.Clear(count);
                for (int j = 0; j + 1 < frames; j++)
                {
                    int l = (start + j) % frames, r = (start + j + 1) % frames;
                    Tally(0, frameY[l] + ceil[l], frameY[r] + ceil[r]);
                    Tally(1, frameY[l] + floor[l], frameY[r] + floor[r]);
                }
                for (int side = 0; side < 2; side++)
                    for (int k = 0; k < count.GetLength(1); k++) sizes[side][k] = Math.Max(sizes[side][k], count[side, k]);
                if (start % 2 == 0) floor[start] = MathF.Min(floor[start] + ParallaxEffect.GROUND_SHRINK, ParallaxEffect.SHRINK_LIMET + 0.001f);
                else ceil[start] = MathF.Max(ceil[start] - ParallaxEffect.GROUND_SHRINK, -ParallaxEffect.SHRINK_LIMET - 0.001f);
                start = (start + 1) % frames;
            }
            return sizes;

            void Tally(int side, float left, float right)
            {
                int k = StepsBetween(left, right);
                if (k != 0 && Math.Abs(k) <= MaxSteps) count[side, k + MaxSteps]++;
            }
        }

        /// <summary>Signed height difference left − right in narrowing steps.</summary>
        public static int StepsBetween(float left, float right) => (int)MathF.Round((left - right) / Step);
    }
}
