using Engine.Hosting;

namespace Engine.RaylibBackend;

/// <summary>
/// Warnings of the window backend. The backend starts before the host opens the game's log,
/// so what it says at start-up waits here and is written at the first frame.
/// </summary>
internal static class BackendLog
{
    static readonly List<string> _pending = new();

    public static void Warn(string message)
    {
        if (GameHost.Current != null) Debug.LogWarning(message);
        else _pending.Add(message);
    }

    public static void Flush()
    {
        if (_pending.Count == 0) return;
        foreach (var m in _pending) Debug.LogWarning(m);
        _pending.Clear();
    }
}
