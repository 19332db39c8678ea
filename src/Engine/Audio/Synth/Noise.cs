namespace Engine.Audio.Synth;

/// <summary>Seeded noise: the same seed gives the same sound on every machine.</summary>
public struct Noise
{
    uint _state;
    float _b0, _b1, _b2, _b3, _b4, _b5, _b6;

    public Noise(uint seed)
    {
        _state = seed == 0 ? 0x9E3779B9u : seed;
        _b0 = _b1 = _b2 = _b3 = _b4 = _b5 = _b6 = 0;
    }

    uint NextBits()
    {
        // xorshift32
        uint x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextUnit() => (NextBits() >> 8) * (1f / 16777216f);

    /// <summary>White noise in [-1, 1).</summary>
    public float White() => NextUnit() * 2f - 1f;

    /// <summary>Pink-ish noise (about -3 dB per octave), roughly within ±1.</summary>
    public float Pink()
    {
        // Kellet's filter bank over white noise.
        float w = White();
        _b0 = 0.99886f * _b0 + w * 0.0555179f;
        _b1 = 0.99332f * _b1 + w * 0.0750759f;
        _b2 = 0.96900f * _b2 + w * 0.1538520f;
        _b3 = 0.86650f * _b3 + w * 0.3104856f;
        _b4 = 0.55000f * _b4 + w * 0.5329522f;
        _b5 = -0.7616f * _b5 - w * 0.0168980f;
        float pink = _b0 + _b1 + _b2 + _b3 + _b4 + _b5 + _b6 + w * 0.5362f;
        _b6 = w * 0.115926f;
        return pink * 0.11f;
    }
}
