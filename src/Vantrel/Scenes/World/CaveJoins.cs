using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Brennix.Vantrel
{
    /// <summary>
    /// Puts a rock ledge wherever two neighbouring frames of a layer set meet at different ceiling or
    /// floor heights. The row is shuffled at a run start and narrowed at every recycle, so each display
    /// frame it compares every boundary with what it placed there; a changed boundary gives its ledge
    /// back to the pool and takes one of the new height step, parented to the frame on the boundary's
    /// right so it scrolls with the row. The pools are made when the scene is built and hold as many
    /// ledges of each step as the row can show at once, so the run allocates nothing.
    /// </summary>
    public sealed class CaveJoins : MonoBehaviour
    {
        public ParallaxEffect layer = null!;
        public ThemeName theme;
        /// <summary>Where unused ledges wait, far from the passage.</summary>
        public Transform parking = null!;

        sealed class Ledge
        {
            public Transform Transform = null!;
            public SpriteRenderer Renderer = null!;
        }

        // [side][signed steps + MaxSteps]: the free ledges and how many are free.
        Ledge[][][] _free = null!;
        int[][] _freeCount = null!;
        // Per frame (by its place in background): the ledge on its left boundary, its step and height.
        Ledge?[][] _placed = null!;
        int[][] _placedSteps = null!;
        float[][] _placedHeight = null!;
        int[][] _wantSteps = null!;
        float[][] _wantHeight = null!;
        Transform[] _right = null!;
        static readonly Vector3 Parked = new(0, 1000, 0);

        /// <summary>Builds the pools (scene build only).</summary>
        public void Build(Func<bool, int, Sprite> sprite, int sortingOrder)
        {
            var sizes = CaveJoinShapes.PoolSizes(layer.background.Length);
            _free = new Ledge[2][][];
            _freeCount = new int[2][];
            for (int side = 0; side < 2; side++)
            {
                bool ceiling = side == 0;
                _free[side] = new Ledge[sizes[side].Length][];
                _freeCount[side] = new int[sizes[side].Length];
                for (int i = 0; i < sizes[side].Length; i++)
                {
                    int steps = i - CaveJoinShapes.MaxSteps;
                    _free[side][i] = new Ledge[sizes[side][i]];
                    for (int n = 0; n < sizes[side][i]; n++)
                    {
                        var go = new GameObject($"{(ceiling ? "Ceiling" : "Floor")} ledge {steps:+0;-0}", parking) { tag = Constants.ROCK_COLLIDER_TAG };
                        go.transform.localPosition = Parked;
                        var sr = go.AddComponent<SpriteRenderer>();
                        sr.sprite = sprite(ceiling, Math.Abs(steps));
                        sr.flipX = Mirrored(ceiling, steps);
                        sr.sortingOrder = sortingOrder;
                        sr.enabled = false;
                        go.AddComponent<PolygonCollider2D>().points = CaveJoinShapes.Outline(theme, ceiling, Math.Abs(steps), sr.flipX);
                        _free[side][i][n] = new Ledge { Transform = go.transform, Renderer = sr };
                    }
                    _freeCount[side][i] = sizes[side][i];
                }
            }
            int frames = layer.background.Length;
            _placed = new[] { new Ledge?[frames], new Ledge?[frames] };
            _placedSteps = new[] { new int[frames], new int[frames] };
            _placedHeight = new[] { new float[frames], new float[frames] };
            _wantSteps = new[] { new int[frames], new int[frames] };
            _wantHeight = new[] { new float[frames], new float[frames] };
            _right = new Transform[frames];
        }

        /// <summary>The recessed side is on the right: the ledge is the left-handed one mirrored.</summary>
        public static bool Mirrored(bool ceiling, int steps) => ceiling ? steps < 0 : steps > 0;

        protected override void Update()
        {
            if (_placed == null) return;
            var frames = layer.background;
            int n = frames.Length;
            bool shuffled = layer.randomizedTransforms.Count == n;
            float width = CaveLayouts.FrameWidth;
            bool changed = false;
            for (int i = 0; i < n; i++)
            {
                var right = shuffled ? layer.randomizedTransforms[i] : frames[i];
                var left = shuffled ? layer.randomizedTransforms[(i + n - 1) % n] : frames[(i + n - 1) % n];
                var rp = right.position;
                bool adjacent = MathF.Abs(rp.X - left.position.X - width) < 0.05f;
                int slot = Array.IndexOf(frames, right);
                _right[slot] = right;
                for (int side = 0; side < 2; side++)
                {
                    float leftY = left.GetChild(side).position.Y, rightY = right.GetChild(side).position.Y;
                    int steps = adjacent ? CaveJoinShapes.StepsBetween(leftY, rightY) : 0;
                    if (Math.Abs(steps) > CaveJoinShapes.MaxSteps) steps = 0;
                    // The ledge's origin is at the protruding side's edge height, in the right frame's units.
                    float height = (Mirrored(side == 0, steps) ? leftY : rightY) - rp.Y + (side == 0 ? CaveLayouts.EdgeHeight : -CaveLayouts.EdgeHeight);
                    _wantSteps[side][slot] = steps;
                    _wantHeight[side][slot] = height;
                    bool same = steps == _placedSteps[side][slot] && (steps == 0 || (_placed[side][slot] != null && MathF.Abs(height - _placedHeight[side][slot]) < 0.001f));
                    if (same) continue;
                    // Everything that changed goes back to the pool before anything is taken from it.
                    Release(side, slot);
                    _placedSteps[side][slot] = int.MinValue;
                    changed = true;
                }
            }
            if (!changed) return;
            for (int side = 0; side < 2; side++)
                for (int slot = 0; slot < n; slot++)
                {
                    if (_placedSteps[side][slot] != int.MinValue) continue;
                    _placedSteps[side][slot] = 0;
                    if (_wantSteps[side][slot] != 0) Place(side, slot, _wantSteps[side][slot], _right[slot], _wantHeight[side][slot]);
                }
        }

        void Release(int side, int slot)
        {
            var ledge = _placed[side][slot];
            int steps = _placedSteps[side][slot];
            _placed[side][slot] = null;
            _placedSteps[side][slot] = 0;
            if (ledge == null) return;
            ledge.Renderer.enabled = false;
            ledge.Transform.SetParent(parking, false);
            ledge.Transform.localPosition = Parked;
            int k = steps + CaveJoinShapes.MaxSteps;
            _free[side][k][_freeCount[side][k]++] = ledge;
        }

        void Place(int side, int slot, int steps, Transform right, float height)
        {
            int k = steps + CaveJoinShapes.MaxSteps;
            if (_freeCount[side][k] == 0) return;   // more at once than the row can show: left as it is
            var ledge = _free[side][k][--_freeCount[side][k]];
            ledge.Transform.SetParent(right, false);
            ledge.Transform.localPosition = new Vector3(-CaveLayouts.FrameWidth / 2, height, 0);
            ledge.Renderer.enabled = true;
            _placed[side][slot] = ledge;
            _placedSteps[side][slot] = steps;
            _placedHeight[side][slot] = height;
        }

        /// <summary>Calls <paramref name="visit"/> with each placed ledge, whether it is a ceiling's, and its signed step.</summary>
        public void ForEachPlaced(Action<Transform, bool, int> visit)
        {
            if (_placed == null) return;
            for (int side = 0; side < 2; side++)
                for (int slot = 0; slot < _placed[side].Length; slot++)
                    if (_placed[side][slot] is Ledge l) visit(l.Transform, side == 0, _placedSteps[side][slot]);
        }

        /// <summary>
        /// Narrows [<paramref name="floor"/>, <paramref name="ceiling"/>] by the ledges placed over
        /// world x from <paramref name="x0"/> to <paramref name="x1"/> (for tools reading the passage).
        /// </summary>
        public void Clip(float x0, float x1, ref float ceiling, ref float floor)
        {
            if (_placed == null) return;
            for (int side = 0; side < 2; side++)
            for (int slot = 0; slot < _placed[side].Length; slot++)
            {
                var ledge = _placed[side][slot];
                if (ledge == null) continue;
                int steps = _placedSteps[side][slot];
                ClipBy(CaveJoinShapes.Profile(theme, side == 0, Math.Abs(steps)), side == 0, steps, ledge.Transform.position, x0, x1, ref ceiling, ref floor);
            }
        }

        /// <summary>The stretch of world x a placed ledge covers, from its side, signed step and origin.</summary>
        public static (float from, float to) Reach(bool ceiling, int steps, float originX)
        {
            float len = CaveJoinShapes.SlopeLength(Math.Abs(steps));
            return Mirrored(ceiling, steps)
                ? (originX - CaveJoinShapes.Overlap, originX + len)
                : (originX - len, originX + CaveJoinShapes.Overlap);
        }

        /// <summary>
        /// <see cref="Clip"/> by one placed ledge: its edge <paramref name="profile"/>, ceiling or floor, its
        /// signed step and its origin (world).
        /// </summary>
        public static void ClipBy(Vector2[] profile, bool ceiling, int steps, Vector3 origin, float x0, float x1, ref float ceilingY, ref float floorY)
        {
            bool mirrored = Mirrored(ceiling, steps);
            var o = origin;
            var (lo, hi) = Reach(ceiling, steps, o.X);
            if (x1 < lo || x0 > hi) return;
            float a = MathF.Max(x0, lo), b = MathF.Min(x1, hi);
            float la = mirrored ? o.X - b : a - o.X, lb = mirrored ? o.X - a : b - o.X;
            float y = o.Y + CaveFrameDesign.Extreme(profile, la, lb, lowest: ceiling);
            if (ceiling) ceilingY = MathF.Min(ceilingY, y); else floorY = MathF.Max(floorY, y);
        }
    }
}
