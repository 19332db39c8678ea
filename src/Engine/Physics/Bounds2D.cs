/*
 * Stores a box as centre and size and derives its corners on each call, for point and overlap
 * tests that count the edges as inside.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>An axis-aligned box in world units.</summary>
public readonly struct Bounds2D
{
    public Vector2 center { get; }
    public Vector2 size { get; }

    public Bounds2D(Vector2 center, Vector2 size) { this.center = center; this.size = size; }

    public Vector2 extents => size * 0.5f;
    public Vector2 min => center - extents;
    public Vector2 max => center + extents;

    public bool Contains(Vector2 point)
    {
        var lo = min; var hi = max;
        return point.X >= lo.X && point.X <= hi.X && point.Y >= lo.Y && point.Y <= hi.Y;
    }

    public bool Intersects(Bounds2D other)
    {
        var a0 = min; var a1 = max; var b0 = other.min; var b1 = other.max;
        // Boxes overlap unless one axis separates them, and touching is enough: x spans 0 to 1 and
        // 1 to 2 meet.
        return a0.X <= b1.X && b0.X <= a1.X && a0.Y <= b1.Y && b0.Y <= a1.Y;
    }

    public override string ToString() => $"center {center}, size {size}";
}
