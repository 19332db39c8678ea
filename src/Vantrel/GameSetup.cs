using Brennix.Vantrel.Cli;
using Engine;
using Engine.Hosting;

namespace Brennix.Vantrel;

/// <summary>Sets up a host for the game: which scenes exist and which comes first.</summary>
public static class GameSetup
{
    public static void Configure(GameHostOptions options, LaunchOptions launch)
    {
        options.RegisterScenes = static () => { SceneManager.Register(Scenes.DemoScene.Name, Scenes.DemoScene.Build); VantrelGame.RegisterScenes(); };
        options.ResetGameState = VantrelGame.ResetGameState;
    }
}
