namespace Engine.Audio.Synth;

/// <summary>Splits long buffers into fixed chunks for worker threads. Chunks never depend on
/// the number of threads, so results are the same on every machine.</summary>
public static class Chunks
{
    public const int Size = 1 << 16;

    public static int Count(int length) => (length + Size - 1) / Size;

    /// <summary>Runs <paramref name="body"/>(start, length) for each chunk of [0, <paramref name="length"/>),
    /// in parallel when there is enough to share.</summary>
    public static void For(int length, Action<int, int> body)
    {
        int n = Count(length);
        if (n <= 1) { if (length > 0) body(0, length); return; }
        Parallel.For(0, n, i =>
        {
            int start = i * Size;
            body(start, Math.Min(Size, length - start));
        });
    }
}
