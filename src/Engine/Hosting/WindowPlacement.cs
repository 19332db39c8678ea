namespace Engine.Hosting;

/// <summary>Where a window sits on the desktop and how big it is when not full screen (screen pixels).</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen);

/// <summary>A desktop window that can say where it is and be put somewhere (the window backend).</summary>
public interface IPlacedWindow
{
    /// <summary>Where the window is now; while full screen, the windowed size and place it returns to.</summary>
    WindowPlacement Placement { get; }
    /// <summary>The connected monitors' areas on the desktop (x, y, width, height).</summary>
    IReadOnlyList<(int X, int Y, int Width, int Height)> Monitors { get; }
    /// <summary>Sets the windowed size, the place (when <paramref name="movePosition"/>) and full screen.</summary>
    void Apply(WindowPlacement placement, bool movePosition);
}
