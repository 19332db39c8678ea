namespace Engine.Audio.Synth;

/// <summary>Attack-decay-sustain-release envelope, in seconds. Level 0..1.</summary>
public readonly struct Adsr
{
    public readonly float Attack, Decay, Sustain, Release;

    public Adsr(float attack, float decay, float sustain, float release)
    {
        Attack = MathF.Max(0, attack); Decay = MathF.Max(0, decay);
        Sustain = Math.Clamp(sustain, 0, 1); Release = MathF.Max(0, release);
    }

    /// <summary>Level at <paramref name="t"/> seconds after note-on, for a key held <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t);
        float from = Held(gate);
        if (Release <= 0) return 0;
        float x = (t - gate) / Release;
        if (x >= 0.99999f) return 0; // float rounding must not leave a 1e-15 hiss at the end
        // Squared fall sounds more natural than a straight line and still lands exactly on 0.
        float k = 1 - x;
        return from * k * k;
    }

    float Held(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay) return 1 - (1 - Sustain) * (t / Decay);
        return Sustain;
    }

    /// <summary>Total sounding time for a key held <paramref name="gate"/> seconds.</summary>
    public float Length(float gate) => gate + Release;

    /// <summary>The envelope sampled over its whole length.</summary>
    public float[] Render(float gate, int sampleRate)
    {
        int n = (int)MathF.Ceiling(Length(gate) * sampleRate) + 1;
        var buf = new float[n];
        for (int i = 0; i < n; i++) buf[i] = Level((float)i / sampleRate, gate);
        return buf;
    }
}

/// <summary>Exponential shapes: decays and glides.</summary>
public static class Curves
{
    /// <summary>Falls from 1 by e each <paramref name="tau"/> seconds, after a short linear
    /// <paramref name="attack"/> so the start doesn't click.</summary>
    public static float Decay(float t, float tau, float attack = 0.002f)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / tau);
    }

    /// <summary>Per-sample multiplier for an exponential decay with time constant <paramref name="tau"/>.</summary>
    public static float DecayFactor(float tau, int sampleRate) => MathF.Exp(-1f / (tau * sampleRate));

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over
    /// <paramref name="duration"/> seconds (even steps in pitch), holding after.</summary>
    public static float Glide(float from, float to, float t, float duration)
    {
        if (duration <= 0 || t >= duration) return to;
        if (t <= 0) return from;
        return from * MathF.Pow(to / from, t / duration);
    }

    /// <summary>Smooth 0..1 step for fades.</summary>
    public static float SmoothStep(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }
}
