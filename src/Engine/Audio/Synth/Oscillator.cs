using System.Runtime.CompilerServices;

namespace Engine.Audio.Synth;

public enum Waveform { Sine, Triangle, Square, Saw }

/// <summary>
/// One running oscillator. Square and saw are band-limited with polyBLEP so high notes don't
/// fold back into harsh noise; the triangle's harmonics fall fast enough to go without.
/// </summary>
public struct Oscillator
{
    public Waveform Shape;
    /// <summary>Share of the cycle the square is high (0.5 is a plain square).</summary>
    public float PulseWidth;
    /// <summary>Position in the cycle, 0..1.</summary>
    public double Phase;

    public Oscillator(Waveform shape, float pulseWidth = 0.5f, double phase = 0)
    {
        Shape = shape; PulseWidth = pulseWidth; Phase = phase;
    }

    /// <summary>The next sample (-1..1) at <paramref name="frequency"/> Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(float frequency, int sampleRate) => Step((double)frequency / sampleRate);

    /// <summary>The next sample, moving <paramref name="increment"/> (frequency / sample rate) of a
    /// cycle. Hot loops work out the increment once instead of dividing every sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Step(double increment) => Shape switch
    {
        Waveform.Sine => Sine(increment),
        Waveform.Triangle => Triangle(increment),
        Waveform.Square => Square(increment),
        _ => Saw(increment),
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double Clamp(double dt) => dt < 0 ? 0 : dt > 0.5 ? 0.5 : dt;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Advance(double dt) { double t = Phase + dt; if (t >= 1) t -= 1; Phase = t; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Sine(double dt)
    {
        float v = MathF.Sin((float)(Phase * (2 * Math.PI)));
        Advance(Clamp(dt));
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Triangle(double dt)
    {
        double t = Phase;
        float v = (float)(t < 0.5 ? 4 * t - 1 : 3 - 4 * t);
        Advance(Clamp(dt));
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Saw(double dt)
    {
        dt = Clamp(dt);
        double t = Phase;
        float v = (float)(2 * t - 1 - Blep(t, dt));
        Advance(dt);
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Square(double dt)
    {
        dt = Clamp(dt);
        double t = Phase;
        double pw = PulseWidth <= 0.01f ? 0.01 : PulseWidth >= 0.99f ? 0.99 : PulseWidth;
        double s = t < pw ? 1 : -1;
        s += Blep(t, dt);
        double t2 = t - pw; if (t2 < 0) t2 += 1;
        s -= Blep(t2, dt);
        Advance(dt);
        // Keep a non-half pulse centred so it doesn't add a DC offset.
        return (float)(s - (2 * pw - 1));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>A fixed tone, mono: handy for tests and simple beeps.</summary>
    public static float[] Render(Waveform shape, float frequency, float amplitude, float seconds, int sampleRate, float pulseWidth = 0.5f)
    {
        int n = Math.Max(0, (int)MathF.Round(seconds * sampleRate));
        var buf = new float[n];
        var osc = new Oscillator(shape, pulseWidth);
        for (int i = 0; i < n; i++) buf[i] = amplitude * osc.Next(frequency, sampleRate);
        return buf;
    }
}
