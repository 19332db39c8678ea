using System.Numerics;

namespace Engine.Physics;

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
            // a parked body (its collider switched off) is not in the simulation
            foreach (var body in PhysicsWorld.World.BodyList) if (body.Enabled) n += body.FixtureList.Count;
            return n;
        }
    }

    /// <summary>Move the broad phase once for a scroll most moved bodies share (on), or teleport every moved body on its own (off), for comparison.</summary>
    public static bool shiftScrolls { get => PhysicsWorld.S.ShiftScrolls; set => PhysicsWorld.S.ShiftScrolls = value; }

    /// <summary>Cut concave outlines with the physics library's convex partition (on) or into triangles (off), for comparison.</summary>
    public static bool convexPartition { get => PhysicsWorld.S.ConvexPartition; set => PhysicsWorld.S.ConvexPartition = value; }
}
