using System.Runtime.CompilerServices;

namespace Engine.Audio.Synth;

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
