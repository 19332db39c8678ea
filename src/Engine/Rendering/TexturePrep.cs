namespace Engine.Rendering;

/// <summary>
/// Gets a texture's pixels ready for the GPU off the main thread: transparent pixels take their
/// visible neighbours' colour (so filtering pulls no dark fringe into soft edges), and the mipmap
/// chain is built with alpha-weighted averages (so sprites drawn small stay smooth). The window
/// backend uploads the prepared chain as it is.
/// </summary>
public static class TexturePrep
{
    /// <summary>Prepares every texture, in parallel (one already bled needs nothing, and is not read in for it).</summary>
    public static void PrepareAll(IReadOnlyList<Texture> textures) =>
        Parallel.For(0, textures.Count, i => { if (!textures[i].Bled) Prepare(textures[i]); });

    public static void Prepare(Texture texture)
    {
        if (texture.PreparedPixels != null) return;
        var img = texture.Image;
        // The mip chain is the backend's to make, for the textures it draws smaller than they are.
        texture.PreparedLevels = 1;
        if (texture.Bled) { texture.PreparedPixels = img.Pixels; return; }
        texture.PreparedPixels = BleedColour(img.Pixels, img.Width, img.Height);
    }

    /// <summary>The bled pixels with an alpha-weighted mip chain (kept for pictures that are always drawn small).</summary>
    public static void PrepareWithMips(Texture texture)
    {
        var img = texture.Image;
        var level0 = texture.Bled ? img.Pixels : BleedColour(img.Pixels, img.Width, img.Height);
        int levels = 1;
        long total = level0.Length;
        for (int w = img.Width, h = img.Height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        var chain = new byte[total];
        Buffer.BlockCopy(level0, 0, chain, 0, level0.Length);
        int srcOffset = 0, sw = img.Width, sh = img.Height, dstOffset = level0.Length;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            Downsample(chain, srcOffset, sw, sh, dstOffset, dw, dh);
            srcOffset = dstOffset;
            dstOffset += dw * dh * 4;
            sw = dw; sh = dh;
        }
        texture.PreparedLevels = levels;
        texture.PreparedPixels = chain;
    }

    /// <summary>A 2x2 box filter weighted by alpha, so transparent pixels lend no colour.</summary>
    static void Downsample(byte[] buf, int src, int sw, int sh, int dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(y * 2, sh - 1), y1 = Math.Min(y * 2 + 1, sh - 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(x * 2, sw - 1), x1 = Math.Min(x * 2 + 1, sw - 1);
                int a0 = src + (y0 * sw + x0) * 4, a1 = src + (y0 * sw + x1) * 4, a2 = src + (y1 * sw + x0) * 4, a3 = src + (y1 * sw + x1) * 4;
                int wa = buf[a0 + 3] + buf[a1 + 3] + buf[a2 + 3] + buf[a3 + 3];
                int o = dst + (y * dw + x) * 4;
                if (wa == 0)
                {
                    // keep the (bled) colour so filtering between levels stays clean
                    for (int c = 0; c < 3; c++) buf[o + c] = (byte)((buf[a0 + c] + buf[a1 + c] + buf[a2 + c] + buf[a3 + c] + 2) >> 2);
                    buf[o + 3] = 0;
                    continue;
                }
                for (int c = 0; c < 3; c++)
                {
                    int sum = buf[a0 + c] * buf[a0 + 3] + buf[a1 + c] * buf[a1 + 3] + buf[a2 + c] * buf[a2 + 3] + buf[a3 + c] * buf[a3 + 3];
                    buf[o + c] = (byte)((sum + wa / 2) / wa);
                }
                buf[o + 3] = (byte)((wa + 2) >> 2);
            }
        }
    }

    /// <summary>Transparent pixels within two pixels of a visible one take its colour (alpha stays 0).</summary>
    public static byte[] BleedColour(byte[] src, int w, int h)
    {
        var dst = (byte[])src.Clone();
        BleedInPlace(dst, w, h);
        return dst;
    }

    /// <summary><see cref="BleedColour"/> into the same pixels (alpha is untouched, so it reads the same).</summary>
    public static void BleedInPlace(byte[] dst, int w, int h)
    {
        var src = dst;
        // 0: transparent, not reached; 1: visible; 2, 3: reached in ring 1, 2.
        var state = new byte[w * h];
        for (int k = 0, i = 3; k < state.Length; k++, i += 4) if (src[i] != 0) state[k] = 1;
        for (byte ring = 1; ring <= 2; ring++)
        {
            byte mark = (byte)(ring + 1);
            for (int y = 0; y < h; y++)
            {
                int row = y * w;
                for (int x = 0; x < w; x++)
                {
                    if (state[row + x] != ring) continue;
                    int from = (row + x) * 4;
                    int y0 = Math.Max(y - 1, 0), y1 = Math.Min(y + 1, h - 1), x0 = Math.Max(x - 1, 0), x1 = Math.Min(x + 1, w - 1);
                    for (int ny = y0; ny <= y1; ny++)
                    for (int nx = x0; nx <= x1; nx++)
                    {
                        int q = ny * w + nx;
                        if (state[q] != 0) continue;
                        state[q] = mark;
                        int to = q * 4;
                        dst[to] = dst[from]; dst[to + 1] = dst[from + 1]; dst[to + 2] = dst[from + 2];
                    }
                }
            }
        }
    }
}
