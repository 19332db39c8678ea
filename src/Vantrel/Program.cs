using System.Diagnostics;
using Brennix.Vantrel.Cli;
using Engine;
using Engine.Hosting;
using Engine.RaylibBackend;

namespace Brennix.Vantrel;

public static class Program
{
    sealed class UnknownSceneException(string message) : Exception(message);

    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var launch, out var error))
        {
            Console.Error.WriteLine("Vantrel: " + error);
            Console.Error.Write(CommandLine.Usage);
            return 2;
        }
        if (launch.Help) { Console.Out.Write(CommandLine.Usage); return 0; }
        if (launch.Version) { Console.Out.WriteLine(VantrelGame.ProductName + " " + VantrelGame.Version); return 0; }
        foreach (var warning in CommandLine.Warnings(launch)) Console.Error.WriteLine("Vantrel: warning: " + warning);
        if (launch.ExportArtDir != null) return ArtExport.Run(launch.ExportArtDir);
        // The window's display is checked beside the rest of the start (its fault, if any, comes out when the window opens).
        var displayCheck = RaylibHost.CheckDisplayAhead();
        // The catalogues are read beside the window's opening (the first JSON reads cost tens of milliseconds of
        // serializer set-up), and the settings record the splash reads; a damaged catalogue still stops the start
        // before anything is drawn.
        var dataCheck = Task.Run(() =>
        {
            var errors = new StringWriter();
            int? exit = CheckData(Path.Combine(AppContext.BaseDirectory, "Assets", "Resources"), launch, errors);
            if (exit == null) MenuScene.WarmUpData();
            return (exit, errors: errors.ToString());
        });

        // One game per data folder: a second launch stops here, before it writes anything there.
        string dataFolder = launch.DataDir == null ? DataFolders.Default(VantrelGame.CompanyName, VantrelGame.ProductName) : Path.GetFullPath(launch.DataDir);
        DataFolderLock folderLock;
        try { folderLock = DataFolderLock.Acquire(dataFolder); }
        catch (DataFolderInUseException)
        {
            Console.Error.WriteLine($"Vantrel: already running with the data folder '{dataFolder}' (one game per data folder)");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Vantrel: cannot start: " + e.Message);
            return 1;
        }

        // The splash's own art (read from last launch's cache, or painted) on a worker while the window opens:
        // the first frame shows it. The rest waits for that frame (see StartBehindSplash).
        string artCache = Path.Combine(dataFolder, "ArtCache");
        TitleArt.CacheFolder = Path.Combine(artCache, "title");
        var titleArt = TitleArt.Prepare();
        // The host's subsystems (their types, statics and code) are made once on a worker while the window opens and
        // dropped: the main thread finds them ready when it builds the host.
        _ = Task.Run(static () => new EngineContext());
        Engine.Rendering.Art.ArtLibrary.Shared.CacheFolder = artCache;
        GameSounds.CacheFolder = Path.Combine(dataFolder, "SoundCache");

        var options = new GameHostOptions
        {
            DataFolder = launch.DataDir == null ? null : Path.GetFullPath(launch.DataDir),
            Seed = launch.Seed,
            Reachability = launch.Offline ? NetworkReachability.NotReachable : null,
            Width = launch.WindowWidth ?? 1280,
            Height = launch.WindowHeight ?? 720,
            FolderLock = folderLock,
        };
        GameSetup.Configure(options, launch);
        bool splashFirst = launch.Scene is null or SplashScene.Name;
        // A first scene other than the splash wants the play field's art at once.
        if (!splashFirst) MenuScene.Prepare(paintAfter: titleArt);
        if (launch.Scene is string scene)
        {
            options.StartScene = scene;
            var register = options.RegisterScenes;
            options.RegisterScenes = () =>
            {
                register?.Invoke();
                if (!SceneManager.IsRegistered(scene)) throw new UnknownSceneException($"--scene: there is no scene named '{scene}'");
            };
        }

        string fonts = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        RaylibHost backend;
        try
        {
            backend = new RaylibHost(new RaylibHostOptions
            {
                Width = options.Width,
                Height = options.Height,
                Fullscreen = launch.Fullscreen,
                Msaa = Environment.GetEnvironmentVariable("VANTREL_MSAA") == "1",
                FontRegular = Path.Combine(fonts, "Quicksand-Regular.ttf"),
                FontBold = Path.Combine(fonts, "Quicksand-Bold.ttf"),
                OpenAudioLater = true,
                // The splash shows no text; a first scene other than the splash may, and reads its fonts as the window opens.
                CheckFontsLater = splashFirst,
                DisplayCheck = displayCheck,
            });
        }
        catch (HostStartException e) { Console.Error.WriteLine("Vantrel: cannot start: " + e.Message); return 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Console.Error.WriteLine("Vantrel: cannot start: the window library did not load: " + e.Message);
            return 1;
        }

        _windowOpenAt = Stopwatch.GetTimestamp();

        var (refused, complaint) = dataCheck.Result;
        if (refused is int code)
        {
            backend.Dispose();
            Console.Error.Write(complaint);
            return code;
        }

        GameHost host;
        try { host = GameHost.CreateWindowed(options, backend); }
        catch (UnknownSceneException e)
        {
            backend.Dispose();
            Console.Error.WriteLine("Vantrel: " + e.Message);
            return 2;
        }
        catch (DataAssetException e)
        {
            LogDetails(e);
            backend.Dispose();
            Console.Error.WriteLine("Vantrel: cannot start: " + Catalogues.Describe(e));
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            backend.Dispose();
            Console.Error.WriteLine("Vantrel: cannot start: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            LogDetails(e);
            backend.Dispose();
            Console.Error.WriteLine($"Vantrel: cannot start: {e.GetType().Name}: {e.Message} (details in Player.log)");
            return 1;
        }

        try
        {
            using (host)
            {
                StartBehindSplash(host, backend, titleArt, splashFirst);
                WindowMemory.Restore(backend, launch.WindowWidth, launch.WindowHeight, launch.Fullscreen);
                WindowMemory.Track(host, backend);
                ScheduleScreenshots(host, launch.Screenshots);
                StartupMemory.FollowWindow(host);
                if (launch.Autopilot)
                {
                    var pilot = new Autopilot { RestartRuns = true };
                    backend.AfterPoll = pilot.Steer;
                }
                if (launch.BenchFrames != null || launch.BenchReport) RunBench(host, backend, launch.BenchFrames, launch.ExitAfterSeconds, launch.BenchReport);
                else host.RunWindowLoop(launch.ExitAfterSeconds, TrimArtMemory());
            }
        }
        catch (HostStartException e)
        {
            Console.Error.WriteLine("Vantrel: cannot start: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            LogDetails(e);
            Console.Error.WriteLine($"Vantrel stopped: {e.GetType().Name}: {e.Message} (details in Player.log)");
            return 1;
        }
        return ScreenshotsExitCode(launch.Screenshots, ScreenCapture.Failed);
    }

    /// <summary>
    /// What the splash does not show waits until its first frame is on the screen, so that frame gets the
    /// cores, the disk and the driver to itself: the fonts' check, the audio device, the play field's art, the music and the
    /// effects (ready well within the splash's delay, warm or cold; the menu's load waits for them where they
    /// are not), and the window's icon, set once painted.
    /// </summary>
    static void StartBehindSplash(GameHost host, RaylibHost backend, Task titleArt, bool splashFirst)
    {
        Task<Engine.Rendering.PixelImage>? icon = null;
        void AfterFrame()
        {
            if (icon == null)
            {
                // A broken font file stops the start once the splash's first frame is out.
                if (splashFirst && backend.CheckFonts() is string fontError) throw new HostStartException(fontError);
                backend.OpenAudio();
                if (splashFirst) MenuScene.Prepare(paintAfter: titleArt);
                icon = Task.Run(() => TitleArt.IconImage());
                return;
            }
            if (!icon.IsCompleted) return;
            host.AfterFrame -= AfterFrame;
            if (icon.IsCompletedSuccessfully) backend.SetIcon(icon.Result);
        }
        host.AfterFrame += AfterFrame;
    }

    /// <summary>
    /// The checks that need the game's data before anything is drawn: the two catalogues (a damaged one
    /// is exit 1) and the flags they decide (--skin out of range is exit 2). Null when the start goes on.
    /// </summary>
    public static int? CheckData(string resourcesFolder, LaunchOptions launch, TextWriter errors)
    {
        if (Catalogues.CheckFiles(resourcesFolder, out int saucers) is string damaged)
        {
            errors.WriteLine("Vantrel: cannot start: " + damaged);
            return 1;
        }
        if (CommandLine.CheckAgainstCatalogue(launch, saucers) is string refused)
        {
            errors.WriteLine("Vantrel: " + refused);
            errors.Write(CommandLine.Usage);
            return 2;
        }
        return null;
    }

    /// <summary>A screenshot the command line asked for that could not be saved fails the run with exit 1
    /// (its one line is in the log already); one taken with the developer key does not.</summary>
    public static int ScreenshotsExitCode(IReadOnlyList<ScheduledScreenshot> asked, IReadOnlyList<string> failed)
    {
        foreach (var shot in asked) if (failed.Contains(shot.Path)) return 1;
        return 0;
    }

    /// <summary>Once the main scene has drawn for a second, the art pages' pixels leave memory: the GPU has
    /// the ones drawn, and any other comes back from the art cache (or is painted again) on its first draw.</summary>
    static Func<WindowFrame, bool> TrimArtMemory()
    {
        int shown = 0;
        Task? saves = null;
        bool done = false;
        return _ =>
        {
            if (done) return true;
            if (shown <= 60)
            {
                if (SceneManager.GetActiveScene().name != MenuScene.Name || ++shown <= 60) return true;
                // What the menu's load painted, read and uploaded is garbage now (the splash gave back start-up's).
                StartupMemory.Return();
                saves = StartupMemory.PendingSaves();
                done = saves == null;
                return true;
            }
            // A first launch is still writing what it painted and rendered to its caches: that goes back once it is on disk.
            if (saves!.IsCompleted) { StartupMemory.Return(); done = true; }
            return true;
        };
    }

    /// <summary>The whole trace goes to Player.log only; the terminal gets one line.</summary>
    static void LogDetails(Exception e)
    {
        Engine.Debug.EchoToStderr = false;
        Engine.Debug.LogError(e.ToString());
    }

    static void ScheduleScreenshots(GameHost host, IReadOnlyList<ScheduledScreenshot> list)
    {
        if (list.Count == 0) return;
        var shots = new List<ScheduledScreenshot>(list);
        shots.Sort(static (a, b) => a.AtSeconds.CompareTo(b.AtSeconds));
        int next = 0;
        // Asked for before the frame's draw, so the capture shows that frame.
        host.BeforeFrame += () =>
        {
            while (next < shots.Count && Time.timeAsDouble + 1e-6 >= shots[next].AtSeconds)
                ScreenCapture.CaptureScreenshot(shots[next++].Path);
        };
    }

    static long _windowOpenAt;

    static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>
    /// Runs window frames (<paramref name="frames"/> of them, or until the game quits) and prints what
    /// our own code costs per frame (the host's phases and the draw calls, not the buffer swap and
    /// frame-rate wait). With <paramref name="report"/> it also prints "bench-frame N" after every
    /// frame and a "bench-stats" line every second (own cost, allocation, overdraw), which the
    /// side-by-side benchmark reads while it samples the process from outside.
    /// </summary>
    static void RunBench(GameHost host, RaylibHost backend, int? frames, float? exitAfter, bool report)
    {
        static void WriteFrameLine(TextWriter w, int n)
        {
            Span<char> line = stackalloc char[32];
            "bench-frame ".AsSpan().CopyTo(line);
            n.TryFormat(line[12..], out int len, default, System.Globalization.CultureInfo.InvariantCulture);
            line[12 + len] = '\n';
            w.Write(line[..(13 + len)]);
        }
        const int warmup = 30;
        long secCalls = 0, secFlushes = 0, secVertices = 0, secOwnCpu = 0, lastCpu = 0;
        backend.MeasureCpu = report;
        long ownTicks = 0, presentTicks = 0, secDraw = 0, maxOwn = 0, allocated = 0;
        int measured = 0, gcs = GC.CollectionCount(0);
        double firstFrameMs = -1;
        string firstScene = SceneManager.GetActiveScene().name;
        // Start-up as the player sees it: the splash's frames, the wait for the workers, the first menu frame.
        double firstMenuMs = -1, longestSplashMs = 0, loadFrameMs = 0, menuFrameMs = 0, lastFrameEnd = -1;
        int waitingFrames = 0;
        bool menuBuilt = false;
        if (report) host.MeasureFill = true;
        var fill = host.Fill;
        // The last second's sums for the report lines.
        long secOwn = 0, secMainBytes = 0, secStart = Stopwatch.GetTimestamp(), secProcBytes = GC.GetTotalAllocatedBytes(precise: true);
        int secFrames = 0;
        var stdout = Console.Out;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var trim = TrimArtMemory();
        host.RunWindowLoop(exitAfter, frame =>
        {
            trim(frame);
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (firstFrameMs < 0)
            {
                // Its end is the buffer swap, as the bare window's: what the frame does after it (and this bench) is not in it.
                firstFrameMs = SinceProcessStart() - Stopwatch.GetElapsedTime(backend.FirstShownAt).TotalMilliseconds;
                if (report) stdout.WriteLine($"bench-first-frame {firstFrameMs:0}");
            }
            if (firstMenuMs < 0)
            {
                double end = SinceProcessStart();
                bool menu = SceneManager.GetActiveScene().name == MenuScene.Name;
                if (menu && menuBuilt)
                {
                    firstMenuMs = end; menuFrameMs = frame.Ticks * 1000.0 / Stopwatch.Frequency;
                    if (report && firstScene != MenuScene.Name) stdout.WriteLine($"bench-first-menu-frame {firstMenuMs:0}");
                }
                else if (menu) { menuBuilt = true; loadFrameMs = frame.Ticks * 1000.0 / Stopwatch.Frequency; }
                else
                {
                    if (lastFrameEnd >= 0) longestSplashMs = Math.Max(longestSplashMs, end - lastFrameEnd);
                    if (SceneManager.IsLoadWaiting) waitingFrames++;
                }
                lastFrameEnd = end;
            }
            if (frame.Index == warmup - 1) gcs = GC.CollectionCount(0);
            long own = frame.Ticks - backend.LastPresentTicks;
            if (frame.Index >= warmup)
            {
                ownTicks += own; presentTicks += backend.LastPresentTicks; maxOwn = Math.Max(maxOwn, own);
                allocated += frameBytes;
                measured++;
            }
            if (report)
            {
                // The main thread's CPU time from the end of this report's last turn to the frame's end, less
                // its end of frame: the frame as the wall-clock figure times it, without the report's own writing.
                long cpu = ThreadClock.Nanoseconds();
                if (lastCpu != 0) secOwnCpu += cpu - lastCpu - backend.LastPresentCpuNs;
                var sub = backend.LastSubmission;
                secCalls += sub.drawCalls; secFlushes += sub.flushes; secVertices += sub.vertices;
                secOwn += own; secDraw += host.LastDrawTicks - backend.LastPresentTicks; secMainBytes += frameBytes; secFrames++;
                // The report's own strings are made after the frame's allocation was read.
                WriteFrameLine(stdout, frame.Index + 1);
                if (Stopwatch.GetElapsedTime(secStart).TotalSeconds >= 1)
                {
                    long proc = GC.GetTotalAllocatedBytes(precise: true);
                    stdout.WriteLine(System.FormattableString.Invariant(
                        $"bench-stats frames={secFrames} own_ms={secOwn * 1000.0 / Stopwatch.Frequency / secFrames:0.000} own_cpu_ms={secOwnCpu / 1e6 / secFrames:0.000} draw_ms={secDraw * 1000.0 / Stopwatch.Frequency / secFrames:0.000} main_bytes_per_frame={secMainBytes / (double)secFrames:0.0} process_bytes_per_frame={(proc - secProcBytes) / (double)secFrames:0.0} blended={fill!.TotalBlended / Math.Max(1, fill.Frames):0.000} opaque={fill.TotalOpaque / Math.Max(1, fill.Frames):0.000} draws={fill.LastDraws} gl_draws={secCalls / (double)secFrames:0.0} flushes={secFlushes / (double)secFrames:0.0} vertices={secVertices / (double)secFrames:0} gen0={GC.CollectionCount(0)} managed_mib={GC.GetTotalMemory(false) / 1048576.0:0.0} committed_mib={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0}"));
                    stdout.Flush();
                    fill.ResetTotals();
                    secOwn = secDraw = secMainBytes = 0; secCalls = secFlushes = secVertices = secOwnCpu = 0; secFrames = 0; secStart = Stopwatch.GetTimestamp(); secProcBytes = GC.GetTotalAllocatedBytes(precise: true);
                }
            }
            bytes = GC.GetAllocatedBytesForCurrentThread();
            if (report) lastCpu = ThreadClock.Nanoseconds();
            return frames == null || frame.Index + 1 < frames;
        });
        double ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine($"bench: start-up to first drawn frame {firstFrameMs:0} ms ({firstScene}; window open at {SinceProcessStart() - Stopwatch.GetElapsedTime(_windowOpenAt).TotalMilliseconds:0} ms)");
        if (firstScene != MenuScene.Name)
            Console.WriteLine(firstMenuMs < 0 ? "bench: the menu did not show within the run"
                : $"bench: start-up to first menu frame {firstMenuMs:0} ms; the splash's longest frame {longestSplashMs:0} ms, {waitingFrames} frames waited for the workers, the frame that built the menu {loadFrameMs:0} ms, the menu's first {menuFrameMs:0} ms");
        if (measured == 0) { Console.WriteLine("bench: too few frames to measure (the first 30 are warm-up)"); return; }
        Console.WriteLine($"bench: {measured} frames at {backend.Width}x{backend.Height} after {warmup} warm-up frames");
        Console.WriteLine($"bench: own update+draw submission {ms(ownTicks) / measured:0.000} ms/frame (max {ms(maxOwn):0.000} ms)");
        Console.WriteLine($"bench: present (swap, frame-rate wait) {ms(presentTicks) / measured:0.000} ms/frame");
        Console.WriteLine($"bench: allocated {allocated / (double)measured:0} bytes/frame, gen0 collections {GC.CollectionCount(0) - gcs}");
    }
}
