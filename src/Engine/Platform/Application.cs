namespace Engine;

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>Where the host found things and how it was asked to behave. Filled by the host at start.</summary>
public sealed class ApplicationConfig
{
    /// <summary>Persistent-data folder (created if missing).</summary>
    public string DataFolder = "";
    /// <summary>Folder of data assets (Assets/Resources beside the executable).</summary>
    public string ResourcesFolder = "";
    /// <summary>Folder of packaged files (Assets/StreamingAssets beside the executable).</summary>
    public string StreamingAssetsFolder = "";
    /// <summary>Forced reachability (tests, --offline); null asks the operating system.</summary>
    public NetworkReachability? Reachability;
    /// <summary>Opens an address; the default starts the desktop's opener without a shell.</summary>
    public Action<string>? OpenUrl;
}

/// <summary>The application: folders, identifier, frame rate, reachability, opening addresses, quitting.</summary>
public static partial class Application
{
    internal sealed class State
    {
        public ApplicationConfig _config = new();
        public string identifier = "";
        public string productName = "";
        public string version = "1.0";
        public int targetFrameRate = 60;
        public bool isFocused = true;
        public bool isQuitting;
        public Action? quitting;
        public Action? QuitRequested;
        public Action<string>? _addressOpener;
        public NetworkReachability? _reachabilityOverride;
        public Func<System.Diagnostics.ProcessStartInfo, int> UrlStarter = UrlOpener.StartAndWait;
        public Action<string, string>? addressNotOpened;
        public readonly NetworkState Network;

        public State(EngineContext context) { Network = new NetworkState(context); }
    }

    static State S => EngineContext.Current.App;

    public static string persistentDataPath => S._config.DataFolder;
    public static string resourcesPath => S._config.ResourcesFolder;
    public static string streamingAssetsPath => S._config.StreamingAssetsFolder;
    /// <summary>The application identifier, e.g. "com.brennix.vantrel" (set by the game).</summary>
    public static string identifier { get => S.identifier; set => S.identifier = value; }
    public static string productName { get => S.productName; set => S.productName = value; }
    public static string version { get => S.version; set => S.version = value; }
    /// <summary>Frames per second the window aims for (60 unless set).</summary>
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
    public static bool isFocused { get => S.isFocused; internal set => S.isFocused = value; }
    public static bool isQuitting => S.isQuitting;

    /// <summary>Raised once when the application is about to quit.</summary>
    public static event Action? quitting { add => S.quitting += value; remove => S.quitting -= value; }

    /// <summary>An address given to <see cref="OpenURL"/> could not be opened on this desktop: the
    /// address and the reason, raised on the main loop.</summary>
    public static event Action<string, string>? addressNotOpened { add => S.addressNotOpened += value; remove => S.addressNotOpened -= value; }

    /// <summary>Tells the game an address could not be opened (call on the main loop).</summary>
    public static void RaiseAddressNotOpened(string address, string reason)
    {
        try { S.addressNotOpened?.Invoke(address, reason); }
        catch (Exception e) { Debug.LogError(e); }
    }

    internal static event Action? QuitRequested { add => S.QuitRequested += value; remove => S.QuitRequested -= value; }

    /// <summary>Ends the application at the end of this frame (preferences are flushed first).</summary>
    public static void Quit()
    {
        var s = S;
        if (s.isQuitting) return;
        s.isQuitting = true;
        s.QuitRequested?.Invoke();
    }

    internal static void RaiseQuitting() => S.quitting?.Invoke();

    /// <summary>Where this game's folders are and how it opens addresses and sees the network.</summary>
    internal static void Configure(ApplicationConfig config)
    {
        S._config = config;
        ConfigureServices(config);
    }
}
