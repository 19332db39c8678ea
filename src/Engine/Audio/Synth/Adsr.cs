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
