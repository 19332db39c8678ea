using System.Numerics;

namespace Engine.Rendering.Art;

// Flattening, stroking and the scanline rasterizer.
public sealed partial class PixelCanvas
{
    const float FlattenTolerance = 0.025f;

    struct Contour { public int start, count; public bool closed; }
    struct Edge { public float x0, y0, y1, dxdy; public int dir; }

    Vector2[] _pts = new Vector2[256];
    int _ptCount;
    Contour[] _cons = new Contour[16];
    int _conCount;
    Vector2[] _pts2 = new Vector2[256];
    Contour[] _cons2 = new Contour[16];

    Edge[] _edges = new Edge[256];
    float[] _edgeKeys = new float[256];
    int _edgeCount;
    int[] _active = new int[64];
    float[] _xs = new float[64];
    int[] _ds = new int[64];
    readonly float[] _d;

    // ---- flattening ----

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
                    float dd = MathF.Max((last - 2 * c1 + c2).Length(), (c1 - 2 * c2 + p).Length());
                    int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(0.75f * dd / FlattenTolerance)), 1, 512);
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
        EndContour(false);
    }

    int _curStart = -1;
    void BeginContour() => _curStart = _ptCount;

    void EndContour(bool closed)
    {
        if (_curStart < 0) return;
        int count = _ptCount - _curStart;
        // A closed contour that comes back to its start does not need the duplicate point.
        if (count > 1 && Vector2.DistanceSquared(_pts[_curStart], _pts[_ptCount - 1]) < 1e-8f) { _ptCount--; count--; closed = true; }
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

    // ---- stroking: the union (nonzero) of a quad per segment and round joins and caps ----

    int _ptCount2, _conCount2;

    void BuildStroke(float hw)
    {
        _ptCount2 = 0; _conCount2 = 0;
        int circleSegs = Math.Clamp((int)MathF.Ceiling(MathF.PI / MathF.Acos(MathF.Max(-1, 1 - FlattenTolerance / MathF.Max(hw, 0.01f)))), 8, 256);
        for (int ci = 0; ci < _conCount; ci++)
        {
            var c = _cons[ci];
            int n = c.count;
            if (n == 1) { StrokeCircle(_pts[c.start], hw, circleSegs); continue; }
            int segCount = c.closed ? n : n - 1;
            for (int s = 0; s < segCount; s++)
            {
                var a = _pts[c.start + s]; var b = _pts[c.start + (s + 1) % n];
                var d = b - a;
                float len = d.Length();
                if (len < 1e-6f) continue;
                var nrm = new Vector2(-d.Y, d.X) * (hw / len);
                StrokeQuad(a + nrm, b + nrm, b - nrm, a - nrm);
            }
            // Joins: a wedge where the turn is small, a full disc where it is sharp; caps are discs.
            for (int v = 0; v < n; v++)
            {
                bool end = !c.closed && (v == 0 || v == n - 1);
                var p = _pts[c.start + v];
                if (end) { StrokeCircle(p, hw, circleSegs); continue; }
                var prev = _pts[c.start + (v + n - 1) % n]; var next = _pts[c.start + (v + 1) % n];
                var d0 = p - prev; var d1 = next - p;
                float l0 = d0.Length(), l1 = d1.Length();
                if (l0 < 1e-6f || l1 < 1e-6f) { StrokeCircle(p, hw, circleSegs); continue; }
                d0 /= l0; d1 /= l1;
                float cos = Vector2.Dot(d0, d1);
                if (cos > 0.985f)
                {
                    var n0 = new Vector2(-d0.Y, d0.X) * hw; var n1 = new Vector2(-d1.Y, d1.X) * hw;
                    StrokeTri(p, p + n0, p + n1);
                    StrokeTri(p, p - n0, p - n1);
                }
                else StrokeCircle(p, hw, circleSegs);
            }
        }
        // Swap the stroke outline in as the shape to fill.
        (_pts, _pts2) = (_pts2, _pts); (_cons, _cons2) = (_cons2, _cons);
        _ptCount = _ptCount2; _conCount = _conCount2;
    }

    void AddPt2(Vector2 p)
    {
        if (_ptCount2 == _pts2.Length) Array.Resize(ref _pts2, _ptCount2 * 2);
        _pts2[_ptCount2++] = p;
    }

    void AddContour2(int start)
    {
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

    void StrokeQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        int s = _ptCount2; AddPt2(a); AddPt2(b); AddPt2(c); AddPt2(d); AddContour2(s);
    }

    void StrokeTri(Vector2 a, Vector2 b, Vector2 c)
    {
        int s = _ptCount2; AddPt2(a); AddPt2(b); AddPt2(c); AddContour2(s);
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

    void BuildEdges()
    {
        _edgeCount = 0;
        for (int ci = 0; ci < _conCount; ci++)
        {
            var c = _cons[ci];
            if (c.count < 2) continue;
            for (int i = 0; i < c.count; i++)
            {
                var a = _pts[c.start + i]; var b = _pts[c.start + (i + 1) % c.count];
                if (a.Y == b.Y || !float.IsFinite(a.X + a.Y + b.X + b.Y)) continue;
                int dir = 1;
                if (a.Y > b.Y) { (a, b) = (b, a); dir = -1; }
                if (_edgeCount == _edges.Length) { Array.Resize(ref _edges, _edgeCount * 2); Array.Resize(ref _edgeKeys, _edgeCount * 2); }
                _edges[_edgeCount] = new Edge { x0 = a.X, y0 = a.Y, y1 = b.Y, dxdy = (b.X - a.X) / (b.Y - a.Y), dir = dir };
                _edgeKeys[_edgeCount] = a.Y;
                _edgeCount++;
            }
        }
        Array.Sort(_edgeKeys, _edges, 0, _edgeCount);
    }

    /// <summary>Runs the rasterizer; for each row with coverage calls back with the covered x range
    /// (coverage left in _d[x] for x in [x0, x1]).</summary>
    void Raster(FillRule rule, float[]? mask, Paint? paint)
    {
        BuildEdges();
        if (_edgeCount == 0) return;
        float maxY = float.MinValue;
        for (int i = 0; i < _edgeCount; i++) if (_edges[i].y1 > maxY) maxY = _edges[i].y1;
        int yStart = Math.Max(0, (int)MathF.Floor(_edges[0].y0));
        int yEnd = Math.Min(Height, (int)MathF.Ceiling(maxY));
        int next = 0, activeCount = 0;
        const float inv = 1f / SubSamples;
        var d = _d;
        var inverse = paint != null && paint.kind != Paint.Kind.Solid && Matrix3x2.Invert(_m, out var mi) ? mi : Matrix3x2.Identity;
        // A shape outside the canvas vertically skips straight to the first visible row.
        while (next < _edgeCount && _edges[next].y0 < yStart && _edges[next].y1 <= yStart) next++;

        for (int y = yStart; y < yEnd; y++)
        {
            // Edges that start above this row's bottom join; edges that ended above its top leave.
            for (int i = next; i < _edgeCount && _edges[i].y0 < y + 1; i++)
            {
                if (_edges[i].y1 > y) { if (activeCount == _active.Length) Array.Resize(ref _active, activeCount * 2); _active[activeCount++] = i; }
                next = i + 1;
            }
            int w = 0;
            for (int k = 0; k < activeCount; k++) if (_edges[_active[k]].y1 > y) _active[w++] = _active[k];
            activeCount = w;
            if (activeCount == 0) { if (next >= _edgeCount) break; continue; }
            if (_xs.Length < activeCount) { Array.Resize(ref _xs, activeCount * 2); Array.Resize(ref _ds, activeCount * 2); }

            int rowMin = int.MaxValue, rowMax = -1;
            for (int s = 0; s < SubSamples; s++)
            {
                float sy = y + (s + 0.5f) * inv;
                int nx = 0;
                for (int k = 0; k < activeCount; k++)
                {
                    ref var e = ref _edges[_active[k]];
                    if (e.y0 <= sy && sy < e.y1)
                    {
                        float x = e.x0 + (sy - e.y0) * e.dxdy;
                        // insertion into sorted position
                        int j = nx++;
                        while (j > 0 && _xs[j - 1] > x) { _xs[j] = _xs[j - 1]; _ds[j] = _ds[j - 1]; j--; }
                        _xs[j] = x; _ds[j] = e.dir;
                    }
                }
                int wind = 0; float spanStart = 0;
                for (int k = 0; k < nx; k++)
                {
                    bool wasIn = rule == FillRule.NonZero ? wind != 0 : (wind & 1) != 0;
                    wind += rule == FillRule.NonZero ? _ds[k] : 1;
                    bool isIn = rule == FillRule.NonZero ? wind != 0 : (wind & 1) != 0;
                    if (!wasIn && isIn) spanStart = _xs[k];
                    else if (wasIn && !isIn)
                    {
                        float a = MathF.Max(spanStart, 0), b = MathF.Min(_xs[k], Width);
                        if (b <= a) continue;
                        int ia = (int)a, ib = (int)b;
                        float fa = a - ia, fb = b - ib;
                        d[ia] += (1 - fa) * inv; d[ia + 1] += fa * inv;
                        d[ib] -= (1 - fb) * inv; d[ib + 1] -= fb * inv;
                        if (ia < rowMin) rowMin = ia;
                        if (ib > rowMax) rowMax = ib;
                    }
                }
            }
            if (rowMax < 0) continue;
            int last = Math.Min(rowMax, Width - 1);
            EmitRow(y, rowMin, last, mask, paint, inverse);
            for (int x = last + 1; x <= rowMax + 1 && x < d.Length; x++) d[x] = 0;
        }
    }

    void EmitRow(int y, int x0, int x1, float[]? mask, Paint? paint, Matrix3x2 inverse)
    {
        var d = _d;
        int row = y * Width;
        float acc = 0;
        if (mask != null)
        {
            for (int x = x0; x <= x1; x++)
            {
                acc += d[x]; d[x] = 0;
                float c = acc > 1 ? 1 : acc;
                if (c <= MinCoverage) continue;
                ref float m = ref mask[row + x];
                m = c + m * (1 - c);
            }
            return;
        }
        var clip = _clip;
        float op = Opacity;
        bool solid = paint!.kind == Paint.Kind.Solid;
        var color = paint.solid;
        Vector2 local = Vector2.Transform(new Vector2(x0 + 0.5f, y + 0.5f), inverse);
        var step = new Vector2(inverse.M11, inverse.M12);
        for (int x = x0; x <= x1; x++, local += step)
        {
            acc += d[x]; d[x] = 0;
            float c = acc > 1 ? 1 : acc;
            if (clip != null) c *= clip[row + x];
            c *= op;
            if (c <= MinCoverage) continue;
            BlendPixel((row + x) * 4, solid ? color : paint.At(local), c);
        }
    }

    void RasterComposite(FillRule rule, Paint paint) => Raster(rule, null, paint);
    void RasterMask(FillRule rule, float[] mask) => Raster(rule, mask, null);

    /// <summary>Coverage of a path on this canvas's pixel grid, 0..1 per pixel (for tests and tools).</summary>
    internal float[] CoverageOf(Shape path, FillRule rule = FillRule.NonZero)
    {
        var mask = new float[Width * Height];
        FlattenDevice(path, _m);
        RasterMask(rule, mask);
        return mask;
    }
}
