/*
 * Turns an HTML page into a flat list of styled blocks that PageLayout can place. Both Parse
 * overloads end in Build, which collects the scripts once and then calls Rebuild; Rebuild can run
 * again after the document changes and makes the blocks and picture addresses afresh. BlockBuilder
 * walks the body recursively: text style is passed down by value in RunStyle, while the open block
 * and the settings for the next one are fields its methods share. Text gathers in _current until
 * Flush moves it to Blocks, so code that starts a new block has to flush first. InlineStyle reads
 * the style attributes, and ParseColor their colours.
 */
using System.Text;
using AngleSharp.Dom;
using AngleSharp.Html.Dom;
using AngleSharp.Html.Parser;
using Color = Engine.Color;

namespace Services.WebView;

/// <summary>What a stretch of text looks like.</summary>
public sealed class PageRun
{
    /// <summary>
    /// Empty in a run that exists only to carry BreakAfter, such as a br at the start of a block.
    /// </summary>
    public string Text = "";
    public bool Bold;
    public bool Emphasis;
    public bool Code;
    /// <summary>The link's address as written in the page (resolved when clicked), or null.</summary>
    public string? Href;
    /// <summary>
    /// Null when no inline style set a colour; PageLayout then picks the emphasis, code or ink
    /// colour. A link gets the link colour even when this is set.
    /// </summary>
    public Color? Color;
    /// <summary>A forced line break after this run.</summary>
    public bool BreakAfter;
}

public enum PageBlockKind { Heading, Paragraph, ListItem, Image, Rule, Preformatted }

/// <summary>One block of the page, in reading order: a heading, a paragraph, a list item, a picture, a rule.</summary>
public sealed class PageBlock
{
    /// <summary>
    /// Decides which other fields count: BlockBuilder sets ImageSource for Image only, and leaves
    /// Runs empty for Image and Rule only.
    /// </summary>
    public PageBlockKind Kind;
    /// <summary>Heading level 1-6; list nesting depth (1 = top level) for list items; quote depth for paragraphs.</summary>
    public int Level;
    /// <summary>The list item's marker ("•", "3.").</summary>
    public string? Marker;
    public readonly List<PageRun> Runs = new();
    public string? ImageSource;
    public string? ImageAlt;
    /// <summary>
    /// Only a positive whole number is taken from the attribute; "50%" or "0" gives null, and the
    /// layout falls back on the picture's own size or ratio.
    /// </summary>
    public int? ImageWidth;
    public int? ImageHeight;
    public Engine.Rendering.TextAlign Align = Engine.Rendering.TextAlign.Left;
    public Color? Background;
    /// <summary>The id of the element the block starts (for links to #id).</summary>
    public string? Anchor;
    /// <summary>
    /// List depth where the block starts. PageLayout indents headings, pictures and preformatted
    /// text by it; list items and paragraphs are indented by Level instead.
    /// </summary>
    public int Indent;
}

/// <summary>
/// A parsed page: the HTML document (AngleSharp) and the blocks the view lays out from it. The
/// blocks are made again when a page script changes the document.
/// </summary>
public sealed class PageDocument
{
    public IHtmlDocument Html { get; }
    public string Title => Html.Title ?? "";
    /// <summary>
    /// Rebuild puts a new list here, so a caller that kept the old one goes on seeing the old
    /// blocks.
    /// </summary>
    public List<PageBlock> Blocks { get; private set; } = new();
    /// <summary>The page's scripts in document order: inline source, or the address of an external one.</summary>
    public List<(string? Source, string? Src)> Scripts { get; } = new();
    /// <summary>Addresses of the pictures the page shows, as written.</summary>
    public List<string> ImageSources { get; } = new();
    /// <summary>
    /// Taken from the body's inline style alone; null when that names no colour ParseColor knows.
    /// </summary>
    public Color? PageBackground { get; private set; }
    public Color? PageColor { get; private set; }

    PageDocument(IHtmlDocument html) { Html = html; }

    public static PageDocument Parse(string html) => Build(new HtmlParser().ParseDocument(html));

    /// <summary>Parses bytes; the page's own charset declaration wins, else UTF-8. A page that takes
    /// longer than <paramref name="cancel"/> allows throws <see cref="OperationCanceledException"/>.</summary>
    public static PageDocument Parse(byte[] bytes, CancellationToken cancel = default)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        // Blocks the calling thread until the parse ends. GetResult rethrows a failure as itself,
        // not wrapped in an AggregateException.
        var html = new HtmlParser().ParseDocumentAsync(stream, cancel).GetAwaiter().GetResult();
        // Covers a cancel that came too late for the parser to notice. Build does not look at the
        // token.
        cancel.ThrowIfCancellationRequested();
        return Build(html);
    }

    static PageDocument Build(IHtmlDocument html)
    {
        var doc = new PageDocument(html);
        foreach (var s in html.QuerySelectorAll("script"))
        {
            string? type = s.GetAttribute("type");
            // A script counts when its type is blank or missing, contains "javascript" in any
            // case, or is exactly "module". "application/json", for example, is passed over.
            if (!string.IsNullOrWhiteSpace(type) && !type.Contains("javascript", StringComparison.OrdinalIgnoreCase) && type != "module") continue;
            string? src = s.GetAttribute("src");
            // One half of each pair is null: with a src the inline text is dropped, without one
            // the text is kept.
            doc.Scripts.Add(string.IsNullOrWhiteSpace(src) ? (s.TextContent, null) : (null, src.Trim()));
        }
        doc.Rebuild();
        return doc;
    }

    /// <summary>Makes the blocks from the document as it is now.</summary>
    public void Rebuild()
    {
        // A new builder each time, so no level, marker or anchor from an earlier walk carries
        // over.
        var builder = new BlockBuilder();
        var body = Html.Body;
        if (body != null)
        {
            var style = InlineStyle.Of(body);
            PageBackground = style.Background;
            PageColor = style.Color;
            // The body's colour is the starting style; elements further down override it.
            builder.Walk(body, new RunStyle { Color = style.Color });
        }
        // Text standing directly in the body after its last block element is still in _current and
        // would be lost without this.
        builder.Flush();
        Blocks = builder.Blocks;
        // Refilled in place, unlike Blocks. A picture used twice is listed once, at its first
        // position.
        ImageSources.Clear();
        foreach (var b in Blocks) if (b.ImageSource != null && !ImageSources.Contains(b.ImageSource)) ImageSources.Add(b.ImageSource);
    }

    /// <summary>
    /// A struct, so each element changes its own copy and its siblings keep the parent's style.
    /// </summary>
    struct RunStyle
    {
        public bool Bold, Emphasis, Code, Pre;
        public string? Href;
        public Color? Color;
    }

    sealed class BlockBuilder
    {
        public readonly List<PageBlock> Blocks = new();
        /// <summary>
        /// The open block, or null. Current makes it when text or a line break arrives, and Flush
        /// closes it.
        /// </summary>
        PageBlock? _current;
        /// <summary>
        /// This and the fields below are copied into a block when Current makes it; changing them
        /// later does not alter a block already open.
        /// </summary>
        PageBlockKind _kind = PageBlockKind.Paragraph;
        int _level, _quote, _indent;
        string? _marker, _anchor;
        Engine.Rendering.TextAlign _align;
        Color? _background;

        static readonly HashSet<string> Skipped = new() { "script", "style", "head", "noscript", "template", "iframe", "object", "embed", "svg", "canvas", "audio", "video", "input", "select", "textarea", "title", "meta", "link" };
        static readonly HashSet<string> BlockTags = new() { "p", "div", "section", "article", "header", "footer", "main", "nav", "aside", "figure", "figcaption", "address", "dl", "dt", "dd", "table", "tr", "tbody", "thead", "tfoot", "caption", "form", "fieldset", "details", "summary", "center" };

        /// <summary>Deeper than this the page's elements are left out, so a hostile page cannot exhaust the stack.</summary>
        public const int MaxDepth = 200;
        /// <summary>
        /// Number of Walk calls in progress. The finally in Walk lowers it again, so siblings start
        /// from the same depth.
        /// </summary>
        int _depth;

        public void Walk(INode node, RunStyle style)
        {
            if (_depth >= MaxDepth) return;
            _depth++;
            try { WalkChildren(node, style); }
            finally { _depth--; }
        }

        void WalkChildren(INode node, RunStyle style)
        {
            foreach (var child in node.ChildNodes)
            {
                if (child is IText text) { AddText(text.Data, style); continue; }
                if (child is not IElement e) continue;
                string tag = e.LocalName;
                if (Skipped.Contains(tag)) continue;
                // Spaces are removed first so that "display : none" matches too. The whole subtree
                // is left out.
                if (e.HasAttribute("hidden") || (e.GetAttribute("style")?.Replace(" ", "").Contains("display:none", StringComparison.OrdinalIgnoreCase) ?? false)) continue;
                var css = InlineStyle.Of(e);
                // Inline style goes onto the copy before the tag's own effect, so a b element
                // stays bold even with font-weight:normal, while a span with that style inside it
                // turns bold off.
                var s = style;
                if (css.Color is Color c) s.Color = c;
                if (css.Bold is bool bold) s.Bold = bold;
                if (css.Italic is bool italic) s.Emphasis = italic;
                switch (tag)
                {
                    case "br": LineBreak(); break;
                    case "hr": Flush(); Blocks.Add(new PageBlock { Kind = PageBlockKind.Rule }); break;
                    case "img": Image(e); break;
                    case "b": case "strong": s.Bold = true; Walk(e, s); break;
                    case "i": case "em": case "cite": case "var": case "dfn": s.Emphasis = true; Walk(e, s); break;
                    case "code": case "kbd": case "samp": case "tt": s.Code = true; Walk(e, s); break;
                    case "a":
                        string? href = e.GetAttribute("href");
                        if (!string.IsNullOrWhiteSpace(href)) s.Href = href.Trim();
                        // Waits for the next block that Current makes. The first id wins, so one
                        // already pending, such as the enclosing block's own, is kept.
                        if (e.Id is string id && id.Length > 0) _anchor ??= id;
                        Walk(e, s);
                        break;
                    case "h1": case "h2": case "h3": case "h4": case "h5": case "h6":
                        // The digit of the tag is the level: "h3" gives '3' - '0' = 3.
                        Block(e, PageBlockKind.Heading, tag[1] - '0', s with { Bold = true }, css);
                        break;
                    case "pre":
                        Block(e, PageBlockKind.Preformatted, 0, s with { Pre = true, Code = true }, css);
                        break;
                    case "ul": case "ol":
                        List(e, tag == "ol", s);
                        break;
                    case "li":
                        // Reached for an li that is not a direct child of its list; List handles
                        // the direct ones. Outside any list _indent is 0, so the level is raised
                        // to 1.
                        Block(e, PageBlockKind.ListItem, Math.Max(1, _indent), s, css, "•");
                        break;
                    case "blockquote":
                        // Flushing on both sides keeps quoted and unquoted text in separate
                        // blocks. Block elements inside take the raised _quote as their level.
                        Flush(); _quote++; Walk(e, s); Flush(); _quote--;
                        break;
                    case "td": case "th":
                        Walk(e, tag == "th" ? s with { Bold = true } : s);
                        // Keeps the words of neighbouring cells apart. Outside preformatted text
                        // Collapse makes this one space, and Flush trims the one left at the end
                        // of the row.
                        AddText("   ", s);
                        break;
                    default:
                        if (BlockTags.Contains(tag)) Block(e, PageBlockKind.Paragraph, _quote, s, css);
                        else { if (e.Id is string aid && aid.Length > 0) _anchor ??= aid; Walk(e, s); }
                        break;
                }
            }
        }

        /// <summary>
        /// Walks an element as a block of its own, then puts the enclosing block's settings back so
        /// that text after it continues as before. In an li holding "one", a nested list and
        /// "three", the last text is again a list item of the outer level.
        /// </summary>
        void Block(IElement e, PageBlockKind kind, int level, RunStyle s, InlineStyle css, string? marker = null)
        {
            Flush();
            // Saved after the Flush above, which clears the marker of an item that has already
            // shown it; saving earlier would bring that marker back for the item's later text.
            var (k, l, m, a, al, bg) = (_kind, _level, _marker, _anchor, _align, _background);
            _kind = kind; _level = level; _marker = marker; _anchor = string.IsNullOrEmpty(e.Id) ? null : e.Id;
            if (css.Align is Engine.Rendering.TextAlign align) _align = align;
            if (css.Background is Color back) _background = back;
            Walk(e, s);
            // Has to come before the settings are restored, because Flush clears _marker and would
            // wipe the enclosing item's.
            Flush();
            (_kind, _level, _marker, _anchor, _align, _background) = (k, l, m, a, al, bg);
        }

        void List(IElement e, bool ordered, RunStyle s)
        {
            Flush();
            _indent++;
            // With start="3" the items are numbered "3.", "4." and so on; a missing or unreadable
            // start counts from 1.
            int n = int.TryParse(e.GetAttribute("start"), out var start) ? start : 1;
            foreach (var item in e.Children)
            {
                if (item.LocalName != "li") { Walk(item, s); continue; }
                // Only li children of an ordered list use up a number. Unordered items get "•" at
                // the first depth and "◦" deeper down.
                Block(item, PageBlockKind.ListItem, _indent, s, InlineStyle.Of(item), ordered ? (n++) + "." : _indent > 1 ? "◦" : "•");
            }
            _indent--;
            Flush();
        }

        void Image(IElement e)
        {
            string? src = e.GetAttribute("src");
            if (string.IsNullOrWhiteSpace(src)) return;
            // A picture inside a sentence splits it: the text before it is closed here, and the
            // text after it opens another block.
            Flush();
            Blocks.Add(new PageBlock
            {
                Kind = PageBlockKind.Image,
                ImageSource = src.Trim(),
                ImageAlt = e.GetAttribute("alt"),
                ImageWidth = int.TryParse(e.GetAttribute("width"), out var w) && w > 0 ? w : null,
                ImageHeight = int.TryParse(e.GetAttribute("height"), out var h) && h > 0 ? h : null,
                Align = _align,
                Indent = _indent,
            });
        }

        void AddText(string data, RunStyle s)
        {
            string text = s.Pre ? data : Collapse(data);
            if (text.Length == 0) return;
            var block = Current();
            // Leading space is dropped at the start of a block and after text that already ends in
            // one, so "a " followed by " b" reads "a b". Preformatted text is left alone.
            if (!s.Pre && block.Runs.Count == 0) text = text.TrimStart();
            else if (!s.Pre && text[0] == ' ' && EndsWithSpace(block)) text = text.TrimStart();
            if (text.Length == 0) return;
            var last = block.Runs.Count > 0 ? block.Runs[^1] : null;
            // Text in the same style joins the last run, unless that run ends in a forced break:
            // later text would then land before the break.
            if (last != null && !last.BreakAfter && last.Bold == s.Bold && last.Emphasis == s.Emphasis && last.Code == s.Code && last.Href == s.Href && Equals(last.Color, s.Color))
                last.Text += text;
            else block.Runs.Add(new PageRun { Text = text, Bold = s.Bold, Emphasis = s.Emphasis, Code = s.Code, Href = s.Href, Color = s.Color });
        }

        /// <summary>
        /// The start of a block and the place after a break count as a space, because a new line
        /// should not begin with one.
        /// </summary>
        static bool EndsWithSpace(PageBlock b) => b.Runs.Count == 0 || b.Runs[^1].BreakAfter || b.Runs[^1].Text.EndsWith(' ');

        void LineBreak()
        {
            var block = Current();
            // The break is a flag on a run, so a block that starts with one needs an empty run to
            // hold it.
            if (block.Runs.Count == 0) block.Runs.Add(new PageRun());
            block.Runs[^1].BreakAfter = true;
        }

        PageBlock Current() => _current ??= new PageBlock { Kind = _kind, Level = _level, Marker = _marker, Anchor = _anchor, Align = _align, Background = _background, Indent = _indent };

        public void Flush()
        {
            if (_current == null) return;
            var b = _current;
            _current = null;
            _marker = null;   // one marker per list item, even when its text is split by a nested block
            // Strips the end of the block from the back: the last run loses its trailing space, is
            // removed if nothing is left, and the run before it becomes the last. It stops at the
            // first run that has text or a break.
            for (int i = b.Runs.Count - 1; i >= 0; i--)
            {
                var r = b.Runs[i];
                if (b.Kind != PageBlockKind.Preformatted) r.Text = i == b.Runs.Count - 1 ? r.Text.TrimEnd() : r.Text;
                if (r.Text.Length == 0 && !r.BreakAfter) b.Runs.RemoveAt(i);
                else break;
            }
            // Whitespace between elements can open a block that never gets a run; it is dropped
            // here.
            if (b.Runs.Count > 0) Blocks.Add(b);
        }

        /// <summary>
        /// Turns each stretch of whitespace into one space: "a \n b" gives "a b". A no-break space
        /// becomes an ordinary one but does not join the stretch, so two of them stay two.
        /// </summary>
        static string Collapse(string s)
        {
            var sb = new StringBuilder(s.Length);
            bool space = false;
            foreach (char ch in s)
            {
                if (char.IsWhiteSpace(ch) && ch != '\u00A0') { if (!space) sb.Append(' '); space = true; }
                else { sb.Append(ch == '\u00A0' ? ' ' : ch); space = false; }
            }
            return sb.ToString();
        }
    }

    /// <summary>The few inline style properties the view honours: colours, alignment, weight, italics.</summary>
    readonly struct InlineStyle
    {
        /// <summary>
        /// In all of these properties null means "not set", which leaves the inherited value in
        /// force.
        /// </summary>
        public Color? Color { get; init; }
        public Color? Background { get; init; }
        public Engine.Rendering.TextAlign? Align { get; init; }
        public bool? Bold { get; init; }
        public bool? Italic { get; init; }

        public static InlineStyle Of(IElement e)
        {
            string? style = e.GetAttribute("style");
            Engine.Rendering.TextAlign? align = e.GetAttribute("align")?.ToLowerInvariant() switch
            {
                "center" => Engine.Rendering.TextAlign.Center,
                "right" => Engine.Rendering.TextAlign.Right,
                _ => null,
            };
            if (e.LocalName == "center") align = Engine.Rendering.TextAlign.Center;
            if (string.IsNullOrWhiteSpace(style)) return new InlineStyle { Align = align };
            Color? color = null, background = null;
            bool? bold = null, italic = null;
            foreach (var decl in style.Split(';'))
            {
                int colon = decl.IndexOf(':');
                // Skips pieces without a colon or without a name, such as the empty one after a
                // final semicolon.
                if (colon <= 0) continue;
                string name = decl[..colon].Trim().ToLowerInvariant();
                string value = decl[(colon + 1)..].Trim().ToLowerInvariant();
                switch (name)
                {
                    // Later declarations win, but a value ParseColor cannot read keeps the earlier
                    // colour.
                    case "color": color = ParseColor(value) ?? color; break;
                    case "background": case "background-color": background = ParseColor(value) ?? background; break;
                    case "text-align": align = value switch { "center" => Engine.Rendering.TextAlign.Center, "right" => Engine.Rendering.TextAlign.Right, "left" => Engine.Rendering.TextAlign.Left, _ => align }; break;
                    // Any other value, such as "normal" or "500", gives false rather than null and
                    // so switches inherited bold off.
                    case "font-weight": bold = value is "bold" or "bolder" || (int.TryParse(value, out var w) && w >= 600); break;
                    case "font-style": italic = value is "italic" or "oblique"; break;
                }
            }
            return new InlineStyle { Color = color, Background = background, Align = align, Bold = bold, Italic = italic };
        }
    }

    /// <summary>"#rgb", "#rrggbb" or a handful of colour names; null for anything else.</summary>
    public static Color? ParseColor(string value)
    {
        value = value.Trim();
        int space = value.IndexOf(' ');
        // Keeps the first word only, so a background of "#fff no-repeat" still yields its colour.
        if (space > 0) value = value[..space];
        if (value.StartsWith('#'))
        {
            string hex = value[1..];
            // Doubles each digit of the short form: "1af" becomes "11aaff".
            if (hex.Length == 3) hex = string.Concat(hex.Select(c => new string(c, 2)));
            if (hex.Length == 6 && int.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out _)) return Color.Hex("#" + hex);
            return null;
        }
        // Names match in lower case only; InlineStyle.Of lowers the value before it calls.
        return value switch
        {
            "white" => Color.white,
            "black" => Color.black,
            "red" => new Color(0.8f, 0.1f, 0.1f, 1),
            "green" => new Color(0.1f, 0.5f, 0.1f, 1),
            "blue" => new Color(0.1f, 0.2f, 0.8f, 1),
            "gray" or "grey" => new Color(0.5f, 0.5f, 0.5f, 1),
            _ => null,
        };
    }
}
