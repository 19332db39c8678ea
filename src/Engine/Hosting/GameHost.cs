using System.Numerics;
using Engine.Audio;
using Engine.Backends.Headless;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.Hosting;

/// <summary>One frame of the window loop, as its observer sees it.</summary>
/// <param name="Index">Frames run before this one.</param>
/// <param name="Ticks">Stopwatch ticks the frame took (its phases, drawing and the backend's present).</param>
public readonly record struct WindowFrame(int Index, float DeltaTime, long Ticks);

/// <summary>
/// The one loop of the game, run by a window backend or headless by tests. One display frame:
/// <list type="number">
/// <item>read input (and dispatch pointer events to the UI);</item>
/// <item>Start of components that became active;</item>
/// <item>fixed steps of 0.02 s as the accumulated time holds (at most <see cref="MaxFixedStepsPerFrame"/>,
/// the rest is dropped): FixedUpdate, one physics step, that step's contacts;</item>
/// <item>Update;</item>
/// <item>timed routines, then delayed calls that fell due;</item>
/// <item>tweens;</item>
/// <item>draw: the main camera's world view, then the screen layers by order;</item>
/// <item>end-of-frame waits;</item>
/// <item>deferred destroys, then a pending scene load (held over while the work it waits for runs);</item>
/// <item>flush the preference store if anything was written.</item>
/// </list>
/// Each host owns an <see cref="EngineContext"/> made fresh when it starts, so hosts (and tests) are
/// independent, also when they run at once on different threads.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const int MaxFixedStepsPerFrame = 5;
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>The host of this flow of execution (see <see cref="EngineContext.Current"/>).</summary>
    public static GameHost? Current => EngineContext.CurrentOrNull?.Host;

    /// <summary>Everything this game holds; made when the host starts, dropped with it.</summary>
    public EngineContext Context { get; }

    readonly IHostBackend? _backend;
    readonly Action<string> _capture; // made once: a method group per frame would allocate
    readonly HeadlessGraphics? _headlessGraphics;
    readonly HeadlessAudio? _headlessAudio;
    readonly List<string> _openedUrls = new();
    double _accumulator;
    bool _quitRequested;
    bool _disposed;

    public GameHostOptions Options { get; }
    public IGraphics Graphics { get; }
    public IAudio Audio { get; }
    /// <summary>The raw input the next frame reads. Tests write it through the injection helpers.</summary>
    public InputState InputState { get; } = new();
    public string DataFolder { get; }
    public bool IsHeadless => _backend == null;
    public bool QuitRequested => _quitRequested;

    /// <summary>The headless graphics (null in a window).</summary>
    public HeadlessGraphics? HeadlessGraphics => _headlessGraphics;
    /// <summary>The headless audio recorder (null in a window).</summary>
    public HeadlessAudio? HeadlessAudio => _headlessAudio;
    /// <summary>Every address the game opened (headless: only recorded).</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;
    /// <summary>When set, every address the game opens fails with this reason, as on a desktop with no browser.</summary>
    public string? FailAddressOpens { get; set; }
    public IReadOnlyList<LogLine> Log => Debug.LinesOf(Context);
    /// <summary>Run before each frame's phases (after the input is read); for hosts' own systems.</summary>
    public event Action? BeforeFrame;
    /// <summary>Run after each frame (after the store flush).</summary>
    public event Action? AfterFrame;

    /// <summary>A headless host: no window, no audio device.</summary>
    public static GameHost CreateHeadless(GameHostOptions options) => new(options, null);

    /// <summary>A host drawing into a window backend.</summary>
    public static GameHost CreateWindowed(GameHostOptions options, IHostBackend backend) => new(options, backend);

    GameHost(GameHostOptions options, IHostBackend? backend)
    {
        Current?.Dispose();
        Context = new EngineContext { Host = this };
        // The creator's flow (and every task it starts from now on) sees this game.
        EngineContext.Adopt(Context);
        Options = options;
        _backend = backend;
        // Headless, a capture is a plain picture of the screen's size, so what is saved where can be checked.
        _capture = backend == null ? CaptureHeadless : backend.Capture;
        if (backend == null)
        {
            _headlessGraphics = new HeadlessGraphics(options.Width, options.Height);
            _headlessAudio = new HeadlessAudio();
            Graphics = _headlessGraphics;
            Audio = _headlessAudio;
        }
        else
        {
            Graphics = backend.Graphics;
            Audio = backend.Audio;
        }

        // A headless host without a folder of its own gets a fresh one, removed again when it ends.
        _ownsDataFolder = options.DataFolder == null && backend == null;
        DataFolder = options.DataFolder ?? (backend == null
            ? Path.Combine(Path.GetTempPath(), "vantrel-host-" + Guid.NewGuid().ToString("N")[..12])
            : DataFolders.Default(options.CompanyName, options.ProductName));
        Directory.CreateDirectory(DataFolder);

        // One game per data folder, from before its log is touched; a host that fails to start lets go again.
        _folderLock = options.FolderLock ?? DataFolderLock.Acquire(DataFolder);
        try
        {
            Debug.EchoToStderr = options.EchoLog;
            if (options.WriteLogFile) Debug.OpenLogFile(DataFolder);
            if (options.Seed is int seed) Random.InitState(seed);

            string baseDir = AppContext.BaseDirectory;
            Application.Configure(new ApplicationConfig
            {
                DataFolder = DataFolder,
                ResourcesFolder = options.ResourcesFolder ?? Path.Combine(baseDir, "Assets", "Resources"),
                StreamingAssetsFolder = options.StreamingAssetsFolder ?? Path.Combine(baseDir, "Assets", "StreamingAssets"),
                Reachability = options.Reachability ?? (backend == null ? NetworkReachability.ReachableViaLocalAreaNetwork : null),
                OpenUrl = url =>
                {
                    _openedUrls.Add(url);
                    if (FailAddressOpens is { } reason) Context.Scheduler.HandOver(() => Application.RaiseAddressNotOpened(url, reason));
                    else if (options.OpenUrl != null) options.OpenUrl(url);
                    else if (backend != null) UrlOpener.Open(url);
                },
            });
            Application.QuitRequested += () => _quitRequested = true;
            AudioSystem.Device = Audio;
            UpdateScreenSize();
            PlayerPrefs.Open(DataFolder);
            Application.identifier = options.ApplicationIdentifier;
            Application.productName = options.ProductName;

            options.RegisterScenes?.Invoke();
            string? first = options.StartScene;
            if (first == null && SceneManager.sceneCountInBuildSettings > 0) SceneManager.LoadScene(0);
            else if (first != null) SceneManager.LoadScene(first);
            SceneManager.ProcessPendingLoad(wait: true);
            Runtime.Commit();
        }
        catch
        {
            _folderLock.Dispose();
            throw;
        }
    }

    static void CaptureHeadless(string path) => Engine.Rendering.Art.Png.Save(new PixelImage(Math.Max(1, Screen.width), Math.Max(1, Screen.height)), path);

    void UpdateScreenSize()
    {
        Screen.width = _backend?.Width ?? Options.Width;
        Screen.height = _backend?.Height ?? Options.Height;
        if (_headlessGraphics != null) { _headlessGraphics.Width = Screen.width; _headlessGraphics.Height = Screen.height; }
    }

    /// <summary>Changes the headless screen size (as a window resize would).</summary>
    public void Resize(int width, int height)
    {
        using var scope = EngineContext.Enter(Context);
        Options.Width = width; Options.Height = height;
        UpdateScreenSize();
    }

    /// <summary>The longest frame the window loop hands on: a stall (a dragged window, a debugger) is not game time.</summary>
    public const float MaxWindowFrameTime = 0.1f;

    /// <summary>What the window loop steps for a frame the clock measured as <paramref name="measured"/>:
    /// 0 to <see cref="MaxWindowFrameTime"/>; a clock that answers no time (NaN, negative) steps nothing.</summary>
    public static float ClampFrameTime(float measured) =>
        measured >= 0f ? Math.Min(measured, MaxWindowFrameTime) : 0f;

    static void CheckFrameTime(float dt)
    {
        if (!(dt >= 0f) || float.IsInfinity(dt))
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "a frame lasts zero or more seconds, and a finite number of them");
    }

    FillMeter? _fill;

    /// <summary>Measures the screen area every frame's draws cover (see <see cref="FillMeter"/>); null while off.</summary>
    public FillMeter? Fill => _fill;

    /// <summary>Turns the overdraw meter on or off.</summary>
    public bool MeasureFill
    {
        get => _fill != null;
        set => _fill = value ? _fill ?? new FillMeter() : null;
    }

    /// <summary>Stopwatch ticks the last frame spent drawing: the scene's draw calls and the backend's end of frame
    /// (for a window, its present as well; see the backend's own figure for that part).</summary>
    public long LastDrawTicks { get; private set; }

    /// <summary>Runs one display frame of <paramref name="dt"/> seconds (zero or more, finite).</summary>
    public void Frame(float dt = DefaultFrameTime)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(GameHost));
        using var scope = EngineContext.Enter(Context);
        CheckFrameTime(dt);
        var time = Context.Time;
        time._frameCount++;
        time._frameDelta = dt;
        time._time += dt;
        var profile = Context.Profile;
        profile?.Begin();

        // 1. input
        bool wasFocused = Application.isFocused;
        _backend?.PollInput(InputState);
        UpdateScreenSize();
        Input.BeginFrame(InputState);
        if (InputState.Focused != wasFocused)
        {
            Application.isFocused = InputState.Focused;
            Runtime.BroadcastFocus(InputState.Focused);
        }
        // answers handed over from other threads, then the outside services' timed answers
        Context.Scheduler.RunHandedOver();
        Context.Scheduler.RunDue(ScheduleLane.FrameStart);
        BeforeFrame?.Invoke();
        Engine.UI.EventSystem.ProcessFrame();
        Engine.UI.FocusNavigation.ProcessFrame();
        Runtime.Commit();
        profile?.Mark(FrameProfile.Phase.Input);

        // 2. first-frame hooks, before the first fixed step (Start sets up what FixedUpdate uses)
        Runtime.RunStarts();
        Runtime.Commit();
        profile?.Mark(FrameProfile.Phase.Starts);

        // 3. fixed steps; a slow frame runs a few and drops the rest rather than snowballing
        float step = time.fixedDeltaTime;
        _accumulator += dt;
        int steps = 0;
        while (_accumulator + 1e-6 >= step && steps < MaxFixedStepsPerFrame)
        {
            time._inFixedStep = true;
            Runtime.RunFixedUpdates();
            time._inFixedStep = false;
            Runtime.Commit();
            profile?.Mark(FrameProfile.Phase.FixedUpdate);
            PhysicsWorld.Step(step, profile);
            PhysicsWorld.DeliverContacts();
            Runtime.Commit();
            profile?.Mark(FrameProfile.Phase.Contacts);
            _accumulator -= step;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && _accumulator > step) _accumulator = 0;

        // 4. per-frame hooks
        Runtime.RunUpdates();
        Runtime.Commit();
        profile?.Mark(FrameProfile.Phase.Update);

        // 5. timed routines, then delayed calls
        Coroutines.Tick();
        Runtime.Commit();
        Invocations.Tick();
        Runtime.Commit();
        profile?.Mark(FrameProfile.Phase.Routines);

        // 6. tweens
        TweenRunner.Tick(dt);
        profile?.Mark(FrameProfile.Phase.Tweens);

        // 7. draw
        long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _backend?.BeginDraw();
        if (_fill != null) { RenderLists.DrawFrame(_fill.Begin(Graphics)); _fill.End(); }
        else RenderLists.DrawFrame(Graphics);
        ScreenCapture.TakePending(_capture);
        _backend?.EndDraw();
        LastDrawTicks = System.Diagnostics.Stopwatch.GetTimestamp() - drawStart;
        profile?.Mark(FrameProfile.Phase.Draw);
        Audio.Update();

        // 8. end-of-frame waits
        Coroutines.TickEndOfFrame();
        Runtime.Commit();

        // 9. destroys and scene load
        Runtime.ProcessDestroys();
        SceneManager.ProcessPendingLoad();
        Runtime.Commit();

        // 10. durable store: a changed store goes to its writer thread
        PlayerPrefs.FlushIfDirty();
        profile?.End(FrameProfile.Phase.EndOfFrame);

        if (_quitRequested) Shutdown();
        AfterFrame?.Invoke();
    }

    /// <summary>Runs frames of <paramref name="dt"/> for <paramref name="seconds"/> of game time.</summary>
    public void Run(float seconds, float dt = DefaultFrameTime)
    {
        CheckFrameTime(dt);
        if (dt == 0f) throw new ArgumentOutOfRangeException(nameof(dt), dt, "frames of no time never add up to a run of seconds");
        using var scope = EngineContext.Enter(Context);
        int frames = (int)Math.Round(seconds / dt);
        for (int i = 0; i < frames && !_quitRequested; i++) Frame(dt);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails naming the frame and game time it gave up at.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds, float dt = DefaultFrameTime)
    {
        if (!TryRunUntil(condition, maxSeconds, dt))
            throw new TimeoutException($"condition not met after {maxSeconds} s: gave up at frame {Context.Time._frameCount}, game time {Context.Time._time:0.###} s");
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (true) or <paramref name="maxSeconds"/> of
    /// game time have passed or the game quit (false).</summary>
    public bool TryRunUntil(Func<bool> condition, float maxSeconds, float dt = DefaultFrameTime)
    {
        CheckFrameTime(dt);
        if (dt == 0f) throw new ArgumentOutOfRangeException(nameof(dt), dt, "frames of no time never reach a time limit");
        using var scope = EngineContext.Enter(Context);
        var time = Context.Time;
        double end = time._time + maxSeconds;
        while (!condition())
        {
            if (time._time + 1e-9 >= end || _quitRequested) return false;
            Frame(dt);
        }
        return true;
    }

    /// <summary>Runs the window loop until the window closes or the game quits (or <paramref name="observer"/>
    /// answers false). The observer sees each frame right after it ran, with how long it took.</summary>
    public void RunWindowLoop(float? exitAfterSeconds = null, Func<WindowFrame, bool>? observer = null)
    {
        if (_backend == null) throw new InvalidOperationException("a headless host has no window loop; call Frame");
        using var scope = EngineContext.Enter(Context);
        for (int index = 0; !_quitRequested; index++)
        {
            if (_backend.CloseRequested) { Application.Quit(); }
            _backend.SetTargetFrameRate(Application.targetFrameRate);
            float dt = ClampFrameTime(_backend.FrameTime);
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            Frame(dt);
            long ticks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
            if (exitAfterSeconds is float limit && Time.time >= limit) Application.Quit();
            if (observer != null && !observer(new WindowFrame(index, dt, ticks))) break;
        }
    }

    bool _shutDown;
    void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        Runtime.BroadcastQuit();
        Application.RaiseQuitting();
        PlayerPrefs.Close();
    }

    // ---- input injection (screen pixels, origin top-left) ----

    public void PointerMove(float x, float y) => InputState.PointerPosition = new Vector2(x, y);
    public void PointerDown(float x, float y) { PointerMove(x, y); InputState.PointerHeld = true; }
    public void PointerUp() => InputState.PointerHeld = false;
    public void PointerUp(float x, float y) { PointerMove(x, y); InputState.PointerHeld = false; }

    /// <summary>Presses at a point for one frame and releases it in the next.</summary>
    public void Click(float x, float y, float dt = DefaultFrameTime)
    {
        PointerDown(x, y); Frame(dt);
        PointerUp(x, y); Frame(dt);
    }

    public void KeyDown(KeyCode key) => InputState.KeysHeld[(int)key] = true;
    public void KeyUp(KeyCode key) => InputState.KeysHeld[(int)key] = false;

    /// <summary>Presses a key for one frame and releases it in the next.</summary>
    public void PressKey(KeyCode key, float dt = DefaultFrameTime) => PressKey(key, 1, dt);

    /// <summary>Holds a key down for <paramref name="frames"/> frames and releases it in the next.</summary>
    public void PressKey(KeyCode key, int frames, float dt = DefaultFrameTime)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        KeyDown(key);
        for (int i = 0; i < frames; i++) Frame(dt);
        KeyUp(key); Frame(dt);
    }

    // ---- finding things in the game ----

    /// <summary>Every component of type <typeparamref name="T"/> in the loaded scene and among the objects kept
    /// across loads, active or not, in creation order (the loaded scene's first).</summary>
    public List<T> FindComponents<T>() where T : class
    {
        using var scope = EngineContext.Enter(Context);
        var found = new List<T>();
        var scratch = new List<T>();
        foreach (var scene in SceneManager.LoadedScenes())
            foreach (var go in scene._objects)
            {
                if (go.IsDestroyed) continue;
                scratch.Clear();
                go.GetComponents(scratch);
                found.AddRange(scratch);
            }
        return found;
    }

    /// <summary>The first component of type <typeparamref name="T"/> that <see cref="FindComponents{T}"/> finds, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        var all = FindComponents<T>();
        return all.Count > 0 ? all[0] : null;
    }

    public void SetFocus(bool focused) => InputState.Focused = focused;

    /// <summary>Plugs a gamepad in or pulls it out (pulling it out releases everything on it).</summary>
    public void SetGamepad(bool connected)
    {
        InputState.GamepadConnected = connected;
        if (!connected) { Array.Clear(InputState.GamepadHeld); InputState.GamepadStick = Vector2.Zero; }
    }

    /// <summary>Holds or releases a gamepad button (plugging the pad in if it was not).</summary>
    public void GamepadButton(GamepadButton button, bool held)
    {
        InputState.GamepadConnected = true;
        InputState.GamepadHeld[(int)button] = held;
    }

    /// <summary>Presses a gamepad button for one frame and releases it in the next.</summary>
    public void PressGamepadButton(GamepadButton button, float dt = DefaultFrameTime)
    {
        GamepadButton(button, true); Frame(dt);
        GamepadButton(button, false); Frame(dt);
    }

    /// <summary>Leans the left stick (each axis -1 to 1, y down), plugging the pad in if it was not.</summary>
    public void GamepadStick(float x, float y)
    {
        InputState.GamepadConnected = true;
        InputState.GamepadStick = new Vector2(x, y);
    }

    /// <summary>Forces what the game sees as internet reachability (null: the operating system's).</summary>
    public void SetReachability(NetworkReachability? reachability)
    {
        using var scope = EngineContext.Enter(Context);
        Application.SetReachabilityOverride(reachability);
    }

    /// <summary>Returns once the preference writer has put every change handed to it so far on the disk, or
    /// said why it could not (a frame's end hands the changes over; the write itself is on a thread of its own).</summary>
    public void WaitForStore()
    {
        using var scope = EngineContext.Enter(Context);
        PlayerPrefs.WaitForWriter();
    }

    /// <summary>Lines of the log that contain <paramref name="text"/>.</summary>
    public IEnumerable<LogLine> LogLinesContaining(string text) => Log.Where(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        if (_disposed) return;
        using (EngineContext.Enter(Context))
        {
            Shutdown();
            // Also what changed after a quit: the folder may be removed next, and is the writer's until then.
            PlayerPrefs.Close();
            _disposed = true;
            TweenRunner.KillAll();
            Debug.CloseLogFile(Context);
            Context.Host = null;
        }
        _backend?.Dispose();
        _folderLock?.Dispose();
        if (_ownsDataFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    readonly bool _ownsDataFolder;
    readonly DataFolderLock? _folderLock; // null only in a host whose start failed
}
