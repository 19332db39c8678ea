/*
 * Exercises the preference store's background writing: values set on the main thread are handed
 * over by a frame and reach the JSON file on another thread. Several tests install HeldWrites.Hook
 * as PlayerPrefs.BeforeWrite, which stops a write before it touches the disk and so makes the
 * moment between hand-over and disk observable. The usual order is SetInt, host.Frame, wait for
 * Started, set Release, host.WaitForStore, then read the file through CoinsIn. Comparing
 * PlayerPrefs.HandedOver with OnDisk tells whether the disk has caught up.
 */
using System.Text.Json;
using Engine.Hosting;

namespace Engine.Tests.Platform;

/// <summary>The store's writer thread: a frame hands the values over and goes on; the disk gets the newest.</summary>
[Collection(MeasuredAlone.Name)]
public class PrefsWriterTests
{
    /// <summary>
    /// Reads the file itself instead of asking PlayerPrefs, so the number is what was really
    /// written. A missing file or key throws and fails the test.
    /// </summary>
    static int CoinsIn(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("ints").GetProperty("earned_coins").GetInt32();
    }

    /// <summary>Holds each write at its start until released, noting which thread and hand-over it was.</summary>
    sealed class HeldWrites
    {
        /// <summary>
        /// Gains one count per write that reaches the hook, so a Wait blocks until the writer has
        /// really begun.
        /// </summary>
        public readonly SemaphoreSlim Started = new(0);
        /// <summary>
        /// Stays set once set: after the first release, later writes pass through the hook without
        /// stopping.
        /// </summary>
        public readonly ManualResetEventSlim Release = new(false);
        public readonly List<(int Thread, long Gen)> Seen = new();
        public void Hook(long gen)
        {
            // Runs on the writer thread. The entry is added before Started is released, so a test
            // that has waited on Started will find it in Seen.
            lock (Seen) Seen.Add((Environment.CurrentManagedThreadId, gen));
            Started.Release();
            Release.Wait();
        }
    }

    [Fact]
    public void A_coin_frame_hands_the_write_to_another_thread_and_the_file_holds_the_coin_once_it_is_done()
    {
        using var dir = new TempFolder();
        string path = dir.File(PlayerPrefs.FileName);
        using var host = PlatformHost.Open(dir.Path);
        var held = new HeldWrites();
        PlayerPrefs.BeforeWrite = held.Hook;

        PlayerPrefs.SetInt("earned_coins", 1);
        host.Frame();                                   // returns with the write held on the writer
        // The timeout turns a writer that never starts into a failed assertion instead of a hang.
        Assert.True(held.Started.Wait(TimeSpan.FromSeconds(30)));
        // The write is still held, so a missing file shows that Frame came back without waiting
        // for the disk.
        Assert.False(File.Exists(path));
        Assert.NotEqual(Environment.CurrentManagedThreadId, held.Seen[0].Thread);
        Assert.Equal(0, PlayerPrefs.OnDisk);

        held.Release.Set();
        host.WaitForStore();
        Assert.Equal(1, CoinsIn(path));
        Assert.Equal(PlayerPrefs.HandedOver, PlayerPrefs.OnDisk);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void Frames_during_a_write_leave_only_their_newest_values_waiting_and_nothing_older_is_written_after_it()
    {
        using var dir = new TempFolder();
        string path = dir.File(PlayerPrefs.FileName);
        using var host = PlatformHost.Open(dir.Path);
        var held = new HeldWrites();
        PlayerPrefs.BeforeWrite = held.Hook;

        PlayerPrefs.SetInt("earned_coins", 1);
        host.Frame();
        Assert.True(held.Started.Wait(TimeSpan.FromSeconds(30)));
        // Generation 1 is held while these 39 frames hand over generations 2 to 40; each replaces
        // the one still waiting.
        for (int coins = 2; coins <= 40; coins++) { PlayerPrefs.SetInt("earned_coins", coins); host.Frame(); }
        held.Release.Set();
        host.WaitForStore();

        Assert.Equal(40, CoinsIn(path));
        // The held write, then the newest of the 39 frames behind it: two writes, in the order handed over.
        Assert.Equal(new long[] { 1, 40 }, held.Seen.Select(s => s.Gen));
        // One generation per frame that had a change: 1 + 39 = 40.
        Assert.Equal(40, PlayerPrefs.HandedOver);
        // The backup keeps the contents the last write replaced. Finding 1 there shows that
        // nothing between 1 and 40 ever became the main file.
        Assert.Equal(1, CoinsIn(dir.File("prefs.json.bak")));
    }

    public static TheoryData<string> Endings() => new() { "quit", "dispose" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Quitting_and_disposing_return_only_once_the_last_values_are_on_disk(string ending)
    {
        using var dir = new TempFolder();
        string path = dir.File(PlayerPrefs.FileName);
        var host = PlatformHost.Open(dir.Path);
        var held = new HeldWrites();
        PlayerPrefs.BeforeWrite = held.Hook;
        bool onDiskWhenReturned = false;

        PlayerPrefs.SetInt("earned_coins", 7);
        // The ending blocks until the write is done, so it runs on its own thread and leaves this
        // one free to release the hook.
        var end = new Thread(() =>
        {
            if (ending == "quit") { Application.Quit(); host.Frame(); } else host.Dispose();
            // Sampled right after the call returns, before anything else can wait for the store.
            // The second condition rules out 0 == 0, where nothing was handed over at all.
            onDiskWhenReturned = PlayerPrefs.OnDisk == PlayerPrefs.HandedOver && PlayerPrefs.HandedOver > 0;
        });
        end.Start();
        Assert.True(held.Started.Wait(TimeSpan.FromSeconds(30)));
        held.Release.Set();                             // the only way the write can finish
        end.Join();
        Assert.True(onDiskWhenReturned, ending + " returned before the write was on disk");
        Assert.Equal(7, CoinsIn(path));
        // In the "dispose" case this is the second Dispose on the same host, so a repeated call
        // has to be harmless.
        host.Dispose();
    }

    [Fact]
    public void A_refused_write_is_said_by_the_writer_and_the_next_change_writes_everything()
    {
        using var dir = new TempFolder();
        string path = dir.File(PlayerPrefs.FileName);
        using var host = PlatformHost.Open(dir.Path);
        PlayerPrefs.SetInt("earned_coins", 1);
        host.Frame();
        host.WaitForStore();
        // saidOn starts as the main thread's id, so the later NotEqual also fails if no error line
        // is raised.
        int main = Environment.CurrentManagedThreadId, saidOn = main;
        Debug.LineWritten += l => { if (l.Level == LogLevel.Error) saidOn = Environment.CurrentManagedThreadId; };

        Action undo = FileSystemFaults.MakeUnreplaceable(path);
        try
        {
            PlayerPrefs.SetInt("earned_coins", 2);
            host.Frame();
            Assert.Single(host.Errors(), l => l.Message.Contains("could not be written to " + path, StringComparison.Ordinal));
            Assert.NotEqual(main, saidOn);
            Assert.Equal(1, CoinsIn(path));
            // A refused write leaves memory alone: the file still says 1 while the store answers
            // 2.
            Assert.Equal(2, PlayerPrefs.GetInt("earned_coins"));
        }
        finally { undo(); }

        // Another key is changed on purpose. Finding 2 coins afterwards shows that a write carries
        // the whole set and not just the key that changed.
        PlayerPrefs.SetInt("high distance", 5);
        host.Frame();
        host.WaitForStore();
        Assert.Equal(2, CoinsIn(path));
        Assert.Contains(host.Log, l => l.Message.Contains("written to " + path + " again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_write_behind_a_save_is_tried_again_by_the_save()
    {
        using var dir = new TempFolder();
        string path = dir.File(PlayerPrefs.FileName);
        using var host = PlatformHost.Open(dir.Path);
        Directory.CreateDirectory(dir.File("prefs.json.tmp"));   // the temp file cannot be created
        PlayerPrefs.SetInt("earned_coins", 3);
        host.Frame();                                   // handed over; it fails on the writer
        host.WaitForStore();
        Directory.Delete(dir.File("prefs.json.tmp"));
        PlayerPrefs.Save();                             // nothing changed since, but the failure is remembered
        Assert.Equal(3, CoinsIn(path));
    }

    sealed class CoinEveryFrame : MonoBehaviour
    {
        int _coins;
        /// <summary>
        /// Counts up so that each frame has a new value to hand over; an unchanged value might give
        /// the store nothing to do.
        /// </summary>
        protected internal override void Update() => PlayerPrefs.SetInt("earned_coins", ++_coins);
    }

    [Fact]
    public void Handing_a_change_over_every_frame_allocates_nothing_on_the_main_thread()
    {
        using var dir = new TempFolder();
        using var host = PlatformHost.Open(dir.Path, _ => new GameObject("c").AddComponent<CoinEveryFrame>());
        // A warm-up second, so that first-time allocations fall outside the measured run.
        host.Run(1f);
        host.WaitForStore();
        Assert.Equal(0, SteadyAllocation.Of(() => host.Run(2f)));
        host.WaitForStore();
        Assert.Equal(PlayerPrefs.GetInt("earned_coins"), CoinsIn(dir.File(PlayerPrefs.FileName)));
    }
}
