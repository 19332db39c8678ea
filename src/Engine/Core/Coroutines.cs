using System.Collections;

namespace Engine;

/// <summary>Base of the things a routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits seconds of game time. Holds no state, so one instance can be kept and yielded again and again.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits until after this display frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until a condition holds; it is tested once per display frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    internal readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
}

/// <summary>Waits while a condition holds; it is tested once per display frame.</summary>
public sealed class WaitWhile : YieldInstruction
{
    internal readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate; }
}

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal IEnumerator? routine;
    internal Behaviour? owner;
    internal object? waitOn;
    internal ScheduledCall secondsWait;
    internal bool secondsOver;
    internal int lastStepFrame;
    internal bool endOfFrame;

    /// <summary>True once the routine has finished or been stopped.</summary>
    public bool IsDone => routine == null;
}

/// <summary>Runs every routine. A handle is never reused (a caller may still hold it to stop it),
/// and waiting allocates nothing, so a routine that loops on a kept wait costs no garbage.</summary>
internal static class Coroutines
{
    internal sealed class State
    {
        public readonly List<Coroutine> _active = new(16);
        public readonly List<Coroutine> _endOfFrame = new(16);
        /// <summary>Some routine yielded the end-of-frame wait since the end of the last frame.</summary>
        public bool _endOfFrameYielded;

        // The shared end-of-frame wait is made now, not by the first routine that yields it in play.
        public State() => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(WaitForEndOfFrame).TypeHandle);
    }

    /// <summary>Marks a routine's second-wait as over (run by the scheduler's routines lane).</summary>
    static readonly Action<object?> SecondsOver = static c => ((Coroutine)c!).secondsOver = true;

    static State S => EngineContext.Current.Routines;
    static List<Coroutine> _active => S._active;

    public static int Count => _active.Count;

    public static Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine { routine = routine, owner = owner };
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            c.routine = null; c.owner = null;
            return c;
        }
        _active.Add(c);
        Step(c);
        return c;
    }

    public static void Stop(Coroutine c)
    {
        if (c.routine == null) return;
        c.routine = null; // swept out of the list by the next tick
        c.waitOn = null;
        c.secondsWait.Cancel();
    }

    public static void StopAll(Behaviour owner)
    {
        foreach (var c in _active) if (c.owner == owner) Stop(c);
    }

    /// <summary>Resumes routines whose wait is over; at most once per routine per display frame.</summary>
    public static void Tick()
    {
        var ctx = EngineContext.Current;
        ctx.Scheduler.RunDue(ScheduleLane.Routines);
        var _active = ctx.Routines._active;
        int frame = ctx.Time._frameCount;
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            if (c.routine == null || c.lastStepFrame == frame || c.endOfFrame) continue;
            if (IsWaitOver(c)) Step(c);
        }
        Sweep();
    }

    /// <summary>Resumes routines that waited for the end of this frame.</summary>
    public static void TickEndOfFrame()
    {
        var s = S;
        // Most frames no routine waits for the frame's end: the routines are not looked through for one.
        if (!s._endOfFrameYielded) return;
        s._endOfFrameYielded = false;
        var _endOfFrame = s._endOfFrame;
        _endOfFrame.Clear();
        foreach (var c in _active) if (c.routine != null && c.endOfFrame) _endOfFrame.Add(c);
        foreach (var c in _endOfFrame)
        {
            if (c.routine == null) continue;
            c.endOfFrame = false;
            Step(c);
        }
        _endOfFrame.Clear();
        Sweep();
    }

    static bool IsWaitOver(Coroutine c)
    {
        switch (c.waitOn)
        {
            case null: return true;
            case WaitForSeconds: return c.secondsOver;
            case WaitUntil u: return Safe(u.predicate, c);
            case WaitWhile w: return !Safe(w.predicate, c);
            case Coroutine child: return child.routine == null;
            default: return true;
        }
    }

    static bool Safe(Func<bool> f, Coroutine c)
    {
        try { return f(); }
        catch (Exception e) { Debug.LogError(e); Stop(c); return false; }
    }

    static void Step(Coroutine c)
    {
        c.lastStepFrame = Time._frameCount;
        bool more;
        var trace = EngineContext.Current.Profile;
        long t = trace?.TraceStart() ?? 0;
        try { more = c.routine!.MoveNext(); }
        catch (Exception e) { Debug.LogError(e); more = false; }
        if (c.owner != null) trace?.TraceEnd(c.owner, t);
        if (!more || c.routine == null) { c.routine = null; c.waitOn = null; return; }
        object? y = c.routine.Current;
        c.waitOn = y;
        c.endOfFrame = y is WaitForEndOfFrame;
        if (c.endOfFrame) EngineContext.Current.Routines._endOfFrameYielded = true;
        if (y is WaitForSeconds w)
        {
            var ctx = EngineContext.Current;
            c.secondsOver = false;
            c.secondsWait = ctx.Scheduler.At(ctx.Time._time + w.seconds, SecondsOver, c, ScheduleLane.Routines);
        }
        else if (y is IEnumerator nested) c.waitOn = Start(c.owner!, nested);
    }

    static void Sweep()
    {
        var _active = S._active;
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var c = _active[r];
            if (c.routine != null) _active[w++] = c;
            else { c.owner = null; c.waitOn = null; }
        }
        _active.RemoveRange(w, _active.Count - w);
    }
}
