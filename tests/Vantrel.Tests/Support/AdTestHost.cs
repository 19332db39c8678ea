/*
 * Builds a headless game whose ad settings come from a freshly written resources folder, then lets
 * a test start the ads and inspect the outcome. Create writes the settings, registers the scenes
 * and seeds the ad network; StartAds then runs frames until the manager reports its SDK ready.
 * Count and HasLine read what the ad network and the host's log have recorded so far, so call them
 * after the frames that should produce the entries.
 */
using Engine;
using Engine.Hosting;
using Services.Ads;

namespace Vantrel.Tests.Support;

/// <summary>A headless host with a tiny main scene holding an AdMobManager, and its own settings records.</summary>
internal static class AdTestHost
{
    /// <summary>
    /// These IDs go into AdData.json, one distinct value per placement, so an ID seen in a test
    /// tells which setting it came from.
    /// </summary>
    public const string OwnBanner = "ca-app-pub-1111222233334444/1000000001";
    public const string OwnRect = "ca-app-pub-1111222233334444/1000000002";
    public const string OwnInterstitial = "ca-app-pub-1111222233334444/1000000003";
    public const string OwnReward = "ca-app-pub-1111222233334444/1000000004";
    public const string OwnRewardInterstitial = "ca-app-pub-1111222233334444/1000000005";
    public const string OwnOpen = "ca-app-pub-1111222233334444/1000000006";

    /// <summary>
    /// Never written to AdData.json, so a manager using one of these did not get it from the
    /// settings written here.
    /// </summary>
    public const string SampleBanner = "ca-app-pub-3940256099942544/6300978111";
    public const string SampleInterstitial = "ca-app-pub-3940256099942544/1033173712";
    public const string SampleReward = "ca-app-pub-3940256099942544/5224354917";
    public const string SampleRewardInterstitial = "ca-app-pub-3940256099942544/5354046379";
    public const string SampleOpen = "ca-app-pub-3940256099942544/3419835294";

    /// <summary>
    /// Held in a ContextSlot rather than a plain static list, which keeps one test's managers out
    /// of another's list.
    /// </summary>
    static readonly ContextSlot<List<AdMobManager>> BuiltSlot = new(() => new());
    /// <summary>Every manager the scene builder made in the current test's game, in order (a second scene load makes a copy).</summary>
    public static List<AdMobManager> Built => BuiltSlot.Value;

    /// <summary>
    /// Passing an existing folder overwrites both JSON files in it, while null makes a new temp
    /// folder with a random ten-digit hex suffix. The environment is written by its enum name, for
    /// example "Debug".
    /// </summary>
    public static string WriteResources(ProjectEnvironment env, string? folder = null)
    {
        folder ??= Path.Combine(Path.GetTempPath(), "vantrel-ads-res-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "GameSettings.json"),
            $$"""{ "projectEnvironment": "{{env}}", "debugGameName": "Vantrel Dev", "releaseGameName": "Vantrel", "iOSAppID": "123" }""");
        // With two dollar signs only doubled braces interpolate, so the single braces stay as
        // literal JSON.
        File.WriteAllText(Path.Combine(folder, "AdData.json"), $$"""
            {
              "androidRewardAdID": "{{OwnReward}}",
              "androidBannerAdID": "{{OwnBanner}}",
              "androidInterstitialAdID": "{{OwnInterstitial}}",
              "androidRewardInterstitialAdID": "{{OwnRewardInterstitial}}",
              "androidOpneAdID": "{{OwnOpen}}",
              "androidRectBannerAdID": "{{OwnRect}}",
              "testDeviceHashedIds": ["HASH-1"]
            }
            """);
        return folder;
    }

    public static GameHost Create(ProjectEnvironment env = ProjectEnvironment.Debug, NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        string? dataFolder = null)
    {
        string res = WriteResources(env);
        var host = GameHost.CreateHeadless(new GameHostOptions
        {
            ResourcesFolder = res,
            DataFolder = dataFolder,
            Reachability = reachability,
            EchoLog = false,
            WriteLogFile = false,
            Seed = 7,
            RegisterScenes = () =>
            {
                SceneManager.Register("MenuScene", _ =>
                {
                    // Runs on each load of the scene, so loading it twice leaves two entries in
                    // Built.
                    var m = new GameObject("AdMobManager").AddComponent<AdMobManager>();
                    m.adData = AdData.GetInstance();
                    Built.Add(m);
                });
                SceneManager.Register("webscene", _ => new GameObject("page"));
            },
        });
        HouseAdNetwork.Knobs.Seed = 3;
        return host;
    }

    public static AdMobManager Manager => AdMobManager.GetInstance()!;

    /// <summary>Runs until the SDK has started (consent form answered by the headless user).</summary>
    public static void StartAds(GameHost host, double fillRate = 1)
    {
        // Set before any frame runs here, so ad requests made during start-up already meet this
        // fill rate.
        HouseAdNetwork.Knobs.FillRate = fillRate;
        host.RunUntil(() => AdMobManager.GetInstance()?.isSdkInitialized == true, 10);
    }

    /// <summary>
    /// A null format counts records of that kind whatever their format.
    /// </summary>
    public static int Count(string kind, AdFormat? format = null)
    {
        int n = 0;
        foreach (var r in HouseAdNetwork.Record) if (r.Kind == kind && (format == null || r.Format == format)) n++;
        return n;
    }

    /// <summary>
    /// Matches the level and the whole message exactly; a line that merely contains the text does
    /// not count.
    /// </summary>
    public static bool HasLine(GameHost host, LogLevel level, string message)
    {
        foreach (var l in host.Log) if (l.Level == level && l.Message == message) return true;
        return false;
    }
}
