/*
 * Smooths a signal by moving _z a fixed share towards each input; both filters advance that shared
 * state, so call just one per sample.
 */
using System.Runtime.CompilerServices;

namespace Engine.Audio.Synth;

/// <summary>Gentle 6 dB/octave low pass; <see cref="HighPass"/> gives the rest of the signal.</summary>
public struct OnePole
{
    float _a, _z;

    public OnePole(float cutoff, int sampleRate) { _a = 0; _z = 0; SetCutoff(cutoff, sampleRate); }

    public void SetCutoff(float cutoff, int sampleRate)
    {
        cutoff = Math.Clamp(cutoff, 1f, sampleRate * 0.49f);
        // Share of the gap closed per sample: 1000 Hz at 44100 gives about 0.133.
        _a = 1 - MathF.Exp(-2 * MathF.PI * cutoff / sampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float LowPass(float x) { _z += _a * (x - _z); return _z; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float HighPass(float x) { _z += _a * (x - _z); return x - _z; }

    public void Reset() => _z = 0;
}
