using Engine.Audio;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>
/// A window (or the headless stand-in) that the host's loop runs in: it fills the input
/// state, draws through <see cref="Graphics"/>, plays through <see cref="Audio"/>, and presents.
/// </summary>
public interface IHostBackend : IDisposable
{
    IGraphics Graphics { get; }
    IAudio Audio { get; }
    int Width { get; }
    int Height { get; }
    /// <summary>True once the user closed the window.</summary>
    bool CloseRequested { get; }
    /// <summary>Polls window events and writes them into <paramref name="input"/> (pointer, keys, wheel, focus).</summary>
    void PollInput(InputState input);
    /// <summary>Seconds since the previous frame began (real time).</summary>
    float FrameTime { get; }
    void BeginDraw();
    void EndDraw();
    /// <summary>Writes what the window shows now to a PNG file.</summary>
    void Capture(string path);
    /// <summary>Asks the window to aim for a frame rate.</summary>
    void SetTargetFrameRate(int fps);
}
