using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws: a colour, and whether it catches the pointer. Its object gets a
/// <see cref="RectTransform"/> when it wakes if it has none. A button's tint multiplies the colour.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether the pointer hits this element (and is stopped by it).</summary>
    public bool raycastTarget = true;
    internal Color _tint = Color.white;
    RectTransform? _rt;

    public RectTransform rectTransform => _rt ??= RectTransform.Of(gameObject);

    /// <summary>The colour drawn now: <see cref="color"/> times the button tint (without group alpha).</summary>
    public Color drawnColor => color * _tint;

    protected internal override void Awake() => _ = rectTransform;

    internal void Draw(IGraphics g, RectTransform rt)
    {
        var c = color * _tint;
        c.a *= rt._alpha;
        var r = rt.ScreenBounds();
        if (r.width <= 0 || r.height <= 0) return;
        OnDraw(g, rt, c, r);
    }

    /// <summary>Draws the element. <paramref name="color"/> already holds the tint and the groups'
    /// alpha; <paramref name="screenRect"/> is its box on screen (pixels).</summary>
    protected abstract void OnDraw(IGraphics g, RectTransform rt, Color color, RectF screenRect);

    /// <summary>Multiplies a colour's alpha by the groups' alpha of an element.</summary>
    protected static Color Fade(Color c, RectTransform rt) { c.a *= rt._alpha; return c; }
}
