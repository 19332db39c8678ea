using System.Numerics;

namespace Engine.Rendering.Art;

/// <summary>
/// A shape outline (a path) in canvas units: contours of lines and cubic curves. Circles, ellipses and
/// rounded corners are cubics, so they stay smooth at any scale; the canvas flattens them in
/// pixel space when it fills. Builder calls return the path so shapes read as one expression.
/// </summary>
public sealed class Shape
{
    internal enum Op : byte { Move, Line, Cubic, Close }

    internal readonly List<Op> Ops = new();
    internal readonly List<Vector2> Pts = new();
    bool _open;
    Vector2 _start, _last;

    public bool IsEmpty => Ops.Count == 0;
    public Vector2 CurrentPoint => _last;

    public Shape MoveTo(float x, float y) => MoveTo(new Vector2(x, y));
    public Shape MoveTo(Vector2 p)
    {
        // A new contour leaves the previous one as it was: open for strokes, implicitly closed for fills.
        Ops.Add(Op.Move); Pts.Add(p);
        _start = _last = p; _open = true;
        return this;
    }

    public Shape LineTo(float x, float y) => LineTo(new Vector2(x, y));
    public Shape LineTo(Vector2 p)
    {
        if (!_open) return MoveTo(p);
        Ops.Add(Op.Line); Pts.Add(p); _last = p;
        return this;
    }

    public Shape CubicTo(Vector2 c1, Vector2 c2, Vector2 p)
    {
        if (!_open) MoveTo(_last);
        Ops.Add(Op.Cubic); Pts.Add(c1); Pts.Add(c2); Pts.Add(p); _last = p;
        return this;
    }

    public Shape QuadTo(Vector2 c, Vector2 p)
    {
        var p0 = _last;
        return CubicTo(p0 + (c - p0) * (2f / 3f), p + (c - p) * (2f / 3f), p);
    }

    public Shape Close()
    {
        if (!_open) return this;
        Ops.Add(Op.Close); _last = _start; _open = false;
        return this;
    }

    public Shape Clear() { Ops.Clear(); Pts.Clear(); _open = false; _last = _start = default; return this; }

    /// <summary>Appends every contour of another path.</summary>
    public Shape Add(Shape other)
    {
        Ops.AddRange(other.Ops); Pts.AddRange(other.Pts);
        _open = other._open; _start = other._start; _last = other._last;
        return this;
    }

    // ---- shapes (all closed, counter-clockwise on screen unless reversed) ----

    const float Kappa = 0.5522847498f;

    public Shape AddEllipse(Vector2 center, Vector2 radius, bool reverse = false)
    {
        float rx = radius.X, ry = reverse ? -radius.Y : radius.Y;
        float kx = rx * Kappa, ky = ry * Kappa;
        var c = center;
        MoveTo(c.X + rx, c.Y);
        CubicTo(new(c.X + rx, c.Y + ky), new(c.X + kx, c.Y + ry), new(c.X, c.Y + ry));
        CubicTo(new(c.X - kx, c.Y + ry), new(c.X - rx, c.Y + ky), new(c.X - rx, c.Y));
        CubicTo(new(c.X - rx, c.Y - ky), new(c.X - kx, c.Y - ry), new(c.X, c.Y - ry));
        CubicTo(new(c.X + kx, c.Y - ry), new(c.X + rx, c.Y - ky), new(c.X + rx, c.Y));
        return Close();
    }

    public Shape AddCircle(Vector2 center, float radius, bool reverse = false) => AddEllipse(center, new Vector2(radius, radius), reverse);
    public Shape AddCircle(float cx, float cy, float radius, bool reverse = false) => AddEllipse(new Vector2(cx, cy), new Vector2(radius, radius), reverse);

    public Shape AddRect(float x, float y, float w, float h, bool reverse = false)
    {
        if (!reverse) { MoveTo(x, y); LineTo(x + w, y); LineTo(x + w, y + h); LineTo(x, y + h); }
        else { MoveTo(x, y); LineTo(x, y + h); LineTo(x + w, y + h); LineTo(x + w, y); }
        return Close();
    }

    /// <summary>A rectangle with round corners; the radius is clamped to half the shorter side.</summary>
    public Shape AddRoundedRect(float x, float y, float w, float h, float radius, bool reverse = false)
        => AddRoundedRect(x, y, w, h, radius, radius, radius, radius, reverse);

    /// <summary>Corner radii in the order top-left, top-right, bottom-right, bottom-left (y down).</summary>
    public Shape AddRoundedRect(float x, float y, float w, float h, float rTL, float rTR, float rBR, float rBL, bool reverse = false)
    {
        float m = MathF.Min(w, h) / 2f;
        rTL = Math.Clamp(rTL, 0, m); rTR = Math.Clamp(rTR, 0, m); rBR = Math.Clamp(rBR, 0, m); rBL = Math.Clamp(rBL, 0, m);
        var tmp = reverse ? new Shape() : this;
        float k = 1 - Kappa;
        tmp.MoveTo(x + rTL, y);
        tmp.LineTo(x + w - rTR, y);
        if (rTR > 0) tmp.CubicTo(new(x + w - rTR * k, y), new(x + w, y + rTR * k), new(x + w, y + rTR));
        tmp.LineTo(x + w, y + h - rBR);
        if (rBR > 0) tmp.CubicTo(new(x + w, y + h - rBR * k), new(x + w - rBR * k, y + h), new(x + w - rBR, y + h));
        tmp.LineTo(x + rBL, y + h);
        if (rBL > 0) tmp.CubicTo(new(x + rBL * k, y + h), new(x, y + h - rBL * k), new(x, y + h - rBL));
        tmp.LineTo(x, y + rTL);
        if (rTL > 0) tmp.CubicTo(new(x, y + rTL * k), new(x + rTL * k, y), new(x + rTL, y));
        tmp.Close();
        if (reverse) AddReversed(tmp);
        return this;
    }

    /// <summary>A straight-edged polygon (concave is fine; the fill rule decides self-overlaps).</summary>
    public Shape AddPolygon(ReadOnlySpan<Vector2> points)
    {
        if (points.Length < 2) return this;
        MoveTo(points[0]);
        for (int i = 1; i < points.Length; i++) LineTo(points[i]);
        return Close();
    }

    public Shape AddPolygon(params Vector2[] points) => AddPolygon((ReadOnlySpan<Vector2>)points);

    /// <summary>A regular polygon or, with <paramref name="innerRadius"/>, a star of <paramref name="points"/> tips.</summary>
    public Shape AddStar(Vector2 center, int points, float outerRadius, float innerRadius, float rotationDegrees = -90f)
    {
        int n = Math.Max(3, points);
        Span<Vector2> pts = stackalloc Vector2[n * 2];
        for (int i = 0; i < n * 2; i++)
        {
            float a = (rotationDegrees + i * 180f / n) * Mathf.Deg2Rad;
            float r = (i & 1) == 0 ? outerRadius : innerRadius;
            pts[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return AddPolygon(pts);
    }

    /// <summary>A star with softly rounded tips and valleys (Catmull-Rom through the points, pulled tight).</summary>
    public Shape AddRoundStar(Vector2 center, int points, float outerRadius, float innerRadius, float roundness = 0.35f, float rotationDegrees = -90f)
    {
        int n = Math.Max(3, points);
        var pts = new Vector2[n * 2];
        for (int i = 0; i < n * 2; i++)
        {
            float a = (rotationDegrees + i * 180f / n) * Mathf.Deg2Rad;
            float r = (i & 1) == 0 ? outerRadius : innerRadius;
            pts[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return AddRoundedPolygon(pts, roundness);
    }

    /// <summary>A polygon whose corners are rounded: each corner is cut back by
    /// <paramref name="roundness"/> (0..0.5) of its edges and bridged by a curve.</summary>
    public Shape AddRoundedPolygon(ReadOnlySpan<Vector2> pts, float roundness)
    {
        int n = pts.Length;
        if (n < 3) return this;
        roundness = Math.Clamp(roundness, 0f, 0.5f);
        for (int i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n]; var cur = pts[i]; var next = pts[(i + 1) % n];
            var a = cur + (prev - cur) * roundness;
            var b = cur + (next - cur) * roundness;
            if (i == 0) MoveTo(a); else LineTo(a);
            QuadTo(cur, b);
        }
        return Close();
    }

    /// <summary>A smooth closed curve through every point (centripetal-ish Catmull-Rom with
    /// <paramref name="tension"/> 0.5 = classic).</summary>
    public Shape AddSmoothClosed(ReadOnlySpan<Vector2> pts, float tension = 0.5f)
    {
        int n = pts.Length;
        if (n < 3) return AddPolygon(pts);
        float k = tension / 3f;
        MoveTo(pts[0]);
        for (int i = 0; i < n; i++)
        {
            var p0 = pts[(i + n - 1) % n]; var p1 = pts[i]; var p2 = pts[(i + 1) % n]; var p3 = pts[(i + 2) % n];
            CubicTo(p1 + (p2 - p0) * k, p2 - (p3 - p1) * k, p2);
        }
        return Close();
    }

    public Shape AddSmoothClosed(params Vector2[] pts) => AddSmoothClosed((ReadOnlySpan<Vector2>)pts, 0.5f);

    /// <summary>An open smooth curve through the points (for strokes).</summary>
    public Shape AddSmoothOpen(ReadOnlySpan<Vector2> pts, float tension = 0.5f)
    {
        int n = pts.Length;
        if (n < 2) return this;
        float k = tension / 3f;
        MoveTo(pts[0]);
        for (int i = 0; i < n - 1; i++)
        {
            var p0 = pts[Math.Max(i - 1, 0)]; var p1 = pts[i]; var p2 = pts[i + 1]; var p3 = pts[Math.Min(i + 2, n - 1)];
            CubicTo(p1 + (p2 - p0) * k, p2 - (p3 - p1) * k, p2);
        }
        _open = false;
        return this;
    }

    /// <summary>An open circular arc from <paramref name="startDegrees"/> sweeping <paramref name="sweepDegrees"/>
    /// (angles measured with y down, so positive sweeps turn clockwise on screen). Use with Stroke.</summary>
    public Shape AddArc(Vector2 center, float radius, float startDegrees, float sweepDegrees, bool continuePath = false)
    {
        int segs = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweepDegrees) / 90f));
        float step = sweepDegrees / segs * Mathf.Deg2Rad;
        float a0 = startDegrees * Mathf.Deg2Rad;
        var start = center + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
        if (continuePath && _open) LineTo(start); else MoveTo(start);
        float k = 4f / 3f * MathF.Tan(step / 4f);
        for (int i = 0; i < segs; i++)
        {
            float s = a0 + step * i, e = s + step;
            var ps = center + new Vector2(MathF.Cos(s), MathF.Sin(s)) * radius;
            var pe = center + new Vector2(MathF.Cos(e), MathF.Sin(e)) * radius;
            var ts = new Vector2(-MathF.Sin(s), MathF.Cos(s)) * radius * k;
            var te = new Vector2(-MathF.Sin(e), MathF.Cos(e)) * radius * k;
            CubicTo(ps + ts, pe - te, pe);
        }
        return this;
    }

    /// <summary>A closed pie/ring sector: ring between <paramref name="innerRadius"/> and <paramref name="outerRadius"/>.</summary>
    public Shape AddRingSector(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float sweepDegrees)
    {
        AddArc(center, outerRadius, startDegrees, sweepDegrees);
        if (innerRadius <= 0) LineTo(center);
        else AddArc(center, innerRadius, startDegrees + sweepDegrees, -sweepDegrees, continuePath: true);
        return Close();
    }

    /// <summary>A full ring (annulus): works with both fill rules.</summary>
    public Shape AddRing(Vector2 center, float innerRadius, float outerRadius)
    {
        AddCircle(center, outerRadius);
        return AddCircle(center, innerRadius, reverse: true);
    }

    void AddReversed(Shape p)
    {
        // Reverse each contour of p (lines and cubics) and append.
        int pi = 0;
        int opStart = 0;
        while (opStart < p.Ops.Count)
        {
            // collect one contour
            var start = p.Pts[pi];
            var segs = new List<(Op op, int ptIndex)>();
            int i = opStart + 1; int ptCursor = pi + 1;
            while (i < p.Ops.Count && p.Ops[i] != Op.Move && p.Ops[i] != Op.Close)
            {
                segs.Add((p.Ops[i], ptCursor));
                ptCursor += p.Ops[i] == Op.Cubic ? 3 : 1;
                i++;
            }
            bool closed = i < p.Ops.Count && p.Ops[i] == Op.Close;
            if (closed) i++;
            Vector2 End(int s) => segs[s].op == Op.Cubic ? p.Pts[segs[s].ptIndex + 2] : p.Pts[segs[s].ptIndex];
            Vector2 lastPt = segs.Count > 0 ? End(segs.Count - 1) : start;
            MoveTo(lastPt);
            for (int s = segs.Count - 1; s >= 0; s--)
            {
                var from = s > 0 ? End(s - 1) : start;
                if (segs[s].op == Op.Cubic) CubicTo(p.Pts[segs[s].ptIndex + 1], p.Pts[segs[s].ptIndex], from);
                else LineTo(from);
            }
            if (closed) Close();
            opStart = i; pi = ptCursor;
        }
    }

    // ---- organic shapes ----

    /// <summary>A smooth irregular closed outline around <paramref name="center"/> (rocks, bushes, puddles):
    /// <paramref name="points"/> radii varied by up to <paramref name="roughness"/> of the radius, the same for the same seed.</summary>
    public Shape AddBlob(Vector2 center, Vector2 radius, int seed, float roughness = 0.22f, int points = 9)
    {
        int n = Math.Max(3, points);
        var rng = new System.Random(seed);
        var pts = new Vector2[n];
        float phase = (float)rng.NextDouble() * MathF.Tau;
        for (int i = 0; i < n; i++)
        {
            float a = phase + i * MathF.Tau / n + ((float)rng.NextDouble() - 0.5f) * (MathF.Tau / n) * 0.5f;
            float k = 1 + ((float)rng.NextDouble() * 2 - 1) * roughness;
            pts[i] = center + new Vector2(MathF.Cos(a) * radius.X, MathF.Sin(a) * radius.Y) * k;
        }
        return AddSmoothClosed(pts, 0.5f);
    }

    /// <summary>A band from a wavy edge to a straight base: mountains, hills, cave ceilings and floors.
    /// The edge runs from x0 to x1 at <paramref name="edgeY"/> ± <paramref name="amplitude"/> (fractal noise of
    /// the seed, <paramref name="points"/> samples; <paramref name="smooth"/> curves through them, else straight
    /// peaks); the shape closes along <paramref name="baseY"/>. With <paramref name="period"/> the edge repeats
    /// exactly every that many units, so tiles join seamlessly. <paramref name="edgeOnly"/> gives just the wavy
    /// edge as an open line (to stroke a rim along it).</summary>
    public Shape AddRidge(float x0, float x1, float edgeY, float baseY, float amplitude, int seed, int points = 12, bool smooth = true, float period = 0, bool edgeOnly = false)
    {
        int n = Math.Max(2, points);
        var pts = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float u = i / (float)n;
            float x = x0 + (x1 - x0) * u;
            float v = period > 0 ? LoopNoise((x - x0) / period, seed) : Noise.Fbm(u * n * 0.5f, 0.5f, seed, 3);
            pts[i] = new Vector2(x, edgeY + (v * 2 - 1) * amplitude);
        }
        if (edgeOnly) MoveTo(pts[0]);
        else { MoveTo(x0, baseY); LineTo(pts[0]); }
        if (smooth)
        {
            for (int i = 0; i < n; i++)
            {
                var p0 = pts[Math.Max(i - 1, 0)]; var p1 = pts[i]; var p2 = pts[i + 1]; var p3 = pts[Math.Min(i + 2, n)];
                CubicTo(p1 + (p2 - p0) / 6f, p2 - (p3 - p1) / 6f, p2);
            }
        }
        else for (int i = 1; i <= n; i++) LineTo(pts[i]);
        if (edgeOnly) { _open = false; return this; }
        LineTo(x1, baseY);
        return Close();
    }

    /// <summary>Noise that repeats with period 1 in t (walks a circle through 2D noise).</summary>
    static float LoopNoise(float t, int seed)
    {
        float a = t * MathF.Tau;
        return Noise.Fbm(2.2f + MathF.Cos(a) * 1.6f, 2.2f + MathF.Sin(a) * 1.6f, seed, 3);
    }

    // ---- shortcuts ----
    public static Shape Circle(float cx, float cy, float r) => new Shape().AddCircle(new Vector2(cx, cy), r);
    public static Shape Ellipse(float cx, float cy, float rx, float ry) => new Shape().AddEllipse(new Vector2(cx, cy), new Vector2(rx, ry));
    public static Shape Rect(float x, float y, float w, float h) => new Shape().AddRect(x, y, w, h);
    public static Shape RoundedRect(float x, float y, float w, float h, float r) => new Shape().AddRoundedRect(x, y, w, h, r);
    public static Shape Polygon(params Vector2[] pts) => new Shape().AddPolygon(pts);
    public static Shape Smooth(params Vector2[] pts) => new Shape().AddSmoothClosed(pts);
    public static Shape Ring(float cx, float cy, float inner, float outer) => new Shape().AddRing(new Vector2(cx, cy), inner, outer);
    public static Shape Star(float cx, float cy, int points, float outer, float inner) => new Shape().AddStar(new Vector2(cx, cy), points, outer, inner);
    public static Shape Blob(float cx, float cy, float rx, float ry, int seed, float roughness = 0.22f, int points = 9) => new Shape().AddBlob(new Vector2(cx, cy), new Vector2(rx, ry), seed, roughness, points);
    public static Shape Ridge(float x0, float x1, float edgeY, float baseY, float amplitude, int seed, int points = 12, bool smooth = true, float period = 0, bool edgeOnly = false)
        => new Shape().AddRidge(x0, x1, edgeY, baseY, amplitude, seed, points, smooth, period, edgeOnly);
}
