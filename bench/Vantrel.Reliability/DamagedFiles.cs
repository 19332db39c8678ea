/*
 * Plants damaged files in temp folders, starts the game's own code on them and checks that it
 * recovers or, for the catalogues, refuses to start. Run first launches on an empty folder to
 * learn which log lines are normal, then takes the Cases table through Launch and judges each by
 * crash, new log lines and the state of the files. Catalogues, ArtCaches and SoundCaches test
 * their own loaders without launching a host, and return how many cases failed. Throughout, a null
 * problem means success and a string says what went wrong.
 */
using System.Text;
using System.Text.Json;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.Rendering.Art;
using Services.Analytics;
using Services.Ads;

namespace Vantrel.Reliability;

/// <summary>
/// Each file the game reads, damaged the ways a disk, a crash or a curious player damages it; the
/// game then starts on it and plays a few seconds. Each case must end kept aside (the damaged bytes
/// kept under another name) or repaired (a good file in its place, or one the game writes good
/// again), with at most one warning or error line about it and nothing else going wrong.
/// </summary>
internal static class DamagedFiles
{
    /// <summary>
    /// Plant gets the folder to damage: the data folder, or a copy of the shipped resources when
    /// Resources is true. Check gets the data folder once the game has quit, and returns null or
    /// the problem. MaxLines limits the warning and error lines that the clean launch did not print
    /// as well.
    /// </summary>
    sealed record Case(string File, string Damage, Action<string> Plant, Func<string, string?> Check, bool Resources = false, int MaxLines = 1);

    /// <summary>
    /// Fixed bytes, so that the file kept aside can be compared with exactly what was planted.
    /// </summary>
    static readonly byte[] Garbage = { 0x00, 0xFF, 0xFE, 0x7B, 0x22, 0x13, 0x80, 0x81, 0x00, 0x5D, 0x0A, 0x7D };
    /// <summary>
    /// The 77 coins are the mark to look for: finding them after a launch shows that this content
    /// was read, while 0 means the game fell back to an empty store.
    /// </summary>
    const string GoodPrefs = "{\"version\":1,\"ints\":{\"earned_coins\":77,\"high distance\":12},\"floats\":{},\"strings\":{}}";

    static string P(string dir, string name) => Path.Combine(dir, name);
    static void Write(string path, string text) => File.WriteAllText(path, text);
    static void Write(string path, byte[] bytes) => File.WriteAllBytes(path, bytes);

    /// <summary>
    /// Exactly one match is wanted: none means the damaged file was lost or left in place, two that
    /// it was set aside twice. Contents are compared only when the caller passes the planted bytes.
    /// </summary>
    static string? KeptAside(string dir, string pattern, byte[]? original = null)
    {
        var aside = Directory.GetFiles(dir, pattern);
        if (aside.Length != 1) return $"expected one file {pattern} kept aside, found {aside.Length}";
        if (original != null && !File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(original)) return "the file kept aside is not the damaged one";
        return null;
    }

    /// <summary>
    /// Reads the store as plain JSON and not through the game, so the game's own tolerance cannot
    /// hide a bad file.
    /// </summary>
    static string? GoodStore(string dir, int coins)
    {
        try
        {
            // Nothing written during the launch (nothing changed): the defaults are what a fresh store holds.
            if (!File.Exists(P(dir, "prefs.json"))) return coins == 0 ? null : "no prefs.json";
            byte[] bytes = File.ReadAllBytes(P(dir, "prefs.json"));
            // JsonDocument refuses a byte-order mark in raw bytes, so its three bytes are skipped
            // before parsing.
            int bom = bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }) ? 3 : 0;
            using var doc = JsonDocument.Parse(bytes.AsMemory(bom));
            // A store without the coin entry counts as 0 coins, like a missing one.
            int got = doc.RootElement.GetProperty("ints").TryGetProperty("earned_coins", out var c) ? c.GetInt32() : 0;
            return got == coins ? null : $"the store holds {got} coins, not {coins}";
        }
        catch (Exception e) when (e is IOException or JsonException) { return "prefs.json is not a good store again: " + e.Message; }
    }

    /// <summary>
    /// Old damage may stay: a line that is not JSON passes unless an event was appended to it.
    /// Garbage followed by an event on the same line fails; the same event on the next line passes,
    /// and it must be the last line with text.
    /// </summary>
    static string? EachLineJson(string path)
    {
        foreach (var line in File.ReadAllLines(path))
        {
            if (line.Length == 0) continue;
            try { JsonDocument.Parse(line).Dispose(); }
            catch (JsonException) { if (line.Contains("\"event\"", StringComparison.Ordinal) && !line.StartsWith('{')) return "an event was glued onto a damaged line"; }
        }
        var last = File.ReadAllLines(path).LastOrDefault(l => l.Length > 0);
        return last != null && last.StartsWith("{\"event\":", StringComparison.Ordinal) ? null : "the new event is not on a line of its own";
    }

    /// <summary>
    /// In a chained check, ?? stops at the first problem, so the store is looked at only once the
    /// damaged file has been found aside. Cases with "_ =&gt; null" are judged by the launch alone:
    /// no crash and few enough new lines. The out-of-range float is 1e39, above the float maximum
    /// of about 3.4e38; that case plants no backup, so its 77 coins must be recovered from the
    /// damaged file itself.
    /// </summary>
    static readonly Case[] Cases =
    {
        // ---- preferences ----
        new("prefs.json", "garbage bytes", d => { Write(P(d, "prefs.json.bak"), GoodPrefs); Write(P(d, "prefs.json"), Garbage); },
            d => KeptAside(d, "prefs.json.corrupt-*", Garbage) ?? GoodStore(d, 77)),
        new("prefs.json", "empty", d => { Write(P(d, "prefs.json.bak"), GoodPrefs); Write(P(d, "prefs.json"), ""); },
            d => KeptAside(d, "prefs.json.corrupt-*") ?? GoodStore(d, 77)),
        new("prefs.json", "cut short", d => { Write(P(d, "prefs.json.bak"), GoodPrefs); Write(P(d, "prefs.json"), GoodPrefs[..40]); },
            d => KeptAside(d, "prefs.json.corrupt-*") ?? GoodStore(d, 77)),
        new("prefs.json", "byte-order mark", d => Write(P(d, "prefs.json"), "\uFEFF" + GoodPrefs),
            d => GoodStore(d, 77), MaxLines: 0),
        new("prefs.json", "a float out of range", d => Write(P(d, "prefs.json"), GoodPrefs.Replace("\"floats\":{}", "\"floats\":{\"v\":1e39}")),
            d => KeptAside(d, "prefs.json.corrupt-*") ?? GoodStore(d, 77)),
        new("prefs.json", "a folder in its place", d => { Write(P(d, "prefs.json.bak"), GoodPrefs); Directory.CreateDirectory(P(d, "prefs.json")); },
            d => File.ReadAllText(P(d, "prefs.json.bak")) == GoodPrefs ? null : "the backup changed"),
        new("prefs.json + .bak", "both garbage", d => { Write(P(d, "prefs.json.bak"), Garbage); Write(P(d, "prefs.json"), Garbage); },
            d => KeptAside(d, "prefs.json.corrupt-*", Garbage) ?? KeptAside(d, "prefs.json.bak.corrupt-*", Garbage) ?? GoodStore(d, 0)),
        new("prefs.json.tmp", "left by a kill mid-write", d => { Write(P(d, "prefs.json"), GoodPrefs); Write(P(d, "prefs.json.tmp"), GoodPrefs[..30]); },
            d => File.Exists(P(d, "prefs.json.tmp")) ? "the half-written temp file is still there" : GoodStore(d, 77), MaxLines: 0),

        // ---- consent ----
        new(ConsentInformation.STORE_FILE, "garbage bytes", d => Write(P(d, ConsentInformation.STORE_FILE), Garbage), _ => null),
        new(ConsentInformation.STORE_FILE, "no choice in it", d => Write(P(d, ConsentInformation.STORE_FILE), "{\"status\":\"Obtained\"}"), _ => null),
        new(ConsentInformation.STORE_FILE, "a folder in its place", d => Directory.CreateDirectory(P(d, ConsentInformation.STORE_FILE)), _ => null),

        // ---- data assets (the settings record and the ad data have fallbacks) ----
        new("GameSettings.json", "cut short", d => Write(P(d, "GameSettings.json"), "{ \"projectEnvironment\": \"Rel"), _ => null, Resources: true),
        new("GameSettings.json", "an unknown environment", d => Write(P(d, "GameSettings.json"), "{ \"projectEnvironment\": \"Staging\" }"), _ => null, Resources: true),
        new("AdData.json", "garbage bytes", d => Write(P(d, "AdData.json"), Garbage), _ => null, Resources: true),
        new("AdData.json", "a list instead of a record", d => Write(P(d, "AdData.json"), "[1, 2, 3]"), _ => null, Resources: true),

        // ---- analytics ----
        new(AnalyticsService.FILE_NAME, "last line without its newline", d => Write(P(d, AnalyticsService.FILE_NAME), "{\"event\":\"game_launch\",\"time\":\"2026-01-01T00:00:00Z\"}"),
            d => EachLineJson(P(d, AnalyticsService.FILE_NAME)), MaxLines: 0),
        new(AnalyticsService.FILE_NAME, "garbage bytes", d => Write(P(d, AnalyticsService.FILE_NAME), Garbage),
            d => EachLineJson(P(d, AnalyticsService.FILE_NAME)), MaxLines: 0),
        new(AnalyticsService.FILE_NAME, "a folder in its place", d => Directory.CreateDirectory(P(d, AnalyticsService.FILE_NAME)), _ => null),
    };

    /// <summary>
    /// Returns true only if no case failed. A failed case is printed and counted, and the remaining
    /// ones still run.
    /// </summary>
    public static bool Run()
    {
        Console.WriteLine($"damaged files: {Cases.Length} damaged game files, 4 damaged catalogues, 4 damaged art caches");
        string shipped = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources");
        int failed = 0;

        // What a clean launch says (a machine without a sound device, say) is not the damage's doing.
        var baseline = Launch(Program.TempFolder("clean"), null).Lines.ToHashSet();

        foreach (var c in Cases)
        {
            string data = Program.TempFolder("damage");
            string? res = null;
            if (c.Resources)
            {
                res = Program.TempFolder("res");
                // The damage goes into a copy, because the shipped files serve the other cases and
                // the clean launch too.
                foreach (var f in Directory.GetFiles(shipped)) File.Copy(f, P(res, Path.GetFileName(f)));
                c.Plant(res);
            }
            else c.Plant(data);

            var (lines, crash) = Launch(data, res);
            var said = lines.Where(l => !baseline.Contains(l)).ToList();
            // The first problem wins, in this order: crash, too many lines, file check. After a
            // crash the check is not run, since the files then say little.
            string? problem = crash ?? (said.Count > c.MaxLines ? $"{said.Count} lines: {string.Join(" | ", said)}" : null) ?? c.Check(data);
            Report(c.File, c.Damage, problem, said.FirstOrDefault(), ref failed);
            Program.Remove(data);
            if (res != null) Program.Remove(res);
        }

        failed += Catalogues(shipped);
        failed += ArtCaches();
        failed += SoundCaches();
        // The 12 stands for the four cases in each of the three groups called above; a case added
        // to one of them has to be added here.
        Console.WriteLine($"damaged files: {failed} of {Cases.Length + 12} cases failed");
        return failed == 0;
    }

    /// <summary>A damaged cached tune is rendered again and written good, without a word; a good one is read, not rendered.</summary>
    static int SoundCaches()
    {
        int failed = 0;
        string folder = Program.TempFolder("soundcache");
        int renders = 0;
        // Waits for the save, so the file on disk is complete before the test reads or damages it.
        // The counter goes up only when the cache calls the renderer, which is how a cache hit is
        // told from a miss.
        Engine.Audio.AudioClip Tune()
        {
            var clip = Engine.Audio.Synth.ClipCache.Get(folder, GameSounds.BackgroundMusicName, GameSounds.MusicRate, 2,
                () => { renders++; return BackgroundTune.Render(GameSounds.MusicRate); }, out var save);
            save?.Wait();
            return clip;
        }
        var first = Tune().WavBytes;                       // a good cache to damage
        // Single throws unless the folder holds exactly one tune, so the test cannot go on to
        // damage the wrong file.
        string file = Directory.GetFiles(folder, "*.wav").Single();
        byte[] good = File.ReadAllBytes(file);
        // The seed is fixed, so the garbage is the same in each run, and the flip works on a clone
        // because `good` is needed unchanged later. The last entry is the control: it must be read
        // without rendering.
        var damages = new (string Name, Func<byte[], byte[]> Damage)[]
        {
            ("cut short", b => b[..(b.Length / 2)]),
            ("garbage of the same length", b => { var g = new byte[b.Length]; new System.Random(4).NextBytes(g); return g; }),
            ("one sample byte flipped", b => { var g = (byte[])b.Clone(); g[b.Length / 2] ^= 0x40; return g; }),
            ("a good file", b => b),
        };
        foreach (var (name, damage) in damages)
        {
            // Each round starts again from the good bytes, so an earlier round that was not
            // repaired does not spoil this one.
            File.WriteAllBytes(file, damage(good));
            renders = 0;
            string? problem = null;
            // An exception becomes this case's problem, and the other damages are still tried.
            try
            {
                var clip = Tune();
                bool wantRender = name != "a good file";
                // One render is expected for a damaged file and none for the good one. Then the
                // returned tune and the file on disk are each compared with the originals, since a
                // correct tune could still leave a bad file behind.
                if ((renders == 1) != wantRender) problem = wantRender ? "the damaged file was used" : "a good file was rendered again";
                else if (!clip.WavBytes.AsSpan().SequenceEqual(first)) problem = "the tune came back different";
                else if (!File.ReadAllBytes(file).AsSpan().SequenceEqual(good)) problem = "not written good again";
            }
            catch (Exception e) { problem = $"{e.GetType().Name}: {e.Message}"; }
            Report("SoundCache/" + Path.GetFileName(file), name, problem, null, ref failed);
        }
        Program.Remove(folder);
        return failed;
    }

    /// <summary>
    /// Adds to the caller's failure count and prints one line: the problem, or else the first new
    /// log line, or that there was none.
    /// </summary>
    static void Report(string file, string damage, string? problem, string? line, ref int failed)
    {
        if (problem != null) failed++;
        Console.WriteLine($"  {(problem == null ? "ok  " : "FAIL")} {file}, {damage}: " + (problem ?? (line != null ? "said: " + Cut(line) : "nothing said")));
    }

    /// <summary>
    /// 157 characters and three dots make 160, so a cut line is as long as the longest uncut one.
    /// </summary>
    static string Cut(string s) => s.Length > 160 ? s[..157] + "..." : s;

    /// <summary>Starts the game on the folder as the window build does (the splash, then the menu), plays 4 s, and quits.</summary>
    static (List<string> Lines, string? Crash) Launch(string data, string? resources)
    {
        // Covers creating, running and disposing the host, so a crash at any of these points comes
        // back as text; the log lines are then given up.
        try
        {
            // Disposed on the way out of this method, so what the game writes when it quits is on
            // disk before the caller checks the files.
            using var host = GameHost.CreateHeadless(VantrelGame.Describe(new GameHostOptions
            {
                DataFolder = data, ResourcesFolder = resources, EchoLog = false, Seed = 1,
                StartScene = SplashScene.Name, RegisterScenes = VantrelGame.RegisterScenes,
            }));
            // Gives the analytics log something to append, which the checks on that file need in
            // order to see where a new event lands.
            Services.Analytics.AnalyticsService.LogEvent("reliability_check");
            host.Run(4f);
            var lines = host.Log.Where(l => l.Level != LogLevel.Info).Select(l => l.ToString()).ToList();
            return (lines, null);
        }
        catch (Exception e) { return (new List<string>(), $"{e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>A damaged catalogue stops the start: one line naming the file and field, exit code 1.</summary>
    static int Catalogues(string shipped)
    {
        int failed = 0;
        // Each text replaces a whole catalogue. Latin1 turns each garbage byte into one character,
        // which lets it share the text field with the JSON cases.
        var cases = new (string File, string Damage, string Text)[]
        {
            ("ThemeScriptableObject.json", "cut short", "{ \"themeData\": [ { \"ThemeName\": \"theme1\", "),
            ("ThemeScriptableObject.json", "a negative price", "{ \"themeData\": [ { \"ThemeName\": \"theme1\", \"coin\": -5, \"BackGround\": \"a\", \"ThemeIcon\": \"b\" } ] }"),
            ("UFOSkinScriptaleObject.json", "garbage bytes", Encoding.Latin1.GetString(Garbage)),
            ("UFOSkinScriptaleObject.json", "no saucers", "{ \"UfoUI\": [] }"),
        };
        foreach (var (file, damage, text) in cases)
        {
            string res = Program.TempFolder("res");
            foreach (var f in Directory.GetFiles(shipped)) File.Copy(f, P(res, Path.GetFileName(f)));
            File.WriteAllText(P(res, file), text);
            var errors = new StringWriter();
            // Calls the game's start-up check directly, with a writer in place of the error
            // stream, so its exit code and lines can be read here without starting a process.
            int? exit = Brennix.Vantrel.Program.CheckData(res, new Brennix.Vantrel.Cli.LaunchOptions(), errors);
            var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Tested from coarse to fine: the exit code, then the number of lines, then the path.
            // The line count comes before lines[0] is read, so an empty output is reported and
            // does not throw.
            string? problem = exit != 1 ? $"exit {exit?.ToString() ?? "none"}, not 1"
                : lines.Length != 1 ? $"{lines.Length} lines"
                : !lines[0].Contains(P(res, file), StringComparison.Ordinal) ? "the line does not name the file" : null;
            Report(file, damage, problem, lines.FirstOrDefault(), ref failed);
            Program.Remove(res);
        }
        return failed;
    }

    /// <summary>A damaged art cache is painted over and written good again, without a word.</summary>
    static int ArtCaches()
    {
        int failed = 0;
        string folder = Program.TempFolder("artcache");
        // Builds a new library each time in place of the shared one, so pages can come only from
        // the folder or from painting, not from an earlier build's memory. It returns after the
        // saves, when the files are ready to compare.
        static ArtLibrary Library(string folder)
        {
            var art = new ArtLibrary { CacheFolder = folder };
            GameArt.RegisterAll(art);
            art.Build();
            art.CacheSaves?.Wait();
            return art;
        }
        Library(folder);                                   // a good cache to damage
        // Sorted by name, so the same page file is damaged whatever order the file system lists
        // them in.
        string file = Directory.GetFiles(folder, "pages-from-*.bin").OrderBy(f => f).First();
        byte[] good = File.ReadAllBytes(file);
        // Fixed seed and cloned array, as for the tunes. The last entry's function is not called:
        // that round leaves the page file good and plants a second file beside it.
        var damages = new (string Name, Func<byte[], byte[]> Damage)[]
        {
            ("cut short", b => b[..(b.Length / 2)]),
            ("garbage of the same length", b => { var g = new byte[b.Length]; new System.Random(3).NextBytes(g); return g; }),
            ("one pixel byte flipped", b => { var g = (byte[])b.Clone(); g[^100] ^= 0x40; return g; }),
            ("a temp file left by a kill", b => b),
        };
        foreach (var (name, damage) in damages)
        {
            string? leftover = null;
            if (name.StartsWith("a temp file", StringComparison.Ordinal))
            {
                leftover = file + ".tmp-999999-deadbeef";
                File.WriteAllBytes(leftover, good[..1000]);
                // Earlier rounds have already used this folder in the same process, so the cache's
                // memory of cleared folders is reset before the next build is expected to remove
                // the leftover.
                ArtCache.ForgetClearedFolders();
            }
            else File.WriteAllBytes(file, damage(good));
            string? problem = null;
            try
            {
                // Painted over and written again: the pixels are the painters', so the file is the good one again
                // (a damaged file that had been used would still be damaged).
                Library(folder);
                if (!File.ReadAllBytes(file).AsSpan().SequenceEqual(good)) problem = "the damaged cache was used, or not written good again";
                // Tested after the page comparison, so if both fail, the leftover is the problem
                // reported.
                if (leftover != null && File.Exists(leftover)) problem = "the temp file is still there";
            }
            catch (Exception e) { problem = $"{e.GetType().Name}: {e.Message}"; }
            Report("ArtCache/" + Path.GetFileName(file), name, problem, null, ref failed);
        }
        Program.Remove(folder);
        return failed;
    }
}
