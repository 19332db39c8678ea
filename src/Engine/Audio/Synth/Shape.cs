using System.Runtime.CompilerServices;

namespace Engine.Audio.Synth;

/// <summary>Crunch: saturation and bit reduction.</summary>
public static class Shape
{
    /// <summary>Smooth saturation; <paramref name="drive"/> above 1 adds grit. Input within ±1 comes
    /// out within ±1 (louder input is held at ±1/tanh(drive)).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SoftClip(float x, float drive = 1f)
    {
        float d = MathF.Max(0.01f, drive);
        return FastTanh(x * d) / FastTanh(d);
    }

    /// <summary>Tanh by a rational fit (within 2.5% of it, exact at 0 and from ±3 on where it is ±1):
    /// a few times cheaper than <see cref="MathF.Tanh"/>, which matters per sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float FastTanh(float x)
    {
        if (x >= 3f) return 1f;
        if (x <= -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>Hard fold-free clip to ±1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clip(float x) => x > 1 ? 1 : x < -1 ? -1 : x;
}
