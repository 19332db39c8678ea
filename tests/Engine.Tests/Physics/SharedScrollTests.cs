using System.Globalization;
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// A scrolling cave moves the broad phase once for all its pieces; flown both ways (that, and a
/// teleport per piece) the same field must give the same poses and the same touches, frame by frame.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class SharedScrollTests
{
    /// <summary>Scrolls left and, once off the left edge, jumps ahead in one frame (a recycled frame).</summary>
    sealed class Recycler : MonoBehaviour
    {
        public float Speed, Leave, Ahead;
        public int Jumps;
        protected internal override void Update()
        {
            var p = transform.localPosition;
            if (p.X < Leave) { p.X += Ahead; Jumps++; }
            transform.localPosition = p - new Vector3(Speed * Time.deltaTime, 0, 0);
        }
    }

    /// <summary>Turns its vertical drift around past a height, or on touching the cave.</summary>
    sealed class Drifter : MonoBehaviour
    {
        public float Speed = 2.5f, Turn = 1.5f;
        Rigidbody2D _body = null!;
        protected internal override void Awake() => _body = GetComponent<Rigidbody2D>()!;
        protected internal override void FixedUpdate()
        {
            float y = transform.position.Y;
            if (y > Turn) _body.velocity = new Vector2(0, -Speed);
            else if (y < -Turn) _body.velocity = new Vector2(0, Speed);
        }
        protected internal override void OnTriggerEnter2D(Collider2D other)
        {
            if (other.CompareTag("RockCollider")) _body.velocity = new Vector2(0, transform.position.Y > 0 ? -Speed : Speed);
        }
    }

    /// <summary>Bobs up and down on its frame (a coin's float).</summary>
    sealed class Bobber : MonoBehaviour
    {
        float _t;
        protected internal override void Update()
        {
            _t += Time.deltaTime;
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X, 0.6f * MathF.Sin(_t * 5), p.Z);
        }
    }

    /// <summary>Every half second turns four times as wide, or back (a pickup that grows and shrinks).</summary>
    sealed class Widener : MonoBehaviour
    {
        int _frames;
        protected internal override void Update()
        {
            if (++_frames % 30 != 0) return;
            var box = GetComponent<BoxCollider2D>()!;
            box.size = new Vector2(box.size.X > 0.5f ? 0.3f : 1.2f, box.size.Y);
        }
    }

    static GameObject Put(string name, float x, float y, Collider2D collider, Transform? parent,
                          Rigidbody2D? body = null, string tag = "Untagged")
    {
        var go = new GameObject(name, parent);
        go.tag = tag;
        go.transform.localPosition = new Vector3(x, y, 0);
        if (body != null) go.AddComponent(body);
        go.AddComponent(collider);
        return go;
    }

    static BoxCollider2D Box(float w, float h, bool trigger = false) => new() { size = new Vector2(w, h), isTrigger = trigger };
    static CircleCollider2D Circle(float r, bool trigger = false) => new() { radius = r, isTrigger = trigger };

    static readonly Vector2[] Notch =
    {
        new(-1.5f, 0), new(1.5f, 0), new(1.5f, 1.5f), new(0.5f, 1.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f), new(-0.5f, 1.5f), new(-1.5f, 1.5f),
    };

    sealed record Flight(List<string> Frames, int ShiftedSteps, int Jumps, Vector3 Resting, int TouchChanges, float WorstPokeOut);

    /// <summary>How far any shape in the simulation reaches out of its broad-phase box (0 when all are held).</summary>
    static float PokeOut()
    {
        float worst = 0;
        var broadPhase = PhysicsWorld.World.ContactManager.BroadPhase;
        foreach (var body in PhysicsWorld.World.BodyList)
        {
            if (!body.Enabled) continue;
            body.GetTransform(out var xf);
            foreach (var f in body.FixtureList)
                for (int k = 0; k < f.ProxyCount; k++)
                {
                    f.Shape.ComputeAABB(out var shape, ref xf, f.Proxies[k].ChildIndex);
                    broadPhase.GetFatAABB(f.Proxies[k].ProxyId, out var box);
                    worst = MathF.Max(worst, MathF.Max(
                        MathF.Max(box.LowerBound.X - shape.LowerBound.X, box.LowerBound.Y - shape.LowerBound.Y),
                        MathF.Max(shape.UpperBound.X - box.UpperBound.X, shape.UpperBound.Y - box.UpperBound.Y)));
                }
        }
        return worst;
    }

    /// <summary>
    /// A cave of floor and ceiling pieces scrolling at 6 units a second, with coins (some bobbing), a notched
    /// rock and a wall on it, rocks drifting inside it, and a recycled frame that jumps ahead; outside it a
    /// buoy where the jump lands, a pad that widens over a sensor and narrows again, a gate switched off and
    /// on, and a post moved twice (a step, then a jump); a saucer on the floor that the wall pushes along, a
    /// flyer crossing the coins' lane, and a coin and a rock switched off for a while and back at their new
    /// places.
    /// </summary>
    static Flight Fly(bool shift)
    {
        GameObject saucer = null!, parkedCoin = null!, parkedRock = null!, gate = null!, post = null!;
        Recycler recycler = null!;
        var watched = new List<GameObject>();
        using var host = TestHost.WithScene(_ =>
        {
            PhysicsWorld.S.ShiftScrolls = shift;
            var cave = new GameObject("cave");
            cave.AddComponent<Scroller>().Velocity = new Vector3(-6, 0, 0);
            for (int i = 0; i < 12; i++)
            {
                watched.Add(Put("floor" + i, i * 2 - 6, -4, Box(2, 1), cave.transform, tag: "RockCollider"));
                watched.Add(Put("ceiling" + i, i * 2 - 6, 4, Box(2, 1), cave.transform, tag: "RockCollider"));
            }
            watched.Add(Put("wall", 6, -3, Box(0.5f, 1), cave.transform, tag: "RockCollider"));
            watched.Add(Put("notch", 12, 2, new PolygonCollider2D { points = Notch }, cave.transform, tag: "RockCollider"));
            for (int i = 0; i < 6; i++) watched.Add(Put("coin" + i, 1 + 2.5f * i, 0.2f * i, Circle(0.3f, trigger: true), cave.transform));
            parkedCoin = watched[^2];
            for (int i = 0; i < 4; i++)
            {
                var rock = Put("rock" + i, 2 + 3 * i, i - 1.5f, Circle(0.4f, trigger: true), cave.transform,
                               new Rigidbody2D { velocity = new Vector2(0, i % 2 == 0 ? 2.5f : -2.5f), freezeRotation = true }, "Obstacles");
                rock.AddComponent<Drifter>().Turn = 3;
                watched.Add(rock);
            }
            parkedRock = watched[^1];

            var recycled = new GameObject("recycled");
            recycled.transform.localPosition = new Vector3(3, 0, 0);
            recycler = recycled.AddComponent<Recycler>();
            recycler.Speed = 6; recycler.Leave = -6; recycler.Ahead = 14;
            watched.Add(Put("ledge", 0, 2.5f, Box(1.5f, 0.5f), recycled.transform, tag: "RockCollider"));
            watched.Add(Put("ledgeCoin", 0, -0.5f, Circle(0.3f, trigger: true), recycled.transform));

            for (int i = 0; i < 3; i++)
            {
                watched.Add(Put("bobber" + i, 4 + 4 * i, 0, Circle(0.3f, trigger: true), cave.transform));
                watched[^1].AddComponent<Bobber>();
            }
            watched.Add(Put("gate", -2, 0, Box(0.4f, 0.4f, trigger: true), null));
            gate = watched[^1];
            watched.Add(Put("pad", -2, -1.2f, Box(0.3f, 0.2f, trigger: true), null));
            watched[^1].AddComponent<Widener>();
            // just past the pad's narrow end, inside its wide one
            watched.Add(Put("sensor", -1.5f, -1.2f, Circle(0.05f), null, new Rigidbody2D()));
            watched.Add(post = Put("post", -5, 1, Box(0.5f, 0.5f), null, tag: "RockCollider"));
            // where the recycled frame's coin lands: its touch begins in the step of the jump
            watched.Add(Put("buoy", 8, -0.5f, Circle(0.3f), null, new Rigidbody2D()));

            saucer = Put("saucer", 0, -3, Circle(0.5f), null, new Rigidbody2D { gravityScale = 1, freezeRotation = true }, "Player");
            watched.Add(saucer);
            var flyer = Put("flyer", -2, 0, Circle(0.3f), null, new Rigidbody2D { velocity = new Vector2(0, 3), freezeRotation = true }, "Player");
            flyer.AddComponent<Drifter>().Speed = 3;
            watched.Add(flyer);
        });

        var names = new Dictionary<int, string>();
        foreach (var c in host.FindComponents<Collider2D>()) names[c._id] = c.gameObject.name;
        var frames = new List<string>();
        string lastTouches = "";
        int touchChanges = 0;
        float pokeOut = 0;
        for (int frame = 0; frame < 150; frame++)
        {
            if (frame == 20) parkedCoin.SetActive(false);
            if (frame == 30) parkedRock.SetActive(false);
            if (frame == 55) parkedCoin.SetActive(true);
            if (frame == 70) parkedRock.SetActive(true);
            if (frame % 40 == 10) gate.SetActive(!gate.activeSelf);
            if (frame == 60 || frame == 61) post.transform.position += new Vector3(frame == 60 ? 0.05f : 3, 0, 0);
            host.Frame();
            pokeOut = MathF.Max(pokeOut, PokeOut());

            var touches = PhysicsWorld.S._touching.Keys
                .Select(k => string.Join("+", new[] { names[(int)(k >> 32)], names[(int)(k & 0xffffffff)] }.Order()))
                .Order().ToList();
            string touchLine = string.Join(" ", touches);
            if (touchLine != lastTouches) { touchChanges++; lastTouches = touchLine; }
            var poses = watched.Select(go =>
            {
                var p = go.transform.position;
                return string.Create(CultureInfo.InvariantCulture, $"{go.name}@{p.X:R},{p.Y:R}");
            });
            frames.Add($"{frame}: {string.Join(" ", poses)} | {touchLine}");
        }
        return new Flight(frames, PhysicsWorld.S.ShiftedSteps, recycler.Jumps, saucer.transform.position, touchChanges, pokeOut);
    }

    [Fact]
    public void A_cave_shifted_once_per_step_flies_exactly_as_one_teleported_piece_by_piece()
    {
        var teleported = Fly(shift: false);
        var shifted = Fly(shift: true);

        Assert.Equal(0, teleported.ShiftedSteps);
        // A shape out of its box misses what it touches; one carried by the shift may be off by rounding.
        Assert.Equal(0, teleported.WorstPokeOut);
        Assert.InRange(shifted.WorstPokeOut, 0, 1e-4f);
        Assert.InRange(shifted.ShiftedSteps, 100, 125); // of the 125 steps: the shift carried the cave in nearly all
        Assert.True(shifted.Jumps >= 1, "the recycled frame should have jumped ahead among the scroll");
        Assert.True(shifted.TouchChanges >= 20, $"touches should begin and end all along, saw {shifted.TouchChanges} changes");
        Assert.True(shifted.Resting.X < -1 && MathF.Abs(shifted.Resting.Y + 3) < 0.05f,
                    $"the saucer should rest on the floor, pushed along by the wall: {shifted.Resting}");
        for (int i = 0; i < teleported.Frames.Count; i++) Assert.Equal(teleported.Frames[i], shifted.Frames[i]);
    }
}
