using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Services;

/// <summary>
/// The main-loop side of the outside services. Timed answers and actions handed over from other
/// threads go to the game's scheduler (run at the start of a frame, after the input is read and
/// before any game hook); the services' overlays tick from the running host's BeforeFrame.
/// Everything the services report to the game is delivered from here, so it always arrives on the
/// main loop of the game that asked.
/// </summary>
public static class ServiceLoop
{
    static readonly object _gate = new();
    static readonly List<Action> _tickers = new();
    static readonly List<IScreenLayer> _layers = new();
    static readonly List<Action> _resets = new();
    static GameHost? _host;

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
    public static ScheduledCall After(double delaySeconds, Action action)
    {
        Ensure();
        return EngineContext.Current.Scheduler.After(delaySeconds, action, ScheduleLane.FrameStart);
    }

    /// <summary>Hands an action to the main loop of this flow's game from any thread; it runs at the start
    /// of a following frame. Work that ends on a thread of its own captures the scheduler when it is asked for.</summary>
    public static void HandOver(Action action) => EngineContext.Current.Scheduler.HandOver(action);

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
        Action[] resets;
        lock (_gate) resets = _resets.ToArray();
        foreach (var r in resets) Run(r);
    }
}
