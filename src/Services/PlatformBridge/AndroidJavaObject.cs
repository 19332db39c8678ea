namespace Services.PlatformBridge;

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
