using Microsoft.Win32.SafeHandles;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Rendering.Art;

/// <summary>
/// The painted atlas pages of one <see cref="ArtLibrary.Build"/> kept on disk, so the next launch
/// reads them instead of painting. A file is only used when everything that decides its pixels is
/// the same: the painters' compiled code (the module version ids of their assemblies and of the
/// engine), the runtime, every key with its size in build order, the page size and padding, and the placements.
/// Anything else (stale, cut short, damaged, unreadable) is ignored and painted over; a folder that
/// cannot be written just goes without a cache.
/// </summary>
public sealed class ArtCache
{
    const uint Magic = 0x54524156; // "VART"
    const int Version = 2; // 2: pixels stored colour-bled

    readonly string _path;
    readonly string _key;
    readonly SpriteAtlas.Placement[] _places;
    readonly List<(int w, int h)> _dims;

    ArtCache(string path, string key, SpriteAtlas.Placement[] places, List<(int, int)> dims)
    {
        _path = path; _key = key; _places = places; _dims = dims;
    }

    /// <summary>The cache of one build's batch: its pages start at <paramref name="firstPage"/>, so
    /// each batch of a library keeps its own file. Null when there is no folder.</summary>
    internal static ArtCache? For(string? folder, int firstPage, int pageSize, int padding, int count,
                                  Func<int, (string key, int width, int height, Delegate painter)> entry,
                                  SpriteAtlas.Placement[] places, List<(int, int)> dims)
    {
        if (string.IsNullOrEmpty(folder)) return null;
        ClearLeftovers(folder);
        var sb = new StringBuilder();
        sb.Append("engine ").Append(typeof(ArtCache).Module.ModuleVersionId).Append('\n');
        // Float maths may round differently on another runtime or processor.
        sb.Append("runtime ").Append(Environment.Version).Append(' ').Append(System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture).Append('\n');
        sb.Append("page ").Append(pageSize).Append(' ').Append(padding).Append('\n');
        var modules = new List<Guid>();
        var lines = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            var (key, w, h, painter) = entry(i);
            var mvid = painter.Method.Module.ModuleVersionId;
            int m = modules.IndexOf(mvid);
            if (m < 0) { m = modules.Count; modules.Add(mvid); }
            lines.Append(key).Append(' ').Append(w).Append('x').Append(h).Append(" m").Append(m).Append('\n');
        }
        foreach (var g in modules) sb.Append("code ").Append(g).Append('\n');
        sb.Append(lines);
        return new ArtCache(Path.Combine(folder, $"pages-from-{firstPage}.bin"), sb.ToString(), places, dims);
    }

    /// <summary>Checks that the file starts with this batch's header and reads the pages' checksums after it:
    /// the offset of the first page, or -1 when the file is not this batch's.</summary>
    long ReadHeaderAndSums(SafeFileHandle handle, long length, byte[] sums)
    {
        var header = Header();
        if (length < header.Length + 8) return -1;
        var stored = new byte[header.Length];
        if (RandomAccess.Read(handle, stored, 0) != stored.Length || !stored.AsSpan().SequenceEqual(header)) return -1;
        if (RandomAccess.Read(handle, sums, header.Length) != sums.Length) return -1;
        return header.Length + sums.Length;
    }

    /// <summary>True when the file holds this batch whole and undamaged: every page is read through one
    /// small buffer and checked, but none is kept (the pages are read again, one by one, when first drawn).</summary>
    internal bool Verify()
    {
        try
        {
            using var handle = File.OpenHandle(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(handle);
            var sums = new byte[8 * _dims.Count];
            long offset = ReadHeaderAndSums(handle, length, sums);
            if (offset < 0) return false;
            long end = offset;
            foreach (var (w, h) in _dims) end += (long)w * h * 4;
            if (end != length) return false;
            // Far smaller than a page, so checking does not leave a page-sized array behind for the collector.
            var buffer = new byte[VerifyChunk];
            for (int p = 0; p < _dims.Count; p++)
            {
                long size = (long)_dims[p].w * _dims[p].h * 4;
                if (!TryChecksum(handle, offset, size, buffer, out ulong sum) || sum != BinaryPrimitives.ReadUInt64LittleEndian(sums.AsSpan(8 * p))) return false;
                offset += size;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Bytes read at a time by <see cref="Verify"/> (a multiple of 32, see <see cref="Checksum(ReadOnlySpan{byte})"/>).</summary>
    const int VerifyChunk = 64 * 1024;

    /// <summary>Reads one page of the batch back from the file (after its pixels were released); null when the file no longer holds it.</summary>
    internal PixelImage? LoadPage(int page)
    {
        if (page < 0 || page >= _dims.Count) return null;
        try
        {
            using var handle = File.OpenHandle(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var header = Header();
            var stored = new byte[header.Length];
            if (RandomAccess.Read(handle, stored, 0) != stored.Length || !stored.AsSpan().SequenceEqual(header)) return null;
            var sum = new byte[8];
            if (RandomAccess.Read(handle, sum, header.Length + 8L * page) != 8) return null;
            long offset = header.Length + 8L * _dims.Count;
            for (int p = 0; p < page; p++) offset += (long)_dims[p].w * _dims[p].h * 4;
            var img = new PixelImage(_dims[page].w, _dims[page].h);
            var px = img.Pixels;
            int got = 0;
            while (got < px.Length)
            {
                int n = RandomAccess.Read(handle, px.AsSpan(got), offset + got);
                if (n <= 0) break;
                got += n;
            }
            return got == px.Length && Checksum(px) == BinaryPrimitives.ReadUInt64LittleEndian(sum) ? img : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Writes the batch's pages on a worker thread (temporary file, then renamed over the old one).
    /// Skipped (null) when a painter failed: its sprite would stay blank until the file goes stale.</summary>
    internal Task? SaveInBackground(PixelImage[] images, string?[] errors)
    {
        foreach (var e in errors) if (e != null) return null;
        return Task.Run(() => Save(images));
    }

    void Save(PixelImage[] images)
    {
        var sums = new byte[8 * images.Length];
        Parallel.For(0, images.Length, p => BinaryPrimitives.WriteUInt64LittleEndian(sums.AsSpan(8 * p), Checksum(images[p].Pixels)));
        // On failure no cache this time; the next launch paints again.
        CacheTemps.WriteReplacing(_path, fs =>
        {
            fs.Write(Header());
            fs.Write(sums);
            foreach (var img in images) fs.Write(img.Pixels);
        });
    }

    /// <summary>Removes the temporary files of a launch that was stopped mid-write (see <see cref="CacheTemps"/>).</summary>
    internal static void ClearLeftovers(string folder) => CacheTemps.Clear(folder, "pages-from-*.bin.tmp-*");

    /// <summary>Forgets which folders were cleared (tests start a new "launch").</summary>
    internal static void ForgetClearedFolders() => CacheTemps.Forget();

    /// <summary>Magic, version, the key text, the page sizes and the placements.</summary>
    byte[] Header()
    {
        var key = Encoding.UTF8.GetBytes(_key);
        var buf = new byte[4 * 4 + key.Length + 8 * _dims.Count + 20 * _places.Length];
        int o = 0;
        void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(o), v); o += 4; }
        Int((int)Magic); Int(Version); Int(key.Length);
        key.CopyTo(buf, o); o += key.Length;
        Int(_dims.Count);
        foreach (var (w, h) in _dims) { Int(w); Int(h); }
        foreach (var pl in _places) { Int(pl.page); Int(pl.x); Int(pl.y); Int(pl.width); Int(pl.height); }
        return buf;
    }

    /// <summary>A fast 64-bit checksum (four interleaved multiply-xor lanes) that catches a damaged file.</summary>
    internal static ulong Checksum(byte[] bytes) => Checksum((ReadOnlySpan<byte>)bytes);

    internal static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        var lanes = Lanes.Start;
        lanes.Add(bytes[..(bytes.Length & ~31)]);
        return lanes.Finish(bytes[(bytes.Length & ~31)..], bytes.Length);
    }

    /// <summary><see cref="Checksum(ReadOnlySpan{byte})"/> of <paramref name="length"/> bytes of a file from
    /// <paramref name="offset"/>, read through <paramref name="buffer"/> (its length a multiple of 32); false when the file ends first.</summary>
    internal static bool TryChecksum(SafeFileHandle handle, long offset, long length, byte[] buffer, out ulong sum)
    {
        if (buffer.Length == 0 || buffer.Length % 32 != 0) throw new ArgumentException("the buffer's length must be a positive multiple of 32", nameof(buffer));
        var lanes = Lanes.Start;
        long done = 0;
        sum = 0;
        while (true)
        {
            int want = (int)Math.Min(buffer.Length, length - done);
            int got = 0;
            while (got < want)
            {
                int n = RandomAccess.Read(handle, buffer.AsSpan(got, want - got), offset + done + got);
                if (n <= 0) return false;
                got += n;
            }
            done += got;
            if (done < length) { lanes.Add(buffer); continue; }
            lanes.Add(buffer.AsSpan(0, got & ~31));
            sum = lanes.Finish(buffer.AsSpan(got & ~31, got & 31), length);
            return true;
        }
    }

    struct Lanes
    {
        const ulong K = 0x9E3779B97F4A7C15UL;
        ulong a, b, c, d;
        public static Lanes Start => new() { a = 1, b = 2, c = 3, d = 4 };

        /// <summary>Whole 32-byte blocks.</summary>
        public void Add(ReadOnlySpan<byte> blocks)
        {
            var words = MemoryMarshal.Cast<byte, ulong>(blocks);
            for (int i = 0; i + 3 < words.Length; i += 4)
            {
                a = (a ^ words[i]) * K; b = (b ^ words[i + 1]) * K;
                c = (c ^ words[i + 2]) * K; d = (d ^ words[i + 3]) * K;
            }
        }

        /// <summary>The last bytes after the whole blocks, and the length of everything.</summary>
        public readonly ulong Finish(ReadOnlySpan<byte> tail, long length)
        {
            ulong h = a ^ (b << 1 | b >> 63) ^ (c << 2 | c >> 62) ^ (d << 3 | d >> 61) ^ (ulong)length;
            foreach (byte x in tail) h = (h ^ x) * K;
            return h;
        }
    }
}
