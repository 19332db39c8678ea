namespace Engine.Audio.Synth;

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
