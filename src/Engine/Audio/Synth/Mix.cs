using System.Runtime.CompilerServices;

namespace Engine.Audio.Synth;

/// <summary>Mixing, measuring and mastering of float buffers (interleaved when stereo).</summary>
public static class Mix
{
    /// <summary>Adds a mono signal into a stereo buffer at a frame offset, with gain and
    /// constant-power pan (-1 left .. 1 right). With <paramref name="wrap"/> what runs past the end
    /// continues at the start (for loops).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddPanned(float[] stereo, int frame, ReadOnlySpan<float> mono, float gain, float pan, bool wrap = false)
    {
        PanGains(pan, out float gl, out float gr);
        gl *= gain; gr *= gain;
        int frames = stereo.Length / 2;
        for (int i = 0; i < mono.Length; i++)
        {
            int f = frame + i;
            if (f >= frames) { if (!wrap || frames == 0) break; f %= frames; }
            if (f < 0) continue;
            float v = mono[i];
            stereo[2 * f] += v * gl;
            stereo[2 * f + 1] += v * gr;
        }
    }

    /// <summary>Stretches <paramref name="low"/> (rendered at 1/<paramref name="factor"/> of the
    /// rate) over <paramref name="output"/> by straight lines between its samples. For parts with
    /// little treble, rendering low and stretching costs a fraction of the full-rate work.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Upsample(ReadOnlySpan<float> low, Span<float> output, int factor)
    {
        if (factor < 1) throw new ArgumentOutOfRangeException(nameof(factor));
        float step = 1f / factor;
        int n = output.Length;
        for (int j = 0, i = 0; i < n; j++)
        {
            float a = j < low.Length ? low[j] : 0;
            float b = j + 1 < low.Length ? low[j + 1] : 0;
            float d = (b - a) * step;
            for (int k = 0; k < factor && i < n; k++, i++) output[i] = a + d * k;
        }
    }

    /// <summary>Constant-power pan gains (both 0.707 at centre).</summary>
    public static void PanGains(float pan, out float left, out float right)
    {
        float a = (Math.Clamp(pan, -1, 1) + 1) * MathF.PI / 4;
        left = MathF.Cos(a); right = MathF.Sin(a);
    }

    /// <summary>dst += src * gain, element by element.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Add(float[] dst, float[] src, float gain)
    {
        int n = Math.Min(dst.Length, src.Length);
        for (int i = 0; i < n; i++) dst[i] += src[i] * gain;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scale(float[] buf, float gain)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> buf)
    {
        float p = 0;
        foreach (var v in buf) { float a = MathF.Abs(v); if (a > p) p = a; }
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Rms(ReadOnlySpan<float> buf)
    {
        if (buf.Length == 0) return 0;
        double s = 0;
        foreach (var v in buf) s += v * v;
        return (float)Math.Sqrt(s / buf.Length);
    }

    public static float ToDb(float linear) => 20 * MathF.Log10(MathF.Max(linear, 1e-9f));
    public static float FromDb(float db) => MathF.Pow(10, db / 20);

    /// <summary>Scales so the peak is <paramref name="peak"/> (silence stays silent).</summary>
    public static void NormalizePeak(float[] buf, float peak)
    {
        float p = Peak(buf);
        if (p > 1e-9f) Scale(buf, peak / p);
    }

    /// <summary>Short fades at both ends so a one-shot starts and stops without a click.</summary>
    public static void FadeEdges(float[] buf, int channels, int fadeInFrames, int fadeOutFrames)
    {
        int frames = buf.Length / channels;
        for (int f = 0; f < frames; f++)
        {
            float g = 1;
            if (f < fadeInFrames) g = (float)f / fadeInFrames;
            int fromEnd = frames - 1 - f;
            if (fromEnd < fadeOutFrames) g = MathF.Min(g, (float)fromEnd / fadeOutFrames);
            if (g >= 1) continue;
            for (int c = 0; c < channels; c++) buf[f * channels + c] *= g;
        }
    }
}
