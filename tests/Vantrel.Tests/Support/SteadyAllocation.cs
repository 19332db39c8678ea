namespace Vantrel.Tests.Support;

/// <summary>What this thread allocates over a stretch of frames, in steady state.</summary>
internal static class SteadyAllocation
{
    /// <summary>Bytes allocated by <paramref name="window"/>, measured up to twice: a steady allocation shows
    /// both times, while the runtime's own one-off upkeep on a machine with every core busy (observed now and
    /// then, a few kilobytes once) shows at most once.</summary>
    public static long Of(Action window)
    {
        long first = Measure(window);
        return first == 0 ? 0 : Math.Min(first, Measure(window));
    }

    static long Measure(Action window)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        window();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
