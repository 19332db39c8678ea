namespace Engine;

/// <summary>Game time. Advanced by the host once per display frame; waits and delays count it.</summary>
public static class Time
{
    internal sealed class State
    {
        public double _time;
        public float _frameDelta;
        public int _frameCount;
        public bool _inFixedStep;
        public float fixedDeltaTime = 0.02f;
        public long _startTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    static State S => EngineContext.Current.Time;

    internal static double _time => S._time;
    internal static int _frameCount => S._frameCount;

    /// <summary>Seconds of game time since the host started.</summary>
    public static float time => (float)S._time;
    public static double timeAsDouble => S._time;
    /// <summary>This display frame's length; inside FixedUpdate, the fixed step.</summary>
    public static float deltaTime { get { var s = S; return s._inFixedStep ? s.fixedDeltaTime : s._frameDelta; } }
    public static float unscaledDeltaTime => S._frameDelta;
    /// <summary>The physics step: 0.02 s.</summary>
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    public static int frameCount => S._frameCount;
    public static float realtimeSinceStartup => (float)System.Diagnostics.Stopwatch.GetElapsedTime(S._startTicks).TotalSeconds;
}
