namespace Engine.Tweening;

/// <summary>
/// Advances every tween once per display frame, after the delayed calls (the host calls
/// <see cref="Tick"/>). Tweens made at any time, including inside a tween's own callbacks,
/// wait in a pending list and join at the start of the next tick, so the running list is
/// never changed while it is walked. Killed tweens stay in their list (dead) until the end of
/// the tick, then go back to the pool.
/// </summary>
internal static class TweenRunner
{
    internal sealed class State
    {
        public readonly List<TweenCore> _running = new(64);
        public readonly List<TweenCore> _pending = new(16);
        public readonly Stack<TweenCore> _pool = new(64);
        public Ease defaultEaseType = Ease.OutQuad;
    }

    internal static State S => EngineContext.Current.Tweens;
    static List<TweenCore> _running => S._running;
    static List<TweenCore> _pending => S._pending;
    static Stack<TweenCore> _pool => S._pool;

    internal static int RunningCount => _running.Count;
    internal static int PooledCount => _pool.Count;

    public static void Tick(float dt)
    {
        var state = S;
        var _running = state._running;
        var _pending = state._pending;
        if (!(dt > 0f)) dt = 0f;
        if (_pending.Count > 0)
        {
            foreach (var c in _pending)
            {
                if (c.Alive) _running.Add(c);
                else Release(c);
            }
            _pending.Clear();
        }

        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (!c.Alive) continue;
            if (c.TargetDestroyed) { KillCore(c); continue; }
            try { c.Advance(dt); }
            catch (Exception e)
            {
                // One broken callback must not stop every other tween of the frame.
                KillCore(c);
                Debug.LogError("tween on " + (c.Target?.ToString() ?? "(no target)") + " failed and was killed: " + e);
            }
        }

        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var c = _running[r];
            if (c.Alive) _running[w++] = c;
            else Release(c);
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    /// <summary>The game ends: every tween of it goes dead, so handles kept from it report inactive.</summary>
    internal static void KillAll()
    {
        var s = S;
        foreach (var c in s._running) { if (c.Alive) c.Id++; c.Clear(); }
        foreach (var c in s._pending) { if (c.Alive) c.Id++; c.Clear(); }
        s._running.Clear();
        s._pending.Clear();
    }

    /// <summary>Grows the pool so that <paramref name="count"/> tweens can run at once without a new one made.</summary>
    internal static void Reserve(int count)
    {
        var s = S;
        for (int have = s._pool.Count + s._running.Count + s._pending.Count; have < count; have++) s._pool.Push(new TweenCore());
        s._running.EnsureCapacity(count);
        s._pending.EnsureCapacity(count);
    }

    /// <summary>A fresh core from the pool, set up and queued to start at the next tick.</summary>
    internal static Tween Create(TweenProperty property, Transform? transform, object? target, System.Numerics.Vector4 endValue, float duration) =>
        new(CreateCore(property, transform, target, endValue, duration));

    /// <summary>As <see cref="Create"/>, without a handle.</summary>
    internal static TweenCore CreateCore(TweenProperty property, Transform? transform, object? target, System.Numerics.Vector4 endValue, float duration)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore();
        c.Setup(property, transform, target, endValue, duration);
        _pending.Add(c);
        return c;
    }

    /// <summary>Kills without callbacks. The handle goes dead at once (its id no longer matches).</summary>
    internal static void KillCore(TweenCore c)
    {
        if (!c.Alive) return;
        c.Alive = false;
        c.Id++;
    }

    static void Release(TweenCore c)
    {
        c.Clear();
        _pool.Push(c);
    }

    /// <summary>The newest tween of a transform's move, rotation or scale wins: older started ones that write the same parts die.</summary>
    internal static void KillOverlapping(TweenCore starting)
    {
        var t = starting.Transform;
        if (t == null) return;
        for (int i = 0; i < _running.Count; i++) KillIfOverlapping(_running[i], starting, t);
        for (int i = 0; i < _pending.Count; i++) KillIfOverlapping(_pending[i], starting, t);
    }

    static void KillIfOverlapping(TweenCore other, TweenCore starting, Transform t)
    {
        if (other != starting && other.Alive && other.Started && other.Transform == t && (other.Channels & starting.Channels) != 0)
            KillCore(other);
    }

    /// <summary>Runs <paramref name="action"/> on every live tween whose target is <paramref name="target"/>
    /// (all live tweens when null). Tweens made by the action itself are not visited.</summary>
    internal static int ForEach(object? target, Action<TweenCore> action)
    {
        int n = 0;
        int running = _running.Count, pending = _pending.Count;
        for (int i = 0; i < running; i++) if (Matches(_running[i], target)) { action(_running[i]); n++; }
        for (int i = 0; i < pending; i++) if (Matches(_pending[i], target)) { action(_pending[i]); n++; }
        return n;
    }

    static bool Matches(TweenCore c, object? target) => c.Alive && (target == null || ReferenceEquals(c.Target, target));

    internal static bool Any(object target, bool playingOnly)
    {
        foreach (var c in _running) if (Matches(c, target) && (!playingOnly || !c.Paused)) return true;
        foreach (var c in _pending) if (Matches(c, target) && (!playingOnly || !c.Paused)) return true;
        return false;
    }
}
