/*
 * Checks the clock-driven parts of a MonoBehaviour: coroutine waits, Invoke by name, fixed steps
 * and the seeded random source. Tests create a host with one component in its scene, start a
 * routine or delayed call, and step frames of a chosen length. The component notes the frame
 * number at which it was resumed, and the test compares that with Time.frameCount. Time is shared
 * static state that the host moves on, so expected frame numbers are taken relative to a count
 * read beforehand.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class TimingTests
{
    sealed class Waiter : MonoBehaviour
    {
        /// <summary>
        /// The frame fields start at -1, which no real frame number equals, so -1 reads as "has not
        /// happened yet".
        /// </summary>
        public int ResumedAtFrame = -1;
        public float Seconds = 1f;
        public bool NextFrameSeen;
        public int EndOfFrameAt = -1;
        public bool Flag;
        public int UntilAt = -1;
        public int InvokedAtFrame = -1;
        /// <summary>
        /// Raised by both Forever and Ping, so a test that uses both sees one total and has to tell
        /// them apart by timing.
        /// </summary>
        public int Invocations;

        public IEnumerator WaitSeconds()
        {
            yield return new WaitForSeconds(Seconds);
            ResumedAtFrame = Time.frameCount;
        }

        public IEnumerator Forever()
        {
            // One wait object is yielded on every pass, so this also needs WaitForSeconds to start
            // counting afresh each time it is yielded.
            var wait = new WaitForSeconds(0.1f);
            while (true) { yield return wait; Invocations++; }
        }

        public IEnumerator Kinds()
        {
            int started = Time.frameCount;
            yield return null;
            NextFrameSeen = Time.frameCount == started + 1;
            yield return new WaitForEndOfFrame();
            EndOfFrameAt = Time.frameCount;
            yield return new WaitUntil(() => Flag);
            UntilAt = Time.frameCount;
        }

        /// <summary>
        /// Found by its name in a string, so renaming it breaks the Invoke, IsInvoking and
        /// CancelInvoke calls without a compile error.
        /// </summary>
        void Ping() { InvokedAtFrame = Time.frameCount; Invocations++; }
    }

    /// <summary>
    /// The scene callback sets w, so the scene has to be built before WithScene returns, or the
    /// tuple would carry null. The caller owns the host and disposes it.
    /// </summary>
    static (Engine.Hosting.GameHost, Waiter) Host()
    {
        Waiter w = null!;
        var host = TestHost.WithScene(_ => w = new GameObject("w").AddComponent<Waiter>());
        return (host, w);
    }

    [Theory]
    [InlineData(60, 1f, 60)]
    [InlineData(50, 1f, 50)]
    [InlineData(60, 0.5f, 30)]
    [InlineData(50, 0.1f, 5)]
    public void A_second_wait_ends_on_the_frame_its_time_is_reached(int fps, float seconds, int framesLater)
    {
        var (host, w) = Host();
        using var _ = host;
        host.Frame(1f / fps);
        w.Seconds = seconds;
        int startFrame = Time.frameCount;
        w.StartCoroutine(w.WaitSeconds());
        // Stops one frame short: at 60 fps and 0.5 s, 29 frames must leave the routine waiting and
        // the 30th must resume it.
        for (int i = 0; i < framesLater - 1; i++) host.Frame(1f / fps);
        Assert.Equal(-1, w.ResumedAtFrame);
        host.Frame(1f / fps);
        Assert.Equal(startFrame + framesLater, w.ResumedAtFrame);
    }

    [Fact]
    public void Routines_wait_for_next_frame_end_of_frame_and_conditions()
    {
        var (host, w) = Host();
        using var _ = host;
        host.Frame();
        int f = Time.frameCount;
        // Kinds has to reach its first yield before the frame count moves on, so that started
        // equals f; the next frame then satisfies both the null wait and the end-of-frame wait.
        w.StartCoroutine(w.Kinds());
        host.Frame();
        Assert.True(w.NextFrameSeen);
        Assert.Equal(f + 1, w.EndOfFrameAt); // same frame, after drawing
        host.Run(0.5f);
        Assert.Equal(-1, w.UntilAt);
        w.Flag = true;
        host.Frame();
        Assert.Equal(Time.frameCount, w.UntilAt);
    }

    [Fact]
    public void Deactivation_stops_routines_but_not_delayed_calls_and_destroy_cancels_both()
    {
        var (host, w) = Host();
        using var _ = host;
        host.Frame();
        var handle = w.StartCoroutine(w.Forever());
        w.Invoke("Ping", 0.5f);
        w.gameObject.SetActive(false);
        // No frame has run since SetActive, so the routine must be ended by the deactivation
        // itself.
        Assert.True(handle.IsDone);
        host.Run(0.6f);
        Assert.Equal(1, w.Invocations); // Ping ran on the inactive object; the routine never resumed

        w.gameObject.SetActive(true);
        w.StartCoroutine(w.Forever());
        w.Invoke("Ping", 0.5f);
        EngineObject.Destroy(w.gameObject);
        // One second is long enough for both the 0.1 s routine and the 0.5 s call, so an unchanged
        // count shows that Destroy dropped the two of them.
        host.Run(1f);
        Assert.Equal(1, w.Invocations);
    }

    [Fact]
    public void Delayed_calls_run_on_time_can_be_cancelled_and_unknown_names_log_an_error()
    {
        var (host, w) = Host();
        using var _ = host;
        host.Frame(0.1f);
        w.Invoke("Ping", 0.3f);
        Assert.True(w.IsInvoking("Ping"));
        host.Frame(0.1f); host.Frame(0.1f);
        Assert.Equal(-1, w.InvokedAtFrame);
        host.Frame(0.1f);
        Assert.Equal(Time.frameCount, w.InvokedAtFrame);

        w.Invoke("Ping", 0.1f);
        w.CancelInvoke("Ping");
        host.Run(0.5f, 0.1f);
        Assert.Equal(1, w.Invocations);

        w.Invoke("NoSuchMethod", 0.1f);
        // No frame runs after the Invoke, so the error has to be logged when the call is made, not
        // when it falls due.
        Assert.Contains(host.Log, l => l.Level == LogLevel.Error && l.Message.Contains("Waiter.NoSuchMethod"));
    }

    [Fact]
    public void Stopping_a_routine_by_its_handle_leaves_others_running()
    {
        var (host, w) = Host();
        using var _ = host;
        host.Frame();
        var a = w.StartCoroutine(w.Forever());
        w.StartCoroutine(w.Forever());
        w.StopCoroutine(a);
        host.Run(0.35f);
        // One routine counts at about 0.1, 0.2 and 0.3 s, which makes 3; had the stopped one gone
        // on there would be 6, and had both stopped, 0.
        Assert.InRange(w.Invocations, 3, 3);
    }

    [Theory]
    [InlineData(1f / 60, 60)]   // 1 s at 60 fps: 50 fixed steps
    [InlineData(0.05f, 20)]     // 1 s at 20 fps: 2.5 steps a frame on average
    [InlineData(0.5f, 2)]       // very slow frames: at most 5 steps each, the rest dropped
    public void Fixed_steps_follow_the_accumulated_time_with_a_cap(float dt, int frames)
    {
        int steps = 0;
        var host = TestHost.WithScene(_ => new GameObject("f").AddComponent<FixedCounter>().OnStep = () => steps++);
        using var _ = host;
        for (int i = 0; i < frames; i++) host.Frame(dt);
        // Example: 20 frames of 0.05 s make 1 s, and 1 / 0.02 gives 50 steps. Above 0.1 s a frame
        // holds more time than the cap lets through, so the cap decides instead. One step fewer is
        // accepted because rounding in the summed time can leave the last step still pending.
        int expected = dt > 0.1f ? frames * Engine.Hosting.GameHost.MaxFixedStepsPerFrame : (int)Math.Round(frames * dt / 0.02f);
        Assert.InRange(steps, expected - 1, expected);
    }

    sealed class FixedCounter : MonoBehaviour
    {
        public Action? OnStep;
        /// <summary>
        /// During a fixed step Time.deltaTime must read as the step length, whatever the display
        /// frame's length is.
        /// </summary>
        protected internal override void FixedUpdate() { Assert.Equal(0.02f, Time.deltaTime); OnStep?.Invoke(); }
    }

    [Fact]
    public void Random_is_seedable_and_ranges_hold_their_bounds()
    {
        Random.InitState(42);
        var first = Enumerable.Range(0, 5).Select(_ => Random.value).ToArray();
        Random.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => Random.value).ToArray());
        for (int i = 0; i < 10000; i++)
        {
            Assert.InRange(Random.value, 0f, 1f);
            Assert.InRange(Random.Range(-2f, 3f), -2f, 3f);
            // The integer form leaves out its upper bound, while the float check above admits both
            // ends; an empty integer range, as in Range(5, 5), gives back its lower bound.
            Assert.InRange(Random.Range(0, 3), 0, 2);
        }
        Assert.Equal(5, Random.Range(5, 5));
    }
}
