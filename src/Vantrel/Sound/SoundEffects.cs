using System.Runtime.CompilerServices;
using Engine.Audio.Synth;

namespace Brennix.Vantrel;

/// <summary>The three effects of a run. Each has its own shape so they never blur together:
/// a high two-note chime, a rising buzz, and a low noisy crash.</summary>
internal static class SoundEffects
{
    /// <summary>Two quick rising bell notes (B5 then E6).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Coin(int rate)
    {
        const float length = 0.27f, second = 0.065f;
        int n = (int)(length * rate);
        var buf = new float[n];
        Bell(buf, rate, 0, Notes.Frequency("B5"), 0.7f, 0.05f, second);
        Bell(buf, rate, second, Notes.Frequency("E6"), 1f, 0.085f, length);
        Mix.NormalizePeak(buf, 0.7f);
        Mix.FadeEdges(buf, 1, 0, (int)(0.02f * rate));
        return buf;
    }

    // A bell: a sine with a few slightly stretched overtones, each dying faster than the last.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Bell(float[] buf, int rate, float start, float f, float gain, float tau, float chokeAt)
    {
        int s0 = (int)(start * rate);
        var o1 = new Oscillator(Waveform.Sine);
        var o2 = new Oscillator(Waveform.Sine);
        var o3 = new Oscillator(Waveform.Sine);
        var o4 = new Oscillator(Waveform.Square, 0.5f);
        for (int i = s0; i < buf.Length; i++)
        {
            float t = (float)(i - s0) / rate;
            float env = Curves.Decay(t, tau, 0.003f);
            // The first note is cut short by the second, like a damped bar.
            if (start + t > chokeAt) env *= MathF.Exp(-(start + t - chokeAt) / 0.02f);
            float v = o1.Next(f, rate)
                    + 0.45f * o2.Next(f * 2.01f, rate) * Curves.Decay(t, tau * 0.6f, 0.0015f)
                    + 0.2f * o3.Next(f * 3.02f, rate) * Curves.Decay(t, tau * 0.35f, 0.0015f)
                    + 0.08f * o4.Next(f, rate) * Curves.Decay(t, 0.02f, 0.0015f);
            buf[i] += gain * env * v;
        }
    }

    /// <summary>A rising, shimmering sweep: an arpeggio riding a two-octave glide, filter opening.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] PowerUp(int rate)
    {
        const float length = 0.8f;
        int n = (int)(length * rate);
        var buf = new float[n];
        var sq = new Oscillator(Waveform.Square, 0.35f);
        var saw = new Oscillator(Waveform.Saw);
        var sparkle = new Oscillator(Waveform.Sine);
        var lfo = new Oscillator(Waveform.Sine);
        var filter = new Svf(FilterMode.LowPass, 800, 2.5f, rate);
        float[] steps = { 1f, 1.25f, 1.5f, 2f };
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            float x = t / length;
            float glide = Curves.Glide(196f, 784f, t, 0.7f);
            float f = glide * steps[(int)(t / 0.045f) % steps.Length];
            float wobble = lfo.Next(7f, rate);
            sq.PulseWidth = 0.3f + 0.15f * wobble;
            if ((i & 7) == 0) filter.Set(700f + 5500f * x * x + 400f * wobble, 2.5f, rate);
            float tone = 0.55f * sq.Next(f, rate) + 0.35f * saw.Next(f * 1.005f, rate);
            float v = filter.Process(tone);
            v += 0.25f * sparkle.Next(f * 2f, rate) * (0.5f + 0.5f * MathF.Sin(t * 2 * MathF.PI * 18f)) * x;
            float env = MathF.Min(1, t / 0.01f) * (1 - Curves.SmoothStep((t - 0.55f) / 0.25f));
            buf[i] = v * env * (0.85f + 0.15f * wobble);
        }
        // A short echo doubles the climb and makes it glitter.
        var echo = new Delay(0.075f, 0.3f, rate, 6000);
        for (int i = 0; i < n; i++) buf[i] += 0.35f * echo.Process(buf[i]);
        Mix.NormalizePeak(buf, 0.7f);
        Mix.FadeEdges(buf, 1, 0, (int)(0.03f * rate));
        return buf;
    }

    /// <summary>A crash: a low thump, a noise burst that darkens as it falls, and crackle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Crash(int rate)
    {
        const float length = 0.7f;
        int n = (int)(length * rate);
        var buf = new float[n];
        var noise = new Noise(0xC0FFEE);
        var spark = new Noise(0xBADA55);
        var thump = new Oscillator(Waveform.Sine);
        var body = new Svf(FilterMode.LowPass, 5000, 1.2f, rate);
        var crackleHp = new Svf(FilterMode.HighPass, 1800, 0.9f, rate);
        var crush = new Bitcrusher(5, 3);
        float crackleEnv = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            // Thump: pitch falls fast from 110 to 38 Hz.
            float th = thump.Next(Curves.Glide(110f, 38f, t, 0.22f), rate) * Curves.Decay(t, 0.16f, 0.001f);
            // Burst: bright at the hit, dull at the end.
            if ((i & 7) == 0) body.Set(Curves.Glide(6000f, 250f, t, 0.55f), 1.2f, rate);
            float burst = body.Process(noise.White()) * Curves.Decay(t, 0.13f, 0.001f);
            // Crackle: random snaps, thinning out.
            float fade = MathF.Exp(-t / 0.2f);
            float density = 0.006f * fade;
            if (spark.NextUnit() < density) crackleEnv = (0.6f + 0.4f * spark.NextUnit()) * (0.3f + 0.7f * fade);
            crackleEnv *= 0.985f;
            float crackle = crackleHp.Process(crush.Process(noise.White() * crackleEnv));
            float v = 1.1f * th + 0.9f * burst + 0.5f * crackle;
            buf[i] = Shape.SoftClip(v, 1.8f) * (1 - Curves.SmoothStep((t - 0.5f) / 0.2f));
        }
        Mix.NormalizePeak(buf, 0.8f);
        Mix.FadeEdges(buf, 1, 0, (int)(0.02f * rate));
        return buf;
    }
}
