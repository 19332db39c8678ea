/*
 * Plays small scenes through a headless host and judges the physics by where bodies end up and
 * which contact callbacks were heard. Make builds each object from a collider, an optional body
 * and a ContactLog, and the logs of one test write to the same journal, so its entries and their
 * counts show who heard what. Journals are sorted where order is not the point. Later tests swap
 * the journal for plain counters, because they measure allocations, and read PhysicsWorld's body
 * count to see that switching objects off, destroying them or reloading the scene leaves nothing
 * behind.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Writes every contact its object receives to a shared journal as "receiver kind other".</summary>
internal sealed class ContactLog : MonoBehaviour
{
    /// <summary>
    /// Make replaces this list with the test's own, so that entries of different receivers land in
    /// one sequence.
    /// </summary>
    public List<string> Journal = new();
    /// <summary>
    /// Runs after the entry is written, so a callback that switches off or destroys its object does
    /// not lose the record of the touch.
    /// </summary>
    public Action<Collider2D>? OnTrigger;

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        Journal.Add($"{name} trigger {other.gameObject.name}");
        OnTrigger?.Invoke(other);
    }

    /// <summary>
    /// Adds the other object's tag, which trigger entries lack, for example "saucer collision
    /// wall:RockCollider".
    /// </summary>
    protected internal override void OnCollisionEnter2D(Collision2D collision) =>
        Journal.Add($"{name} collision {collision.gameObject.name}:{collision.gameObject.tag}");
}

/// <summary>Moves its transform by a fixed velocity every display frame (a scrolling frame).</summary>
internal sealed class Scroller : MonoBehaviour
{
    public Vector3 Velocity;
    /// <summary>
    /// Sets the transform and not a velocity, so children are carried along, and it does so per
    /// display frame, not per fixed step.
    /// </summary>
    protected internal override void Update() => transform.localPosition += Velocity * Time.deltaTime;
}

[Collection(MeasuredAlone.Name)]
public class PhysicsTests
{
    /// <summary>
    /// The position is local: under a parent it is an offset from that parent. Tag and place are
    /// set before the body and collider are added, so these start out where they belong. Without a
    /// body the collider is static and moves only when a transform moves it.
    /// </summary>
    static GameObject Make(string name, Vector2 at, Collider2D collider, List<string>? journal,
                           Rigidbody2D? body = null, string tag = "Untagged", Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.tag = tag;
        go.transform.localPosition = new Vector3(at, 0);
        if (body != null) go.AddComponent(body);
        go.AddComponent(collider);
        if (journal != null) go.AddComponent<ContactLog>().Journal = journal; // null: no journal (it allocates)
        return go;
    }

    static BoxCollider2D Box(float w, float h, bool trigger = false) => new() { size = new Vector2(w, h), isTrigger = trigger };
    static CircleCollider2D Circle(float r, bool trigger = false) => new() { radius = r, isTrigger = trigger };
    /// <summary>
    /// No gravity scale is given and the tests expect such bodies to fly straight, so they depend
    /// on the default being no gravity. Rotation is frozen so that an off-centre hit cannot turn
    /// them.
    /// </summary>
    static Rigidbody2D Moving(Vector2 v) => new() { velocity = v, freezeRotation = true };

    public enum Target { StaticSolid, StaticTrigger, DynamicTrigger }

    [Theory]
    // mover trigger?, target, expected kind, passes through?
    [InlineData(false, Target.StaticSolid, "collision", false)]
    [InlineData(false, Target.StaticTrigger, "trigger", true)]
    [InlineData(true, Target.StaticSolid, "trigger", true)]
    [InlineData(true, Target.DynamicTrigger, "trigger", true)]
    public void A_moving_body_reports_the_contact_on_both_objects_and_only_solid_pairs_stop_it(
        bool moverIsTrigger, Target target, string kind, bool passes)
    {
        var journal = new List<string>();
        GameObject saucer = null!;
        using var host = TestHost.WithScene(_ =>
        {
            // Unhindered, the saucer climbs 4.5 x 1.5 = 6.75, well past the limit of 5 used for
            // the passing cases.
            saucer = Make("saucer", new Vector2(0, 0), Circle(0.5f, moverIsTrigger), journal, Moving(new Vector2(0, 4.5f)), "Player");
            Make("wall", new Vector2(0, 3), Box(4, 1, target != Target.StaticSolid), journal,
                 target == Target.DynamicTrigger ? new Rigidbody2D() : null, "RockCollider");
        });

        host.Run(1.5f);

        string otherEnd = kind == "collision" ? ":RockCollider" : "";
        string mine = kind == "collision" ? ":Player" : "";
        // Exactly two entries: each side hears the touch once, and going on overlapping or resting
        // adds none.
        Assert.Equal(new[] { $"saucer {kind} wall{otherEnd}", $"wall {kind} saucer{mine}" }, journal.OrderBy(s => s).ToArray());
        float y = saucer.transform.position.Y;
        if (passes) Assert.True(y > 5f, $"the saucer should have passed through, it is at y {y}");
        else Assert.InRange(y, 1.9f, 2.05f); // resting against the wall's lower face (2.5) with its 0.5 radius
    }

    [Fact]
    public void A_solid_touch_reports_the_other_objects_tag_and_collider_to_each_side()
    {
        Collision2D? seenBySaucer = null;
        var journal = new List<string>();
        GameObject saucer = null!, floor = null!;
        using var host = TestHost.WithScene(_ =>
        {
            saucer = Make("saucer", new Vector2(0, 0), Circle(0.5f), journal, Moving(new Vector2(0, -4.5f)), "Player");
            floor = Make("floor", new Vector2(0, -3), Box(10, 1), journal, tag: "RockCollider");
            saucer.AddComponent<Grabber>().Got = c => seenBySaucer = c;
        });

        host.RunUntil(() => seenBySaucer != null, 2f);

        Assert.Equal("RockCollider", seenBySaucer!.gameObject.tag);
        // Seen from the receiver, collider is the other object's and otherCollider its own;
        // rigidbody is the other's too, hence null for a floor that has no body.
        Assert.Same(floor.GetComponent<BoxCollider2D>(), seenBySaucer.collider);
        Assert.Same(saucer.GetComponent<CircleCollider2D>(), seenBySaucer.otherCollider);
        Assert.Null(seenBySaucer.rigidbody);
        host.Run(0.5f);
        // Half a second of resting on the floor must not report the touch again.
        Assert.Equal(1, journal.Count(e => e.StartsWith("saucer")));
        Assert.True(MathF.Abs(saucer.GetComponent<Rigidbody2D>()!.velocity.Y) < 0.5f, "the floor should have stopped the saucer");
    }

    sealed class Grabber : MonoBehaviour
    {
        public Action<Collision2D>? Got;
        protected internal override void OnCollisionEnter2D(Collision2D collision) => Got?.Invoke(collision);
    }

    [Fact]
    public void A_static_collider_carried_by_its_parent_onto_a_resting_body_begins_a_contact()
    {
        var journal = new List<string>();
        GameObject saucer = null!;
        using var host = TestHost.WithScene(_ =>
        {
            saucer = Make("saucer", new Vector2(0, 0), Circle(0.5f), journal, new Rigidbody2D(), "Player");
            var frame = new GameObject("frame");
            frame.transform.localPosition = new Vector3(6, 0, 0);
            frame.AddComponent<Scroller>().Velocity = new Vector3(-3, 0, 0);
            // The rock has no body of its own. Only the parent's transform moves it, so the
            // physics has to follow that transform to notice the touch.
            Make("rock", new Vector2(0, 0), Box(1, 1, trigger: true), journal, tag: "Obstacles", parent: frame.transform);
        });

        // The rock starts at 6 and moves at 3 a second. After 1 s it is at 3 with its edge at 2.5,
        // clear of the saucer's 0.5; it touches when its centre reaches 1, about 1.67 s in.
        host.Run(1f);
        Assert.Empty(journal);
        host.Run(1.5f);

        Assert.Contains("saucer trigger rock", journal);
        Assert.Contains("rock trigger saucer", journal);
        Assert.Equal(new Vector3(0, 0, 0), saucer.transform.position); // a trigger never pushes
    }

    [Fact]
    public void An_inactive_collider_makes_no_contact_and_touches_again_at_its_new_place_when_back()
    {
        var journal = new List<string>();
        GameObject coin = null!;
        using var host = TestHost.WithScene(_ =>
        {
            Make("saucer", new Vector2(0, 0), Circle(0.5f), journal, new Rigidbody2D(), "Player");
            coin = Make("coin", new Vector2(0, 0), Circle(0.3f, trigger: true), journal);
            // Switched off while the scene is still being built, so no step ever sees it active on
            // top of the saucer.
            coin.SetActive(false);
        });

        host.Run(0.5f);
        Assert.Empty(journal);

        coin.transform.position = new Vector3(5, 0, 0);
        coin.SetActive(true);
        host.Run(0.5f);
        Assert.Empty(journal); // back where its transform now is, away from the saucer

        // Moved by its transform alone, without being switched off and on, which must be enough to
        // begin the touch.
        coin.transform.position = new Vector3(0.2f, 0, 0);
        host.Run(0.2f);
        Assert.Equal(new[] { "coin trigger saucer", "saucer trigger coin" }, journal.OrderBy(s => s).ToArray());
    }

    [Fact]
    public void An_inactive_body_keeps_still_and_returns_at_its_transform_with_its_velocity()
    {
        var journal = new List<string>();
        GameObject rock = null!;
        using var host = TestHost.WithScene(_ =>
        {
            rock = Make("rock", new Vector2(0, 0), Circle(0.5f), journal, Moving(new Vector2(1, 0)));
            Make("wall", new Vector2(3, 0), Box(1, 4), journal);
        });

        host.Run(0.5f);
        float x = rock.transform.position.X;
        Assert.InRange(x, 0.45f, 0.55f);
        rock.SetActive(false);
        // At 1 unit a second the rock would meet the wall at x = 2 well within these 3 s, so
        // standing still shows that it was not simulated.
        host.Run(3f);
        Assert.Equal(x, rock.transform.position.X); // out of the simulation: it did not reach the wall
        Assert.Empty(journal);

        rock.transform.position = new Vector3(-2, 1, 0);
        // The body has to take up the transform's new place, not the one it had when switched off.
        // From -2, a kept velocity of 1 brings it to -1 after a second, with Y unchanged.
        rock.SetActive(true);
        host.Run(1f);
        Assert.InRange(rock.transform.position.X, -1.05f, -0.95f);
        Assert.InRange(rock.transform.position.Y, 0.99f, 1.01f);
    }

    [Fact]
    public void A_callback_may_deactivate_and_destroy_objects_and_the_other_side_still_hears_of_the_touch()
    {
        var journal = new List<string>();
        GameObject rock = null!, other = null!;
        using var host = TestHost.WithScene(_ =>
        {
            Make("saucer", new Vector2(0, 0), Circle(0.5f), journal, Moving(new Vector2(3, 0)), "Player");
            rock = Make("rock", new Vector2(2, 0), Circle(0.5f, trigger: true), journal, new Rigidbody2D(), "Obstacles");
            other = Make("coin", new Vector2(2.2f, 0), Circle(0.3f, trigger: true), journal);
            rock.GetComponent<ContactLog>()!.OnTrigger = c =>
            {
                // The coin overlaps the rock from the start, so without this test its touch would
                // set off the callback before the saucer arrives.
                if (c.gameObject.name != "saucer") return;
                // Both changes happen while contacts are being delivered; the saucer must still
                // get its own callback for a rock that is already inactive.
                rock.SetActive(false);
                EngineObject.Destroy(other);
            };
        });

        host.Run(2f);

        Assert.Contains("rock trigger saucer", journal);
        Assert.Contains("saucer trigger rock", journal);
        Assert.True(other.IsDestroyed);
        Assert.DoesNotContain(host.Log, l => l.Level == LogLevel.Error);
        // the coin left the world and the rock's body waits switched off for it: the saucer simulates alone
        Assert.Equal(1, PhysicsWorld.World.BodyList.Count(b => b.Enabled));
        Assert.Equal(2, PhysicsWorld.BodyCount);
    }

    [Fact]
    public void A_drifting_body_under_a_scrolling_parent_writes_its_pose_back_as_local_values()
    {
        GameObject rock = null!, frame = null!;
        var journal = new List<string>();
        using var host = TestHost.WithScene(_ =>
        {
            frame = new GameObject("frame");
            frame.transform.localPosition = new Vector3(10, 0, 0);
            frame.AddComponent<Scroller>().Velocity = new Vector3(-2, 0, 0);
            rock = Make("rock", new Vector2(1, 2), Circle(0.5f, trigger: true), journal, Moving(new Vector2(0, 0.5f)), parent: frame.transform);
        });

        host.Run(2f);

        // The frame goes from 10 to 6 in 2 s while the rock keeps its local X of 1 and climbs
        // locally from 2 to 3. The body therefore moves with its parent as well as by its own
        // velocity, and the scroll is not counted a second time in the local value.
        var local = rock.transform.localPosition;
        Assert.InRange(local.X, 0.98f, 1.02f);
        Assert.InRange(local.Y, 2.95f, 3.05f);
        Assert.InRange(rock.transform.position.X, frame.transform.position.X + 0.98f, frame.transform.position.X + 1.02f);
        Assert.InRange(frame.transform.position.X, 5.9f, 6.1f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, -4.9f)] // half of g after one second
    public void Bodies_fall_only_by_their_gravity_scale(float gravityScale, float expectedY)
    {
        GameObject saucer = null!;
        var journal = new List<string>();
        using var host = TestHost.WithScene(_ =>
        {
            saucer = Make("saucer", new Vector2(0, 0), Circle(0.5f), journal, new Rigidbody2D { gravityScale = gravityScale });
        });

        host.Run(1f);

        // The margin is wider below: adding gravity to the velocity before moving, in steps of
        // 0.02 s, falls about 0.1 further in one second than the formula's 4.9.
        Assert.InRange(saucer.transform.position.Y, expectedY - 0.15f, expectedY + 0.01f);
        Assert.Equal(0f, saucer.transform.position.X);
    }

    /// <summary>
    /// A base 1 high with two arms up to 3, and between them a notch 2 wide, open at the top. Its
    /// convex hull is a plain 6 by 3 block, so a body that comes down to 1.5 in the notch proves
    /// the hull is not used.
    /// </summary>
    static readonly Vector2[] UShape =
    {
        new(-3, 0), new(3, 0), new(3, 3), new(1, 3), new(1, 1), new(-1, 1), new(-1, 3), new(-3, 3),
    };

    [Theory]
    [InlineData(0f, 1.5f)]  // into the notch, down to its bottom at 1
    [InlineData(2f, 3.5f)]  // onto an arm's top at 3
    [InlineData(-2f, 3.5f)]
    public void A_concave_polygon_stops_bodies_on_its_outline_not_its_hull(float x, float restY)
    {
        GameObject saucer = null!;
        var journal = new List<string>();
        using var host = TestHost.WithScene(_ =>
        {
            saucer = Make("saucer", new Vector2(x, 6), Circle(0.5f), journal, Moving(new Vector2(0, -3)), "Player");
            Make("floor", new Vector2(0, 0), new PolygonCollider2D { points = UShape }, journal, tag: "RockCollider");
        });

        host.Run(3f);

        Assert.InRange(saucer.transform.position.Y, restY - 0.05f, restY + 0.05f);
        // The outline is made of several convex pieces, yet the saucer must hear of the floor as
        // one object and only once.
        Assert.Equal(1, journal.Count(e => e == "saucer collision floor:RockCollider"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Touches_that_begin_in_the_same_step_are_heard_in_the_order_the_colliders_were_made(bool rightFirst)
    {
        var journal = new List<string>();
        using var host = TestHost.WithScene(_ =>
        {
            // Two rocks drifting onto one wall from both sides: they touch it in the same step.
            Make("wall", new Vector2(0, 0), Box(1, 4), null, tag: "RockCollider");
            // Only the order of creation changes between the two cases; the layout is symmetrical,
            // so neither rock can arrive first.
            foreach (var side in rightFirst ? new[] { 1f, -1f } : new[] { -1f, 1f })
                Make(side > 0 ? "right" : "left", new Vector2(2 * side, 0), Circle(0.4f, trigger: true), journal,
                     Moving(new Vector2(-2 * side, 0)), "Obstacles");
        });

        // Each rock touches when its centre is 0.9 from the middle, after 0.55 s. At 0.65 s the
        // centres are at 0.7 on either side, 1.4 apart, more than the 0.8 at which the rocks would
        // touch each other.
        host.Run(0.65f); // both on the wall, not yet on each other

        // Compared unsorted, since the order is what is tested; the wall keeps no journal, so only
        // the rocks' entries appear.
        Assert.Equal(rightFirst ? new[] { "right trigger wall", "left trigger wall" } : new[] { "left trigger wall", "right trigger wall" },
                     journal.ToArray());
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void A_body_moved_from_one_piece_of_a_concave_outline_to_another_in_one_step_goes_on_touching_it(float side)
    {
        // In the notch: on its bottom, near (not on) an arm's inner wall; then on the wall, off the bottom.
        var onBottom = new Vector3(0.65f * side, 1.1f, 0);
        // With a radius of 0.2, the first place reaches down to 0.9, into the bottom at 1, and
        // sideways to 0.85, short of the wall at 1. The second reaches sideways to 1.05, into the
        // wall, and down to 1.15, clear of the bottom.
        var onWall = new Vector3(0.85f * side, 1.35f, 0);
        var journal = new List<string>();
        GameObject pickup = null!;
        using var host = TestHost.WithScene(_ =>
        {
            Make("floor", new Vector2(0, 0), new PolygonCollider2D { points = UShape }, journal, tag: "RockCollider");
            pickup = Make("pickup", new Vector2(onBottom.X, onBottom.Y), Circle(0.2f, trigger: true), journal, new Rigidbody2D());
        });
        host.Run(0.2f);
        Assert.Equal(new[] { "floor trigger pickup", "pickup trigger floor" }, journal.OrderBy(s => s).ToArray());

        // Each hop leaves one piece and enters the other within one step.
        for (int hop = 0; hop < 6; hop++)
        {
            pickup.transform.position = hop % 2 == 0 ? onWall : onBottom;
            host.Run(0.1f);
        }
        // Still the one entry from before the hops: leaving one piece while entering another of
        // the same collider is neither an end nor a new beginning.
        Assert.Equal(1, journal.Count(e => e == "pickup trigger floor"));

        // Off the outline and back on is a new touch.
        pickup.transform.position = new Vector3(0, 2.5f, 0);
        // A step has to pass while the pickup is clear of the outline; otherwise it would go from
        // touching to touching and no second entry would come.
        host.Run(0.1f);
        pickup.transform.position = onWall;
        host.Run(0.1f);
        Assert.Equal(2, journal.Count(e => e == "pickup trigger floor"));
    }

    [Theory]
    // the block sits at local (0, 2) with a half-height of 0.5 local units; the saucer's radius is 0.5
    [InlineData("circle", 2f, 5.5f)]
    [InlineData("box", 2f, 5.5f)]
    [InlineData("polygon", 2f, 5.5f)]
    [InlineData("box", 0.5f, 1.75f)]
    public void Colliders_take_the_world_scale_of_their_transform(string shape, float parentScale, float restY)
    {
        GameObject saucer = null!;
        var journal = new List<string>();
        using var host = TestHost.WithScene(_ =>
        {
            var holder = new GameObject("holder");
            holder.transform.localScale = new Vector3(parentScale, parentScale, 1);
            Collider2D c = shape switch
            {
                "circle" => Circle(0.5f),
                "box" => Box(1, 1),
                _ => new PolygonCollider2D { points = new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) } },
            };
            Make("block", new Vector2(0, 2), c, journal, parent: holder.transform);
            // The saucer is not under the holder, so its own radius stays 0.5 in world units.
            saucer = Make("saucer", new Vector2(0, 8), Circle(0.5f), journal, Moving(new Vector2(0, -4)));
        });

        host.Run(3f);

        // The scale acts on both place and size. At 2 the block's centre is at 4 and its top at 5,
        // so the saucer rests at 5.5; at 0.5 they are 1 and 1.25, giving 1.75.
        Assert.InRange(saucer.transform.position.Y, restY - 0.06f, restY + 0.06f);
        var size = GameObject.Find("block")!.GetComponent<Collider2D>()!.bounds.size;
        Assert.InRange(size.X, parentScale - 0.03f, parentScale + 0.03f);
    }

    sealed class Grower : MonoBehaviour
    {
        /// <summary>
        /// Adds 1 to the scale each second, so the shape has to be refreshed frame after frame
        /// while it is touching something.
        /// </summary>
        protected internal override void Update() => transform.localScale += new Vector3(1, 1, 0) * Time.deltaTime;
    }

    [Fact]
    public void A_growing_trigger_reaches_further_without_beginning_again_with_what_it_already_touches()
    {
        var journal = new List<string>();
        using var host = TestHost.WithScene(_ =>
        {
            Make("saucer", new Vector2(0, 0), Circle(0.5f), journal, new Rigidbody2D(), "Player");
            Make("far", new Vector2(2.5f, 0), Circle(0.5f), journal, new Rigidbody2D());
            var pickup = Make("pickup", new Vector2(0, 0), Circle(0.5f, trigger: true), journal);
            pickup.AddComponent<Grower>();
        });

        // The radius is about 0.65 here, still far from the near edge of the other body at 2.
        host.Run(0.3f);
        Assert.Equal(new[] { "pickup trigger saucer", "saucer trigger pickup" }, journal.OrderBy(s => s).ToArray());

        host.Run(3f); // radius 0.5 x 4 by now: it reaches the far body at 2.5
        // The saucer has been inside the whole time, so however often the growing shape is
        // refreshed, its touch must not be reported anew.
        Assert.Equal(1, journal.Count(e => e == "saucer trigger pickup"));
        Assert.Equal(1, journal.Count(e => e == "far trigger pickup"));
    }

    /// <summary>Counts fixed steps; swells its circle five times over once told to, in a display frame's Update
    /// (its transform stays as it is, so only the shape's own refresh moves its box).</summary>
    sealed class Swell : MonoBehaviour
    {
        /// <summary>
        /// SwellAt and HeardAt hold values of Steps, with -1 for "not yet", so the delay between
        /// them can be read in fixed steps.
        /// </summary>
        public int Steps, SwellAt = -1, HeardAt = -1;
        public bool Now;
        protected internal override void FixedUpdate() => Steps++;
        protected internal override void Update()
        {
            if (!Now) return;
            // Cleared at once, so the circle swells a single time and SwellAt is not overwritten
            // by later frames.
            Now = false;
            GetComponent<CircleCollider2D>()!.radius = 2.5f;
            SwellAt = Steps;
        }
        /// <summary>
        /// Keeps the first touch only; a later one would hide a late or early start.
        /// </summary>
        protected internal override void OnTriggerEnter2D(Collider2D other) { if (HeardAt < 0) HeardAt = Steps; }
    }

    [Theory]
    [InlineData(1, 0)]   // a lone pickup
    [InlineData(6, 2)]   // the third of six swelling at once, each reaching its own body
    public void A_pickup_whose_circle_swells_over_a_body_in_one_frame_touches_it_in_the_next_step(int pickups, int watched)
    {
        var swells = new Swell[pickups];
        using var host = TestHost.WithScene(_ =>
        {
            for (int i = 0; i < pickups; i++)
            {
                // radius 0.5, then 2.5 over a body 2.5 away (0.5 of its own): far apart before, deep in after
                swells[i] = Make($"pickup{i}", new Vector2(10 * i, 0), Circle(0.5f, trigger: true), null).AddComponent<Swell>();
                // Pairs stand 10 apart: a swollen pickup reaches 2.5, its body ends at 3, and the
                // next pickup begins at 7.5, so each can meet only its own body.
                Make($"body{i}", new Vector2(10 * i + 2.5f, 0), Circle(0.5f), null, new Rigidbody2D());
            }
        });
        host.Run(0.2f);
        // Guards the setup: a touch before the swelling would make the step count meaningless.
        Assert.All(swells, s => Assert.Equal(-1, s.HeardAt));

        foreach (var s in swells) s.Now = true;
        host.Run(0.2f);

        var w = swells[watched];
        Assert.True(w.SwellAt >= 0, "the pickup did not swell");
        // FixedUpdate raises Steps before that step's contacts are delivered, so a difference of
        // one means the very next step and not one later.
        Assert.Equal(w.SwellAt + 1, w.HeardAt);
    }

    [Fact]
    public void A_collider_on_a_child_moves_with_the_parent_body_and_both_objects_hear_the_touch()
    {
        var journal = new List<string>();
        GameObject ship = null!;
        using var host = TestHost.WithScene(_ =>
        {
            ship = new GameObject("ship");
            // The ship has a body but no collider, and the hull a collider but no body, so the
            // hull has to be simulated as part of its parent's body.
            ship.AddComponent(Moving(new Vector2(3, 0)));
            ship.AddComponent<ContactLog>().Journal = journal;
            var hull = new GameObject("hull", ship.transform);
            hull.transform.localPosition = new Vector3(1, 0, 0);
            hull.AddComponent(Circle(0.5f));
            hull.AddComponent<ContactLog>().Journal = journal;
            Make("wall", new Vector2(5, 0), Box(1, 4), journal, tag: "RockCollider");
        });

        host.Run(2f);

        // The owner of the collider and the owner of the body both hear of the wall, while the
        // wall hears once and is told of the hull, whose collider it met.
        Assert.Equal(new[] { "hull collision wall:RockCollider", "ship collision wall:RockCollider", "wall collision hull:Untagged" },
                     journal.OrderBy(s => s).ToArray());
        Assert.InRange(ship.transform.position.X, 2.95f, 3.05f); // hull centre 1 ahead, resting at 4
        Assert.Same(ship.GetComponent<Rigidbody2D>(), ship.transform.GetChild(0).GetComponent<CircleCollider2D>()!.attachedRigidbody);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_static_collider_put_under_a_moving_body_or_given_one_in_play_moves_with_it(bool reparent)
    {
        var journal = new List<string>();
        GameObject hull = null!, ship = null!;
        using var host = TestHost.WithScene(_ =>
        {
            ship = new GameObject("ship");
            ship.AddComponent(Moving(new Vector2(3, 0)));
            hull = Make("hull", new Vector2(0, 0), Circle(0.5f), journal);
            Make("wall", new Vector2(5, 0), Box(1, 4), journal, tag: "RockCollider");
        });
        host.Run(0.3f); // a static collider for a while: it stays where it is
        Assert.Equal(Vector3.Zero, hull.transform.position);
        Assert.Empty(journal);

        // The ship has drifted about 0.9 by now. Keeping the world position leaves the hull at 0,
        // trailing the ship by that much, so both cases start from the same place and the wall
        // stops the hull at 4.
        if (reparent) hull.transform.SetParent(ship.transform, worldPositionStays: true);
        else hull.AddComponent(Moving(new Vector2(3, 0)));
        host.Run(2f);

        Assert.Contains("hull collision wall:RockCollider", journal);
        Assert.InRange(hull.transform.position.X, 3.9f, 4.05f); // resting against the wall's face at 4.5
    }

    [Fact]
    public void A_self_crossing_outline_is_reported_and_leaves_the_collider_without_a_shape()
    {
        GameObject saucer = null!;
        var journal = new List<string>();
        using var host = TestHost.WithScene(_ =>
        {
            saucer = Make("saucer", new Vector2(0, 4), Circle(0.5f), journal, Moving(new Vector2(0, -4)));
            // The first edge, (-2, -1) to (2, 1), and the third, (2, -1) to (-2, 2), cut each
            // other at (0.4, 0.2).
            var bow = new PolygonCollider2D { points = new[] { new Vector2(-2, -1), new Vector2(2, 1), new Vector2(2, -1), new Vector2(-2, 2) } };
            Make("bow", Vector2.Zero, bow, journal);
        });

        host.Run(2f);

        Assert.Contains(host.Log, l => l.Level == LogLevel.Error && l.Message.Contains("crosses itself"));
        Assert.Empty(journal);
        // Falling 4 a second for 2 s from a height of 4, the saucer ends near -4, having passed
        // straight through where the outline lies.
        Assert.True(saucer.transform.position.Y < -3f);
    }

    [Fact]
    public void Fifty_bodies_bouncing_and_scrolling_allocate_nothing_per_fixed_step_after_warm_up()
    {
        int contacts = 0;
        using var host = TestHost.WithScene(_ =>
        {
            var frame = new GameObject("frame");
            frame.AddComponent<Scroller>().Velocity = new Vector3(-0.5f, 0, 0);
            List<string>? none = null;
            // The inner faces of ceiling and floor lie at 4 and -4, so rocks of radius 0.4 turn
            // around at 3.6 and -3.6.
            Make("ceiling", new Vector2(0, 4.5f), Box(60, 1), none, tag: "RockCollider", parent: frame.transform);
            Make("floor", new Vector2(0, -4.5f), Box(60, 1), none, tag: "RockCollider", parent: frame.transform);
            for (int i = 0; i < 25; i++)
            {
                var rock = Make("rock" + i, new Vector2(i * 2 - 25, (i % 7) - 3), Circle(0.4f, trigger: true), none,
                                Moving(new Vector2(0, i % 2 == 0 ? 2.5f : -2.5f)), "Obstacles", frame.transform);
                rock.AddComponent<Bouncer>().Touched = () => contacts++;
            }
            // Coins stand 1 to the side of the nearest rocks, more than the 0.7 their radii add up
            // to, and scroll along with them, so rocks meet only the ceiling and floor.
            for (int i = 0; i < 25; i++)
                Make("coin" + i, new Vector2(i * 2 - 24, (i % 5) - 2), Circle(0.3f, trigger: true), none, parent: frame.transform);
        });

        // Warm-up: what is set up on first use is done here and stays out of the measured run.
        host.Run(2f);
        int before = contacts;
        long allocated = SteadyAllocation.Of(() => host.Run(5f));

        // Shows that the measured stretch had real contacts in it. A rock crosses the 7.2 between
        // its turning points in 2.88 s, so in 5 s each of the 25 should touch at least once.
        Assert.True(contacts - before > 20, $"the rocks should keep bouncing, saw {contacts - before} touches");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_pickup_that_shows_and_hides_touches_again_each_time_and_its_showing_allocates_nothing()
    {
        int touches = 0;
        GameObject pickup = null!;
        using var host = TestHost.WithScene(_ =>
        {
            Make("saucer", new Vector2(0, 0), Circle(0.5f), null, new Rigidbody2D(), "Player");
            pickup = Make("pickup", new Vector2(0, 0), Circle(0.3f, trigger: true), null);
            pickup.AddComponent<Counter>().Touched = () => touches++;
            pickup.SetActive(false); // shown later, as the power-up is
        });
        host.Run(0.2f);
        // The hidden pickup lies on the saucer, so a count of 0 shows it is really out of the
        // simulation before the first showing.
        Assert.Equal(0, touches);

        // Each state lasts 0.1 s, about five fixed steps, so the touch ends before the pickup is
        // shown again and the next showing counts as new.
        void ShowAndHide() { pickup.SetActive(true); host.Run(0.1f); pickup.SetActive(false); host.Run(0.1f); }
        long allocated = SteadyAllocation.Of(() => { for (int i = 0; i < 3; i++) ShowAndHide(); });

        // A lower bound, so the check does not depend on how often SteadyAllocation runs the
        // action.
        Assert.True(touches >= 3, $"each showing should touch the saucer again, saw {touches}");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_body_switched_off_and_on_again_touches_again_each_time_and_its_coming_back_allocates_nothing()
    {
        int touches = 0;
        GameObject rock = null!;
        using var host = TestHost.WithScene(_ =>
        {
            Make("saucer", new Vector2(0, 0), Circle(0.5f), null, new Rigidbody2D(), "Player");
            // Unlike the pickup in the test above, the rock has a body of its own, which has to
            // leave the simulation and come back with it.
            rock = Make("rock", new Vector2(0, 0), Circle(0.3f, trigger: true), null, new Rigidbody2D());
            rock.AddComponent<Counter>().Touched = () => touches++;
        });
        host.Run(0.1f);
        rock.SetActive(false); // smashed, as a rock in a power-up is
        host.Run(0.1f);
        // Read while the rock is off, the same state in which each round ends, so the two counts
        // can be compared.
        int bodies = PhysicsWorld.BodyCount;
        // The rock was active on the saucer during the first run, so touches from then must not
        // help to meet the expected three.
        touches = 0;

        void BackAndSmashed() { rock.SetActive(true); host.Run(0.1f); rock.SetActive(false); host.Run(0.1f); }
        long allocated = SteadyAllocation.Of(() => { for (int i = 0; i < 3; i++) BackAndSmashed(); });

        Assert.True(touches >= 3, $"each coming back should touch the saucer again, saw {touches}");
        Assert.Equal(0, allocated);
        // The same count after the rounds means that no body is added or lost by switching off and
        // on.
        Assert.Equal(bodies, PhysicsWorld.BodyCount);
    }

    [Fact]
    public void A_body_back_with_its_collider_still_off_touches_nothing_until_the_collider_is_on_and_is_gone_when_destroyed_off()
    {
        int touches = 0;
        GameObject rock = null!;
        using var host = TestHost.WithScene(_ =>
        {
            Make("saucer", new Vector2(0, 0), Circle(0.5f), null, new Rigidbody2D(), "Player");
            rock = Make("rock", new Vector2(4, 0), Circle(0.3f, trigger: true), null, new Rigidbody2D());
            rock.AddComponent<Counter>().Touched = () => touches++;
        });
        host.Run(0.1f);
        int bodies = PhysicsWorld.BodyCount;
        rock.SetActive(false);
        host.Run(0.1f);

        var collider = rock.GetComponent<CircleCollider2D>()!;
        // Order matters: the collider is disabled while the object is off, so that SetActive
        // brings back the body alone.
        collider.enabled = false;
        rock.transform.position = Vector3.Zero; // onto the saucer
        rock.SetActive(true);
        host.Run(0.3f);
        Assert.Equal(0, touches); // the shape it left on its body stayed out with its collider

        collider.enabled = true;
        host.Run(0.1f);
        // Enabling the collider begins the touch where the rock already lies, with no movement
        // needed.
        Assert.Equal(1, touches);

        rock.SetActive(false);
        host.Run(0.1f);
        // Destroyed while switched off, when its body takes no part in the simulation, so the
        // count shows that such a body is removed as well.
        EngineObject.Destroy(rock);
        host.Run(0.1f);
        Assert.Equal(bodies - 1, PhysicsWorld.BodyCount);
        Assert.Equal(1, touches);
    }

    [Fact]
    public void Loading_a_scene_again_leaves_no_body_of_the_last_one_behind_switched_off_pickups_included()
    {
        // Covers three states at reload: bodies in play, a pickup never shown, and one shown and
        // then hidden again.
        using var host = TestHost.WithScene(_ =>
        {
            Make("saucer", new Vector2(0, 0), Circle(0.5f), null, new Rigidbody2D(), "Player");
            Make("wall", new Vector2(4, 0), Box(1, 4), null);
            Make("pickup", new Vector2(2, 0), Circle(0.3f, trigger: true), null).SetActive(false); // parked, never woken
            var shown = Make("shown", new Vector2(-2, 0), Circle(0.3f, trigger: true), null);
            shown.SetActive(false);
            shown.SetActive(true); // woken, then parked when switched off below
        });
        host.Run(0.1f);
        GameObject.Find("shown")!.SetActive(false);
        host.Run(0.1f);
        int bodies = PhysicsWorld.BodyCount;

        // Each round repeats the steps taken before the first count, so both counts are of the
        // same state. A single body left behind per load would raise the number by 5.
        for (int i = 0; i < 5; i++) { SceneManager.LoadScene("test"); host.Run(0.1f); GameObject.Find("shown")!.SetActive(false); host.Run(0.1f); }

        Assert.Equal(bodies, PhysicsWorld.BodyCount);
    }

    sealed class Counter : MonoBehaviour
    {
        /// <summary>
        /// A bare callback and no journal, since building the journal's strings would show up in
        /// the allocation count.
        /// </summary>
        public Action? Touched;
        protected internal override void OnTriggerEnter2D(Collider2D other) => Touched?.Invoke();
    }

    /// <summary>Turns the vertical drift around on every touch, like the game's rocks.</summary>
    sealed class Bouncer : MonoBehaviour
    {
        public Action? Touched;
        Rigidbody2D _body = null!;
        /// <summary>
        /// Make has added the body before the Bouncer is put on, so the lookup finds it; keeping it
        /// saves a search on every touch.
        /// </summary>
        protected internal override void Awake() => _body = GetComponent<Rigidbody2D>()!;
        protected internal override void OnTriggerEnter2D(Collider2D other)
        {
            // Only objects with this tag, the ceiling and floor in the allocation test, turn the
            // rock around.
            if (!other.CompareTag("RockCollider")) return;
            var v = _body.velocity;
            // The direction comes from the half the rock is in, not from flipping the sign, so a
            // second touch on the same side cannot send it back into the wall: at 3.6 it is -2.5
            // each time.
            _body.velocity = new Vector2(v.X, transform.localPosition.Y > 0 ? -2.5f : 2.5f);
            Touched?.Invoke();
        }
    }
}
