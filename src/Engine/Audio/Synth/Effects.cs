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

/// <summary>Lo-fi: fewer bits and a held, lower sample rate.</summary>
public struct Bitcrusher
{
    readonly float _steps;
    readonly int _hold;
    int _count;
    float _held;

    /// <param name="bits">Resolution kept (1..16).</param>
    /// <param name="hold">Each value is held this many samples (1 keeps the rate).</param>
    public Bitcrusher(float bits, int hold)
    {
        _steps = MathF.Pow(2, Math.Clamp(bits, 1, 16) - 1);
        _hold = Math.Max(1, hold);
        _count = 0; _held = 0;
    }

    public float Process(float x)
    {
        if (_count == 0) _held = MathF.Round(x * _steps) / _steps;
        if (++_count >= _hold) _count = 0;
        return _held;
    }
}

/// <summary>Feedback echo with a darkening loop, so repeats soften like in a room.</summary>
public sealed class Delay
{
    readonly float[] _buffer;
    int _pos;
    OnePole _tone;
    public float Feedback;

    public Delay(float seconds, float feedback, int sampleRate, float toneCutoff = 4000f)
    {
        _buffer = new float[Math.Max(1, (int)(seconds * sampleRate))];
        Feedback = Math.Clamp(feedback, 0, 0.95f);
        _tone = new OnePole(toneCutoff, sampleRate);
    }

    /// <summary>Returns only the echoes of <paramref name="x"/> (the wet signal).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float y = _buffer[_pos];
        _buffer[_pos] = _tone.LowPass(x + y * Feedback);
        if (++_pos == _buffer.Length) _pos = 0;
        return y;
    }
}

/// <summary>
/// Small reverb: four damped comb filters in parallel, then two allpass diffusers (Schroeder and
/// Moorer's layout). One per channel; give the right channel a small <c>spread</c> so it differs.
/// </summary>
public sealed class Reverb
{
    static readonly int[] CombLengths = { 1116, 1277, 1422, 1557 };
    static readonly int[] AllpassLengths = { 556, 341 };

    readonly float[][] _combs;
    readonly int[] _combPos;
    readonly float[] _combLow;
    readonly float[][] _allpass;
    readonly int[] _apPos;
    readonly float _feedback, _damp;

    /// <param name="roomSize">0..1: how long the tail rings.</param>
    /// <param name="damping">0..1: how fast highs die in the tail.</param>
    public Reverb(int sampleRate, float roomSize = 0.7f, float damping = 0.4f, int spread = 0)
    {
        float scale = sampleRate / 44100f;
        _combs = new float[CombLengths.Length][];
        _combPos = new int[CombLengths.Length];
        _combLow = new float[CombLengths.Length];
        for (int i = 0; i < _combs.Length; i++) _combs[i] = new float[Math.Max(1, (int)((CombLengths[i] + spread) * scale))];
        _allpass = new float[AllpassLengths.Length][];
        _apPos = new int[AllpassLengths.Length];
        for (int i = 0; i < _allpass.Length; i++) _allpass[i] = new float[Math.Max(1, (int)((AllpassLengths[i] + spread) * scale))];
        _feedback = 0.7f + 0.28f * Math.Clamp(roomSize, 0, 1);
        _damp = Math.Clamp(damping, 0, 1) * 0.5f;
    }

    /// <summary>Returns the reverberated (wet) signal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Process(float x)
    {
        float input = x * 0.25f;
        float sum = 0;
        for (int i = 0; i < _combs.Length; i++)
        {
            var buf = _combs[i];
            int p = _combPos[i];
            float y = buf[p];
            _combLow[i] = y * (1 - _damp) + _combLow[i] * _damp;
            buf[p] = input + _combLow[i] * _feedback;
            if (++p == buf.Length) p = 0;
            _combPos[i] = p;
            sum += y;
        }
        for (int i = 0; i < _allpass.Length; i++)
        {
            var buf = _allpass[i];
            int p = _apPos[i];
            float b = buf[p];
            buf[p] = sum + b * 0.5f;
            sum = b - sum;
            if (++p == buf.Length) p = 0;
            _apPos[i] = p;
        }
        return sum;
    }
}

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
