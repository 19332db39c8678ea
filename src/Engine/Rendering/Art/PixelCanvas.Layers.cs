using System.Runtime.CompilerServices;
using System.Numerics;

namespace Engine.Rendering.Art;

// Layers: paint a group of shapes on their own canvas, then shadow, glow or fade the group as one.
public sealed partial class PixelCanvas
{
    /// <summary>An empty canvas of the same size with the same transform, to paint a group on.</summary>
    public PixelCanvas NewLayer() => new(Width, Height) { _m = _m };

    /// <summary>Paints a group on a fresh layer and returns it (draw it with <see cref="DrawLayer"/>, then dispose it).</summary>
    public PixelCanvas Layer(Action<PixelCanvas> paint)
    {
        var layer = NewLayer();
        paint(layer);
        return layer;
    }

    /// <summary>Composites a layer of the same size over this canvas (inside the clip, with the blend mode).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawLayer(PixelCanvas layer, float opacity = 1f)
    {
        if (layer.Width != Width || layer.Height != Height) throw new ArgumentException($"layer is {layer.Width}x{layer.Height}, canvas {Width}x{Height}");
        var src = layer.Px;
        float op = opacity * Opacity;
        for (int i = 0, p = 0; p < src.Length; i++, p += 4)
        {
            float a = src[p + 3];
            if (a <= 0) continue;
            float c = _clip != null ? _clip[i] * op : op;
            if (c <= MinCoverage) continue;
            BlendPixel(p, new Vector4(src[p], src[p + 1], src[p + 2], a), c);
        }
    }

    /// <summary>A soft shadow of everything on a layer (offset and blur in canvas units).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void LayerShadow(PixelCanvas layer, Vector2 offset, float blur, Color color)
    {
        if (layer.Width != Width || layer.Height != Height) throw new ArgumentException($"layer is {layer.Width}x{layer.Height}, canvas {Width}x{Height}");
        float s = UnitScale;
        int ox = (int)MathF.Round(offset.X * s), oy = (int)MathF.Round(offset.Y * s);
        var mask = RentMask();
        var src = layer.Px;
        int minX = Width, minY = Height, maxX = -1, maxY = -1;
        for (int y = 0; y < Height; y++)
        {
            int ty = y + oy;
            if (ty < 0 || ty >= Height) continue;
            for (int x = 0; x < Width; x++)
            {
                int tx = x + ox;
                if (tx < 0 || tx >= Width) continue;
                float a = src[(y * Width + x) * 4 + 3];
                if (a <= 0) continue;
                mask[ty * Width + tx] = a;
                if (tx < minX) minX = tx; if (tx > maxX) maxX = tx;
                if (ty < minY) minY = ty; if (ty > maxY) maxY = ty;
            }
        }
        if (maxX >= 0)
        {
            int r = BlurRadius(blur * s), pad = 3 * r + 2;
            int x0 = Math.Max(0, minX - pad), y0 = Math.Max(0, minY - pad), x1 = Math.Min(Width, maxX + pad + 1), y1 = Math.Min(Height, maxY + pad + 1);
            BoxBlur3(mask, x0, y0, x1, y1, r);
            CompositeMask(mask, x0, y0, x1, y1, Paint.Premul(color));
        }
        ReturnMask(mask);
    }

    /// <summary>Draws a layer with a drop shadow under it: the usual way to set a glyph on a button.</summary>
    public void DrawLayerWithShadow(PixelCanvas layer, Vector2 offset, float blur, Color shadow)
    {
        LayerShadow(layer, offset, blur, shadow);
        DrawLayer(layer);
    }

    /// <summary>Runs a painter on its own <paramref name="width"/> x <paramref name="height"/> canvas and
    /// composites the result with its top-left at pixel (x, y) of this canvas (the transform is not
    /// used): a coin on a price tag, an icon on a panel, painted by the same painters as the sprites.</summary>
    public void PaintAt(int x, int y, int width, int height, Action<PixelCanvas> paint, float opacity = 1f)
    {
        using var sub = new PixelCanvas(width, height);
        paint(sub);
        Composite(sub.Px, width, height, x, y, opacity);
    }

    /// <summary>Composites an image (straight alpha) with its top-left at pixel (x, y).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawImage(PixelImage image, int x, int y, float opacity = 1f)
    {
        var src = image.Pixels;
        var pre = BufferPool.Rent(image.Width * image.Height * 4);
        for (int i = 0; i < src.Length; i += 4)
        {
            float a = src[i + 3] / 255f;
            pre[i] = src[i] / 255f * a; pre[i + 1] = src[i + 1] / 255f * a; pre[i + 2] = src[i + 2] / 255f * a; pre[i + 3] = a;
        }
        Composite(pre, image.Width, image.Height, x, y, opacity);
        BufferPool.Return(pre);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Composite(float[] src, int w, int h, int dx, int dy, float opacity)
    {
        float op = opacity * Opacity;
        int x0 = Math.Max(0, dx), y0 = Math.Max(0, dy), x1 = Math.Min(Width, dx + w), y1 = Math.Min(Height, dy + h);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int s = ((y - dy) * w + (x - dx)) * 4;
                float a = src[s + 3];
                if (a <= 0) continue;
                int i = y * Width + x;
                float c = _clip != null ? _clip[i] * op : op;
                if (c <= MinCoverage) continue;
                BlendPixel(i * 4, new Vector4(src[s], src[s + 1], src[s + 2], a), c);
            }
        }
    }

    /// <summary>A solid outline all round everything on a layer (a "sticker" edge), <paramref name="width"/>
    /// canvas units thick. Paint it before the layer itself: it is the layer's silhouette grown by the width,
    /// with an anti-aliased rim.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void LayerOutline(PixelCanvas layer, float width, Color color)
    {
        if (layer.Width != Width || layer.Height != Height) throw new ArgumentException($"layer is {layer.Width}x{layer.Height}, canvas {Width}x{Height}");
        float rf = MathF.Min(width * UnitScale, 256);
        if (!(rf > 0)) return;
        int W = Width, H = Height;
        var alpha = RentMask();
        var src = layer.Px;
        int bx0 = W, by0 = H, bx1 = 0, by1 = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = y * W + x;
                float a = src[i * 4 + 3];
                alpha[i] = a;
                if (a <= 0) continue;
                if (x < bx0) bx0 = x; if (x >= bx1) bx1 = x + 1;
                if (y < by0) by0 = y; if (y >= by1) by1 = y + 1;
            }
        if (bx1 <= bx0) { ReturnMask(alpha); return; }
        // Inside rf - 1 of any painted pixel the outline is solid; beyond rf + 1 it is empty; in
        // between each pixel takes its nearest edge into account (an edge pixel's alpha says how far
        // inside it the edge runs).
        var core = RentMask();
        var reach = RentMask();
        Dilate(alpha, MathF.Max(0, rf - 1), core, bx0, by0, bx1, by1);
        Dilate(alpha, rf + 1.5f, reach, bx0, by0, bx1, by1);
        int R = (int)MathF.Ceiling(rf + 1);
        int ox0 = Math.Max(0, bx0 - R - 1), oy0 = Math.Max(0, by0 - R - 1), ox1 = Math.Min(W, bx1 + R + 1), oy1 = Math.Min(H, by1 + R + 1);
        var offs = new List<(int dx, int dy, float d)>();
        for (int dy = -R; dy <= R; dy++)
            for (int dx = -R; dx <= R; dx++)
            {
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Nearer offsets cannot reach paint here: the core dilation already covered them.
                if (d <= rf + 1 && d > rf - 1) offs.Add((dx, dy, d));
            }
        offs.Sort((p, q) => p.d.CompareTo(q.d));
        for (int y = oy0; y < oy1; y++)
        {
            for (int x = ox0; x < ox1; x++)
            {
                int i = y * W + x;
                if (core[i] > 0) { core[i] = 1; continue; }
                if (reach[i] <= 0) continue;
                float best = 0;
                foreach (var (dx, dy, d) in offs)
                {
                    if (1 + rf - d <= best) break;
                    int sx = x + dx, sy = y + dy;
                    if (sx < 0 || sy < 0 || sx >= W || sy >= H) continue;
                    float a = alpha[sy * W + sx];
                    if (a <= 0) continue;
                    float v = a + rf - d;
                    if (v > best) { best = v; if (best >= 1) break; }
                }
                core[i] = best > 1 ? 1 : best;
            }
        }
        CompositeMask(core, ox0, oy0, ox1, oy1, Paint.Premul(color));
        ReturnMask(alpha); ReturnMask(core); ReturnMask(reach);
    }

    /// <summary>Grows a mask by a disc of radius <paramref name="radius"/> (max filter, row chords by sliding maxima),
    /// working only around the painted box (x0, y0)-(x1, y1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Dilate(float[] src, float radius, float[] dst, int bx0, int by0, int bx1, int by1)
    {
        int W = Width, H = Height;
        int r = (int)MathF.Floor(radius);
        int x0 = Math.Max(0, bx0 - r), x1 = Math.Min(W, bx1 + r), n = x1 - x0;
        if (n <= 0) return;
        var g = new float[n + 2 * r + 2];
        var h = new float[n + 2 * r + 2];
        var rowMax = new float[n];
        for (int sy = by0; sy < by1; sy++)
        {
            for (int dy = -r; dy <= r; dy++)
            {
                int y = sy - dy;
                if (y < 0 || y >= H) continue;
                int w = (int)MathF.Floor(MathF.Sqrt(MathF.Max(0, radius * radius - dy * dy)));
                SlidingMax(src, sy * W + x0, n, w, g, h, rowMax);
                int o = y * W + x0;
                for (int x = 0; x < n; x++) if (rowMax[x] > dst[o + x]) dst[o + x] = rowMax[x];
            }
        }
    }

    /// <summary>out[x] = max(row[x - w .. x + w]) in linear time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SlidingMax(float[] a, int start, int n, int w, float[] g, float[] h, float[] result)
    {
        if (w == 0) { Array.Copy(a, start, result, 0, n); return; }
        int k = 2 * w + 1, m = n + 2 * w;
        // Padded index j covers x = j - w; outside the row counts as empty.
        int phase = 0;
        for (int j = 0; j < m; j++)
        {
            int x = j - w;
            float v = x >= 0 && x < n ? a[start + x] : 0;
            g[j] = phase == 0 ? v : (g[j - 1] > v ? g[j - 1] : v);
            if (++phase == k) phase = 0;
        }
        int last = (m - 1) % k;
        phase = last;
        for (int j = m - 1; j >= 0; j--)
        {
            int x = j - w;
            float v = x >= 0 && x < n ? a[start + x] : 0;
            h[j] = j == m - 1 || phase == k - 1 ? v : (h[j + 1] > v ? h[j + 1] : v);
            if (--phase < 0) phase = k - 1;
        }
        for (int x = 0; x < n; x++) { float p = h[x], q = g[x + 2 * w]; result[x] = p > q ? p : q; }
    }
}
