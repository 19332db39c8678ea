using System.Collections.Concurrent;

namespace Engine;

/// <summary>When in the display frame a lane's due calls run.</summary>
public enum ScheduleLane
{
    /// <summary>Right after input is read, before any game hook (the outside services' answers).</summary>
    FrameStart,
    /// <summary>Timed routines' second-waits, just before the routines resume (phase 5).</summary>
    Routines,
    /// <summary>Delayed calls, after the routines (phase 5).</summary>
    DelayedCalls,
}

/// <summary>A call waiting in the scheduler. Cancelling a call that ran or was cancelled does nothing.</summary>
public readonly struct ScheduledCall
{
    readonly GameScheduler.Entry? _entry;
    readonly int _version;

    internal ScheduledCall(GameScheduler.Entry entry) { _entry = entry; _version = entry.Version; }

    /// <summary>True while the call still waits to run.</summary>
    public bool IsPending => _entry != null && _entry.Version == _version && _entry.Queued;

    /// <summary>Stops the call from running.</summary>
    public void Cancel()
    {
        if (IsPending) _entry!.Owner!.Remove(_entry);
    }
}

/// <summary>
/// The one clock of a game: calls due at a moment of game time, in lanes that run at fixed points
/// of the display frame (due calls earliest first, ties in the order they were asked for; a call
/// asked for while a lane runs waits for the next frame), and actions handed over from any thread,
/// run at the start of the next frame on the loop. Entries are pooled, so steady use allocates nothing.
/// </summary>
public sealed class GameScheduler
{
    internal sealed class Entry
    {
        public GameScheduler? Owner;
        public double Due;
        public long Order;
        public ScheduleLane Lane;
        public Action? Action;
        public Action<object?>? Callback;
        public object? State;
        public int Version;
        public bool Queued;
        /// <summary>Taken out of its lane by a run that has not reached it yet.</summary>
        public bool Taken;
    }

    const double Epsilon = 1e-5;

    readonly EngineContext _context;
    readonly List<Entry>[] _lanes = { new(), new(), new() };
    readonly List<Entry>[] _dueLists = { new(), new(), new() };
    readonly Stack<Entry> _pool = new();
    readonly ConcurrentQueue<(Action<object?> Callback, object? State)> _handedOver = new();
    static readonly Action<object?> RunAction = static a => ((Action)a!)();
    // Made with the scheduler: a lambda's delegate is made at its first use, the first frame with two calls due.
    readonly Comparison<Entry> _dueOrder = DueOrder;
    long _order;

    internal GameScheduler(EngineContext context) { _context = context; }

    /// <summary>Game time now, in seconds.</summary>
    public double Now => _context.Time._time;

    /// <summary>Calls waiting in a lane.</summary>
    public int PendingCount(ScheduleLane lane) => _lanes[(int)lane].Count;

    /// <summary>Runs <paramref name="action"/> once <paramref name="delaySeconds"/> of game time have passed.</summary>
    public ScheduledCall After(double delaySeconds, Action action, ScheduleLane lane = ScheduleLane.FrameStart)
        => Add(Now + Math.Max(0, delaySeconds), lane, action, null, null);

    /// <summary>Runs <paramref name="callback"/>(<paramref name="state"/>) at game time <paramref name="time"/> (allocates nothing).</summary>
    public ScheduledCall At(double time, Action<object?> callback, object? state, ScheduleLane lane)
        => Add(time, lane, null, callback, state);

    ScheduledCall Add(double due, ScheduleLane lane, Action? action, Action<object?>? callback, object? state)
    {
        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.Owner = this; e.Due = due; e.Order = _order++; e.Lane = lane;
        e.Action = action; e.Callback = callback; e.State = state; e.Queued = true;
        _lanes[(int)lane].Add(e);
        return new ScheduledCall(e);
    }

    internal void Remove(Entry e)
    {
        if (e.Taken)
        {
            // Cancelled by an earlier call of the same run: the run skips it and pools it.
            e.Queued = false; e.Version++;
            e.Action = null; e.Callback = null; e.State = null;
            return;
        }
        _lanes[(int)e.Lane].RemoveSame(e);
        Recycle(e);
    }

    static int DueOrder(Entry a, Entry b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);

    void Recycle(Entry e)
    {
        e.Queued = false;
        e.Taken = false;
        e.Version++;
        e.Action = null; e.Callback = null; e.State = null;
        _pool.Push(e);
    }

    /// <summary>Grows the pool so that <paramref name="count"/> calls can wait at once without a new entry made.</summary>
    internal void Reserve(int count)
    {
        int waiting = 0;
        foreach (var lane in _lanes) waiting += lane.Count;
        for (int have = _pool.Count + waiting; have < count; have++) _pool.Push(new Entry());
        foreach (var lane in _lanes) lane.EnsureCapacity(count);
        foreach (var due in _dueLists) due.EnsureCapacity(count);
    }

    /// <summary>Hands an action to the loop from any thread; it runs at the start of a following frame.</summary>
    public void HandOver(Action action) => _handedOver.Enqueue((RunAction, action));

    /// <summary>Hands a call with its state to the loop from any thread.</summary>
    public void HandOver(Action<object?> callback, object? state) => _handedOver.Enqueue((callback, state));

    /// <summary>Actions handed over before this began (one that hands over again waits for the next frame).</summary>
    internal void RunHandedOver()
    {
        int n = _handedOver.Count;
        for (int i = 0; i < n && _handedOver.TryDequeue(out var a); i++)
        {
            try { a.Callback(a.State); }
            catch (Exception e) { Debug.LogError(e); }
        }
    }

    /// <summary>Runs the calls of <paramref name="lane"/> that are due now.</summary>
    internal void RunDue(ScheduleLane lane)
    {
        var list = _lanes[(int)lane];
        if (list.Count == 0) return;
        double now = Now;
        var _due = _dueLists[(int)lane];
        _due.Clear();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (now + Epsilon >= e.Due) { e.Taken = true; _due.Add(e); list.RemoveAt(i); }
        }
        if (_due.Count == 0) return;
        if (_due.Count > 1) _due.Sort(_dueOrder);
        int count = _due.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _due[i];
            if (!e.Queued) { e.Taken = false; _pool.Push(e); continue; }
            var action = e.Action; var callback = e.Callback; var state = e.State;
            Recycle(e);
            try
            {
                if (action != null) action();
                else callback?.Invoke(state);
            }
            catch (Exception ex) { Debug.LogError(ex); }
        }
        _due.Clear();
    }
}
