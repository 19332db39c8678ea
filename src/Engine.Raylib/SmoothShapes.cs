using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// Filled convex shapes and rings with a one-pixel soft edge, drawn as quads (two triangles each) through rlgl.
/// The feathered rim gives smooth edges without multisampling, which costs about three times
/// the frame under software rendering. Contours are built in reused buffers: nothing allocates.
/// </summary>
internal sealed class SmoothShapes
{
    const int RlQuads = 0x0007;
    Vector2[] _a = new Vector2[256];
    Vector2[] _b = new Vector2[256];
    Vector2[] _normals = new Vector2[256];

    /// <summary>Vertices handed to raylib so far (for measurements).</summary>
    public long Vertices { get; private set; }

    static void Ensure(ref Vector2[] buffer, int n)
    {
        if (buffer.Length < n) buffer = new Vector2[Math.Max(n, buffer.Length * 2)];
    }

    /// <summary>Points of a circle, clockwise on screen, into buffer a.</summary>
    public Span<Vector2> Circle(Vector2 c, float r, int segments)
    {
        Ensure(ref _a, segments);
        for (int i = 0; i < segments; i++)
        {
            float t = i * (MathF.PI * 2f / segments);
            _a[i] = new Vector2(c.X + MathF.Cos(t) * r, c.Y + MathF.Sin(t) * r);
        }
        return _a.AsSpan(0, segments);
    }

    /// <summary>Points of a rounded rectangle, clockwise on screen, into buffer a or b.</summary>
    public Span<Vector2> RoundedRect(float x, float y, float w, float h, float r, int arcSegments, bool second = false) =>
        RoundedRect(x, y, w, h, r, arcSegments, PillSides(w, h, r), second);

    /// <summary>Which sides of a rounded rectangle have no straight part (1: top and bottom, 2: left and right): a pill's.</summary>
    public static int PillSides(float w, float h, float r)
    {
        r = Math.Clamp(r, 0f, MathF.Min(w, h) / 2f);
        return (w - 2 * r <= 1e-3f ? 1 : 0) | (h - 2 * r <= 1e-3f ? 2 : 0);
    }

    /// <summary>Points of a rounded rectangle; where a side has no straight part (<paramref name="pill"/>, see
    /// <see cref="PillSides"/>) the two arcs meeting there share their end point rather than repeat it (a
    /// repeated point has no edge between, and the rim there leaned out and folded over the fill).</summary>
    public Span<Vector2> RoundedRect(float x, float y, float w, float h, float r, int arcSegments, int pill, bool second = false)
    {
        r = Math.Clamp(r, 0f, MathF.Min(w, h) / 2f);
        int n = 4 * (arcSegments + 1);
        ref var buf = ref second ? ref _b : ref _a;
        Ensure(ref buf, n);
        int k = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float cx = corner is 1 or 2 ? x + w - r : x + r;
            float cy = corner >= 2 ? y + h - r : y + r;
            float start = MathF.PI * (1f + corner * 0.5f); // left, up, right, down: clockwise on screen
            // Corner 1 starts where the top ends, 3 where the bottom ends, 2 and 0 where the right and left sides end.
            bool shared = (corner is 1 or 3) ? (pill & 1) != 0 : (pill & 2) != 0;
            for (int i = shared ? 1 : 0; i <= arcSegments; i++)
            {
                float t = start + i * (MathF.PI * 0.5f / arcSegments);
                buf[k++] = new Vector2(cx + MathF.Cos(t) * r, cy + MathF.Sin(t) * r);
            }
        }
        return buf.AsSpan(0, k);
    }

    /// <summary>Outward unit normals per vertex, scaled so an offset by d moves each edge by d.</summary>
    void VertexNormals(ReadOnlySpan<Vector2> p)
    {
        int n = p.Length;
        Ensure(ref _normals, n);
        float area = 0;
        for (int i = 0; i < n; i++) { var a = p[i]; var b = p[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
        float sign = area >= 0 ? 1f : -1f;
        Vector2 prev = EdgeNormal(p[n - 1], p[0], sign);
        for (int i = 0; i < n; i++)
        {
            Vector2 next = EdgeNormal(p[i], p[(i + 1) % n], sign);
            var m = prev + next;
            float len = m.Length();
            if (len < 1e-5f) m = next;
            else
            {
                m /= len;
                m /= MathF.Max(Vector2.Dot(m, next), 0.35f);
            }
            _normals[i] = m;
            prev = next;
        }
    }

    static Vector2 EdgeNormal(Vector2 a, Vector2 b, float sign)
    {
        var d = b - a;
        float len = d.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(d.Y, -d.X) * (sign / len);
    }

    /// <summary>Starts a run of quads on the shapes texture (raylib's white texel), as raylib's own rectangles
    /// are drawn: shapes then share a draw call with rectangles, gradients and each other, and two
    /// triangles take four vertices rather than six.</summary>
    static void BeginQuads(int vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        var tex = Raylib.GetShapesTexture();
        var rect = Raylib.GetShapesTextureRectangle();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.TexCoord2f((rect.X + rect.Width / 2) / tex.Width, (rect.Y + rect.Height / 2) / tex.Height);
    }

    static void EndQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Vertices of a filled convex polygon of n points: its fan two triangles to a quad, and its rim.</summary>
    static int FillVertices(int n) => 4 * ((n + 1) / 2) + 4 * n;

    /// <summary>A filled convex polygon whose edge fades over one pixel centred on the true edge.</summary>
    public void FillConvex(ReadOnlySpan<Vector2> p, RlColor color)
    {
        int n = p.Length;
        if (n < 3 || color.A == 0) return;
        VertexNormals(p);
        var centre = Vector2.Zero;
        for (int i = 0; i < n; i++) centre += p[i];
        centre /= n;
        // Shapes under a pixel across fade instead of shrinking to nothing.
        const float inset = 0.5f;
        int vertices = FillVertices(n);
        Vertices += vertices;
        BeginQuads(vertices);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // The fan's triangles (centre, i, i+1) in pairs: quad (centre, i, i+1, i+2) is drawn as
        // (centre, i, i+1) and (centre, i+1, i+2); an odd last one repeats its far corner.
        for (int i = 0; i < n; i += 2)
        {
            var a = p[i] - _normals[i] * inset;
            int j = (i + 1) % n;
            var b = p[j] - _normals[j] * inset;
            var c = b;
            if (i + 1 < n) { int k = (i + 2) % n; c = p[k] - _normals[k] * inset; }
            Rlgl.Vertex2f(centre.X, centre.Y); Rlgl.Vertex2f(a.X, a.Y); Rlgl.Vertex2f(b.X, b.Y); Rlgl.Vertex2f(c.X, c.Y);
        }
        Feather(p, 0.5f, color);
        EndQuads();
    }

    /// <summary>The rim strip from offset -h (full colour) to +h (clear) along the normals.</summary>
    void Feather(ReadOnlySpan<Vector2> p, float h, RlColor color)
    {
        int n = p.Length;
        // The colour is raylib's state for the vertices after it: each quad ends in full colour, as the next begins.
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var ia = p[i] - _normals[i] * h; var ib = p[j] - _normals[j] * h;
            var oa = p[i] + _normals[i] * h; var ob = p[j] + _normals[j] * h;
            // Drawn as (ia, oa, ob) and (ia, ob, ib).
            Rlgl.Vertex2f(ia.X, ia.Y);
            Rlgl.Color4ub(color.R, color.G, color.B, 0); Rlgl.Vertex2f(oa.X, oa.Y);
            Rlgl.Vertex2f(ob.X, ob.Y);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A); Rlgl.Vertex2f(ib.X, ib.Y);
        }
    }

    /// <summary>
    /// The band between an outer contour and an inner one with the same number of points
    /// (both convex, same winding), soft on both edges.
    /// </summary>
    public void FillRing(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, RlColor color)
    {
        int n = outer.Length;
        if (n < 3 || inner.Length != n || color.A == 0) return;
        Ensure(ref _normals, n);
        int vertices = 12 * n;
        Vertices += vertices;
        BeginQuads(vertices);
        VertexNormals(outer);
        Feather(outer, 0.5f, color);
        // The solid band: outer pulled in half a pixel, inner pushed out half a pixel.
        Ensure(ref _b2, n);
        for (int i = 0; i < n; i++) _b2[i] = outer[i] - _normals[i] * 0.5f;
        VertexNormals(inner);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var oa = _b2[i]; var ob = _b2[j];
            var ia = inner[i] + _normals[i] * 0.5f; var ib = inner[j] + _normals[j] * 0.5f;
            // The same two triangles as (oa, ia, ob) and (ob, ia, ib), split along ia-ob.
            Rlgl.Vertex2f(ia.X, ia.Y); Rlgl.Vertex2f(ib.X, ib.Y); Rlgl.Vertex2f(ob.X, ob.Y); Rlgl.Vertex2f(oa.X, oa.Y);
        }
        // Inner rim fades inward: the same strip with the normals turned round.
        for (int i = 0; i < n; i++) _normals[i] = -_normals[i];
        Feather(inner, 0.5f, color);
        EndQuads();
    }
    Vector2[] _b2 = new Vector2[256];

    /// <summary>A line as a soft-edged quad; lines thinner than a pixel fade instead.</summary>
    public void Line(Vector2 from, Vector2 to, float thickness, RlColor color)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f || thickness <= 0) return;
        if (thickness < 1f) { color.A = (byte)(color.A * thickness); thickness = 1f; }
        var n = new Vector2(-d.Y, d.X) * (thickness / 2f / len);
        Ensure(ref _a, 4);
        _a[0] = from + n; _a[1] = to + n; _a[2] = to - n; _a[3] = from - n;
        FillConvex(_a.AsSpan(0, 4), color);
    }
}
