using Engine.Tweening;

namespace Engine.Hosting;

/// <summary>How a host is set up.</summary>
public sealed class GameHostOptions
{
    /// <summary>Registers the scenes (the first registered loads first unless <see cref="StartScene"/> says otherwise).</summary>
    public Action? RegisterScenes;
    public string? StartScene;
    /// <summary>Persistent-data folder; null makes a fresh temporary folder (headless) or uses the platform's.</summary>
    public string? DataFolder;
    public string? ResourcesFolder;
    public string? StreamingAssetsFolder;
    public int Width = 1280;
    public int Height = 720;
    /// <summary>Seed of the engine's random generator; null seeds from the clock.</summary>
    public int? Seed;
    /// <summary>Forced reachability; null asks the operating system (headless hosts default to reachable).</summary>
    public NetworkReachability? Reachability;
    /// <summary>The game's application identifier, e.g. "com.example.game" (<see cref="Application.identifier"/>).</summary>
    public string ApplicationIdentifier = "";
    /// <summary>The game's name as players see it (<see cref="Application.productName"/>).</summary>
    public string ProductName = "";
    /// <summary>The maker's name; with <see cref="ProductName"/> it names the platform's data folder of a window build.</summary>
    public string CompanyName = "";
    /// <summary>Echo log lines to stderr.</summary>
    public bool EchoLog = true;
    /// <summary>Write Player.log into the data folder.</summary>
    public bool WriteLogFile = true;
    /// <summary>The data folder's lock when the caller took it already (the window build does, before the
    /// window opens); the host then owns it. Null: the host takes it itself.</summary>
    public DataFolderLock? FolderLock;
    /// <summary>Opens addresses; null uses the desktop opener (window) or only records them (headless).</summary>
    public Action<string>? OpenUrl;
}
