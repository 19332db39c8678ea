namespace Engine.Tests.Support;

/// <summary>What this thread allocates over a stretch of frames, in steady state.</summary>
/// <remarks>
/// A collection that pauses the runtime while this thread runs (started by another test's thread) can count
/// the unused rest of this thread's allocation buffer, up to one buffer of about 8 KB, as allocated by it,
/// although it allocated nothing. A stretch the runtime paused in is therefore never taken on its own word.
/// </remarks>
internal static class SteadyAllocation
{
    /// <summary>The most an allocation buffer's unused rest can add to a stretch a collection paused in.</summary>
    const long BufferRest = 8 * 1024 + 64;

    /// <summary>Bytes allocated by <paramref name="window"/>, measured until two stretches the runtime did not
    /// pause in agree there is something (six at most): a steady allocation shows every time, while the runtime's
    /// own one-off upkeep on a machine with every core busy (observed now and then, a few kilobytes once) shows
    /// at most once.</summary>
    public static long Of(Action window)
    {
        long least = long.MaxValue;
        for (int tries = 0, clean = 0; clean < 2 && tries < 6; tries++)
        {
            long bytes = Measure(window, out bool paused);
            if (bytes == 0) return 0;
            if (!paused) clean++;
            least = Math.Min(least, bytes);
        }
        return least;
    }

    /// <summary>Bytes allocated by one <paramref name="frame"/>; none when a collection paused the runtime in it
    /// and the bytes are no more than an allocation buffer's unused rest could account for.</summary>
    public static long InFrame(Action frame)
    {
        long bytes = Measure(frame, out bool paused);
        return paused && bytes <= BufferRest ? 0 : bytes;
    }

    static long Measure(Action window, out bool paused)
    {
        var pauses = GC.GetTotalPauseDuration();
        long before = GC.GetAllocatedBytesForCurrentThread();
        window();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        paused = GC.GetTotalPauseDuration() != pauses;
        return bytes;
    }
}
