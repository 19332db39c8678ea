using System.Diagnostics;
using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Vantrel.Reliability;

/// <summary>
/// The real game headless under random input: most of the time a click on one of the buttons that
/// can be clicked now, one never pressed before first (so every screen is reached early: menu, runs,
/// pause, game over, shop, settings, web pages, dialogs, ads), otherwise random drags anywhere, keys,
/// focus changes and reachability changes.
/// Every frame: no exception, no error line but the game's own tagged ones, and the view stack holds
/// exactly the showing views, each once. The managed heap of the last tenth is within 5 % of the first's.
/// </summary>
internal static class Soak
{
    static readonly KeyCode[] Keys =
    {
        KeyCode.Escape, KeyCode.Return, KeyCode.Space, KeyCode.Tab, KeyCode.UpArrow, KeyCode.DownArrow,
        KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D, KeyCode.P, KeyCode.M, KeyCode.C,
    };

    public static bool Run(int frames, int seed)
    {
        Console.WriteLine($"soak: {frames} frames of random input");
        var random = new System.Random(seed);
        string data = Program.TempFolder("soak");
        int exceptions = 0, badLines = 0, stackBroken = 0, clicks = 0, drags = 0, keys = 0, focusChanges = 0, reachChanges = 0;
        var screens = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var scenes = new SortedSet<string>(StringComparer.Ordinal);
        var firstBad = new List<string>();
        var pressed = new HashSet<string>(StringComparer.Ordinal);
        var heap = new List<long>();
        int sampleEvery = Math.Max(1, frames / 100);
        var clock = Stopwatch.StartNew();

        int launches = 0;
        long linesThisLaunch = 0, charsThisLaunch = 0;
        // The log's new lines, as they are written (reading host.Log would copy its whole ring every frame).
        var fresh = new List<LogLine>();
        GameHost Launch()
        {
            launches++;
            var h = VantrelGame.CreateHeadlessHost(dataFolder: data, seed: seed + launches);
            Engine.Debug.LineWritten += line => { lock (fresh) { fresh.Add(line); linesThisLaunch++; charsThisLaunch += line.Message.Length; } };
            linesThisLaunch = 0; charsThisLaunch = 0;
            // A privacy host that answers nothing at once: the soak never goes out to the internet.
            GameSettings.PrivacyHostOverride = "127.0.0.1";
            return h;
        }
        var host = Launch();

        int held = 0;            // frames the pointer stays down
        Vector2 drift = default;
        KeyCode? keyDown = null;
        int keyFrames = 0;
        for (int f = 0; f < frames; f++)
        {
            // ---- the next frame's input ----
            if (held > 0)
            {
                held--;
                host.PointerMove(Math.Clamp(host.InputState.PointerPosition.X + drift.X, 0, 1279), Math.Clamp(host.InputState.PointerPosition.Y + drift.Y, 0, 719));
                if (held == 0) host.PointerUp();
            }
            else
            {
                double r = random.NextDouble();
                if (r < 0.06 && ClickableButtons() is { Count: > 0 } buttons)
                {
                    // A button never pressed before goes first: every screen and page is reached early, so
                    // what is made once per process (a page parser's tables) is in the first tenth's heap.
                    string top = BackKeyHandler.GetInstance()?.TopView?.GetType().Name ?? SceneManager.GetActiveScene().name;
                    var unseen = buttons.Where(b => !pressed.Contains(top + "/" + b.name)).ToList();
                    var pick = unseen.Count > 0 ? unseen[random.Next(unseen.Count)] : buttons[random.Next(buttons.Count)];
                    pressed.Add(top + "/" + pick.name);
                    var c = pick.rectTransform.GetScreenRect().center;
                    if (InRange(f)) Console.WriteLine($"  frame {f}: click {pick.name} on {BackKeyHandler.GetInstance()?.TopView?.GetType().Name}");
                    host.PointerDown(c.X, c.Y);
                    held = 1;
                    drift = default;
                    clicks++;
                }
                else if (r < 0.09)
                {
                    host.PointerDown(random.Next(1280), random.Next(720));
                    held = random.Next(1, 90);
                    drift = new Vector2(random.Next(-8, 9), random.Next(-8, 9));
                    drags++;
                }
            }
            if (keyDown is KeyCode k && --keyFrames <= 0) { host.KeyUp(k); keyDown = null; }
            if (keyDown == null && random.NextDouble() < 0.025)
            {
                keyDown = Keys[random.Next(Keys.Length)];
                keyFrames = random.Next(1, 40);
                host.KeyDown(keyDown.Value);
                keys++;
            }
            if (random.NextDouble() < 0.002) { host.SetFocus(!host.InputState.Focused); focusChanges++; }
            else if (!host.InputState.Focused && random.NextDouble() < 0.05) { host.SetFocus(true); focusChanges++; }
            if (random.NextDouble() < 0.002)
            {
                host.SetReachability(random.Next(3) switch { 0 => NetworkReachability.NotReachable, 1 => NetworkReachability.ReachableViaLocalAreaNetwork, _ => null });
                reachChanges++;
            }

            // ---- the frame ----
            try { host.Frame(); }
            catch (Exception e)
            {
                exceptions++;
                if (firstBad.Count < 5) firstBad.Add($"frame {f}: {e.GetType().Name}: {e.Message}");
            }
            // ---- what it left ----
            lock (fresh)
            {
                foreach (var line in fresh)
                {
                    if (line.Level != LogLevel.Error || line.Message.StartsWith(LogHelper.LOG_PREFIX + " ", StringComparison.Ordinal)) continue;
                    if (line.Message.Contains("Exception", StringComparison.Ordinal)) exceptions++;
                    else badLines++;
                    if (firstBad.Count < 5) firstBad.Add($"frame {f}: {line.Message.Split('\n')[0]}");
                }
                fresh.Clear();
            }

            string scene = SceneManager.GetActiveScene().name;
            if (scenes.Add(scene) && Environment.GetEnvironmentVariable("VANTREL_SOAK_TRACE") != null) Console.WriteLine($"  frame {f}: first {scene}");
            if (BackKeyHandler.GetInstance() is BackKeyHandler stack)
            {
                if (StackProblem(stack) is string problem)
                {
                    stackBroken++;
                    if (firstBad.Count < 5) firstBad.Add($"frame {f}: {problem}");
                }
                if (stack.TopView is View top) screens[top.GetType().Name] = screens.GetValueOrDefault(top.GetType().Name) + 1;
            }
            if (InRange(f) && f % 20 == 0) Console.WriteLine($"  frame {f}: heap {GC.GetTotalMemory(true) / 1048576.0:0.00} MB, scene {scene}, top {BackKeyHandler.GetInstance()?.TopView?.GetType().Name}");
            if (f % sampleEvery == 0)
            {
                heap.Add(GC.GetTotalMemory(forceFullCollection: true));
                if (Environment.GetEnvironmentVariable("VANTREL_SOAK_TRACE") != null) Console.WriteLine($"  frame {f}: heap {heap[^1] / 1048576.0:0.0} MB, launch {launches} ({linesThisLaunch} log lines, {charsThisLaunch} chars), top {BackKeyHandler.GetInstance()?.TopView?.GetType().Name}");
            }

            // The exit dialog's Yes quits: the player starts the game again on the same folder.
            if (host.QuitRequested)
            {
                host.Dispose();
                host = Launch();
                held = 0; keyDown = null;
            }
        }
        host.Dispose();
        double seconds = clock.Elapsed.TotalSeconds;
        Program.Remove(data);

        int tenth = Math.Max(1, heap.Count / 10);
        double first = heap.Take(tenth).Average(), last = heap.Skip(heap.Count - tenth).Average();
        double growth = (last - first) / first;
        bool heapFlat = Math.Abs(growth) <= 0.05;

        Console.WriteLine($"soak: {frames} frames in {seconds:0} s ({seconds * 1000 / frames:0.00} ms a frame), {launches} launches (the exit dialog's Yes quits); " +
                          $"{clicks} button clicks, {drags} drags, {keys} keys, {focusChanges} focus changes, {reachChanges} reachability changes");
        Console.WriteLine($"soak: {pressed.Count} different buttons pressed; scenes " + string.Join(", ", scenes) + "; top screens (frames): " + string.Join(", ", screens.Select(kv => $"{kv.Key} {kv.Value}")));
        Console.WriteLine($"soak: {exceptions} exceptions, {badLines} error lines not tagged by the game, {stackBroken} frames with the view stack's rule broken");
        Console.WriteLine($"soak: managed heap {first / 1048576:0.0} MB over the first tenth, {last / 1048576:0.0} MB over the last ({growth * 100:+0.0;-0.0} %)" + (heapFlat ? "" : "  FAIL"));
        var tenths = Enumerable.Range(0, 10).Select(t => heap.Skip(t * heap.Count / 10).Take(Math.Max(1, heap.Count / 10)).DefaultIfEmpty(0).Average() / 1048576);
        Console.WriteLine("soak: managed heap by tenths (MB): " + string.Join(" ", tenths.Select(m => m.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))));
        foreach (var b in firstBad) Console.WriteLine("  FAIL " + b);
        return exceptions == 0 && badLines == 0 && stackBroken == 0 && heapFlat;
    }

    // Developer aids for finding where the heap moves: VANTREL_SOAK_TRACE=1 prints each heap sample,
    // VANTREL_SOAK_RANGE=FROM-TO prints the clicks and a sample every 20 frames in that range.
    static readonly (int From, int To) TraceRange = Environment.GetEnvironmentVariable("VANTREL_SOAK_RANGE") is string r && r.Split('-') is [var a, var b] ? (int.Parse(a), int.Parse(b)) : (-1, -1);
    static bool InRange(int f) => f >= TraceRange.From && f <= TraceRange.To;

    /// <summary>The buttons a player could press now: interactable, on a canvas that shows.</summary>
    static List<Button> ClickableButtons()
    {
        var list = new List<Button>();
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            foreach (var b in root.GetComponentsInChildren<Button>())
                if (b.IsInteractable()) list.Add(b);
        return list;
    }

    /// <summary>The view stack's rule: it holds exactly the views that show, each once.</summary>
    static string? StackProblem(BackKeyHandler stack)
    {
        var stacked = stack.StackedViews;
        var seen = new HashSet<View>();
        foreach (var v in stacked)
        {
            if (!seen.Add(v)) return $"{v.GetType().Name} is on the stack twice";
            if (!v.IsVisible) return $"{v.GetType().Name} is on the stack but not showing";
        }
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            foreach (var v in root.GetComponentsInChildren<View>(includeInactive: true))
                if (v.IsVisible && !seen.Contains(v)) return $"{v.GetType().Name} shows but is not on the stack";
        return null;
    }
}
