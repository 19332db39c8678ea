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
        return new float[length];
    }

    public static void Return(float[] buffer)
    {
        if (buffer.Length < 4096) return;
        Bags.GetOrAdd(buffer.Length, _ => new ConcurrentBag<float[]>()).Add(buffer);
    }

    /// <summary>Lets go of every pooled buffer (after a library build).</summary>
    public static void Trim() => Bags.Clear();
}
