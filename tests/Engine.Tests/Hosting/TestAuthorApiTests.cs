/*
 * Exercises the host calls a game's own tests rely on: FindComponents, TryRunUntil, RunUntil and
 * PressKey. The Host helper registers two scenes, of which the first is already loaded when the
 * host is handed back, and the tests then step frames and look at the scene, the clock or the
 * recorded input. KeyWatcher stands in for game code that polls the keyboard in Update.
 */
using Engine.Hosting;

namespace Engine.Tests.Hosting;

/// <summary>What a test author outside the engine uses: finding components, waiting without a throw,
/// holding a key.</summary>
public class TestAuthorApiTests
{
    sealed class Marker : MonoBehaviour { }

    sealed class KeyWatcher : MonoBehaviour
    {
        /// <summary>
        /// Gains one entry per Update, so its length also tells how many frames have passed since
        /// it was cleared.
        /// </summary>
        public readonly List<(bool Down, bool Held, bool Up)> Seen = new();
        protected internal override void Update() => Seen.Add((Input.GetKeyDown(KeyCode.Space), Input.GetKey(KeyCode.Space), Input.GetKeyUp(KeyCode.Space)));
    }

    static GameHost Host(Action<Scene> first, Action<Scene>? second = null) => GameHost.CreateHeadless(new GameHostOptions
    {
        RegisterScenes = () =>
        {
            SceneManager.Register("first", first);
            SceneManager.Register("second", second ?? (_ => { }));
        },
        EchoLog = false,
        WriteLogFile = false,
    });

    [Fact]
    public void Components_are_found_in_the_loaded_scene_and_among_the_kept_objects_active_or_not()
    {
        using var host = Host(_ =>
        {
            new GameObject("shown").AddComponent<Marker>();
            var hidden = new GameObject("hidden");
            hidden.AddComponent<Marker>();
            hidden.SetActive(false);
            var kept = new GameObject("kept");
            kept.AddComponent<Marker>();
            EngineObject.DontDestroyOnLoad(kept);
        }, s => new GameObject("next").AddComponent<Marker>());
        // Objects of the scene come first, in the order they were made, and kept ones follow,
        // although a hidden object is among them.
        Assert.Equal(new[] { "shown", "hidden", "kept" }, host.FindComponents<Marker>().Select(m => m.name));

        SceneManager.LoadScene("second");
        host.Frame();
        Assert.Equal(new[] { "next", "kept" }, host.FindComponents<Marker>().Select(m => m.name));
        Assert.Equal("next", host.FindComponent<Marker>()!.name);
        Assert.Null(host.FindComponent<KeyWatcher>());
    }

    [Fact]
    public void TryRunUntil_answers_false_at_the_limit_and_true_once_the_condition_holds()
    {
        using var host = Host(_ => { });
        Assert.False(host.TryRunUntil(() => false, 0.5f));
        // The condition and the limit are looked at between frames, so the clock may overrun by up
        // to one 60 fps frame; the 1e-6 below allows for rounding in the summed frame times.
        Assert.InRange(Time.timeAsDouble, 0.5 - 1e-6, 0.5 + 1.0 / 60);
        Assert.True(host.TryRunUntil(() => Time.time >= 0.75f, 1f));
        Assert.InRange(Time.timeAsDouble, 0.75, 0.75 + 1.0 / 60);
        // Where TryRunUntil answers false, RunUntil throws.
        Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, 0.1f));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void PressKey_holds_the_key_for_the_frames_asked_and_releases_it_in_the_next(int frames)
    {
        KeyWatcher? w = null;
        using var host = Host(_ => w = new GameObject("w").AddComponent<KeyWatcher>());
        host.Frame();
        // The frame before has already recorded an entry; clearing it leaves only those that
        // PressKey causes.
        w!.Seen.Clear();
        host.PressKey(KeyCode.Space, frames);
        // For 4 frames this is one (down, held), three held only, then one up: 5 entries, so
        // PressKey itself steps one frame more than asked to deliver the release.
        var expected = Enumerable.Range(0, frames).Select(i => (i == 0, true, false)).Append((false, false, true));
        Assert.Equal(expected, w.Seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.PressKey(KeyCode.Space, 0));
    }
}
