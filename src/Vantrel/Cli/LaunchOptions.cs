namespace Brennix.Vantrel.Cli;

/// <summary>A screenshot to take once the game clock reaches <see cref="AtSeconds"/>.</summary>
public readonly record struct ScheduledScreenshot(float AtSeconds, string Path);

/// <summary>What the command line asked for. Everything is optional; the defaults are a normal start.</summary>
public sealed record LaunchOptions
{
    /// <summary>Window size in pixels; null is the default 1280 x 720.</summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    public bool Fullscreen { get; init; }
    public IReadOnlyList<ScheduledScreenshot> Screenshots { get; init; } = Array.Empty<ScheduledScreenshot>();
    /// <summary>Quit once the game clock reaches this many seconds.</summary>
    public float? ExitAfterSeconds { get; init; }
    public string? DataDir { get; init; }
    public bool Offline { get; init; }
    /// <summary>The policy server of the privacy page for this run, over the app settings record's.</summary>
    public string? PrivacyHost { get; init; }
    public int? Seed { get; init; }
    /// <summary>Write every sprite as PNG into this folder and exit without a window.</summary>
    public string? ExportArtDir { get; init; }
    /// <summary>Developer: start in this scene instead of the first one.</summary>
    public string? Scene { get; init; }
    /// <summary>Developer: start a run at once.</summary>
    public bool Autostart { get; init; }
    /// <summary>Developer: equip this background theme.</summary>
    public int? Theme { get; init; }
    /// <summary>Developer: equip this saucer skin.</summary>
    public int? Skin { get; init; }
    /// <summary>Developer: run this many frames, print frame-cost averages, and quit.</summary>
    public int? BenchFrames { get; init; }
    /// <summary>Developer: print a line per frame and a frame-cost summary every second (for the side-by-side benchmark).</summary>
    public bool BenchReport { get; init; }
    /// <summary>Developer: the autopilot flies the runs and starts the next one after a crash.</summary>
    public bool Autopilot { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
}
