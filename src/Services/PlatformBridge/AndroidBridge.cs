using System.Diagnostics;
using Debug = Engine.Debug;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Services.PlatformBridge;

/// <summary>A failure inside the bridge (an unknown class, field or method, or wrong arguments), as the
/// platform would throw it. Nothing after the failing call runs.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message) : base(message) { }
}

/// <summary>
/// An object on the other side of the platform bridge, named by its platform class. Make one with a
/// class name and constructor arguments; call its methods by name; read its class's static fields.
/// The desktop knows the classes a plain-text share needs:
/// <list type="bullet">
/// <item>"android.content.Intent": static strings "ACTION_SEND", "EXTRA_TEXT", "ACTION_CHOOSER",
/// "EXTRA_INTENT", "EXTRA_TITLE"; methods "setAction"(string), "putExtra"(string, string),
/// "setType"(string) (each returns the same intent), "getAction", "getType", "getStringExtra"(string);
/// static "createChooser"(intent, title) returns a chooser intent.</item>
/// <item><see cref="AndroidBridge.PLAYER_ACTIVITY_CLASS"/>: static object "currentActivity", whose
/// "startActivity"(intent) hands a chooser of a "text/plain" send to the desktop share answer.</item>
/// </list>
/// Every call is recorded in <see cref="AndroidBridge.Calls"/>.
/// </summary>
public class AndroidJavaObject : IDisposable
{
    internal readonly Dictionary<string, object?> _extras = new();
    internal string? _action, _type;

    public string ClassName { get; }
    /// <summary>A number that tells objects apart in the record ("#3").</summary>
    public int Id { get; }

    public AndroidJavaObject(string className, params object?[] args) : this(className, true, args) { }

    private protected AndroidJavaObject(string className, bool construct, object?[]? args)
    {
        ClassName = className ?? "";
        Id = AndroidBridge.NextObjectId();
        if (!construct) return;
        AndroidBridge.Note($"new {ClassName}({AndroidBridge.Describe(args)}) -> #{Id}");
        if (ClassName != AndroidBridge.INTENT_CLASS && ClassName != AndroidBridge.ACTIVITY_CLASS)
            throw AndroidBridge.Fail("java.lang.ClassNotFoundException: " + ClassName);
        if (args is { Length: > 0 } && ClassName == AndroidBridge.INTENT_CLASS && args[0] is string action) _action = action;
    }

    /// <summary>Calls a method without a result.</summary>
    public void Call(string methodName, params object?[] args) => Invoke(methodName, args);

    /// <summary>Calls a method and returns its result as <typeparamref name="T"/>.</summary>
    public T Call<T>(string methodName, params object?[] args) => AndroidBridge.As<T>(Invoke(methodName, args), ClassName + "." + methodName);

    /// <summary>Reads a static field of this object's class.</summary>
    public T GetStatic<T>(string fieldName) => AndroidBridge.GetStatic<T>(ClassName, fieldName);

    /// <summary>Calls a static method of this object's class.</summary>
    public T CallStatic<T>(string methodName, params object?[] args) => AndroidBridge.As<T>(AndroidBridge.CallStatic(ClassName, methodName, args), ClassName + "." + methodName);

    public void CallStatic(string methodName, params object?[] args) => AndroidBridge.CallStatic(ClassName, methodName, args);

    object? Invoke(string methodName, object?[]? args)
    {
        args ??= Array.Empty<object?>();
        AndroidBridge.Note($"#{Id} {ClassName}.{methodName}({AndroidBridge.Describe(args)})");
        if (ClassName == AndroidBridge.INTENT_CLASS)
        {
            switch (methodName)
            {
                case "setAction" when args.Length == 1 && args[0] is string a: _action = a; return this;
                case "setType" when args.Length == 1 && args[0] is string t: _type = t; return this;
                case "putExtra" when args.Length == 2 && args[0] is string key: _extras[key] = args[1]; return this;
                case "getAction" when args.Length == 0: return _action;
                case "getType" when args.Length == 0: return _type;
                case "getStringExtra" when args.Length == 1 && args[0] is string k: return _extras.TryGetValue(k, out var v) ? v as string : null;
            }
        }
        else if (ClassName == AndroidBridge.ACTIVITY_CLASS && methodName == "startActivity" && args.Length == 1 && args[0] is AndroidJavaObject intent)
        {
            AndroidBridge.StartActivity(intent);
            return null;
        }
        throw AndroidBridge.Fail($"java.lang.NoSuchMethodError: {ClassName}.{methodName} with {args.Length} argument(s)");
    }

    public void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>A platform class taken by name, for its static fields and methods.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className) : base(className, false, null)
    {
        AndroidBridge.Note($"class {ClassName}");
        if (!AndroidBridge.KnowsClass(ClassName)) throw AndroidBridge.Fail("java.lang.ClassNotFoundException: " + ClassName);
    }
}

/// <summary>
/// The desktop side of the platform bridge. Records every call; answers a chooser of a plain-text
/// send by copying the text to the clipboard (xclip, xsel or wl-copy when one is installed; started
/// without a shell, off the frame loop) and showing a short notice in the window.
/// </summary>
public static class AndroidBridge
{
    public const string INTENT_CLASS = "android.content.Intent";
    public const string ACTIVITY_CLASS = "android.app.Activity";
    /// <summary>The engine's player activity class; its static "currentActivity" is the running activity.</summary>
    public const string PLAYER_ACTIVITY_CLASS = "com.brennix.vantrel.PlayerActivity";
    public const string ACTION_SEND = "android.intent.action.SEND";
    public const string ACTION_CHOOSER = "android.intent.action.CHOOSER";
    public const string EXTRA_TEXT = "android.intent.extra.TEXT";
    public const string EXTRA_INTENT = "android.intent.extra.INTENT";
    public const string EXTRA_TITLE = "android.intent.extra.TITLE";
    public const string NOTICE_TEXT = "Copied to the clipboard - paste it anywhere to share";

    sealed class State
    {
        public readonly object _gate = new();
        public readonly List<string> _calls = new();
        public readonly List<string> _shared = new();
        public AndroidJavaObject? _activity;
        public int _nextObjectId;
        public string? LastSharedText;
        public bool? UseClipboard;
        public string _noticeText = "";
        public double _noticeUntil = -1;
    }

    static readonly ContextSlot<State> s_state = new(() => new State());
    static State S => s_state.Value;

    static AndroidBridge() => ServiceLoop.AddLayer(NoticeLayer.Instance);

    /// <summary>The next object number of this game ("#1" first).</summary>
    internal static int NextObjectId() { var s = S; lock (s._gate) return ++s._nextObjectId; }
    static object _gate => S._gate;
    static List<string> _calls => S._calls;
    static List<string> _shared => S._shared;
    static AndroidJavaObject? _activity { get => S._activity; set => S._activity = value; }
    static string _noticeText { get => S._noticeText; set => S._noticeText = value; }
    static double _noticeUntil { get => S._noticeUntil; set => S._noticeUntil = value; }

    /// <summary>Every bridge call since the host started, in order.</summary>
    public static IReadOnlyList<string> Calls { get { var s = S; lock (s._gate) return s._calls.ToArray(); } }
    /// <summary>Every text handed to the share answer.</summary>
    public static IReadOnlyList<string> SharedTexts { get { var s = S; lock (s._gate) return s._shared.ToArray(); } }
    /// <summary>The text kept by the last share (also when no clipboard tool was found).</summary>
    public static string? LastSharedText { get => S.LastSharedText; private set => S.LastSharedText = value; }
    /// <summary>Whether shares go to the desktop clipboard; null: only with a window.</summary>
    public static bool? UseClipboard { get => S.UseClipboard; set => S.UseClipboard = value; }

    internal static ref string NoticeText => ref S._noticeText;
    internal static ref double NoticeUntil => ref S._noticeUntil;

    internal static void Note(string call) { var s = S; lock (s._gate) s._calls.Add(call); }
    internal static AndroidJavaException Fail(string message) { Note("error " + message); return new AndroidJavaException(message); }

    internal static bool KnowsClass(string name) => name is INTENT_CLASS or ACTIVITY_CLASS or PLAYER_ACTIVITY_CLASS;

    internal static string Describe(object?[]? args)
    {
        if (args == null || args.Length == 0) return "";
        var parts = new string[args.Length];
        for (int i = 0; i < args.Length; i++)
            parts[i] = args[i] switch { null => "null", string s => "\"" + s + "\"", AndroidJavaObject o => "#" + o.Id, var v => v.ToString() ?? "" };
        return string.Join(", ", parts);
    }

    internal static T As<T>(object? value, string what)
    {
        if (value is T t) return t;
        if (value == null && default(T) == null) return default!;
        throw Fail($"java.lang.ClassCastException: {what} gave {value?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    internal static T GetStatic<T>(string className, string field)
    {
        Note($"static {className}.{field}");
        object? value = (className, field) switch
        {
            (INTENT_CLASS, "ACTION_SEND") => ACTION_SEND,
            (INTENT_CLASS, "ACTION_CHOOSER") => ACTION_CHOOSER,
            (INTENT_CLASS, "EXTRA_TEXT") => EXTRA_TEXT,
            (INTENT_CLASS, "EXTRA_INTENT") => EXTRA_INTENT,
            (INTENT_CLASS, "EXTRA_TITLE") => EXTRA_TITLE,
            (PLAYER_ACTIVITY_CLASS, "currentActivity") => _activity ??= new AndroidJavaObject(ACTIVITY_CLASS),
            _ => throw Fail($"java.lang.NoSuchFieldError: {className}.{field}"),
        };
        return As<T>(value, className + "." + field);
    }

    internal static object? CallStatic(string className, string method, object?[]? args)
    {
        args ??= Array.Empty<object?>();
        Note($"static {className}.{method}({Describe(args)})");
        if (className == INTENT_CLASS && method == "createChooser" && args.Length == 2 && args[0] is AndroidJavaObject target)
        {
            var chooser = new AndroidJavaObject(INTENT_CLASS, ACTION_CHOOSER);
            chooser._extras[EXTRA_INTENT] = target;
            chooser._extras[EXTRA_TITLE] = args[1] as string;
            return chooser;
        }
        throw Fail($"java.lang.NoSuchMethodError: static {className}.{method} with {args.Length} argument(s)");
    }

    internal static void StartActivity(AndroidJavaObject intent)
    {
        var target = intent._action == ACTION_CHOOSER && intent._extras.TryGetValue(EXTRA_INTENT, out var inner) ? inner as AndroidJavaObject : intent;
        if (target == null || target._action != ACTION_SEND || target._type != "text/plain" ||
            !target._extras.TryGetValue(EXTRA_TEXT, out var textObj) || textObj is not string text)
        {
            // The desktop has no app for anything else; like a phone without one, nothing happens.
            Note("no activity found to handle the intent");
            Debug.LogWarning("share: nothing on this desktop handles that intent");
            return;
        }
        Share(text);
    }

    /// <summary>The desktop's answer to a plain-text share sheet.</summary>
    public static void Share(string text)
    {
        ServiceLoop.Ensure();
        lock (_gate) _shared.Add(text);
        LastSharedText = text;
        bool clipboard = UseClipboard ?? !ServiceLoop.IsHeadless;
        if (clipboard) DesktopClipboard.Copy(text);
        NoticeLayer.Show(NOTICE_TEXT, 2.5);
        Debug.Log("share: " + (clipboard ? "copied to the clipboard: " : "kept: ") + text);
    }
}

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
