using System.Buffers.Binary;

namespace Engine.Audio.Synth;

/// <summary>Turns float samples (-1..1, interleaved) into a 16-bit PCM WAV file in memory.</summary>
public static class WavWriter
{
    public const int HeaderSize = 44;

    /// <summary>Encodes <paramref name="samples"/> (interleaved frames). Values beyond ±1 are clamped.
    /// With <paramref name="dither"/> a seeded triangular dither of one step is added, so the file is
    /// the same on every run.</summary>
    public static byte[] Write(float[] samples, int sampleRate, int channels, bool dither = false, uint ditherSeed = 12345)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(samples.Length, sampleRate, channels);
        int dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderSize + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        Encode(samples, s[HeaderSize..], dither, ditherSeed);
        return bytes;
    }

    internal static void Check(int sampleCount, int sampleRate, int channels)
    {
        if (sampleRate < 1000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 1000..192000 Hz");
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "only mono (1) or stereo (2) is written");
        if (sampleCount % channels != 0) throw new ArgumentException($"{sampleCount} samples do not make whole {channels}-channel frames", "samples");
    }

    static void Encode(float[] samples, Span<byte> data, bool dither, uint seed)
    {
        var noise = new Noise(seed);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            if (float.IsNaN(v)) v = 0;
            float scaled = v * 32767f;
            if (dither) scaled += (noise.NextUnit() + noise.NextUnit() - 1f);
            int q = (int)MathF.Round(scaled);
            if (q > 32767) q = 32767; else if (q < -32768) q = -32768;
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)q);
        }
    }
}

/// <summary>Makes <see cref="AudioClip"/>s from synthesised samples.</summary>
public static class SynthClip
{
    /// <summary>A clip holding <paramref name="samples"/> (interleaved frames) as a 16-bit WAV.</summary>
    public static AudioClip Create(string name, float[] samples, int sampleRate, int channels)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        var wav = WavWriter.Write(samples, sampleRate, channels);
        return new AudioClip(name, wav, sampleRate, channels, samples.Length / channels);
    }
}
