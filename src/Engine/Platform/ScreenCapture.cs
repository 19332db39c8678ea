namespace Engine;

/// <summary>Saves what the window shows to a PNG file, after the current frame has been drawn.</summary>
public static class ScreenCapture
{
    internal sealed class State
    {
        public readonly List<string> _pending = new();
        public readonly List<string> _requested = new();
    }

    static List<string> _pending => EngineContext.Current.Captures._pending;
    static List<string> _requested => EngineContext.Current.Captures._requested;

    /// <summary>Every capture asked for since the host started (the headless host records them here).</summary>
    public static IReadOnlyList<string> Requested => _requested;

    public static void CaptureScreenshot(string path)
    {
        _pending.Add(path);
        _requested.Add(path);
    }

    internal static void TakePending(Action<string> capture)
    {
        var _pending = ScreenCapture._pending;
        if (_pending.Count == 0) return;
        foreach (var p in _pending)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(p));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                capture(p);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Screenshot '{p}' could not be saved: {e.Message}");
            }
        }
        _pending.Clear();
    }
}
