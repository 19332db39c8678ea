using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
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
/// or the new complete file, and a refused write leaves both files as they were (see <c>Write</c>).
/// The store is written after any frame that changed a value, on <see cref="Save"/> and at quit:
/// the frame's end only copies the values out, and one writer thread puts the newest copy on the disk
/// (a copy that waits behind a write in flight is replaced by a newer one, never written after it), so a
/// coin pickup does not wait for the disk; <see cref="Save"/>, quit and opening another folder wait for it.
/// A damaged file is moved aside (kept as <c>prefs.json.corrupt-&lt;time&gt;</c>), the backup is tried, and the game starts from what could be
/// recovered or from defaults, with one error line in the log; a file where only some values do not
/// read keeps the rest and takes those from the backup. A failed write (folder unwritable, disk
/// full) keeps the values in memory and is tried again on the next change and at quit.
/// </para>
/// All calls belong to the main loop (the writer thread only writes what it is handed).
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
        // Sized for the game's keys, so a first value set in play (the first coin) grows nothing.
        public readonly Dictionary<string, Entry> _values = new(64, StringComparer.Ordinal);
        public string? _folder, _path, _tmpPath, _bakPath, _bakTmpPath;
        public bool _dirty;
        public bool _writeFailed;
        public string? _lastFailure;
        // The load already said the folder cannot be used: failing writes add no lines.
        public bool _quietWriteFailure;
        // Whether a prefs.json that is a folder is still to be reported.
        public bool _sayFolder;
        // The frame's copy of the values; handed to the writer by swapping it with the one it wrote last.
        public ArrayBufferWriter<byte> _buffer = new(4096);
        public ArrayBufferWriter<byte> _writing = new(4096);
        public EngineContext? _context;
        // Hand-overs so far (main loop); under Gate: whether _buffer waits for the writer, and the last
        // hand-over the writer finished (written or failed) and the last one that reached the disk.
        public long _handed, _pendingGen, _finished, _onDisk;
        public bool _pending, _busy;
        // Called on the writer thread with the hand-over it is about to write (tests hold a write there).
        public Action<long>? _beforeWrite;
        // What prefs.json holds now, so the next write makes it the backup without reading it back.
        public readonly ArrayBufferWriter<byte> _mainBytes = new(4096);
        public bool _mainBytesKnown;
        public readonly Dictionary<string, string> _rejectReasons = new(StringComparer.Ordinal);
        // Made by the first write or a scene's loading frame, whichever comes first (see MakeAhead).
        public Utf8JsonWriter? _writer;
        public readonly List<string> _keys = new(64);
        // Sorting by a comparer object makes a delegate each time; a kept delegate does not.
        public readonly Comparison<string> _ordinalOrder = string.CompareOrdinal;
        public int FolderSyncs;
        // The temp files' and folder's names as the system takes them, made once at open (Linux writes).
        public byte[]? _tmpPathZ, _bakTmpPathZ, _folderZ;
        public bool _callsBound;
    }

    // The writer thread names the store it writes here: it enters no game's context for a write.
    [ThreadStatic] static State? t_writing;
    static State S => t_writing ?? EngineContext.Current.Prefs;

    /// <summary>A line in the log of the game whose store this is (from the writer thread too).</summary>
    static void Say(LogLevel level, string message) => Debug.WriteTo(S._context ?? EngineContext.Current, level, message);
    static Dictionary<string, Entry> _values => S._values;
    static string? _folder { get => S._folder; set => S._folder = value; }
    static string? _path { get => S._path; set => S._path = value; }
    static string? _tmpPath { get => S._tmpPath; set => S._tmpPath = value; }
    static string? _bakPath { get => S._bakPath; set => S._bakPath = value; }
    static string? _bakTmpPath { get => S._bakTmpPath; set => S._bakTmpPath = value; }
    static bool _quietWriteFailure { get => S._quietWriteFailure; set => S._quietWriteFailure = value; }
    static bool _sayFolder { get => S._sayFolder; set => S._sayFolder = value; }
    static ArrayBufferWriter<byte> _mainBytes => S._mainBytes;
    static bool _mainBytesKnown { get => S._mainBytesKnown; set => S._mainBytesKnown = value; }
    static Dictionary<string, string> _rejectReasons => S._rejectReasons;
    static bool _dirty { get => S._dirty; set => S._dirty = value; }
    static bool _writeFailed { get => S._writeFailed; set => S._writeFailed = value; }
    static string? _lastFailure { get => S._lastFailure; set => S._lastFailure = value; }
    static ArrayBufferWriter<byte> _buffer => S._buffer;
    static Utf8JsonWriter Writer => S._writer ??= new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    static List<string> _keys => S._keys;

    static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Whether a value changed since the last copy handed to the writer.</summary>
    internal static bool Dirty => _dirty;
    /// <summary>Copies of the store handed to the writer so far (each numbered by this count).</summary>
    internal static long HandedOver => S._handed;
    /// <summary>The newest hand-over that is on the disk (0 before the first).</summary>
    internal static long OnDisk { get { var s = S; lock (Gate) return s._onDisk; } }
    /// <summary>Called on the writer thread before each write of this store, with its hand-over number.</summary>
    internal static Action<long>? BeforeWrite { set => S._beforeWrite = value; }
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

    /// <summary>Writes the store to disk now (if anything is unwritten) and returns once it is there.</summary>
    public static void Save()
    {
        // A write in flight may yet fail, and then this one is needed.
        if (!_dirty) WaitForWriter();
        if (_dirty || _writeFailed) HandOver();
        WaitForWriter();
    }

    /// <summary>Returns once the writer has finished with everything handed to it (written or failed and said so).</summary>
    internal static void WaitForWriter()
    {
        var s = S;
        lock (Gate)
            while (s._pending || s._busy) Monitor.Wait(Gate);
    }

    // ---- host hooks ----

    /// <summary>Host start: forgets what is in memory and reads the store of <paramref name="dataFolder"/>.</summary>
    internal static void Open(string dataFolder)
    {
        // What the writer holds of the store opened before is written first.
        WaitForWriter();
        S._context = EngineContext.Current;
        _values.Clear();
        _dirty = false;
        _writeFailed = false;
        _lastFailure = null;
        _quietWriteFailure = false;
        _folder = dataFolder;
        _path = Path.Combine(dataFolder, FileName);
        _tmpPath = _path + ".tmp";
        _bakPath = _path + ".bak";
        _bakTmpPath = _bakPath + ".tmp";
        S._tmpPathZ = NulTerminated(_tmpPath);
        S._bakTmpPathZ = NulTerminated(_bakTmpPath);
        S._folderZ = NulTerminated(dataFolder);
        Load();
    }

    /// <summary>
    /// A scene's loading frame: for a new player the first write comes with the first coin, so what a
    /// first write makes is made here (not at the store's opening, which is on the way to the first
    /// frame): the JSON writer, and the system calls, which the runtime binds at their first use. Once per game.
    /// </summary>
    internal static void MakeAhead()
    {
        var s = S;
        _ = Writer;
        StartWriter();
        if (s._callsBound || OperatingSystem.IsWindows()) return;
        s._callsBound = true;
        try { Marshal.PrelinkAll(typeof(Native)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // said by the write that needs them
    }

    /// <summary>End of a frame: hands the values to the writer only when one changed. Allocates nothing.</summary>
    internal static void FlushIfDirty()
    {
        if (_dirty) HandOver();
    }

    /// <summary>Quit: writes what is unwritten, including a write that failed earlier.</summary>
    internal static void Close() => Save();

    // ---- reading ----

    enum ReadResult { Loaded, Missing, Damaged, Unreadable, Folder }

    static void Load()
    {
        _mainBytesKnown = false;
        _sayFolder = true;
        DeleteLeftovers();
        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var rejected = new List<string>();
        var main = Read(_path!, loaded, rejected, out string mainProblem, keepBytes: true);
        if (main == ReadResult.Loaded && rejected.Count == 0) { Adopt(loaded); return; }

        string said;
        if (main == ReadResult.Loaded)
        {
            // Some values did not read: keep the rest, take those from the backup when it has them.
            Adopt(loaded);
            _mainBytesKnown = false;
            string? aside = MoveAside(_path!, "corrupt");
            var fromBackup = new Dictionary<string, Entry>(StringComparer.Ordinal);
            var bakResult = File.Exists(_bakPath) ? Read(_bakPath!, fromBackup, new List<string>(), out _, keepBytes: false) : ReadResult.Missing;
            var restored = new List<string>();
            foreach (var key in rejected)
                if (bakResult == ReadResult.Loaded && fromBackup.TryGetValue(SectionKey(key), out var e)) { _values[SectionKey(key)] = e; restored.Add(key); }
            _dirty = true;
            Debug.LogError($"Preferences file {_path} is damaged in places ({mainProblem}); " +
                           (aside != null ? $"kept as {aside}" : "it could not be moved aside") +
                           (restored.Count > 0 ? $"; {string.Join(", ", restored)} restored from the backup {_bakPath}" : "") +
                           (restored.Count < rejected.Count ? "; the others start from their defaults" : "") +
                           "; the other values were kept");
            return;
        }

        switch (main)
        {
            case ReadResult.Damaged:
                string? aside = MoveAside(_path!, "corrupt");
                said = $"Preferences file {_path} is damaged ({mainProblem}); " + (aside != null ? $"kept as {aside}" : "it could not be moved aside");
                break;
            case ReadResult.Unreadable:
                said = $"Preferences file {_path} cannot be read ({mainProblem})";
                break;
            case ReadResult.Folder:
                _sayFolder = false;
                said = $"Preferences file {_path} is a folder, not a file: preferences are kept in memory only until it is removed";
                break;
            default:
                said = "";
                break;
        }

        loaded.Clear();
        var bak = Read(_bakPath!, loaded, rejected, out string bakProblem, keepBytes: false);
        if (bak == ReadResult.Loaded && rejected.Count == 0)
        {
            Adopt(loaded);
            // Put a good main file back at the end of the first frame.
            _dirty = true;
            if (main == ReadResult.Missing) Debug.LogWarning($"Preferences file {_path} is missing; restored from {_bakPath}");
            else Debug.LogError($"{said}; preferences restored from the backup {_bakPath}");
            return;
        }
        if (bak == ReadResult.Missing)
        {
            if (main != ReadResult.Missing) Debug.LogError($"{said}; no backup {_bakPath}; preferences start from defaults");
            return;
        }
        if (main == ReadResult.Missing) said = $"Preferences file {_path} is missing";
        if (bak == ReadResult.Loaded || bak == ReadResult.Damaged)
        {
            string? aside = MoveAside(_bakPath!, "corrupt");
            Debug.LogError($"{said}; the backup {_bakPath} is damaged too ({bakProblem})" +
                           (aside != null ? $", kept as {aside}" : "") + "; preferences start from defaults");
        }
        else
        {
            // An unreadable folder says so here once; the writes that fail with it say nothing more.
            if (main == ReadResult.Unreadable) _quietWriteFailure = true;
            Debug.LogError($"{said}; the backup {_bakPath} cannot be read either ({bakProblem}); preferences start from defaults" +
                           (main == ReadResult.Unreadable ? " and are kept in memory while the folder cannot be used" : ""));
        }
    }

    // Rejected values are named "ints.key": the key itself is what the store holds.
    static string SectionKey(string place) => place[(place.IndexOf('.') + 1)..];

    static void Adopt(Dictionary<string, Entry> loaded)
    {
        foreach (var kv in loaded) _values[kv.Key] = kv.Value;
    }

    /// <summary>Temp files of a write that was cut short (a kill mid-write) hold nothing the store still needs.</summary>
    static void DeleteLeftovers()
    {
        foreach (var leftover in new[] { _tmpPath!, _bakTmpPath! })
        {
            try { if (File.Exists(leftover)) File.Delete(leftover); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>True when the file's folder can be listed and does not hold it.</summary>
    static bool ListedWithout(string path)
    {
        try
        {
            foreach (var _ in Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path))) return false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static ReadResult Read(string path, Dictionary<string, Entry> into, List<string> rejected, out string problem, bool keepBytes)
    {
        problem = "";
        rejected.Clear();
        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) return ReadResult.Folder;
            // A new player's launch has neither file: looked for, not thrown at (a first exception costs the window's first
            // frame milliseconds). A folder that cannot be searched goes the reading way, which says why.
            if (!File.Exists(path) && ListedWithout(path)) return ReadResult.Missing;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadResult.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return ReadResult.Unreadable;
        }

        try
        {
            // A byte-order mark in front is no damage (editors add one).
            ReadOnlyMemory<byte> json = bytes.AsMemory();
            if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            using var doc = JsonDocument.Parse(json, ReadOptions);
            problem = Parse(doc.RootElement, into, rejected) ?? "";
            if (problem.Length > 0) return ReadResult.Damaged;
            if (rejected.Count > 0) problem = string.Join("; ", rejected.Select(r => r + " " + _rejectReasons[r]));
            else if (keepBytes) RememberMainBytes(bytes);
            return ReadResult.Loaded;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON" + (e.LineNumber is long line ? $" at line {line + 1}" : "");
            return ReadResult.Damaged;
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with every value that reads; a value that does not (wrong type,
    /// out of range) goes into <paramref name="rejected"/> as "section.key". Returns what is wrong
    /// with the file as a whole, or null.
    /// </summary>
    static string? Parse(JsonElement root, Dictionary<string, Entry> into, List<string> rejected)
    {
        if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
        if (!root.TryGetProperty("version", out var version)) return "no version";
        if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != FormatVersion)
            return $"version {version.GetRawText()} is not {FormatVersion}";

        void Reject(string section, string key, string reason)
        {
            string place = section + "." + key;
            rejected.Add(place);
            _rejectReasons[place] = reason;
        }

        if (root.TryGetProperty("ints", out var ints))
        {
            if (ints.ValueKind != JsonValueKind.Object) return "\"ints\" is not an object";
            foreach (var p in ints.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)) into[p.Name] = Entry.Of(i);
                else Reject("ints", p.Name, "is not a 32-bit whole number");
            }
        }
        if (root.TryGetProperty("floats", out var floats))
        {
            if (floats.ValueKind != JsonValueKind.Object) return "\"floats\" is not an object";
            foreach (var p in floats.EnumerateObject())
            {
                if (TryReadFloat(p.Value, out float f)) into[p.Name] = Entry.Of(f);
                else Reject("floats", p.Name, "is not a number a float holds");
            }
        }
        if (root.TryGetProperty("strings", out var strings))
        {
            if (strings.ValueKind != JsonValueKind.Object) return "\"strings\" is not an object";
            foreach (var p in strings.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) into[p.Name] = Entry.Of(p.Value.GetString()!);
                else Reject("strings", p.Name, "is not a string");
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

    /// <summary>Renames a file out of the way (never deletes it); returns the new name or null.</summary>
    static string? MoveAside(string path, string why)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.{why}-{stamp}";
        for (int n = 2; File.Exists(target) && n < 1000; n++) target = $"{path}.{why}-{stamp}-{n}";
        try { File.Move(path, target); return target; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Copy(path, target); return target; }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Say(LogLevel.Error, $"Could not keep the file {path} aside: {e.Message}");
                return null;
            }
        }
    }

    // ---- writing ----

    /// <summary>
    /// One write. Each step either completes or leaves both files as they were:
    /// <list type="number">
    /// <item>the new contents go to prefs.json.tmp and are flushed to the disk;</item>
    /// <item>the contents of the current file go to prefs.json.bak.tmp, flushed (the old backup is not touched yet);</item>
    /// <item>prefs.json.tmp is renamed over prefs.json: the one step that publishes the new values;</item>
    /// <item>prefs.json.bak.tmp is renamed over prefs.json.bak;</item>
    /// <item>on Unix the folder itself is flushed, so the renames outlive a power cut.</item>
    /// </list>
    /// A kill between any two steps leaves a complete prefs.json (old or new) and a complete backup;
    /// the temp files are removed at the next start.
    /// </summary>
    static bool Write(ReadOnlySpan<byte> contents)
    {
        bool published = false;
        try
        {
            if (Directory.Exists(_path))
            {
                // Said once at start (or here, the first time it appears); the values live on in memory.
                _writeFailed = true;
                if (_sayFolder)
                {
                    _sayFolder = false;
                    Say(LogLevel.Error, $"Preferences file {_path} is a folder, not a file: preferences are kept in memory only until it is removed");
                }
                return false;
            }
            // CreateDirectory hands back an object: only called when the folder is gone.
            if (!Directory.Exists(_folder)) Directory.CreateDirectory(_folder!);
            WriteDurably(_tmpPath!, S._tmpPathZ, contents);

            bool haveBackup = false;
            if (_mainBytesKnown)
            {
                WriteDurably(_bakTmpPath!, S._bakTmpPathZ, _mainBytes.WrittenSpan);
                haveBackup = true;
            }
            else if (File.Exists(_path))
            {
                byte[]? old = null;
                try { old = File.ReadAllBytes(_path!); }
                catch (UnauthorizedAccessException)
                {
                    // The current file may not be read, so it cannot become the backup: keep it aside
                    // under its own name and keep the backup there is.
                    string? aside = MoveAside(_path!, "unreadable");
                    if (aside == null) throw;
                }
                if (old != null)
                {
                    WriteDurably(_bakTmpPath!, S._bakTmpPathZ, old);
                    haveBackup = true;
                }
            }

            File.Move(_tmpPath!, _path!, overwrite: true);
            published = true;
            RememberMainBytes(contents);
            if (haveBackup) File.Move(_bakTmpPath!, _bakPath!, overwrite: true);
            SyncFolder(_folder!);

            if (_writeFailed && !_quietWriteFailure) Say(LogLevel.Info, $"Preferences written to {_path} again");
            _writeFailed = false;
            _quietWriteFailure = false;
            _lastFailure = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (published)
            {
                // The new values are in; only the backup kept its older contents.
                Say(LogLevel.Warning, $"Preferences written to {_path}, but the backup {_bakPath} could not be renewed: {e.Message}");
            }
            else
            {
                // Keep everything in memory; the next change (or quit) tries again.
                _writeFailed = true;
                if (_lastFailure != e.Message && !_quietWriteFailure)
                    Say(LogLevel.Error, $"Preferences could not be written to {_path}: {e.Message}; the values are kept in memory and written on the next change");
                _lastFailure = e.Message;
            }
            DeleteLeftovers();
            return published;
        }
    }

    // ---- the writer thread ----

    // One thread writes every store of the process, each store's hand-overs in their order.
    static readonly object Gate = new();
    static readonly Queue<State> Work = new(8);
    static Thread? s_writer;

    static void StartWriter()
    {
        lock (Gate)
        {
            if (s_writer != null) return;
            s_writer = new Thread(WriterLoop) { IsBackground = true, Name = "Vantrel prefs" };
            // The thread serves every game: it takes none's context along.
            using (ExecutionContext.SuppressFlow()) s_writer.Start();
        }
    }

    /// <summary>Copies the values out and hands them to the writer; a copy still waiting is replaced.</summary>
    static void HandOver()
    {
        var s = S;
        if (s._folder == null) return; // not opened yet: values stay in memory
        if (s_writer == null) StartWriter();
        _dirty = false;
        lock (Gate)
        {
            // The writer swaps buffers under the lock only, so the waiting copy is the main loop's to replace.
            Serialize();
            s._pendingGen = ++s._handed;
            if (!s._pending) { s._pending = true; Work.Enqueue(s); }
            Monitor.PulseAll(Gate);
        }
    }

    static void WriterLoop()
    {
        while (true)
        {
            State s;
            long gen;
            lock (Gate)
            {
                while (Work.Count == 0) Monitor.Wait(Gate);
                s = Work.Dequeue();
                (s._buffer, s._writing) = (s._writing, s._buffer);
                gen = s._pendingGen;
                s._pending = false;
                s._busy = true;
            }
            bool onDisk = false;
            try
            {
                s._beforeWrite?.Invoke(gen);
                t_writing = s;
                onDisk = Write(s._writing.WrittenSpan);
            }
            catch (Exception e)
            {
                // Anything the write did not foresee is said, and the values wait in memory for the next try.
                s._writeFailed = true;
                Debug.WriteTo(s._context!, LogLevel.Error, $"Preferences could not be written to {s._path}: {e}");
            }
            t_writing = null;
            lock (Gate)
            {
                s._busy = false;
                s._finished = gen;
                if (onDisk) s._onDisk = gen;
                Monitor.PulseAll(Gate);
            }
        }
    }

    /// <summary>
    /// Creates (or empties) <paramref name="path"/>, writes <paramref name="bytes"/> and flushes them
    /// to the disk before returning. On Linux this goes straight to the system calls a FileStream makes
    /// (open with an exclusive lock, write, fsync, close), so a coin pickup's write leaves no garbage.
    /// </summary>
    static void WriteDurably(string path, byte[]? pathZ, ReadOnlySpan<byte> bytes)
    {
        if (OperatingSystem.IsLinux() && pathZ != null) { WriteDurablyLinux(path, pathZ, bytes); return; }
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    static unsafe void WriteDurablyLinux(string path, byte[] pathZ, ReadOnlySpan<byte> bytes)
    {
        // Not O_TRUNC: the file is emptied only once it is locked.
        const int O_WRONLY = 1, O_CREAT = 0x40, O_CLOEXEC = 0x80000;
        const int LOCK_EX = 2, LOCK_NB = 4, LOCK_UN = 8;
        int fd;
        fixed (byte* p = pathZ)
        {
            do fd = Native.open(p, O_WRONLY | O_CREAT | O_CLOEXEC, 0x1B6 /* 0666, less the umask */);
            while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        }
        if (fd < 0) throw Failure(path);
        try
        {
            // Locked before it is emptied, as FileShare.None does: a file another process holds is left as it is.
            if (Native.flock(fd, LOCK_EX | LOCK_NB) != 0)
            {
                int err = Marshal.GetLastPInvokeError();
                if (err == EWOULDBLOCK) throw new IOException($"The process cannot access the file '{path}' because it is being used by another process.");
                if (err != ENOTSUP && err != ENOLCK) throw Failure(path, err);
            }
            if (Native.ftruncate(fd, 0) != 0) throw Failure(path);
            fixed (byte* b = bytes)
            {
                long done = 0;
                while (done < bytes.Length)
                {
                    nint n = Native.write(fd, b + done, (nuint)(bytes.Length - done));
                    if (n < 0)
                    {
                        if (Marshal.GetLastPInvokeError() == EINTR) continue;
                        throw Failure(path);
                    }
                    done += n;
                }
            }
            if (Native.fsync(fd) != 0) throw Failure(path);
        }
        finally
        {
            // Unlocked before closing: a child process started meanwhile shares this open file until it
            // runs its program, and the lock would stay on the published file with it (a reader then fails).
            Native.flock(fd, LOCK_UN);
            Native.close(fd);
        }
    }

    const int EINTR = 4, EPERM = 1, EACCES = 13, EROFS = 30, EWOULDBLOCK = 11, ENOTSUP = 95, ENOLCK = 37;

    /// <summary>The failure of the last system call, as the exception the file classes would throw.</summary>
    static Exception Failure(string path) => Failure(path, Marshal.GetLastPInvokeError());

    static Exception Failure(string path, int err)
    {
        string why = Marshal.GetPInvokeErrorMessage(err);
        return err is EACCES or EPERM or EROFS
            ? new UnauthorizedAccessException($"Access to the path '{path}' is denied: {why}")
            : new IOException($"{why} : '{path}'", err);
    }

    static byte[] NulTerminated(string s)
    {
        var z = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, z);
        return z;
    }

    /// <summary>What prefs.json holds now, so the next write can make it the backup without reading it back.</summary>
    static void RememberMainBytes(ReadOnlySpan<byte> bytes)
    {
        _mainBytes.ResetWrittenCount();
        _mainBytes.Write(bytes);
        _mainBytesKnown = true;
    }

    /// <summary>A rename is only durable once its folder is flushed (Unix; Windows has no such call).</summary>
    static unsafe void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd;
        if (S._folderZ is { } z) fixed (byte* p = z) fd = Native.open(p, 0 /* O_RDONLY */, 0);
        else fd = Native.open(folder, 0 /* O_RDONLY */);
        if (fd < 0) return;
        Native.fsync(fd);
        Native.close(fd);
        FolderSyncs++;
    }

    /// <summary>Folder flushes of this game's store (the durability check of the reliability suite reads it).</summary>
    internal static int FolderSyncs { get => S.FolderSyncs; set => S.FolderSyncs = value; }

    static class Native
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] public static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [System.Runtime.InteropServices.DllImport("libc")] public static extern int close(int fd);
        [DllImport("libc", EntryPoint = "open", SetLastError = true)] public static extern unsafe int open(byte* path, int flags, int mode);
        [DllImport("libc", SetLastError = true)] public static extern int flock(int fd, int operation);
        [DllImport("libc", SetLastError = true)] public static extern int ftruncate(int fd, long length);
        [DllImport("libc", SetLastError = true)] public static extern unsafe nint write(int fd, byte* buffer, nuint count);
    }

    static void Serialize()
    {
        var _buffer = S._buffer;
        _buffer.ResetWrittenCount();
        var w = Writer;
        w.Reset(_buffer);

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
        _keys.Sort(S._ordinalOrder);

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
