using System.Numerics;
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

public enum FillOrigin { Left, Right }

/// <summary>
/// A picture (a <see cref="Sprite"/>) or, without one, a panel: a plain or rounded box with an
/// optional outline, vertical gradient and soft drop shadow. <see cref="fillAmount"/> below 1
/// shows only part of it, filled horizontally (bars). Lengths are in reference units.
/// </summary>
public class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Keeps the sprite's shape, fitted and centred inside the rect.</summary>
    public bool preserveAspect;
    public float cornerRadius;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    /// <summary>When on, the panel goes from <see cref="gradientTop"/> to <see cref="gradientBottom"/> (times <see cref="Graphic.color"/>).</summary>
    public bool gradient;
    public Color gradientTop = Color.white;
    public Color gradientBottom = Color.white;
    /// <summary>Shadow colour; fully transparent means no shadow.</summary>
    public Color shadowColor = Color.clear;
    /// <summary>Shadow offset, reference units, y up (negative y drops it below).</summary>
    public Vector2 shadowOffset = new(0, -8);
    /// <summary>How far the shadow spreads past the box, reference units.</summary>
    public float shadowSoftness = 12;
    float _fillAmount = 1f;
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    public FillOrigin fillOrigin = FillOrigin.Left;

    const int ShadowLayers = 3;
    const int ArcSegments = 6;

    protected override void OnDraw(IGraphics g, RectTransform rt, Color c, RectF r)
    {
        float px = rt.pixelScale;
        if (sprite != null) { DrawSprite(g, rt, c, r); return; }
        if (rt._rotated) { DrawRotatedBox(g, rt, c); return; }

        float radius = Mathf.Clamp(cornerRadius * px, 0, MathF.Min(r.width, r.height) / 2);
        if (shadowColor.a > 0)
        {
            var off = new Vector2(shadowOffset.X * px, -shadowOffset.Y * px);
            float soft = shadowSoftness * px;
            for (int k = ShadowLayers; k >= 1; k--)
            {
                float grow = soft * k / ShadowLayers;
                var sr = new RectF(r.x + off.X - grow, r.y + off.Y - grow, r.width + 2 * grow, r.height + 2 * grow);
                var sc = shadowColor;
                sc.a *= rt._alpha / (k + 1);
                g.DrawRoundedRect(sr, radius + grow, sc);
            }
        }

        var fr = r;
        if (_fillAmount < 1f)
        {
            fr.width = r.width * _fillAmount;
            if (fillOrigin == FillOrigin.Right) fr.x = r.xMax - fr.width;
        }
        if (fr.width > 0 && c.a > 0)
        {
            float fradius = MathF.Min(radius, MathF.Min(fr.width, fr.height) / 2);
            if (gradient) DrawGradientBox(g, fr, fradius, gradientTop * c, gradientBottom * c);
            else if (fradius > 0.5f) g.DrawRoundedRect(fr, fradius, c);
            else g.DrawRect(fr, c);
        }
        if (outlineWidth > 0 && outlineColor.a > 0)
            g.DrawRoundedRectOutline(r, radius, outlineWidth * px, Fade(outlineColor, rt));
    }

    void DrawSprite(IGraphics g, RectTransform rt, Color c, RectF r)
    {
        var sp = sprite!;
        var src = sp.rect;
        if (rt._rotated)
        {
            // drawn about the pivot with the accumulated turn; the size is the scaled layout rect
            float w = rt._rect.width * rt._scaleX, h = rt._rect.height * rt._scaleY;
            var pivotScreen = rt.ToScreen(rt._pivotPoint);
            var origin = new Vector2(rt.pivot.X * w, (1 - rt.pivot.Y) * h);
            g.DrawTexture(sp.texture, src, new RectF(pivotScreen.X, pivotScreen.Y, w, h), origin, -rt._rotation, c);
            return;
        }
        var dest = r;
        if (preserveAspect && src.height > 0 && r.height > 0)
        {
            float aspect = src.width / src.height;
            if (r.width / r.height > aspect) { float w = r.height * aspect; dest = new RectF(r.x + (r.width - w) / 2, r.y, w, r.height); }
            else { float h = r.width / aspect; dest = new RectF(r.x, r.y + (r.height - h) / 2, r.width, h); }
        }
        if (_fillAmount < 1f)
        {
            float f = _fillAmount;
            if (f <= 0) return;
            if (fillOrigin == FillOrigin.Left) { src.width *= f; dest.width *= f; }
            else { float cut = src.width * (1 - f); src.x += cut; src.width -= cut; float dcut = dest.width * (1 - f); dest.x += dcut; dest.width -= dcut; }
        }
        g.DrawTexture(sp.texture, src, dest, Vector2.Zero, 0f, c);
    }

    static void DrawRotatedBox(IGraphics g, RectTransform rt, Color c)
    {
        var lr = rt._rect;
        Span<Vector2> pts = stackalloc Vector2[4];
        pts[0] = rt.ToScreen(new Vector2(lr.x, lr.y));
        pts[1] = rt.ToScreen(new Vector2(lr.xMax, lr.y));
        pts[2] = rt.ToScreen(new Vector2(lr.xMax, lr.yMax));
        pts[3] = rt.ToScreen(new Vector2(lr.x, lr.yMax));
        g.DrawPolygon(pts, c);
    }

    /// <summary>A rounded box with a vertical gradient: the straight middle is a gradient, the
    /// rounded caps are convex polygons in the end colours.</summary>
    static void DrawGradientBox(IGraphics g, RectF r, float radius, Color top, Color bottom)
    {
        if (radius <= 0.5f) { g.DrawGradient(r, top, bottom, true); return; }
        // The straight part reaches a little under the caps: their soft edges then blend onto it
        // rather than onto what lies behind, so no seam shows where they meet.
        const float under = 1.5f;
        float mid = r.height - 2 * radius;
        float reach = MathF.Min(under, radius);
        var middle = new RectF(r.x, r.y + radius - reach, r.width, mid + 2 * reach);
        float k = middle.height <= 0 ? 0 : reach / middle.height;
        g.DrawGradient(middle, Color.Lerp(top, bottom, -k), Color.Lerp(top, bottom, 1 + k), true);
        Span<Vector2> pts = stackalloc Vector2[2 * (ArcSegments + 1) + 2];
        // top cap: from the left end of the straight part, round over the top-left and top-right corners
        int n = 0;
        AddArc(pts, ref n, new Vector2(r.x + radius, r.y + radius), radius, MathF.PI, 1.5f * MathF.PI);
        AddArc(pts, ref n, new Vector2(r.xMax - radius, r.y + radius), radius, 1.5f * MathF.PI, 2f * MathF.PI);
        g.DrawPolygon(pts[..n], top);
        n = 0;
        AddArc(pts, ref n, new Vector2(r.xMax - radius, r.yMax - radius), radius, 0f, 0.5f * MathF.PI);
        AddArc(pts, ref n, new Vector2(r.x + radius, r.yMax - radius), radius, 0.5f * MathF.PI, MathF.PI);
        g.DrawPolygon(pts[..n], bottom);
    }

    static void AddArc(Span<Vector2> pts, ref int n, Vector2 centre, float radius, float from, float to)
    {
        for (int i = 0; i <= ArcSegments; i++)
        {
            float t = from + (to - from) * i / ArcSegments;
            pts[n++] = new Vector2(centre.X + MathF.Cos(t) * radius, centre.Y + MathF.Sin(t) * radius);
        }
    }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A label. <see cref="fontSize"/> is in reference units (drawn at fontSize × canvas scale
/// pixels, times the transform scale). Words wrap inside the rect (explicit "\n" breaks too);
/// the wrapped lines are kept and worked out again only when the text, size, boldness or the
/// rect's width changes. Labels don't catch the pointer unless <see cref="Graphic.raycastTarget"/> is set.
/// </summary>
public class Text : Graphic
{
    string _text = "";
    public string text { get => _text; set => _text = value ?? ""; }
    public float fontSize = 36;
    public bool bold;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    /// <summary>Line height as a multiple of the font's line height.</summary>
    public float lineSpacing = 1f;
    public Color shadowColor = Color.clear;
    /// <summary>Reference units, y up.</summary>
    public Vector2 shadowOffset = new(3, -3);
    public Color outlineColor = Color.clear;
    public float outlineWidth = 2;

    struct Line { public int Start, Length; public float Width; }
    readonly List<Line> _lines = new();
    string? _wrappedText;
    float _wrappedSize = -1, _wrappedWidth = -1, _lineHeight;
    bool _wrappedBold, _wrappedWrap;

    public Text() { raycastTarget = false; }

    /// <summary>Lines as last wrapped (after the first draw or <see cref="Rewrap"/>).</summary>
    public int lineCount => _lines.Count;
    public string GetLine(int index) => _text.Substring(_lines[index].Start, _lines[index].Length);

    /// <summary>Wraps now with <paramref name="g"/>'s font metrics at the current layout (normally done while drawing).</summary>
    public void Rewrap(IGraphics g)
    {
        var rt = rectTransform;
        rt.GetScreenRect();
        EnsureWrapped(g, rt);
    }

    void EnsureWrapped(IGraphics g, RectTransform rt)
    {
        float px = fontSize * rt._canvasScale;
        float width = rt._rect.width;
        if (string.Equals(_wrappedText, _text, StringComparison.Ordinal) && _wrappedSize == px && _wrappedWidth == width && _wrappedBold == bold && _wrappedWrap == wrap) return;
        _wrappedText = _text; _wrappedSize = px; _wrappedWidth = width; _wrappedBold = bold; _wrappedWrap = wrap;
        _lines.Clear();
        _lineHeight = (px <= 0 ? 0 : g.MeasureText("Hg", px, bold).Y) * lineSpacing;
        if (px <= 0) return;
        string s = _text;
        int paraStart = 0;
        while (paraStart <= s.Length)
        {
            int paraEnd = s.IndexOf('\n', paraStart);
            if (paraEnd < 0) paraEnd = s.Length;
            int contentEnd = paraEnd > paraStart && s[paraEnd - 1] == '\r' ? paraEnd - 1 : paraEnd;
            WrapParagraph(g, s, paraStart, contentEnd, px, width);
            paraStart = paraEnd + 1;
        }
    }

    void WrapParagraph(IGraphics g, string s, int start, int end, float px, float maxWidth)
    {
        if (start >= end) { _lines.Add(new Line { Start = start, Length = 0, Width = 0 }); return; }
        if (!wrap || maxWidth <= 0) { AddLine(g, s, start, end, px); return; }
        int pos = start;
        while (pos < end)
        {
            int lineEnd = pos, scan = pos;
            while (scan < end)
            {
                int wordEnd = scan;
                while (wordEnd < end && s[wordEnd] != ' ') wordEnd++;
                if (wordEnd > scan && Measure(g, s, pos, wordEnd, px) > maxWidth) break;
                lineEnd = wordEnd;
                scan = wordEnd;
                while (scan < end && s[scan] == ' ') scan++;
            }
            if (lineEnd == pos || (lineEnd > pos && IsBlank(s, pos, lineEnd)))
            {
                // one word wider than the box: cut it where it stops fitting
                int k = 1;
                while (pos + k < end && s[pos + k] != ' ' && Measure(g, s, pos, pos + k + 1, px) <= maxWidth) k++;
                lineEnd = pos + k;
                scan = lineEnd;
                while (scan < end && s[scan] == ' ') scan++;
            }
            AddLine(g, s, pos, lineEnd, px);
            pos = scan;
        }
    }

    static bool IsBlank(string s, int from, int to)
    {
        for (int i = from; i < to; i++) if (s[i] != ' ') return false;
        return true;
    }

    float Measure(IGraphics g, string s, int from, int to, float px) => g.MeasureText(s.AsSpan(from, to - from), px, bold).X;

    void AddLine(IGraphics g, string s, int from, int to, float px) =>
        _lines.Add(new Line { Start = from, Length = to - from, Width = Measure(g, s, from, to, px) });

    protected override void OnDraw(IGraphics g, RectTransform rt, Color c, RectF screenRect)
    {
        if (_text.Length == 0 || c.a <= 0) return;
        EnsureWrapped(g, rt);
        if (_lines.Count == 0) return;
        float drawSize = MathF.Round(fontSize * rt._canvasScale * rt._scaleY);
        if (drawSize < 1) return;

        var r = rt._rect; // layout space; mapped to the screen per line
        float total = _lines.Count * _lineHeight;
        int row = (int)alignment / 3, col = (int)alignment % 3;
        float y = row switch { 0 => r.y, 1 => r.y + (r.height - total) / 2, _ => r.yMax - total };
        float px = rt._canvasScale;
        var shadowOff = new Vector2(shadowOffset.X * px, -shadowOffset.Y * px);
        float ow = outlineWidth * px;
        var shadow = Fade(shadowColor, rt);
        var outline = Fade(outlineColor, rt);

        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            if (line.Length == 0) { y += _lineHeight; continue; }
            float x = col switch { 0 => r.x, 1 => r.x + (r.width - line.Width) / 2, _ => r.xMax - line.Width };
            var pos = rt.ToScreen(new Vector2(x, y));
            var span = _text.AsSpan(line.Start, line.Length);
            if (shadow.a > 0) g.DrawText(span, pos + shadowOff, drawSize, shadow, bold);
            if (outline.a > 0 && ow > 0)
            {
                g.DrawText(span, pos + new Vector2(-ow, -ow), drawSize, outline, bold);
                g.DrawText(span, pos + new Vector2(ow, -ow), drawSize, outline, bold);
                g.DrawText(span, pos + new Vector2(-ow, ow), drawSize, outline, bold);
                g.DrawText(span, pos + new Vector2(ow, ow), drawSize, outline, bold);
            }
            g.DrawText(span, pos, drawSize, c, bold);
            y += _lineHeight;
        }
    }
}
