using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Cuts a simple polygon outline into convex pieces the physics library accepts (at most
/// <see cref="MaxPieceVertices"/> corners each): a small convex outline stays whole; anything else
/// goes through the physics library's own convex partition (Bayazit), which makes far fewer, larger
/// pieces than triangles, so the broadphase has fewer leaves to sort and move. Its pieces are
/// checked (convex, few enough corners, the same area as the outline); should they fail, the
/// outline is ear-clipped into triangles instead. Runs only when an outline changes.
/// </summary>
internal static class PolygonSplitter
{
    public const int MaxPieceVertices = 8;
    const float Epsilon = 1e-6f;

    /// <summary>Fills <paramref name="pieces"/> with counter-clockwise convex pieces; returns an error text or null.
    /// Without <paramref name="convexPartition"/> every concave outline is ear-clipped (to compare the two).</summary>
    public static string? Split(ReadOnlySpan<Vector2> outline, List<Vector2[]> pieces, bool convexPartition = true)
    {
        var pts = new List<Vector2>(outline.Length);
        foreach (var p in outline)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return "a point is not a finite number";
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > Epsilon * Epsilon) pts.Add(p);
        }
        if (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) <= Epsilon * Epsilon) pts.RemoveAt(pts.Count - 1);
        RemoveCollinear(pts);
        if (pts.Count < 3) return $"the outline needs at least 3 distinct points, it has {pts.Count}";

        float area = SignedArea(pts);
        if (MathF.Abs(area) < Epsilon) return "the outline encloses no area";
        if (area < 0) pts.Reverse();
        if (!IsSimple(pts)) return "the outline crosses itself";

        if (pts.Count <= MaxPieceVertices && IsConvex(pts))
        {
            pieces.Add(pts.ToArray());
            return null;
        }
        if (convexPartition && Partition(pts, area, pieces)) return null;
        return EarClip(pts, pieces);
    }

    /// <summary>The physics library's Bayazit partition; false (nothing added) when its pieces do not pass the checks.</summary>
    static bool Partition(List<Vector2> ccw, float area, List<Vector2[]> pieces)
    {
        var verts = new nkast.Aether.Physics2D.Common.Vertices(ccw.Count);
        foreach (var p in ccw) verts.Add(new nkast.Aether.Physics2D.Common.Vector2(p.X, p.Y));
        List<nkast.Aether.Physics2D.Common.Vertices> parts;
        try { parts = nkast.Aether.Physics2D.Common.Decomposition.Triangulate.ConvexPartition(verts, nkast.Aether.Physics2D.Common.Decomposition.TriangulationAlgorithm.Bayazit); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException) { return false; }
        var made = new List<Vector2[]>(parts.Count);
        float total = 0;
        foreach (var part in parts)
        {
            var piece = new List<Vector2>(part.Count);
            foreach (var v in part) piece.Add(new Vector2(v.X, v.Y));
            RemoveCollinear(piece);
            if (piece.Count < 3) continue;
            float a = SignedArea(piece);
            if (a < 0) { piece.Reverse(); a = -a; }
            if (piece.Count > MaxPieceVertices || !IsConvex(piece)) return false;
            total += a;
            made.Add(piece.ToArray());
        }
        // The pieces must fill the outline: no part of the cave left without a collider.
        if (MathF.Abs(total - MathF.Abs(area)) > 1e-3f * MathF.Max(1f, MathF.Abs(area))) return false;
        pieces.AddRange(made);
        return true;
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    static float SignedArea(List<Vector2> pts)
    {
        float sum = 0;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++) sum += pts[j].X * pts[i].Y - pts[i].X * pts[j].Y;
        return sum * 0.5f;
    }

    static void RemoveCollinear(List<Vector2> pts)
    {
        bool removed = true;
        while (removed && pts.Count >= 3)
        {
            removed = false;
            for (int i = 0; i < pts.Count && pts.Count >= 3; i++)
            {
                var prev = pts[(i + pts.Count - 1) % pts.Count];
                var next = pts[(i + 1) % pts.Count];
                float scale = MathF.Max(1f, Vector2.Distance(prev, next));
                if (MathF.Abs(Cross(prev, pts[i], next)) <= Epsilon * scale)
                {
                    pts.RemoveAt(i);
                    removed = true;
                    i--;
                }
            }
        }
    }

    static bool IsConvex(List<Vector2> ccw)
    {
        for (int i = 0; i < ccw.Count; i++)
            if (Cross(ccw[i], ccw[(i + 1) % ccw.Count], ccw[(i + 2) % ccw.Count]) <= 0) return false;
        return true;
    }

    static bool IsSimple(List<Vector2> pts)
    {
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = pts[i], b = pts[(i + 1) % n];
            for (int j = i + 1; j < n; j++)
            {
                if (j == i || (j + 1) % n == i || j == (i + 1) % n) continue; // neighbours share a corner
                if (SegmentsCross(a, b, pts[j], pts[(j + 1) % n])) return false;
            }
        }
        return true;
    }

    static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        float d1 = Cross(q1, q2, p1), d2 = Cross(q1, q2, p2), d3 = Cross(p1, p2, q1), d4 = Cross(p1, p2, q2);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(q1, q2, p1)) || (d2 == 0 && OnSegment(q1, q2, p2))
            || (d3 == 0 && OnSegment(p1, p2, q1)) || (d4 == 0 && OnSegment(p1, p2, q2));
    }

    static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0;

    static string? EarClip(List<Vector2> ccw, List<Vector2[]> pieces)
    {
        var ring = new List<Vector2>(ccw);
        int guard = ring.Count * ring.Count + 8;
        int i = 0;
        while (ring.Count > 3)
        {
            if (--guard < 0) return "the outline could not be cut into triangles";
            int n = ring.Count;
            int ip = (i + n - 1) % n, inx = (i + 1) % n;
            Vector2 a = ring[ip], b = ring[i], c = ring[inx];
            float cross = Cross(a, b, c);
            bool ear = cross > 0;
            if (ear)
            {
                for (int k = 0; k < n && ear; k++)
                {
                    if (k == ip || k == i || k == inx) continue;
                    var p = ring[k];
                    if (p == a || p == b || p == c) continue;
                    if (InTriangle(p, a, b, c)) ear = false;
                }
            }
            if (ear)
            {
                if (cross > Epsilon) pieces.Add(new[] { a, b, c });
                ring.RemoveAt(i);
                if (i >= ring.Count) i = 0;
            }
            else
            {
                i = (i + 1) % n;
            }
        }
        if (Cross(ring[0], ring[1], ring[2]) > Epsilon) pieces.Add(new[] { ring[0], ring[1], ring[2] });
        return pieces.Count == 0 ? "the outline encloses no area" : null;
    }
}
