using Engine.Hosting;

namespace Engine;

/// <summary>
/// Everything one running game holds: its objects and scenes, routines, delayed calls, tweens,
/// physics, what is drawn, UI pointer state, input, time, random numbers, preferences, log, and
/// the slots other layers keep (services' state, the game's singletons and event lists).
/// A host makes a fresh one when it starts and drops it when it ends, so nothing is reset by hand.
/// <para>
/// The engine's static names (<c>Time.deltaTime</c>, <c>PlayerPrefs</c>...) read the current
/// context: the one of the host that runs on this flow of execution. It flows into tasks and
/// threads the host's code starts, so two hosts on two threads never see each other's state.
/// Work that finishes on a thread without it (a pool callback) captures the context when it is
/// asked for and hands its answer to that context's <see cref="Scheduler"/>.
/// </para>
/// </summary>
public sealed class EngineContext
{
    static readonly AsyncLocal<EngineContext?> s_current = new();

    /// <summary>The context of this flow of execution. Code that runs with no host (a unit test of one
    /// engine part) gets a fresh context of its own, kept for the rest of that flow.</summary>
    public static EngineContext Current
    {
        get
        {
            var c = s_current.Value;
            if (c != null) return c;
            c = new EngineContext();
            s_current.Value = c;
            return c;
        }
    }

    /// <summary>The context of this flow, or null when none was entered or made yet.</summary>
    public static EngineContext? CurrentOrNull => s_current.Value;

    /// <summary>Makes <paramref name="context"/> current until the scope ends (nothing changes, and nothing
    /// is allocated, when it already is).</summary>
    public static Scope Enter(EngineContext context)
    {
        var previous = s_current.Value;
        if (ReferenceEquals(previous, context)) return default;
        s_current.Value = context;
        return new Scope(previous, true);
    }

    /// <summary>Makes <paramref name="context"/> current for the rest of this flow (a host's creator).</summary>
    internal static void Adopt(EngineContext context) => s_current.Value = context;

    public readonly struct Scope : IDisposable
    {
        readonly EngineContext? _previous;
        readonly bool _changed;
        internal Scope(EngineContext? previous, bool changed) { _previous = previous; _changed = changed; }
        public void Dispose() { if (_changed) s_current.Value = _previous; }
    }

    /// <summary>The host that owns this context (null for a context made without one).</summary>
    public GameHost? Host { get; internal set; }

    /// <summary>Where the frames' time goes, phase by phase, while set (the bench sets it).</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>Game-time calls and the hand-over from other threads.</summary>
    public GameScheduler Scheduler { get; }

    internal readonly Runtime.State Runtime = new();
    internal readonly SceneManager.State Scenes = new();
    internal readonly Coroutines.State Routines = new();
    internal readonly Invocations.State Invocations = new();
    internal readonly Engine.Time.State Time = new();
    internal readonly Engine.Input.State Input = new();
    internal readonly Debug.State Log = new();
    internal readonly Engine.Random.State Random = new();
    internal readonly Application.State App;
    internal readonly PlayerPrefs.State Prefs = new();
    internal readonly Resources.State Resources = new();
    internal readonly ScreenCapture.State Captures = new();
    internal readonly Physics.PhysicsWorld.State Physics = new();
    internal readonly Rendering.RenderLists.State Render = new();
    internal readonly Rendering.Screen.State Screen = new();
    internal readonly Rendering.Camera.State Cameras = new();
    internal readonly Tweening.TweenRunner.State Tweens = new();
    internal readonly UI.EventSystem.State Events = new();
    internal readonly UI.FocusNavigation.State Focus = new();
    internal readonly Audio.AudioSystem.State Audio = new();

    object?[] _slots = new object?[32];
    readonly object _slotGate = new();

    public EngineContext()
    {
        Scheduler = new GameScheduler(this);
        App = new Application.State(this);
    }

    /// <summary>The value this context keeps for <paramref name="slot"/>, made on first use.</summary>
    public ref T Slot<T>(ContextSlot<T> slot)
    {
        var slots = _slots;
        int i = slot.Index;
        if (i < slots.Length && slots[i] is ContextSlot<T>.Box box) return ref box.Value;
        return ref MakeSlot(slot).Value;
    }

    ContextSlot<T>.Box MakeSlot<T>(ContextSlot<T> slot)
    {
        lock (_slotGate)
        {
            int i = slot.Index;
            if (i >= _slots.Length)
            {
                var grown = new object?[Math.Max(i + 1, _slots.Length * 2)];
                Array.Copy(_slots, grown, _slots.Length);
                _slots = grown;
            }
            if (_slots[i] is ContextSlot<T>.Box existing) return existing;
            var box = new ContextSlot<T>.Box { Value = slot.MakeInitial() };
            _slots[i] = box;
            return box;
        }
    }
}
