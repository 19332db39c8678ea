/*
 * Runs the game without a window and prints what start-up and frames cost. Main reads the options,
 * sets up the art cache before the host is created, and then gives the host to just one of three
 * reports: the atlas pages, the overdraw or the flight. Fly repeats the same steps for each frame:
 * steer, step the host, book the cost, and start a new run once the last one has ended. Its
 * figures begin after a warm-up, when the baselines of the allocation and collection counters are
 * taken, and the report subtracts those baselines at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering.Art;
using Utils;

namespace Vantrel.Bench;

/// <summary>
/// Flies the real main scene headless for a stretch of game time and prints what start-up and each
/// frame cost: host creation, our CPU per frame (mean, p99), bytes allocated per frame in live flight,
/// collections, distance and coins. The game's autopilot flies; after a crash the bench starts the next run.
/// </summary>
public static class Program
{
    const string Usage =
        "usage: Vantrel.Bench [--seconds N] [--seed N] [--cold] [--no-art-cache] [--trace-alloc] [--phases] [--overdraw] [--pages] [--triangles] [--teleport-each]\n" +
        "  --seconds N      game seconds to fly (default 60)\n" +
        "  --seed N         the engine's random seed (default 1)\n" +
        "  --cold           delete the bench's art cache first, so start-up paints\n" +
        "  --no-art-cache   paint without reading or writing the art cache\n" +
        "  --trace-alloc    print every measured frame that allocates, live flight or not (a crash, the game-over screen, a run's start), to find what does\n" +
        "  --phases         print where the measured frames' time went, phase by phase\n" +
        "  --overdraw       measure the screen area drawn per frame (menu and flight) and list the biggest draws\n" +
        "  --pages          list the atlas pages, their sizes and what fills them\n" +
        "  --triangles      cut the concave colliders into triangles instead of the physics library's convex pieces\n" +
        "  --teleport-each  teleport every body the cave's scroll moved on its own instead of shifting the broad phase once\n";

    /// <summary>
    /// Returns 0 after a report or the help text and 2 for a bad option. With both --pages and
    /// --overdraw given, the pages win and no flight takes place.
    /// </summary>
    public static int Main(string[] args)
    {
        float seconds = 60; int seed = 1; bool cold = false, noCache = false, traceAlloc = false, phases = false, overdraw = false, pages = false, triangles = false, teleportEach = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The value is checked in the case's guard, so a missing, unreadable or
                // out-of-range number fails the match and drops to the default branch: "--seconds
                // 0" ends there with exit code 2. The extra i++ steps over the value, which would
                // otherwise be read as an option.
                case "--seconds" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 3600:
                    seconds = s; i++; break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n):
                    seed = n; i++; break;
                case "--cold": cold = true; break;
                case "--no-art-cache": noCache = true; break;
                case "--trace-alloc": traceAlloc = true; break;
                case "--phases": phases = true; break;
                case "--overdraw": overdraw = true; break;
                case "--pages": pages = true; break;
                case "--triangles": triangles = true; break;
                case "--teleport-each": teleportEach = true; break;
                case "-h" or "--help": Console.Out.Write(Usage); return 0;
                default:
                    // The two options that take a number arrive here only when their guard has
                    // failed, so they get a message about the number and not one about an unknown
                    // option.
                    Console.Error.WriteLine(args[i] is "--seconds" or "--seed"
                        ? $"Vantrel.Bench: {args[i]} needs a number{(args[i] == "--seconds" ? " of seconds from 0 to 3600" : "")}"
                        : $"Vantrel.Bench: unknown option '{args[i]}'");
                    Console.Error.Write(Usage);
                    return 2;
            }
        }

        // Beside this build of the bench: another checkout's (or another branch's) bench keeps its own.
        string cacheDir = Path.Combine(AppContext.BaseDirectory, "bench-data", "ArtCache");
        // Cleared before the host is created, since that is when the art is read or painted.
        // Together with --no-art-cache the old cache is still deleted, and no new one is written.
        if (cold && Directory.Exists(cacheDir)) Directory.Delete(cacheDir, recursive: true);
        if (!noCache) ArtLibrary.Shared.CacheFolder = cacheDir;
        // A new folder for each launch, so that coins saved by an earlier bench cannot change this
        // flight or its figures.
        string data = Path.Combine(Path.GetTempPath(), "vantrel-bench-data-" + Guid.NewGuid().ToString("N")[..10]);

        // Taken just before the stopwatch starts, so adding the host's time to it gives the whole
        // span from process start to a ready host.
        double sinceLaunch = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var clock = Stopwatch.StartNew();
        using (var host = VantrelGame.CreateHeadlessHost(dataFolder: data, seed: seed, reachability: NetworkReachability.NotReachable))
        {
            double hostMs = clock.Elapsed.TotalMilliseconds;
            // Before the first step cuts the outlines.
            if (triangles) Physics2D.convexPartition = false;
            if (teleportEach) Physics2D.shiftScrolls = false;
            // A build that painted saves its pages; one read from the cache saves nothing.
            bool warm = ArtLibrary.Shared.CacheSaves == null;
            Console.WriteLine($"bench: host creation {hostMs:0} ms ({(noCache ? "no art cache" : warm ? "art from the cache" : "art painted, cache written")}), " +
                              $"{sinceLaunch + hostMs:0} ms from process start");
            // The wait sits in a finally so that page saves still running get to finish even when
            // a report throws; leaving earlier could end the process in the middle of a write.
            try { if (pages) Overdraw.Pages(); else if (overdraw) Overdraw.Report(host); else Fly(host, seconds, traceAlloc, phases); }
            finally { ArtLibrary.Shared.CacheSaves?.Wait(); }
        }
        // Done after the host is disposed, when it no longer needs the folder. A file that is
        // still locked only leaves the folder behind in the temp directory and does not change the
        // exit code.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>
    /// Clock and allocation readings are taken directly around host.Frame, which keeps steering and
    /// bookkeeping out of the frame figures; steering has its own sums. Game time moves by a fixed
    /// step, so a slow machine changes the costs and not the length of the flight.
    /// </summary>
    static void Fly(GameHost host, float seconds, bool traceAlloc, bool phases)
    {
        const float dt = 1f / 60f;
        // The first frames (scene start, first run start) are warm-up: not in the per-frame numbers.
        const float warmup = 2f;
        // Rounded up, so even 0.01 s flies one frame.
        int total = (int)MathF.Ceiling(seconds / dt);
        // Allocated at full length beforehand, so storing a time inside the loop allocates
        // nothing. Only the first `measured` entries are filled; the report must cut the rest off.
        var frameTicks = new long[total];
        // The frames that took a coin: each ends by storing the balance.
        var coinTicks = new long[total];
        int coinFrames = 0;
        int measured = 0, liveFrames = 0, runs = 0, crashes = 0;
        long liveBytes = 0, threadAtStart = 0, processAtStart = 0, steerTicks = 0, steerBytes = 0;
        uint fingerprint = 2166136261u;
        float bestDistance = 0, totalDistance = 0;
        var gm = GameManger.GetInstance();
        var pilot = new Autopilot();
        int coinsAtStart = PreferenceHelper.GetCoins();
        int gen0 = 0, gen1 = 0, gen2 = 0;
        bool counting = false;
        // Negative while no ended run is waiting; otherwise the game time at which the end was
        // seen.
        float endedAt = -1;

        // One frame before the loop lets the scene start, so that there is a menu whose start
        // button can be pressed.
        host.Frame(dt);
        MenuView.GetInstance()?.OnStartButtonClick();
        runs++;
        for (int f = 0; f < total; f++)
        {
            // Read before the frame and again after it: a frame counts as live flight only if the
            // player had control at both ends, which leaves out the frames in which a run starts
            // or ends.
            bool liveBefore = InputManger.PlayerInput;
            int coinsBefore = PreferenceHelper.GetCoins();
            long s0 = Stopwatch.GetTimestamp(), b0 = GC.GetAllocatedBytesForCurrentThread();
            pilot.Steer(host.InputState);
            if (counting) { steerTicks += Stopwatch.GetTimestamp() - s0; steerBytes += GC.GetAllocatedBytesForCurrentThread() - b0; }
            // Every decision, folded in: the same fingerprint means the same flight.
            fingerprint = (fingerprint ^ (uint)BitConverter.SingleToInt32Bits(pilot.Target) ^ (uint)(pilot.Held + 1) << 30) * 16777619u;
            // Entered once, on the first pass at or after 2 s of game time. The baselines are
            // taken here so that scene start and the first run's start are in none of the
            // differences printed later.
            if (!counting && Time.time >= warmup)
            {
                counting = true;
                gen0 = GC.CollectionCount(0); gen1 = GC.CollectionCount(1); gen2 = GC.CollectionCount(2);
                threadAtStart = GC.GetAllocatedBytesForCurrentThread();
                processAtStart = GC.GetTotalAllocatedBytes(precise: true);
                if (phases || traceAlloc) host.Context.Profile = new FrameProfile { TraceAllocations = traceAlloc };
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(dt);
            long spent = Stopwatch.GetTimestamp() - t0;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (counting)
            {
                frameTicks[measured++] = spent;
                // A coin frame is recognised by a changed balance, so its time is stored in both
                // arrays.
                if (PreferenceHelper.GetCoins() != coinsBefore) coinTicks[coinFrames++] = spent;
                if (liveBefore && InputManger.PlayerInput) { liveBytes += allocated; liveFrames++; }
                if (traceAlloc && allocated > 0)
                    Console.WriteLine($"alloc: {allocated} bytes in the {(liveBefore && InputManger.PlayerInput ? "live" : "unlive")} frame at {Time.time:0.00} s (distance {gm.Distance:0.0}, coins {PreferenceHelper.GetCoins() - coinsAtStart}): {ByPhase(host.Context.Profile!)}");
            }

            if (gm.IsRunEnded)
            {
                // The first frame that sees the run ended books the crash and the distance.
                // Setting endedAt keeps the following frames of the same ended run from booking
                // them again.
                if (endedAt < 0)
                {
                    endedAt = Time.time; crashes++;
                    totalDistance += gm.Distance; bestDistance = MathF.Max(bestDistance, gm.Distance);
                }
                // Past the game-over screen's delay: straight into the next run.
                else if (Time.time - endedAt > 1.5f && GameEndView.GetInstance() is { IsVisible: true } end)
                {
                    end.Hide();
                    MenuView.GetInstance()?.OnStartButtonClick();
                    // Back to negative, so the next run's end is booked as a new one.
                    runs++; endedAt = -1;
                }
            }
        }
        // Both totals are read before anything is printed, since building the report's strings
        // allocates as well.
        long threadBytes = GC.GetAllocatedBytesForCurrentThread() - threadAtStart;
        long processBytes = GC.GetTotalAllocatedBytes(precise: true) - processAtStart;
        pilot.Release(host.InputState);
        // Runs that ended have added their distance already; this adds the one still in the air.
        if (!gm.IsRunEnded) { totalDistance += gm.Distance; bestDistance = MathF.Max(bestDistance, gm.Distance); }

        double ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine($"bench: {total} frames ({seconds:0.#} s of game time at 60 fps), {measured} measured after {warmup:0} s of warm-up");
        // With --seconds 1 the warm-up never passes. The return also protects the divisions by
        // measured and the reads from the sorted array below.
        if (measured == 0) { Console.WriteLine("bench: too short to measure"); return; }
        var sorted = frameTicks.AsSpan(0, measured).ToArray();
        Array.Sort(sorted);
        long sum = 0; foreach (var t in sorted) sum += t;
        // The p99 is the entry 99 % of the way up the sorted times, rounded down: of 3480 frames,
        // index 3444.
        Console.WriteLine($"bench: our CPU per frame {ms(sum) / measured:0.000} ms mean, p99 {ms(sorted[(int)(0.99 * (measured - 1))]):0.000} ms, max {ms(sorted[^1]):0.000} ms");
        if (coinFrames > 0)
        {
            var coin = coinTicks.AsSpan(0, coinFrames).ToArray();
            Array.Sort(coin);
            long coinSum = 0; foreach (var t in coin) coinSum += t;
            // With an even count this is the upper of the two middle times: index 2 of four.
            Console.WriteLine($"bench: the {coinFrames} frames that took a coin: {ms(coinSum) / coinFrames:0.000} ms mean, median {ms(coin[coinFrames / 2]):0.000} ms, max {ms(coin[^1]):0.000} ms");
        }
        // The window's run does this inside its frame (before the game reads its input); here it is between frames.
        Console.WriteLine($"bench: the autopilot's steering {ms(steerTicks) / measured:0.0000} ms per frame mean (not in the figures above), {steerBytes / (double)measured:0.0} bytes per frame, decisions' fingerprint {fingerprint:x8}");
        Console.WriteLine(liveFrames == 0
            ? "bench: no live flight to measure allocation in"
            : $"bench: allocated {liveBytes / (double)liveFrames:0.0} bytes/frame in live flight ({liveFrames} frames)");
        // Over every measured frame (the menu and game-over frames between runs too, and the bench's own
        // steering between frames); the process adds every other thread (workers, the runtime's own).
        Console.WriteLine($"bench: allocated over the {measured} measured frames: main thread {threadBytes / (double)measured:0.0} bytes/frame, whole process {processBytes / (double)measured:0.0} bytes/frame");
        // A profile also exists under --trace-alloc alone, so the option is tested as well as the
        // profile.
        if (phases && host.Context.Profile is { Frames: > 0 } profile)
        {
            host.Context.Profile = null;
            long all = 0; foreach (var t in profile.Ticks) all += t;
            Console.WriteLine($"bench: phases, ms per frame over {profile.Frames} frames ({ms(all) / profile.Frames:0.000} in all):");
            foreach (var phase in Enum.GetValues<FrameProfile.Phase>())
            {
                long t = profile.Ticks[(int)phase];
                // The Max keeps the share at 0 % instead of dividing by zero when no phase has
                // used any ticks.
                Console.WriteLine($"  {phase,-18} {ms(t) / profile.Frames,7:0.0000}  {100.0 * t / Math.Max(1, all),5:0.0} %");
            }
        }
        Console.WriteLine($"bench: {Physics2D.shapeCount} physics shapes in the world at the end ({(Physics2D.convexPartition ? "convex pieces" : "triangles")}; " +
                          $"{(Physics2D.shiftScrolls ? "the scroll shifts the broad phase once a step" : "each moved body teleported")})");
        Console.WriteLine($"bench: collections gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}");
        Console.WriteLine($"bench: {runs} run(s), {crashes} crash(es), distance {totalDistance:0} in all, best run {bestDistance:0}, coins {PreferenceHelper.GetCoins() - coinsAtStart}");
    }

    /// <summary>
    /// Lists the phases whose byte count is not zero, then the allocating types in square brackets
    /// if there are any. Fly calls it after reading the frame's allocation, so the strings built
    /// here are not charged to that frame.
    /// </summary>
    static string ByPhase(FrameProfile profile)
    {
        var parts = new List<string>();
        foreach (var phase in Enum.GetValues<FrameProfile.Phase>())
            if (profile.FrameBytes[(int)phase] != 0) parts.Add($"{phase} {profile.FrameBytes[(int)phase]}");
        var who = new List<string>();
        foreach (var (type, bytes) in profile.Allocators) who.Add($"{type.Name} {bytes}");
        return string.Join(", ", parts) + (who.Count > 0 ? " [" + string.Join(", ", who) + "]" : "");
    }
}
