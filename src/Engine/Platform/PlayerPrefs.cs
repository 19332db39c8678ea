using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The durable key-value preference store: integers, floats and strings under text keys.
/// A key holds one value of one type; reading it as another type gives the default.
/// <para>
/// On disk it is <c>prefs.json</c> in the data folder, e.g.
/// <c>{"version":1,"ints":{"earned_coins":12},"floats":{},"strings":{"wt":"Privacy Policy"}}</c>.
/// A write goes to <c>prefs.json.tmp</c>, is flushed to the disk and then renamed over the old file,
/// whose previous contents stay as <c>prefs.json.bak</c>; a kill at any moment leaves either the old
/// or the new complete file. The store is written at the end of any frame that changed a value, on
/// <see cref="Save"/> and at quit. A damaged file is moved aside (kept as
/// <c>prefs.json.corrupt-&lt;time&gt;</c>), the backup is tried, and the game starts from what could be
/// recovered or from defaults, with an error line in the log. A failed write (folder unwritable, disk
/// full) keeps the values in memory and is tried again on the next change and at quit.
/// </para>
/// All calls belong to the main loop.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";
    const int FormatVersion = 1;

    internal enum Kind : byte { Int, Float, String }

    internal readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;

        Entry(Kind kind, int i, float f, string? s) { Kind = kind; Int = i; Float = f; Text = s; }
        public static Entry Of(int v) => new(Kind.Int, v, 0, null);
        public static Entry Of(float v) => new(Kind.Float, 0, v, null);
        public static Entry Of(string v) => new(Kind.String, 0, 0, v);
    }

    /// <summary>One game's store.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
        public string? _folder, _path, _tmpPath, _bakPath;
        public bool _dirty;
        public bool _writeFailed;
        public string? _lastFailure;
        public readonly ArrayBufferWriter<byte> _buffer = new(4096);
        public Utf8JsonWriter? _writer;
        public readonly List<string> _keys = new();
    }

    static State S => EngineContext.Current.Prefs;
    static Dictionary<string, Entry> _values => S._values;
    static string? _folder { get => S._folder; set => S._folder = value; }
    static string? _path { get => S._path; set => S._path = value; }
    static string? _tmpPath { get => S._tmpPath; set => S._tmpPath = value; }
    static string? _bakPath { get => S._bakPath; set => S._bakPath = value; }
    static bool _dirty { get => S._dirty; set => S._dirty = value; }
    static bool _writeFailed { get => S._writeFailed; set => S._writeFailed = value; }
    static string? _lastFailure { get => S._lastFailure; set => S._lastFailure = value; }
    static ArrayBufferWriter<byte> _buffer => S._buffer;
    static Utf8JsonWriter? _writer { get => S._writer; set => S._writer = value; }
    static List<string> _keys => S._keys;

    static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Whether a value changed since the last write to disk.</summary>
    internal static bool Dirty => _dirty;
    /// <summary>The file the store lives in (null before the host opened it).</summary>
    internal static string? FilePath => _path;

    // ---- values ----

    public static void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var e) && e.Kind == Kind.Int && e.Int == value) return;
        _values[key] = Entry.Of(value);
        _dirty = true;
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public static void SetFloat(string key, float value)
    {
        // Compared by bits so NaN and -0 count as values of their own.
        if (_values.TryGetValue(key, out var e) && e.Kind == Kind.Float
            && BitConverter.SingleToInt32Bits(e.Float) == BitConverter.SingleToInt32Bits(value)) return;
        _values[key] = Entry.Of(value);
        _dirty = true;
    }

    public static float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    /// <summary>Stores a string (null is stored as the empty string).</summary>
    public static void SetString(string key, string value)
    {
        value ??= "";
        if (_values.TryGetValue(key, out var e) && e.Kind == Kind.String && string.Equals(e.Text, value, StringComparison.Ordinal)) return;
        _values[key] = Entry.Of(value);
        _dirty = true;
    }

    public static string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public static bool HasKey(string key) => _values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes the store to disk now (if anything is unwritten).</summary>
    public static void Save()
    {
        if (_dirty || _writeFailed) Write();
    }

    // ---- host hooks ----

    /// <summary>Host start: forgets what is in memory and reads the store of <paramref name="dataFolder"/>.</summary>
    internal static void Open(string dataFolder)
    {
        _values.Clear();
        _dirty = false;
        _writeFailed = false;
        _lastFailure = null;
        _folder = dataFolder;
        _path = Path.Combine(dataFolder, FileName);
        _tmpPath = _path + ".tmp";
        _bakPath = _path + ".bak";
        Load();
    }

    /// <summary>End of a frame: writes only when a value changed. Allocates nothing otherwise.</summary>
    internal static void FlushIfDirty()
    {
        if (_dirty) Write();
    }

    /// <summary>Quit: writes what is unwritten, including a write that failed earlier.</summary>
    internal static void Close() => Save();

    // ---- reading ----

    enum ReadResult { Loaded, Missing, Damaged, Unreadable }

    static void Load()
    {
        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var main = Read(_path!, loaded, out string mainProblem);
        if (main == ReadResult.Loaded) { Adopt(loaded); return; }

        if (main == ReadResult.Damaged)
        {
            string? aside = MoveAside(_path!);
            Debug.LogError($"Preferences file {_path} is damaged ({mainProblem}); " +
                           (aside != null ? $"kept as {aside}" : "it could not be moved aside") + "; trying the backup");
        }
        else if (main == ReadResult.Unreadable)
        {
            Debug.LogError($"Preferences file {_path} cannot be read ({mainProblem}); trying the backup");
        }

        if (!File.Exists(_bakPath))
        {
            if (main != ReadResult.Missing) Debug.LogError($"No backup {_bakPath}; preferences start from defaults");
            return;
        }

        loaded.Clear();
        var bak = Read(_bakPath!, loaded, out string bakProblem);
        if (bak == ReadResult.Loaded)
        {
            Adopt(loaded);
            // Put a good main file back at the end of the first frame.
            _dirty = true;
            if (main == ReadResult.Missing) Debug.LogWarning($"Preferences file {_path} is missing; restored from {_bakPath}");
            else Debug.LogError($"Preferences restored from the backup {_bakPath}");
            return;
        }
        if (bak == ReadResult.Damaged)
        {
            string? aside = MoveAside(_bakPath!);
            Debug.LogError($"Preferences backup {_bakPath} is damaged too ({bakProblem})" +
                           (aside != null ? $"; kept as {aside}" : "") + "; preferences start from defaults");
        }
        else
        {
            Debug.LogError($"Preferences backup {_bakPath} cannot be read ({bakProblem}); preferences start from defaults");
        }
    }

    static void Adopt(Dictionary<string, Entry> loaded)
    {
        foreach (var kv in loaded) _values[kv.Key] = kv.Value;
    }

    static ReadResult Read(string path, Dictionary<string, Entry> into, out string problem)
    {
        problem = "";
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return ReadResult.Missing;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return ReadResult.Unreadable;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes, ReadOptions);
            problem = Parse(doc.RootElement, into) ?? "";
            return problem.Length == 0 ? ReadResult.Loaded : ReadResult.Damaged;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON" + (e.LineNumber is long line ? $" at line {line + 1}" : "");
            return ReadResult.Damaged;
        }
    }

    /// <summary>Fills <paramref name="into"/>; returns what is wrong, or null when the whole file is good.</summary>
    static string? Parse(JsonElement root, Dictionary<string, Entry> into)
    {
        if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
        if (!root.TryGetProperty("version", out var version)) return "no version";
        if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != FormatVersion)
            return $"version {version.GetRawText()} is not {FormatVersion}";

        if (root.TryGetProperty("ints", out var ints))
        {
            if (ints.ValueKind != JsonValueKind.Object) return "\"ints\" is not an object";
            foreach (var p in ints.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int i))
                    return $"ints.{p.Name} is not a 32-bit whole number";
                into[p.Name] = Entry.Of(i);
            }
        }
        if (root.TryGetProperty("floats", out var floats))
        {
            if (floats.ValueKind != JsonValueKind.Object) return "\"floats\" is not an object";
            foreach (var p in floats.EnumerateObject())
            {
                if (!TryReadFloat(p.Value, out float f)) return $"floats.{p.Name} is not a number";
                into[p.Name] = Entry.Of(f);
            }
        }
        if (root.TryGetProperty("strings", out var strings))
        {
            if (strings.ValueKind != JsonValueKind.Object) return "\"strings\" is not an object";
            foreach (var p in strings.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) return $"strings.{p.Name} is not a string";
                into[p.Name] = Entry.Of(p.Value.GetString()!);
            }
        }
        return null;
    }

    static bool TryReadFloat(JsonElement e, out float f)
    {
        f = 0;
        if (e.ValueKind == JsonValueKind.Number)
            return e.TryGetSingle(out f) && float.IsFinite(f);
        if (e.ValueKind == JsonValueKind.String)
        {
            // JSON has no NaN or infinities; they are written as these strings.
            switch (e.GetString())
            {
                case "NaN": f = float.NaN; return true;
                case "Infinity": f = float.PositiveInfinity; return true;
                case "-Infinity": f = float.NegativeInfinity; return true;
            }
        }
        return false;
    }

    /// <summary>Renames a damaged file out of the way (never deletes it); returns the new name or null.</summary>
    static string? MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target) && n < 1000; n++) target = $"{path}.corrupt-{stamp}-{n}";
        try { File.Move(path, target); return target; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Copy(path, target); return target; }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Could not keep the damaged file {path} aside: {e.Message}");
                return null;
            }
        }
    }

    // ---- writing ----

    static void Write()
    {
        if (_folder == null) return; // not opened yet: values stay in memory
        try
        {
            Directory.CreateDirectory(_folder);
            Serialize();
            using (var fs = new FileStream(_tmpPath!, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                fs.Write(_buffer.WrittenSpan);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(_path)) ReplaceKeepingBackup();
            else File.Move(_tmpPath!, _path!);

            _dirty = false;
            if (_writeFailed) Debug.Log($"Preferences written to {_path} again");
            _writeFailed = false;
            _lastFailure = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Keep everything in memory; the next change (or quit) tries again.
            _dirty = false;
            _writeFailed = true;
            if (_lastFailure != e.Message)
                Debug.LogError($"Preferences could not be written to {_path}: {e.Message}; the values are kept in memory and written on the next change");
            _lastFailure = e.Message;
            try { if (File.Exists(_tmpPath)) File.Delete(_tmpPath!); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
        }
    }

    static void ReplaceKeepingBackup()
    {
        try
        {
            File.Replace(_tmpPath!, _path!, _bakPath, ignoreMetadataErrors: true);
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException)
        {
            // A file system without the replace primitive: copy the old file to the backup, then rename.
            File.Copy(_path!, _bakPath!, overwrite: true);
            File.Move(_tmpPath!, _path!, overwrite: true);
        }
    }

    static void Serialize()
    {
        _buffer.ResetWrittenCount();
        if (_writer == null)
            _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        else
            _writer.Reset(_buffer);
        var w = _writer;

        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        WriteSection(w, "ints", Kind.Int);
        WriteSection(w, "floats", Kind.Float);
        WriteSection(w, "strings", Kind.String);
        w.WriteEndObject();
        w.Flush();
    }

    static void WriteSection(Utf8JsonWriter w, string name, Kind kind)
    {
        _keys.Clear();
        foreach (var kv in _values) if (kv.Value.Kind == kind) _keys.Add(kv.Key);
        _keys.Sort(StringComparer.Ordinal);

        w.WriteStartObject(name);
        foreach (var key in _keys)
        {
            var e = _values[key];
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, e.Int); break;
                case Kind.Float:
                    // The writer prints the shortest text that reads back as the same float.
                    if (float.IsFinite(e.Float)) w.WriteNumber(key, e.Float);
                    else w.WriteString(key, float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity");
                    break;
                default: w.WriteString(key, e.Text); break;
            }
        }
        w.WriteEndObject();
    }
}
