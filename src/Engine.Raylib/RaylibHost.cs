using System.Numerics;
using Engine.Audio;
using Engine.Hosting;
using Engine.Rendering;
using Raylib_cs;
using PadButton = Raylib_cs.GamepadButton;

namespace Engine.RaylibBackend;

/// <summary>How the window starts.</summary>
public sealed class RaylibHostOptions
{
    public int Width = 1280;
    public int Height = 720;
    public int MinWidth = 800;
    public int MinHeight = 450;
    public string Title = "Vantrel";
    /// <summary>Start as a borderless window covering the monitor.</summary>
    public bool Fullscreen;
    /// <summary>TTF of the regular text weight; null or missing falls back to raylib's own font.</summary>
    public string? FontRegular;
    /// <summary>TTF of the bold weight; falls back to the regular one.</summary>
    public string? FontBold;
    /// <summary>4x multisampling. Off by default: our shapes have soft edges of their own, and
    /// multisampling triples the cost of a frame under software rendering.</summary>
    public bool Msaa;
    /// <summary>Open the audio device (off: everything plays silently).</summary>
    public bool Audio = true;
    /// <summary>Open it at <see cref="RaylibHost.OpenAudio"/> rather than with the window (once the first frame is shown).</summary>
    public bool OpenAudioLater;
    /// <summary>The display's check started ahead with <see cref="RaylibHost.CheckDisplayAhead"/> (null: the window checks it itself).</summary>
    public Task<(int width, int height)?>? DisplayCheck;
    /// <summary>Check the fonts at <see cref="RaylibHost.CheckFonts"/> rather than with the window: a first frame without
    /// text need not wait for both weights to be read and rasterised.</summary>
    public bool CheckFontsLater;
}

/// <summary>The window could not be opened (no display, no OpenGL).</summary>
public sealed class HostStartException(string message) : Exception(message);

/// <summary>
/// A real window through raylib: input into <see cref="InputState"/>, drawing through
/// <see cref="RaylibGraphics"/>, sound through <see cref="RaylibAudio"/>. Full screen is a
/// borderless window at the monitor's size (F11 or Alt+Enter), since raylib's exclusive full
/// screen under X keeps the old size and draws unscaled.
/// </summary>
public sealed class RaylibHost : IHostBackend, IPlacedWindow
{
    static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    readonly RaylibGraphics _graphics;
    readonly RaylibAudio _audio;
    int _targetFps = -1;
    readonly FramePacer _pacer = new();
    bool _fullscreen;
    bool _disposed;

    public IGraphics Graphics => _graphics;
    public IAudio Audio => _audio;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool CloseRequested { get; private set; }
    public float FrameTime => Raylib.GetFrameTime();
    /// <summary>True while the window covers the monitor.</summary>
    public bool IsFullscreen => _fullscreen;

    public RaylibHost(RaylibHostOptions options)
    {
        (int w, int h)? screen = null;
        if (options.DisplayCheck != null) screen = options.DisplayCheck.GetAwaiter().GetResult();
        else if (OperatingSystem.IsLinux()) screen = CheckLinuxDisplay();
        if (screen is var (sw, sh)) FitWindow(options, sw, sh);

        // raylib's own chatter stays out of the game's log; its warnings still reach stderr.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        if (OperatingSystem.IsLinux()) { DisplayLoss.WatchWindowStart(); DisplayLoss.Opening = true; }
        Raylib.InitWindow(Math.Max(options.Width, 1), Math.Max(options.Height, 1), options.Title);
        DisplayLoss.Opened();
        if (!Raylib.IsWindowReady())
            throw new HostStartException("the window could not be opened (no display or no OpenGL 3.3)");
        if (screen == null)
        {
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            int before = options.Width, beforeH = options.Height;
            FitWindow(options, mw, mh);
            if (options.Width != before || options.Height != beforeH) Raylib.SetWindowSize(options.Width, options.Height);
        }
        Raylib.SetWindowMinSize(Math.Min(options.MinWidth, options.Width), Math.Min(options.MinHeight, options.Height));
        // Escape is the game's back key, never a quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        SetTargetFrameRate(60);

        _graphics = new RaylibGraphics(options.FontRegular, options.FontBold);
        if (!options.CheckFontsLater && _graphics.CheckFonts() is string fontError)
        {
            _graphics.Dispose();
            Raylib.CloseWindow();
            throw new HostStartException(fontError);
        }
        _audio = new RaylibAudio(options.Audio, options.OpenAudioLater);
        // Published to the game on the first poll: its host (and what Screen reads) starts after the window.
        if (options.Fullscreen) ToggleFullscreen();
    }

    /// <summary>
    /// The window size that fits a screen of <paramref name="screenWidth"/> x <paramref name="screenHeight"/>:
    /// each side at most the screen's (a window larger than the screen cannot be seen whole, and
    /// at 16384 x 16384 its buffers need gigabytes and a second a frame). Unknown screens (0) cap nothing.
    /// </summary>
    public static (int width, int height) FitToScreen(int width, int height, int screenWidth, int screenHeight) =>
        (screenWidth > 0 ? Math.Min(width, screenWidth) : width, screenHeight > 0 ? Math.Min(height, screenHeight) : height);

    static void FitWindow(RaylibHostOptions options, int screenWidth, int screenHeight)
    {
        var (w, h) = FitToScreen(options.Width, options.Height, screenWidth, screenHeight);
        if (w == options.Width && h == options.Height) return;
        BackendLog.Warn($"The window {options.Width}x{options.Height} does not fit the screen ({screenWidth}x{screenHeight}); it opens at {w}x{h}");
        options.Width = w;
        options.Height = h;
    }

    /// <summary>
    /// Starts the display's check on a thread of its own (loading the OpenGL library and a first connection to the
    /// X server take milliseconds), so it runs beside the rest of the start; the window waits for it and its fault
    /// (<see cref="HostStartException"/>) comes out there. Answers the screen's size, or null where nothing is checked.
    /// </summary>
    public static Task<(int width, int height)?> CheckDisplayAhead() =>
        OperatingSystem.IsLinux()
            ? Task.Factory.StartNew<(int, int)?>(static () => CheckLinuxDisplay(), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)
            : Task.FromResult<(int, int)?>(null);

    /// <summary>
    /// raylib carries on after a failed window start and crashes, so make sure first that the
    /// X display opens and that there is an OpenGL library to draw with. Answers the X screen's size.
    /// </summary>
    static (int, int) CheckLinuxDisplay()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            throw new HostStartException("no display: DISPLAY is not set (run under a desktop session or xvfb-run)");
        // Kept loaded: the window opens with it next.
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out _))
            throw new HostStartException("no OpenGL: libGL.so.1 is missing (install the Mesa OpenGL libraries, e.g. libgl1 and libgl1-mesa-dri)");
        IntPtr x;
        try { x = X11.XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { throw new HostStartException("the X11 library libX11.so.6 is missing (install libx11-6)"); }
        if (x == IntPtr.Zero) throw new HostStartException($"cannot open the display '{display}'");
        // From here on a display that goes away is one line and exit 1, not a crash in the driver.
        DisplayLoss.Install();
        int screen = X11.XDefaultScreen(x);
        var size = (X11.XDisplayWidth(x, screen), X11.XDisplayHeight(x, screen));
        X11.XCloseDisplay(x);
        return size;
    }

    static class X11
    {
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XDefaultScreen(IntPtr display);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XDisplayWidth(IntPtr display, int screen);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XDisplayHeight(IntPtr display, int screen);
    }

    bool _published;

    // The windowed place and size, kept while the window covers the monitor so they can be remembered.
    WindowPlacement _windowed;

    public WindowPlacement Placement
    {
        get
        {
            if (!_fullscreen) NoteWindowed();
            return _windowed with { Fullscreen = _fullscreen };
        }
    }

    void NoteWindowed()
    {
        var p = Raylib.GetWindowPosition();
        _windowed = new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    public IReadOnlyList<(int X, int Y, int Width, int Height)> Monitors
    {
        get
        {
            var list = new List<(int, int, int, int)>();
            int n = Raylib.GetMonitorCount();
            for (int i = 0; i < n; i++)
            {
                var p = Raylib.GetMonitorPosition(i);
                int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
                if (w > 0 && h > 0) list.Add(((int)p.X, (int)p.Y, w, h));
            }
            return list;
        }
    }

    public void Apply(WindowPlacement placement, bool movePosition)
    {
        if (_fullscreen) ToggleFullscreen();
        if (placement.Width > 0 && placement.Height > 0) Raylib.SetWindowSize(placement.Width, placement.Height);
        if (movePosition) Raylib.SetWindowPosition(placement.X, placement.Y);
        NoteWindowed();
        if (placement.Fullscreen) ToggleFullscreen();
        Screen.fullScreen = _fullscreen;
    }

    /// <summary>Reads both font weights when the window was opened with <see cref="RaylibHostOptions.CheckFontsLater"/>:
    /// the fault that stops the start (a broken font file), or null.</summary>
    public string? CheckFonts() => _graphics.CheckFonts();

    /// <summary>Opens the audio device when the window was opened with <see cref="RaylibHostOptions.OpenAudioLater"/>.</summary>
    public void OpenAudio() => _audio.Open();

    /// <summary>The window's icon (what the task bar and the window's corner show).</summary>
    public unsafe void SetIcon(PixelImage icon)
    {
        fixed (byte* p = icon.Pixels)
        {
            var image = new Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    public void PollInput(InputState input)
    {
        BackendLog.Flush();
        if (Raylib.WindowShouldClose()) CloseRequested = true;

        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // The game may ask through Screen.fullScreen; what is published back is the window's real
        // state, so a switch the platform refuses is not retried every frame. The first poll only
        // publishes: the game's host started after the window, and has asked for nothing yet.
        bool asked = _published && Screen.fullScreen != _fullscreen;
        _published = true;
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)) || asked)
            ToggleFullscreen();
        Screen.fullScreen = _fullscreen;

        input.Focused = Raylib.IsWindowFocused();

        // Pointer: the first touch where there is one, else the mouse's left button.
        int touches = Raylib.GetTouchPointCount();
        input.TouchPresent = touches > 0;
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (touches > 0)
        {
            input.PointerPosition = Raylib.GetTouchPosition(0);
            input.PointerHeld = true;
        }
        else
        {
            input.PointerPosition = Raylib.GetMousePosition();
            input.PointerHeld = mouseDown;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !mouseDown) input.PointerTapped = true;
        input.WheelDelta += Raylib.GetMouseWheelMove();

        for (int i = 1; i < KeyMap.Length; i++)
        {
            var k = KeyMap[i];
            if (k != KeyboardKey.Null) input.KeysHeld[i] = Raylib.IsKeyDown(k);
        }
        // Keys pressed and released between two frames still count once.
        int pressed;
        while ((pressed = Raylib.GetKeyPressed()) != 0)
        {
            int code = IndexOf((KeyboardKey)pressed);
            if (code > 0 && !input.KeysHeld[code]) input.KeysTapped[code] = true;
        }
        PollGamepad(input);
        // Alt+Enter belongs to the window, not to the game's confirm key.
        if (alt) input.KeysHeld[(int)KeyCode.Return] = input.KeysTapped[(int)KeyCode.Return] = false;
        AfterPoll?.Invoke(input);
    }

    // raylib's button for each of ours, by position on the pad.
    static readonly PadButton[] PadMap =
    [
        PadButton.RightFaceDown, PadButton.RightFaceRight, PadButton.RightFaceLeft, PadButton.RightFaceUp,
        PadButton.MiddleRight, PadButton.MiddleLeft,
        PadButton.LeftFaceUp, PadButton.LeftFaceDown, PadButton.LeftFaceLeft, PadButton.LeftFaceRight,
        PadButton.LeftTrigger1, PadButton.RightTrigger1,
    ];

    /// <summary>The first gamepad raylib recognises steers; one plugged in or out mid-run is simply read as it is.</summary>
    static void PollGamepad(InputState input)
    {
        int pad = -1;
        for (int i = 0; i < 4 && pad < 0; i++) if (Raylib.IsGamepadAvailable(i)) pad = i;
        input.GamepadConnected = pad >= 0;
        for (int b = 0; b < PadMap.Length; b++) input.GamepadHeld[b] = pad >= 0 && Raylib.IsGamepadButtonDown(pad, PadMap[b]);
        input.GamepadStick = pad < 0 ? Vector2.Zero
            : new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
    }

    /// <summary>Runs after each frame's input is read from the window, before the game sees it
    /// (a developer's autopilot holds its keys here).</summary>
    public Action<InputState>? AfterPoll { get; set; }

    static int IndexOf(KeyboardKey key)
    {
        for (int i = 1; i < KeyMap.Length; i++) if (KeyMap[i] == key) return i;
        return 0;
    }

    void ToggleFullscreen()
    {
        if (!_fullscreen) NoteWindowed();
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    public void BeginDraw()
    {
        Raylib.BeginDrawing();
        _graphics.BeginFrame();
    }

    public void EndDraw()
    {
        _graphics.EndFrame();
        // The frame's last batch is our submission too: drawn here, so the present that follows is
        // only raylib's swap and the wait, and the batch is counted in our own cost.
        Rlgl.DrawRenderBatchActive();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        long c0 = MeasureCpu ? ThreadClock.Nanoseconds() : 0;
        Raylib.EndDrawing();
        long shown = System.Diagnostics.Stopwatch.GetTimestamp();
        _pacer.Wait();
        LastPresentTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        if (FirstShownAt == 0) FirstShownAt = shown;
        if (MeasureCpu) LastPresentCpuNs = ThreadClock.Nanoseconds() - c0;
    }

    /// <summary>The Stopwatch timestamp at which the first frame was on the screen (its buffer swap returned); 0 before.</summary>
    public long FirstShownAt { get; private set; }

    /// <summary>Stopwatch ticks the last frame spent in raylib's end of frame (swap and frame-rate wait;
    /// the frame's last batch is drawn before it), so our own share of a frame can be told apart.</summary>
    public long LastPresentTicks { get; private set; }

    /// <summary>While set, <see cref="LastPresentCpuNs"/> is the main thread's CPU time in the last end of frame.</summary>
    public bool MeasureCpu { get; set; }
    public long LastPresentCpuNs { get; private set; }

    /// <summary>What the last frame handed raylib: draw calls (one per change of texture or primitive),
    /// batch submissions, vertices.</summary>
    public (int drawCalls, int flushes, long vertices) LastSubmission => (_graphics.LastDrawCalls, _graphics.LastFlushes, _graphics.LastVertices);

    public void Capture(string path)
    {
        // Draws still waiting in raylib's batch would be missing from the read-back.
        _graphics.Settle();
        Rlgl.DrawRenderBatchActive();
        // Opened by us first, so a path that cannot be written is our one line, not raylib's warning.
        using (new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None)) { }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The caller reports it, at the level its request asked for.
            if (!Raylib.ExportImage(image, path))
            {
                try { File.Delete(path); } catch (IOException) { }
                throw new IOException("the PNG could not be written");
            }
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void SetTargetFrameRate(int fps)
    {
        if (fps <= 0) fps = 0; // unlimited
        if (fps == _targetFps) return;
        _targetFps = fps;
        if (FramePacer.Available) { Raylib.SetTargetFPS(0); _pacer.SetRate(fps); }
        else Raylib.SetTargetFPS(fps);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _audio.Dispose();
        _graphics.Dispose();
        Raylib.CloseWindow();
    }

    static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)KeyCode.Count];
        void Set(KeyCode c, KeyboardKey k) => map[(int)c] = k;
        Set(KeyCode.Escape, KeyboardKey.Escape);
        Set(KeyCode.Return, KeyboardKey.Enter);
        Set(KeyCode.Space, KeyboardKey.Space);
        Set(KeyCode.Backspace, KeyboardKey.Backspace);
        Set(KeyCode.Tab, KeyboardKey.Tab);
        Set(KeyCode.UpArrow, KeyboardKey.Up);
        Set(KeyCode.DownArrow, KeyboardKey.Down);
        Set(KeyCode.LeftArrow, KeyboardKey.Left);
        Set(KeyCode.RightArrow, KeyboardKey.Right);
        Set(KeyCode.W, KeyboardKey.W);
        Set(KeyCode.A, KeyboardKey.A);
        Set(KeyCode.S, KeyboardKey.S);
        Set(KeyCode.D, KeyboardKey.D);
        Set(KeyCode.P, KeyboardKey.P);
        Set(KeyCode.M, KeyboardKey.M);
        Set(KeyCode.F, KeyboardKey.F);
        Set(KeyCode.Q, KeyboardKey.Q);
        Set(KeyCode.R, KeyboardKey.R);
        Set(KeyCode.C, KeyboardKey.C);
        for (int i = 0; i < 12; i++) map[(int)KeyCode.F1 + i] = KeyboardKey.F1 + i;
        Set(KeyCode.LeftAlt, KeyboardKey.LeftAlt);
        Set(KeyCode.RightAlt, KeyboardKey.RightAlt);
        Set(KeyCode.LeftShift, KeyboardKey.LeftShift);
        Set(KeyCode.RightShift, KeyboardKey.RightShift);
        Set(KeyCode.LeftControl, KeyboardKey.LeftControl);
        Set(KeyCode.RightControl, KeyboardKey.RightControl);
        for (int i = 0; i < 10; i++) map[(int)KeyCode.Alpha0 + i] = KeyboardKey.Zero + i;
        Set(KeyCode.PageUp, KeyboardKey.PageUp);
        Set(KeyCode.PageDown, KeyboardKey.PageDown);
        Set(KeyCode.Home, KeyboardKey.Home);
        Set(KeyCode.End, KeyboardKey.End);
        return map;
    }
}
