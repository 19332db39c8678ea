/*
 * Checks when component hooks run: waking, starting, the per-frame hooks, activation and
 * destruction. Each test builds a scene in a headless host, steps it frame by frame, and compares
 * a journal that the components write to with the expected order. Objects made in the scene
 * builder wake only once the builder has returned, so journals and labels can be set there first.
 * Objects added later, while the host runs, wake at once. Journals are often cleared between steps
 * so that a check sees only the hooks of that step.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Every_component_of_a_loaded_scene_wakes_before_any_start_and_start_precedes_fixed_and_update()
    {
        var journal = new List<string>();
        using var host = TestHost.WithScene(_ =>
        {
            var a = new GameObject("a").AddComponent<Recorder>();
            a.Journal = journal; a.Label = "a";
            var b = new GameObject("b").AddComponent<Recorder>();
            b.Journal = journal; b.Label = "b";
        });
        // Awake and OnEnable run as a pair for each component, in creation order, and not all
        // Awakes first.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, journal);

        journal.Clear();
        // A frame of 0.02 s gives one fixed step here, so each hook is expected once.
        host.Frame(0.02f);
        // Both sides are sorted, so this checks only which hooks ran and how often. Which of the
        // two starts first is left open; the order between phases is checked below.
        Assert.Equal(new[] { "b.Start", "a.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update" }.OrderBy(s => s).ToArray(),
                     journal.OrderBy(s => s).ToArray());
        int lastStart = Math.Max(journal.IndexOf("a.Start"), journal.IndexOf("b.Start"));
        Assert.True(lastStart < journal.IndexOf("a.FixedUpdate"));
        Assert.True(journal.IndexOf("a.FixedUpdate") < journal.IndexOf("a.Update"));
    }

    /// <summary>
    /// Has no hooks of its own; it sits between the others to show that such components do not
    /// disturb the order.
    /// </summary>
    sealed class Quiet : MonoBehaviour { }
    class Ticker : MonoBehaviour
    {
        public List<string> Journal = null!;
        public string Label = "";
        protected internal override void Update() => Journal.Add(Label + ".Update");
    }
    /// <summary>
    /// Declares no Update itself, so it is called only if the search for hooks also looks at base
    /// classes.
    /// </summary>
    sealed class InheritsTicker : Ticker { }
    sealed class Stepper : MonoBehaviour
    {
        public List<string> Journal = null!;
        protected internal override void FixedUpdate() => Journal.Add("s.FixedUpdate");
    }

    [Fact]
    public void Each_frame_hook_reaches_the_types_that_write_it_in_creation_order_inherited_ones_too()
    {
        var journal = new List<string>();
        GameObject first = null!;
        using var host = TestHost.WithScene(_ =>
        {
            first = new GameObject("a");
            first.AddComponent<Quiet>();
            var a = first.AddComponent<Ticker>(); a.Journal = journal; a.Label = "a";
            new GameObject("q").AddComponent<Quiet>();
            var b = new GameObject("b").AddComponent<InheritsTicker>(); b.Journal = journal; b.Label = "b";
            new GameObject("s").AddComponent<Stepper>().Journal = journal;
        });
        host.Frame(0.02f);
        // The Stepper was made last but comes first, because the fixed step runs before the
        // updates.
        Assert.Equal(new[] { "s.FixedUpdate", "a.Update", "b.Update" }, journal);

        // One added later runs after them; a destroyed one (after its last frame) and an inactive one stop.
        journal.Clear();
        var c = new GameObject("c").AddComponent<InheritsTicker>(); c.Journal = journal; c.Label = "c";
        // Destruction waits for the end of the frame, so a.Update still appears in the first of
        // the three frames and then no more.
        EngineObject.Destroy(first);
        host.Frame(0.02f);
        host.Frame(0.02f);
        // Deactivation takes effect at once, so b is already missing from the very next frame.
        GameObject.Find("b")!.SetActive(false);
        host.Frame(0.02f);
        Assert.Equal(new[]
        {
            "s.FixedUpdate", "a.Update", "b.Update", "c.Update",
            "s.FixedUpdate", "b.Update", "c.Update",
            "s.FixedUpdate", "c.Update",
        }, journal);
    }

    sealed class Opener : MonoBehaviour
    {
        public GameObject Other = null!;
        /// <summary>
        /// Activates the other object in the middle of the start phase, which is the case the test
        /// needs.
        /// </summary>
        protected internal override void Start() => Other.SetActive(true);
    }

    [Fact]
    public void A_component_left_waiting_for_start_starts_in_the_first_frame_it_is_out_again()
    {
        var journal = new List<string>();
        Recorder hidden = null!, disabled = null!, opened = null!;
        GameObject openerObject = null!;
        using var host = TestHost.WithScene(_ =>
        {
            hidden = new GameObject("hidden").AddComponent<Recorder>(); hidden.Journal = journal; hidden.Label = "hidden";
            disabled = new GameObject("disabled").AddComponent<Recorder>(); disabled.Journal = journal; disabled.Label = "disabled";
            var target = new GameObject("opened");
            opened = target.AddComponent<Recorder>(); opened.Journal = journal; opened.Label = "opened";
            // Switched off inside the builder, so this one has not even woken, whereas hidden and
            // disabled wake with the scene and are put away afterwards.
            target.SetActive(false);
            openerObject = new GameObject("opener");
            openerObject.AddComponent<Opener>().Other = target;
            openerObject.SetActive(false);
        });
        // Put away before their first frame, then a few frames pass.
        hidden.gameObject.SetActive(false);
        disabled.enabled = false;
        for (int i = 0; i < 3; i++) host.Frame(0.02f);
        // Three frames pass without a Start for any of them: an inactive object and a disabled
        // component are both held back.
        Assert.DoesNotContain(journal, j => j.EndsWith(".Start"));

        hidden.gameObject.SetActive(true);
        // The two come back in separate frames, so the order of their Starts is fixed and can be
        // checked below.
        host.Frame(0.02f);
        disabled.enabled = true;
        host.Frame(0.02f);
        // One enabled by another's Start starts in the next frame.
        openerObject.SetActive(true);
        host.Frame(0.02f);
        // The opener's Start activated the object in this frame, too late for it to start in the
        // same one.
        Assert.DoesNotContain("opened.Start", journal);
        host.Frame(0.02f);
        Assert.Equal(new[] { "hidden.Start", "disabled.Start", "opened.Start" }, journal.Where(j => j.EndsWith(".Start")));
        // A component updates only after its own Start, and disabled started a frame after hidden
        // had begun to update.
        Assert.True(journal.IndexOf("hidden.Start") < journal.IndexOf("hidden.Update") && journal.IndexOf("disabled.Start") > journal.IndexOf("hidden.Update"));
    }

    [Fact]
    public void An_inactive_object_wakes_on_first_activation_and_deactivation_disables_active_descendants()
    {
        var journal = new List<string>();
        GameObject parent = null!, child = null!, hiddenChild = null!;
        using var host = TestHost.WithScene(_ =>
        {
            parent = new GameObject("parent");
            parent.SetActive(false);
            child = new GameObject("child", parent.transform);
            hiddenChild = new GameObject("hidden", parent.transform);
            // This child is off by its own flag as well as through its parent, so activating the
            // parent must not wake it.
            hiddenChild.SetActive(false);
            foreach (var (go, label) in new[] { (parent, "p"), (child, "c"), (hiddenChild, "h") })
            {
                var r = go.AddComponent<Recorder>();
                r.Journal = journal; r.Label = label;
            }
        });
        // The scene is loaded, yet nothing has woken, because the whole branch is inactive.
        Assert.Empty(journal);

        parent.SetActive(true);
        // Waking goes from parent to child, and each object finishes its OnEnable before the next
        // one wakes.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }, journal);

        journal.Clear();
        parent.SetActive(false);
        // The hidden child was never enabled, so it gets no OnDisable either.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, journal);

        journal.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable" }, journal); // Awake only once

        journal.Clear();
        host.Frame();
        Assert.Contains("p.Start", journal);
        Assert.DoesNotContain("h.Start", journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_runs_disable_then_destroy()
    {
        var journal = new List<string>();
        Recorder r = null!;
        using var host = TestHost.WithScene(_ =>
        {
            r = new GameObject("x").AddComponent<Recorder>();
            r.Journal = journal; r.Label = "x";
        });
        // Gets Start out of the way, so the journal below holds only what the destroying frame
        // does.
        host.Frame();
        journal.Clear();

        EngineObject.Destroy(r.gameObject);
        // Until the frame ends, a destroyed object still counts as alive and can be found by name.
        Assert.False(r.IsDestroyed);
        Assert.NotNull(GameObject.Find("x"));
        host.Frame();
        Assert.True(r.gameObject.IsDestroyed);
        Assert.Null(GameObject.Find("x"));
        // Fixed steps are filtered out, so the check does not depend on whether this frame
        // contains one.
        Assert.Equal(new[] { "x.Update", "x.OnDisable", "x.OnDestroy" }, journal.Where(s => !s.EndsWith("FixedUpdate")).ToArray());
        host.Frame();
        Assert.Equal("x.OnDestroy", journal[^1]); // no hooks after destruction
    }

    [Fact]
    public void Components_added_at_run_time_wake_at_once_and_template_copies_wake_after_their_builder()
    {
        using var host = TestHost.WithScene(_ => { });
        var live = new GameObject("live").AddComponent<Recorder>();
        // No label was set before waking, so the entries begin with the dot.
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, live.Journal);

        var shared = new List<string>();
        var prefab = new Prefab("p", parent =>
        {
            var go = new GameObject("copy", parent);
            var rec = go.AddComponent<Recorder>();
            // The copy has not woken yet at this point, so these values are in place when Awake
            // writes its entry. Waking inside AddComponent would have written to another journal
            // under an empty label.
            rec.Journal = shared; rec.Label = "set-before-awake";
            return go;
        });
        EngineObject.Instantiate(prefab);
        Assert.Equal(new[] { "set-before-awake.Awake", "set-before-awake.OnEnable" }, shared);
    }

    [Fact]
    public void Find_and_component_lookups_respect_activity()
    {
        GameObject root = null!, child = null!;
        using var host = TestHost.WithScene(_ =>
        {
            root = new GameObject("root");
            child = new GameObject("child", root.transform);
            child.AddComponent<Recorder>();
            child.SetActive(false);
        });
        // Find skips inactive objects, and so does the component search unless it is told to
        // include them. Access by child index ignores activity.
        Assert.Null(GameObject.Find("child"));
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.NotNull(root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Same(child.transform, root.transform.GetChild(0));
    }
}
