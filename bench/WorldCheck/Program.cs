/*
 * Main parses the flags, opens a windowed game host that an autopilot steers, and steps it to each
 * requested moment. There it takes two screenshots into a temporary work folder, switching the
 * RenderLists flags between them, and hands both paths to Compare. Compare loads the PNGs, has
 * PixelDiff count the differing pixels, prints one line and returns the verdict. The verdicts are
 * combined into the exit code, and an unknown flag exits with 2 before any folder or window
 * exists.
 */
using Vantrel.BenchShared;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.RaylibBackend;
using Engine.Rendering;
using Raylib_cs;

namespace Vantrel.WorldCheck;

/// <summary>
/// Flies a seeded run in a real window with a fixed frame time and, at a few moments, draws the same frame
/// twice (a frame of no time changes nothing): once plainly, every world sprite whole and nothing left out
/// under later solid parts, and once as the game draws it (pieces cut on the screen's tiles, hidden rows
/// left out). Both are read back and compared pixel by pixel. Exit 0 when no channel differs by more than
/// the tolerance (but for a few seam pixels in a million).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int w = 1280, h = 720, seed = 1, tolerance = 1;
        string? diffPath = null;
        var moments = new List<float> { 3f, 6.5f, 11f, 17f };
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--window": var p = args[i + 1].Split('x'); w = int.Parse(p[0]); h = int.Parse(p[1]); break;
                case "--seed": seed = int.Parse(args[i + 1]); break;
                case "--tolerance": tolerance = int.Parse(args[i + 1]); break;
                case "--diff": diffPath = args[i + 1]; break;
                // Moments are split on commas and parsed with the invariant culture, so "3,6.5"
                // gives 3 and 6.5 whatever the machine's locale.
                case "--at": moments = args[i + 1].Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToList(); break;
                default: Console.Error.WriteLine($"world-check: unknown flag {args[i]}"); return 2;
            }
        }
        string work = Path.Combine(Path.GetTempPath(), "vantrel-world-check-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(work);
        string fonts = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        var backend = new RaylibHost(new RaylibHostOptions
        {
            Width = w, Height = h, Audio = false,
            FontRegular = Path.Combine(fonts, "Quicksand-Regular.ttf"),
            FontBold = Path.Combine(fonts, "Quicksand-Bold.ttf"),
        });
        var options = VantrelGame.Describe(new GameHostOptions
        {
            DataFolder = Path.Combine(work, "data"), Seed = seed, Reachability = NetworkReachability.NotReachable,
            Width = w, Height = h, StartScene = MenuScene.Name,
        });
        // This replaces the scene registration in the described options, so it has to call the
        // game's own RegisterScenes itself before turning AutoStart on.
        options.RegisterScenes = () => { VantrelGame.RegisterScenes(); MenuScene.AutoStart = true; };
        MenuScene.Prepare();
        bool ok = true;
        try
        {
            using var host = GameHost.CreateWindowed(options, backend);
            var pilot = new Autopilot { RestartRuns = true };
            backend.AfterPoll = pilot.Steer;
            using var scope = EngineContext.Enter(host.Context);
            int checkedMoments = 0;
            // Time only moves forward, so moments should ascend: one already passed steps no
            // frames and is compared at the current time under its own label.
            foreach (float at in moments)
            {
                while (Time.time < at) host.Frame(1f / 60f);
                string plain = Path.Combine(work, $"plain-{at}.png"), cut = Path.Combine(work, $"cut-{at}.png");
                // Both switches are static and must be set before the frame that draws the
                // picture. The second pair below leaves them on, so the flight to the next moment
                // runs with cutting and culling.
                RenderLists.CutSprites = false; RenderLists.CullHidden = false;
                ScreenCapture.CaptureScreenshot(plain);
                host.Frame(0f);
                RenderLists.CutSprites = true; RenderLists.CullHidden = true;
                ScreenCapture.CaptureScreenshot(cut);
                host.Frame(0f);
                // The call stands on the right of &=, which does not short-circuit, so later
                // moments are still compared after a failure. With --diff out/d.png, the moment
                // 6.5 gives the stem out/d-6.5.
                ok &= Compare($"at {at} s", plain, cut, w, h, seed, tolerance, diffPath == null ? null : $"{Path.ChangeExtension(diffPath, null)}-{at}");
                checkedMoments++;
            }
            ok &= checkedMoments == moments.Count;
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before this delete runs. A
            // folder that is still in use is left behind without changing the result.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
        return ok ? 0 : 1;
    }

    static unsafe bool Compare(string what, string plainPath, string cutPath, int w, int h, int seed, int tolerance, string? diffStem)
    {
        var plain = Raylib.LoadImage(plainPath);
        var cut = Raylib.LoadImage(cutPath);
        // The spans below count four bytes a pixel, so both pictures are brought to RGBA first.
        Raylib.ImageFormat(ref plain, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageFormat(ref cut, PixelFormat.UncompressedR8G8B8A8);
        // The spans take their length from w and h, not from the pictures, so a smaller picture
        // would be read past its end without this check.
        if (plain.Width != w || plain.Height != h || cut.Width != w || cut.Height != h)
        {
            Console.WriteLine($"world-check {w}x{h} seed {seed} {what}: the pictures are {plain.Width}x{plain.Height} and {cut.Width}x{cut.Height}");
            return false;
        }
        var a = new ReadOnlySpan<byte>(plain.Data, w * h * 4);
        var b = new ReadOnlySpan<byte>(cut.Data, w * h * 4);
        var (differ, beyond, worst, diff) = PixelDiff.Of(a, b, tolerance);
        if (diffStem != null)
        {
            // The pixels belong to a managed array, pinned only for the export. This Image must
            // not go to UnloadImage, which frees native memory.
            fixed (byte* p = diff)
            {
                var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.ExportImage(image, diffStem + "-diff.png");
            }
            Raylib.ExportImage(plain, diffStem + "-plain.png");
            Raylib.ExportImage(cut, diffStem + "-cut.png");
        }
        // The spans a and b point into these pictures' native memory and must not be read after
        // this.
        Raylib.UnloadImage(plain);
        Raylib.UnloadImage(cut);
        // Neighbouring pieces meet on one edge, a long seam.
        long allowed = PixelDiff.Allowed(w, h);
        Console.WriteLine($"world-check {w}x{h} seed {seed} {what}: {differ} of {w * h} pixels differ, by {worst} at most; {beyond} by more than {tolerance} (at most {allowed} allowed)");
        // Only pixels beyond the tolerance decide; the total that differ and the worst difference
        // are just reported.
        return beyond <= allowed;
    }
}
