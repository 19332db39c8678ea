using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Engine.Rendering.Art;

/// <summary>Seeded value noise and fractal sums of it, 0..1, for rock grain, clouds and mottling.
/// Lattice values come from a 256 x 256 table per seed (so the noise repeats every 256 units).</summary>
public static class Noise
{
    const int Size = 256, Mask = Size - 1;
    static readonly ConcurrentDictionary<int, float[]> Tables = new();

    static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA6Bu;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE35u;
            h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
            return h;
        }
    }

    /// <summary>The lattice of a seed (made once, shared).</summary>
    internal static float[] Table(int seed) => Tables.GetOrAdd(seed, static s =>
    {
        var t = new float[Size * Size];
        for (int i = 0; i < t.Length; i++) t[i] = (Hash(i & Mask, i >> 8, s) & 0xFFFFFF) / (float)0xFFFFFF;
        return t;
    });

    /// <summary>Smoothly interpolated value noise in 0..1 with features about one unit wide.</summary>
    public static float Value(float x, float y, int seed = 0) => Fbm(Table(seed), x, y, 1, 2f, 0.5f);

    /// <summary>Fractal Brownian motion: <paramref name="octaves"/> layers of value noise, each twice as fine and half as strong. 0..1.</summary>
    public static float Fbm(float x, float y, int seed = 0, int octaves = 4, float lacunarity = 2f, float gain = 0.5f)
        => Fbm(Table(seed), x, y, octaves, lacunarity, gain);

    /// <summary>All in one method: painting calls it for every pixel of a noise fill.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static unsafe float Fbm(float[] table, float x, float y, int octaves, float lacunarity, float gain)
    {
        float sum = 0, amp = 1, norm = 0;
        fixed (float* t = table)
        {
            for (int o = 0; o < octaves; o++)
            {
                // Each octave reads the lattice at its own offset, so octaves do not line up.
                float px = x + o * 71.3f, py = y + o * 113.7f;
                int ix = (int)px; if (px < ix) ix--;
                int iy = (int)py; if (py < iy) iy--;
                float fx = px - ix, fy = py - iy;
                fx = fx * fx * fx * (fx * (fx * 6 - 15) + 10);
                fy = fy * fy * fy * (fy * (fy * 6 - 15) + 10);
                int x0 = ix & Mask, x1 = (ix + 1) & Mask, r0 = (iy & Mask) << 8, r1 = ((iy + 1) & Mask) << 8;
                float a = t[r0 | x0], b = t[r0 | x1], c = t[r1 | x0], d = t[r1 | x1];
                float top = a + (b - a) * fx, bottom = c + (d - c) * fx;
                sum += (top + (bottom - top) * fy) * amp;
                norm += amp;
                amp *= gain; x *= lacunarity; y *= lacunarity;
            }
        }
        return norm > 0 ? sum / norm : 0;
    }
}
