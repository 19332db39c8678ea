using Engine.Tests.Platform;
using Engine.Tests.Support;

/// <summary>
/// Runs before Main when this test assembly is started with DOTNET_STARTUP_HOOKS pointing at it.
/// With VANTREL_PREFS_WRITER set, the process becomes a preference writer that never stops.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        string? folder = Environment.GetEnvironmentVariable(PrefsCrashTests.WriterSwitch);
        if (!string.IsNullOrEmpty(folder)) PrefsCrashTests.WriteForever(folder);
        string? holder = Environment.GetEnvironmentVariable(DataFolderLockTests.HolderSwitch);
        if (!string.IsNullOrEmpty(holder)) DataFolderLockTests.HoldForever(holder);
        string? probe = Environment.GetEnvironmentVariable(ChildStoreLaunch.Switch);
        if (!string.IsNullOrEmpty(probe)) ChildStoreLaunch.Main(probe);
    }
}
