/*
 * Supplies what UI tests share: builders that put canvases, rectangles, images and buttons into a
 * scene, a scripted pointer drag, and a graphics backend that stores draw calls instead of
 * painting. The builders stack on one another, from button to image to rectangle, so a change to
 * the rectangle defaults reaches all three.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small builders for UI tests: a host of a given screen size and elements in reference units.</summary>
internal static class Ui
{
    /// <summary>
    /// Registers the callback as the scene "ui"; the fixed seed keeps runs repeatable, and both log
    /// outputs are switched off.
    /// </summary>
    public static GameHost Host(Action<Scene> build, int width = 1920, int height = 1080) =>
        GameHost.CreateHeadless(new GameHostOptions
        {
            RegisterScenes = () => SceneManager.Register("ui", build),
            Width = width,
            Height = height,
            Seed = 1,
            EchoLog = false,
            WriteLogFile = false,
        });

    public static Canvas Canvas(string name, int order = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(anchor, new Vector2(0.5f, 0.5f), position, size);
        return rt;
    }

    public static Image Image(Transform parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var rt = Rect(parent, name, anchor ?? new Vector2(0.5f, 0.5f), position, size);
        return rt.gameObject.AddComponent<Image>();
    }

    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, Action onClick)
    {
        var img = Image(parent, name, position, size);
        var b = img.gameObject.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>Presses at one point, moves in steps to another and releases there, one frame per step.</summary>
    public static void Drag(GameHost host, Vector2 from, Vector2 to, int steps, int holdFrames = 0)
    {
        // Press and release get a frame of their own, so a drag takes 1 + steps + holdFrames + 1
        // frames.
        host.PointerDown(from.X, from.Y);
        host.Frame();
        for (int i = 1; i <= steps; i++)
        {
            // The cast avoids integer division: with 4 steps the points lie at 0.25, 0.5, 0.75 and
            // 1 of the way, the last being the target.
            var p = Vector2.Lerp(from, to, i / (float)steps);
            host.PointerMove(p.X, p.Y);
            host.Frame();
        }
        for (int i = 0; i < holdFrames; i++) host.Frame();
        host.PointerUp(to.X, to.Y);
        host.Frame();
    }
}

/// <summary>Records what a canvas draws, so tests can look at rectangles, colours and clips.</summary>
internal sealed class RecordingGraphics : IGraphics
{
    public readonly record struct Call(string Kind, RectF Rect, Color Color, string Text = "", float Size = 0);

    public readonly List<Call> Calls = new();
    public readonly List<RectF> Clips = new();
    public int ClipDepth, MaxClipDepth;

    public int Width => Screen.width;
    public int Height => Screen.height;
    /// <summary>
    /// Calls therefore holds what was drawn since the latest clear, while Clips and the depth
    /// counters keep growing or counting across clears.
    /// </summary>
    public void Clear(Color color) => Calls.Clear();
    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint) => Calls.Add(new("texture", dest, tint));
    public void DrawRect(RectF rect, Color color) => Calls.Add(new("rect", rect, color));
    public void DrawRoundedRect(RectF rect, float radius, Color color) => Calls.Add(new("rounded", rect, color));
    public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color) => Calls.Add(new("outline", rect, color));
    public void DrawCircle(Vector2 center, float radius, Color color) => Calls.Add(new("circle", new RectF(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), color));
    /// <summary>
    /// Polygons and lines are stored with an empty rectangle, so a test can find them by kind and
    /// colour but not by position.
    /// </summary>
    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color) => Calls.Add(new("polygon", default, color));
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Calls.Add(new("line", default, color));
    public void DrawGradient(RectF rect, Color from, Color to, bool vertical) => Calls.Add(new("gradient", rect, from));
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false) =>
        Calls.Add(new("text", new RectF(position.X, position.Y, text.Length * size * 0.55f, size), color, text.ToString(), size));
    /// <summary>
    /// Uses the same 0.55 factor as DrawText, so measured and recorded sizes agree: 10 characters
    /// at size 20 give 110 by 20.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold = false) => new(text.Length * size * 0.55f, size);
    /// <summary>
    /// Rectangles are kept as passed, without intersecting nested ones; ClipDepth is back at 0 when
    /// pushes and pops balance.
    /// </summary>
    public void PushClip(RectF rect) { Clips.Add(rect); ClipDepth++; MaxClipDepth = Math.Max(MaxClipDepth, ClipDepth); }
    public void PopClip() => ClipDepth--;
}
