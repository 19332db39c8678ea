using System.Net;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Color = Engine.Color;

namespace Services.WebView;

/// <summary>
/// The in-window web view, shaped like a phone's web-view plug-in: attach it to a scene object,
/// <see cref="Init"/> it with its six callbacks, set its margins, make it visible and load an address.
/// It fetches <c>http(s)://</c> pages over HTTP (with a time-out) and reads <c>file://</c> pages,
/// draws them inside the margins (headings, paragraphs, emphasis, lists, links, pictures, a scroll
/// bar), scrolls by wheel, drag and keys, and runs the page's scripts in a sandboxed interpreter.
/// Links to other sites open in the player's browser. A page that cannot load is reported through
/// the error callbacks and replaced by a plain error page. Every callback runs on the main loop.
/// </summary>
public sealed class WebViewObject : MonoBehaviour, IScreenLayer
{
    public enum PageState { Empty, Loading, Loaded, Failed }

    Action<string>? _onMessage, _onError, _onHttpError, _onLoaded, _onStarted, _onHooked;
    bool _initialised, _visible;
    int _left, _top, _right, _bottom;
    bool _relative;
    Vector4 _relativeMargins;

    int _generation;
    CancellationTokenSource? _cancel;
    PageDocument? _document;
    PageScripts? _scripts;
    Uri? _address;
    readonly Dictionary<string, Texture?> _pictures = new();
    PageLayout? _layout;
    float _layoutWidth, _layoutSize;
    float _scroll;

    // pointer: a drag of the page, a drag of the scroll bar's thumb, or a press that may become a click
    bool _pressed, _dragging, _thumbDrag;
    Vector2 _pressAt;
    float _pressScroll;

    /// <summary>The user agent pages see when none was given to <see cref="Init"/>.</summary>
    public static string DefaultUserAgent => $"Mozilla/5.0 ({Environment.OSVersion.Platform}; desktop) VantrelWebView/1.0";

    public string UserAgent { get; private set; } = DefaultUserAgent;
    public bool Transparent { get; private set; }
    public bool ZoomAllowed { get; private set; } = true;
    public int TextZoom { get; private set; } = 100;
    /// <summary>How long a web server may take to answer before the page counts as failed.</summary>
    public TimeSpan LoadTimeout { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>The address shown (or being loaded) now.</summary>
    public string? Url => _address?.OriginalString;
    public PageState State { get; private set; }
    /// <summary>The page's title, or the error page's.</summary>
    public string PageTitle => _document?.Title ?? "";
    public PageDocument? Document => _document;
    /// <summary>The last layout drawn (null before the first draw of a page).</summary>
    public PageLayout? Layout => _layout;
    public float ScrollPosition => _scroll;
    public float MaxScroll => _layout == null ? 0 : Math.Max(0, _layout.Height + Padding * 2 - ViewRect.height);
    public bool IsVisible => _visible;
    public int SortingOrder { get; set; } = 900;
    public bool Visible => _visible && isActiveAndEnabled;

    /// <summary>Sets the callbacks and options. The iOS-only options are taken and have no effect on the desktop.</summary>
    public void Init(Action<string>? cb = null, Action<string>? err = null, Action<string>? httpErr = null,
                     Action<string>? ld = null, Action<string>? started = null, Action<string>? hooked = null,
                     bool transparent = false, bool zoom = true, string ua = "", int androidForceDarkMode = 0,
                     bool enableWKWebView = true, int wkContentMode = 0, bool wkAllowsLinkPreview = true,
                     bool wkAllowsBackForwardNavigationGestures = true)
    {
        _onMessage = cb; _onError = err; _onHttpError = httpErr; _onLoaded = ld; _onStarted = started; _onHooked = hooked;
        Transparent = transparent;
        ZoomAllowed = zoom;
        UserAgent = string.IsNullOrWhiteSpace(ua) ? DefaultUserAgent : ua;
        _initialised = true;
        ServiceLoop.Ensure();
        RenderLists.AddScreenLayer(this);
    }

    /// <summary>The view's distance from each edge of the window, in pixels, or (relative) scaled with the window.</summary>
    public void SetMargins(int left, int top, int right, int bottom, bool relative = false)
    {
        _left = left; _top = top; _right = right; _bottom = bottom; _relative = relative;
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        _relativeMargins = new Vector4(left / w, top / h, right / w, bottom / h);
        _layout = null;
    }

    public (int left, int top, int right, int bottom) Margins => (_left, _top, _right, _bottom);

    public void SetTextZoom(int textZoom)
    {
        TextZoom = Math.Clamp(textZoom, 25, 400);
        _layout = null;
    }

    public void SetVisibility(bool visible) => _visible = visible;
    public bool GetVisibility() => _visible;

    /// <summary>The view's rectangle on screen now.</summary>
    public RectF ViewRect
    {
        get
        {
            float w = Screen.width, h = Screen.height;
            float l = _relative ? _relativeMargins.X * w : _left, t = _relative ? _relativeMargins.Y * h : _top;
            float r = _relative ? _relativeMargins.Z * w : _right, b = _relative ? _relativeMargins.W * h : _bottom;
            return new RectF(l, t, Math.Max(0, w - l - r), Math.Max(0, h - t - b));
        }
    }

    float BaseSize => Math.Max(10f, Screen.height / 36f) * TextZoom / 100f;
    float Padding => BaseSize * 1.2f;

    /// <summary>Starts loading <paramref name="url"/>: the started callback runs at once, then, on a later frame, loaded or an error.</summary>
    public void LoadURL(string url)
    {
        if (!_initialised) { Debug.LogWarning("web view: LoadURL before Init: " + url); return; }
        var host = GameHost.Current;
        int generation = ++_generation;
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = new CancellationTokenSource();
        var cancel = _cancel.Token;
        State = PageState.Loading;
        _onStarted?.Invoke(url);
        if (generation != _generation) return;   // the started callback asked for another page

        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var address))
        {
            ServiceLoop.After(0, () => { if (generation == _generation && !IsDestroyed) Fail(url, "the address is not a valid address", null); });
            return;
        }
        _address = address;
        var ua = UserAgent;
        var timeout = LoadTimeout;
        // The answer belongs to the game that asked: its scheduler is taken now, on the main loop.
        var scheduler = EngineContext.Current.Scheduler;
        Task.Run(() => PageLoader.LoadAsync(address, ua, timeout, cancel)).ContinueWith(t =>
        {
            var page = t.IsCompletedSuccessfully ? t.Result : new LoadedPage { Address = address, Error = "the page could not be read" };
            scheduler.HandOver(() =>
            {
                if (!ReferenceEquals(GameHost.Current, host) || IsDestroyed || generation != _generation) return;
                Receive(url, page);
            });
        }, TaskScheduler.Default);
    }

    /// <summary>Shows the error page for <paramref name="url"/> and reports <paramref name="reason"/> through the
    /// error callback, as a page that failed to load would (for pages that could not even be prepared).</summary>
    public void ShowError(string url, string reason)
    {
        _generation++;
        _cancel?.Cancel();
        if (Uri.TryCreate(url, UriKind.Absolute, out var u)) _address = u;
        Fail(url, reason, null);
    }

    /// <summary>Runs <paramref name="js"/> in the page; its bridge messages reach the message callback.</summary>
    public void EvaluateJS(string js)
    {
        if (_scripts == null) { Debug.LogWarning("web view: no page to run a script in"); return; }
        var error = _scripts.Run(js, "evaluated script");
        AfterScripts();
        if (error != null) _onError?.Invoke(error);
    }

    void Receive(string url, LoadedPage page)
    {
        foreach (var note in page.Notes) Debug.LogWarning("web view: " + note);
        if (page.Error != null) { Fail(url, page.Error, null); return; }
        if (page.HttpStatus is int status)
        {
            string reason = string.IsNullOrEmpty(page.HttpReason) ? ((HttpStatusCode)status).ToString() : page.HttpReason!;
            Fail(url, $"the server answered {status} {reason}", status);
            return;
        }
        ShowDocument(page.Document!, page.Address, page.Pictures);
        State = PageState.Loaded;
        _scripts = new PageScripts(_document!, url, UserAgent, () => Time.timeAsDouble, m => Debug.Log("web view: " + m));
        foreach (var (name, source) in page.Scripts)
        {
            var error = _scripts.Run(source, name);
            if (error != null) _onError?.Invoke(error);
        }
        AfterScripts();
        _onLoaded?.Invoke(url);
    }

    void Fail(string url, string reason, int? httpStatus)
    {
        State = PageState.Failed;
        _scripts = null;
        if (httpStatus is int code) _onHttpError?.Invoke(code.ToString());
        else _onError?.Invoke(reason);
        Debug.LogWarning($"web view: {url} could not be opened: {reason}");
        ShowDocument(PageDocument.Parse(ErrorPage(url, reason)), _address, new Dictionary<string, PixelImage?>());
    }

    /// <summary>The page shown in place of one that could not load: what was asked for and why it failed.</summary>
    public static string ErrorPage(string url, string reason) => $"""
        <html><head><title>Page not available</title></head><body>
        <h1>This page could not be opened</h1>
        <p><b>Address:</b> {WebUtility.HtmlEncode(url)}</p>
        <p><b>Reason:</b> {WebUtility.HtmlEncode(reason)}</p>
        <p>Check your connection and try again later. Use the back button or Escape to return to the game.</p>
        </body></html>
        """;

    void ShowDocument(PageDocument doc, Uri? address, Dictionary<string, PixelImage?> pictures)
    {
        ReleasePictures();
        _document = doc;
        _address = address ?? _address;
        foreach (var (src, image) in pictures)
            _pictures[src] = image == null ? null : new Texture("web:" + src, image);
        _layout = null;
        _scroll = 0;
        _pressed = _dragging = _thumbDrag = false;
    }

    void AfterScripts()
    {
        if (_scripts == null) return;
        if (_scripts.PageChanged) { _scripts.PageChanged = false; _document?.Rebuild(); _layout = null; }
        foreach (var m in _scripts.TakeMessages()) _onMessage?.Invoke(m);
    }

    void ReleasePictures()
    {
        var g = GameHost.Current?.Graphics;
        foreach (var t in _pictures.Values) if (t != null) g?.ReleaseTexture(t);
        _pictures.Clear();
    }

    protected override void Update()
    {
        if (_scripts != null)
        {
            _scripts.RunDueTimers(e => _onError?.Invoke(e));
            AfterScripts();
        }
        if (!Visible || _layout == null) { _pressed = false; return; }
        var rect = ViewRect;
        var pointer = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        float line = BaseSize * 1.45f;

        if (Input.mouseScrollDelta != 0 && rect.Contains(pointer)) ScrollTo(_scroll - Input.mouseScrollDelta * line * 3);

        if (Input.GetMouseButtonDown(0) && rect.Contains(pointer))
        {
            _pressed = true; _dragging = false;
            _pressAt = pointer; _pressScroll = _scroll;
            var (track, thumb) = ScrollBar(rect);
            _thumbDrag = MaxScroll > 0 && pointer.X >= track.x - BaseSize * 0.5f;
            if (_thumbDrag && !thumb.Contains(pointer))
            {
                // a press on the track jumps the thumb's middle there
                ScrollTo((pointer.Y - track.y - thumb.height / 2) / Math.Max(1, track.height - thumb.height) * MaxScroll);
                _pressScroll = _scroll;
            }
        }
        if (_pressed && Input.GetMouseButton(0))
        {
            float dy = pointer.Y - _pressAt.Y;
            if (!_dragging && MathF.Abs(dy) > 6) _dragging = true;
            if (_dragging)
            {
                if (_thumbDrag)
                {
                    var (track, thumb) = ScrollBar(rect);
                    ScrollTo(_pressScroll + dy / Math.Max(1, track.height - thumb.height) * MaxScroll);
                }
                else ScrollTo(_pressScroll - dy);
            }
        }
        if (_pressed && Input.GetMouseButtonUp(0))
        {
            if (!_dragging && !_thumbDrag) Click(pointer, rect);
            _pressed = _dragging = _thumbDrag = false;
        }

        float page = Math.Max(line, rect.height - line * 2);
        float dt = Time.unscaledDeltaTime;
        if (Input.GetKey(KeyCode.DownArrow)) ScrollTo(_scroll + line * 14 * dt);
        if (Input.GetKey(KeyCode.UpArrow)) ScrollTo(_scroll - line * 14 * dt);
        if (Input.GetKeyDown(KeyCode.PageDown) || Input.GetKeyDown(KeyCode.Space)) ScrollTo(_scroll + page);
        if (Input.GetKeyDown(KeyCode.PageUp)) ScrollTo(_scroll - page);
        if (Input.GetKeyDown(KeyCode.Home)) ScrollTo(0);
        if (Input.GetKeyDown(KeyCode.End)) ScrollTo(MaxScroll);
    }

    /// <summary>Scrolls to <paramref name="y"/> pixels from the top, kept within the page.</summary>
    public void ScrollTo(float y) => _scroll = Math.Clamp(y, 0, MaxScroll);

    float ContentX(RectF rect) => rect.x + Math.Max(Padding, (rect.width - (_layout?.Width ?? 0)) / 2);

    void Click(Vector2 pointer, RectF rect)
    {
        if (_layout == null) return;
        var local = new Vector2(pointer.X - ContentX(rect), pointer.Y - rect.y - Padding + _scroll);
        foreach (var link in _layout.Links)
            if (link.Rect.Contains(local)) { FollowLink(link.Href); return; }
    }

    /// <summary>Follows a link of the page as a click would: an anchor scrolls, a link of the page's own
    /// site loads here, any other web address is reported and opened in the player's browser.</summary>
    public void FollowLink(string href)
    {
        if (href.StartsWith('#'))
        {
            if (_layout != null && _layout.Anchors.TryGetValue(href[1..], out var y)) ScrollTo(y);
            return;
        }
        if (_address == null || !PageLoader.TryResolve(_address, href, out var target)) return;
        if (target.Scheme == "javascript") return;   // page code runs only from the page's scripts
        if (PageLoader.SameSite(_address, target) && (PageLoader.IsWeb(target) || target.IsFile))
        {
            LoadURL(target.AbsoluteUri);
            return;
        }
        string address = target.AbsoluteUri;
        _onHooked?.Invoke(address);
        if (PageLoader.IsWeb(target)) Application.OpenURL(address);
        else Debug.LogWarning("web view: this kind of link cannot be opened: " + address);
    }

    (RectF track, RectF thumb) ScrollBar(RectF rect)
    {
        float w = Math.Max(6, BaseSize * 0.45f);
        var track = new RectF(rect.xMax - w - 4, rect.y + 4, w, Math.Max(0, rect.height - 8));
        float content = (_layout?.Height ?? 0) + Padding * 2;
        float h = content <= 0 ? track.height : Math.Clamp(track.height * rect.height / content, BaseSize * 2, track.height);
        float y = track.y + (MaxScroll <= 0 ? 0 : (_scroll / MaxScroll) * (track.height - h));
        return (track, new RectF(track.x, y, w, h));
    }

    public void DrawScreen(IGraphics g)
    {
        var rect = ViewRect;
        if (rect.width <= 0 || rect.height <= 0) return;
        g.PushClip(rect);
        var background = _document?.PageBackground ?? Color.white;
        if (!Transparent) g.DrawRect(rect, background);
        if (State == PageState.Loading || _document == null)
        {
            string text = State == PageState.Loading ? "Loading…" : "";
            var m = g.MeasureText(text, BaseSize);
            g.DrawText(text, new Vector2(rect.x + (rect.width - m.X) / 2, rect.y + rect.height / 3), BaseSize, PageLayout.Ink);
            g.PopClip();
            return;
        }
        float columnWidth = Math.Min(rect.width - Padding * 2 - BaseSize, BaseSize * 40);
        if (_layout == null || _layoutWidth != columnWidth || _layoutSize != BaseSize)
        {
            _layout = PageLayout.Build(g, _document.Blocks, columnWidth, BaseSize, _pictures, _document.PageColor);
            _layoutWidth = columnWidth; _layoutSize = BaseSize;
            ScrollTo(_scroll);
        }
        float ox = ContentX(rect), oy = rect.y + Padding - _scroll;
        float top = rect.y - BaseSize * 3, bottom = rect.yMax + BaseSize;
        foreach (var f in _layout.Fills)
            if (f.Rect.yMax + oy >= top && f.Rect.y + oy <= bottom)
                g.DrawRect(new RectF(f.Rect.x + ox, f.Rect.y + oy, f.Rect.width, f.Rect.height), f.Color);
        foreach (var p in _layout.Pictures)
        {
            var dest = new RectF(p.Rect.x + ox, p.Rect.y + oy, p.Rect.width, p.Rect.height);
            if (dest.yMax < top || dest.y > bottom) continue;
            if (p.Texture != null) g.DrawTexture(p.Texture, new RectF(0, 0, p.Texture.Width, p.Texture.Height), dest, Vector2.Zero, 0, Color.white);
            else
            {
                g.DrawRoundedRectOutline(dest, 4, 2, PageLayout.RuleColor);
                string alt = string.IsNullOrWhiteSpace(p.Alt) ? "picture" : p.Alt!;
                g.DrawText(alt, new Vector2(dest.x + BaseSize * 0.5f, dest.y + (dest.height - BaseSize * 0.85f) / 2), BaseSize * 0.85f, PageLayout.RuleColor);
            }
        }
        foreach (var t in _layout.Texts)
        {
            float y = t.Position.Y + oy;
            if (y + t.Size * 1.5f < top || y > bottom) continue;
            var at = new Vector2(t.Position.X + ox, y);
            g.DrawText(t.Text, at, t.Size, t.Color, t.Bold);
            if (t.Underline)
            {
                float w = g.MeasureText(t.Text, t.Size, t.Bold).X;
                g.DrawLine(new Vector2(at.X, y + t.Size * 1.05f), new Vector2(at.X + w, y + t.Size * 1.05f), Math.Max(1, t.Size / 14), t.Color);
            }
        }
        if (MaxScroll > 0)
        {
            var (track, thumb) = ScrollBar(rect);
            g.DrawRoundedRect(track, track.width / 2, new Color(0, 0, 0, 0.08f));
            g.DrawRoundedRect(thumb, thumb.width / 2, new Color(0.2f, 0.2f, 0.35f, _thumbDrag && _pressed ? 0.7f : 0.45f));
        }
        g.PopClip();
    }

    protected override void OnDestroy()
    {
        _generation++;
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        _scripts = null;
        ReleasePictures();
        RenderLists.RemoveScreenLayer(this);
    }
}
