namespace Engine;

/// <summary>Game time. Advanced by the host once per display frame; waits and delays count it.</summary>
public static class Time
{
    internal static double _time;
    internal static float _deltaTime;
    internal static float _frameDelta;
    internal static int _frameCount;
    internal static bool _inFixedStep;

    /// <summary>Seconds of game time since the host started.</summary>
    public static float time => (float)_time;
    public static double timeAsDouble => _time;
    /// <summary>This display frame's length; inside FixedUpdate, the fixed step.</summary>
    public static float deltaTime => _inFixedStep ? fixedDeltaTime : _frameDelta;
    public static float unscaledDeltaTime => _frameDelta;
    /// <summary>The physics step: 0.02 s.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static int frameCount => _frameCount;
    public static float realtimeSinceStartup => (float)System.Diagnostics.Stopwatch.GetElapsedTime(_startTicks).TotalSeconds;
    internal static long _startTicks = System.Diagnostics.Stopwatch.GetTimestamp();

    internal static void Reset()
    {
        _time = 0; _deltaTime = 0; _frameDelta = 0; _frameCount = 0; _inFixedStep = false;
        fixedDeltaTime = 0.02f;
        _startTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    }
}
