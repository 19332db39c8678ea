/*
 * Keeps a local size, whose change only marks the shape dirty, and hands the builder four corners
 * around the offset when asked.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A rectangle of <see cref="size"/> local units centred on <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 _size = Vector2.One;

    public Vector2 size
    {
        get => _size;
        set { if (_size == value) return; _size = value; _shapeDirty = true; }
    }

    internal override void BuildShape(ShapeBuilder builder)
    {
        // Abs keeps the corners in the same winding order for a negative size: (-2, 1) gives half
        // extents (1, 0.5).
        var h = new Vector2(MathF.Abs(_size.X), MathF.Abs(_size.Y)) * 0.5f;
        var o = offset;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = o + new Vector2(-h.X, -h.Y);
        corners[1] = o + new Vector2(h.X, -h.Y);
        corners[2] = o + new Vector2(h.X, h.Y);
        corners[3] = o + new Vector2(-h.X, h.Y);
        builder.AddPolygon(corners);
    }
}
