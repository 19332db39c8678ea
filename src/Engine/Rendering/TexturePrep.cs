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
        var bled = texture.Bled ? img.Pixels : BleedColour(img.Pixels, img.Width, img.Height);
        var (w, h) = ScaledSize(img.Width, img.Height, texture.UploadScale);
        texture.PreparedWidth = w; texture.PreparedHeight = h;
        texture.PreparedPixels = w == img.Width && h == img.Height ? bled : Resample(bled, img.Width, img.Height, w, h);
    }

    /// <summary>The upload scale a texture kept at <paramref name="kept"/> of its size needs for a draw at <paramref name="drawn"/>
    /// (the drawn size over its size): <paramref name="kept"/> while that is enough, else the next eighth at or above the draw, at most 1.</summary>
    public static float ScaleForDraw(float kept, float drawn)
    {
        if (kept >= 1 || !(drawn > kept * 1.001f)) return kept;
        return MathF.Min(1f, MathF.Ceiling(drawn * 8f - 1e-3f) / 8f);
    }

    /// <summary>The size a texture is kept at on the GPU for an upload scale (at least one pixel each way).</summary>
    public static (int width, int height) ScaledSize(int width, int height, float scale) =>
        scale >= 1 ? (width, height) : (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    /// <summary>Resamples (bled, straight-alpha) pixels to a smaller size: each new pixel is the area-weighted
    /// average of the old ones it covers, its colour weighted by their alpha (so transparent pixels lend none);
    /// where all are transparent the plain average keeps the bled colour. Works a row at a time, so the passing
    /// memory is a few rows, not a float copy of the page.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static byte[] Resample(byte[] src, int sw, int sh, int dw, int dh)
    {
        if (dw > sw || dh > sh || dw < 1 || dh < 1) throw new ArgumentOutOfRangeException(nameof(dw), $"resampling {sw}x{sh} only goes down, not to {dw}x{dh}");
        if (src.Length != sw * sh * 4) throw new ArgumentException($"{src.Length} bytes are not a {sw}x{sh} picture", nameof(src));
        var dst = new byte[dw * dh * 4];
        var (first, xs, xw) = Spans(sw, dw);
        // Per new column: premultiplied r, g, b, then alpha, then plain r, g, b (the weights of a row sum to one).
        const int N = 7;
        var acc = new float[dw * N];
        double fy = (double)sh / dh;
        for (int y = 0; y < dh; y++)
        {
            Array.Clear(acc);
            double y0 = y * fy, y1 = Math.Min(sh, (y + 1) * fy);
            for (int sy = (int)y0; sy < y1; sy++)
            {
                float wy = (float)((Math.Min(y1, sy + 1) - Math.Max(y0, sy)) / fy);
                if (wy <= 0) continue;
                int line = sy * sw * 4;
                for (int x = 0; x < dw; x++)
                {
                    float pr = 0, pg = 0, pb = 0, pa = 0, cr = 0, cg = 0, cb = 0;
                    for (int k = first[x]; k < first[x + 1]; k++)
                    {
                        int i = line + xs[k] * 4;
                        float w = xw[k], a = src[i + 3] * w;
                        pr += src[i] * a; pg += src[i + 1] * a; pb += src[i + 2] * a; pa += a;
                        cr += src[i] * w; cg += src[i + 1] * w; cb += src[i + 2] * w;
                    }
                    int o = x * N;
                    acc[o] += pr * wy; acc[o + 1] += pg * wy; acc[o + 2] += pb * wy; acc[o + 3] += pa * wy;
                    acc[o + 4] += cr * wy; acc[o + 5] += cg * wy; acc[o + 6] += cb * wy;
                }
            }
            int d = y * dw * 4;
            for (int x = 0; x < dw; x++, d += 4)
            {
                int o = x * N;
                float a = acc[o + 3];
                if (a >= 0.5f)
                {
                    dst[d] = (byte)Math.Min(255, (int)(acc[o] / a + 0.5f));
                    dst[d + 1] = (byte)Math.Min(255, (int)(acc[o + 1] / a + 0.5f));
                    dst[d + 2] = (byte)Math.Min(255, (int)(acc[o + 2] / a + 0.5f));
                }
                else
                {
                    dst[d] = (byte)Math.Min(255, (int)(acc[o + 4] + 0.5f));
                    dst[d + 1] = (byte)Math.Min(255, (int)(acc[o + 5] + 0.5f));
                    dst[d + 2] = (byte)Math.Min(255, (int)(acc[o + 6] + 0.5f));
                }
                dst[d + 3] = (byte)Math.Min(255, (int)(a + 0.5f));
            }
        }
        return dst;
    }

    /// <summary>For each new column, the old columns it covers (from <c>first[x]</c> to <c>first[x + 1]</c>) and
    /// their shares of it (summing to one).</summary>
    static (int[] first, int[] xs, float[] weights) Spans(int sw, int dw)
    {
        double fx = (double)sw / dw;
        var first = new int[dw + 1];
        var xs = new List<int>(sw + dw);
        var ws = new List<float>(sw + dw);
        for (int x = 0; x < dw; x++)
        {
            first[x] = xs.Count;
            double x0 = x * fx, x1 = Math.Min(sw, (x + 1) * fx);
            for (int sx = (int)x0; sx < x1; sx++)
            {
                double w = Math.Min(x1, sx + 1) - Math.Max(x0, sx);
                if (w <= 1e-9) continue;
                xs.Add(sx); ws.Add((float)(w / fx));
            }
        }
        first[dw] = xs.Count;
        return (first, xs.ToArray(), ws.ToArray());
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
        texture.PreparedWidth = img.Width; texture.PreparedHeight = img.Height;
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
