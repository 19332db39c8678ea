using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vantrel.SideBySide;

/// <summary>
/// The game against a bare raylib window in one run: builds both (the game as a player gets it, its Linux
/// package: self-contained, compiled ahead to native code; the bare window in Release), opens a virtual screen
/// (Xvfb) of each size, starts on it the game (the menu, or a run flown by the autopilot), a bare
/// window that only clears and a bare window drawing as many full-window layers as the game's
/// measured overdraw; then samples each process's CPU time from /proc over the same seconds and
/// divides by the frames each drew in them, and reads peak resident memory and the time from
/// process start to the first drawn frame. The layers must be the game's overdraw over those same
/// seconds: when the sample shows otherwise, the layered window starts again at the sampled
/// overdraw and all three are sampled again (a few times at most). Prints one table.
/// </summary>
public static class Program
{
    const string Usage =
        "usage: dotnet run --project bench/SideBySide -- [--sizes 1280x720,1920x1080] [--cases menu,run] [--seconds N] [--warmup N] [--cold] [--dev-build] [--no-build]\n" +
        "  --sizes     window sizes to measure (default 1280x720,1920x1080)\n" +
        "  --cases     menu (the main menu over the moving play field) and/or run (the autopilot flying)\n" +
        "  --seconds   seconds of frames sampled (default 8)\n" +
        "  --warmup    seconds from launch before the first sample (default 5); the bare window's layers are then\n" +
        "              matched to the game's overdraw over the sampled seconds, sampling again if they differ\n" +
        "  --cold      start the game without its art cache (it paints at start-up)\n" +
        "  --dev-build the game's Release build (dotnet build, compiled as it runs) instead of its package\n" +
        "  --no-build  use the builds already there\n";

    sealed record Case(int Width, int Height, string Name);

    public static int Main(string[] args)
    {
        var sizes = new List<(int, int)> { (1280, 720), (1920, 1080) };
        var cases = new List<string> { "menu", "run" };
        double seconds = 8, warmup = 5; bool cold = false, build = true, devBuild = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i], v = i + 1 < args.Length ? args[i + 1] : "";
            switch (a)
            {
                case "--sizes":
                    var parsed = v.Split(',').Select(ParseSize).ToList();
                    if (parsed.Any(p => p == null)) return Fail($"--sizes takes WIDTHxHEIGHT[,WIDTHxHEIGHT...], each side 320 or more, not '{v}'");
                    sizes = parsed.Select(p => p!.Value).ToList(); i++; break;
                case "--cases": cases = v.Split(',').ToList(); i++; if (cases.Any(c => c is not ("menu" or "run"))) return Fail($"--cases takes menu and/or run, not '{v}'"); break;
                case "--seconds": if (!double.TryParse(v, CultureInfo.InvariantCulture, out seconds) || seconds < 1) return Fail("--seconds needs 1 or more"); i++; break;
                case "--warmup": if (!double.TryParse(v, CultureInfo.InvariantCulture, out warmup) || warmup < 2) return Fail("--warmup needs 2 or more"); i++; break;
                case "--cold": cold = true; break;
                case "--no-build": build = false; break;
                case "--dev-build": devBuild = true; break;
                case "-h" or "--help": Console.Write(Usage); return 0;
                default: return Fail($"unknown option '{a}'");
            }
        }
        if (!OperatingSystem.IsLinux()) return Fail("needs Linux (Xvfb and /proc)");
        if (!File.Exists("/usr/bin/Xvfb") && !File.Exists("/usr/local/bin/Xvfb")) return Fail("needs Xvfb (apt-get install xvfb libgl1-mesa-dri)");

        string root = FindRoot() ?? throw new InvalidOperationException("run from inside the Vantrel repository");
        string artifacts = Path.Combine(root, "artifacts", Environment.GetEnvironmentVariable("VANTREL_ARTIFACTS") ?? "");
        if (build)
        {
            string gameBuild = devBuild ? "build -c Release" : "publish -p:PublishProfile=linux-x64";
            foreach (var (project, how) in new[] { ("src/Vantrel", gameBuild), ("bench/BareWindow", "build -c Release") })
            {
                Console.Error.WriteLine($"side-by-side: {how} {project}");
                var p = Process.Start(new ProcessStartInfo("dotnet", $"{how} --nologo -v q {project}") { WorkingDirectory = root, RedirectStandardOutput = true })!;
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0) { Console.Error.Write(output); return Fail($"building {project} failed"); }
            }
        }
        string game = devBuild ? Path.Combine(artifacts, "bin", "Vantrel", "release", "Vantrel")
            : Path.Combine(artifacts, "publish", "Vantrel", "release_linux-x64", "Vantrel");
        string bare = Path.Combine(artifacts, "bin", "BareWindow", "release", "BareWindow");
        foreach (var exe in new[] { game, bare }) if (!File.Exists(exe)) return Fail($"no build at {exe}");

        var results = new List<Result>();
        foreach (var (w, h) in sizes)
        {
            using var screen = VirtualScreen.Open(w, h);
            // A folder of this run's own: two runs at once (other work trees) would share one game's folder, so
            // the second game stopped at its lock, and a cold run deleted the other's art cache.
            string data = Path.Combine(Path.GetTempPath(), $"vantrel-side-by-side-{Environment.ProcessId}-{w}x{h}");
            try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
            Directory.CreateDirectory(data);
            if (!cold) Prime(game, screen, w, h, data);
            foreach (var name in cases)
            {
                // A run that stood still while sampled (it sometimes hangs on its restart's overlay) is
                // not a run being flown: it is launched again, a few times at most.
                Result r;
                int launches = 0;
                do r = Measure(new Case(w, h, name), game, bare, screen, data, seconds, warmup, cold);
                while (r.Still && ++launches < MaxLaunches);
                results.Add(r);
            }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        Print(results, seconds, cold, devBuild);
        return 0;
    }

    static int Fail(string message) { Console.Error.WriteLine("side-by-side: " + message); Console.Error.Write(Usage); return 2; }

    static (int, int)? ParseSize(string s)
    {
        var parts = s.Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 320 || h < 320 || w > 8192 || h > 8192)
            return null;
        return (w, h);
    }

    static string? FindRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Vantrel.sln"))) return d.FullName;
        return null;
    }

    /// <summary>One launch that paints the art (or finds it) and leaves the cache, so the measured launches start warm.</summary>
    static void Prime(string game, VirtualScreen screen, int w, int h, string data)
    {
        using var p = Child.Start(game, $"--window {w}x{h} --data-dir {data} --offline --seed 1 --bench-report --exit-after 1.5", screen.Display);
        p.WaitForExit(60_000);
    }

    sealed record Result(Case Case, Sample Game, Sample Clear, Sample Layers, double Overdraw, double Blended, double Opaque,
                         double LayersDrawn, int Attempts, double OwnMs, double OwnCpuMs, double MainBytes, double ProcessBytes, double Draws, bool Still);

    sealed record Sample(double CpuMsPerFrame, double Fps, double PeakMiB, double FirstFrameMs);

    static Result Measure(Case c, string game, string bare, VirtualScreen screen, string data, double seconds, double warmup, bool cold)
    {
        Console.Error.WriteLine($"side-by-side: {c.Width}x{c.Height} {c.Name}");
        // A new player's launch: no preferences, the art cache (unless cold) kept.
        foreach (var f in new[] { "prefs.json", "prefs.json.bak" }) File.Delete(Path.Combine(data, f));
        string size = $"{c.Width}x{c.Height}";
        string gameArgs = $"--window {size} --data-dir {data} --offline --seed 1 --bench-report" + (c.Name == "run" ? " --autostart --autopilot" : "");
        using var g = Child.Start(game, gameArgs, screen.Display);
        using var clear = Child.Start(bare, $"--window {size}", screen.Display);
        Thread.Sleep(TimeSpan.FromSeconds(warmup));
        // A first guess at the layers; what counts is the game's overdraw over the sampled seconds
        // (a run's grows for seconds after its start), so the bare window follows it below.
        double layersDrawn = LayerMatch.Round(g.Overdraw(g.Age - 2.5, g.Age).overdraw);
        Child? layers = null;
        try
        {
            Sample[] samples;
            (double overdraw, double blended, double opaque) during;
            Dictionary<string, double> stats;
            bool still;
            int attempt = 0;
            while (true)
            {
                attempt++;
                if (layers == null)
                {
                    layers = Child.Start(bare, $"--window {size} --layers {layersDrawn.ToString("0.00", CultureInfo.InvariantCulture)}", screen.Display);
                    Thread.Sleep(2500);
                }
                var all = new[] { g, clear, layers };
                var before = all.Select(p => (cpu: p.CpuSeconds(), frames: p.Frames)).ToArray();
                double t0 = g.Age;
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                var after = all.Select(p => (cpu: p.CpuSeconds(), frames: p.Frames)).ToArray();
                double t1 = g.Age;
                samples = new Sample[3];
                for (int i = 0; i < 3; i++)
                {
                    int frames = Math.Max(1, after[i].frames - before[i].frames);
                    samples[i] = new Sample((after[i].cpu - before[i].cpu) * 1000 / frames, frames / seconds, all[i].PeakMiB(), all[i].FirstFrameMs);
                }
                // The game's last report line of the stretch comes within a second of its end.
                Thread.Sleep(700);
                during = g.Overdraw(t0, t1);
                stats = g.Averages(t0, t1);
                // The menu fills the same each second; a run that does is not being flown.
                still = c.Name == "run" && g.Still(t0, t1);
                if (still) { Console.Error.WriteLine("side-by-side: the game's run drew the same every second while sampled (paused, or stuck on a screen): launched again"); break; }
                double? next = LayerMatch.Next(layersDrawn, during.overdraw);
                if (next == null || attempt == MaxAttempts) break;
                Console.Error.WriteLine($"side-by-side: the game's overdraw while sampled was {during.overdraw:0.00}, the bare window drew {layersDrawn:0.00}: again at {next:0.00}");
                layersDrawn = next.Value;
                layers.Stop(); layers.Dispose(); layers = null;
            }
            double Avg(string key) => stats.TryGetValue(key, out double v) ? v : double.NaN;
            return new Result(c, samples[0], samples[1], samples[2], during.overdraw, during.blended, during.opaque, layersDrawn, attempt,
                Avg("own_ms"), Avg("own_cpu_ms"), Avg("main_bytes_per_frame"), Avg("process_bytes_per_frame"), Avg("draws"), still);
        }
        finally
        {
            layers?.Dispose();
            g.Stop(); clear.Stop();
        }
    }

    /// <summary>Launches of a case at most while its run stands still.</summary>
    const int MaxLaunches = 3;

    /// <summary>Samples taken at most, each after starting the bare window again at the overdraw the last one saw.</summary>
    const int MaxAttempts = 4;

    static void Print(List<Result> results, double seconds, bool cold, bool devBuild)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"Side by side on one virtual screen ({DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, {(devBuild ? "the game's Release build" : "the game's Linux package")}, {(cold ? "cold: no art cache" : "art cache warm")}, {seconds:0} s of frames sampled):");
        sb.AppendLine();
        sb.AppendLine("| case | CPU ms/frame: game / bare clear / bare at overdraw | game ÷ clear | game ÷ same overdraw (goal ≤ 1.3) | peak RSS MiB: game / bare | first frame ms: game / bare (goal ≤ 1.3×) | overdraw while sampled (blended + opaque) / layers the bare drew | own ms/frame: wall / main thread's CPU | draws/frame | bytes/frame main thread / process |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in results)
        {
            sb.Append($"| {r.Case.Width}x{r.Case.Height} {r.Case.Name}{(r.Still ? " (the game's picture stood still)" : "")} ");
            sb.Append($"| {r.Game.CpuMsPerFrame:0.0} / {r.Clear.CpuMsPerFrame:0.0} / {r.Layers.CpuMsPerFrame:0.0} ");
            sb.Append($"| {r.Game.CpuMsPerFrame / r.Clear.CpuMsPerFrame:0.00} | {r.Game.CpuMsPerFrame / r.Layers.CpuMsPerFrame:0.00} ");
            sb.Append($"| {r.Game.PeakMiB:0} / {r.Clear.PeakMiB:0} ");
            sb.Append($"| {r.Game.FirstFrameMs:0} / {r.Clear.FirstFrameMs:0} ({r.Game.FirstFrameMs / r.Clear.FirstFrameMs:0.00}×) ");
            sb.Append($"| {r.Overdraw:0.00} ({r.Blended:0.00} + {r.Opaque:0.00}) / {r.LayersDrawn:0.00}{(LayerMatch.Next(r.LayersDrawn, r.Overdraw) == null ? "" : " (did not settle)")} ");
            sb.Append($"| {r.OwnMs:0.000} / {r.OwnCpuMs:0.000} | {r.Draws:0} | {r.MainBytes:0.0} / {r.ProcessBytes:0.0} |");
            sb.AppendLine();
        }
        sb.AppendLine();
        sb.AppendLine("Frames per second while sampled (game / clear / at overdraw): " + string.Join("; ", results.Select(r => $"{r.Case.Width}x{r.Case.Height} {r.Case.Name} {r.Game.Fps:0} / {r.Clear.Fps:0} / {r.Layers.Fps:0}")));
        sb.AppendLine("Samples taken until the bare window's layers matched the game's overdraw within " + $"{LayerMatch.Tolerance:0%}: " + string.Join("; ", results.Select(r => $"{r.Case.Width}x{r.Case.Height} {r.Case.Name} {r.Attempts}")));
        Console.Write(sb.ToString());
    }
}

/// <summary>
/// Whether the bare window drew as many layers as the game's overdraw over the same seconds. A
/// game's overdraw moves (a run's climbs for seconds after it starts as the cave fills the view), so
/// a guess read before sampling can be far from what was drawn while sampled.
/// </summary>
public static class LayerMatch
{
    /// <summary>How far apart the layers drawn and the overdraw sampled may be, as a share of the overdraw.</summary>
    public const double Tolerance = 0.03;

    /// <summary>Layers as the bare window is told them (two decimals).</summary>
    public static double Round(double overdraw) => double.IsFinite(overdraw) ? Math.Round(Math.Max(0, overdraw), 2) : 0;

    /// <summary>Null when <paramref name="drawn"/> layers match the <paramref name="sampled"/> overdraw; else the layers to draw next.</summary>
    public static double? Next(double drawn, double sampled)
    {
        if (!double.IsFinite(sampled)) throw new InvalidOperationException("the game printed no overdraw while sampled (is it built with --bench-report?)");
        double next = Round(sampled);
        return Math.Abs(drawn - sampled) <= Tolerance * Math.Max(sampled, 0.1) || next == drawn ? null : next;
    }
}

/// <summary>An Xvfb screen of its own (the first free display number from :91), closed on dispose.</summary>
sealed class VirtualScreen : IDisposable
{
    readonly Process _xvfb;
    public string Display { get; }

    VirtualScreen(Process xvfb, string display) { _xvfb = xvfb; Display = display; }

    public static VirtualScreen Open(int w, int h)
    {
        for (int n = 91; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var p = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 {w}x{h}x24 -nolisten tcp") { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.ErrorDataReceived += (_, _) => { }; p.BeginErrorReadLine();
            p.OutputDataReceived += (_, _) => { }; p.BeginOutputReadLine();
            for (int k = 0; k < 50 && !p.HasExited; k++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualScreen(p, $":{n}");
                Thread.Sleep(100);
            }
            if (!p.HasExited) p.Kill();
        }
        throw new InvalidOperationException("no free display for Xvfb");
    }

    public void Dispose() { try { _xvfb.Kill(); _xvfb.WaitForExit(); } catch (InvalidOperationException) { } }
}

/// <summary>A started program whose "bench-" lines are read as they come.</summary>
sealed class Child : IDisposable
{
    readonly Process _p;
    readonly Stopwatch _age = Stopwatch.StartNew();
    readonly List<(double at, Dictionary<string, double> values)> _stats = new();
    volatile int _frames;
    double _peakMiB;

    public int Frames => _frames;
    public double FirstFrameMs { get; private set; } = double.NaN;
    public double Age => _age.Elapsed.TotalSeconds;

    Child(Process p) { _p = p; }

    public static Child Start(string exe, string args, string display)
    {
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        var c = new Child(Process.Start(psi)!);
        c._p.OutputDataReceived += (_, e) => c.Line(e.Data);
        c._p.ErrorDataReceived += (_, _) => { };
        c._p.BeginOutputReadLine(); c._p.BeginErrorReadLine();
        return c;
    }

    void Line(string? line)
    {
        if (line == null) return;
        if (line.StartsWith("bench-frame ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(12), out int n)) _frames = n;
        else if (line.StartsWith("bench-first-frame ", StringComparison.Ordinal) && double.TryParse(line.AsSpan(18), CultureInfo.InvariantCulture, out double ms)) FirstFrameMs = ms;
        else if (line.StartsWith("bench-stats ", StringComparison.Ordinal))
        {
            var values = new Dictionary<string, double>();
            foreach (var part in line[12..].Split(' '))
                if (part.Split('=') is [var k, var v] && double.TryParse(v, CultureInfo.InvariantCulture, out double d)) values[k] = d;
            lock (_stats) _stats.Add((Age, values));
        }
    }

    /// <summary>The report lines of the seconds that lie mostly between <paramref name="from"/> and <paramref name="to"/>
    /// (process age; each line sums the second before it).</summary>
    List<Dictionary<string, double>> Stats(double from, double to)
    {
        lock (_stats) return _stats.Where(s => s.at >= from + 0.5 && s.at <= to + 0.5).Select(s => s.values).ToList();
    }

    /// <summary>Each reported figure averaged over the frames of those seconds.</summary>
    public Dictionary<string, double> Averages(double from, double to)
    {
        var lines = Stats(from, to);
        var sums = new Dictionary<string, double>();
        double frames = 0;
        foreach (var l in lines)
        {
            double n = l.TryGetValue("frames", out double f) ? f : 1;
            frames += n;
            foreach (var (k, v) in l) sums[k] = sums.GetValueOrDefault(k) + v * n;
        }
        return frames == 0 ? sums : sums.ToDictionary(kv => kv.Key, kv => kv.Value / frames);
    }

    /// <summary>True when every second of the stretch drew the same (a paused game or a screen waiting for input).</summary>
    public bool Still(double from, double to)
    {
        var lines = Stats(from, to);
        return lines.Count >= 3 && lines.All(l => l.GetValueOrDefault("blended") == lines[0].GetValueOrDefault("blended")
            && l.GetValueOrDefault("opaque") == lines[0].GetValueOrDefault("opaque") && l.GetValueOrDefault("draws") == lines[0].GetValueOrDefault("draws"));
    }

    /// <summary>The game's overdraw over those seconds (NaN without report lines).</summary>
    public (double overdraw, double blended, double opaque) Overdraw(double from, double to)
    {
        var a = Averages(from, to);
        if (!a.TryGetValue("blended", out double b) || !a.TryGetValue("opaque", out double o)) return (double.NaN, double.NaN, double.NaN);
        return (b + o, b, o);
    }

    /// <summary>User plus system CPU seconds of all the process's threads.</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{_p.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // After the name: state is field 3, utime 14 and stime 15 (1-based in proc(5)).
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }

    /// <summary>Peak resident memory (VmHWM) in MiB, read while the process runs.</summary>
    public double PeakMiB()
    {
        try
        {
            foreach (var l in File.ReadLines($"/proc/{_p.Id}/status"))
                if (l.StartsWith("VmHWM:", StringComparison.Ordinal)) _peakMiB = long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
        catch (IOException) { }
        return _peakMiB;
    }

    public void WaitForExit(int ms) { if (!_p.WaitForExit(ms)) Stop(); }

    public void Stop()
    {
        try { if (!_p.HasExited) { _p.Kill(entireProcessTree: true); _p.WaitForExit(5000); } } catch (InvalidOperationException) { }
    }

    public void Dispose() { Stop(); _p.Dispose(); }
}
