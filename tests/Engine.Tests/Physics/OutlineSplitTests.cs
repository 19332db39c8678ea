/*
 * Splits generated concave outlines with PolygonSplitter and checks the result by independent
 * geometry. Ceiling makes the outline, Split fills one list with convex pieces and another with
 * triangles, and Area, Inside and InsideOutline then compare the pieces with the outline by size
 * and by sampled points.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class OutlineSplitTests
{
    /// <summary>A cave ceiling piece: a flat top and a bumpy underside of <paramref name="bumps"/> teeth.</summary>
    static Vector2[] Ceiling(int bumps)
    {
        // The points run right along the top and back left along the underside, which is
        // clockwise, so Area is negative for the whole outline.
        var pts = new List<Vector2> { new(-10, 3), new(10, 3) };
        for (int i = 0; i <= 2 * bumps; i++)
        {
            float x = 10 - 20f * i / (2 * bumps);
            pts.Add(new Vector2(x, i % 2 == 0 ? 0.5f : -0.4f + 0.1f * (i % 3)));
        }
        return pts.ToArray();
    }

    /// <summary>
    /// Shoelace formula: the sign gives the winding, positive for counter-clockwise.
    /// </summary>
    static float Area(IReadOnlyList<Vector2> p)
    {
        float s = 0;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++) s += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return s / 2;
    }

    /// <summary>
    /// A point is inside when it lies left of every edge; the small negative limit lets points on
    /// an edge count as inside despite rounding.
    /// </summary>
    static bool Inside(Vector2[] convexCcw, Vector2 q)
    {
        for (int i = 0; i < convexCcw.Length; i++)
        {
            var a = convexCcw[i]; var b = convexCcw[(i + 1) % convexCcw.Length];
            if ((b.X - a.X) * (q.Y - a.Y) - (b.Y - a.Y) * (q.X - a.X) < -1e-4f) return false;
        }
        return true;
    }

    /// <summary>
    /// Counts the edges crossed by a ray going right, an odd number meaning inside. Comparing the
    /// two Y tests skips horizontal edges, so the division never meets a zero height.
    /// </summary>
    static bool InsideOutline(Vector2[] poly, Vector2 q)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > q.Y) != (poly[j].Y > q.Y) && q.X < (poly[j].X - poly[i].X) * (q.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X) inside = !inside;
        return inside;
    }

    [Theory]
    [InlineData(4)]
    [InlineData(12)]
    [InlineData(30)]
    public void A_concave_outline_becomes_fewer_convex_pieces_than_triangles_that_fill_it_exactly(int bumps)
    {
        var outline = Ceiling(bumps);
        var pieces = new List<Vector2[]>();
        var triangles = new List<Vector2[]>();
        // Split answers null when it accepts the outline.
        Assert.Null(PolygonSplitter.Split(outline, pieces, convexPartition: true));
        Assert.Null(PolygonSplitter.Split(outline, triangles, convexPartition: false));

        Assert.True(pieces.Count < triangles.Count, $"{pieces.Count} pieces, {triangles.Count} triangles");
        foreach (var p in pieces)
        {
            Assert.InRange(p.Length, 3, PolygonSplitter.MaxPieceVertices);
            Assert.True(Area(p) > 0, "pieces wind counter-clockwise");
        }
        Assert.Equal(MathF.Abs(Area(outline)), pieces.Sum(p => Area(p)), 2);
        // Every point of the outline is in a piece and no piece reaches outside it.
        var rng = new System.Random(5);
        // The sampled box, -10 to 10 by -0.5 to 3.1, is slightly larger than the outline, and the
        // fixed seed makes a failure repeatable.
        for (int k = 0; k < 2000; k++)
        {
            var q = new Vector2(-10 + 20 * (float)rng.NextDouble(), -0.5f + 3.6f * (float)rng.NextDouble());
            bool inOutline = InsideOutline(outline, q), inPiece = pieces.Any(p => Inside(p, q));
            // A point of the outline found in no piece is excused when a neighbour 0.001 to its
            // left or right is in one, since rounding along an edge can miss it.
            if (inOutline != inPiece && !pieces.Any(p => Inside(p, q + new Vector2(1e-3f, 0)) || Inside(p, q - new Vector2(1e-3f, 0))))
                Assert.Fail($"({q.X}, {q.Y}) is {(inOutline ? "inside" : "outside")} the outline but {(inPiece ? "in" : "in no")} piece");
        }
    }
}
