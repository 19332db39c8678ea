/*
 * Checks that steady play allocates no managed memory. Each test builds a scene in a headless
 * host, runs it so that first-use costs are paid, and then measures allocated bytes over a further
 * run. Small components supply the work: moving objects with a coroutine, pooled tweens, and
 * delayed calls asked for by method name. Warm-up has to come before the first reading, and
 * results are checked after the last one, because the assertions allocate too.
 */
using Engine.Tests.Support;
using System.Collections;
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Core;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class AllocationTests
{
    sealed class Mover : MonoBehaviour
    {
        /// <summary>
        /// One shared wait object serves every Mover, so yielding it in the loop creates nothing
        /// per tick.
        /// </summary>
        static readonly WaitForSeconds Tick = new(0.25f);
        public float Speed;
        public int Ticks;
        protected internal override void Start() => StartCoroutine(Loop());
        protected internal override void Update()
        {
            var p = transform.localPosition;
            p.X -= Speed * Time.deltaTime;
            // Moves an object that leaves on the left by 40 to the right, so positions stay
            // bounded however long the run is.
            if (p.X < -20) p.X += 40;
            transform.localPosition = p;
        }
        protected internal override void FixedUpdate() => transform.localRotationZ += 1;
        IEnumerator Loop() { while (true) { yield return Tick; Ticks++; } }
    }

    [Fact]
    public void The_frame_loop_with_200_moving_objects_allocates_nothing_after_warm_up()
    {
        using var host = TestHost.WithScene(_ =>
        {
            var holder = new GameObject("holder");
            for (int i = 0; i < 200; i++)
            {
                var go = new GameObject("m" + i, holder.transform);
                // Lays the objects out in 5 rows of 40: i = 85 gives x = 85 % 40 - 20 = -15 and,
                // by integer division, y = 2.
                go.transform.localPosition = new Vector3(i % 40 - 20, i / 40, 0);
                go.AddComponent<Mover>().Speed = 1 + i % 7;
            }
        });
        // The warm-up covers each Start, the creation of the coroutines and several of their 0.25
        // s ticks.
        host.Run(2f);
        Assert.Equal(0, SteadyAllocation.Of(() => host.Run(5f)));
    }

    /// <summary>On its cue, flies off with a pooled tween and asks for a delayed call, as a picked-up coin does.</summary>
    sealed class Burst : MonoBehaviour
    {
        public bool Cue;
        public int Landed, Called;
        Action? _landed;
        /// <summary>
        /// The lambda captures this object, so it is made once here; written in Update it would be
        /// a new delegate for each tween.
        /// </summary>
        protected internal override void Awake() => _landed = () => Landed++;
        protected internal override void Update()
        {
            if (!Cue) return;
            // Cleared first, so one cue gives one tween and one call.
            Cue = false;
            transform.DOMove(new Vector3(5, 5, 0), 0.3f, Ease.OutCirc, _landed);
            // The tween ends at 0.3 s and the call comes at 0.5 s, so both finish within the
            // one-second runs of the test.
            Invoke(nameof(Back), 0.5f);
        }
        void Back() => Called++;
    }

    [Fact]
    public void A_first_burst_of_every_objects_tween_and_delayed_call_at_once_allocates_nothing()
    {
        // Measured once per host (a new high shows only once), on two hosts: a one-off of the runtime's shows in one.
        long Burst()
        {
            var bursts = new List<Burst>();
            using var host = TestHost.WithScene(_ =>
            {
                for (int i = 0; i < 60; i++) bursts.Add(new GameObject("b" + i).AddComponent<Burst>());
            });
            bursts[0].Cue = true; // one of them once, so what is made on a first use is made
            host.Run(1f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Enumerating a List uses a struct, so this loop adds nothing between the two
            // readings.
            foreach (var b in bursts) b.Cue = true;
            host.Run(1f);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // At least one and not exactly one, since the first object has already gone through
            // its warm-up burst. This also proves that the measured run did the work.
            Assert.All(bursts, b => Assert.True(b.Landed >= 1 && b.Called >= 1));
            return allocated;
        }
        Assert.Equal(0, Math.Min(Burst(), Burst()));
    }

    /// <summary>Asks for a delayed call on its cue; found by name at wake when <see cref="Prepared"/>.</summary>
    class Caller : MonoBehaviour
    {
        public bool Cue;
        public int Called;
        protected virtual bool Prepared => false;
        /// <summary>
        /// The lookup by name happens here, before the measured stretch, and only in the derived
        /// type that turns Prepared on.
        /// </summary>
        protected internal override void Awake() { if (Prepared) PrepareInvoke(nameof(Back)); }
        protected internal override void Update()
        {
            if (!Cue) return;
            Cue = false;
            Invoke(nameof(Back), 0.1f);
        }
        void Back() => Called++;
    }
    sealed class PreparedCaller : Caller { protected override bool Prepared => true; }
    /// <summary>
    /// No method here has this name, so the lookup at wake must log an error and let the scene
    /// carry on.
    /// </summary>
    sealed class Misnamed : MonoBehaviour { protected internal override void Awake() => PrepareInvoke("Bakc"); }

    [Fact]
    public void A_delayed_call_found_at_wake_allocates_nothing_the_first_time_it_is_asked_for_and_a_wrong_name_is_reported()
    {
        Caller plain = null!, prepared = null!;
        using var host = TestHost.WithScene(_ =>
        {
            plain = new GameObject("plain").AddComponent<Caller>();
            prepared = new GameObject("prepared").AddComponent<PreparedCaller>();
            new GameObject("misnamed").AddComponent<Misnamed>();
        });
        plain.Cue = true; // the delayed calls' own first use, found by name as it is asked for
        // The plain caller pays the costs shared by all delayed calls, so what remains to be
        // measured is the prepared caller's own first call.
        host.Run(0.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        prepared.Cue = true;
        host.Run(0.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1, plain.Called);
        Assert.Equal(1, prepared.Called);
        Assert.Equal(0, allocated);
        Assert.Contains(host.Log, l => l.Level == LogLevel.Error && l.Message.Contains("Misnamed.Bakc"));
    }
}
