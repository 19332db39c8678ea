using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

/// <summary>
/// Build-wide settings authored with the game (Assets/Resources/GameSettings.json): debug or release
/// build, the display names, the iOS store id, and the two store hosts the store addresses use.
/// Read-only at run time.
/// </summary>
public sealed class GameSettings
{
    public const string FILE_NAME = "GameSettings";
    public const string FILE_EXTENSION = ".asset";
    public const string FOLDER_PATH = "Assets/Resources";

    const string DEFAULT_PLAY_STORE_HOST = "play.google.com";
    const string DEFAULT_APP_STORE_HOST = "apps.apple.com";

    [JsonInclude] public ProjectEnvironment projectEnvironment;
    [JsonInclude] string debugGameName = "";
    [JsonInclude] string releaseGameName = "";
    [JsonInclude] string popupTitle = "";
    // The authored reference to the ad-unit record; kept by name, nothing reads it at run time.
    [JsonInclude] string adData = "";
    [JsonInclude] string iOSAppID = "";
    [JsonInclude] string playStoreHost = DEFAULT_PLAY_STORE_HOST;
    [JsonInclude] string appStoreHost = DEFAULT_APP_STORE_HOST;

    // Parsed records by file, re-read when the file changes; the record itself is immutable.
    static readonly object _gate = new();
    static string? _cachedPath;
    static DateTime _cachedStamp;
    static GameSettings? _cached;

    /// <summary>The authored record. A missing or unreadable record gives an empty one: a Debug build
    /// with empty names.</summary>
    public static GameSettings GetInstance()
    {
        var loaded = LoadRecord();
        if (loaded != null) return loaded;
        try { Directory.CreateDirectory(FOLDER_PATH); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return new GameSettings();
    }

    public bool IsReleaseMode() => projectEnvironment == ProjectEnvironment.Release;

    public string GetGameName() => projectEnvironment == ProjectEnvironment.Release ? releaseGameName : debugGameName;

    /// <summary>The game's store page; the running app's identifier goes in unchanged.</summary>
    public string GetPlayStoreURL() => "https://" + HostOr(playStoreHost, DEFAULT_PLAY_STORE_HOST) + "/store/apps/details?id=" + Application.identifier;

    public string GetAppStoreURL() => "https://" + HostOr(appStoreHost, DEFAULT_APP_STORE_HOST) + "/app/id" + iOSAppID;

    public string GetPopupTitle() => popupTitle;
    public string GetAdDataName() => adData;

    static string HostOr(string host, string fallback) => string.IsNullOrWhiteSpace(host) ? fallback : host.Trim();

    static readonly JsonSerializerOptions _json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
    };

    // Reads Assets/Resources/GameSettings.json. A broken file is an error line, never a crash.
    static GameSettings? LoadRecord()
    {
        string folder = Application.resourcesPath;
        if (string.IsNullOrEmpty(folder)) return null;
        string path = Path.Combine(folder, FILE_NAME + ".json");
        try
        {
            if (!File.Exists(path)) return null;
            DateTime stamp = File.GetLastWriteTimeUtc(path);
            lock (_gate)
            {
                if (_cached != null && _cachedPath == path && _cachedStamp == stamp) return _cached;
            }
            var record = JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(path), _json);
            if (record == null) { Debug.LogError($"{path}: empty record; using an empty Debug record"); return null; }
            record.debugGameName ??= ""; record.releaseGameName ??= ""; record.popupTitle ??= "";
            record.adData ??= ""; record.iOSAppID ??= "";
            record.playStoreHost ??= DEFAULT_PLAY_STORE_HOST; record.appStoreHost ??= DEFAULT_APP_STORE_HOST;
            if (!Enum.IsDefined(record.projectEnvironment))
            {
                Debug.LogError($"{path}: projectEnvironment: unknown value {(int)record.projectEnvironment}; using Debug");
                record.projectEnvironment = ProjectEnvironment.Debug;
            }
            lock (_gate) { _cachedPath = path; _cachedStamp = stamp; _cached = record; }
            return record;
        }
        catch (JsonException e)
        {
            Debug.LogError($"{path}: {(string.IsNullOrEmpty(e.Path) ? "" : e.Path + ": ")}{e.Message}; using an empty Debug record");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{path}: cannot be read ({e.Message}); using an empty Debug record");
            return null;
        }
    }

    internal static void ResetStatics()
    {
        lock (_gate) { _cached = null; _cachedPath = null; }
    }
}
