using System.Buffers.Binary;
using System.Text;
using Engine.Rendering.Art;

namespace Engine.Audio.Synth;

/// <summary>
/// A rendered sound kept on disk between launches, so the next launch reads its WAV instead of rendering it
/// again (the tune takes a fifth of a second on several cores and some 50 MB of passing buffers). A file is
/// used only when everything that decides its samples is the same: the clip's name, rate and channels, the
/// compiled code of the engine and of the renderer, the runtime. Anything else (stale, cut short, damaged,
/// unreadable) is rendered again and written over; a folder that cannot be written goes without.
/// </summary>
public static class ClipCache
{
    const uint Magic = 0x50494C43; // "CLIP"
    const int Version = 1;

    /// <summary>The clip from <paramref name="folder"/>, or rendered by <paramref name="render"/> (interleaved
    /// samples) and saved there on a worker (<paramref name="save"/>, null when nothing is written).</summary>
    public static AudioClip Get(string? folder, string name, int sampleRate, int channels, Func<float[]> render, out Task? save)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(render);
        save = null;
        if (string.IsNullOrEmpty(folder)) return SynthClip.Create(name, render(), sampleRate, channels);
        CacheTemps.Clear(folder, "*.clip.tmp-*");
        string path = Path.Combine(folder, $"{name}-{sampleRate}x{channels}.clip");
        var header = Header(name, sampleRate, channels, render);
        if (TryLoad(path, header, channels) is byte[] wav)
            return new AudioClip(name, wav, sampleRate, channels, (wav.Length - WavWriter.HeaderSize) / (2 * channels));
        var clip = SynthClip.Create(name, render(), sampleRate, channels);
        save = Task.Run(() => Save(path, header, clip.WavBytes));
        return clip;
    }

    static byte[] Header(string name, int sampleRate, int channels, Delegate render)
    {
        var key = new StringBuilder()
            .Append(name).Append(' ').Append(sampleRate).Append(' ').Append(channels).Append('\n')
            .Append("engine ").Append(typeof(ClipCache).Module.ModuleVersionId).Append('\n')
            .Append("code ").Append(render.Method.Module.ModuleVersionId).Append('\n')
            // Float maths may round differently on another runtime or processor.
            .Append("runtime ").Append(Environment.Version).Append(' ').Append(System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture)
            .ToString();
        var text = Encoding.UTF8.GetBytes(key);
        var buf = new byte[12 + text.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(buf, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(4), Version);
        BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(8), text.Length);
        text.CopyTo(buf, 12);
        return buf;
    }

    /// <summary>The file's WAV when it is this clip's and whole: header, length and checksum, then the bytes
    /// read straight into the one array the clip keeps.</summary>
    static byte[]? TryLoad(string path, byte[] header, int channels)
    {
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(handle);
            int meta = header.Length + 12;
            if (length < meta + WavWriter.HeaderSize) return null;
            var stored = new byte[meta];
            if (RandomAccess.Read(handle, stored, 0) != meta || !stored.AsSpan(0, header.Length).SequenceEqual(header)) return null;
            int wavLength = BinaryPrimitives.ReadInt32LittleEndian(stored.AsSpan(header.Length));
            ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(stored.AsSpan(header.Length + 4));
            if (wavLength != length - meta || (wavLength - WavWriter.HeaderSize) % (2 * channels) != 0) return null;
            var wav = new byte[wavLength];
            int got = 0;
            while (got < wav.Length)
            {
                int n = RandomAccess.Read(handle, wav.AsSpan(got), meta + got);
                if (n <= 0) return null;
                got += n;
            }
            return ArtCache.Checksum(wav) == sum && wav.AsSpan(0, 4).SequenceEqual("RIFF"u8) ? wav : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Header, WAV length and checksum, WAV; to a temporary file renamed over the old one.</summary>
    static void Save(string path, byte[] header, byte[] wav)
    {
        string? temp = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            temp = path + ".tmp-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8];
            var meta = new byte[12];
            BinaryPrimitives.WriteInt32LittleEndian(meta, wav.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(meta.AsSpan(4), ArtCache.Checksum(wav));
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                fs.Write(header);
                fs.Write(meta);
                fs.Write(wav);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // No cache this time; the next launch renders again.
        }
        finally
        {
            if (temp != null) try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
