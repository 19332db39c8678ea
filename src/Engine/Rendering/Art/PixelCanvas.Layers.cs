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
}
