/*
 * Places page blocks in a column and produces flat lists of positioned text, pictures, link areas
 * and fills, with anchor offsets and the total height. Build is the way in: it makes a layout for
 * one width and base size and runs Lay over the blocks. Lay carries a y position down the page and
 * hands it to LayPicture or LayText, which add their items and return the y below them. Nearly all
 * distances are multiples of BaseSize, and text is measured through the IGraphics given to Build,
 * so a change of width, text size or blocks needs a new Build.
 */
using System.Numerics;
using Engine.Rendering;
using Color = Engine.Color;

namespace Services.WebView;

/// <summary>
/// Lays the blocks of a page out in a column of a given width: words wrapped into lines, headings
/// larger, list items with their markers, pictures scaled to fit. Positions are relative to the
/// top-left of the page, y down.
/// </summary>
public sealed class PageLayout
{
    /// <summary>
    /// One word, space or part of a word, with its top-left corner. Underline is set for links
    /// only.
    /// </summary>
    public readonly struct TextPiece
    {
        public readonly string Text;
        public readonly Vector2 Position;
        public readonly float Size;
        public readonly bool Bold;
        public readonly Color Color;
        public readonly bool Underline;
        public TextPiece(string text, Vector2 position, float size, bool bold, Color color, bool underline)
        { Text = text; Position = position; Size = size; Bold = bold; Color = color; Underline = underline; }
    }

    /// <summary>
    /// A null Texture means the picture is not available; Rect then has room for the alternative
    /// text.
    /// </summary>
    public readonly record struct Picture(Texture? Texture, RectF Rect, string? Alt);
    public readonly record struct Link(RectF Rect, string Href);
    public readonly record struct Fill(RectF Rect, Color Color);

    public static readonly Color Ink = Color.Hex("#22223A");
    public static readonly Color LinkColor = Color.Hex("#1F5FD1");
    public static readonly Color EmphasisColor = Color.Hex("#7A3FB8");
    public static readonly Color HeadingColor = Color.Hex("#2B1E66");
    public static readonly Color CodeColor = Color.Hex("#8A3B12");
    public static readonly Color RuleColor = new(0.75f, 0.75f, 0.82f, 1);

    public List<TextPiece> Texts { get; } = new();
    public List<Picture> Pictures { get; } = new();
    public List<Link> Links { get; } = new();
    /// <summary>
    /// Backgrounds are put at the front and rules and bars at the end, so drawing in list order
    /// keeps the backgrounds underneath.
    /// </summary>
    public List<Fill> Fills { get; } = new();
    /// <summary>
    /// The y of the first block with each id. A block split by nested ones can repeat its id, and
    /// the later ones are ignored.
    /// </summary>
    public Dictionary<string, float> Anchors { get; } = new();
    /// <summary>The page's whole height.</summary>
    public float Height { get; private set; }
    public float Width { get; }
    public float BaseSize { get; }

    readonly IGraphics _g;

    PageLayout(IGraphics g, float width, float baseSize) { _g = g; Width = width; BaseSize = baseSize; }

    /// <summary>Lays <paramref name="blocks"/> out; <paramref name="pictures"/> gives each loaded picture by its address as written.</summary>
    public static PageLayout Build(IGraphics g, IReadOnlyList<PageBlock> blocks, float width, float baseSize,
                                   IReadOnlyDictionary<string, Texture?> pictures, Color? pageColor = null)
    {
        // Very small sizes are raised to a width of 40 and a base size of 6, so Width and BaseSize
        // may differ from what the caller passed.
        var layout = new PageLayout(g, Math.Max(40, width), Math.Max(6, baseSize));
        layout.Lay(blocks, pictures, pageColor ?? Ink);
        return layout;
    }

    /// <summary>
    /// At a base size of 20, levels 1 to 4 give 40, 31, 26 and 22.4; deeper levels have the size of
    /// body text.
    /// </summary>
    static float HeadingScale(int level) => level switch { 1 => 2.0f, 2 => 1.55f, 3 => 1.3f, 4 => 1.12f, _ => 1.0f };

    void Lay(IReadOnlyList<PageBlock> blocks, IReadOnlyDictionary<string, Texture?> pictures, Color ink)
    {
        float y = BaseSize * 0.6f;
        float gap = BaseSize * 0.75f;
        PageBlockKind? previous = null;
        foreach (var b in blocks)
        {
            // Level means list depth for items and quote depth for paragraphs, so each kind has
            // its own step. At a base size of 20 an item at depth 2 starts at 64 and a paragraph
            // in one quote at 28.
            float indent = b.Kind == PageBlockKind.ListItem ? BaseSize * 1.6f * b.Level : b.Kind == PageBlockKind.Paragraph ? BaseSize * 1.4f * b.Level : BaseSize * 1.6f * b.Indent;
            if (previous != null)
            {
                bool tight = previous == PageBlockKind.ListItem && b.Kind == PageBlockKind.ListItem;
                // At a base size of 20 this is 6 between list items, 21 before a heading and 15
                // otherwise. The first block gets none.
                y += tight ? BaseSize * 0.3f : b.Kind == PageBlockKind.Heading ? gap * 1.4f : gap;
            }
            // Taken after the gap, so the anchor points at the block itself and not at the space
            // above it.
            if (b.Anchor != null) Anchors.TryAdd(b.Anchor, y);
            switch (b.Kind)
            {
                case PageBlockKind.Rule:
                    Fills.Add(new Fill(new RectF(0, y, Width, Math.Max(1, BaseSize / 12)), RuleColor));
                    y += BaseSize / 6;
                    break;
                case PageBlockKind.Image:
                    y = LayPicture(b, pictures, y, indent);
                    break;
                default:
                    float size = b.Kind == PageBlockKind.Heading ? BaseSize * HeadingScale(b.Level) : BaseSize;
                    float top = y;
                    // Boxed blocks get padding of 0.4 base sizes above and below and 0.6 at the
                    // sides; the width below gives up both sides.
                    if (b.Kind == PageBlockKind.Preformatted || b.Background != null) y += BaseSize * 0.4f;
                    float x0 = indent + (b.Kind == PageBlockKind.Preformatted || b.Background != null ? BaseSize * 0.6f : 0);
                    float width = Width - x0 - (b.Kind == PageBlockKind.Preformatted || b.Background != null ? BaseSize * 0.6f : 0);
                    if (b.Marker != null)
                    {
                        var m = _g.MeasureText(b.Marker, size);
                        // The marker hangs left of the text, its right edge 0.45 base sizes away.
                        // The 0.225 is half of LayText's line height of 1.45 less the text size,
                        // so it has to change with that factor to stay level with the first line.
                        Texts.Add(new TextPiece(b.Marker, new Vector2(x0 - m.X - BaseSize * 0.45f, y + size * 0.225f), size, false, ink, false));
                    }
                    y = LayText(b, x0, width, y, size, b.Kind == PageBlockKind.Heading ? HeadingColor : ink);
                    if (b.Kind == PageBlockKind.Preformatted || b.Background != null)
                    {
                        y += BaseSize * 0.4f;
                        // Added only now because the height is known once the text is laid out;
                        // top still holds the y from before the padding.
                        Fills.Insert(0, new Fill(new RectF(indent, top, Width - indent, y - top), b.Background ?? new Color(0.94f, 0.94f, 0.97f, 1)));
                    }
                    // A quoted paragraph gets a bar to its left, as tall as its text.
                    if (b.Kind == PageBlockKind.Paragraph && b.Level > 0)
                        Fills.Add(new Fill(new RectF(indent - BaseSize * 0.8f, top, Math.Max(2, BaseSize / 6), y - top), RuleColor));
                    if (b.Kind == PageBlockKind.Heading && b.Level <= 2)
                    {
                        y += BaseSize * 0.25f;
                        Fills.Add(new Fill(new RectF(0, y, Width, Math.Max(1, BaseSize / 14)), RuleColor));
                    }
                    break;
            }
            previous = b.Kind;
        }
        Height = y + BaseSize;
    }

    float LayPicture(PageBlock b, IReadOnlyDictionary<string, Texture?> pictures, float y, float indent)
    {
        // A picture missing from the dictionary and one stored as null are treated alike.
        pictures.TryGetValue(b.ImageSource!, out var tex);
        // Picture sizes grow with the text: one picture pixel is one unit at a base size of 20 and
        // 1.5 at 30.
        float scale = BaseSize / 20f;
        float w = (b.ImageWidth ?? tex?.Width ?? 0) * scale;
        float h = (b.ImageHeight ?? tex?.Height ?? 0) * scale;
        // With only one side given, the other follows the texture's ratio: a 400 by 200 picture
        // with a width of 100 becomes 50 high.
        if (tex != null && b.ImageWidth != null && b.ImageHeight == null) h = w * tex.Height / tex.Width;
        if (tex != null && b.ImageHeight != null && b.ImageWidth == null) w = h * tex.Width / tex.Height;
        if (tex == null)
        {
            // A picture that did not load keeps a box with its alternative text.
            string alt = string.IsNullOrWhiteSpace(b.ImageAlt) ? "picture" : b.ImageAlt!;
            var m = _g.MeasureText(alt, BaseSize * 0.85f);
            w = Math.Max(w, m.X + BaseSize); h = Math.Max(h, BaseSize * 2);
        }
        float avail = Width - indent;
        // Shrinks both sides by the same factor; the height goes first because it needs the old
        // width. 800 by 400 in a space of 400 becomes 400 by 200.
        if (w > avail) { h *= avail / w; w = avail; }
        float x = b.Align switch { TextAlign.Center => indent + (avail - w) / 2, TextAlign.Right => Width - w, _ => indent };
        Pictures.Add(new Picture(tex, new RectF(x, y, w, h), b.ImageAlt));
        return y + h;
    }

    /// <summary>Wraps the runs of one block into lines; returns the y under the last line.</summary>
    float LayText(PageBlock b, float x0, float width, float y, float size, Color ink)
    {
        float lineHeight = size * 1.45f;
        // The pieces of the line being filled. lineWidth is the sum of their widths and must
        // change with the list, since EndLine aligns by it.
        var line = new List<(string text, float w, PageRun run, float size)>();
        float lineWidth = 0;
        bool pre = b.Kind == PageBlockKind.Preformatted;

        // Places the gathered pieces and moves y down one line. It does so for an empty line too,
        // which is how blank lines keep their height.
        void EndLine()
        {
            float x = b.Align switch { TextAlign.Center => x0 + (width - lineWidth) / 2, TextAlign.Right => x0 + width - lineWidth, _ => x0 };
            foreach (var (text, w, run, s) in line)
            {
                if (text.Length > 0 && !(text == " " && w == 0))
                {
                    var color = run.Href != null ? LinkColor : run.Color ?? (run.Emphasis ? EmphasisColor : run.Code ? CodeColor : ink);
                    // Spaces are not drawn, except in links, where they carry the underline from
                    // word to word.
                    if (text.Trim().Length > 0 || run.Href != null)
                        Texts.Add(new TextPiece(text, new Vector2(x, y + (lineHeight - s) / 2), s, run.Bold, color, run.Href != null));
                    if (run.Href != null) Links.Add(new Link(new RectF(x, y, w, lineHeight), run.Href));
                }
                x += w;
            }
            line.Clear();
            lineWidth = 0;
            y += lineHeight;
        }

        foreach (var run in b.Runs)
        {
            // Inline code is set slightly smaller than the text around it; preformatted blocks
            // keep the full size.
            float s = run.Code && !pre ? size * 0.92f : size;
            foreach (var word in Words(run.Text, pre))
            {
                if (word == "\n") { EndLine(); continue; }
                bool space = word.Length > 0 && word[0] == ' ';
                // A wrapped line does not begin with a space.
                if (space && line.Count == 0 && !pre) continue;
                float w = _g.MeasureText(word, s, run.Bold).X;
                // Only a word can cause a wrap; a space may pass the edge and is removed if the
                // next word breaks the line. Preformatted text is never wrapped.
                if (!space && lineWidth + w > width && line.Count > 0 && !pre)
                {
                    // drop the trailing space of the line before breaking
                    if (line[^1].text == " ") { lineWidth -= line[^1].w; line.RemoveAt(line.Count - 1); }
                    EndLine();
                }
                // The check above has already ended any started line, so the first part begins on
                // an empty one. The last part stays open and later words continue after it.
                if (!space && w > width && !pre)
                {
                    // one word wider than the column: break it where it no longer fits
                    foreach (var part in SplitToFit(word, s, run.Bold, width))
                    {
                        float pw = _g.MeasureText(part, s, run.Bold).X;
                        if (line.Count > 0 && lineWidth + pw > width) EndLine();
                        line.Add((part, pw, run, s)); lineWidth += pw;
                    }
                    continue;
                }
                line.Add((word, w, run, s));
                lineWidth += w;
            }
            if (run.BreakAfter) EndLine();
        }
        if (line.Count > 0) EndLine();
        return y;
    }

    /// <summary>
    /// Cuts a word into the longest parts that fit: with characters 10 wide and a width of 35,
    /// "abcdefgh" gives "abc", "def" and "gh".
    /// </summary>
    IEnumerable<string> SplitToFit(string word, float size, bool bold, float width)
    {
        int start = 0;
        while (start < word.Length)
        {
            // Takes at least one character even if it is too wide, so the loop always moves
            // forward.
            int end = start + 1;
            while (end < word.Length && _g.MeasureText(word.AsSpan(start, end + 1 - start), size, bold).X <= width) end++;
            yield return word[start..end];
            start = end;
        }
    }

    /// <summary>Words and single spaces; in preformatted text, spaces as they are and line breaks as "\n".</summary>
    static IEnumerable<string> Words(string text, bool pre)
    {
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n') { i++; yield return "\n"; continue; }
            // Dropped, so "\r\n" gives one line break.
            if (c == '\r') { i++; continue; }
            if (c == ' ' || c == '\t')
            {
                int j = i;
                while (j < text.Length && (text[j] == ' ' || text[j] == '\t')) j++;
                // In preformatted text a tab becomes four spaces, whatever its column.
                yield return pre ? text[i..j].Replace("\t", "    ") : " ";
                i = j;
                continue;
            }
            int k = i;
            while (k < text.Length && text[k] != ' ' && text[k] != '\t' && text[k] != '\n' && text[k] != '\r') k++;
            yield return text[i..k];
            i = k;
        }
    }
}
