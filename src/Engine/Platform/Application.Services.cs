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
