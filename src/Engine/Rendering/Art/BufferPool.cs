using System.Collections.Concurrent;

namespace Engine.Rendering.Art;

/// <summary>
/// Reuses the big float buffers canvases paint into. Painting a hundred sprites at once would
/// otherwise allocate hundreds of large-object arrays and stall every thread in full collections.
/// </summary>
internal static class BufferPool
{
    static readonly ConcurrentDictionary<int, ConcurrentBag<float[]>> Bags = new();

    /// <summary>A zeroed buffer of exactly <paramref name="length"/> floats.</summary>
    public static float[] Rent(int length)
    {
        if (Bags.TryGetValue(length, out var bag) && bag.TryTake(out var buf)) { Array.Clear(buf); return buf; }
        // Written through once before use: a fresh page that is read first maps the shared zero page, and
        // the write that follows must then flush every core's TLB, which stalls every thread of the game
        // (painting at start-up took half as long again, and the window opening beside it a third longer).
        var fresh = GC.AllocateUninitializedArray<float>(length);
        Array.Clear(fresh);
        return fresh;
    }

    public static void Return(float[] buffer)
    {
        if (buffer.Length < 4096) return;
        Bags.GetOrAdd(buffer.Length, _ => new ConcurrentBag<float[]>()).Add(buffer);
    }

    /// <summary>Lets go of every pooled buffer (after a library build).</summary>
    public static void Trim() => Bags.Clear();
}
