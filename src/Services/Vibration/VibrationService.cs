using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Services.Vibration;

/// <summary>
/// The vibration plug-in's stand-in: a one-shot of N milliseconds shakes the main camera's view
/// for that long (a few pixels) and writes a log line. Every request is recorded.
/// </summary>
public static class VibrationService
{
    /// <summary>The plug-in's "default amplitude".</summary>
    public const int DEFAULT_AMPLITUDE = -1;
    const float SHAKE_PIXELS = 6f;

    sealed class State
    {
        public readonly List<(double Time, long Milliseconds, int Amplitude)> _record = new();
        public double _shakeUntil = -1;
        public Camera? _shaken;
        // The last request's log line: a run's start and crash ask for the same length each time.
        public long _linedMs = -1;
        public string _line = "";
    }

    static readonly ContextSlot<State> s_state = new(() => new State());
    static State S => s_state.Value;

    static VibrationService() => ServiceLoop.AddTicker(Tick);
    static List<(double Time, long Milliseconds, int Amplitude)> _record => S._record;
    static double _shakeUntil { get => S._shakeUntil; set => S._shakeUntil = value; }
    static Camera? _shaken { get => S._shaken; set => S._shaken = value; }

    /// <summary>Every vibration asked for since the host started.</summary>
    public static IReadOnlyList<(double Time, long Milliseconds, int Amplitude)> Record => _record;

    public static bool IsShaking => _shakeUntil > Time.timeAsDouble;

    /// <summary>A one-shot vibration; <paramref name="cancel"/> false lets one in progress run on (the longer end wins).</summary>
    public static void Vibrate(long milliseconds, int amplitude = DEFAULT_AMPLITUDE, bool cancel = false)
    {
        ServiceLoop.Ensure();
        if (milliseconds <= 0) return;
        _record.Add((Time.timeAsDouble, milliseconds, amplitude));
        var s = S;
        if (s._linedMs != milliseconds) { s._linedMs = milliseconds; s._line = "Vibrate " + milliseconds + " ms"; }
        Debug.Log(s._line);
        double end = Time.timeAsDouble + milliseconds / 1000.0;
        _shakeUntil = cancel ? end : Math.Max(_shakeUntil, end);
    }

    static void Tick()
    {
        var cam = Camera.main;
        if (_shaken != null && _shaken != cam) { _shaken.shakeOffset = Vector2.Zero; _shaken = null; }
        if (cam == null) return;
        double now = Time.timeAsDouble;
        if (now < _shakeUntil)
        {
            // a quick back-and-forth, fading towards the end
            float phase = (float)(now * 90.0);
            cam.shakeOffset = new Vector2(MathF.Sin(phase) * SHAKE_PIXELS, MathF.Cos(phase * 1.3f) * SHAKE_PIXELS * 0.5f);
            _shaken = cam;
        }
        else if (_shaken != null)
        {
            _shaken.shakeOffset = Vector2.Zero;
            _shaken = null;
        }
    }
}
