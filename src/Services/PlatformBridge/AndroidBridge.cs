using Debug = Engine.Debug;
using Engine;

namespace Services.PlatformBridge;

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
