using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A simple polygon outline (cave ceilings and floors), in local units around
/// <see cref="Collider2D.offset"/>, either winding. A concave outline is cut into triangles
/// once, when the points change; a self-crossing or degenerate outline is reported in the log and
/// leaves the collider without a shape.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };
    readonly List<Vector2[]> _pieces = new();
    bool _piecesDirty = true;

    /// <summary>The outline; a copy is kept, so change it by assigning a new array.</summary>
    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            _points = value == null ? Array.Empty<Vector2>() : (Vector2[])value.Clone();
            _piecesDirty = true;
            _shapeDirty = true;
        }
    }

    /// <summary>Sets the outline from a list of points.</summary>
    public void SetPath(IReadOnlyList<Vector2> path)
    {
        var copy = new Vector2[path.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = path[i];
        _points = copy;
        _piecesDirty = true;
        _shapeDirty = true;
    }

    /// <summary>The convex pieces the outline was cut into (local units, offset not applied).</summary>
    internal IReadOnlyList<Vector2[]> Pieces { get { EnsurePieces(); return _pieces; } }

    void EnsurePieces()
    {
        if (!_piecesDirty) return;
        _piecesDirty = false;
        _pieces.Clear();
        string? error = PolygonSplitter.Split(_points, _pieces, PhysicsWorld.S.ConvexPartition);
        if (error != null)
        {
            _pieces.Clear();
            Debug.LogError($"PolygonCollider2D on '{name}': {error}; the collider has no shape");
        }
    }

    internal override void BuildShape(ShapeBuilder builder)
    {
        EnsurePieces();
        var o = offset;
        Span<Vector2> buffer = stackalloc Vector2[PolygonSplitter.MaxPieceVertices];
        foreach (var piece in _pieces)
        {
            for (int i = 0; i < piece.Length; i++) buffer[i] = piece[i] + o;
            builder.AddPolygon(buffer[..piece.Length]);
        }
    }
}
