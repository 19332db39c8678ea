using System.Runtime.CompilerServices;
using System.Numerics;

namespace Engine.Rendering.Art;

public enum FillRule { NonZero, EvenOdd }

/// <summary>Where a stroke sits on the outline it follows.</summary>
public enum StrokeAlign { Center, Inside, Outside }

public enum BlendMode
{
    /// <summary>Source over destination.</summary>
    Normal,
    /// <summary>Cuts the shape out of what is there (destination-out).</summary>
    Erase,
    /// <summary>Paints only where something is already drawn, keeping its alpha (source-atop):
    /// highlights and shading on a finished shape without a clip.</summary>
    Atop,
}

/// <summary>
/// A CPU painter for sprites: anti-aliased filled paths (16 sub-scanlines per pixel, exact
/// horizontal coverage), strokes with round joins and caps, gradients, soft shadows and glows
/// (a box blur three times over a coverage mask), clip masks and a transform stack. Pixels are
/// kept premultiplied in floats and written out straight-alpha RGBA8.
/// One canvas per thread: nothing here is shared between canvases.
/// </summary>
public sealed partial class PixelCanvas : IDisposable
{
    const int SubSamples = 16;
    const float MinCoverage = 1f / 1024f;

    public int Width { get; }
    public int Height { get; }
    /// <summary>Premultiplied RGBA, Width × Height × 4.</summary>
    internal float[] Px;

    Matrix3x2 _m = Matrix3x2.Identity;
    readonly Stack<Matrix3x2> _saved = new();
    float[]? _clip;
    readonly Stack<float[]?> _clips = new();
    readonly Stack<float[]> _maskPool = new();

    public BlendMode Blend { get; set; } = BlendMode.Normal;
    /// <summary>Multiplies the alpha of everything painted (0..1).</summary>
    public float Opacity { get; set; } = 1f;

    public PixelCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"canvas size must be 1..8192: {width}x{height}");
        Width = width; Height = height;
        Px = BufferPool.Rent(width * height * 4);
        _d = new float[width + 2];
    }

    /// <summary>Hands the canvas's buffers back for reuse; the canvas cannot paint afterwards.</summary>
    public void Dispose()
    {
        if (Px.Length == 0) return;
        BufferPool.Return(Px);
        Px = Array.Empty<float>();
        while (_maskPool.Count > 0) BufferPool.Return(_maskPool.Pop());
        while (_clips.Count > 0) PopClip();
        if (_clip != null) { BufferPool.Return(_clip); _clip = null; }
    }

    // ---------------------------------------------------------------- transform

    public Matrix3x2 Transform { get => _m; set => _m = value; }
    public void Save() => _saved.Push(_m);
    public void Restore() { if (_saved.Count > 0) _m = _saved.Pop(); }
    public void ResetTransform() => _m = Matrix3x2.Identity;
    public void Translate(float x, float y) => _m = Matrix3x2.CreateTranslation(x, y) * _m;
    public void Translate(Vector2 v) => Translate(v.X, v.Y);
    public void Scale(float s) => Scale(s, s);
    public void Scale(float sx, float sy) => _m = Matrix3x2.CreateScale(sx, sy) * _m;
    /// <summary>Rotates later drawing by <paramref name="degrees"/> (clockwise on screen, y is down).</summary>
    public void Rotate(float degrees) => _m = Matrix3x2.CreateRotation(degrees * Mathf.Deg2Rad) * _m;
    public void Rotate(float degrees, Vector2 about) { Translate(about); Rotate(degrees); Translate(-about); }
    /// <summary>The average length one canvas unit has in pixels under the current transform.</summary>
    float UnitScale => MathF.Sqrt(MathF.Abs(_m.GetDeterminant()));

    // ---------------------------------------------------------------- basic fills

    public void Clear() => Array.Clear(Px);

    /// <summary>Fills the whole canvas (inside the clip) with a paint.</summary>
    public void Clear(Paint paint)
    {
        var saved = _m; _m = Matrix3x2.Identity;
        var p = new Shape().AddRect(0, 0, Width, Height);
        _m = saved;
        FlattenDevice(p, Matrix3x2.Identity);
        RasterComposite(FillRule.NonZero, paint);
    }

    public void Fill(Shape path, Paint paint, FillRule rule = FillRule.NonZero)
    {
        FlattenDevice(path, _m);
        RasterComposite(rule, paint);
    }

    public void FillCircle(float cx, float cy, float r, Paint paint) => Fill(Shape.Circle(cx, cy, r), paint);
    public void FillEllipse(float cx, float cy, float rx, float ry, Paint paint) => Fill(Shape.Ellipse(cx, cy, rx, ry), paint);
    public void FillRect(float x, float y, float w, float h, Paint paint) => Fill(Shape.Rect(x, y, w, h), paint);
    public void FillRoundedRect(float x, float y, float w, float h, float r, Paint paint) => Fill(Shape.RoundedRect(x, y, w, h, r), paint);
    public void FillPolygon(Paint paint, params Vector2[] points) => Fill(Shape.Polygon(points), paint);
    public void FillRing(float cx, float cy, float inner, float outer, Paint paint) => Fill(Shape.Ring(cx, cy, inner, outer), paint);

    /// <summary>A thick line with round caps.</summary>
    public void Line(float x0, float y0, float x1, float y1, float width, Paint paint)
        => Stroke(new Shape().MoveTo(x0, y0).LineTo(x1, y1), width, paint);

    /// <summary>A thick polyline with round joins and caps.</summary>
    public void Polyline(ReadOnlySpan<Vector2> points, float width, Paint paint, bool closed = false)
    {
        if (points.Length == 0) return;
        var p = new Shape().MoveTo(points[0]);
        for (int i = 1; i < points.Length; i++) p.LineTo(points[i]);
        if (closed) p.Close();
        Stroke(p, width, paint);
    }

    /// <summary>Strokes every contour of a path with round joins and caps (closed contours join at the start).
    /// Inside and outside strokes keep to their side of the shape's fill.</summary>
    public void Stroke(Shape path, float width, Paint paint, StrokeAlign align = StrokeAlign.Center)
    {
        if (!(width > 0) || !float.IsFinite(width)) return;
        if (align == StrokeAlign.Center)
        {
            FlattenDevice(path, _m);
            BuildStroke(width * UnitScale * 0.5f);
            RasterComposite(FillRule.NonZero, paint);
            return;
        }
        PushClip(path, FillRule.NonZero, invert: align == StrokeAlign.Outside);
        FlattenDevice(path, _m);
        BuildStroke(width * UnitScale);
        RasterComposite(FillRule.NonZero, paint);
        PopClip();
    }

    /// <summary>Fills a shape and outlines it inside its edge in one call.</summary>
    public void FillAndStroke(Shape path, Paint fill, Paint outline, float outlineWidth)
    {
        Fill(path, fill);
        Stroke(path, outlineWidth, outline, StrokeAlign.Inside);
    }

    // ---------------------------------------------------------------- clips

    /// <summary>Limits later painting to a shape (intersected with any clip already pushed) until <see cref="PopClip"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PushClip(Shape path, FillRule rule = FillRule.NonZero, bool invert = false)
    {
        var mask = RentMask();
        FlattenDevice(path, _m);
        RasterMask(rule, mask);
        if (invert) for (int i = 0; i < mask.Length; i++) mask[i] = 1 - mask[i];
        if (_clip != null) for (int i = 0; i < mask.Length; i++) mask[i] *= _clip[i];
        _clips.Push(_clip);
        _clip = mask;
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        var m = _clip;
        _clip = _clips.Pop();
        if (m != null) ReturnMask(m);
    }

    /// <summary><c>using (canvas.Clip(shape)) { ... }</c>: paint only inside the shape.</summary>
    public ClipScope Clip(Shape path, FillRule rule = FillRule.NonZero, bool invert = false)
    {
        PushClip(path, rule, invert);
        return new ClipScope(this);
    }

    public readonly struct ClipScope : IDisposable
    {
        readonly PixelCanvas _c;
        internal ClipScope(PixelCanvas c) => _c = c;
        public void Dispose() => _c.PopClip();
    }

    /// <summary>Paints inside a shape (e.g. a gradient highlight clipped to a body).</summary>
    public void FillInside(Shape shape, Shape area, Paint paint)
    {
        PushClip(shape);
        Fill(area, paint);
        PopClip();
    }

    float[] RentMask()
    {
        if (Px.Length == 0) throw new ObjectDisposedException(nameof(PixelCanvas), "this canvas was disposed");
        if (_maskPool.Count > 0) { var m = _maskPool.Pop(); Array.Clear(m); return m; }
        return BufferPool.Rent(Width * Height);
    }

    void ReturnMask(float[] m) => _maskPool.Push(m);

    // ---------------------------------------------------------------- shadows, glows

    /// <summary>A soft shadow of a shape: its coverage, offset (canvas units), blurred by
    /// <paramref name="blur"/> (canvas units, roughly the visible softness), painted in <paramref name="color"/>.
    /// Draw it before the shape.</summary>
    public void Shadow(Shape path, Vector2 offset, float blur, Color color)
    {
        float s = UnitScale;
        var mask = RentMask();
        FlattenDevice(path, Matrix3x2.Multiply(_m, Matrix3x2.CreateTranslation(offset * s)));
        int r = BlurRadius(blur * s);
        var (x0, y0, x1, y1) = FlatBounds(3 * r + 2);
        RasterMask(FillRule.NonZero, mask);
        if (x1 > x0 && y1 > y0)
        {
            BoxBlur3(mask, x0, y0, x1, y1, r);
            CompositeMask(mask, x0, y0, x1, y1, Paint.Premul(color));
        }
        ReturnMask(mask);
    }

    /// <summary>A soft glow around a shape (a shadow with no offset).</summary>
    public void Glow(Shape path, float blur, Color color) => Shadow(path, Vector2.Zero, blur, color);

    /// <summary>Shade inside a shape's edge, as if light came from the opposite side of
    /// <paramref name="offset"/>: the shape's outside, shifted and blurred, painted inside it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void InnerShadow(Shape path, Vector2 offset, float blur, Color color)
    {
        float s = UnitScale;
        var shape = RentMask();
        FlattenDevice(path, _m);
        int r = BlurRadius(blur * s);
        int ox = (int)MathF.Round(offset.X * s), oy = (int)MathF.Round(offset.Y * s);
        var (x0, y0, x1, y1) = FlatBounds(3 * r + 2 + Math.Max(Math.Abs(ox), Math.Abs(oy)));
        RasterMask(FillRule.NonZero, shape);
        if (x1 > x0 && y1 > y0)
        {
            var outside = RentMask();
            unsafe
            {
                fixed (float* sh = shape)
                fixed (float* o = outside)
                {
                    for (int y = y0; y < y1; y++)
                    {
                        int sy = y - oy;
                        bool rowIn = sy >= 0 && sy < Height;
                        for (int x = x0; x < x1; x++)
                        {
                            int sx = x - ox;
                            float m = rowIn && sx >= 0 && sx < Width ? sh[sy * Width + sx] : 0;
                            o[y * Width + x] = 1 - m;
                        }
                    }
                    BoxBlur3(outside, x0, y0, x1, y1, r);
                    for (int y = y0; y < y1; y++)
                        for (int i = y * Width + x0, e = y * Width + x1; i < e; i++) o[i] *= sh[i];
                }
            }
            CompositeMask(outside, x0, y0, x1, y1, Paint.Premul(color));
            ReturnMask(outside);
        }
        ReturnMask(shape);
    }

    static int BlurRadius(float blurPixels) => Math.Max(0, (int)MathF.Round(blurPixels * 0.5f));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void CompositeMask(float[] mask, int x0, int y0, int x1, int y1, Vector4 color)
    {
        float op = Opacity;
        if (Blend != BlendMode.Normal)
        {
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = y * Width + x;
                float c = mask[i] * op * (_clip != null ? _clip[i] : 1);
                if (c > MinCoverage) BlendPixel(i * 4, color, c);
            }
            return;
        }
        unsafe
        {
            fixed (float* m = mask)
            fixed (float* px = Px)
            fixed (float* cl = _clip)
            {
                for (int y = y0; y < y1; y++)
                {
                    int row = y * Width;
                    for (int x = x0; x < x1; x++)
                    {
                        float c = m[row + x] * op;
                        if (cl != null) c *= cl[row + x];
                        if (c <= MinCoverage) continue;
                        float* q = px + (row + x) * 4;
                        float k = 1 - color.W * c;
                        q[0] = color.X * c + q[0] * k; q[1] = color.Y * c + q[1] * k;
                        q[2] = color.Z * c + q[2] * k; q[3] = color.W * c + q[3] * k;
                    }
                }
            }
        }
    }

    /// <summary>Three box blurs ≈ a gaussian, inside a region (clamped to the canvas). Wide blurs
    /// run on a 2x or 4x smaller copy and are scaled back up: the result is soft anyway and
    /// the big shadows cost a tenth as much.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void BoxBlur3(float[] m, int x0, int y0, int x1, int y1, int r)
    {
        if (r <= 0) return;
        int f = r >= 12 ? 4 : r >= 4 ? 2 : 1;
        if (f == 1) { BoxBlur3Full(m, Width, x0, y0, x1, y1, r); return; }
        int w = x1 - x0, h = y1 - y0;
        int ws = (w + f - 1) / f, hs = (h + f - 1) / f;
        var small = new float[ws * hs];
        float inv = 1f / (f * f);
        unsafe
        {
            fixed (float* mp = m)
            fixed (float* sp = small)
            {
                for (int y = 0; y < h; y++)
                {
                    float* src = mp + (y0 + y) * Width + x0;
                    float* dst = sp + (y / f) * ws;
                    for (int x = 0; x < w; x++) dst[x / f] += src[x] * inv;
                }
                BoxBlur3Full(small, ws, 0, 0, ws, hs, Math.Max(1, (r + f / 2) / f));
                // Back up with bilinear filtering.
                for (int y = 0; y < h; y++)
                {
                    float fy = (y + 0.5f) / f - 0.5f;
                    int sy0 = (int)MathF.Floor(fy); float ty = fy - sy0;
                    int sy1 = Math.Min(sy0 + 1, hs - 1); if (sy0 < 0) sy0 = 0;
                    float* dst = mp + (y0 + y) * Width + x0;
                    float* r0 = sp + sy0 * ws; float* r1 = sp + sy1 * ws;
                    for (int x = 0; x < w; x++)
                    {
                        float fx = (x + 0.5f) / f - 0.5f;
                        int sx0 = (int)(fx + 1) - 1; float tx = fx - sx0;
                        int sx1 = sx0 + 1 < ws ? sx0 + 1 : ws - 1; if (sx0 < 0) sx0 = 0;
                        float a = r0[sx0] + (r0[sx1] - r0[sx0]) * tx;
                        float b = r1[sx0] + (r1[sx1] - r1[sx0]) * tx;
                        dst[x] = a + (b - a) * ty;
                    }
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void BoxBlur3Full(float[] m, int stride, int x0, int y0, int x1, int y1, int r)
    {
        int w = x1 - x0, h = y1 - y0;
        var line = new float[Math.Max(w, h) + 1];
        for (int pass = 0; pass < 3; pass++)
        {
            for (int y = y0; y < y1; y++) BlurLine(m, y * stride + x0, 1, w, r, line);
            for (int x = x0; x < x1; x++) BlurLine(m, y0 * stride + x, stride, h, r, line);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static unsafe void BlurLine(float[] m, int start, int stride, int n, int r, float[] tmp)
    {
        fixed (float* mp = m)
        fixed (float* t = tmp)
        {
            float* line = mp + start;
            for (int i = 0; i < n; i++) t[i] = line[i * stride];
            float inv = 1f / (2 * r + 1);
            float sum = 0;
            for (int i = 0; i <= r && i < n; i++) sum += t[i];
            for (int i = 0; i < n; i++)
            {
                line[i * stride] = sum * inv;
                int add = i + r + 1, sub = i - r;
                if (add < n) sum += t[add];
                if (sub >= 0) sum -= t[sub];
            }
        }
    }

    // ---------------------------------------------------------------- whole-canvas effects

    /// <summary>Blurs everything painted so far (soft clouds, distant hills).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void BlurAll(float blur)
    {
        int r = BlurRadius(blur);
        if (r <= 0) return;
        var ch = RentMask();
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i < ch.Length; i++) ch[i] = Px[i * 4 + c];
            BoxBlur3(ch, 0, 0, Width, Height, r);
            for (int i = 0; i < ch.Length; i++) Px[i * 4 + c] = ch[i];
        }
        ReturnMask(ch);
    }

    // ---------------------------------------------------------------- output

    /// <summary>The straight-alpha colour of one pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = Px[i + 3];
        return a <= 0 ? Color.clear : new Color(Px[i] / a, Px[i + 1] / a, Px[i + 2] / a, a);
    }

    public PixelImage ToImage()
    {
        var img = new PixelImage(Width, Height);
        WriteTo(img, 0, 0);
        return img;
    }

    /// <summary>Writes the canvas as straight-alpha RGBA8 into an image at (dx, dy) (top-left).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void WriteTo(PixelImage dest, int dx, int dy)
    {
        if (dx < 0 || dy < 0 || dx + Width > dest.Width || dy + Height > dest.Height)
            throw new ArgumentOutOfRangeException(nameof(dest), $"{Width}x{Height} at ({dx}, {dy}) does not fit in {dest.Width}x{dest.Height}");
        unsafe
        {
            fixed (byte* o = dest.Pixels)
            fixed (float* src = Px)
            {
                for (int y = 0; y < Height; y++)
                {
                    float* s = src + y * Width * 4;
                    byte* q = o + ((dy + y) * dest.Width + dx) * 4;
                    for (int x = 0; x < Width; x++, s += 4, q += 4)
                    {
                        float a = s[3];
                        if (a <= 0.5f / 255f) { q[0] = q[1] = q[2] = q[3] = 0; continue; }
                        float inv = 255f / a;
                        float r = s[0] * inv, g = s[1] * inv, b = s[2] * inv;
                        q[0] = (byte)(r >= 255 ? 255 : r <= 0 ? 0 : r + 0.5f);
                        q[1] = (byte)(g >= 255 ? 255 : g <= 0 ? 0 : g + 0.5f);
                        q[2] = (byte)(b >= 255 ? 255 : b <= 0 ? 0 : b + 0.5f);
                        float aa = a * 255f;
                        q[3] = (byte)(aa >= 255 ? 255 : aa + 0.5f);
                    }
                }
            }
        }
    }


    // ---------------------------------------------------------------- blending

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void BlendPixel(int i, Vector4 s, float c)
    {
        var px = Px;
        switch (Blend)
        {
            case BlendMode.Normal:
            {
                float k = 1 - s.W * c;
                px[i] = s.X * c + px[i] * k;
                px[i + 1] = s.Y * c + px[i + 1] * k;
                px[i + 2] = s.Z * c + px[i + 2] * k;
                px[i + 3] = s.W * c + px[i + 3] * k;
                break;
            }
            case BlendMode.Erase:
            {
                float k = 1 - s.W * c;
                px[i] *= k; px[i + 1] *= k; px[i + 2] *= k; px[i + 3] *= k;
                break;
            }
            default:
            {
                float da = px[i + 3];
                if (da <= 0) return;
                float k = 1 - s.W * c;
                px[i] = s.X * c * da + px[i] * k;
                px[i + 1] = s.Y * c * da + px[i + 1] * k;
                px[i + 2] = s.Z * c * da + px[i + 2] * k;
                break;
            }
        }
    }
}
