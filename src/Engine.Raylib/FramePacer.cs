using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Holds the window to its frame rate by sleeping until each frame's deadline on the monotonic clock.
/// raylib's own limiter sleeps most of the wait and spins through the rest, reading the clock the
/// whole time (about half a millisecond of a core every frame); a sleep to an absolute deadline wakes
/// within a few tens of microseconds and keeps no core busy. Linux only: elsewhere raylib keeps the rate.
/// </summary>
internal sealed class FramePacer
{
    [DllImport("libc", EntryPoint = "clock_nanosleep")]
    static extern int ClockNanosleep(int clock, int flags, in ClockTime request, IntPtr remain);

    const int Monotonic = 1, AbsoluteTime = 1;
    // Stopwatch reads the same monotonic clock in nanoseconds on Linux.
    public static readonly bool Available = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000;

    long _period, _next;

    /// <summary>Frames per second to hold (0: as fast as frames come).</summary>
    public void SetRate(int fps)
    {
        _period = fps > 0 ? Stopwatch.Frequency / fps : 0;
        _next = 0;
    }

    /// <summary>Called once a frame is on the screen: waits until the next frame is due.</summary>
    public void Wait()
    {
        if (_period == 0) return;
        long now = Stopwatch.GetTimestamp();
        // The first frame, or one that ran a whole frame late, starts the count again rather than
        // hurrying the frames after it.
        if (_next == 0 || now - _next > _period) { _next = now + _period; return; }
        long due = _next;
        _next += _period;
        if (due <= now) return;
        var at = new ClockTime { Seconds = due / 1_000_000_000, Nanoseconds = due % 1_000_000_000 };
        // Interrupted by a signal: sleep on to the same deadline.
        while (ClockNanosleep(Monotonic, AbsoluteTime, at, IntPtr.Zero) == 4) { }
    }
}
