using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;

namespace Engine.Physics;

/// <summary>One body in the physics library's world: a rigidbody's, or a static collider's own.</summary>
internal sealed class SimBody
{
    public readonly Body Body;
    public readonly Transform Anchor;
    public readonly Rigidbody2D? Rigidbody;
    /// <summary>The anchor's <see cref="Transform.WorldVersion"/> when the body and the transform last agreed.</summary>
    public int Version;
    public AVector2 LastPosition;
    public float LastAngle;
    public bool MassDirty;
    /// <summary>Where code put the anchor this step (for the step's movers), the move from the body's pose,
    /// and how many broad-phase boxes a shared scroll would carry for it (0: it cannot carry it).</summary>
    public AVector2 TargetPosition, Move;
    public float TargetAngle;
    /// <summary>The anchor's <see cref="Transform.WorldVersion"/> when the step gathered it (nothing moves it until it settles).</summary>
    public int TargetVersion;
    public int Weight;
    /// <summary>The step whose shared scroll carried this body's broad-phase boxes.</summary>
    public int ShiftedAt;
    /// <summary>How far its boxes may have slid from its shapes since they were last checked against them.</summary>
    public float Drift;
    /// <summary>For a collider's own body that stays put while the tree shifts under it: how far its boxes
    /// may slide each way before a shape pokes out, how far they have slid since that was measured
    /// (with the rounding that may add), and how many steps of scroll its boxes are stretched over.</summary>
    public bool Roomy;
    public AVector2 RoomUp, RoomDown, Slid;
    public float Fuzz;
    public float StillReach = PhysicsWorld.StillReachFirst;

    public SimBody(Body body, Transform anchor, Rigidbody2D? rigidbody)
    {
        Body = body; Anchor = anchor; Rigidbody = rigidbody;
    }
}

/// <summary>Collects a collider's convex pieces in the space of the body they go on.</summary>
internal sealed class ShapeBuilder
{
    public struct Piece
    {
        public bool IsCircle;
        public AVector2 Center;
        public float Radius;
        public int Start, Count;
    }

    public readonly List<Piece> Pieces = new();
    public readonly List<AVector2> Points = new();
    Transform _source = null!;
    NVector2 _anchorPos;
    float _cos, _sin;
    NVector3 _scale;

    /// <param name="scale">The source's world scale, as its collider has just read it.</param>
    public void Begin(Transform source, Transform anchor, NVector3 scale)
    {
        Pieces.Clear();
        Points.Clear();
        _source = source;
        var p = anchor.position;
        _anchorPos = new NVector2(p.X, p.Y);
        float a = -anchor.rotationZ * Mathf.Deg2Rad;
        _cos = MathF.Cos(a); _sin = MathF.Sin(a);
        _scale = scale;
    }

    AVector2 ToBody(NVector2 local)
    {
        var w = _source.TransformPoint(new NVector3(local.X, local.Y, 0));
        float x = w.X - _anchorPos.X, y = w.Y - _anchorPos.Y;
        return new AVector2(x * _cos - y * _sin, x * _sin + y * _cos);
    }

    public void AddCircle(NVector2 localCenter, float localRadius)
    {
        float r = CircleRadius(localRadius, _scale);
        if (!HoldsCircle(r)) return;
        Pieces.Add(new Piece { IsCircle = true, Center = ToBody(localCenter), Radius = r });
    }

    /// <summary>A circle's radius in world units: a non-uniform scale takes the larger axis.</summary>
    public static float CircleRadius(float localRadius, NVector3 scale) => localRadius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));

    /// <summary>False for a circle too small (or broken) to give the solver anything: it gets no piece.</summary>
    public static bool HoldsCircle(float radius) => radius > 1e-5f && float.IsFinite(radius);

    public void AddPolygon(ReadOnlySpan<NVector2> local)
    {
        int start = Points.Count;
        for (int i = 0; i < local.Length; i++) Points.Add(ToBody(local[i]));
        // A piece squashed flat (zero scale or size) would give the solver no normals.
        float area = 0;
        for (int i = 0, j = local.Length - 1; i < local.Length; j = i++)
        {
            var a = Points[start + j]; var b = Points[start + i];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (!(MathF.Abs(area) > 1e-7f) || !float.IsFinite(area))
        {
            Points.RemoveRange(start, local.Length);
            return;
        }
        Pieces.Add(new Piece { IsCircle = false, Start = start, Count = local.Length });
    }
}

/// <summary>
/// The 2D physics world over Aether.Physics2D. Each fixed step:
/// <list type="number">
/// <item>bodies and colliders that were enabled, disabled, destroyed or moved to another parent
/// join, leave or change body;</item>
/// <item>shapes whose settings or world scale changed are updated in place;</item>
/// <item>every body whose transform was moved by code since the last step (directly or through a
/// parent) goes to the transform's world pose: when most moved by one translation (the scrolling
/// cave), the broad phase is shifted once for them and the rest are put back (see "the shared
/// scroll"), else each is teleported;</item>
/// <item>the library steps (zero world gravity, sleeping off);</item>
/// <item>each moving body writes its pose back to its transform (local values under its parent).</item>
/// </list>
/// Begin-contacts are queued while the library steps (its world is locked in callbacks) and
/// delivered by <see cref="DeliverContacts"/> afterwards, once per collider pair.
/// </summary>
internal static class PhysicsWorld
{
    internal readonly struct PendingContact
    {
        public readonly Collider2D A, B;
        public PendingContact(Collider2D a, Collider2D b) { A = a; B = b; }
    }

    /// <summary>One game's simulation.</summary>
    internal sealed class State
    {
        public World? _world;
        public bool ConvexPartition = true;
        public readonly List<Rigidbody2D> _bodies = new();
        public readonly List<Rigidbody2D> _leavingBodies = new();
        public readonly List<Collider2D> _colliders = new();
        public readonly List<Collider2D> _leavingColliders = new();
        public readonly List<PendingContact> _pending = new();
        /// <summary>Touching fixture pairs per collider pair, so a polygon cut into pieces begins once.</summary>
        // Given the runtime's comparer, so it is made with the world, not at the first touch that ends in play.
        public readonly Dictionary<long, int> _touching = new(EqualityComparer<long>.Default);
        /// <summary>Collider pairs whose last touching pieces parted during the library's current step: a
        /// piece of the pair that begins later in the same step carries the touch on (the library reports a
        /// step's ends and begins in the order of its contact list, which says nothing about which came first).</summary>
        public readonly List<long> _partedThisStep = new();
        public bool _libraryStepping;
        /// <summary>Set by a scene's load: the next step grows the library's buffers first.</summary>
        public bool _growPending;
        /// <summary>Colliders holding a parked body: one destroyed while switched off (never woken, so
        /// no destroy hook of its own runs) has its body taken out of the world by the next step.</summary>
        public readonly List<Collider2D> _parkedColliders = new();
        public int _parkedSweptAt = -1;
        /// <summary>Bodies switched on again in this step, whose touches the library looks for before it steps.</summary>
        public readonly List<SimBody> _backFromParking = new();
        /// <summary>Colliders whose fixtures wait on a switched-off rigidbody's body.</summary>
        public readonly List<Collider2D> _parkedOnBodies = new();
        /// <summary>Rigidbodies' bodies taken back from parking in this step, switched on as their colliders attach.</summary>
        public readonly List<SimBody> _reviving = new();
        public readonly List<long> _scratchKeys = new();
        public readonly List<Collision2D> _collisionPool = new();
        public readonly ShapeBuilder _builder = new();
        public readonly Vertices _vertices = new(PolygonSplitter.MaxPieceVertices);
        public bool _membershipChanged;
        public int MembershipChanges;
        /// <summary>Bodies whose transforms code moved since the last step, gathered before any is moved.</summary>
        public readonly List<SimBody> _movers = new();
        /// <summary>Off: every moved body is teleported on its own (the way to compare against).</summary>
        public bool ShiftScrolls = true;
        /// <summary>Steps that moved the broad phase once for a shared scroll (a diagnostic for tests).</summary>
        public int ShiftedSteps;
        public int _shiftStamp;
        public Body? _reachBody;
        public bool _reachCrowded;
        /// <summary>Shapes reshaped in place on their own still bodies this step: their new boxes look for partners once, after all of them.</summary>
        public bool _reshapedStill;
        public System.Numerics.Vector2 gravity = new(0f, -9.81f);
    }

    static readonly BeginContactDelegate _onBegin = OnBeginContact;
    static readonly EndContactDelegate _onEnd = OnEndContact;
    static readonly PreSolveDelegate _onPreSolve = OnPreSolve;

    internal static State S => EngineContext.Current.Physics;
    static World? _world { get => S._world; set => S._world = value; }
    static List<Rigidbody2D> _bodies => S._bodies;
    static List<Rigidbody2D> _leavingBodies => S._leavingBodies;
    static List<Collider2D> _colliders => S._colliders;
    static List<Collider2D> _leavingColliders => S._leavingColliders;
    static List<PendingContact> _pending => S._pending;
    static Dictionary<long, int> _touching => S._touching;
    static List<long> _scratchKeys => S._scratchKeys;
    static List<Collision2D> _collisionPool => S._collisionPool;
    static ShapeBuilder _builder => S._builder;
    static Vertices _vertices => S._vertices;
    static bool _membershipChanged { get => S._membershipChanged; set => S._membershipChanged = value; }

    /// <summary>How many times bodies or colliders joined or left the simulation (for tests of what allocates when).</summary>
    internal static int MembershipChanges { get => S.MembershipChanges; private set => S.MembershipChanges = value; }

    public static AVector2 ToAether(NVector2 v) => new(v.X, v.Y);
    public static NVector2 ToNumerics(AVector2 v) => new(v.X, v.Y);

    /// <summary>The library's world, made on first use (tests may look at it).</summary>
    internal static World World
    {
        get
        {
            if (_world == null)
            {
                // Sleeping bodies miss colliders teleported onto them, and the game has no gravity.
                Settings.AllowSleep = false;
                // The library's time-of-impact and sensor overlap tests allocate on every step for
                // each nearby pair. Our bodies move well under a unit per step, so continuous
                // collision is not needed, and triggers are plain fixtures whose touches are
                // switched off before the solver (see OnPreSolve), never library sensors.
                Settings.ContinuousPhysics = false;
                _world = new World(AVector2.Zero);
                _world.ContactManager.BeginContact = _onBegin;
                _world.ContactManager.EndContact = _onEnd;
                _world.ContactManager.PreSolve = _onPreSolve;
            }
            return _world;
        }
    }

    internal static int BodyCount => _world?.BodyList.Count ?? 0;

    // ---- membership (from OnEnable / OnDisable; applied at the next step) ----

    public static void Register(Rigidbody2D rb)
    {
        if (rb._registered) return;
        rb._registered = true;
        _bodies.Add(rb);
        _membershipChanged = true;
    }

    public static void Unregister(Rigidbody2D rb)
    {
        if (!rb._registered) return;
        rb._registered = false;
        _bodies.RemoveSame(rb);
        _leavingBodies.Add(rb);
        _membershipChanged = true;
    }

    public static void Register(Collider2D c)
    {
        if (c._registered) return;
        c._registered = true;
        _colliders.Add(c);
        _membershipChanged = true;
    }

    public static void Unregister(Collider2D c)
    {
        if (!c._registered) return;
        c._registered = false;
        _colliders.RemoveSame(c);
        _leavingColliders.Add(c);
        _membershipChanged = true;
    }

    public static void OnBodySettingsChanged(Rigidbody2D rb)
    {
        if (rb._sim != null) ApplySettings(rb, rb._sim.Body);
    }

    /// <summary>The nearest Rigidbody2D on the collider's object or a parent (enabled or not).</summary>
    static Rigidbody2D? NearestBody(Collider2D c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    public static Rigidbody2D? FindBodyFor(Collider2D c) => NearestBody(c);

    // ---- the step ----

    public static void Step(float dt) => Step(dt, null);

    /// <summary>One step; with a <paramref name="profile"/>, its parts' times go to their phases.</summary>
    public static void Step(float dt, Engine.Hosting.FrameProfile? profile)
    {
        var world = World;
        var ctx = EngineContext.Current;
        var st = ctx.Physics;
        if (st._membershipChanged) { st.MembershipChanges++; ApplyMembership(); }

        // Colliders may have changed body through a parent change, and shapes may need updating.
        var colliders = st._colliders;
        var bodies = st._bodies;
        int structure = ctx.Runtime.StructureVersion;
        if (st._parkedColliders.Count > 0 && st._parkedSweptAt != structure)
        {
            // something was destroyed or moved in the hierarchy since the last look
            st._parkedSweptAt = structure;
            var parked = st._parkedColliders;
            for (int i = parked.Count - 1; i >= 0; i--)
                if (parked[i].IsDestroyed) DropParked(parked[i]);
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // the walk up to the nearest body is kept until a component or a parent changes somewhere
            if (c._nearestStamp != structure) { c._nearestBody = NearestBody(c); c._nearestStamp = structure; }
            var want = c._nearestBody;
            bool attachedRight;
            if (want == null) attachedRight = c._ownsSim && c._sim != null;
            else if (!want._registered || want._sim == null) attachedRight = c._sim == null; // its body is out, so is it
            else attachedRight = !c._ownsSim && c._sim == want._sim;
            if (!attachedRight) { Detach(c); Attach(c, want); }
            else if (c._sim != null) RefreshShape(c, st);
        }
        if (st._reshapedStill)
        {
            // the pulsing pickups' new boxes, all in one look instead of one per pickup
            st._reshapedStill = false;
            FindNewContacts(world.ContactManager);
        }
        if (st._reviving.Count > 0)
        {
            // bodies back whose colliders took nothing back (none on, or they went elsewhere)
            for (int i = 0; i < st._reviving.Count; i++)
                if (st._reviving[i].Rigidbody is { } rb && rb._sim == st._reviving[i]) SwitchOn(st._reviving[i]);
            st._reviving.Clear();
        }
        if (st._growPending) { st._growPending = false; GrowLibraryBuffers(); }
        profile?.Mark(Engine.Hosting.FrameProfile.Phase.PhysicsMembership);

        // Bodies whose transforms were moved by code go where the transforms are; apply gravity.
        bool gather = st.ShiftScrolls;
        var movers = st._movers;
        movers.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var sim = rb._sim;
            if (sim == null) continue;
            if (sim.MassDirty) { sim.MassDirty = false; ApplySettings(rb, sim.Body); }
            if (gather) Gather(sim, movers); else SyncPose(sim);
            if (rb.gravityScale != 0 && rb.bodyType == RigidbodyType2D.Dynamic)
                sim.Body.LinearVelocity += ToAether(Physics2D.gravity * (rb.gravityScale * dt));
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c._ownsSim && c._sim != null)
            {
                if (gather) Gather(c._sim, movers); else SyncPose(c._sim);
            }
        }
        if (movers.Count > 0) MoveGathered(world, st, movers);

        if (st._backFromParking.Count > 0)
        {
            var back = st._backFromParking;
            for (int i = 0; i < back.Count; i++)
            {
                var body = back[i].Body;
                if (body.World == null || !body.Enabled) continue;
                // Where it is: no move, only the library's look for new touches (a no-op when a teleport made it already).
                var pos = body.Position;
                body.SetTransform(ref pos, body.Rotation);
                back[i].Roomy = false;
            }
            back.Clear();
        }
        profile?.Mark(Engine.Hosting.FrameProfile.Phase.PhysicsTeleport);

        st._partedThisStep.Clear();
        st._libraryStepping = true;
        try { world.Step(dt); }
        finally { st._libraryStepping = false; }
        profile?.Mark(Engine.Hosting.FrameProfile.Phase.PhysicsSolve);

        // Moving bodies write their pose back as local values under their parents.
        for (int i = 0; i < bodies.Count; i++)
        {
            var sim = bodies[i]._sim;
            if (sim == null || sim.Body.BodyType == BodyType.Static) continue;
            var pos = sim.Body.Position;
            float angle = sim.Body.Rotation;
            if (pos == sim.LastPosition && angle == sim.LastAngle) continue;
            var t = sim.Anchor;
            if (pos != sim.LastPosition) t.position = new NVector3(pos.X, pos.Y, t.position.Z);
            if (angle != sim.LastAngle) t.rotationZ = angle * Mathf.Rad2Deg;
            sim.LastPosition = pos;
            sim.LastAngle = angle;
            sim.Version = t.WorldVersion;
        }
        profile?.Mark(Engine.Hosting.FrameProfile.Phase.PhysicsWriteBack);
    }

    static void SyncPose(SimBody sim)
    {
        var t = sim.Anchor;
        int version = t.WorldVersion;
        if (version == sim.Version) return;
        var p = t.position;
        var pos = new AVector2(p.X, p.Y);
        float angle = t.rotationZ * Mathf.Deg2Rad;
        StretchAlongMove(sim.Body, pos, angle);
        sim.Body.SetTransform(ref pos, angle);
        sim.LastPosition = pos;
        sim.LastAngle = angle;
        sim.Version = version;
        sim.Drift = 0;
        sim.Roomy = false;
    }

    // ---- the shared scroll ----
    //
    // The cave scrolls: every frame moves all its pieces (and what rides on them) by one translation,
    // and a teleport per piece would recompute and move every broad-phase box it has. Instead the
    // broad-phase tree is shifted once by that translation, the bodies that made it get their exact
    // new poses (the narrow phase reads poses, never boxes), and only the few others have their boxes
    // put back where their shapes are: the saucer, pieces that stayed, one that jumped. A shifted body's
    // boxes may slide from its shapes by a rounding error each step (its own move differs from the
    // shared one in the last bits, and the tree's shift rounds); that slide is summed, and the boxes are
    // checked against the shapes again before it reaches a tenth of a millimetre, far inside the
    // library's 0.1 margin.

    /// <summary>A shifted body's own move may differ from the shared one by this much (rounding only).</summary>
    const float ShiftTolerance = 1e-4f;
    /// <summary>Summed slide of a body's boxes from its shapes before they are checked again.</summary>
    const float DriftLimit = 1e-4f;
    /// <summary>The tree's boxes lie within this of a body's origin (for the rounding of their shift).</summary>
    const float BoxReach = 64f;
    /// <summary>Steps of scroll a still body's boxes are first stretched over when put back; doubled at each
    /// put-back while nothing moving is near it (a parked ledge far off), back to this when something is.</summary>
    internal const float StillReachFirst = 32f;
    const float StillReachMost = 4096f;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_xf")]
    static extern ref ATransform PoseOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    static extern ref Sweep SweepOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    static extern void FindNewContacts(ContactManager manager);

    /// <summary>Notes a body whose transform code moved since the last step, and where it is to go.</summary>
    static void Gather(SimBody sim, List<SimBody> movers)
    {
        var t = sim.Anchor;
        int version = t.WorldVersion;
        if (version == sim.Version) return;
        sim.TargetVersion = version;
        var p = t.position;
        sim.TargetPosition = new AVector2(p.X, p.Y);
        sim.TargetAngle = t.rotationZ * Mathf.Deg2Rad;
        sim.Move = sim.TargetPosition - PoseOf(sim.Body).p;
        sim.Weight = ShiftWeight(sim);
        movers.Add(sim);
    }

    /// <summary>Its broad-phase boxes, or 0 when the shared scroll cannot carry it (off, turned, or no shapes).</summary>
    static int ShiftWeight(SimBody sim)
    {
        var body = sim.Body;
        if (!body.Enabled || sim.TargetAngle != body.Rotation) return 0;
        // Our pieces are circles and convex polygons, one box each, on every fixture of a body that is on.
        return body.FixtureList.Count;
    }

    static bool Near(AVector2 a, AVector2 b) => MathF.Abs(a.X - b.X) <= ShiftTolerance && MathF.Abs(a.Y - b.Y) <= ShiftTolerance;

    static void MoveGathered(World world, State st, List<SimBody> movers)
    {
        // The translation most moved boxes moved by (a vote weighted by boxes).
        AVector2 shared = default;
        int votes = 0;
        for (int i = 0; i < movers.Count; i++)
        {
            var m = movers[i];
            int w = m.Weight;
            if (w == 0 || m.Move == AVector2.Zero) continue;
            if (votes <= 0) { shared = m.Move; votes = w; }
            else votes += Near(m.Move, shared) ? w : -w;
        }
        int carried = 0;
        if (votes > 0)
            for (int i = 0; i < movers.Count; i++)
            {
                var m = movers[i];
                if (m.Weight > 0 && Near(m.Move, shared)) carried += m.Weight;
            }
        var broadPhase = world.ContactManager.BroadPhase;
        // Carrying a box costs nothing and putting one back about a third of a teleport: the shift pays
        // while it carries at least half as many boxes as it must put back.
        if (carried < 8 || carried * 2 < broadPhase.ProxyCount - carried)
        {
            for (int i = 0; i < movers.Count; i++) SyncPose(movers[i]);
            return;
        }

        st.ShiftedSteps++;
        int stamp = ++st._shiftStamp;
        broadPhase.ShiftOrigin(-shared); // the library subtracts the new origin: every box moves by the shared translation
        float sharedReach = MathF.Max(MathF.Abs(shared.X), MathF.Abs(shared.Y)) + BoxReach;
        for (int i = 0; i < movers.Count; i++)
        {
            var m = movers[i];
            if (m.Weight == 0 || !Near(m.Move, shared)) continue;
            var body = m.Body;
            var carriedTo = PoseOf(body).p + shared;
            var pos = m.TargetPosition;
            Place(body, pos);
            float slip = MathF.Max(MathF.Abs(pos.X - carriedTo.X), MathF.Abs(pos.Y - carriedTo.Y));
            // each bound of each box rounds by at most half a unit in the last place of its coordinate
            float rounding = (MathF.Max(MathF.Abs(pos.X), MathF.Abs(pos.Y)) + sharedReach) * 1.2e-7f;
            m.Drift += slip + rounding;
            if (m.Drift > DriftLimit) { FitBoxes(body, broadPhase, AVector2.Zero); m.Drift = 0; }
            m.ShiftedAt = stamp;
            Settle(m);
        }
        // Those code moved some other way go where their transforms are, from where the tree now has their
        // boxes: a bobbing coin's boxes follow its small move on, a frame recycled ahead or a turned body
        // is teleported.
        for (int i = 0; i < movers.Count; i++)
        {
            var m = movers[i];
            if (m.ShiftedAt == stamp) continue;
            var body = m.Body;
            var pos = m.TargetPosition;
            var rest = pos - (PoseOf(body).p + shared);
            if (body.Enabled && m.TargetAngle == body.Rotation && rest.LengthSquared() <= Settings.MaxTranslationSquared)
            {
                Place(body, pos);
                FitBoxes(body, broadPhase, rest);
            }
            else
            {
                StretchAlongMove(body, pos, m.TargetAngle, shared);
                body.SetTransformIgnoreContacts(ref pos, m.TargetAngle);
            }
            m.ShiftedAt = stamp;
            m.Drift = 0;
            Settle(m);
        }
        // Every other body in the simulation had its boxes carried too: back over its shapes, which stayed.
        // A collider's own body stays put (a lip, a parked ledge): its boxes, stretched along the scroll,
        // are put back only once they have slid as far as they can.
        var back = -shared;
        bool jump = back.LengthSquared() > Settings.MaxTranslationSquared;
        foreach (var body in world.BodyList)
        {
            if (!body.Enabled || body.FixtureList.Count == 0) continue;
            var sim = SimOf(body);
            if (sim != null && sim.ShiftedAt == stamp) continue;
            if (sim == null || sim.Rigidbody != null) FitBoxes(body, broadPhase, jump ? AVector2.Zero : back);
            else if (!sim.Roomy || !StillFits(sim, shared)) FitStill(sim, broadPhase, jump ? AVector2.Zero : back);
        }
        // Boxes that left their places pair up with what they now overlap, as the teleports' own look would have.
        FindNewContacts(world.ContactManager);
    }

    /// <summary>Puts a body exactly at a position, as a teleport would, at its angle, leaving its boxes where they are.</summary>
    static void Place(Body body, AVector2 pos)
    {
        ref var xf = ref PoseOf(body);
        xf.p = pos;
        ref var sweep = ref SweepOf(body);
        sweep.C = ATransform.Multiply(ref sweep.LocalCenter, ref xf);
        sweep.C0 = sweep.C;
        sweep.A0 = sweep.A;
    }

    /// <summary>The body and its transform agree again.</summary>
    static void Settle(SimBody m)
    {
        m.Roomy = false;
        m.LastPosition = m.TargetPosition;
        m.LastAngle = m.TargetAngle;
        m.Version = m.TargetVersion;
    }

    /// <summary>Our body record of a library body (null for one we did not make).</summary>
    static SimBody? SimOf(Body body)
    {
        var sim = body.Tag switch
        {
            Rigidbody2D rb => rb._sim,
            Collider2D c => c._sim,
            _ => null,
        };
        return sim != null && sim.Body == body ? sim : null;
    }

    /// <summary>Slides a still body's boxes with the tree's shift: true while they still hold its shapes.</summary>
    static bool StillFits(SimBody sim, AVector2 shift)
    {
        sim.Slid += shift;
        var p = PoseOf(sim.Body).p;
        float reach = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) + MathF.Max(MathF.Abs(sim.Slid.X), MathF.Abs(sim.Slid.Y)) + BoxReach;
        sim.Fuzz += reach * 1.2e-7f;
        return sim.Slid.X + sim.Fuzz <= sim.RoomUp.X && sim.Fuzz - sim.Slid.X <= sim.RoomDown.X
            && sim.Slid.Y + sim.Fuzz <= sim.RoomUp.Y && sim.Fuzz - sim.Slid.Y <= sim.RoomDown.Y;
    }

    /// <summary>Puts a still body's boxes back over its shapes, stretched along <paramref name="back"/> (its
    /// move relative to the tree each step), and measures how far they may slide from there.</summary>
    static void FitStill(SimBody sim, IBroadPhase broadPhase, AVector2 back)
    {
        var body = sim.Body;
        var motion = back * (sim.StillReach * 0.5f); // the library stretches a box by twice the move it is told of
        body.GetTransform(out var xf);
        var up = new AVector2(float.MaxValue);
        var down = new AVector2(float.MaxValue);
        var fixtures = body.FixtureList;
        for (int i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            var proxies = f.Proxies;
            for (int k = 0; k < f.ProxyCount; k++)
            {
                f.Shape.ComputeAABB(out var box, ref xf, proxies[k].ChildIndex);
                broadPhase.MoveProxy(proxies[k].ProxyId, ref box, motion);
                broadPhase.GetFatAABB(proxies[k].ProxyId, out var fat);
                up = new AVector2(MathF.Min(up.X, box.LowerBound.X - fat.LowerBound.X), MathF.Min(up.Y, box.LowerBound.Y - fat.LowerBound.Y));
                down = new AVector2(MathF.Min(down.X, fat.UpperBound.X - box.UpperBound.X), MathF.Min(down.Y, fat.UpperBound.Y - box.UpperBound.Y));
            }
        }
        sim.RoomUp = up;
        sim.RoomDown = down;
        sim.Slid = AVector2.Zero;
        sim.Fuzz = 0;
        sim.Roomy = true;
        // A long box costs where other boxes come and go (each of their looks for partners meets it),
        // nothing among still scenery: it grows only while it meets nothing else.
        var st = S;
        st._reachBody = body;
        st._reachCrowded = false;
        for (int i = 0; i < fixtures.Count && !st._reachCrowded; i++)
        {
            var f = fixtures[i];
            for (int k = 0; k < f.ProxyCount && !st._reachCrowded; k++)
            {
                broadPhase.GetFatAABB(f.Proxies[k].ProxyId, out var fat);
                broadPhase.Query(_onReachQuery, ref fat);
            }
        }
        st._reachBody = null;
        sim.StillReach = st._reachCrowded ? StillReachFirst : MathF.Min(sim.StillReach * 2, StillReachMost);
    }

    static readonly BroadPhaseQueryCallback _onReachQuery = OnReachQuery;

    /// <summary>Notes a box of another body that is not still scenery with room to spare.</summary>
    static bool OnReachQuery(int proxyId)
    {
        var st = S;
        var other = st._world!.ContactManager.BroadPhase.GetProxy(proxyId).Fixture.Body;
        if (other == st._reachBody) return true;
        if (SimOf(other) is { Rigidbody: null, Roomy: true }) return true;
        st._reachCrowded = true;
        return false;
    }

    /// <summary>
    /// Checks each of the body's boxes against its shape where it is, as the library does for a moved body:
    /// one that still holds it stays, one that does not is made again around it (stretched along
    /// <paramref name="motion"/>, its move relative to the tree) and looks for new partners.
    /// </summary>
    static void FitBoxes(Body body, IBroadPhase broadPhase, AVector2 motion)
    {
        body.GetTransform(out var xf);
        var fixtures = body.FixtureList;
        for (int i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            var proxies = f.Proxies;
            for (int k = 0; k < f.ProxyCount; k++)
            {
                f.Shape.ComputeAABB(out var box, ref xf, proxies[k].ChildIndex);
                broadPhase.MoveProxy(proxies[k].ProxyId, ref box, motion);
            }
        }
    }

    /// <summary>
    /// A teleport moves a body's shapes in the broad phase as if they had jumped: their boxes get only
    /// the library's small margin, so a cave scrolling more than that margin a step is taken out of the
    /// tree and put back every step, every piece of it. A body within one step's reach of its old pose
    /// (the farthest the solver itself moves a body in a step) has its boxes swept from the old pose to
    /// the new first, the way the library moves the bodies it steps: stretched ahead along the motion,
    /// they are put back every few steps. The teleport after it then finds them inside their boxes.
    /// </summary>
    static void StretchAlongMove(Body body, AVector2 pos, float angle)
    {
        body.GetTransform(out var from);
        StretchAlongMove(body, ref from, pos, angle);
    }

    /// <summary>The same, for a body whose boxes the tree carried by <paramref name="carried"/> this step.</summary>
    static void StretchAlongMove(Body body, AVector2 pos, float angle, AVector2 carried)
    {
        body.GetTransform(out var from);
        from.p += carried;
        StretchAlongMove(body, ref from, pos, angle);
    }

    static void StretchAlongMove(Body body, ref ATransform from, AVector2 pos, float angle)
    {
        var fixtures = body.FixtureList;
        if (fixtures.Count == 0) return;
        var displacement = pos - from.p;
        if (displacement.LengthSquared() > Settings.MaxTranslationSquared) return;
        var to = new ATransform(pos, angle);
        var broadPhase = body.World.ContactManager.BroadPhase;
        for (int i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            var proxies = f.Proxies;
            for (int k = 0; k < f.ProxyCount; k++)
            {
                int child = proxies[k].ChildIndex;
                f.Shape.ComputeAABB(out var a, ref from, child);
                f.Shape.ComputeAABB(out var b, ref to, child);
                var swept = new AABB();
                swept.Combine(ref a, ref b);
                broadPhase.MoveProxy(proxies[k].ProxyId, ref swept, displacement);
            }
        }
    }

    static void ApplyMembership()
    {
        _membershipChanged = false;
        var world = World;

        for (int i = 0; i < _leavingColliders.Count; i++)
        {
            var c = _leavingColliders[i];
            if (!c._registered) Detach(c);
        }
        _leavingColliders.Clear();

        for (int i = 0; i < _leavingBodies.Count; i++)
        {
            var rb = _leavingBodies[i];
            if (rb._registered || rb._sim == null) continue;
            var sim = rb._sim;
            rb.StoredVelocity = ToNumerics(sim.Body.LinearVelocity);
            rb.StoredAngularVelocity = sim.Body.AngularVelocity * Mathf.Rad2Deg;
            // Its colliders leave with it; they come back when the body does.
            if (!rb.IsDestroyed) sim.Body.Enabled = false; // its touches end as they would with the body gone
            for (int k = 0; k < _colliders.Count; k++)
                if (_colliders[k]._sim == sim) Detach(_colliders[k]);
            if (rb.IsDestroyed) world.Remove(sim.Body);
            else rb._parked = sim;
            rb._sim = null;
        }
        _leavingBodies.Clear();

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb._sim != null) continue;
            var t = rb.transform;
            var p = t.position;
            if (rb._parked is { } parked && parked.Body.World != null)
            {
                // Its body again, at the transform's pose; its colliders take their fixtures back as they attach.
                rb._parked = null;
                var back = parked.Body;
                var at = new AVector2(p.X, p.Y);
                back.SetTransformIgnoreContacts(ref at, t.rotationZ * Mathf.Deg2Rad);
                // Fixtures of colliders that stay off (or are gone) leave it before it touches anything.
                var waiting = S._parkedOnBodies;
                for (int k = waiting.Count - 1; k >= 0; k--)
                {
                    var c = waiting[k];
                    if (c._parkedOn == parked && (!c._registered || c.IsDestroyed)) ReleaseParkedFixtures(c);
                }
                parked.Version = t.WorldVersion; parked.LastPosition = back.Position; parked.LastAngle = back.Rotation;
                rb._sim = parked;
                ApplySettings(rb, back);
                back.LinearVelocity = ToAether(rb.StoredVelocity);
                back.AngularVelocity = rb.StoredAngularVelocity * Mathf.Deg2Rad;
                // Switched on when its first collider takes its fixtures back, where a new body would get them.
                S._reviving.Add(parked);
                continue;
            }
            rb._parked = null;
            var body = world.CreateBody(new AVector2(p.X, p.Y), t.rotationZ * Mathf.Deg2Rad, ToAetherType(rb.bodyType));
            var sim = new SimBody(body, t, rb) { Version = t.WorldVersion, LastPosition = body.Position, LastAngle = body.Rotation };
            body.Tag = rb;
            rb._sim = sim;
            ApplySettings(rb, body);
            body.LinearVelocity = ToAether(rb.StoredVelocity);
            body.AngularVelocity = rb.StoredAngularVelocity * Mathf.Deg2Rad;
        }
    }

    static BodyType ToAetherType(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    static void ApplySettings(Rigidbody2D rb, Body body)
    {
        var type = ToAetherType(rb.bodyType);
        if (body.BodyType != type) body.BodyType = type;
        body.SleepingAllowed = false;
        body.IgnoreGravity = true;
        body.FixedRotation = rb.freezeRotation;
        if (type == BodyType.Dynamic)
        {
            body.ResetMassData();
            body.Mass = rb.mass;
        }
    }

    /// <summary>Puts a collider's fixtures on its body: <paramref name="rb"/>'s, or its own static one.</summary>
    static void Attach(Collider2D c, Rigidbody2D? rb)
    {
        SimBody sim;
        if (rb != null)
        {
            if (!rb._registered || rb._sim == null) return; // its body is out of the simulation
            DropParked(c);
            sim = rb._sim;
            c._ownsSim = false;
            if (c._parkedOn == sim)
            {
                // Back with its body: the fixtures it left there are its own again.
                c._parkedOn = null; S._parkedOnBodies.RemoveSame(c);
                SwitchOn(sim);
                c._sim = sim;
                sim.MassDirty = true;
                RefreshShape(c);
                return;
            }
            ReleaseParkedFixtures(c);
        }
        else if (c._parked is { } parked && parked.Body.World != null)
        {
            ReleaseParkedFixtures(c);
            // Its own body again, at the transform's pose, with the fixtures it had.
            c._parked = null; S._parkedColliders.RemoveSame(c);
            var t = c.transform;
            var p = t.position;
            var pos = new AVector2(p.X, p.Y);
            var body = parked.Body;
            body.SetTransformIgnoreContacts(ref pos, t.rotationZ * Mathf.Deg2Rad);
            body.Enabled = true;
            parked.Roomy = false;
            parked.Version = t.WorldVersion; parked.LastPosition = body.Position; parked.LastAngle = body.Rotation;
            c._sim = parked;
            c._ownsSim = true;
            // New fixtures would have the library look for their touches when it steps; these are found then too.
            S._backFromParking.Add(parked);
            RefreshShape(c);
            return;
        }
        else
        {
            ReleaseParkedFixtures(c);
            DropParked(c);
            var t = c.transform;
            var p = t.position;
            var body = World.CreateBody(new AVector2(p.X, p.Y), t.rotationZ * Mathf.Deg2Rad, BodyType.Static);
            body.SleepingAllowed = false;
            body.Tag = c;
            sim = new SimBody(body, t, null) { Version = t.WorldVersion, LastPosition = body.Position, LastAngle = body.Rotation };
            c._ownsSim = true;
        }
        c._sim = sim;
        c._shapeDirty = true;
        RefreshShape(c);
    }

    /// <summary>A rigidbody's body back from parking joins the simulation (once).</summary>
    static void SwitchOn(SimBody sim)
    {
        if (sim.Body.Enabled || sim.Body.World == null) return;
        sim.Body.Enabled = true;
        // New fixtures would have the library look for their touches when it steps; these are found then too.
        S._backFromParking.Add(sim);
    }

    static void Detach(Collider2D c)
    {
        var sim = c._sim;
        if (sim == null) return;
        bool parked = false;
        if (c._ownsSim)
        {
            if (sim.Body.World == null) { }
            else if (c.IsDestroyed) World.Remove(sim.Body);
            else
            {
                sim.Body.Enabled = false; // its touches end as they would with the body gone
                c._parked = sim; S._parkedColliders.Add(c);
                parked = true;
            }
        }
        else if (sim.Rigidbody is { } rb && rb._sim == sim && !rb._registered && !rb.IsDestroyed && !c.IsDestroyed && sim.Body.World != null)
        {
            // Its body leaves with it: the fixtures stay on it, switched off with it.
            sim.Body.Enabled = false;
            c._parkedOn = sim; S._parkedOnBodies.Add(c);
            parked = true;
        }
        else if (sim.Body.World != null)
        {
            for (int i = 0; i < c._fixtures.Count; i++) sim.Body.Remove(c._fixtures[i]);
            sim.MassDirty = true;
        }
        if (!parked) c._fixtures.Clear();
        c._sim = null;
        c._ownsSim = false;
        ForgetTouches(c);
    }

    /// <summary>
    /// In the loading frame: the static colliders switched off on their own in a part of the scene that
    /// is on (a pickup that shows later) get their body and fixtures now, parked, so their first showing
    /// in play makes none. Those under a part that is off (another theme's cave) wait for it.
    /// </summary>
    internal static void PrepareParked(Scene scene)
    {
        foreach (var go in scene._objects)
        {
            if (go.activeSelf || go.transform.parent is { } up && !up.gameObject.activeInHierarchy) continue;
            var comps = go._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Collider2D c || c._registered || c._sim != null || c._parked != null || c.IsDestroyed) continue;
                if (NearestBody(c) != null) continue;
                var t = c.transform;
                var p = t.position;
                var body = World.CreateBody(new AVector2(p.X, p.Y), t.rotationZ * Mathf.Deg2Rad, BodyType.Static);
                body.SleepingAllowed = false;
                body.Tag = c;
                body.Enabled = false;
                var sim = new SimBody(body, t, null) { Version = t.WorldVersion, LastPosition = body.Position, LastAngle = body.Rotation };
                c._sim = sim; c._ownsSim = true; c._shapeDirty = true;
                RefreshShape(c);
                c._sim = null; c._ownsSim = false;
                c._parked = sim; S._parkedColliders.Add(c);
            }
        }
        // The lists a step fills, sized for every collider and body of the scene at once.
        var st = S;
        int colliders = 0, bodies = 0;
        foreach (var go in scene._objects)
            foreach (var c in go._components)
            {
                if (c is Collider2D) colliders++;
                else if (c is Rigidbody2D) bodies++;
            }
        colliders += st._colliders.Count;
        bodies += st._bodies.Count;
        st._colliders.EnsureCapacity(colliders);
        st._leavingColliders.EnsureCapacity(colliders);
        st._bodies.EnsureCapacity(bodies);
        st._leavingBodies.EnsureCapacity(bodies);
        st._backFromParking.EnsureCapacity(colliders);
        st._movers.EnsureCapacity(colliders + bodies);
        st._parkedColliders.EnsureCapacity(colliders);
        st._parkedOnBodies.EnsureCapacity(colliders);
        st._reviving.EnsureCapacity(bodies);
        st._pending.EnsureCapacity(colliders);
        st._partedThisStep.EnsureCapacity(colliders);
        st._touching.EnsureCapacity(colliders);
        st._growPending = true;
    }

    /// <summary>
    /// The physics library grows its buffers (touch candidates, contacts, the solver's island) the first
    /// time a step needs more than before, so a busy moment of play would allocate. Once a scene is
    /// in, the first step makes the library meet a body that overlaps every shape there is, once: each
    /// buffer grows to hold a touch with every shape, more than play ever has at once, and the contacts
    /// it made go back to the library's pool when the body leaves, before anything is reported.
    /// </summary>
    static void GrowLibraryBuffers()
    {
        var world = World;
        var broadPhase = world.ContactManager.BroadPhase;
        AABB all = default;
        int shapes = 0;
        foreach (var body in world.BodyList)
        {
            if (!body.Enabled) continue;
            foreach (var f in body.FixtureList)
                for (int k = 0; k < f.ProxyCount; k++)
                {
                    broadPhase.GetFatAABB(f.Proxies[k].ProxyId, out var box);
                    if (shapes++ == 0) all = box; else all.Combine(ref box);
                }
        }
        if (shapes == 0) return;
        var center = all.Center;
        var extents = all.Extents;
        var probe = world.CreateBody(center, 0, BodyType.Dynamic);
        probe.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(extents.X + 1, extents.Y + 1), 1f));
        probe.SetTransform(center, 0); // the library pairs it with every shape now
        world.Island.Reset(world.BodyList.Count, world.ContactManager.ContactCount, world.JointList.Count, world.ContactManager);
        world.Remove(probe);
    }

    /// <summary>Removes a collider's parked body from the world (it joins a rigidbody, or is destroyed).</summary>
    static void DropParked(Collider2D c)
    {
        var parked = c._parked;
        if (parked == null) return;
        c._parked = null; S._parkedColliders.RemoveSame(c);
        c._fixtures.Clear();
        if (parked.Body.World != null && !parked.Body.World.IsLocked) World.Remove(parked.Body);
    }

    /// <summary>A destroyed collider's parked body leaves the world, and its fixtures waiting on a rigidbody's body leave that.</summary>
    public static void Forget(Collider2D c)
    {
        if (c._parked != null && !c._registered) DropParked(c);
        if (c._parkedOn != null && !c._registered) ReleaseParkedFixtures(c);
    }

    /// <summary>A rigidbody destroyed while switched off takes its parked body out of the world, with the fixtures waiting on it.</summary>
    public static void Forget(Rigidbody2D rb)
    {
        var parked = rb._parked;
        if (parked == null) return;
        rb._parked = null;
        var waiting = S._parkedOnBodies;
        for (int k = waiting.Count - 1; k >= 0; k--)
            if (waiting[k]._parkedOn == parked) { waiting[k]._parkedOn = null; waiting[k]._fixtures.Clear(); waiting.RemoveAt(k); }
        if (parked.Body.World != null && !parked.Body.World.IsLocked) World.Remove(parked.Body);
    }

    /// <summary>Takes a collider's fixtures off the switched-off body they waited on (it attaches elsewhere, stays off or is gone).</summary>
    static void ReleaseParkedFixtures(Collider2D c)
    {
        var on = c._parkedOn;
        if (on == null) return;
        c._parkedOn = null; S._parkedOnBodies.RemoveSame(c);
        if (on.Body.World != null && !on.Body.World.IsLocked)
        {
            for (int i = 0; i < c._fixtures.Count; i++) on.Body.Remove(c._fixtures[i]);
            on.MassDirty = true;
        }
        c._fixtures.Clear();
    }

    /// <summary>Drops the touch counts of a collider that left, so its next touch begins afresh.</summary>
    static void ForgetTouches(Collider2D c)
    {
        _scratchKeys.Clear();
        foreach (var kv in _touching)
        {
            int a = (int)(kv.Key >> 32), b = (int)(kv.Key & 0xffffffff);
            if (a == c._id || b == c._id) _scratchKeys.Add(kv.Key);
        }
        for (int i = 0; i < _scratchKeys.Count; i++) _touching.Remove(_scratchKeys[i]);
        _scratchKeys.Clear();
    }

    /// <summary>Which transforms between the collider and its body changed (their local versions).</summary>
    static int RelativeVersion(Collider2D c, Transform anchor)
    {
        int v = 17;
        for (var t = c.transform; t != null && t != anchor; t = t.parent) v = unchecked(v * 31 + t._version);
        return v;
    }

    /// <summary>Brings the fixtures in line with the collider's settings and world scale. Called by the step
    /// with its <paramref name="step"/> state: a shape reshaped in place on its own still body leaves the look
    /// for new partners of its boxes to the step (<see cref="State._reshapedStill"/>), which makes it once for all.</summary>
    static void RefreshShape(Collider2D c, State? step = null)
    {
        var sim = c._sim!;
        var scale = c.transform.lossyScale;
        int rel = c._ownsSim ? 0 : RelativeVersion(c, sim.Anchor);
        if (!c._shapeDirty && scale == c._builtScale && rel == c._builtRelativeVersion) return;
        c._shapeDirty = false;
        c._builtScale = scale;
        c._builtRelativeVersion = rel;
        sim.Roomy = false; // its boxes are made or moved again below

        // A circle at the origin of its own still body (a pulsing coin): the builder would put its centre
        // at the body's origin again and only its radius follows the scale.
        if (step != null && c._ownsSim && c is CircleCollider2D round && round.offset == NVector2.Zero
            && c._fixtures.Count == 1 && c._fixtures[0].Shape is CircleShape only)
        {
            float r = ShapeBuilder.CircleRadius(round.radius, scale);
            if (ShapeBuilder.HoldsCircle(r))
            {
                if (only.Radius != r) only.Radius = r;
                if (only.Position != AVector2.Zero) only.Position = AVector2.Zero; // its offset was just set back to none
                FitBoxes(sim.Body, step._world!.ContactManager.BroadPhase, AVector2.Zero);
                step._reshapedStill = true;
                return;
            }
        }

        _builder.Begin(c.transform, sim.Anchor, scale);
        c.BuildShape(_builder);
        var pieces = _builder.Pieces;
        var body = sim.Body;

        bool sameLayout = pieces.Count == c._fixtures.Count;
        for (int i = 0; sameLayout && i < pieces.Count; i++)
            sameLayout = pieces[i].IsCircle == (c._fixtures[i].Shape is CircleShape);

        if (sameLayout)
        {
            // In place: the fixtures and their touches stay, so a resized pickup does not begin again.
            for (int i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                if (piece.IsCircle)
                {
                    // each setter works the mass out again: only for what changed (a pulsing coin's radius)
                    var circle = (CircleShape)c._fixtures[i].Shape;
                    if (circle.Radius != piece.Radius) circle.Radius = piece.Radius;
                    if (circle.Position != piece.Center) circle.Position = piece.Center;
                }
                else
                {
                    ((PolygonShape)c._fixtures[i].Shape).Vertices = FillVertices(piece);
                }
            }
            // Refreshes the broad-phase boxes of the reshaped fixtures. A still body of its own is where the
            // teleport to its own pose would leave it: only its boxes change.
            if (step != null && c._ownsSim)
            {
                FitBoxes(body, step._world!.ContactManager.BroadPhase, AVector2.Zero);
                step._reshapedStill = true;
            }
            else body.SetTransform(body.Position, body.Rotation);
        }
        else
        {
            for (int i = 0; i < c._fixtures.Count; i++) body.Remove(c._fixtures[i]);
            c._fixtures.Clear();
            for (int i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                Shape shape = piece.IsCircle
                    ? new CircleShape(piece.Radius, 1f) { Position = piece.Center }
                    : new PolygonShape(FillVertices(piece), 1f);
                var f = body.CreateFixture(shape);
                f.Friction = 0.4f;
                f.Restitution = 0f;
                f.Tag = c;
                c._fixtures.Add(f);
            }
        }
        if (!c._ownsSim) sim.MassDirty = true;
    }

    static Vertices FillVertices(ShapeBuilder.Piece piece)
    {
        _vertices.Clear();
        for (int k = 0; k < piece.Count; k++) _vertices.Add(_builder.Points[piece.Start + k]);
        return _vertices;
    }

    // ---- contacts ----

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    static bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b)
        {
            long key = PairKey(a._id, b._id);
            ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(_touching, key, out _);
            count++;
            if (count == 1 && !S._partedThisStep.Contains(key)) _pending.Add(new PendingContact(a, b));
        }
        return true;
    }

    /// <summary>A pair with a trigger touches but never pushes: its contact sits out the solver.</summary>
    static void OnPreSolve(Contact contact, ref Manifold oldManifold)
    {
        if ((contact.FixtureA.Tag is Collider2D a && a.isTrigger) || (contact.FixtureB.Tag is Collider2D b && b.isTrigger))
            contact.Enabled = false;
    }

    static void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is Collider2D a && contact.FixtureB?.Tag is Collider2D b)
        {
            long key = PairKey(a._id, b._id);
            ref int count = ref CollectionsMarshal.GetValueRefOrNullRef(_touching, key);
            if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref count)) return;
            if (--count <= 0)
            {
                _touching.Remove(key);
                if (S._libraryStepping) S._partedThisStep.Add(key);
            }
        }
    }

    /// <summary>Calls the contact hooks of the pairs that began touching in the last step.</summary>
    public static void DeliverContacts()
    {
        if (_pending.Count == 0) return;
        InCreationOrder(_pending);
        int used = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var pair = _pending[i];
            var a = pair.A; var b = pair.B;
            // A callback earlier in this list may have switched one of them off.
            if (!a.isActiveAndEnabled || !b.isActiveAndEnabled) continue;
            var rbA = a._sim?.Rigidbody; var rbB = b._sim?.Rigidbody;
            if (a.isTrigger || b.isTrigger)
            {
                SendTrigger(a, rbA, b);
                SendTrigger(b, rbB, a);
            }
            else
            {
                var forA = NextCollision(ref used); forA.collider = b; forA.otherCollider = a; forA.rigidbody = rbB; forA.otherRigidbody = rbA;
                var forB = NextCollision(ref used); forB.collider = a; forB.otherCollider = b; forB.rigidbody = rbA; forB.otherRigidbody = rbB;
                SendCollision(a, rbA, forA);
                SendCollision(b, rbB, forB);
            }
        }
        _pending.Clear();
    }

    /// <summary>
    /// Puts a step's new touches in the order the colliders were made: pairs by their older collider,
    /// then by their younger, the older one of each pair first. The library reports touches in the
    /// order of its contact list, which follows how its broad-phase tree happened to pair the shapes;
    /// hooks that draw random numbers (a rock's bounce) would draw them in an order that any change
    /// in the tree's work reshuffles.
    /// </summary>
    static void InCreationOrder(List<PendingContact> pending)
    {
        var span = CollectionsMarshal.AsSpan(pending);
        for (int i = 0; i < span.Length; i++)
            if (span[i].A._id > span[i].B._id) span[i] = new PendingContact(span[i].B, span[i].A);
        for (int i = 1; i < span.Length; i++)
        {
            var item = span[i];
            int j = i - 1;
            while (j >= 0 && Later(span[j], item)) { span[j + 1] = span[j]; j--; }
            span[j + 1] = item;
        }

        static bool Later(in PendingContact x, in PendingContact y) =>
            x.A._id != y.A._id ? x.A._id > y.A._id : x.B._id > y.B._id;
    }

    static Collision2D NextCollision(ref int used)
    {
        if (used == _collisionPool.Count) _collisionPool.Add(new Collision2D());
        return _collisionPool[used++];
    }

    static void SendTrigger(Collider2D own, Rigidbody2D? rb, Collider2D other)
    {
        TriggerTo(own.gameObject, other);
        if (rb != null && rb.gameObject != own.gameObject) TriggerTo(rb.gameObject, other);
    }

    static void TriggerTo(GameObject go, Collider2D other)
    {
        var trace = EngineContext.Current.Profile;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            long t = trace?.TraceStart() ?? 0;
            try { b.OnTriggerEnter2D(other); } catch (Exception e) { Debug.LogError(e); }
            trace?.TraceEnd(b, t);
        }
    }

    static void SendCollision(Collider2D own, Rigidbody2D? rb, Collision2D collision)
    {
        CollisionTo(own.gameObject, collision);
        if (rb != null && rb.gameObject != own.gameObject) CollisionTo(rb.gameObject, collision);
    }

    static void CollisionTo(GameObject go, Collision2D collision)
    {
        var trace = EngineContext.Current.Profile;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            long t = trace?.TraceStart() ?? 0;
            try { b.OnCollisionEnter2D(collision); } catch (Exception e) { Debug.LogError(e); }
            trace?.TraceEnd(b, t);
        }
    }

    // ---- queries ----

    public static Bounds2D BoundsOf(Collider2D c)
    {
        var sim = c._sim;
        if (sim == null || c._fixtures.Count == 0)
        {
            var p = c.transform.position;
            return new Bounds2D(new NVector2(p.X, p.Y), NVector2.Zero);
        }
        sim.Body.GetTransform(out var xf);
        AABB total = default;
        for (int i = 0; i < c._fixtures.Count; i++)
        {
            c._fixtures[i].Shape.ComputeAABB(out var box, ref xf, 0);
            if (i == 0) total = box; else total.Combine(ref box);
        }
        var lo = ToNumerics(total.LowerBound); var hi = ToNumerics(total.UpperBound);
        return new Bounds2D((lo + hi) * 0.5f, hi - lo);
    }
}
