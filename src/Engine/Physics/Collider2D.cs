using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Base of the 2D colliders. A collider belongs to the nearest <see cref="Rigidbody2D"/> on its
/// object or a parent; without one it is a static collider that follows its transform's world pose
/// every step. Shapes are in the transform's local units, so its world scale applies.
/// A trigger reports touches and never pushes.
/// </summary>
public abstract class Collider2D : Behaviour
{
    static int _nextId;

    bool _isTrigger;
    Vector2 _offset;

    internal readonly int _id = Interlocked.Increment(ref _nextId);
    internal bool _registered;
    /// <summary>The simulated body the fixtures are on (the rigidbody's or the collider's own static one).</summary>
    internal SimBody? _sim;
    /// <summary>True when <see cref="_sim"/> is this collider's own static body.</summary>
    internal bool _ownsSim;
    internal readonly List<Fixture> _fixtures = new();
    /// <summary>Set when a shape setting changed; the fixtures are updated before the next step.</summary>
    internal bool _shapeDirty = true;
    internal Vector3 _builtScale;
    internal int _builtRelativeVersion;

    /// <summary>A trigger reports touches through OnTriggerEnter2D and never pushes.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value; // read by the contact filter every step
    }

    /// <summary>Centre of the shape in the transform's local units.</summary>
    public Vector2 offset
    {
        get => _offset;
        set { if (_offset == value) return; _offset = value; _shapeDirty = true; }
    }

    /// <summary>The body this collider moves with: the nearest Rigidbody2D on its object or a parent, or null.</summary>
    public Rigidbody2D? attachedRigidbody => PhysicsWorld.FindBodyFor(this);

    /// <summary>The world box around the shape as the simulation last placed it (empty at the
    /// transform's position before the collider's first step).</summary>
    public Bounds2D bounds => PhysicsWorld.BoundsOf(this);

    /// <summary>Adds the shape's convex pieces, in the transform's local units.</summary>
    internal abstract void BuildShape(ShapeBuilder builder);

    protected internal sealed override void OnEnable() => PhysicsWorld.Register(this);
    protected internal sealed override void OnDisable() => PhysicsWorld.Unregister(this);
}

/// <summary>What a solid contact reports to the behaviours of both objects.</summary>
public sealed class Collision2D
{
    /// <summary>The other object's collider.</summary>
    public Collider2D collider { get; internal set; } = null!;
    /// <summary>The receiving side's own collider.</summary>
    public Collider2D otherCollider { get; internal set; } = null!;
    /// <summary>The other collider's body, or null for a static collider.</summary>
    public Rigidbody2D? rigidbody { get; internal set; }
    public Rigidbody2D? otherRigidbody { get; internal set; }
    /// <summary>The other object (its tag tells what was hit).</summary>
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}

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
        return a0.X <= b1.X && b0.X <= a1.X && a0.Y <= b1.Y && b0.Y <= a1.Y;
    }

    public override string ToString() => $"center {center}, size {size}";
}

/// <summary>World-level physics settings.</summary>
public static class Physics2D
{
    /// <summary>Acceleration applied to bodies by their gravityScale (which is 0 unless set).</summary>
    public static Vector2 gravity { get => PhysicsWorld.S.gravity; set => PhysicsWorld.S.gravity = value; }

    /// <summary>How many physics steps found bodies or colliders joining or leaving the simulation
    /// (activations and deactivations); a diagnostic for what allocates when.</summary>
    public static int membershipChanges => PhysicsWorld.MembershipChanges;

    /// <summary>Shapes (fixtures) in the simulation now; a diagnostic for the benchmark.</summary>
    public static int shapeCount
    {
        get
        {
            int n = 0;
            foreach (var body in PhysicsWorld.World.BodyList) n += body.FixtureList.Count;
            return n;
        }
    }

    /// <summary>Cut concave outlines with the physics library's convex partition (on) or into triangles (off), for comparison.</summary>
    public static bool convexPartition { get => PhysicsWorld.S.ConvexPartition; set => PhysicsWorld.S.ConvexPartition = value; }
}
