/*
 * Checks scene loading and the transform rules for changing parents. Scenes are registered by name
 * with a builder and, optionally, a task that the load must wait for. LoadScene only makes a
 * request; the switch comes at the end of a frame, and the old scene stays until then. The tests
 * step a headless host and look at which objects can still be found. The last test compares world
 * and local positions after re-parenting.
 */
namespace Engine.Tests.Core;

public class SceneTests
{
    sealed class Survivor : MonoBehaviour
    {
        public int Awakes;
        public int Value;
        /// <summary>
        /// Counts its wakes, so the test can tell a kept object from one that was rebuilt or woken
        /// again.
        /// </summary>
        protected internal override void Awake() { Awakes++; DontDestroyOnLoad(gameObject); }
    }

    [Fact]
    public void A_scene_load_happens_at_the_end_of_the_frame_destroys_the_old_scene_and_keeps_survivors()
    {
        Survivor keep = null!;
        var destroyed = new List<string>();
        using var host = Engine.Hosting.GameHost.CreateHeadless(new Engine.Hosting.GameHostOptions
        {
            EchoLog = false,
            RegisterScenes = () =>
            {
                SceneManager.Register("one", _ =>
                {
                    keep = new GameObject("keeper").AddComponent<Survivor>();
                    var r = new GameObject("old").AddComponent<Recorder>();
                    // The label stays empty, so this component's entry for destruction reads
                    // ".OnDestroy".
                    r.Journal = destroyed;
                });
                SceneManager.Register("two", _ => new GameObject("fresh"));
            },
        });
        host.Frame();
        // Set after waking, so a rebuilt object would not have it.
        keep.Value = 7;

        SceneManager.LoadScene("two");
        Assert.NotNull(GameObject.Find("old")); // not before the end of the frame
        host.Frame();
        Assert.Equal("two", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("old"));
        Assert.Contains(".OnDestroy", destroyed);
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.Same(keep.gameObject, GameObject.Find("keeper"));
        Assert.Equal((1, 7), (keep.Awakes, keep.Value));
    }

    [Fact]
    public void A_load_waiting_for_its_scenes_work_keeps_the_old_scene_playing_and_a_first_scene_waits_at_start_up()
    {
        // The first task ends by itself after 150 ms; the second stays open until the test
        // completes it.
        var slow = Task.Delay(150);
        var later = new TaskCompletionSource();
        int frames = 0;
        using var host = Engine.Hosting.GameHost.CreateHeadless(new Engine.Hosting.GameHostOptions
        {
            EchoLog = false,
            RegisterScenes = () =>
            {
                SceneManager.Register("first", _ => new GameObject("first"), () => slow);
                SceneManager.Register("next", _ => new GameObject("next"), () => later.Task);
            },
        });
        // Creating the host returned only after the first scene's task was done, so start-up waits
        // where a later load lets frames go on.
        Assert.True(slow.IsCompleted);
        Assert.NotNull(GameObject.Find("first"));

        host.AfterFrame += () => frames++;
        SceneManager.LoadScene("next");
        host.Run(0.5f);
        Assert.Equal("first", SceneManager.GetActiveScene().name);
        Assert.True(SceneManager.IsLoadWaiting);
        // Half a second gives 30 frames of 1/60 s, so the old scene kept running at its full rate
        // during the wait.
        Assert.Equal(30, frames);

        later.SetResult();
        // One frame after the task completes is enough for the switch.
        host.Frame();
        Assert.Equal("next", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("first"));
        Assert.False(SceneManager.IsLoadWaiting);
    }

    [Fact]
    public void An_unknown_scene_is_an_error_line_and_nothing_changes()
    {
        using var host = TestHost.WithScene(_ => new GameObject("here"));
        // Does not throw; the error goes to the log and the current scene stays.
        SceneManager.LoadScene("nowhere");
        host.Frame();
        Assert.Contains(host.Log, l => l.Level == LogLevel.Error && l.Message.Contains("'nowhere'"));
        Assert.NotNull(GameObject.Find("here"));
    }

    [Fact]
    public void Parenting_keeps_world_values_or_local_values_as_asked()
    {
        using var host = TestHost.WithScene(_ => { });
        var parent = new GameObject("p");
        parent.transform.localPosition = new System.Numerics.Vector3(10, 0, 0);
        parent.transform.localRotationZ = 90;
        parent.transform.localScale = new System.Numerics.Vector3(2, 2, 1);

        var a = new GameObject("a");
        a.transform.position = new System.Numerics.Vector3(10, 4, 0);
        a.transform.SetParent(parent.transform, worldPositionStays: true);
        AssertNear(new(10, 4, 0), a.transform.position);
        // The offset from the parent is (0, 4). Turned back by 90 degrees it is (4, 0), and
        // divided by the scale of 2 it is (2, 0).
        AssertNear(new(2, 0, 0), a.transform.localPosition);

        var b = new GameObject("b");
        b.transform.localPosition = new System.Numerics.Vector3(1, 0, 0);
        b.transform.SetParent(parent.transform, worldPositionStays: false);
        AssertNear(new(1, 0, 0), b.transform.localPosition);
        // The local (1, 0) is scaled to (2, 0), turned by 90 degrees to (0, 2) and moved by the
        // parent's 10, giving (10, 2).
        AssertNear(new(10, 2, 0), b.transform.position);
        Assert.Equal(90, b.transform.rotationZ, 3);
    }

    /// <summary>
    /// Compares by distance, because rotating by 90 degrees in floating point leaves small errors
    /// that an exact comparison would reject.
    /// </summary>
    static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual)
    {
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
