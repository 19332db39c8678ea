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
    // The last lines, kept in a fixed ring so a long session neither grows nor allocates for them.
    const int Kept = 8192;
    static readonly LogLine[] _ring = new LogLine[Kept];
    static int _next, _count;

    /// <summary>Whether lines are echoed to stderr (on by default; tests may switch it off).</summary>
    public static bool EchoToStderr { get; set; } = true;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogLine>? LineWritten;

    /// <summary>The lines since the last reset (a host resets it when it starts), up to the last 8192.</summary>
    public static IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (Gate)
            {
                var copy = new LogLine[_count];
                int start = (_next - _count + Kept) % Kept;
                for (int i = 0; i < _count; i++) copy[i] = _ring[(start + i) % Kept];
                return copy;
            }
        }
    }

    public static void Log(object? message) => Write(LogLevel.Info, message);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    public static void LogError(object? message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, object? message)
    {
        var line = new LogLine(level, message?.ToString() ?? "Null");
        lock (Gate)
        {
            _ring[_next] = line;
            _next = (_next + 1) % Kept;
            if (_count < Kept) _count++;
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
            Array.Clear(_ring);
            _next = _count = 0;
            _file?.Dispose();
            _file = null;
        }
        LineWritten = null;
    }
}
