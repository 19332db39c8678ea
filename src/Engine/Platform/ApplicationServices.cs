using System.Net.NetworkInformation;

namespace Engine;

public static partial class Application
{
    static readonly Action<string> DesktopOpener = UrlOpener.Open;

    /// <summary>
    /// Internet reachability: the forced value when one is set (tests, --offline), else the
    /// operating system's network state, asked off the frame loop at most once a second.
    /// Reading it never blocks and allocates nothing; until the first answer it reads not reachable.
    /// </summary>
    public static NetworkReachability internetReachability { get { var s = S; return s._reachabilityOverride ?? s.Network.Current; } }

    /// <summary>The forced reachability, or null when the operating system is asked.</summary>
    public static NetworkReachability? reachabilityOverride => S._reachabilityOverride;

    /// <summary>Forces the reachability the game sees (null: ask the operating system again).</summary>
    public static void SetReachabilityOverride(NetworkReachability? reachability)
    {
        var s = S;
        s._reachabilityOverride = reachability;
        if (reachability == null) s.Network.RequestRefresh();
    }

    /// <summary>Opens an address with the host's opener; by default the desktop's, which takes only web and file addresses.</summary>
    public static void OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) { Debug.LogError("OpenURL: no address given"); return; }
        (S._addressOpener ?? DesktopOpener)(url);
    }

    /// <summary>The folder of the executable (where Assets/ sits).</summary>
    public static string dataPath => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    static void ConfigureServices(ApplicationConfig config)
    {
        var s = S;
        s._addressOpener = config.OpenUrl;
        s._reachabilityOverride = config.Reachability;
        if (config.Reachability == null) s.Network.RequestRefresh();
        Resources.Reset();
    }
}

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
