namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the engine log.</summary>
public readonly record struct LogLine(LogLevel Level, string Message)
{
    public override string ToString() => Level switch
    {
        LogLevel.Warning => "Warning: " + Message,
        LogLevel.Error => "Error: " + Message,
        _ => Message,
    };
}

/// <summary>
/// The engine log. Lines go to stderr, to Player.log in the data folder once one is set,
/// and to whoever listens (the host keeps them for tests).
/// </summary>
public static class Debug
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static readonly List<LogLine> _lines = new();

    /// <summary>Whether lines are echoed to stderr (on by default; tests may switch it off).</summary>
    public static bool EchoToStderr { get; set; } = true;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogLine>? LineWritten;

    /// <summary>Every line since the last reset (a host resets it when it starts).</summary>
    public static IReadOnlyList<LogLine> Lines { get { lock (Gate) return _lines.ToArray(); } }

    public static void Log(object? message) => Write(LogLevel.Info, message);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    public static void LogError(object? message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, object? message)
    {
        var line = new LogLine(level, message?.ToString() ?? "Null");
        lock (Gate)
        {
            _lines.Add(line);
            if (EchoToStderr) Console.Error.WriteLine(line.ToString());
            try { _file?.WriteLine(line.ToString()); }
            catch (IOException) { _file = null; }
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>Starts writing Player.log in <paramref name="folder"/>, keeping the previous run's as Player-prev.log.</summary>
    public static void OpenLogFile(string folder)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(folder);
                string path = Path.Combine(folder, "Player.log");
                if (File.Exists(path)) File.Move(path, Path.Combine(folder, "Player-prev.log"), overwrite: true);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Warning: cannot write Player.log: " + e.Message);
            }
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            _lines.Clear();
            _file?.Dispose();
            _file = null;
        }
        LineWritten = null;
    }
}
