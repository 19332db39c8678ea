using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// One game's view of the operating system's network state, cached. A read that finds the answer
/// older than <see cref="RefreshIntervalMs"/> queues one refresh on the thread pool and returns the
/// cached answer.
/// </summary>
internal sealed class NetworkState : IThreadPoolWorkItem
{
    readonly EngineContext _context;
    volatile int _state = -1;            // -1 not known yet, 0 down, 1 up
    long _lastRefresh = -1_000_000;
    int _refreshing;
    bool _probeFailedReported;

    internal NetworkState(EngineContext context) { _context = context; }

    /// <summary>The current game's network state.</summary>
    internal static NetworkState OfCurrent => EngineContext.Current.App.Network;

    internal int RefreshIntervalMs = 1000;
    /// <summary>Asks the operating system; tests put a stand-in here.</summary>
    internal Func<bool> Probe = NetworkInterface.GetIsNetworkAvailable;

    /// <summary>True once a refresh has answered.</summary>
    internal bool Known => _state >= 0;

    public NetworkReachability Current
    {
        get
        {
            if (Environment.TickCount64 - Interlocked.Read(ref _lastRefresh) >= RefreshIntervalMs) RequestRefresh();
            return _state > 0 ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
    }

    public void RequestRefresh()
    {
        if (Interlocked.CompareExchange(ref _refreshing, 1, 0) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    public void Execute()
    {
        bool up;
        try { up = Probe(); }
        catch (Exception e)
        {
            up = false;
            if (!_probeFailedReported) { _probeFailedReported = true; Debug.WriteTo(_context, LogLevel.Warning, "Network state unknown: " + e.Message); }
        }
        _state = up ? 1 : 0;
        Interlocked.Exchange(ref _lastRefresh, Environment.TickCount64);
        Volatile.Write(ref _refreshing, 0);
    }
}
