/*
 * Checks how Application answers for network reachability and hands web addresses over to the
 * desktop. Delegates such as the network probe and the opener's Starter are replaced by ones that
 * record the calling thread and return a chosen result, so no real network or browser is needed.
 * Work done on another thread is awaited with WaitFor, while whatever is delivered on the main
 * loop needs host.Frame() calls. UrlOpener.Starter is static, so a test that replaces it puts the
 * old one back in a finally block.
 */
using System.Diagnostics;

namespace Engine.Tests.Platform;

public class ApplicationServicesTests
{
    /// <summary>
    /// Adds one reading per Update, so the list's length also counts the frames run.
    /// </summary>
    sealed class ReachabilityWatcher : MonoBehaviour
    {
        public readonly List<NetworkReachability> Seen = new();
        protected internal override void Update() => Seen.Add(Application.internetReachability);
    }

    [Fact]
    public void The_forced_reachability_is_what_the_game_sees_and_can_change_while_it_runs()
    {
        using var dir = new TempFolder();
        ReachabilityWatcher? watcher = null;
        using var host = PlatformHost.Open(dir.Path, _ => watcher = new GameObject("w").AddComponent<ReachabilityWatcher>(),
            reachability: NetworkReachability.NotReachable);
        host.Frame();
        // Set between two frames, the override must show in the very next Update. The whole list
        // is compared, so a late change or an extra Update would fail as well.
        Application.SetReachabilityOverride(NetworkReachability.ReachableViaCarrierDataNetwork);
        host.Frame();
        Application.SetReachabilityOverride(NetworkReachability.NotReachable);
        host.Frame();
        Assert.Equal(new[] { NetworkReachability.NotReachable, NetworkReachability.ReachableViaCarrierDataNetwork, NetworkReachability.NotReachable }, watcher!.Seen);
    }

    /// <summary>
    /// Polls about every 2 ms and gives up with false after ten seconds, so the caller must assert
    /// the result. The condition runs many times on the calling thread and must bear repeating. No
    /// frames run meanwhile, so a result that is delivered by a frame never arrives here.
    /// </summary>
    static bool WaitFor(Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (!condition()) { if (sw.Elapsed > TimeSpan.FromSeconds(10)) return false; Thread.Sleep(2); }
        return true;
    }

    [Fact]
    public void Without_an_override_the_operating_system_is_asked_off_the_frame_loop()
    {
        using var dir = new TempFolder();
        // Declared outside the try so that the finally can still let go a probe left waiting by a
        // failed assertion; it is disposed only after that.
        using var release = new ManualResetEventSlim(false);
        bool up = true;
        int probeThread = -1;
        try
        {
            using var host = PlatformHost.Open(dir.Path);
            var network = NetworkState.OfCurrent;
            network.RefreshIntervalMs = 0;
            // A true probe reads as ReachableViaLocalAreaNetwork, a false one as NotReachable. The
            // flag is read and written with Volatile because the test flips it while another
            // thread probes.
            network.Probe = () => { probeThread = Environment.CurrentManagedThreadId; return Volatile.Read(ref up); };
            Application.SetReachabilityOverride(null);          // headless hosts force reachable; ask the stand-in
            Assert.True(WaitFor(() => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork));
            Assert.NotEqual(Environment.CurrentManagedThreadId, probeThread);

            Volatile.Write(ref up, false);
            Assert.True(WaitFor(() => Application.internetReachability == NetworkReachability.NotReachable));

            // A probe that hangs must not hold up a frame: reads keep answering from the cache.
            bool probeDone = false;
            network.Probe = () => { release.Wait(TimeSpan.FromSeconds(20)); probeDone = true; return true; };
            Thread.Sleep(20);
            host.Run(0.5f);
            var seen = Application.internetReachability;
            // Had a read waited for the probe, it would have come back only after the 20 second
            // wait ran out, with probeDone already true.
            Assert.False(probeDone);
            // This is the answer of the last probe that finished, from when the flag was false.
            Assert.Equal(NetworkReachability.NotReachable, seen);
            release.Set();
            Assert.True(WaitFor(() => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork));

            // A forced value wins until it is lifted.
            Application.SetReachabilityOverride(NetworkReachability.NotReachable);
            Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
            Application.SetReachabilityOverride(null);
            // Asserted without WaitFor: lifting the override must bring back the last probed
            // answer at once.
            Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
        }
        finally { release.Set(); }
    }

    [Fact]
    public void Addresses_go_to_the_hosts_opener()
    {
        using var dir = new TempFolder();
        var handed = new List<string>();
        using var host = Engine.Hosting.GameHost.CreateHeadless(new Engine.Hosting.GameHostOptions
        {
            DataFolder = dir.Path, EchoLog = false, WriteLogFile = false, OpenUrl = handed.Add,
        });
        Application.OpenURL("https://example.com/privacy");
        // A blank address must reach neither the host's list nor the delegate, and leaves an error
        // in the log instead.
        Application.OpenURL("  ");
        Assert.Equal(new[] { "https://example.com/privacy" }, host.OpenedUrls);
        Assert.Equal(new[] { "https://example.com/privacy" }, handed);
        Assert.Contains(host.Errors(), l => l.Message.Contains("no address", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null means refused. Accepted addresses come back in normal form: a space becomes %20 and a
    /// bare host gains its slash. A market details link turns into the store's web page with only
    /// its id kept, so hl=en is dropped, while a market search is refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a b?q=1", "https://example.com/a%20b?q=1")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("file:///tmp/licence.html", "file:///tmp/licence.html")]
    [InlineData("market://details?id=com.brennix.vantrel", "https://play.google.com/store/apps/details?id=com.brennix.vantrel")]
    [InlineData("market://details?id=com.brennix.vantrel&hl=en", "https://play.google.com/store/apps/details?id=com.brennix.vantrel")]
    [InlineData("market://search?q=x", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://example.com/file", null)]
    [InlineData("--help", null)]
    [InlineData("example.com", null)]
    [InlineData("https://", null)]
    [InlineData("", null)]
    public void The_desktop_opener_takes_only_web_and_file_addresses(string url, string? handedOver)
    {
        Assert.Equal(handedOver, UrlOpener.Normalize(url));
    }

    [Fact]
    public void The_default_opener_starts_the_desktop_opener_without_a_shell_and_off_the_frame_loop()
    {
        using var dir = new TempFolder();
        using var host = PlatformHost.Open(dir.Path);
        var starter = UrlOpener.Starter;
        var started = new System.Collections.Concurrent.ConcurrentQueue<(ProcessStartInfo psi, int thread)>();
        try
        {
            UrlOpener.Starter = psi => { started.Enqueue((psi, Environment.CurrentManagedThreadId)); return 0; };
            Application.Configure(new ApplicationConfig { DataFolder = dir.Path });   // no opener given: the desktop's
            Application.OpenURL("javascript:alert(1)");
            Application.OpenURL("https://example.com/rate");
            Assert.True(WaitFor(() => !started.IsEmpty));
            // Leaves time for a wrongly started second opener to show up before Assert.Single
            // counts them.
            Thread.Sleep(50);
            var (psi, thread) = Assert.Single(started);
            Assert.False(psi.UseShellExecute);
            Assert.Equal(new[] { "https://example.com/rate" }, psi.ArgumentList);
            // The program's name is pinned on Linux only; elsewhere the value is compared with
            // itself.
            Assert.Equal(OperatingSystem.IsLinux() ? "xdg-open" : psi.FileName, psi.FileName);
            Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
            Assert.Contains(Debug.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Refusing to open address: javascript:alert(1)", StringComparison.Ordinal));
        }
        finally { UrlOpener.Starter = starter; }
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(3, "failed (exit code 3)")]
    [InlineData(-1, "is installed")]                 // the opener program is missing
    public void A_desktop_that_cannot_open_the_address_tells_the_game_on_its_main_loop(int exit, string? reason)
    {
        using var dir = new TempFolder();
        using var host = PlatformHost.Open(dir.Path);
        var starter = UrlOpener.Starter;
        var told = new List<(string address, string reason, int thread)>();
        Application.addressNotOpened += (a, r) => told.Add((a, r, Environment.CurrentManagedThreadId));
        try
        {
            int asked = 0;
            UrlOpener.Starter = _ =>
            {
                Interlocked.Increment(ref asked);
                // A negative exit stands for a start that fails: error 2 is the system's "file not
                // found", which Process.Start throws for a missing program.
                return exit >= 0 ? exit : throw new System.ComponentModel.Win32Exception(2);
            };
            Application.Configure(new ApplicationConfig { DataFolder = dir.Path });
            Application.OpenURL("https://example.com/page");
            Assert.True(WaitFor(() => Volatile.Read(ref asked) == 1));
            // the answer is handed over from the worker; frames run until it arrives (or surely would have)
            for (int i = 0; i < 200 && told.Count == 0; i++) { host.Frame(); Thread.Sleep(reason == null && i > 20 ? 0 : 2); }
            // On success the loop above runs all 200 frames, the first 21 with a 2 ms sleep, so a
            // mistaken report has had time to arrive.
            if (reason == null) { Assert.Empty(told); return; }
            var (address, why, thread) = Assert.Single(told);
            Assert.Equal("https://example.com/page", address);
            Assert.Contains(reason, why);
            // The handler must run inside host.Frame(), hence on the test's own thread, though the
            // starter was called from a worker.
            Assert.Equal(Environment.CurrentManagedThreadId, thread);
        }
        finally { UrlOpener.Starter = starter; }
    }
}
