namespace Engine.Audio.Synth;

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
