using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Services.PlatformBridge;

/// <summary>A short notice at the bottom of the window ("Copied to the clipboard"); anything may raise one.</summary>
public sealed class NoticeLayer : IScreenLayer
{
    /// <summary>One layer object for every game: it has no fields, the notice is the current game's.</summary>
    public static readonly NoticeLayer Instance = new();
    static ref string _text => ref AndroidBridge.NoticeText;
    static ref double _until => ref AndroidBridge.NoticeUntil;

    public int SortingOrder => 30100;
    public bool Visible => Time.timeAsDouble < _until;
    public static string? Showing => Time.timeAsDouble < _until ? _text : null;

    public static void Show(string text, double seconds)
    {
        // Put on the screen even when nothing has shared yet (the bridge registers it on first use).
        ServiceLoop.AddLayer(Instance);
        ServiceLoop.Ensure();
        _text = text; _until = Time.timeAsDouble + seconds;
    }
    public static void Hide() => _until = -1;

    public void DrawScreen(IGraphics g)
    {
        float u = Math.Min(g.Width, g.Height) / 720f;
        float size = 24 * u;
        var m = g.MeasureText(_text, size);
        var r = new RectF((g.Width - m.X) / 2 - 24 * u, g.Height - 110 * u, m.X + 48 * u, m.Y + 28 * u);
        g.DrawRoundedRect(r, r.height / 2, new Color(0.08f, 0.08f, 0.12f, 0.9f));
        g.DrawText(_text, new Vector2(r.x + 24 * u, r.y + 14 * u), size, Color.white);
    }
}
