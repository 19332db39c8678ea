/*
 * Converts between a PixelImage and PNG bytes, in memory or by file path. Encoding writes the
 * signature, then an IHDR, a single IDAT and an IEND chunk, each framed by WriteChunk. Decoding
 * walks the chunks up to IEND, checks their CRCs and gathers the IDAT bytes, and only then
 * inflates them and undoes the row filters. No state is kept between calls; the signature is the
 * only field.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering.Art;

/// <summary>
/// A small PNG writer and reader for RGBA8 images: what the art export and screen captures
/// need, with no image library. The reader takes 8-bit RGBA or RGB, non-interlaced, all five
/// row filters, and says clearly what it does not take.
/// </summary>
public static class Png
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static void Save(PixelImage image, string path)
    {
        var dir = System.IO.Path.GetDirectoryName(path);
        // A bare file name gives an empty directory, which CreateDirectory would reject.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(image));
    }

    public static byte[] Encode(PixelImage image)
    {
        int w = image.Width, h = image.Height, stride = w * 4;
        var src = image.Pixels;
        using var ms = new MemoryStream();
        ms.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], h);
        // Bit depth 8 and colour type 6 (RGBA), then the standard compression and filter methods
        // and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR", ihdr);

        // Each row with the "Sub" filter: cheap and good on smooth sprite art.
        using var raw = new MemoryStream();
        // Disposing the compressor flushes its last bytes, so this block must end before raw is
        // measured; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            for (int y = 0; y < h; y++)
            {
                int o = y * stride;
                // Each row starts with its filter number, hence stride + 1 bytes.
                row[0] = 1;
                // The difference is taken from the unfiltered source and wraps modulo 256: 4 after
                // 250 is stored as 10, and the reader gets 10 + 250 = 260, which is 4 again.
                for (int i = 0; i < stride; i++)
                    row[i + 1] = (byte)(src[o + i] - (i >= 4 ? src[o + i - 4] : 0));
                z.Write(row);
            }
        }
        // GetBuffer returns the whole backing array, which may be longer than what was written, so
        // it is cut to Length.
        WriteChunk(ms, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>
    /// The length field counts the data alone, while the CRC covers type and data. The type must
    /// have at least four characters.
    /// </summary>
    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, head[4..]), data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    public static PixelImage Load(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>Reads a PNG; throws <see cref="InvalidDataException"/> with the reason when it cannot.</summary>
    public static PixelImage Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file (bad signature)");
        int pos = 8, w = 0, h = 0, colorType = -1;
        using var idat = new MemoryStream();
        bool end = false;
        while (!end)
        {
            // 12 bytes is the smallest chunk: length, type and CRC around empty data.
            if (pos + 12 > png.Length) throw new InvalidDataException("PNG ends inside a chunk");
            int len = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            // The sum is done in long so that a huge length cannot wrap round and pass the check.
            if (len < 0 || (long)pos + 12 + len > png.Length) throw new InvalidDataException("PNG chunk length runs past the end of the file");
            var typeAndData = png.Slice(pos + 4, 4 + len);
            uint want = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + len)..]);
            uint got = Crc32.Update(0xFFFFFFFFu, typeAndData) ^ 0xFFFFFFFFu;
            string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            if (want != got) throw new InvalidDataException($"PNG chunk {type} fails its CRC check");
            var data = typeAndData[4..];
            // Other chunk types are skipped, but only after passing the CRC check above.
            switch (type)
            {
                case "IHDR":
                    if (data.Length < 13) throw new InvalidDataException("PNG header chunk is too short");
                    w = BinaryPrimitives.ReadInt32BigEndian(data); h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    colorType = data[9];
                    if (data[8] != 8 || (colorType != 6 && colorType != 2)) throw new InvalidDataException($"only 8-bit RGB/RGBA PNGs are read (depth {data[8]}, colour type {colorType})");
                    if (data[12] != 0) throw new InvalidDataException("interlaced PNGs are not read");
                    // The limit is 67,108,864 pixels, so 8192x8192 just passes. It also keeps the
                    // raw buffer size below, at four bytes a pixel plus one a row, within an int.
                    if (w <= 0 || h <= 0 || (long)w * h > 1 << 26) throw new InvalidDataException($"bad PNG size {w}x{h}");
                    break;
                // One compressed stream may be split over several IDAT chunks, so they are joined
                // before inflating.
                case "IDAT": idat.Write(data); break;
                case "IEND": end = true; break;
            }
            pos += 12 + len;
        }
        if (colorType < 0) throw new InvalidDataException("PNG has no IHDR chunk");
        int bpp = colorType == 6 ? 4 : 3, stride = w * bpp;
        var raw = new byte[(stride + 1) * h];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // Read may return less than asked, so the loop goes on until the buffer is full.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG image data is shorter than its size says");
                read += n;
            }
        }
        var img = new PixelImage(w, h);
        // Starts as zeros, which is what the filters expect above the first row; the swap after
        // each row makes the finished row the next prev.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            int f = raw[y * (stride + 1)];
            Buffer.BlockCopy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left neighbours, zero outside the image. cur is decoded in
                // place, so the left byte is already restored when it is read.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                cur[i] = f switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + ((a + b) >> 1)),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"PNG row {y} has unknown filter {f}"),
                };
            }
            for (int x = 0; x < w; x++)
            {
                int d = (y * w + x) * 4;
                img.Pixels[d] = cur[x * bpp]; img.Pixels[d + 1] = cur[x * bpp + 1]; img.Pixels[d + 2] = cur[x * bpp + 2];
                img.Pixels[d + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return img;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For 10, 20, 12 the estimate is 18, the distances
    /// are 8, 2 and 6, and b wins. Ties must go to a, then b, or the decoded pixels would differ
    /// from the encoder's.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
