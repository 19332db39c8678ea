using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Passes every draw on to another <see cref="IGraphics"/> and adds up the screen area it covers,
/// clipped to the window and to the clip in force: the frame's overdraw is that sum over the
/// window's area, kept apart for blended and opaque draws (a software rasteriser pays for every
/// pixel of both; a blended one also reads what is under it). Turned on by
/// <see cref="Hosting.GameHost.MeasureFill"/>; costs nothing while off.
/// </summary>
public sealed class FillMeter : IGraphics
{
    readonly List<RectF> _clips = new();
    IGraphics _inner = null!;
    double _blended, _opaque;
    int _draws;

    /// <summary>The last whole frame's blended and opaque pixels over the window's area, and its draw count.</summary>
    public double LastBlended { get; private set; }
    public double LastOpaque { get; private set; }
    public int LastDraws { get; private set; }
    /// <summary>Sums over the frames measured so far (for averages over a stretch).</summary>
    public double TotalBlended { get; private set; }
    public double TotalOpaque { get; private set; }
    public int Frames { get; private set; }

    public double LastOverdraw => LastBlended + LastOpaque;

    /// <summary>While set, each draw of a frame is listed with its visible pixels (a developer's look at where the fill goes; allocates).</summary>
    public List<(string what, double pixels, bool opaque)>? Record { get; set; }
    string _what = "";

    public int Width => _inner.Width;
    public int Height => _inner.Height;

    /// <summary>Starts a frame drawn into <paramref name="inner"/>.</summary>
    public FillMeter Begin(IGraphics inner)
    {
        _inner = inner;
        _blended = _opaque = 0; _draws = 0;
        Record?.Clear();
        _clips.Clear();
        return this;
    }

    public void End()
    {
        double screen = Math.Max(1.0, (double)Width * Height);
        LastBlended = _blended / screen; LastOpaque = _opaque / screen; LastDraws = _draws;
        TotalBlended += LastBlended; TotalOpaque += LastOpaque; Frames++;
    }

    public void ResetTotals() { TotalBlended = TotalOpaque = 0; Frames = 0; }

    /// <summary>The visible part of an axis-aligned box, in pixels.</summary>
    double Visible(float x0, float y0, float x1, float y1)
    {
        float cx0 = 0, cy0 = 0, cx1 = Width, cy1 = Height;
        if (_clips.Count > 0)
        {
            var c = _clips[^1];
            cx0 = MathF.Max(cx0, c.x); cy0 = MathF.Max(cy0, c.y); cx1 = MathF.Min(cx1, c.xMax); cy1 = MathF.Min(cy1, c.yMax);
        }
        float w = MathF.Min(x1, cx1) - MathF.Max(x0, cx0), h = MathF.Min(y1, cy1) - MathF.Max(y0, cy0);
        return w <= 0 || h <= 0 ? 0 : (double)w * h;
    }

    /// <summary>Adds <paramref name="area"/> pixels of a shape inside a box, scaled by how much of the box shows.</summary>
    void Add(double area, float x0, float y0, float x1, float y1, bool opaque)
    {
        _draws++;
        double box = (double)(x1 - x0) * (y1 - y0);
        if (box <= 0 || area <= 0) return;
        double shown = Visible(x0, y0, x1, y1) / box * area;
        if (opaque) _opaque += shown; else _blended += shown;
        Record?.Add((_what, shown, opaque));
    }

    void AddRect(RectF r, bool opaque) => Add((double)r.width * r.height, r.x, r.y, r.xMax, r.yMax, opaque);

    public void Clear(Color color) => _inner.Clear(color);

    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        _inner.DrawTexture(texture, source, dest, origin, rotationDegrees, tint);
        const bool opaque = false;
        if (Record != null) _what = $"{texture.Name} {source}";
        float w = MathF.Abs(dest.width), h = MathF.Abs(dest.height);
        if (rotationDegrees == 0)
        {
            float x0 = dest.x - origin.X, y0 = dest.y - origin.Y;
            Add((double)w * h, x0, y0, x0 + w, y0 + h, opaque);
            return;
        }
        // The box around the turned rectangle, about the origin point.
        float rad = rotationDegrees * MathF.PI / 180f, cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            float lx = (k & 1) == 0 ? -origin.X : w - origin.X, ly = (k & 2) == 0 ? -origin.Y : h - origin.Y;
            float sx = dest.x + lx * cs - ly * sn, sy = dest.y + lx * sn + ly * cs;
            minX = MathF.Min(minX, sx); maxX = MathF.Max(maxX, sx); minY = MathF.Min(minY, sy); maxY = MathF.Max(maxY, sy);
        }
        Add((double)w * h, minX, minY, maxX, maxY, opaque);
    }

    public void DrawTextureOpaque(Texture texture, RectF source, RectF dest, Color tint)
    {
        if (Record != null) _what = $"{texture.Name} {source}";
        _inner.DrawTextureOpaque(texture, source, dest, tint);
        AddRect(dest, true);
    }

    public void DrawRect(RectF rect, Color color) { if (Record != null) _what = "DrawRect"; _inner.DrawRect(rect, color); AddRect(rect, false); }

    // A shape's soft edge reaches half a pixel past its outline (and a ring's half a pixel inside its
    // inner one): those pixels are filled too.
    const float Rim = 0.5f;

    static double RoundedRectArea(float w, float h, float r) => (double)w * h - (4 - MathF.PI) * r * r;
    static double RoundedRectPerimeter(float w, float h, float r) => 2.0 * (w + h) - (8 - 2 * MathF.PI) * r;

    public void DrawRoundedRect(RectF rect, float radius, Color color)
    {
        if (Record != null) _what = "DrawRoundedRect";
        _inner.DrawRoundedRect(rect, radius, color);
        AddRoundedRect(rect, radius);
    }

    void AddRoundedRect(RectF rect, float radius)
    {
        if (rect.width <= 0 || rect.height <= 0) return;
        // Square corners are a plain rectangle, without a soft edge.
        if (radius <= 0.5f) { AddRect(rect, false); return; }
        float r = Math.Clamp(radius, 0, MathF.Min(rect.width, rect.height) / 2);
        double area = RoundedRectArea(rect.width, rect.height, r) + Rim * RoundedRectPerimeter(rect.width, rect.height, r);
        Add(area, rect.x - Rim, rect.y - Rim, rect.xMax + Rim, rect.yMax + Rim, false);
    }

    public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color)
    {
        if (Record != null) _what = "DrawRoundedRectOutline";
        _inner.DrawRoundedRectOutline(rect, radius, thickness, color);
        if (rect.width <= 0 || rect.height <= 0 || thickness <= 0) return;
        // Too thick a stroke is the whole shape.
        if (2 * thickness >= MathF.Min(rect.width, rect.height)) { AddRoundedRect(rect, radius); return; }
        float r = Math.Clamp(radius, 0, MathF.Min(rect.width, rect.height) / 2);
        double outer = RoundedRectArea(rect.width, rect.height, r) + Rim * RoundedRectPerimeter(rect.width, rect.height, r);
        float iw = rect.width - 2 * thickness, ih = rect.height - 2 * thickness;
        double area = outer;
        if (iw > 0 && ih > 0)
        {
            float ir = MathF.Max(r - thickness, 0);
            area -= Math.Max(0, RoundedRectArea(iw, ih, ir) - Rim * RoundedRectPerimeter(iw, ih, ir));
        }
        Add(area, rect.x - Rim, rect.y - Rim, rect.xMax + Rim, rect.yMax + Rim, false);
    }

    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        if (Record != null) _what = "DrawCircle";
        _inner.DrawCircle(center, radius, color);
        if (radius <= 0) return;
        float r = radius + Rim;
        Add(Math.PI * r * r, center.X - r, center.Y - r, center.X + r, center.Y + r, false);
    }

    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (Record != null) _what = "DrawPolygon";
        _inner.DrawPolygon(points, color);
        if (points.Length < 3) return;
        double twice = 0, perimeter = 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i]; var b = points[(i + 1) % points.Length];
            twice += (double)a.X * b.Y - (double)b.X * a.Y;
            perimeter += Vector2.Distance(a, b);
            minX = MathF.Min(minX, a.X); maxX = MathF.Max(maxX, a.X); minY = MathF.Min(minY, a.Y); maxY = MathF.Max(maxY, a.Y);
        }
        Add(Math.Abs(twice) / 2 + Rim * perimeter, minX - Rim, minY - Rim, maxX + Rim, maxY + Rim, false);
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (Record != null) _what = "DrawLine";
        _inner.DrawLine(from, to, thickness, color);
        float t = thickness / 2 + 0.5f;
        Add(Vector2.Distance(from, to) * (double)(thickness + 1), MathF.Min(from.X, to.X) - t, MathF.Min(from.Y, to.Y) - t, MathF.Max(from.X, to.X) + t, MathF.Max(from.Y, to.Y) + t, false);
    }

    public void DrawGradient(RectF rect, Color from, Color to, bool vertical) { if (Record != null) _what = "DrawGradient"; _inner.DrawGradient(rect, from, to, vertical); AddRect(rect, false); }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false)
    {
        if (Record != null) _what = "DrawText";
        _inner.DrawText(text, position, size, color, bold);
        if (text.IsEmpty || size <= 0) return;
        // One quad per letter: about the line's box.
        var m = _inner.MeasureText(text, size, bold);
        AddRect(new RectF(position.X, position.Y, m.X, m.Y), false);
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold = false) => _inner.MeasureText(text, size, bold);

    public void PushClip(RectF rect)
    {
        if (_clips.Count > 0) rect = RectF.Intersect(rect, _clips[^1]);
        _clips.Add(rect);
        _inner.PushClip(rect);
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
        _inner.PopClip();
    }
}
