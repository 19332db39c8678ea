using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine;
using Engine.Hosting;
using Utils;

namespace Vantrel.Reliability;

/// <summary>
/// A child process writes preferences as the game does (values set during a frame, handed to the
/// store's writer at the frame's end), says "set G" before frame G hands its values over and "ack G"
/// once the writer has put frame G (or a newer one) on the disk; it is killed with SIGKILL at a random
/// moment. After each kill the store must load without a complaint, hold a generation from the last
/// acknowledged one to the last set one, and every key of one generation.
/// </summary>
internal static class KillLoop
{
    public const string WriterFlag = "--writer";
    const int Keys = 60;

    /// <summary>The child: never returns; the parent kills it.</summary>
    public static int Writer(string folder)
    {
        using var host = GameHost.CreateHeadless(new GameHostOptions
        {
            DataFolder = folder, EchoLog = false, WriteLogFile = false, Seed = 1,
            RegisterScenes = () => SceneManager.Register("writer", _ => { }),
        });
        int g = PlayerPrefs.GetInt("generation");
        Console.Out.WriteLine("ready " + Environment.ProcessId + " " + g);
        // Frames handed over and not yet known to be on disk: (hand-over number, generation).
        var waiting = new Queue<(long HandOver, int Generation)>();
        while (true)
        {
            g++;
            Console.Out.WriteLine("set " + g);
            // The game's own keys (a coin, a best distance, an unlock, a switch) and a shop's worth of others.
            PreferenceHelper.SetCoins(g);
            PreferenceHelper.SetHighDistance(g);
            PreferenceHelper.SetThemeLocked(1, g % 2 == 0);
            PreferenceHelper.SetSoundOnOff(g % 3 != 0);
            for (int k = 0; k < Keys; k++)
            {
                GamePlayerPrefs.SetInt("i" + k, g);
                GamePlayerPrefs.SetFloat("f" + k, g + 0.5f);
                GamePlayerPrefs.SetString("s" + k, "generation " + g + " key " + k);
            }
            GamePlayerPrefs.SetInt("generation", g);
            host.Frame();                                   // the values go to the writer at the frame's end
            waiting.Enqueue((PlayerPrefs.HandedOver, g));
            long onDisk = PlayerPrefs.OnDisk;
            int acked = 0;
            while (waiting.Count > 0 && waiting.Peek().HandOver <= onDisk) acked = waiting.Dequeue().Generation;
            if (acked > 0) Console.Out.WriteLine("ack " + acked);
            Thread.Sleep(1);                                // a frame's pace, so several frames meet one write
        }
    }

    /// <summary>Values one acknowledged frame carries.</summary>
    const int ValuesPerFrame = 4 + 3 * Keys + 1;

    public static bool Run(int kills, int seed)
    {
        Console.WriteLine($"kill loop: {kills} SIGKILLs of a preference writer");
        string dir = Program.TempFolder("kill");
        var random = new System.Random(seed);
        int last = 0, failures = 0, newerSeen = 0;
        long acknowledged = 0;
        var clock = Stopwatch.StartNew();
        for (int round = 0; round < kills; round++)
        {
            using var writer = StartWriter(dir, null);
            var acks = new List<int>();
            int lastSet = 0;
            var ready = new ManualResetEventSlim();
            var firstAck = new ManualResetEventSlim();
            writer.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                if (e.Data.StartsWith("ready ", StringComparison.Ordinal)) ready.Set();
                else if (e.Data.StartsWith("set ", StringComparison.Ordinal)) lock (acks) lastSet = Math.Max(lastSet, int.Parse(e.Data[4..]));
                else if (e.Data.StartsWith("ack ", StringComparison.Ordinal))
                {
                    lock (acks) acks.Add(int.Parse(e.Data[4..]));
                    firstAck.Set();
                }
            };
            writer.BeginOutputReadLine();
            writer.BeginErrorReadLine();
            if (!ready.Wait(30_000) || !firstAck.Wait(30_000)) { Fail(ref failures, $"round {round}: the writer did not start"); writer.Kill(); continue; }
            Thread.Sleep(random.Next(0, 120));
            writer.Kill();                                  // SIGKILL: no finalizers, no flush
            writer.WaitForExit();                           // and every ack it printed has been read

            int acked, set;
            lock (acks) { acked = acks.Count > 0 ? acks.Max() : last; set = Math.Max(lastSet, last); acknowledged += (long)acks.Count * ValuesPerFrame; }
            using var host = GameHost.CreateHeadless(new GameHostOptions
            {
                DataFolder = dir, EchoLog = false, WriteLogFile = false,
                RegisterScenes = () => SceneManager.Register("check", _ => { }),
            });
            var complaints = host.Log.Where(l => l.Level != LogLevel.Info).ToList();
            int g = GamePlayerPrefs.GetInt("generation", -1);
            if (complaints.Count > 0) Fail(ref failures, $"round {round}: the store complained: {complaints[0].Message}");
            if (g < acked || g > set) Fail(ref failures, $"round {round}: generation {g} after acknowledging {acked} and setting {set}");
            if (g > acked) newerSeen++;
            string? torn = Torn(g);
            if (torn != null) Fail(ref failures, $"round {round}: {torn}");
            last = g;
        }
        Program.Remove(dir);
        Console.WriteLine($"kill loop: {kills} kills in {clock.Elapsed.TotalSeconds:0} s, {acknowledged} acknowledged values, last generation {last}; " +
                          $"{failures} lost or torn; {newerSeen} kills found a newer generation on disk than the last acknowledged");
        bool durable = FolderFlushes();
        return failures == 0 && durable;
    }

    /// <summary>The first key that does not hold generation <paramref name="g"/>, or null.</summary>
    static string? Torn(int g)
    {
        if (PreferenceHelper.GetCoins() != g) return $"coins {PreferenceHelper.GetCoins()} in generation {g}";
        if (PreferenceHelper.GetHighDistance() != g) return $"best distance {PreferenceHelper.GetHighDistance()} in generation {g}";
        for (int k = 0; k < Keys; k++)
        {
            if (GamePlayerPrefs.GetInt("i" + k, -1) != g) return $"i{k} is {GamePlayerPrefs.GetInt("i" + k, -1)} in generation {g}";
            if (GamePlayerPrefs.GetFloat("f" + k, -1) != g + 0.5f) return $"f{k} torn in generation {g}";
            if (GamePlayerPrefs.GetString("s" + k, "") != "generation " + g + " key " + k) return $"s{k} torn in generation {g}";
        }
        return null;
    }

    static Process StartWriter(string dir, string? straceOut)
    {
        string self = typeof(KillLoop).Assembly.Location;
        var psi = new ProcessStartInfo(straceOut != null ? "strace" : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (straceOut != null)
            foreach (var a in new[] { "-f", "-e", "trace=openat,rename,renameat,renameat2,fsync", "-o", straceOut, "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(self);
        psi.ArgumentList.Add(WriterFlag);
        psi.ArgumentList.Add(dir);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// On Unix, under strace: every rename that publishes prefs.json is followed by an fsync of the
    /// data folder before the next write, so the rename itself outlives a power cut.
    /// </summary>
    static bool FolderFlushes()
    {
        if (OperatingSystem.IsWindows()) return true;
        bool haveStrace = File.Exists("/usr/bin/strace") || File.Exists("/bin/strace");
        if (!haveStrace) { Console.WriteLine("kill loop: strace is not installed, the folder flush after each rename is not checked"); return true; }
        string dir = Program.TempFolder("strace"), trace = Path.Combine(dir, "..", Path.GetFileName(dir) + ".trace");
        using var writer = StartWriter(dir, trace);
        int acks = 0, pid = 0;
        var enough = new ManualResetEventSlim();
        writer.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.StartsWith("ready ", StringComparison.Ordinal)) pid = int.Parse(e.Data.Split(' ')[1]);
            else if (e.Data.StartsWith("ack ", StringComparison.Ordinal) && Interlocked.Increment(ref acks) >= 20) enough.Set();
        };
        writer.BeginOutputReadLine();
        writer.BeginErrorReadLine();
        enough.Wait(60_000);
        if (pid > 0) try { using var child = Process.GetProcessById(pid); child.Kill(); } catch (ArgumentException) { }
        writer.WaitForExit();

        // What each fd number was last opened on (numbers are reused); each rename onto prefs.json must be
        // followed by an fsync of an fd open on the folder itself.
        var open = new Regex(@"openat\(AT_FDCWD, ""([^""]*)"", [^)]*\)\s+= (\d+)");
        var fsync = new Regex(@"fsync\((\d+)\)\s+= 0");
        var publish = new Regex($"rename(?:at2?)?\\(.*\"{Regex.Escape(dir)}/prefs\\.json\\.tmp\",.*\"{Regex.Escape(dir)}/prefs\\.json\".*\\) = 0");
        var openedOn = new Dictionary<string, string>();
        int renames = 0, flushed = 0;
        bool waiting = false;
        foreach (var line in File.ReadLines(trace))
        {
            Match m;
            if ((m = open.Match(line)).Success) openedOn[m.Groups[2].Value] = m.Groups[1].Value;
            else if (publish.IsMatch(line)) { renames++; waiting = true; }
            else if (waiting && (m = fsync.Match(line)).Success && openedOn.GetValueOrDefault(m.Groups[1].Value) == dir) { flushed++; waiting = false; }
        }
        if (Environment.GetEnvironmentVariable("VANTREL_KEEP_TRACE") == null) File.Delete(trace);
        Program.Remove(dir);
        // The last rename may have been cut off by the kill before its flush.
        bool ok = renames > 0 && flushed >= renames - 1;
        Console.WriteLine($"kill loop: under strace, {flushed} of {renames} renames onto prefs.json were followed by an fsync of the data folder" + (ok ? "" : "  FAIL"));
        return ok;
    }

    static void Fail(ref int failures, string what)
    {
        failures++;
        if (failures <= 10) Console.WriteLine("  FAIL " + what);
    }
}
