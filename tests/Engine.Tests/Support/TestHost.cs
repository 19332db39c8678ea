using Engine.Hosting;

namespace Engine.Tests.Support;

/// <summary>Builds a headless host around one scene built by <paramref name="build"/>.</summary>
internal static class TestHost
{
    public static GameHost WithScene(Action<Scene> build, int? seed = 1) =>
        GameHost.CreateHeadless(new GameHostOptions
        {
            RegisterScenes = () => SceneManager.Register("test", build),
            Seed = seed,
            EchoLog = false,
        });
}
