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
    static ApplicationConfig _config = new();

    public static string persistentDataPath => _config.DataFolder;
    public static string resourcesPath => _config.ResourcesFolder;
    public static string streamingAssetsPath => _config.StreamingAssetsFolder;
    /// <summary>The application identifier, e.g. "com.brennix.vantrel" (set by the game).</summary>
    public static string identifier { get; set; } = "";
    public static string productName { get; set; } = "";
    public static string version { get; set; } = "1.0";
    /// <summary>Frames per second the window aims for (60 unless set).</summary>
    public static int targetFrameRate { get; set; } = 60;
    public static bool isFocused { get; internal set; } = true;
    public static bool isQuitting { get; private set; }

    /// <summary>Raised once when the application is about to quit.</summary>
    public static event Action? quitting;

    internal static event Action? QuitRequested;

    /// <summary>Ends the application at the end of this frame (preferences are flushed first).</summary>
    public static void Quit()
    {
        if (isQuitting) return;
        isQuitting = true;
        QuitRequested?.Invoke();
    }

    internal static void RaiseQuitting() => quitting?.Invoke();

    internal static void Configure(ApplicationConfig config)
    {
        _config = config;
        identifier = ""; productName = ""; targetFrameRate = 60; isFocused = true; isQuitting = false;
        quitting = null; QuitRequested = null;
        ConfigureServices(config);
    }
}
