using System.Reflection;

namespace Engine;

/// <summary>Delayed calls by method name. Methods are resolved once per type and name, and
/// entries are pooled, so scheduling in steady state allocates nothing.</summary>
internal static class Invocations
{
    sealed class Entry
    {
        public Behaviour? owner;
        public MethodInfo? method;
        public string name = "";
        public double due;
        public float repeat;
        public long order;
    }

    static readonly List<Entry> _pending = new();
    static readonly List<Entry> _due = new();
    static readonly Stack<Entry> _pool = new();
    static readonly Dictionary<(Type, string), MethodInfo?> _methods = new();
    static readonly object?[] NoArgs = Array.Empty<object?>();
    static long _order;
    const double Epsilon = 1e-5;

    public static void Schedule(Behaviour owner, string methodName, float delay, float repeat)
    {
        var type = owner.GetType();
        if (!_methods.TryGetValue((type, methodName), out var m))
        {
            m = Find(type, methodName);
            _methods[(type, methodName)] = m;
        }
        if (m == null)
        {
            Debug.LogError($"Trying to Invoke method: {type.Name}.{methodName} couldn't be called.");
            return;
        }
        if (owner.IsDestroyed) return;
        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.owner = owner; e.method = m; e.name = methodName; e.due = Time._time + Math.Max(0, delay);
        e.repeat = repeat; e.order = _order++;
        _pending.Add(e);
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
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var e = _pending[i];
            if (e.owner == owner && (methodName == null || e.name == methodName)) { _pending.RemoveAt(i); Recycle(e); }
        }
    }

    public static bool IsPending(Behaviour owner, string? methodName)
    {
        foreach (var e in _pending)
            if (e.owner == owner && (methodName == null || e.name == methodName)) return true;
        return false;
    }

    /// <summary>Runs the calls that fell due, earliest first (ties in scheduling order).</summary>
    public static void Tick()
    {
        _due.Clear();
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var e = _pending[i];
            if (Time._time + Epsilon >= e.due) { _due.Add(e); _pending.RemoveAt(i); }
        }
        if (_due.Count == 0) return;
        if (_due.Count > 1) _due.Sort(static (a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.order.CompareTo(b.order));
        foreach (var e in _due)
        {
            var owner = e.owner;
            if (owner != null && !owner.IsDestroyed)
            {
                if (e.repeat > 0)
                {
                    var again = _pool.Count > 0 ? _pool.Pop() : new Entry();
                    again.owner = owner; again.method = e.method; again.name = e.name; again.repeat = e.repeat;
                    again.due = e.due + e.repeat; again.order = _order++;
                    _pending.Add(again);
                }
                try { e.method!.Invoke(owner, NoArgs); }
                catch (TargetInvocationException ex) { Debug.LogError(ex.InnerException ?? ex); }
            }
            Recycle(e);
        }
        _due.Clear();
    }

    static void Recycle(Entry e) { e.owner = null; e.method = null; _pool.Push(e); }

    public static void Reset() { _pending.Clear(); _due.Clear(); _pool.Clear(); _order = 0; }
}
