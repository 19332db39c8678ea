using System.Reflection;

namespace Engine;

/// <summary>Delayed calls by method name, timed by the context's scheduler (delayed-calls lane).
/// Methods are resolved once per type and name, and entries are pooled, so scheduling in steady
/// state allocates nothing.</summary>
internal static class Invocations
{
    internal sealed class Entry
    {
        public Behaviour? owner;
        public MethodInfo? method;
        public string name = "";
        public double due;
        public float repeat;
        public ScheduledCall call;
    }

    internal sealed class State
    {
        public readonly List<Entry> _pending = new();
        public readonly Stack<Entry> _pool = new();
    }

    /// <summary>Resolved methods; the same for every game, so shared (and locked, for hosts on other threads).</summary>
    static readonly Dictionary<(Type, string), MethodInfo?> _methods = new();
    static readonly object?[] NoArgs = Array.Empty<object?>();
    static readonly Action<object?> FireCall = Fire;

    static State S => EngineContext.Current.Invocations;

    public static void Schedule(Behaviour owner, string methodName, float delay, float repeat)
    {
        var type = owner.GetType();
        MethodInfo? m;
        lock (_methods)
        {
            if (!_methods.TryGetValue((type, methodName), out m))
            {
                m = Find(type, methodName);
                _methods[(type, methodName)] = m;
            }
        }
        if (m == null)
        {
            Debug.LogError($"Trying to Invoke method: {type.Name}.{methodName} couldn't be called.");
            return;
        }
        if (owner.IsDestroyed) return;
        var ctx = EngineContext.Current;
        Add(ctx, owner, m, methodName, ctx.Time._time + Math.Max(0, delay), repeat);
    }

    static void Add(EngineContext ctx, Behaviour owner, MethodInfo m, string name, double due, float repeat)
    {
        var s = ctx.Invocations;
        var e = s._pool.Count > 0 ? s._pool.Pop() : new Entry();
        e.owner = owner; e.method = m; e.name = name; e.due = due; e.repeat = repeat;
        e.call = ctx.Scheduler.At(due, FireCall, e, ScheduleLane.DelayedCalls);
        s._pending.Add(e);
    }

    static MethodInfo? Find(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m != null) return m;
        }
        return null;
    }

    public static void Cancel(Behaviour owner, string? methodName)
    {
        var pending = S._pending;
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var e = pending[i];
            if (e.owner == owner && (methodName == null || e.name == methodName))
            {
                pending.RemoveAt(i);
                e.call.Cancel();
                Recycle(e);
            }
        }
    }

    public static bool IsPending(Behaviour owner, string? methodName)
    {
        foreach (var e in S._pending)
            if (e.owner == owner && (methodName == null || e.name == methodName)) return true;
        return false;
    }

    /// <summary>Runs the calls that fell due, earliest first (ties in scheduling order).</summary>
    public static void Tick() => EngineContext.Current.Scheduler.RunDue(ScheduleLane.DelayedCalls);

    static void Fire(object? state)
    {
        var e = (Entry)state!;
        var ctx = EngineContext.Current;
        ctx.Invocations._pending.Remove(e);
        var owner = e.owner;
        if (owner != null && !owner.IsDestroyed)
        {
            if (e.repeat > 0) Add(ctx, owner, e.method!, e.name, e.due + e.repeat, e.repeat);
            try { e.method!.Invoke(owner, NoArgs); }
            catch (TargetInvocationException ex) { Debug.LogError(ex.InnerException ?? ex); }
        }
        Recycle(e);
    }

    static void Recycle(Entry e) { e.owner = null; e.method = null; e.call = default; EngineContext.Current.Invocations._pool.Push(e); }
}
