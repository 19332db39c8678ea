/*
 * Supplies a minimal game for tests that need a running host but no game content: Create registers
 * one scene holding only a tagged camera, and TempFolder makes unique folders that can serve as
 * its data or resources folder.
 */
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Vantrel.Tests.Support;

/// <summary>A headless host with an empty scene and a main camera.</summary>
internal static class ServiceHost
{
    public static GameHost Create(string? dataFolder = null, string? resources = null,
        NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork, int? seed = null) =>
        GameHost.CreateHeadless(new GameHostOptions
        {
            Seed = seed,
            DataFolder = dataFolder,
            ResourcesFolder = resources,
            Reachability = reachability,
            EchoLog = false,
            WriteLogFile = false,
            RegisterScenes = () => SceneManager.Register("s", _ =>
            {
                var cam = new GameObject("Main Camera") { tag = "MainCamera" };
                cam.AddComponent<Camera>();
            }),
        });

    /// <summary>
    /// Creates the folder before returning and leaves its removal to the caller; "save" gives
    /// "vantrel-save-" plus ten random hex digits.
    /// </summary>
    public static string TempFolder(string what)
    {
        string f = Path.Combine(Path.GetTempPath(), "vantrel-" + what + "-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(f);
        return f;
    }
}
