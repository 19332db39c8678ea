using Jint;
using Jint.Native;
using JsEngine = Jint.Engine;

namespace Services.WebView;

/// <summary>
/// The script side of one page: a JavaScript interpreter that sees only the page (its title, its
/// elements' text by id, its address, the user agent, a console) and the bridge object
/// <c>Bridge.call(text)</c>, which hands a message to the app. No .NET types, no files, no network.
/// Every run is held to a time, memory and recursion limit; a run stopped by them is reported.
/// </summary>
public sealed class PageScripts
{
    /// <summary>Limits of one run of page code (a script, an evaluation, a timer callback).</summary>
    public static readonly TimeSpan TimeLimit = TimeSpan.FromMilliseconds(400);
    public const long MemoryLimitBytes = 32L * 1024 * 1024;
    public const int RecursionLimit = 200;
    public const int MaxPendingTimers = 64;
    /// <summary>All the page's code together may take this long; then its scripts are switched off, so a
    /// page that keeps stalling (a loop per script, a timer that re-arms itself) cannot hold up the game.</summary>
    public static readonly TimeSpan PageBudget = TimeSpan.FromSeconds(1);

    TimeSpan _spent;
    /// <summary>True once the page's code used up <see cref="PageBudget"/>: nothing of it runs any more.</summary>
    public bool SwitchedOff { get; private set; }

    readonly JsEngine _js;
    readonly PageDocument _page;
    readonly List<string> _messages = new();
    readonly List<(double due, JsValue fn)> _timers = new();
    readonly Func<double> _clock;

    /// <summary>Raised when a script changed the page's text (the view lays it out again).</summary>
    public bool PageChanged { get; set; }

    public PageScripts(PageDocument page, string address, string userAgent, Func<double> clock, Action<string> log)
    {
        _page = page;
        _clock = clock;
        _js = new JsEngine(o =>
        {
            o.TimeoutInterval(TimeLimit);
            o.LimitMemory(MemoryLimitBytes);
            o.LimitRecursion(RecursionLimit);
            o.Strict(false);
        });
        // Plain functions only: the page never gets hold of a .NET object or type.
        _js.SetValue("__bridgeCall", new Action<string>(m => _messages.Add(m)));
        _js.SetValue("__title", new Func<string>(() => _page.Title));
        _js.SetValue("__has", new Func<string, bool>(id => _page.Html.GetElementById(id) != null));
        _js.SetValue("__getText", new Func<string, string>(id => _page.Html.GetElementById(id)?.TextContent ?? ""));
        _js.SetValue("__setText", new Action<string, string>(SetText));
        _js.SetValue("__log", new Action<string>(m => log("page: " + m)));
        _js.SetValue("__timer", new Action<JsValue, double>(AddTimer));
        _js.SetValue("__href", address);
        _js.SetValue("__ua", userAgent);
        _js.Execute(Prelude, "prelude");
    }

    const string Prelude = """
        (function (g) {
          var call = __bridgeCall, title = __title, has = __has, getText = __getText, setText = __setText,
              log = __log, timer = __timer, href = __href, ua = __ua;
          ['__bridgeCall','__title','__has','__getText','__setText','__log','__timer','__href','__ua'].forEach(function (n) { delete g[n]; });
          function element(id) {
            return {
              id: id,
              get textContent() { return getText(id); }, set textContent(v) { setText(id, String(v)); },
              get innerText() { return getText(id); }, set innerText(v) { setText(id, String(v)); }
            };
          }
          var join = function (args) { return Array.prototype.map.call(args, String).join(' '); };
          g.window = g; g.self = g;
          g.Bridge = Object.freeze({ call: function (message) { call(String(message)); } });
          g.navigator = Object.freeze({ userAgent: ua, language: 'en' });
          g.location = Object.freeze({ href: href, toString: function () { return href; } });
          g.document = Object.freeze({
            get title() { return title(); },
            get URL() { return href; },
            getElementById: function (id) { id = String(id); return has(id) ? element(id) : null; }
          });
          g.console = Object.freeze({
            log: function () { log(join(arguments)); }, info: function () { log(join(arguments)); },
            warn: function () { log(join(arguments)); }, error: function () { log(join(arguments)); }
          });
          g.setTimeout = function (fn, ms) { if (typeof fn === 'function') timer(fn, Number(ms) || 0); return 0; };
        })(this);
        """;

    void SetText(string id, string text)
    {
        var e = _page.Html.GetElementById(id);
        if (e == null) return;
        e.TextContent = text;
        PageChanged = true;
    }

    void AddTimer(JsValue fn, double ms)
    {
        if (_timers.Count >= MaxPendingTimers || SwitchedOff) return;
        _timers.Add((_clock() + Math.Max(0, ms) / 1000.0, fn));
    }

    /// <summary>Runs page code; null when it ran to the end, else why it stopped (an error or a limit).</summary>
    public string? Run(string source, string name) => Timed(() => _js.Execute(source, name));

    string? Timed(Action run)
    {
        if (SwitchedOff) return null;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        string? error = null;
        try { run(); }
        catch (Exception e) { error = Describe(e); }
        _spent += System.Diagnostics.Stopwatch.GetElapsedTime(start);
        if (_spent > PageBudget)
        {
            SwitchedOff = true;
            _timers.Clear();
            return (error != null ? error + "; " : "") + $"script stopped: this page's scripts took more than {PageBudget.TotalSeconds:0.#} s in all and are switched off";
        }
        return error;
    }

    /// <summary>Runs the timer callbacks that fell due; each one's failure goes to <paramref name="report"/>.</summary>
    public void RunDueTimers(Action<string> report)
    {
        if (_timers.Count == 0) return;
        double now = _clock();
        var due = _timers.Where(t => t.due <= now).ToList();
        _timers.RemoveAll(t => t.due <= now);
        foreach (var (_, fn) in due)
        {
            var error = Timed(() => _js.Invoke(fn));
            if (error != null) report(error);
            if (SwitchedOff) return;
        }
    }

    /// <summary>The messages the page sent through the bridge since the last call.</summary>
    public List<string> TakeMessages()
    {
        var list = new List<string>(_messages);
        _messages.Clear();
        return list;
    }

    static string Describe(Exception e) => e switch
    {
        TimeoutException => $"script stopped: it ran longer than {TimeLimit.TotalMilliseconds:0} ms",
        Jint.Runtime.MemoryLimitExceededException => $"script stopped: it used more than {MemoryLimitBytes / (1024 * 1024)} MB",
        Jint.Runtime.RecursionDepthOverflowException => $"script stopped: it nested calls deeper than {RecursionLimit}",
        Jint.Runtime.JavaScriptException js => "script error: " + js.Message,
        _ => "script error: " + e.Message,
    };
}
