using Engine.Hosting;

namespace Engine.Tests.Support;

internal static class PlatformHost
{
    /// <summary>A headless host on <paramref name="dataFolder"/>, with an empty scene or one built by <paramref name="build"/>.</summary>
    public static GameHost Open(string dataFolder, Action<Scene>? build = null, string? resources = null, NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork) =>
        GameHost.CreateHeadless(new GameHostOptions
        {
            RegisterScenes = () => SceneManager.Register("platform", build ?? (_ => { })),
            DataFolder = dataFolder,
            ResourcesFolder = resources,
            Reachability = reachability,
            EchoLog = false,
            WriteLogFile = false,
            Seed = 1,
        });

    /// <summary>The error lines, once the preference writer has finished with what it was handed.</summary>
    public static List<LogLine> Errors(this GameHost host)
    {
        host.WaitForStore();
        return host.Log.Where(l => l.Level == LogLevel.Error).ToList();
    }
}
