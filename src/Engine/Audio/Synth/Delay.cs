using System.Runtime.CompilerServices;

namespace Engine.Audio.Synth;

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
