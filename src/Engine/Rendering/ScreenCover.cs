namespace Engine.Rendering;

/// <summary>
/// The solid screen panels of a frame (a dialog's opaque face), gathered before anything is
/// drawn, so that what they hide is left out: world sprites under them (through
/// <see cref="Occluders"/>) and the plain veils drawn before them on the screen layers. Each panel
/// keeps its place in the drawing order (screen layer, element), so only what is drawn before it
/// loses pixels and the picture stays the same. Nothing here allocates once its list has grown.
/// </summary>
public sealed class ScreenCover
{
    /// <summary>Panels narrower or lower than this hide too little to be worth splitting draws for.</summary>
    public const float MinSide = 96;

    struct Panel { public RectF rect; public int layer, element; }

    Panel[] _panels = new Panel[8];
    int _count;
    int _layer, _element;
    // Pieces of a rect being cut; each cut adds at most three.
    RectF[] _pieces = new RectF[16], _next = new RectF[16];

    public int Count => _count;

    internal void Begin() { _count = 0; _layer = _element = 0; }

    /// <summary>A solid rect (screen pixels) drawn as element <paramref name="element"/> of screen layer <paramref name="layer"/>.</summary>
    public void Add(RectF rect, int layer, int element)
    {
        if (rect.width < MinSide || rect.height < MinSide) return;
        if (_count == _panels.Length) Array.Resize(ref _panels, _count * 2);
        _panels[_count++] = new Panel { rect = rect, layer = layer, element = element };
    }

    /// <summary>Hands every panel to the world pass: world sprites are all drawn before any screen layer.</summary>
    internal void HideWorld(Occluders occluders)
    {
        for (int i = 0; i < _count; i++) occluders.Add(_panels[i].rect, int.MaxValue);
    }

    /// <summary>Where the screen pass is: the element about to draw.</summary>
    internal void At(int layer, int element) { _layer = layer; _element = element; }
    internal void AtElement(int element) => _element = element;

    /// <summary>Fills <paramref name="rect"/> with <paramref name="color"/>, less what panels drawn later cover.</summary>
    public void DrawRect(IGraphics g, RectF rect, Color color)
    {
        int n = 1;
        _pieces[0] = rect;
        for (int p = 0; p < _count && n > 0; p++)
        {
            ref var panel = ref _panels[p];
            if (panel.layer < _layer || (panel.layer == _layer && panel.element <= _element)) continue;
            int m = 0;
            for (int i = 0; i < n; i++) m = Cut(_pieces[i], panel.rect, m);
            (_pieces, _next) = (_next, _pieces);
            n = m;
        }
        for (int i = 0; i < n; i++) g.DrawRect(_pieces[i], color);
    }

    /// <summary>Adds to <see cref="_next"/> from <paramref name="m"/> the parts of <paramref name="r"/> outside <paramref name="hole"/>.</summary>
    int Cut(RectF r, RectF hole, int m)
    {
        float x0 = MathF.Max(r.x, hole.x), x1 = MathF.Min(r.xMax, hole.xMax);
        float y0 = MathF.Max(r.y, hole.y), y1 = MathF.Min(r.yMax, hole.yMax);
        if (x1 <= x0 || y1 <= y0) return Put(r, m);
        // Full-width bands above and below the hole, then the two sides beside it.
        if (y0 > r.y) m = Put(new RectF(r.x, r.y, r.width, y0 - r.y), m);
        if (y1 < r.yMax) m = Put(new RectF(r.x, y1, r.width, r.yMax - y1), m);
        if (x0 > r.x) m = Put(new RectF(r.x, y0, x0 - r.x, y1 - y0), m);
        if (x1 < r.xMax) m = Put(new RectF(x1, y0, r.xMax - x1, y1 - y0), m);
        return m;
    }

    int Put(RectF r, int m)
    {
        if (m == _next.Length) { Array.Resize(ref _next, m * 2); Array.Resize(ref _pieces, m * 2); }
        _next[m] = r;
        return m + 1;
    }
}
