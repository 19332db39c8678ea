using System.Numerics;
using Engine.Rendering;

namespace Engine.Backends.Headless;

/// <summary>Draws nothing: keeps the screen size and counts calls, so tests can see that drawing happened.</summary>
public sealed class HeadlessGraphics : IGraphics
{
    public int Width { get; set; }
    public int Height { get; set; }
    public int DrawCalls { get; private set; }
    public int TextCalls { get; private set; }
    int _clipDepth;

    /// <summary>Texts drawn in the last frame (only collected while <see cref="RecordTexts"/> is on).</summary>
    public List<(string Text, Vector2 Position, float Size)> Texts { get; } = new();
    public bool RecordTexts { get; set; }

    public HeadlessGraphics(int width, int height) { Width = width; Height = height; }

    public void Clear(Color color) { DrawCalls = 0; TextCalls = 0; Texts.Clear(); }
    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint) => DrawCalls++;
    public void DrawRect(RectF rect, Color color) => DrawCalls++;
    public void DrawRoundedRect(RectF rect, float radius, Color color) => DrawCalls++;
    public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color) => DrawCalls++;
    public void DrawCircle(Vector2 center, float radius, Color color) => DrawCalls++;
    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color) => DrawCalls++;
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => DrawCalls++;
    public void DrawGradient(RectF rect, Color from, Color to, bool vertical) => DrawCalls++;

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false)
    {
        TextCalls++;
        if (RecordTexts) Texts.Add((text.ToString(), position, size));
    }

    /// <summary>A fixed-width estimate (0.55 of the size per character) so layout works without a font.</summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold = false) => new(text.Length * size * 0.55f, size);

    public void PushClip(RectF rect) => _clipDepth++;
    public void PopClip() { if (_clipDepth > 0) _clipDepth--; }
}
