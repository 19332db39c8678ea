using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>CPU time of the calling thread in nanoseconds (Linux; 0 elsewhere). On a busy machine a frame's
/// wall-clock time includes the moments the thread waited for a core; its CPU time does not.</summary>
public static class ThreadClock
{
    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out ClockTime time);

    const int ThreadCpuTime = 3;
    static readonly bool Available = OperatingSystem.IsLinux();

    public static long Nanoseconds()
    {
        if (!Available || ClockGetTime(ThreadCpuTime, out var t) != 0) return 0;
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }
}
