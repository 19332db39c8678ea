namespace Services.Analytics;

/// <summary>The analytics app: the dependency check and the default instance.</summary>
public sealed class AnalyticsApp
{
    /// <summary>The default app instance (made on first use).</summary>
    public static AnalyticsApp DefaultInstance => AnalyticsService.DefaultApp ??= new AnalyticsApp();

    /// <summary>Checks (and would fix) the SDK's dependencies. Answers "available" from a worker thread.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        AnalyticsService.Note("dependency-check");
        var forced = AnalyticsService.ForcedDependencyStatus;
        return Task.Run(() => forced ?? DependencyStatus.Available);
    }
}
