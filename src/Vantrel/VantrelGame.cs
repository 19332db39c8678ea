using System.Reflection;
using Engine;
using Engine.Hosting;

namespace Brennix.Vantrel
{
    /// <summary>
    /// The game's entry for hosts: its names, the scenes it registers, and a headless host for
    /// tests and tools. Its class-wide slots live in the host's context, so a host starts clean.
    /// </summary>
    public static class VantrelGame
    {
        public const string ApplicationIdentifier = "com.brennix.vantrel";
        public const string ProductName = "Vantrel";

        /// <summary>The version the build was given (the project's Version), without the source revision.</summary>
        public static string Version { get; } = (typeof(VantrelGame).Assembly
            .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0").Split('+')[0];

        public const string CompanyName = "Brennix";

        /// <summary>Tells a host what the engine needs to know of the game: its names.</summary>
        public static GameHostOptions Describe(GameHostOptions options)
        {
            options.ApplicationIdentifier = ApplicationIdentifier;
            options.ProductName = ProductName;
            options.CompanyName = CompanyName;
            return options;
        }

        /// <summary>A headless host running the game's own scenes (or the scenes <paramref name="registerScenes"/> gives).
        /// With the game's own scenes and no <paramref name="startScene"/> it starts on the main scene;
        /// pass <see cref="SplashScene.Name"/> to start where the window build does.</summary>
        public static GameHost CreateHeadlessHost(string? startScene = null, string? dataFolder = null, int? seed = 1,
                                                  int width = 1280, int height = 720, Action? registerScenes = null,
                                                  NetworkReachability? reachability = null, bool echoLog = false)
        {
            var options = Describe(new GameHostOptions
            {
                StartScene = startScene ?? (registerScenes == null ? MenuScene.Name : null),
                DataFolder = dataFolder,
                Seed = seed,
                Width = width,
                Height = height,
                EchoLog = echoLog,
                Reachability = reachability,
                RegisterScenes = registerScenes ?? RegisterScenes,
            });
            return GameHost.CreateHeadless(options);
        }

        /// <summary>The game's scenes, the first of them loads first: the splash, then the main scene, which
        /// waits for the workers preparing its art and sounds.</summary>
        public static void RegisterScenes()
        {
            // No scene is half-built around a damaged catalogue: the host does not start.
            Catalogues.Require();
            SceneManager.Register(SplashScene.Name, SplashScene.Build);
            SceneManager.Register(MenuScene.Name, MenuScene.Build, MenuScene.Preparation);
            SceneManager.Register(Scenes.WebScene.Name, Scenes.WebScene.Build);
            // An extra scene for trying the dialogs; it stays last so it is never the first to load.
            SceneManager.Register(Scenes.UiGallery.Name, Scenes.UiGallery.Build);
        }
    }
}
