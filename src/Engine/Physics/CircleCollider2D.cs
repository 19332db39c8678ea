namespace Engine.Physics;

/// <summary>A circle of <see cref="radius"/> local units around <see cref="Collider2D.offset"/>;
/// a non-uniform scale takes the larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; _shapeDirty = true; }
    }

    internal override void BuildShape(ShapeBuilder builder) => builder.AddCircle(offset, _radius);
}
