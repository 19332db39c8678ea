using System.Globalization;
using Brennix.Vantrel.Cli;
using Engine;
using Engine.Hosting;
using Utils;

namespace Brennix.Vantrel;

/// <summary>
/// The window's place, size and full screen, kept in the preference store between launches and put
/// back on the next one. --window and --fullscreen win over what was stored.
/// </summary>
public static class WindowMemory
{
    public static string Format(WindowPlacement p) =>
        string.Create(CultureInfo.InvariantCulture, $"{p.X},{p.Y},{p.Width},{p.Height},{(p.Fullscreen ? 1 : 0)}");

    public static bool TryParse(string? text, out WindowPlacement placement)
    {
        placement = default;
        var parts = text?.Split(',');
        if (parts is not { Length: 5 }) return false;
        var n = new int[5];
        for (int i = 0; i < 5; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return false;
        if (n[4] is not (0 or 1)) return false;
        placement = new WindowPlacement(n[0], n[1], n[2], n[3], n[4] == 1);
        return true;
    }

    /// <summary>Puts the window as the last launch left it: the size held to the same limits as --window
    /// (320 to 16384 a side, and at most the monitor's), the place only when the whole window lies on a
    /// connected monitor, full screen as it was.</summary>
    public static void Restore(IPlacedWindow window, int? width, int? height, bool fullscreenFlag)
    {
        if (!TryParse(PreferenceHelper.GetWindowPlacement(), out var stored)) return;
        var monitors = window.Monitors;
        // The monitor the window's corner was on, else the first one.
        (int X, int Y, int Width, int Height)? home = null;
        foreach (var m in monitors)
            if (stored.X >= m.X && stored.Y >= m.Y && stored.X < (long)m.X + m.Width && stored.Y < (long)m.Y + m.Height) { home = m; break; }
        if (home == null && monitors.Count > 0) home = monitors[0];
        int w = width ?? Math.Clamp(stored.Width, CommandLine.MinWindowSide, CommandLine.MaxWindowSide);
        int h = height ?? Math.Clamp(stored.Height, CommandLine.MinWindowSide, CommandLine.MaxWindowSide);
        if (home is { } screen && width == null) (w, h) = (Math.Min(w, screen.Width), Math.Min(h, screen.Height));
        bool full = fullscreenFlag || (width == null && stored.Fullscreen);
        bool fits = false;
        foreach (var m in monitors)
            if (stored.X >= m.X && stored.Y >= m.Y && (long)stored.X + w <= (long)m.X + m.Width && (long)stored.Y + h <= (long)m.Y + m.Height) fits = true;
        window.Apply(new WindowPlacement(stored.X, stored.Y, w, h, full), fits);
    }

    /// <summary>Stores the placement whenever it has changed and then held still for half a second
    /// (a drag is not written frame by frame), and at quit.</summary>
    public static void Track(GameHost host, IPlacedWindow window)
    {
        // Asking where the window is waits on the window system (a round trip to the X server), so it
        // is asked six times a second rather than every frame; half a second still is three answers alike.
        const int framesBetweenLooks = 10, steadyLooks = 3;
        string last = PreferenceHelper.GetWindowPlacement() ?? "";
        var seen = window.Placement;
        int still = 0, frames = 0;
        void Store(WindowPlacement p)
        {
            string text = Format(p);
            if (text == last) return;
            PreferenceHelper.SetWindowPlacement(text);
            last = text;
        }
        host.AfterFrame += () =>
        {
            if (++frames < framesBetweenLooks) return;
            frames = 0;
            var now = window.Placement;
            if (now != seen) { seen = now; still = 0; return; }
            if (++still == steadyLooks) Store(now);
        };
        Application.quitting += () => Store(window.Placement);
    }
}
