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
    // The last lines, kept in a fixed ring so a long session neither grows nor allocates for them.
    const int Kept = 8192;

    internal sealed class State
    {
        public readonly object Gate = new();
        public StreamWriter? _file;
        public readonly LogLine[] _ring = new LogLine[Kept];
        public int _next, _count;
        public bool EchoToStderr = true;
        public Action<LogLine>? LineWritten;
    }

    static State S => EngineContext.Current.Log;

    /// <summary>Whether lines are echoed to stderr (on by default; tests may switch it off).</summary>
    public static bool EchoToStderr { get => S.EchoToStderr; set => S.EchoToStderr = value; }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogLine>? LineWritten { add { var s = S; lock (s.Gate) s.LineWritten += value; } remove { var s = S; lock (s.Gate) s.LineWritten -= value; } }

    /// <summary>This game's lines (each host has a log of its own), up to the last 8192.</summary>
    public static IReadOnlyList<LogLine> Lines => LinesOf(EngineContext.Current);

    internal static IReadOnlyList<LogLine> LinesOf(EngineContext context)
    {
        var s = context.Log;
        lock (s.Gate)
        {
            var copy = new LogLine[s._count];
            int start = (s._next - s._count + Kept) % Kept;
            for (int i = 0; i < s._count; i++) copy[i] = s._ring[(start + i) % Kept];
            return copy;
        }
    }

    public static void Log(object? message) => Write(LogLevel.Info, message);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    public static void LogError(object? message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, object? message) => WriteTo(EngineContext.Current, level, message);

    /// <summary>Writes a line to a given game's log (for work that finishes on a thread of its own).</summary>
    public static void WriteTo(EngineContext context, LogLevel level, object? message)
    {
        var line = new LogLine(level, message?.ToString() ?? "Null");
        var s = context.Log;
        Action<LogLine>? listeners;
        lock (s.Gate)
        {
            s._ring[s._next] = line;
            s._next = (s._next + 1) % Kept;
            if (s._count < Kept) s._count++;
            if (s.EchoToStderr) Console.Error.WriteLine(line.ToString());
            try { s._file?.WriteLine(line.ToString()); }
            catch (IOException) { s._file = null; }
            listeners = s.LineWritten;
        }
        listeners?.Invoke(line);
    }

    /// <summary>Starts writing Player.log in <paramref name="folder"/>, keeping the previous run's as Player-prev.log.</summary>
    public static void OpenLogFile(string folder)
    {
        var s = S;
        lock (s.Gate)
        {
            s._file?.Dispose();
            s._file = null;
            try
            {
                Directory.CreateDirectory(folder);
                string path = Path.Combine(folder, "Player.log");
                string prev = Path.Combine(folder, "Player-prev.log");
                // The previous run's log is kept if it can be; this run's log is written either way.
                string? notKept = null;
                try { if (File.Exists(path)) File.Move(path, prev, overwrite: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    notKept = $"Warning: the previous Player.log could not be kept as {prev}: {e.Message}";
                    Console.Error.WriteLine(notKept);
                }
                s._file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                if (notKept != null) s._file.WriteLine(notKept);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Warning: cannot write Player.log: " + e.Message);
            }
        }
    }

    /// <summary>Closes Player.log (the host ends).</summary>
    internal static void CloseLogFile(EngineContext context)
    {
        var s = context.Log;
        lock (s.Gate) { s._file?.Dispose(); s._file = null; }
    }
}
