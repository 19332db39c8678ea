/*
 * Records analytics events locally: the state in memory serves inspection, while a JSON Lines file
 * keeps the events on disk. The short LogEvent overloads all funnel into the one taking a
 * Parameter array, which rejects blank names, serialises the event, then stores and appends it
 * under a lock. The state comes from a ContextSlot, and the static properties look it up afresh at
 * each access. AnalyticsApp shares that state for its default instance, forced status and call
 * notes.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Services.Analytics;

/// <summary>The answer of the dependency check.</summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableUpdating, UnavailableUpdaterequired, UnavailableOther }

/// <summary>One named event parameter.</summary>
public readonly struct Parameter
{
    /// <summary>
    /// Null in a default(Parameter), which no constructor has run for; such an entry is skipped
    /// when the JSON is written.
    /// </summary>
    public string Name { get; }
    /// <summary>
    /// Holds a string (possibly null), a boxed long or a boxed double, since the constructors
    /// accept nothing else; ToJsonLine relies on this. An int argument widens to long and a float
    /// to double.
    /// </summary>
    public object Value { get; }
    public Parameter(string name, string value) { Name = name; Value = value; }
    public Parameter(string name, long value) { Name = name; Value = value; }
    public Parameter(string name, double value) { Name = name; Value = value; }
}

/// <summary>One event as it was logged.</summary>
public sealed record AnalyticsEvent(string Name, double Time, IReadOnlyList<Parameter> Parameters);

/// <summary>
/// The analytics stand-in: each event is appended as one JSON line to analytics.jsonl in the data
/// folder ({"event": name, "time": ISO time, params...}) and kept in <see cref="Events"/> for tests.
/// Safe to call from any thread.
/// </summary>
public static class AnalyticsService
{
    public const string FILE_NAME = "analytics.jsonl";

    sealed class State
    {
        /// <summary>
        /// Guards both lists, the write-failure flag and the file append.
        /// </summary>
        public readonly object _gate = new();
        public readonly List<AnalyticsEvent> _events = new();
        public readonly List<string> _calls = new();
        public bool _writeFailedReported;
        public DependencyStatus? ForcedDependencyStatus;
        public AnalyticsApp? DefaultApp;
    }

    static readonly ContextSlot<State> s_state = new(() => new State());
    static State S => s_state.Value;
    static object _gate => S._gate;
    static List<AnalyticsEvent> _events => S._events;
    static List<string> _calls => S._calls;
    static bool _writeFailedReported { get => S._writeFailedReported; set => S._writeFailedReported = value; }
    /// <summary>Test knob: the status the next dependency checks answer (null: available).</summary>
    public static DependencyStatus? ForcedDependencyStatus { get => S.ForcedDependencyStatus; set => S.ForcedDependencyStatus = value; }
    internal static AnalyticsApp? DefaultApp { get => S.DefaultApp; set => S.DefaultApp = value; }

    /// <summary>
    /// Takes the state once, so the lock and the list belong to the same instance, and returns a
    /// copy that later events don't change.
    /// </summary>
    public static IReadOnlyList<AnalyticsEvent> Events { get { var s = S; lock (s._gate) return s._events.ToArray(); } }
    /// <summary>Every call made to the stand-in ("dependency-check", "event:name").</summary>
    public static IReadOnlyList<string> Calls { get { var s = S; lock (s._gate) return s._calls.ToArray(); } }

    public static void LogEvent(string name) => LogEvent(name, Array.Empty<Parameter>());
    public static void LogEvent(string name, string parameterName, string parameterValue) => LogEvent(name, new Parameter(parameterName, parameterValue));
    public static void LogEvent(string name, string parameterName, long parameterValue) => LogEvent(name, new Parameter(parameterName, parameterValue));
    public static void LogEvent(string name, string parameterName, double parameterValue) => LogEvent(name, new Parameter(parameterName, parameterValue));

    public static void LogEvent(string name, params Parameter[] parameters)
    {
        if (string.IsNullOrWhiteSpace(name)) { Debug.LogWarning("analytics: an event without a name was dropped"); return; }
        // The array is copied so that a caller reusing it can't alter the recorded event. Time
        // here is the engine's clock, whereas the JSON line carries UTC wall time.
        var evt = new AnalyticsEvent(name, Time.timeAsDouble, parameters.ToArray());
        string line = ToJsonLine(name, parameters);
        var gate = _gate;
        // Recording and appending share one lock, so events stand in the file in the same order as
        // in the list, and two threads can't interleave their lines.
        lock (gate)
        {
            _events.Add(evt);
            _calls.Add("event:" + name);
            string folder = Application.persistentDataPath;
            // Without a data folder the event still counts in memory; just the file is skipped.
            if (string.IsNullOrEmpty(folder)) return;
            try
            {
                Directory.CreateDirectory(folder);
                AppendLine(Path.Combine(folder, FILE_NAME), line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Warns once per state, yet later events still try the file. Other exception types
                // reach the caller.
                if (!_writeFailedReported) { _writeFailedReported = true; Debug.LogWarning("analytics: cannot write " + FILE_NAME + ": " + e.Message); }
            }
        }
    }

    /// <summary>Appends one line; a file whose last line was cut short (no newline) gets one first,
    /// so the new event stands on a line of its own.</summary>
    static void AppendLine(string path, string line)
    {
        // Needs read access as well as write, because the last byte is inspected; FileMode.Append
        // would forbid that.
        using var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        bool needsBreak = false;
        // An empty file has no last byte, and seeking to -1 from its end would throw.
        if (fs.Length > 0)
        {
            fs.Seek(-1, SeekOrigin.End);
            needsBreak = fs.ReadByte() != '\n';
        }
        fs.Seek(0, SeekOrigin.End);
        // If the file ends in {"event":"a, the last byte is 'a', so a newline goes first and the
        // fragment spoils no line but its own.
        var bytes = Encoding.UTF8.GetBytes((needsBreak ? "\n" : "") + line + "\n");
        fs.Write(bytes);
    }

    /// <summary>
    /// Adds to the call list alone: neither Events nor the file sees it.
    /// </summary>
    internal static void Note(string call) { var s = S; lock (s._gate) s._calls.Add(call); }

    static string ToJsonLine(string name, Parameter[] parameters)
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes it, before the stream is read below.
        // Its default output is unindented and escapes line breaks in strings, keeping each event
        // on one line.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("event", name);
            w.WriteString("time", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            foreach (var p in parameters)
            {
                // A null name can't be a JSON key, and the two reserved names would duplicate keys
                // written above. The parameter remains in Events.
                if (p.Name is null or "event" or "time") continue;
                switch (p.Value)
                {
                    case long l: w.WriteNumber(p.Name, l); break;
                    case double d when double.IsFinite(d): w.WriteNumber(p.Name, d); break;
                    // JSON has no number for NaN or the infinities and WriteNumber would throw, so
                    // they become strings such as "NaN".
                    case double d: w.WriteString(p.Name, d.ToString(CultureInfo.InvariantCulture)); break;
                    default: w.WriteString(p.Name, p.Value?.ToString() ?? ""); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
