using Brennix.Vantrel.Cli;
using Engine;
using Engine.Hosting;
using Utils;

namespace Brennix.Vantrel;

/// <summary>Sets up a host for the game from the command line: its names, its scenes (the main scene first),
/// and the developer flags that equip a theme or a saucer or start a run.</summary>
public static class GameSetup
{
    public static void Configure(GameHostOptions options, LaunchOptions launch)
    {
        VantrelGame.Describe(options);
        options.RegisterScenes = () =>
        {
            VantrelGame.RegisterScenes();
            SceneManager.Register(Scenes.DemoScene.Name, Scenes.DemoScene.Build);
            // The store is open by now: a developer equip is stored like the shop's, before the scene reads it.
            // The command line has checked both against the catalogues.
            if (launch.Theme is int theme) PreferenceHelper.SetTheme((ThemeName)theme);
            if (launch.Skin is int skin) PreferenceHelper.SetCurrentUFO(skin);
            MenuScene.AutoStart = launch.Autostart;
            GameSettings.PrivacyHostOverride = launch.PrivacyHost;
        };
    }
}
