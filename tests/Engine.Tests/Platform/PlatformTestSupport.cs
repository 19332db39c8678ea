using Engine.Hosting;

namespace Engine.Tests.Platform;

/// <summary>A fresh folder under the temp folder, removed at the end of the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vantrel-platform-" + Guid.NewGuid().ToString("N")[..12]);

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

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

    public static List<LogLine> Errors(this GameHost host) => host.Log.Where(l => l.Level == LogLevel.Error).ToList();
}
