/*
 * Turns a Shape into anti-aliased coverage and writes it to a mask or blends it into the canvas
 * pixels. FlattenDevice must run first: it leaves the path as polylines in device pixels in _pts
 * and _cons, and BuildStroke may then replace those with the outline of a stroke. Raster builds
 * edges sorted by their top, walks the rows with a list of active edges and records coverage
 * changes in _d, which EmitRow sums into per-pixel coverage. These stages hand data on through
 * scratch fields of the canvas, so one canvas can process one path at a time, on one thread.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Engine.Rendering.Art;

// Flattening, stroking and the scanline rasterizer.
public sealed partial class PixelCanvas
{
    /// <summary>
    /// Largest gap, in pixels, allowed between a true curve and its chords. It applies after the
    /// transform, so a scaled-up shape gets more segments. Stroke joins and caps use it too.
    /// </summary>
    const float FlattenTolerance = 0.025f;

    /// <summary>
    /// A run of count points from start in the point array. The closed flag matters to stroking
    /// alone: BuildEdges joins the last point to the first either way.
    /// </summary>
    struct Contour { public int start, count; public bool closed; }
    /// <summary>
    /// A non-horizontal line with y0 &lt; y1, where x0 is its x at y0. The direction lost by that
    /// ordering is kept in dir: 1 if the contour ran towards larger y, -1 if not.
    /// </summary>
    struct Edge { public float x0, y0, y1, dxdy; public int dir; }

    /// <summary>
    /// Scratch arrays grow by doubling and are reused from path to path, so entries past the
    /// matching count are stale.
    /// </summary>
    Vector2[] _pts = new Vector2[256];
    int _ptCount;
    Contour[] _cons = new Contour[16];
    int _conCount;
    /// <summary>
    /// Stroke output goes here while _pts is still being read; BuildStroke swaps the pairs at the
    /// end.
    /// </summary>
    Vector2[] _pts2 = new Vector2[256];
    Contour[] _cons2 = new Contour[16];

    Edge[] _edges = new Edge[256];
    float[] _edgeKeys = new float[256];
    int _edgeCount;
    /// <summary>
    /// Indices into _edges of the edges touching the current row. _xs and _ds hold, side by side,
    /// the x and direction of each crossing on one sample line.
    /// </summary>
    int[] _active = new int[64];
    float[] _xs = new float[64];
    int[] _ds = new int[64];
    /// <summary>
    /// Coverage differences for one row. It must be all zero when a row starts, and writes reach
    /// index Width + 1 when a span ends at the right border.
    /// </summary>
    readonly float[] _d;

    // ---- flattening ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FlattenDevice(Shape path, Matrix3x2 m)
    {
        _ptCount = 0; _conCount = 0;
        var ops = path.Ops; var pts = path.Pts;
        int pi = 0;
        bool inContour = false;
        Vector2 last = default;
        for (int i = 0; i < ops.Count; i++)
        {
            switch (ops[i])
            {
                case Shape.Op.Move:
                    // A new Move ends an unfinished contour as open, so stroking gives it caps.
                    EndContour(false);
                    last = Vector2.Transform(pts[pi++], m);
                    BeginContour(); AddPt(last); inContour = true;
                    break;
                case Shape.Op.Line:
                    last = Vector2.Transform(pts[pi++], m);
                    AddPt(last);
                    break;
                case Shape.Op.Cubic:
                {
                    var c1 = Vector2.Transform(pts[pi], m); var c2 = Vector2.Transform(pts[pi + 1], m); var p = Vector2.Transform(pts[pi + 2], m);
                    pi += 3;
                    // The larger second difference of the control points bounds how far the cubic
                    // bends away from n chords: 0.75 * dd / n². Solving for the tolerance gives n;
                    // dd = 3 gives sqrt(90) = 9.5, so 10 segments. A straight, evenly spaced cubic
                    // has dd = 0 and is clamped to one.
                    float dd = MathF.Max((last - 2 * c1 + c2).Length(), (c1 - 2 * c2 + p).Length());
                    int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(0.75f * dd / FlattenTolerance)), 1, 512);
                    // Starts at 1 because the start point is already in the list; k = n lands on
                    // p.
                    for (int k = 1; k <= n; k++)
                    {
                        float t = k / (float)n, u = 1 - t;
                        AddPt(u * u * u * last + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p);
                    }
                    last = p;
                    break;
                }
                case Shape.Op.Close:
                    if (inContour) EndContour(true);
                    inContour = false;
                    break;
            }
        }
        // Records a contour the path left open; after a Close this does nothing, since _curStart
        // is -1.
        EndContour(false);
    }

    /// <summary>
    /// Index in _pts where the open contour begins, or -1 when none is open. Points added while it
    /// is -1 belong to no contour.
    /// </summary>
    int _curStart = -1;
    void BeginContour() => _curStart = _ptCount;

    /// <summary>
    /// Records the points since BeginContour. Even a contour ended as open becomes closed if its
    /// last point lies within 0.0001 pixel of its first, so its stroke gets a join there instead of
    /// two caps.
    /// </summary>
    void EndContour(bool closed)
    {
        if (_curStart < 0) return;
        int count = _ptCount - _curStart;
        // A closed contour that comes back to its start does not need the duplicate point.
        if (count > 1 && Vector2.DistanceSquared(_pts[_curStart], _pts[_ptCount - 1]) < 1e-8f) { _ptCount--; count--; closed = true; }
        // A single point is kept: it fills nothing, but BuildStroke turns it into a dot.
        if (count > 0)
        {
            if (_conCount == _cons.Length) Array.Resize(ref _cons, _conCount * 2);
            _cons[_conCount++] = new Contour { start = _curStart, count = count, closed = closed };
        }
        _curStart = -1;
    }

    void AddPt(Vector2 p)
    {
        if (_ptCount == _pts.Length) Array.Resize(ref _pts, _ptCount * 2);
        _pts[_ptCount++] = p;
    }

    (int x0, int y0, int x1, int y1) FlatBounds(int pad)
    {
        // Gives a half-open pixel box clipped to the canvas. With pad 0, x from 2.3 to 5.6 gives 2
        // to 7. For a shape off the canvas the end can be below the start, so callers must treat
        // that as empty.
        if (_ptCount == 0) return (0, 0, 0, 0);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < _ptCount; i++)
        {
            var p = _pts[i];
            if (p.X < minX) minX = p.X; if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y; if (p.Y > maxY) maxY = p.Y;
        }
        int x0 = Math.Max(0, (int)MathF.Floor(minX) - pad), y0 = Math.Max(0, (int)MathF.Floor(minY) - pad);
        int x1 = Math.Min(Width, (int)MathF.Ceiling(maxX) + pad + 1), y1 = Math.Min(Height, (int)MathF.Ceiling(maxY) + pad + 1);
        return (x0, y0, x1, y1);
    }

    // ---- stroking: each contour becomes its offset outline, round joins and caps, filled nonzero ----

    int _ptCount2, _conCount2;
    /// <summary>
    /// The current contour with repeated points removed, as Side and Cap need it.
    /// </summary>
    Vector2[] _line = new Vector2[256];

    /// <summary>
    /// Replaces the flattened path with the outline of its stroke; hw is half the line width in
    /// pixels. The old points become scratch, so a second call would stroke the outline itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void BuildStroke(float hw)
    {
        _ptCount2 = 0; _conCount2 = 0;
        // The angle whose chord strays from a circle of radius hw by the tolerance. For hw = 5 it
        // is 2 * acos(0.995) = 0.2 radians, or 32 segments a circle. The inner Max keeps acos in
        // its domain for hairlines.
        float maxStep = 2 * MathF.Acos(MathF.Max(-1, 1 - FlattenTolerance / MathF.Max(hw, 0.01f)));
        // Written as a negation so that NaN also takes the floor value.
        if (!(maxStep > 0.01f)) maxStep = 0.01f;
        int circleSegs = Math.Clamp((int)MathF.Ceiling(MathF.Tau / maxStep), 8, 512);
        for (int ci = 0; ci < _conCount; ci++)
        {
            var c = _cons[ci];
            // Drop repeated points: a zero-length segment has no direction.
            if (_line.Length < c.count + 1) Array.Resize(ref _line, c.count * 2 + 1);
            int n = 0;
            for (int i = 0; i < c.count; i++)
            {
                var p = _pts[c.start + i];
                if (n == 0 || Vector2.DistanceSquared(_line[n - 1], p) > 1e-8f) _line[n++] = p;
            }
            bool closed = c.closed;
            // The closing segment must have a length too, so a last point equal to the first is
            // dropped.
            if (closed && n > 1 && Vector2.DistanceSquared(_line[0], _line[n - 1]) <= 1e-8f) n--;
            if (n == 1) { StrokeCircle(_line[0], hw, circleSegs); continue; }
            // Two points enclose nothing; going there and back is the same as an open line with
            // round ends.
            if (n == 2) closed = false;
            if (closed)
            {
                // A closed line becomes two loops, one along each side. The second is walked
                // backwards, so their windings cancel inside the ring and leave the hole empty.
                // They are added raw because giving both the same orientation would fill it.
                int s0 = _ptCount2;
                Side(_line, n, true, false, hw, maxStep);
                AddContour2Raw(s0);
                s0 = _ptCount2;
                Side(_line, n, true, true, hw, maxStep);
                AddContour2Raw(s0);
            }
            else
            {
                // An open line becomes one loop: out along one side, round the far end, back along
                // the other and round the start. The order of these four calls is the order of the
                // outline's points.
                int s0 = _ptCount2;
                Side(_line, n, false, false, hw, maxStep);
                Cap(_line[n - 1], Normal(_line[n - 2], _line[n - 1], hw), hw, maxStep);
                Side(_line, n, false, true, hw, maxStep);
                Cap(_line[0], Normal(_line[1], _line[0], hw), hw, maxStep);
                AddContour2Raw(s0);
            }
        }
        // Swap the stroke outline in as the shape to fill.
        (_pts, _pts2) = (_pts2, _pts); (_cons, _cons2) = (_cons2, _cons);
        _ptCount = _ptCount2; _conCount = _conCount2;
    }

    /// <summary>
    /// The direction from a to b turned a quarter, (x, y) to (-y, x), and scaled to hw. Equal
    /// points would give NaN, which is why BuildStroke removes repeats first.
    /// </summary>
    static Vector2 Normal(Vector2 a, Vector2 b, float hw)
    {
        var d = Vector2.Normalize(b - a);
        return new Vector2(-d.Y, d.X) * hw;
    }

    /// <summary>The offset line on the left of the polyline (or of its reverse), with a round join
    /// on the outside of each turn and a pivot through the vertex on the inside (which nonzero
    /// filling covers correctly however sharp the turn).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Side(Vector2[] p, int n, bool closed, bool reverse, float hw, float maxStep)
    {
        Vector2 P(int i) => reverse ? p[n - 1 - i] : p[i];
        if (!closed)
        {
            // The ends get a bare offset point and no join, since Cap supplies the curve there.
            // Needs n of at least 2.
            var nPrev = Normal(P(0), P(1), hw);
            AddPt2(P(0) + nPrev);
            for (int i = 1; i < n - 1; i++)
            {
                var nNext = Normal(P(i), P(i + 1), hw);
                Join(P(i), nPrev, nNext, hw, maxStep);
                nPrev = nNext;
            }
            AddPt2(P(n - 1) + nPrev);
            return;
        }
        // Starts from the normal of the closing segment, so the first vertex gets its join like
        // the others.
        var nIn = Normal(P(n - 1), P(0), hw);
        for (int i = 0; i < n; i++)
        {
            var nOut = Normal(P(i), P((i + 1) % n), hw);
            Join(P(i), nIn, nOut, hw, maxStep);
            nIn = nOut;
        }
    }

    /// <summary>
    /// Connects the offsets of two segments meeting at v. The cross product is hw² times the sine
    /// of the turn; a clearly positive one means the line bends towards the offset side, where the
    /// outline passes through v.
    /// </summary>
    void Join(Vector2 v, Vector2 nIn, Vector2 nOut, float hw, float maxStep)
    {
        float cross = nIn.X * nOut.Y - nIn.Y * nOut.X;
        float dot = Vector2.Dot(nIn, nOut);
        AddPt2(v + nIn);
        if (cross > 0 && !(cross < hw * hw * 1e-3f && dot > 0)) AddPt2(v);
        else
        {
            // The outer arc runs through decreasing angles, so the difference is wrapped into -360
            // to 0 degrees. From -170 to 170 it is 340, which becomes -20: the short way round,
            // not the long one.
            float a0 = MathF.Atan2(nIn.Y, nIn.X), a1 = MathF.Atan2(nOut.Y, nOut.X);
            float delta = a1 - a0;
            while (delta > 0) delta -= MathF.Tau;
            while (delta <= -MathF.Tau) delta += MathF.Tau;
            int steps = (int)MathF.Ceiling(-delta / maxStep);
            // Adds inner points alone, as both ends are added outside the loop. With no turn,
            // steps is 0 and nothing is divided.
            for (int k = 1; k < steps; k++)
            {
                float a = a0 + delta * k / steps;
                AddPt2(v + new Vector2(MathF.Cos(a), MathF.Sin(a)) * hw);
            }
        }
        AddPt2(v + nOut);
    }

    /// <summary>Half a circle round an end, from the left offset to the right.</summary>
    void Cap(Vector2 v, Vector2 nLeft, float hw, float maxStep)
    {
        // Decreasing angles carry the arc from the left offset through the line's own direction,
        // so the cap bulges outwards. At least two steps guarantee a point between the ends, which
        // the neighbouring Side calls supply.
        float a0 = MathF.Atan2(nLeft.Y, nLeft.X);
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.PI / maxStep));
        for (int k = 1; k < steps; k++)
        {
            float a = a0 - MathF.PI * k / steps;
            AddPt2(v + new Vector2(MathF.Cos(a), MathF.Sin(a)) * hw);
        }
    }

    /// <summary>
    /// Records the points since start with their winding untouched, which the ring of a closed
    /// stroke depends on.
    /// </summary>
    void AddContour2Raw(int start)
    {
        if (_conCount2 == _cons2.Length) Array.Resize(ref _cons2, _conCount2 * 2);
        _cons2[_conCount2++] = new Contour { start = start, count = _ptCount2 - start, closed = true };
    }

    void AddPt2(Vector2 p)
    {
        if (_ptCount2 == _pts2.Length) Array.Resize(ref _pts2, _ptCount2 * 2);
        _pts2[_ptCount2++] = p;
    }

    void AddContour2(int start)
    {
        // The loop sums twice the signed area, wrapping from last point to first; a negative sum
        // reverses the points in place.
        int count = _ptCount2 - start;
        // Same orientation everywhere, so the nonzero rule gives the union.
        float area = 0;
        for (int i = 0; i < count; i++)
        {
            var a = _pts2[start + i]; var b = _pts2[start + (i + 1) % count];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area < 0) Array.Reverse(_pts2, start, count);
        if (_conCount2 == _cons2.Length) Array.Resize(ref _cons2, _conCount2 * 2);
        _cons2[_conCount2++] = new Contour { start = start, count = count, closed = true };
    }

    void StrokeCircle(Vector2 p, float r, int segs)
    {
        int s = _ptCount2;
        for (int i = 0; i < segs; i++)
        {
            float a = i * (MathF.Tau / segs);
            AddPt2(p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        AddContour2(s);
    }

    // ---- scanline coverage ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void BuildEdges()
    {
        // Converts the contours to edges for Raster, reading _pts without changing it.
        _edgeCount = 0;
        for (int ci = 0; ci < _conCount; ci++)
        {
            var c = _cons[ci];
            if (c.count < 2) continue;
            for (int i = 0; i < c.count; i++)
            {
                var a = _pts[c.start + i]; var b = _pts[c.start + (i + 1) % c.count];
                // A horizontal edge crosses no sample line and would divide by zero in dxdy.
                // Non-finite points are skipped so they cannot spoil the sort or the spans.
                if (a.Y == b.Y || !float.IsFinite(a.X + a.Y + b.X + b.Y)) continue;
                int dir = 1;
                if (a.Y > b.Y) { (a, b) = (b, a); dir = -1; }
                // Both arrays grow together because the sort below moves them as pairs.
                if (_edgeCount == _edges.Length) { Array.Resize(ref _edges, _edgeCount * 2); Array.Resize(ref _edgeKeys, _edgeCount * 2); }
                _edges[_edgeCount] = new Edge { x0 = a.X, y0 = a.Y, y1 = b.Y, dxdy = (b.X - a.X) / (b.Y - a.Y), dir = dir };
                _edgeKeys[_edgeCount] = a.Y;
                _edgeCount++;
            }
        }
        // Ascending tops let Raster admit edges with one index that only moves forward.
        Array.Sort(_edgeKeys, _edges, 0, _edgeCount);
    }

    /// <summary>Runs the rasterizer; for each row with coverage calls back with the covered x range
    /// (coverage left in _d[x] for x in [x0, x1]).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Raster(FillRule rule, float[]? mask, Paint? paint)
    {
        // Exactly one of mask and paint is given: RasterMask passes the first, RasterComposite the
        // second.
        BuildEdges();
        if (_edgeCount == 0) return;
        float maxY = float.MinValue;
        for (int i = 0; i < _edgeCount; i++) if (_edges[i].y1 > maxY) maxY = _edges[i].y1;
        int yStart = Math.Max(0, (int)MathF.Floor(_edges[0].y0));
        int yEnd = Math.Min(Height, (int)MathF.Ceiling(maxY));
        int next = 0, activeCount = 0;
        const float inv = 1f / SubSamples;
        var d = _d;
        // Gradients and noise are defined in canvas units, so pixels must be mapped back through
        // the transform. Solid paint skips the inversion, and a transform that cannot be inverted
        // falls back to identity.
        var inverse = paint != null && paint.kind != Paint.Kind.Solid && Matrix3x2.Invert(_m, out var mi) ? mi : Matrix3x2.Identity;
        // A shape outside the canvas vertically skips straight to the first visible row.
        while (next < _edgeCount && _edges[next].y0 < yStart && _edges[next].y1 <= yStart) next++;

        for (int y = yStart; y < yEnd; y++)
        {
            // Edges that start above this row's bottom join; edges that ended above its top leave.
            for (int i = next; i < _edgeCount && _edges[i].y0 < y + 1; i++)
            {
                // An edge that already ended above this row is passed over without joining.
                if (_edges[i].y1 > y) { if (activeCount == _active.Length) Array.Resize(ref _active, activeCount * 2); _active[activeCount++] = i; }
                next = i + 1;
            }
            int w = 0;
            for (int k = 0; k < activeCount; k++) if (_edges[_active[k]].y1 > y) _active[w++] = _active[k];
            activeCount = w;
            // No active edges means a vertical gap between parts of the shape, or the end if no
            // edges remain.
            if (activeCount == 0) { if (next >= _edgeCount) break; continue; }
            if (_xs.Length < activeCount) { Array.Resize(ref _xs, activeCount * 2); Array.Resize(ref _ds, activeCount * 2); }

            int rowMin = int.MaxValue, rowMax = -1;
            unsafe
            {
                fixed (Edge* edges = _edges)
                fixed (int* active = _active)
                fixed (float* xs = _xs)
                fixed (int* ds = _ds)
                fixed (float* dp = d)
                {
                    bool nonZero = rule == FillRule.NonZero;
                    for (int s = 0; s < SubSamples; s++)
                    {
                        // Each sample line runs through the middle of its slice of the row.
                        float sy = y + (s + 0.5f) * inv;
                        int nx = 0;
                        for (int k = 0; k < activeCount; k++)
                        {
                            Edge* e = edges + active[k];
                            // The top counts and the bottom does not, so a vertex where one edge
                            // ends and the next begins is crossed once, not twice.
                            if (e->y0 <= sy && sy < e->y1)
                            {
                                float x = e->x0 + (sy - e->y0) * e->dxdy;
                                int j = nx++;
                                // Insertion sort by x, moving the directions along with it.
                                while (j > 0 && xs[j - 1] > x) { xs[j] = xs[j - 1]; ds[j] = ds[j - 1]; j--; }
                                xs[j] = x; ds[j] = e->dir;
                            }
                        }
                        int wind = 0; float spanStart = 0;
                        for (int k = 0; k < nx; k++)
                        {
                            // Nonzero adds directions while even-odd counts crossings. Crossings
                            // of 1, 1, -1, -1 give one span from first to last under nonzero, but
                            // two spans with a gap under even-odd.
                            bool wasIn = nonZero ? wind != 0 : (wind & 1) != 0;
                            wind += nonZero ? ds[k] : 1;
                            bool isIn = nonZero ? wind != 0 : (wind & 1) != 0;
                            if (!wasIn && isIn) spanStart = xs[k];
                            else if (wasIn && !isIn)
                            {
                                float a = spanStart > 0 ? spanStart : 0, b = xs[k] < Width ? xs[k] : Width;
                                if (b <= a) continue;
                                // Stores just the changes in coverage, so a span costs four writes
                                // however wide. From 2.25 to 5.5 it adds 0.75 and 0.25 at 2 and 3,
                                // and takes 0.5 each at 5 and 6; summed from the left that is
                                // 0.75, 1, 1, 0.5, 0. Each sample line contributes the fraction
                                // inv.
                                int ia = (int)a, ib = (int)b;
                                float fa = a - ia, fb = b - ib;
                                dp[ia] += (1 - fa) * inv; dp[ia + 1] += fa * inv;
                                dp[ib] -= (1 - fb) * inv; dp[ib + 1] -= fb * inv;
                                if (ia < rowMin) rowMin = ia;
                                if (ib > rowMax) rowMax = ib;
                            }
                        }
                    }
                }
            }
            if (rowMax < 0) continue;
            int last = Math.Min(rowMax, Width - 1);
            EmitRow(y, rowMin, last, mask, paint, inverse);
            // EmitRow zeroes what it reads, up to last. The span's closing entry, one past its
            // final pixel, is cleared here or it would leak into the next row.
            for (int x = last + 1; x <= rowMax + 1 && x < d.Length; x++) d[x] = 0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    unsafe void EmitRow(int y, int x0, int x1, float[]? mask, Paint? paint, Matrix3x2 inverse)
    {
        var d = _d;
        int row = y * Width;
        // Running sum of the differences, which is the coverage of the current pixel. It must
        // advance even on pixels that are then skipped.
        float acc = 0;
        if (mask != null)
        {
            unsafe
            {
                fixed (float* dp = d)
                fixed (float* mp = mask)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        acc += dp[x]; dp[x] = 0;
                        float c = acc > 1 ? 1 : acc;
                        if (c <= MinCoverage) continue;
                        // Merges with what the mask holds instead of overwriting: 0.5 over 0.5
                        // gives 0.75. A mask meant for one shape must therefore start zeroed.
                        float* m = mp + row + x;
                        *m = c + *m * (1 - c);
                    }
                }
            }
            return;
        }
        var clip = _clip;
        float op = Opacity;
        bool solid = paint!.kind == Paint.Kind.Solid;
        if (solid && Blend == BlendMode.Normal)
        {
            // The common case, kept free of calls: a solid colour over what is there.
            var col = paint.solid;
            unsafe
            {
                fixed (float* px = Px)
                fixed (float* dp = d)
                fixed (float* cl = clip)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        acc += dp[x]; dp[x] = 0;
                        float c = acc > 1 ? 1 : acc;
                        // Fixing a null array gives a null pointer, which here means no clip.
                        if (cl != null) c *= cl[row + x];
                        c *= op;
                        if (c <= MinCoverage) continue;
                        float* q = px + (row + x) * 4;
                        // Colours are premultiplied, so coverage scales all four channels and the
                        // old pixel keeps the rest: alpha 0.5 at coverage 0.5 leaves it 0.75.
                        float k = 1 - col.W * c;
                        q[0] = col.X * c + q[0] * k;
                        q[1] = col.Y * c + q[1] * k;
                        q[2] = col.Z * c + q[2] * k;
                        q[3] = col.W * c + q[3] * k;
                    }
                }
            }
            return;
        }
        var color = paint.solid;
        // Maps the centre of the first pixel to canvas units. The map is affine, so each pixel to
        // the right adds the same step, even for pixels skipped by the loop's continue.
        Vector2 local = Vector2.Transform(new Vector2(x0 + 0.5f, y + 0.5f), inverse);
        var step = new Vector2(inverse.M11, inverse.M12);
        var mode = Blend;
        bool linear = paint.kind == Paint.Kind.Linear;
        bool inlineLut = linear || paint.kind == Paint.Kind.Radial;
        bool focused = paint._focus != Vector2.Zero;
        float fx = paint._focus.X, fy = paint._focus.Y, fc = fx * fx + fy * fy - 1;
        float p0x = paint._p0.X, p0y = paint._p0.Y, dirx = paint._dir.X, diry = paint._dir.Y;
        float cx = paint._center.X, cy = paint._center.Y, irx = paint._invRadius.X, iry = paint._invRadius.Y;
        unsafe
        {
            // Stays null for solid and noise paints, which take the other branches.
            fixed (Vector4* lutPtr = inlineLut ? paint._lut : null)
            fixed (float* px = Px)
            fixed (float* dp = d)
            fixed (float* cl = clip)
            {
                Vector4* lut = lutPtr;
                for (int x = x0; x <= x1; x++, local.X += step.X, local.Y += step.Y)
                {
                    acc += dp[x]; dp[x] = 0;
                    float c = acc > 1 ? 1 : acc;
                    if (cl != null) c *= cl[row + x];
                    c *= op;
                    if (c <= MinCoverage) continue;
                    Vector4 src;
                    if (solid) src = color;
                    else if (lut != null)
                    {
                        // Linear and plain radial gradients inline: this loop is the whole cost of a big gradient.
                        float t;
                        if (linear) t = (local.X - p0x) * dirx + (local.Y - p0y) * diry;
                        else if (!focused) { float qx = (local.X - cx) * irx, qy = (local.Y - cy) * iry; t = MathF.Sqrt(qx * qx + qy * qy); }
                        else
                        {
                            // From the focus to the rim through this point (see Paint.At).
                            float dx = (local.X - cx) * irx - fx, dy = (local.Y - cy) * iry - fy;
                            float qa = dx * dx + dy * dy;
                            if (qa < 1e-12f) t = 0;
                            else
                            {
                                // Solves for how far the ray from the focus must be stretched to
                                // hit the rim; t is the inverse. With focus (0.5, 0) and point
                                // (0.75, 0), sq is 2 and t is 0.5, halfway to the rim.
                                float qb = fx * dx + fy * dy;
                                float sq = (-qb + MathF.Sqrt(MathF.Max(0, qb * qb - qa * fc))) / qa;
                                t = sq > 0 ? 1 / sq : 1;
                            }
                        }
                        // Nearest table entry with the ends clamped; NaN lands on entry 0. Keep
                        // this the same as Paint.Lut, or inlined gradients would differ from
                        // Paint.At.
                        int li = t > 0 ? (t >= 1 ? Paint.LutSize - 1 : (int)(t * (Paint.LutSize - 1) + 0.5f)) : 0;
                        src = lut[li];
                    }
                    else src = paint.At(local);
                    float* q = px + (row + x) * 4;
                    float k = 1 - src.W * c;
                    if (mode == BlendMode.Normal)
                    {
                        q[0] = src.X * c + q[0] * k; q[1] = src.Y * c + q[1] * k;
                        q[2] = src.Z * c + q[2] * k; q[3] = src.W * c + q[3] * k;
                    }
                    else if (mode == BlendMode.Erase) { q[0] *= k; q[1] *= k; q[2] *= k; q[3] *= k; }
                    else if (q[3] > 0)
                    {
                        // Paints where something already exists: the source is scaled by the alpha
                        // there, and that alpha stays unchanged. Empty pixels are left alone.
                        float da = q[3];
                        q[0] = src.X * c * da + q[0] * k; q[1] = src.Y * c * da + q[1] * k; q[2] = src.Z * c * da + q[2] * k;
                    }
                }
            }
        }
    }

    void RasterComposite(FillRule rule, Paint paint) => Raster(rule, null, paint);
    void RasterMask(FillRule rule, float[] mask) => Raster(rule, mask, null);

    /// <summary>Coverage of a path on this canvas's pixel grid, 0..1 per pixel (for tests and tools).</summary>
    internal float[] CoverageOf(Shape path, FillRule rule = FillRule.NonZero)
    {
        // Uses the current transform but neither clip nor opacity, and overwrites the canvas's
        // flattened path.
        var mask = new float[Width * Height];
        FlattenDevice(path, _m);
        RasterMask(rule, mask);
        return mask;
    }
}
