namespace Engine;

/// <summary>Saves what the window shows to a PNG file, after the current frame has been drawn.</summary>
public static class ScreenCapture
{
    internal sealed class State
    {
        public readonly List<(string Path, bool Warn)> _pending = new();
        public readonly List<string> _requested = new();
        public readonly List<string> _failed = new();
    }

    static List<(string Path, bool Warn)> _pending => EngineContext.Current.Captures._pending;
    static List<string> _requested => EngineContext.Current.Captures._requested;
    static List<string> _failed => EngineContext.Current.Captures._failed;

    /// <summary>Every capture asked for since the host started (the headless host records them here).</summary>
    public static IReadOnlyList<string> Requested => _requested;
    /// <summary>Captures that could not be saved (each was logged once).</summary>
    public static IReadOnlyList<string> Failed => _failed;

    /// <summary>Captures the whole window at its own resolution; its folder is made when missing. A capture
    /// that cannot be written is an error line, or only a warning with <paramref name="failureIsWarning"/>.</summary>
    public static void CaptureScreenshot(string path, bool failureIsWarning = false)
    {
        _pending.Add((path, failureIsWarning));
        _requested.Add(path);
    }

    internal static void TakePending(Action<string> capture)
    {
        var _pending = ScreenCapture._pending;
        if (_pending.Count == 0) return;
        foreach (var (p, warn) in _pending)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(p));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                capture(p);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _failed.Add(p);
                string line = $"Screenshot '{p}' could not be saved: {e.Message}";
                if (warn) Debug.LogWarning(line); else Debug.LogError(line);
            }
        }
        _pending.Clear();
    }
}
