namespace Engine.Physics;

/// <summary>The 2D physics world (placeholder until the physics layer lands).</summary>
internal static class PhysicsWorld
{
    /// <summary>One fixed step: sync moved transforms in, step the simulation, write poses back.</summary>
    public static void Step(float dt) { }
    /// <summary>Delivers the contacts collected during the last step.</summary>
    public static void DeliverContacts() { }
    public static void Reset() { }
}
