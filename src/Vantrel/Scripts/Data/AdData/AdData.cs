using System.Text.Json.Serialization;
using Engine;

/// <summary>
/// The ad-unit record authored with the game (Assets/Resources/AdData.json): the game's own units,
/// the iOS variant's units, the test devices and the ad network's sample units. Each getter asks
/// the settings record for the build environment on every call: a Debug build gets the samples.
/// </summary>
public sealed class AdData
{
    public const string FILE_NAME = "AdData";
    public const string FILE_EXTENSION = ".asset";
    public const string FOLDER_PATH = "Assets/Resources";

    [JsonInclude] string androidRewardAdID = "";
    [JsonInclude] string androidBannerAdID = "";
    [JsonInclude] string androidInterstitialAdID = "";
    [JsonInclude] string androidRewardInterstitialAdID = "";
    [JsonInclude] string androidOpneAdID = "";
    [JsonInclude] string androidRectBannerAdID = "";
    [JsonInclude] List<string> testDeviceHashedIds = new();
    // The iOS variant's units travel with the record; the desktop and Android builds never read them.
#pragma warning disable CS0414
    [JsonInclude] string iOSRewardAdID = "";
    [JsonInclude] string iOSBannerAdID = "";
    [JsonInclude] string iOSInterstitialAdID = "";
    [JsonInclude] string iOSRewardInterstitialAdID = "";
    [JsonInclude] string iOSOpneAdID = "";
    [JsonInclude] string iOSRectBannerAdID = "";
#pragma warning restore CS0414
    [JsonInclude] string _testRewardAdID = "ca-app-pub-3940256099942544/5224354917";
    [JsonInclude] string _testBannerAdID = "ca-app-pub-3940256099942544/6300978111";
    [JsonInclude] string _testInterstitialAdID = "ca-app-pub-3940256099942544/1033173712";
    [JsonInclude] string _testOpenAdID = "ca-app-pub-3940256099942544/3419835294";
    [JsonInclude] string _testRewardInterstitialAdID = "ca-app-pub-3940256099942544/5354046379";

    /// <summary>True in a Debug build.</summary>
    public bool isTestMode => !GameSettings.GetInstance().IsReleaseMode();

    static bool Release => GameSettings.GetInstance().IsReleaseMode();

    public string GetBannerAdID() => Release ? androidBannerAdID : _testBannerAdID;
    // There is no medium-rectangle sample: a Debug build uses the banner sample.
    public string GetRectBannerAdID() => Release ? androidRectBannerAdID : _testBannerAdID;
    public string GetInterstitialAdID() => Release ? androidInterstitialAdID : _testInterstitialAdID;
    public string GetRewardAdID() => Release ? androidRewardAdID : _testRewardAdID;
    public string GetRewardedInterstitialAdID() => Release ? androidRewardInterstitialAdID : _testRewardInterstitialAdID;
    public string GetOpenAdID() => Release ? androidOpneAdID : _testOpenAdID;

    /// <summary>The authored test devices in a Debug build, a new empty list in a Release build.</summary>
    public List<string> GetTestDeviceHashIds() => Release ? new List<string>() : testDeviceHashedIds;

    /// <summary>The authored record; a missing or unreadable one gives a new empty record (sample units kept).</summary>
    public static AdData GetInstance()
    {
        var loaded = LoadRecord();
        if (loaded != null) return loaded;
        // The authoring tool would make FOLDER_PATH here; a player's game writes nothing beside
        // whatever folder it was started from.
        return new AdData();
    }

    static AdData? LoadRecord()
    {
        string folder = Application.resourcesPath;
        if (string.IsNullOrEmpty(folder) || !File.Exists(Path.Combine(folder, FILE_NAME + ".json"))) return null;
        var record = Resources.LoadOrReport<AdData>(FILE_NAME, "using an empty ad-unit record");
        record?.Normalise();
        return record;
    }

    // A null in the file ("androidBannerAdID": null) reads as an empty unit, never a crash later.
    void Normalise()
    {
        androidRewardAdID ??= ""; androidBannerAdID ??= ""; androidInterstitialAdID ??= "";
        androidRewardInterstitialAdID ??= ""; androidOpneAdID ??= ""; androidRectBannerAdID ??= "";
        testDeviceHashedIds ??= new List<string>();
        testDeviceHashedIds.RemoveAll(static s => s == null);
        iOSRewardAdID ??= ""; iOSBannerAdID ??= ""; iOSInterstitialAdID ??= "";
        iOSRewardInterstitialAdID ??= ""; iOSOpneAdID ??= ""; iOSRectBannerAdID ??= "";
        _testRewardAdID ??= ""; _testBannerAdID ??= ""; _testInterstitialAdID ??= "";
        _testOpenAdID ??= ""; _testRewardInterstitialAdID ??= "";
    }
}
