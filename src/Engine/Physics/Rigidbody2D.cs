using System.Numerics;

namespace Engine.Physics;

/// <summary>How a body moves.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by its velocity and pushed by solid contacts. Only contacts with at least one
    /// dynamic body begin, so anything that must report touches (the saucer, the rocks) is dynamic,
    /// with gravityScale 0 when it should not fall.</summary>
    Dynamic,
    /// <summary>Moved by its velocity only, never pushed. It makes no contacts with static or other
    /// kinematic colliders (the physics library never begins those pairs).</summary>
    Kinematic,
    /// <summary>Never moves by itself; follows its transform.</summary>
    Static,
}

/// <summary>
/// A 2D physics body for the colliders on its object and its children. The pose lives in the
/// transform: code that moves the transform (directly or through a parent) teleports the body before
/// the next step, and after each step a moving body writes its pose back as local values under its
/// parent. Velocity, mass and the other settings can be set before the body joins the simulation.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    Vector2 _velocity;
    float _angularVelocity;
    float _mass = 1f;
    bool _freezeRotation;

    internal SimBody? _sim;
    internal bool _registered;
    /// <summary>Its body while it is switched off: out of the simulation, kept with its colliders' fixtures
    /// and taken again when it comes back, so a rock that is smashed and returns makes no new body.</summary>
    internal SimBody? _parked;

    /// <summary>Multiplies <see cref="Physics2D.gravity"/>; 0 by default, since the game has no gravity.</summary>
    public float gravityScale;

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            PhysicsWorld.OnBodySettingsChanged(this);
        }
    }

    public bool isKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>World units per second.</summary>
    public Vector2 velocity
    {
        get => _sim != null ? PhysicsWorld.ToNumerics(_sim.Body.LinearVelocity) : _velocity;
        set
        {
            _velocity = value;
            if (_sim != null) _sim.Body.LinearVelocity = PhysicsWorld.ToAether(value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => _sim != null ? _sim.Body.AngularVelocity * Mathf.Rad2Deg : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_sim != null) _sim.Body.AngularVelocity = value * Mathf.Deg2Rad;
        }
    }

    public float mass
    {
        get => _mass;
        set
        {
            _mass = value > 0 ? value : 1e-4f;
            PhysicsWorld.OnBodySettingsChanged(this);
        }
    }

    public bool freezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            PhysicsWorld.OnBodySettingsChanged(this);
        }
    }

    /// <summary>World position (the transform's; a new value teleports the body at the next step).</summary>
    public Vector2 position
    {
        get { var p = transform.position; return new Vector2(p.X, p.Y); }
        set { var p = transform.position; transform.position = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>World rotation in degrees (the transform's; a new value turns the body at the next step).</summary>
    public float rotation
    {
        get => transform.rotationZ;
        set => transform.rotationZ = value;
    }

    /// <summary>Puts the body at <paramref name="target"/> for the next step.</summary>
    public void MovePosition(Vector2 target) => position = target;

    /// <summary>Turns the body to <paramref name="angle"/> degrees for the next step.</summary>
    public void MoveRotation(float angle) => rotation = angle;

    /// <summary>Adds a velocity change of impulse / mass at once.</summary>
    public void AddImpulse(Vector2 impulse) => velocity += impulse / _mass;

    /// <summary>Stored settings read when the body is created or its settings change.</summary>
    internal Vector2 StoredVelocity { get => _velocity; set => _velocity = value; }
    internal float StoredAngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }

    protected internal sealed override void OnEnable() => PhysicsWorld.Register(this);
    protected internal sealed override void OnDisable() => PhysicsWorld.Unregister(this);
    protected internal sealed override void OnDestroy() => PhysicsWorld.Forget(this);
}
