using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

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
    // Room for two lines from the start: a label's first layout comes when its screen first shows,
    // which may be in play (the game-over screen's ten labels grew their lists then).
    readonly List<Line> _lines = new(2);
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
