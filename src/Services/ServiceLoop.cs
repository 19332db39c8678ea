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
    // What runs every frame and what is drawn over everything: the services' own code and stateless
    // layer objects, registered once per process (copied on write, so a frame reads them unlocked).
    static readonly object _gate = new();
    static Action[] _tickers = Array.Empty<Action>();
    static IScreenLayer[] _layers = Array.Empty<IScreenLayer>();
    /// <summary>Whether this game's host has the services hooked in.</summary>
    static readonly ContextSlot<bool> s_hooked = new();

    /// <summary>Makes sure the services are hooked into the current host (a no-op when they are).</summary>
    public static void Ensure()
    {
        var host = GameHost.Current;
        if (host == null) return;
        ref bool hooked = ref s_hooked.In(host.Context);
        if (hooked) return;
        hooked = true;
        host.BeforeFrame += Pump;
        foreach (var layer in Volatile.Read(ref _layers)) RenderLists.AddScreenLayer(layer);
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
    internal static void AddTicker(Action tick)
    {
        lock (_gate) if (Array.IndexOf(_tickers, tick) < 0) Volatile.Write(ref _tickers, [.. _tickers, tick]);
    }

    /// <summary>Registers an overlay drawn over everything; every game that uses the services gets it.</summary>
    internal static void AddLayer(IScreenLayer layer)
    {
        lock (_gate) if (Array.IndexOf(_layers, layer) < 0) Volatile.Write(ref _layers, [.. _layers, layer]);
        var host = GameHost.Current;
        if (host != null && s_hooked.In(host.Context)) RenderLists.AddScreenLayer(layer);
    }

    static void Pump()
    {
        var tickers = Volatile.Read(ref _tickers);
        for (int i = 0; i < tickers.Length; i++) Run(tickers[i]);
    }

    static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogError(e); }
    }
}
