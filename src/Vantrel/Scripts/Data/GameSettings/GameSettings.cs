using System.Text.Json.Serialization;
using Engine;

/// <summary>
/// Build-wide settings authored with the game (Assets/Resources/GameSettings.json): debug or release
/// build, the display names, the iOS store id, and the two store hosts the store addresses use.
/// Read-only at run time.
/// </summary>
public sealed class GameSettings : IDataAsset
{
    public const string FILE_NAME = "GameSettings";
    public const string FILE_EXTENSION = ".asset";
    public const string FOLDER_PATH = "Assets/Resources";

    const string DEFAULT_PLAY_STORE_HOST = "play.google.com";
    const string DEFAULT_APP_STORE_HOST = "apps.apple.com";
    const string DEFAULT_PRIVACY_HOST = "policy.brennix.com";
    /// <summary>The privacy page is plain HTTP on this port and path of the policy server.</summary>
    public const int PRIVACY_PORT = 8081;
    public const string PRIVACY_PATH = "/consent/policy/Brennix";

    static readonly ContextSlot<string?> s_privacyHostOverride = new();

    /// <summary>A policy server for this run only (the --privacy-host flag), over the record's.</summary>
    public static string? PrivacyHostOverride { get => s_privacyHostOverride.Value; set => s_privacyHostOverride.Value = value; }

    [JsonInclude] public ProjectEnvironment projectEnvironment;
    [JsonInclude] string debugGameName = "";
    [JsonInclude] string releaseGameName = "";
    [JsonInclude] string popupTitle = "";
    // The authored reference to the ad-unit record; kept by name, nothing reads it at run time.
    [JsonInclude] string adData = "";
    [JsonInclude] string iOSAppID = "";
    [JsonInclude] string playStoreHost = DEFAULT_PLAY_STORE_HOST;
    [JsonInclude] string appStoreHost = DEFAULT_APP_STORE_HOST;
    [JsonInclude] string privacyPolicyHost = DEFAULT_PRIVACY_HOST;

    /// <summary>The authored record. A missing or unreadable record gives an empty one: a Debug build
    /// with empty names.</summary>
    public static GameSettings GetInstance()
    {
        var loaded = LoadRecord();
        if (loaded != null) return loaded;
        // The authoring tool would make FOLDER_PATH here; a player's game writes nothing beside
        // whatever folder it was started from.
        return new GameSettings();
    }

    public bool IsReleaseMode() => projectEnvironment == ProjectEnvironment.Release;

    public string GetGameName() => projectEnvironment == ProjectEnvironment.Release ? releaseGameName : debugGameName;

    /// <summary>The game's store page; the running app's identifier goes in unchanged.</summary>
    public string GetPlayStoreURL() => "https://" + HostOr(playStoreHost, DEFAULT_PLAY_STORE_HOST) + "/store/apps/details?id=" + Application.identifier;

    public string GetAppStoreURL() => "https://" + HostOr(appStoreHost, DEFAULT_APP_STORE_HOST) + "/app/id" + iOSAppID;

    /// <summary>The privacy page on the policy server: the run's host if one was given, else the record's.</summary>
    public string GetPrivacyPolicyURL()
    {
        string host = PrivacyHostOverride ?? privacyPolicyHost;
        if (!IsHostName(host))
        {
            Debug.LogError($"GameSettings: privacyPolicyHost '{host}' is not a host name; using {DEFAULT_PRIVACY_HOST}");
            host = DEFAULT_PRIVACY_HOST;
        }
        return "http://" + host.Trim() + ":" + PRIVACY_PORT + PRIVACY_PATH;
    }

    /// <summary>A bare host name or address: no scheme, port, path or credentials can ride along.</summary>
    public static bool IsHostName(string? host) =>
        !string.IsNullOrWhiteSpace(host) && Uri.CheckHostName(host.Trim()) != UriHostNameType.Unknown;

    public string GetPopupTitle() => popupTitle;
    public string GetAdDataName() => adData;

    static string HostOr(string host, string fallback) => string.IsNullOrWhiteSpace(host) ? fallback : host.Trim();

    // Read through the engine's data assets (cached per host). A missing record is no error (an empty
    // Debug record stands in); a broken one is one error line per launch, never a crash.
    static GameSettings? LoadRecord()
    {
        string folder = Application.resourcesPath;
        if (string.IsNullOrEmpty(folder) || !File.Exists(Path.Combine(folder, FILE_NAME + ".json"))) return null;
        return Resources.LoadOrReport<GameSettings>(FILE_NAME, "using an empty Debug record");
    }

    IEnumerable<string> IDataAsset.Validate()
    {
        if (!Enum.IsDefined(projectEnvironment)) yield return "projectEnvironment: must be Debug or Release";
        if (!IsHostName(privacyPolicyHost)) yield return "privacyPolicyHost: must be a host name such as policy.example.com";
    }

}
