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
        public Action<Behaviour>? method;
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

    /// <summary>Resolved methods as callers on any object of their type; the same for every game, so shared
    /// (and locked, for hosts on other threads). A caller runs the method without reflection's per-call
    /// work (which allocates the first times a method is called).</summary>
    static readonly Dictionary<(Type, string), Action<Behaviour>?> _methods = new();
    static readonly MethodInfo CallerOf = typeof(Invocations).GetMethod(nameof(Caller), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly Action<object?> FireCall = Fire;

    static State S => EngineContext.Current.Invocations;

    public static void Schedule(Behaviour owner, string methodName, float delay, float repeat)
    {
        var type = owner.GetType();
        var m = Resolve(type, methodName);
        if (m == null)
        {
            Debug.LogError($"Trying to Invoke method: {type.Name}.{methodName} couldn't be called.");
            return;
        }
        if (owner.IsDestroyed) return;
        var ctx = EngineContext.Current;
        Add(ctx, owner, m, methodName, ctx.Time._time + Math.Max(0, delay), repeat);
    }

    /// <summary>The caller of a type's method by name, found (and kept) the first time it is asked for.</summary>
    public static Action<Behaviour>? Resolve(Type type, string methodName)
    {
        lock (_methods)
        {
            if (!_methods.TryGetValue((type, methodName), out var m))
            {
                var found = Find(type, methodName);
                m = found == null ? null
                    : typeof(Behaviour).IsAssignableFrom(found.DeclaringType)
                        ? (Action<Behaviour>)CallerOf.MakeGenericMethod(found.DeclaringType!).Invoke(null, new object[] { found })!
                        : owner => found.Invoke(owner, null); // a method of object itself
                _methods[(type, methodName)] = m;
            }
            return m;
        }
    }

    /// <summary>An open caller of <paramref name="method"/>, declared on <typeparamref name="T"/>.</summary>
    static Action<Behaviour> Caller<T>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T>>();
        return owner => call((T)owner);
    }

    static void Add(EngineContext ctx, Behaviour owner, Action<Behaviour> m, string name, double due, float repeat)
    {
        var s = ctx.Invocations;
        var e = s._pool.Count > 0 ? s._pool.Pop() : new Entry();
        e.owner = owner; e.method = m; e.name = name; e.due = due; e.repeat = repeat;
        e.call = ctx.Scheduler.At(due, FireCall, e, ScheduleLane.DelayedCalls);
        s._pending.Add(e);
    }

    /// <summary>Grows the pool so that <paramref name="count"/> delayed calls can wait at once without a new entry made.</summary>
    public static void Reserve(int count)
    {
        var s = S;
        for (int have = s._pool.Count + s._pending.Count; have < count; have++) s._pool.Push(new Entry());
        s._pending.EnsureCapacity(count);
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
        ctx.Invocations._pending.RemoveSame(e);
        var owner = e.owner;
        if (owner != null && !owner.IsDestroyed)
        {
            if (e.repeat > 0) Add(ctx, owner, e.method!, e.name, e.due + e.repeat, e.repeat);
            var trace = ctx.Profile;
            long t = trace?.TraceStart() ?? 0;
            try { e.method!(owner); }
            catch (TargetInvocationException ex) { Debug.LogError(ex.InnerException ?? ex); }
            catch (Exception ex) { Debug.LogError(ex); }
            trace?.TraceEnd(owner, t);
        }
        Recycle(e);
    }

    static void Recycle(Entry e) { e.owner = null; e.method = null; e.call = default; EngineContext.Current.Invocations._pool.Push(e); }
}
