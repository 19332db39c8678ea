using System.Runtime.CompilerServices;

namespace Engine.Audio.Synth;

/// <summary>
/// Keeps every sample under a ceiling: untouched below the knee, then bent smoothly so loud
/// peaks round off instead of clipping.
/// </summary>
public static class SoftLimiter
{
    /// <param name="ceiling">Largest magnitude that can come out (0.89 is -1 dBFS).</param>
    /// <param name="knee">Share of the ceiling that passes unchanged.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Apply(float[] buf, float ceiling = 0.89f, float knee = 0.8f) => Apply(buf.AsSpan(), ceiling, knee);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Apply(Span<float> buf, float ceiling = 0.89f, float knee = 0.8f)
    {
        float c = Math.Clamp(ceiling, 0.01f, 1f);
        float t = c * Math.Clamp(knee, 0.1f, 0.99f);
        float room = c - t;
        for (int i = 0; i < buf.Length; i++)
        {
            float v = buf[i];
            float a = MathF.Abs(v);
            if (float.IsNaN(v)) { buf[i] = 0; continue; }
            if (a <= t) continue;
            float bent = t + room * MathF.Tanh((a - t) / room);
            // Tanh reaches 1 in float precision for big overs; keep strictly at or below the ceiling.
            if (bent > c) bent = c;
            buf[i] = v < 0 ? -bent : bent;
        }
    }
}
