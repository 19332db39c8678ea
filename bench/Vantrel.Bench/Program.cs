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
/// collections, distance and coins. A simple autopilot holds Up or Down to keep to the middle of the passage;
/// after a crash it starts the next run.
/// </summary>
public static class Program
{
    const string Usage =
        "usage: Vantrel.Bench [--seconds N] [--seed N] [--cold] [--no-art-cache] [--trace-alloc]\n" +
        "  --seconds N      game seconds to fly (default 60)\n" +
        "  --seed N         the engine's random seed (default 1)\n" +
        "  --cold           delete the bench's art cache first, so start-up paints\n" +
        "  --no-art-cache   paint without reading or writing the art cache\n" +
        "  --trace-alloc    print every frame of live flight that allocates (to find what does)\n";

    public static int Main(string[] args)
    {
        float seconds = 60; int seed = 1; bool cold = false, noCache = false, traceAlloc = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 3600:
                    seconds = s; i++; break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n):
                    seed = n; i++; break;
                case "--cold": cold = true; break;
                case "--no-art-cache": noCache = true; break;
                case "--trace-alloc": traceAlloc = true; break;
                case "-h" or "--help": Console.Out.Write(Usage); return 0;
                default:
                    Console.Error.WriteLine(args[i] is "--seconds" or "--seed"
                        ? $"Vantrel.Bench: {args[i]} needs a number{(args[i] == "--seconds" ? " of seconds from 0 to 3600" : "")}"
                        : $"Vantrel.Bench: unknown option '{args[i]}'");
                    Console.Error.Write(Usage);
                    return 2;
            }
        }

        string cacheDir = Path.Combine(Path.GetTempPath(), "vantrel-bench", "ArtCache");
        if (cold && Directory.Exists(cacheDir)) Directory.Delete(cacheDir, recursive: true);
        if (!noCache) ArtLibrary.Shared.CacheFolder = cacheDir;
        string data = Path.Combine(Path.GetTempPath(), "vantrel-bench-data-" + Guid.NewGuid().ToString("N")[..10]);

        double sinceLaunch = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var clock = Stopwatch.StartNew();
        using (var host = VantrelGame.CreateHeadlessHost(dataFolder: data, seed: seed, reachability: NetworkReachability.NotReachable))
        {
            double hostMs = clock.Elapsed.TotalMilliseconds;
            // A build that painted saves its pages; one read from the cache saves nothing.
            bool warm = ArtCache.LastSave == null;
            Console.WriteLine($"bench: host creation {hostMs:0} ms ({(noCache ? "no art cache" : warm ? "art from the cache" : "art painted, cache written")}), " +
                              $"{sinceLaunch + hostMs:0} ms from process start");
            try { Fly(host, seconds, traceAlloc); }
            finally { ArtCache.LastSave?.Wait(); }
        }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    static void Fly(GameHost host, float seconds, bool traceAlloc)
    {
        const float dt = 1f / 60f;
        // The first frames (scene start, first run start) are warm-up: not in the per-frame numbers.
        const float warmup = 2f;
        int total = (int)MathF.Ceiling(seconds / dt);
        var frameTicks = new long[total];
        int measured = 0, liveFrames = 0, runs = 0, crashes = 0;
        long liveBytes = 0;
        float bestDistance = 0, totalDistance = 0;
        var gm = GameManger.GetInstance();
        var pilot = new KeyPilot(host);
        int coinsAtStart = PreferenceHelper.GetCoins();
        int gen0 = 0, gen1 = 0, gen2 = 0;
        bool counting = false;
        float endedAt = -1;

        host.Frame(dt);
        MenuView.GetInstance()?.OnStartButtonClick();
        runs++;
        for (int f = 0; f < total; f++)
        {
            bool liveBefore = InputManger.PlayerInput;
            pilot.Steer(gm);
            if (!counting && Time.time >= warmup)
            {
                counting = true;
                gen0 = GC.CollectionCount(0); gen1 = GC.CollectionCount(1); gen2 = GC.CollectionCount(2);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(dt);
            long spent = Stopwatch.GetTimestamp() - t0;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (counting)
            {
                frameTicks[measured++] = spent;
                if (liveBefore && InputManger.PlayerInput) { liveBytes += allocated; liveFrames++; }
                if (traceAlloc && allocated > 0 && liveBefore && InputManger.PlayerInput)
                    Console.WriteLine($"alloc: {allocated} bytes in the frame at {Time.time:0.00} s (distance {gm.Distance:0.0}, coins {PreferenceHelper.GetCoins() - coinsAtStart})");
            }

            if (gm.IsRunEnded)
            {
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
                    runs++; endedAt = -1;
                }
            }
        }
        pilot.Release();
        if (!gm.IsRunEnded) { totalDistance += gm.Distance; bestDistance = MathF.Max(bestDistance, gm.Distance); }

        double ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine($"bench: {total} frames ({seconds:0.#} s of game time at 60 fps), {measured} measured after {warmup:0} s of warm-up");
        if (measured == 0) { Console.WriteLine("bench: too short to measure"); return; }
        var sorted = frameTicks.AsSpan(0, measured).ToArray();
        Array.Sort(sorted);
        long sum = 0; foreach (var t in sorted) sum += t;
        Console.WriteLine($"bench: our CPU per frame {ms(sum) / measured:0.000} ms mean, p99 {ms(sorted[(int)(0.99 * (measured - 1))]):0.000} ms, max {ms(sorted[^1]):0.000} ms");
        Console.WriteLine(liveFrames == 0
            ? "bench: no live flight to measure allocation in"
            : $"bench: allocated {liveBytes / (double)liveFrames:0.0} bytes/frame in live flight ({liveFrames} frames)");
        Console.WriteLine($"bench: collections gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}");
        Console.WriteLine($"bench: {runs} run(s), {crashes} crash(es), distance {totalDistance:0} in all, best run {bestDistance:0}, coins {PreferenceHelper.GetCoins() - coinsAtStart}");
    }
}

/// <summary>
/// Holds Up or Down to keep the saucer in the middle of the passage over its own width and the stretch
/// it flies in the next third of a second (read from the frames' designs, else their colliders), going
/// round the nearest rock in the way on its roomier side.
/// </summary>
sealed class KeyPilot(GameHost host)
{
    const float HalfWidth = 0.8f, Band = 0.15f, Lead = 0.35f;
    int _held; // 1 Up, -1 Down

    public void Steer(GameManger gm)
    {
        if (!InputManger.PlayerInput) { Release(); return; }
        var layer = gm.parallexEffectManger.GetParallaxEffect();
        var ufo = gm.themeControler.GetCurrentUFO();
        var p = ufo.transform.position;
        float x0 = p.X - HalfWidth, x1 = p.X + HalfWidth + layer.Speed() * Lead;
        var (c, f) = Passage(layer, x0, x1);
        float target = (c + f) * 0.5f;
        // The nearest rock in the way: go round it on the roomier side.
        CollectRocks(layer);
        float nearest = float.MaxValue;
        for (int i = 0; i < _rocks.Count; i++)
        {
            var rock = _rocks[i];
            if (!rock.gameObject.activeInHierarchy) continue;
            var rp = rock.position;
            float r = (rock.gameObject.GetComponent<CircleCollider2D>()?.radius ?? 0.6f) + 0.25f;
            if (rp.X + r < x0 || rp.X - r > x1 || rp.X - p.X >= nearest) continue;
            float top = rp.Y + r + HalfHeight, bottom = rp.Y - r - HalfHeight;
            if (top < f || bottom > c) continue;
            nearest = rp.X - p.X;
            target = c - top > bottom - f ? (top + c) * 0.5f : (f + bottom) * 0.5f;
        }
        float dy = target - p.Y;
        Hold(dy > Band ? 1 : dy < -Band ? -1 : 0);
    }

    const float HalfHeight = 0.45f;
    readonly List<Transform> _rocks = new();
    ParallaxEffect? _rocksOf;

    void CollectRocks(ParallaxEffect layer)
    {
        if (_rocksOf == layer) return;
        _rocksOf = layer;
        _rocks.Clear();
        foreach (var frame in layer.background) Walk(frame);
    }

    void Walk(Transform t)
    {
        if (t.gameObject.CompareTag(Constants.OBSTACLES_TAG)) _rocks.Add(t);
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
    }

    public void Release() => Hold(0);

    void Hold(int want)
    {
        if (want == _held) return;
        host.KeyUp(KeyCode.UpArrow); host.KeyUp(KeyCode.DownArrow);
        if (want > 0) host.KeyDown(KeyCode.UpArrow);
        else if (want < 0) host.KeyDown(KeyCode.DownArrow);
        _held = want;
    }

    /// <summary>Lowest ceiling and highest floor (world) over world x0..x1 of the frames that cover it.</summary>
    static (float ceiling, float floor) Passage(ParallaxEffect layer, float x0, float x1)
    {
        float c = PlayField.ViewEdge - PlayFieldGeometry.LipDepth, f = -c;
        var frames = layer.randomizedTransforms;
        for (int i = 0; i < frames.Count; i++)
        {
            var frame = frames[i];
            float fx = frame.position.X;
            float l0 = MathF.Max(x0 - fx, -CaveLayouts.PieceHalfWidth), l1 = MathF.Min(x1 - fx, CaveLayouts.PieceHalfWidth);
            if (l0 > l1 || frame.childCount < 2) continue;
            var info = frame.gameObject.GetComponent<CaveFrameInfo>();
            if (info != null)
            {
                c = MathF.Min(c, frame.GetChild(0).position.Y + info.Design.CeilingMin(l0, l1));
                f = MathF.Max(f, frame.GetChild(1).position.Y + info.Design.FloorMax(l0, l1));
                continue;
            }
            var top = frame.GetChild(0).gameObject.GetComponentInChildren<Collider2D>();
            var bottom = frame.GetChild(1).gameObject.GetComponentInChildren<Collider2D>();
            if (top != null) c = MathF.Min(c, top.bounds.min.Y);
            if (bottom != null) f = MathF.Max(f, bottom.bounds.max.Y);
        }
        return (c, f);
    }
}
