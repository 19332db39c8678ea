using System.Collections.Concurrent;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Services;

/// <summary>
/// The main-loop side of the outside services. It hooks the running host's BeforeFrame (after the
/// frame's input is read, before any game hook), runs timed answers in game time, drains actions
/// handed over from other threads, and ticks the services' overlays. Everything the services
/// report to the game is delivered from here, so it always arrives on the main loop.
/// A host start clears it (pending answers belong to the previous host).
/// </summary>
public static class ServiceLoop
{
    sealed class Timed
    {
        public double due;
        public long order;
        public Action? action;
    }

    static readonly object _gate = new();
    static readonly List<Timed> _timed = new();
    static readonly List<Timed> _dueNow = new();
    static readonly Stack<Timed> _pool = new();
    static readonly ConcurrentQueue<Action> _handedOver = new();
    static readonly List<Action> _tickers = new();
    static readonly List<IScreenLayer> _layers = new();
    static readonly List<Action> _resets = new();
    static GameHost? _host;
    static long _order;

    static ServiceLoop()
    {
        GameHost.ResettingEngineState += Reset;
    }

    /// <summary>Makes sure the services are hooked into the current host (a no-op when they are).</summary>
    public static void Ensure()
    {
        var host = GameHost.Current;
        if (host == null || ReferenceEquals(host, _host)) return;
        _host = host;
        host.BeforeFrame += Pump;
        for (int i = 0; i < _layers.Count; i++) RenderLists.AddScreenLayer(_layers[i]);
    }

    /// <summary>True when the running host has no window (tests): full-screen ads and forms answer by themselves.</summary>
    public static bool IsHeadless => GameHost.Current?.IsHeadless ?? true;

    /// <summary>Game time now, in seconds.</summary>
    public static double Now => Time.timeAsDouble;

    /// <summary>Runs <paramref name="action"/> on the main loop once <paramref name="delaySeconds"/> of game
    /// time have passed (at the earliest in the next frame).</summary>
    public static void After(double delaySeconds, Action action)
    {
        Ensure();
        var t = _pool.Count > 0 ? _pool.Pop() : new Timed();
        t.due = Now + Math.Max(0, delaySeconds);
        t.order = _order++;
        t.action = action;
        _timed.Add(t);
    }

    /// <summary>Hands an action to the main loop from any thread; it runs at the start of a following frame.</summary>
    public static void HandOver(Action action) => _handedOver.Enqueue(action);

    /// <summary>Registers something to run every frame, before the game's hooks (registered once per process).</summary>
    internal static void AddTicker(Action tick) { lock (_gate) if (!_tickers.Contains(tick)) _tickers.Add(tick); }

    /// <summary>Registers an overlay drawn over everything; it is put back on each new host.</summary>
    internal static void AddLayer(IScreenLayer layer)
    {
        lock (_gate) if (!_layers.Contains(layer)) _layers.Add(layer);
        if (_host != null) RenderLists.AddScreenLayer(layer);
    }

    /// <summary>Registers a reset of a service's own state, run when a host starts.</summary>
    internal static void AddReset(Action reset) { lock (_gate) if (!_resets.Contains(reset)) _resets.Add(reset); }

    static void Pump()
    {
        // Handed-over actions: only those queued before this frame began, so one that hands over
        // again waits for the next frame.
        int n = _handedOver.Count;
        for (int i = 0; i < n && _handedOver.TryDequeue(out var a); i++) Run(a);

        double now = Now;
        _dueNow.Clear();
        for (int i = _timed.Count - 1; i >= 0; i--)
        {
            var t = _timed[i];
            if (now + 1e-6 >= t.due) { _dueNow.Add(t); _timed.RemoveAt(i); }
        }
        if (_dueNow.Count > 1) _dueNow.Sort(static (x, y) => x.due != y.due ? x.due.CompareTo(y.due) : x.order.CompareTo(y.order));
        for (int i = 0; i < _dueNow.Count; i++)
        {
            var t = _dueNow[i];
            var action = t.action;
            t.action = null;
            _pool.Push(t);
            if (action != null) Run(action);
        }
        _dueNow.Clear();

        for (int i = 0; i < _tickers.Count; i++) Run(_tickers[i]);
    }

    static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogError(e); }
    }

    static void Reset()
    {
        _host = null;
        _timed.Clear();
        _dueNow.Clear();
        while (_handedOver.TryDequeue(out _)) { }
        _order = 0;
        Action[] resets;
        lock (_gate) resets = _resets.ToArray();
        foreach (var r in resets) Run(r);
    }
}
