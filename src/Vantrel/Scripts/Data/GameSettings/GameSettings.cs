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

    [JsonInclude] public ProjectEnvironment projectEnvironment;
    [JsonInclude] string debugGameName = "";
    [JsonInclude] string releaseGameName = "";
    [JsonInclude] string popupTitle = "";
    // The authored reference to the ad-unit record; kept by name, nothing reads it at run time.
    [JsonInclude] string adData = "";
    [JsonInclude] string iOSAppID = "";
    [JsonInclude] string playStoreHost = DEFAULT_PLAY_STORE_HOST;
    [JsonInclude] string appStoreHost = DEFAULT_APP_STORE_HOST;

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

    // Read through the engine's data assets (cached per host). A missing record is no error (an empty
    // Debug record stands in); a broken one is an error line, never a crash.
    static GameSettings? LoadRecord()
    {
        string folder = Application.resourcesPath;
        if (string.IsNullOrEmpty(folder) || !File.Exists(Path.Combine(folder, FILE_NAME + ".json"))) return null;
        try
        {
            return Resources.Load<GameSettings>(FILE_NAME);
        }
        catch (DataAssetException e)
        {
            Debug.LogError(e.Message + " (using an empty Debug record)");
            return null;
        }
    }

    IEnumerable<string> IDataAsset.Validate()
    {
        if (!Enum.IsDefined(projectEnvironment)) yield return "projectEnvironment: must be Debug or Release";
    }

}
