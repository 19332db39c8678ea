using System.Net.NetworkInformation;

namespace Engine;

public static partial class Application
{
    static Action<string>? _addressOpener;
    static NetworkReachability? _reachabilityOverride;
    static readonly Action<string> DesktopOpener = UrlOpener.Open;

    /// <summary>
    /// Internet reachability: the forced value when one is set (tests, --offline), else the
    /// operating system's network state, asked off the frame loop at most once a second.
    /// Reading it never blocks and allocates nothing; until the first answer it reads not reachable.
    /// </summary>
    public static NetworkReachability internetReachability => _reachabilityOverride ?? NetworkState.Current;

    /// <summary>The forced reachability, or null when the operating system is asked.</summary>
    public static NetworkReachability? reachabilityOverride => _reachabilityOverride;

    /// <summary>Forces the reachability the game sees (null: ask the operating system again).</summary>
    public static void SetReachabilityOverride(NetworkReachability? reachability)
    {
        _reachabilityOverride = reachability;
        if (reachability == null) NetworkState.RequestRefresh();
    }

    /// <summary>Opens an address with the host's opener; by default the desktop's, which takes only web and file addresses.</summary>
    public static void OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) { Debug.LogError("OpenURL: no address given"); return; }
        (_addressOpener ?? DesktopOpener)(url);
    }

    /// <summary>The folder of the executable (where Assets/ sits).</summary>
    public static string dataPath => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    static void ConfigureServices(ApplicationConfig config)
    {
        _addressOpener = config.OpenUrl;
        _reachabilityOverride = config.Reachability;
        if (config.Reachability == null) NetworkState.RequestRefresh();
        Resources.Reset();
    }
}

/// <summary>
/// The operating system's network state, cached. A read that finds the answer older than
/// <see cref="RefreshIntervalMs"/> queues one refresh on the thread pool and returns the cached answer.
/// </summary>
internal sealed class NetworkState : IThreadPoolWorkItem
{
    static readonly NetworkState Worker = new();
    static volatile int _state = -1;            // -1 not known yet, 0 down, 1 up
    static long _lastRefresh = -1_000_000;
    static int _refreshing;
    static bool _probeFailedReported;

    internal static int RefreshIntervalMs = 1000;
    /// <summary>Asks the operating system; tests put a stand-in here.</summary>
    internal static Func<bool> Probe = NetworkInterface.GetIsNetworkAvailable;

    public static NetworkReachability Current
    {
        get
        {
            if (Environment.TickCount64 - Interlocked.Read(ref _lastRefresh) >= RefreshIntervalMs) RequestRefresh();
            return _state > 0 ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
    }

    public static void RequestRefresh()
    {
        if (Interlocked.CompareExchange(ref _refreshing, 1, 0) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(Worker, preferLocal: false);
    }

    public void Execute()
    {
        bool up;
        try { up = Probe(); }
        catch (Exception e)
        {
            up = false;
            if (!_probeFailedReported) { _probeFailedReported = true; Debug.LogWarning("Network state unknown: " + e.Message); }
        }
        _state = up ? 1 : 0;
        Interlocked.Exchange(ref _lastRefresh, Environment.TickCount64);
        Volatile.Write(ref _refreshing, 0);
    }

    /// <summary>Forgets the cached answer (tests).</summary>
    internal static void Forget()
    {
        _state = -1;
        Interlocked.Exchange(ref _lastRefresh, -1_000_000);
    }
}
