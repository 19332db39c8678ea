using System.Buffers.Binary;
using System.Text;
using Engine.Rendering.Art;

namespace Engine.Audio.Synth;

/// <summary>
/// A rendered sound kept on disk between launches, so the next launch streams its WAV from the file instead of
/// rendering it again (the tune takes a fifth of a second on several cores and some 50 MB of passing buffers) or
/// holding it in memory. The file is the WAV, then a trailer: what decided its samples (the clip's name, rate and
/// channels, the compiled code of the engine and of the renderer, the runtime), the WAV's checksum and length.
/// It is used only when all of that matches; anything else (stale, cut short, damaged, unreadable) is rendered
/// again and written over; a folder that cannot be written goes without.
/// </summary>
public static class ClipCache
{
    const uint Magic = 0x50494C43; // "CLIP"
    const int Version = 2; // 2: the WAV first, so a player can stream the file

    /// <summary>The clip from <paramref name="folder"/> (in its file, not in memory), or rendered by <paramref name="render"/>
    /// (interleaved samples) and saved there on a worker (<paramref name="save"/>, null when nothing is written).</summary>
    public static AudioClip Get(string? folder, string name, int sampleRate, int channels, Func<float[]> render, out Task? save)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(render);
        save = null;
        if (string.IsNullOrEmpty(folder)) return SynthClip.Create(name, render(), sampleRate, channels);
        CacheTemps.Clear(folder, "*.wav.tmp-*");
        // ".wav", so a player that goes by the name streams it.
        string path = Path.Combine(folder, $"{name}-{sampleRate}x{channels}.wav");
        // The first form of this cache (the trailer in front) cannot be streamed: it goes.
        try { File.Delete(Path.ChangeExtension(path, ".clip")); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var key = Key(name, sampleRate, channels, render);
        if (WavLengthIn(path, key, channels) is long wavLength)
            return new AudioClip(name, path, wavLength, sampleRate, channels, (int)((wavLength - WavWriter.HeaderSize) / (2 * channels)));
        var clip = SynthClip.Create(name, render(), sampleRate, channels);
        save = Task.Run(() => Save(path, key, clip.WavBytes));
        return clip;
    }

    static byte[] Key(string name, int sampleRate, int channels, Delegate render) => Encoding.UTF8.GetBytes(new StringBuilder()
        .Append(name).Append(' ').Append(sampleRate).Append(' ').Append(channels).Append('\n')
        .Append("engine ").Append(typeof(ClipCache).Module.ModuleVersionId).Append('\n')
        .Append("code ").Append(render.Method.Module.ModuleVersionId).Append('\n')
        // Float maths may round differently on another runtime or processor.
        .Append("runtime ").Append(Environment.Version).Append(' ').Append(System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture)
        .ToString());

    /// <summary>After the key: its length, the WAV's checksum and length, the version and the magic.</summary>
    const int TrailerTail = 4 + 8 + 8 + 4 + 4;

    /// <summary>The WAV's length when the file is this clip's and whole (trailer, WAV header and checksum, the WAV read
    /// through a small buffer and kept nowhere); null otherwise.</summary>
    static long? WavLengthIn(string path, byte[] key, int channels)
    {
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(handle);
            long trailer = key.Length + TrailerTail;
            if (length < WavWriter.HeaderSize + trailer) return null;
            var tail = new byte[trailer];
            if (RandomAccess.Read(handle, tail, length - trailer) != tail.Length) return null;
            var t = tail.AsSpan(key.Length);
            if (!tail.AsSpan(0, key.Length).SequenceEqual(key) || BinaryPrimitives.ReadInt32LittleEndian(t) != key.Length
                || BinaryPrimitives.ReadUInt32LittleEndian(t[24..]) != Magic || BinaryPrimitives.ReadInt32LittleEndian(t[20..]) != Version) return null;
            ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(t[4..]);
            long wavLength = BinaryPrimitives.ReadInt64LittleEndian(t[12..]);
            if (wavLength != length - trailer) return null;
            var header = new byte[WavWriter.HeaderSize];
            if (RandomAccess.Read(handle, header, 0) != header.Length || !header.AsSpan(0, 4).SequenceEqual("RIFF"u8)
                || BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(40)) != wavLength - WavWriter.HeaderSize
                || (wavLength - WavWriter.HeaderSize) % (2 * channels) != 0) return null;
            if (!ArtCache.TryChecksum(handle, 0, wavLength, new byte[64 * 1024], out ulong actual) || actual != sum) return null;
            return wavLength;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The WAV, then the trailer; to a temporary file renamed over the old one.</summary>
    static void Save(string path, byte[] key, byte[] wav)
    {
        var t = new byte[TrailerTail];
        BinaryPrimitives.WriteInt32LittleEndian(t, key.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(t.AsSpan(4), ArtCache.Checksum(wav));
        BinaryPrimitives.WriteInt64LittleEndian(t.AsSpan(12), wav.Length);
        BinaryPrimitives.WriteInt32LittleEndian(t.AsSpan(20), Version);
        BinaryPrimitives.WriteUInt32LittleEndian(t.AsSpan(24), Magic);
        // On failure no cache this time; the next launch renders again.
        CacheTemps.WriteReplacing(path, fs => { fs.Write(wav); fs.Write(key); fs.Write(t); });
    }
}
