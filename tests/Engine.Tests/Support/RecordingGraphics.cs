/*
 * Stands in for a real renderer by turning draw calls into list entries instead of pixels. Each
 * shape, texture and text call adds a Call with a kind, a rectangle and a colour, in drawing
 * order; textures and circles also go to lists of their own that keep the details a Call has no
 * room for. Clips are tracked apart from the drawing, by a list and a depth counter.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Support;

/// <summary>Records what is drawn, so tests can look at rectangles, colours, clips and where textures land.</summary>
internal sealed class RecordingGraphics : IGraphics
{
    /// <summary>
    /// Text and Size are filled in by DrawText alone; the other kinds leave them empty and 0.
    /// </summary>
    public readonly record struct Call(string Kind, RectF Rect, Color Color, string Text = "", float Size = 0);

    public readonly List<Call> Calls = new();
    public readonly List<RectF> Clips = new();
    public readonly List<(RectF source, RectF dest, Vector2 origin, float rotation, Color tint)> Textures = new();
    public readonly List<(Vector2 center, float radius, Color color)> Circles = new();
    /// <summary>
    /// ClipDepth is back at 0 when pushes and pops balance; MaxClipDepth only rises.
    /// </summary>
    public int ClipDepth, MaxClipDepth;

    /// <summary>
    /// Null means the size follows Screen, read anew at each access.
    /// </summary>
    int? _width, _height;
    /// <summary>The screen's size unless set.</summary>
    public int Width { get => _width ?? Screen.width; set => _width = value; }
    public int Height { get => _height ?? Screen.height; set => _height = value; }

    /// <summary>
    /// Clips and the two depth counters survive a clear, so they add up over frames.
    /// </summary>
    public void Clear(Color color) { Calls.Clear(); Textures.Clear(); Circles.Clear(); }
    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        Calls.Add(new("texture", dest, tint));
        Textures.Add((source, dest, origin, rotationDegrees, tint));
    }
    public void DrawRect(RectF rect, Color color) => Calls.Add(new("rect", rect, color));
    public void DrawRoundedRect(RectF rect, float radius, Color color) => Calls.Add(new("rounded", rect, color));
    public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color) => Calls.Add(new("outline", rect, color));
    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        // The bounding square: centre (10, 10) with radius 4 gives x 6, y 6, width 8, height 8.
        Calls.Add(new("circle", new RectF(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), color));
        Circles.Add((center, radius, color));
    }
    /// <summary>
    /// The points are not kept, and the rectangle stays default, as for lines.
    /// </summary>
    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color) => Calls.Add(new("polygon", default, color));
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Calls.Add(new("line", default, color));
    public void DrawGradient(RectF rect, Color from, Color to, bool vertical) => Calls.Add(new("gradient", rect, from));
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false) =>
        Calls.Add(new("text", new RectF(position.X, position.Y, text.Length * size * 0.55f, size), color, text.ToString(), size));
    /// <summary>
    /// Must use the same estimate as DrawText, so that measured and recorded widths agree: 4
    /// characters at size 20 are 44 wide, bold or not.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold = false) => new(text.Length * size * 0.55f, size);
    public void PushClip(RectF rect) { Clips.Add(rect); ClipDepth++; MaxClipDepth = Math.Max(MaxClipDepth, ClipDepth); }
    public void PopClip() => ClipDepth--;
}
