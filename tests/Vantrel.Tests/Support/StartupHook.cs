using Brennix.Vantrel;

/// <summary>
/// Runs before Main when this test assembly is started with DOTNET_STARTUP_HOOKS pointing at it.
/// With VANTREL_START_PROBE set to a data folder, the process starts the game the way the
/// executable does (the warm-up before the window, then the host) and exits.
/// </summary>
internal static class StartupHook
{
    internal const string Switch = "VANTREL_START_PROBE";

    public static void Initialize()
    {
        string? data = Environment.GetEnvironmentVariable(Switch);
        if (string.IsNullOrEmpty(data)) return;
        MenuScene.WarmUpDataForTests();
        _ = GameSettings.GetInstance();
        _ = AdData.GetInstance().GetBannerAdID();
        using (var host = VantrelGame.CreateHeadlessHost(dataFolder: data))
        {
            host.Run(1f);
        }
        Console.Out.WriteLine("started");
        Console.Out.Flush();
        Environment.Exit(0);
    }
}
