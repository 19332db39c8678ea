/*
 * Filters mono samples one at a time: Set turns cutoff and Q into coefficients, and Process uses
 * them to advance two state values carried from sample to sample, so each channel needs its own
 * Svf.
 */
using System.Runtime.CompilerServices;

namespace Engine.Audio.Synth;

public enum FilterMode { LowPass, HighPass, BandPass }

/// <summary>
/// 12 dB/octave state-variable filter (trapezoidal form: stable under fast cutoff sweeps) with
/// resonance. Q of 0.707 is flat; higher rings at the cutoff.
/// </summary>
public struct Svf
{
    public FilterMode Mode;
    /// <summary>
    /// Copying the struct copies _ic1 and _ic2 too, and the copy then runs on separately.
    /// </summary>
    float _a1, _a2, _a3, _k, _ic1, _ic2;

    public Svf(FilterMode mode, float cutoff, float q, int sampleRate)
    {
        Mode = mode; _a1 = _a2 = _a3 = _k = _ic1 = _ic2 = 0;
        Set(cutoff, q, sampleRate);
    }

    /// <summary>
    /// Leaves the filter state alone, so the cutoff can move between samples mid-sound.
    /// </summary>
    public void Set(float cutoff, float q, int sampleRate)
    {
        // Keeps the tangent below its pole at half the rate: at 48000 Hz the cap is 21600 Hz,
        // giving g of about 6.3.
        cutoff = Math.Clamp(cutoff, 10f, sampleRate * 0.45f);
        float g = MathF.Tan(MathF.PI * cutoff / sampleRate);
        _k = 1f / MathF.Max(0.1f, q);
        _a1 = 1f / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        // High-pass is the input minus the damped band and low parts.
        return Mode switch
        {
            FilterMode.LowPass => v2,
            FilterMode.BandPass => v1,
            _ => x - _k * v1 - v2,
        };
    }

    public void Reset() { _ic1 = _ic2 = 0; }

    /// <summary>Filters a whole mono buffer in place.</summary>
    public static void Apply(float[] buffer, FilterMode mode, float cutoff, float q, int sampleRate)
    {
        var f = new Svf(mode, cutoff, q, sampleRate);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = f.Process(buffer[i]);
    }
}
