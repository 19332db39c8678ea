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
        Encode(samples, bytes, dither, ditherSeed);
        return bytes;
    }

    internal static void Check(int sampleCount, int sampleRate, int channels)
    {
        if (sampleRate < 1000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 1000..192000 Hz");
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "only mono (1) or stereo (2) is written");
        if (sampleCount % channels != 0) throw new ArgumentException($"{sampleCount} samples do not make whole {channels}-channel frames", "samples");
    }

    static void Encode(float[] samples, byte[] file, bool dither, uint seed)
    {
        // Dither draws one noise stream in order; without it, long files encode in parallel chunks.
        if (dither || !BitConverter.IsLittleEndian) { EncodeRange(samples, 0, samples.Length, file, dither, seed); return; }
        Chunks.For(samples.Length, (start, count) => EncodeRange(samples, start, count, file, false, 0));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void EncodeRange(float[] samples, int start, int count, byte[] file, bool dither, uint seed)
    {
        var noise = new Noise(seed);
        var data = file.AsSpan(HeaderSize);
        // WAV is little-endian; on a big-endian machine take the slow, byte-by-byte path.
        var pcm = BitConverter.IsLittleEndian ? System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(data) : default;
        for (int i = start; i < start + count; i++)
        {
            float v = samples[i];
            float scaled = v * 32767f;
            if (dither) scaled += noise.NextUnit() + noise.NextUnit() - 1f;
            // Round half away from zero; NaN lands on 0, out-of-range values on the rails.
            float r = scaled + (scaled >= 0 ? 0.5f : -0.5f);
            short q = r >= 32767f ? (short)32767 : r <= -32768f ? (short)-32768 : float.IsNaN(r) ? (short)0 : (short)(int)r;
            if (BitConverter.IsLittleEndian) pcm[i] = q;
            else BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], q);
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
