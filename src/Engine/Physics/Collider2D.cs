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
    /// <summary>This collider's own static body, switched off while the collider is out of the simulation
    /// and taken again (with its fixtures) when it comes back: a pickup that shows and hides in play
    /// makes no new body each time.</summary>
    internal SimBody? _parked;
    /// <summary>The rigidbody's body this collider's fixtures stay on while both are switched off together
    /// (a smashed rock): they are taken again, with the body, when both come back.</summary>
    internal SimBody? _parkedOn;
    /// <summary>The nearest rigidbody as found at <see cref="_nearestStamp"/> (the scene's structure version).</summary>
    internal Rigidbody2D? _nearestBody;
    internal int _nearestStamp = -1;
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
    protected internal sealed override void OnDestroy() => PhysicsWorld.Forget(this);
}
