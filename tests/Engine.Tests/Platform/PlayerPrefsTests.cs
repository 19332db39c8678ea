/*
 * Exercises PlayerPrefs through real files: each test opens a host on a TempFolder, changes
 * values, and looks at the result through a second host or by parsing prefs.json. Changes live in
 * memory until a frame ends, Save is called or the host is disposed, and a writer working apart
 * from the caller puts them on disk. ReadStore and OnDisk therefore wait for that writer before
 * they look. PlayerPrefs is static, so it serves whichever host is open, and a host must be
 * disposed before the next one takes the same folder.
 */
using System.Text;
using System.Text.Json;
using Engine.Hosting;

namespace Engine.Tests.Platform;

/// <summary>
/// xunit runs the tests of one collection one after another, which matters here because PlayerPrefs
/// is shared static state and one test below counts allocations.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class PlayerPrefsTests
{
    static JsonElement ReadStore(string path)
    {
        // Without the wait the file could still be the previous one, or be missing, although the
        // frame that changed the value has ended.
        PlayerPrefs.WaitForWriter();
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        // The document is disposed on return and its elements die with it; the clone lives on its
        // own.
        return doc.RootElement.Clone();
    }

    [Fact]
    public void Values_of_every_type_survive_a_restart_on_the_same_folder()
    {
        using var dir = new TempFolder();
        // No frame is run here, so only the Dispose at the end of this block can bring the values
        // to disk.
        using (var host = PlatformHost.Open(dir.Path))
        {
            PlayerPrefs.SetInt("earned_coins", -5);
            PlayerPrefs.SetInt("high distance", int.MaxValue);
            PlayerPrefs.SetFloat("volume", 0.1f);
            PlayerPrefs.SetString("wt", "Licence & Credits");
            // Needs escaping for the quotes and the line break, and has characters of one, two,
            // three and four UTF-8 bytes; the last one is a surrogate pair in memory.
            PlayerPrefs.SetString("quote", "say \"hi\"\nsecond line \u00e9\u4e2d\U0001F680");
            PlayerPrefs.SetString("empty", "");
        }
        using var again = PlatformHost.Open(dir.Path);
        Assert.Equal(-5, PlayerPrefs.GetInt("earned_coins"));
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("high distance"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("Licence & Credits", PlayerPrefs.GetString("wt"));
        Assert.Equal("say \"hi\"\nsecond line \u00e9\u4e2d\U0001F680", PlayerPrefs.GetString("quote"));
        Assert.True(PlayerPrefs.HasKey("empty"));
        // The default differs from the stored value, so a store that dropped empty strings would
        // answer "absent" here.
        Assert.Equal("", PlayerPrefs.GetString("empty", "absent"));
        Assert.Empty(again.Errors());
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-float.MaxValue)]
    [InlineData(1.17549435E-38f)]
    [InlineData(123456.79f)]
    [InlineData(-0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_read_back_bit_for_bit(float value)
    {
        using var dir = new TempFolder();
        using (PlatformHost.Open(dir.Path)) PlayerPrefs.SetFloat("f", value);
        using var host = PlatformHost.Open(dir.Path);
        // Compares bits because -0f == 0f holds, so a lost sign would pass a plain comparison. The
        // default 42f is none of the inputs: a value that was not stored at all shows up as a
        // mismatch.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(PlayerPrefs.GetFloat("f", 42f)));
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void A_key_holds_one_type_and_other_types_read_their_default()
    {
        using var dir = new TempFolder();
        using (PlatformHost.Open(dir.Path))
        {
            Assert.Equal(0, PlayerPrefs.GetInt("never"));
            Assert.Equal(0f, PlayerPrefs.GetFloat("never"));
            Assert.Equal("", PlayerPrefs.GetString("never"));
            Assert.Equal(7, PlayerPrefs.GetInt("never", 7));
            Assert.False(PlayerPrefs.HasKey("never"));

            PlayerPrefs.SetInt("n", 3);
            // The key exists, but as an integer: the float read gives its own default 9, not a
            // converted 3.
            Assert.Equal(9f, PlayerPrefs.GetFloat("n", 9f));
            Assert.Equal("d", PlayerPrefs.GetString("n", "d"));
            PlayerPrefs.SetFloat("n", 2.5f);          // replaces the integer
            Assert.Equal(7, PlayerPrefs.GetInt("n", 7));
            PlayerPrefs.SetString("s", "3");
            // The text "3" is not parsed into a number either, so the default -1 comes back.
            Assert.Equal(-1, PlayerPrefs.GetInt("s", -1));
        }
        using var host = PlatformHost.Open(dir.Path);
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("n"));
        Assert.Equal(7, PlayerPrefs.GetInt("n", 7));
        Assert.Equal("3", PlayerPrefs.GetString("s"));
        var store = ReadStore(dir.File(PlayerPrefs.FileName));
        // The file has one section per type. Setting "n" as a float must also take it out of
        // "ints", or the next start would find the key under two types.
        Assert.False(store.GetProperty("ints").TryGetProperty("n", out _));
    }

    [Fact]
    public void Deleting_a_key_or_everything_lasts_across_a_restart()
    {
        using var dir = new TempFolder();
        using (PlatformHost.Open(dir.Path))
        {
            PlayerPrefs.SetInt("a", 1); PlayerPrefs.SetInt("b", 2); PlayerPrefs.SetString("c", "x");
        }
        using (PlatformHost.Open(dir.Path))
        {
            PlayerPrefs.DeleteKey("a");
            // Deleting a key that is not there must do nothing, and must not disturb "b".
            PlayerPrefs.DeleteKey("missing");
            Assert.False(PlayerPrefs.HasKey("a"));
            Assert.Equal(2, PlayerPrefs.GetInt("b"));
        }
        // A third start: it proves that the deletion itself was written, not just applied in
        // memory by the second run.
        using (PlatformHost.Open(dir.Path))
        {
            Assert.False(PlayerPrefs.HasKey("a"));
            Assert.True(PlayerPrefs.HasKey("c"));
            PlayerPrefs.DeleteAll();
        }
        using var host = PlatformHost.Open(dir.Path);
        Assert.False(PlayerPrefs.HasKey("b"));
        Assert.False(PlayerPrefs.HasKey("c"));
    }

    sealed class CoinPicker : MonoBehaviour
    {
        public int Coins;
        /// <summary>
        /// Acts on frame 3 alone, so the frames before and after it are quiet ones; Coins goes from
        /// 0 to 1 and that 1 is what the test expects on disk.
        /// </summary>
        protected internal override void Update() { if (Time.frameCount == 3) PlayerPrefs.SetInt("earned_coins", ++Coins); }
    }

    [Fact]
    public void A_change_reaches_the_disk_at_the_end_of_its_frame_and_quiet_frames_write_nothing()
    {
        using var dir = new TempFolder();
        string path = dir.File(PlayerPrefs.FileName);
        using var host = PlatformHost.Open(dir.Path, _ => new GameObject("p").AddComponent<CoinPicker>());
        host.Frame(); host.Frame();
        Assert.False(OnDisk(path));
        host.Frame();                                            // frame 3 picks a coin
        Assert.Equal(1, ReadStore(path).GetProperty("ints").GetProperty("earned_coins").GetInt32());

        // With the file gone, any later write betrays itself by making it appear again.
        File.Delete(path);
        host.Run(1f);
        Assert.False(OnDisk(path));                             // nothing changed, nothing written
        PlayerPrefs.SetInt("earned_coins", 1);                  // same value: not a change
        host.Frame();
        Assert.False(OnDisk(path));
        // Save has nothing to write at this point either: memory still equals what was last
        // written, whatever became of the file.
        PlayerPrefs.Save();
        Assert.False(File.Exists(path));
        PlayerPrefs.SetInt("earned_coins", 2);
        PlayerPrefs.Save();                                     // written now, not at frame end
        Assert.Equal(2, ReadStore(path).GetProperty("ints").GetProperty("earned_coins").GetInt32());
    }

    /// <summary>Whether the file is there once the writer is done with what it was handed.</summary>
    static bool OnDisk(string path)
    {
        PlayerPrefs.WaitForWriter();
        return File.Exists(path);
    }

    [Fact]
    public void Each_write_keeps_the_previous_file_as_the_backup()
    {
        using var dir = new TempFolder();
        using var host = PlatformHost.Open(dir.Path);
        // Each write waited for: the backup is the file the write found.
        PlayerPrefs.SetInt("gen", 1); host.Frame();
        // Generation 1 found no file, so there was nothing to back up. Write 2 then turns 1 into
        // the backup, and write 3 replaces that with 2.
        Assert.False(OnDisk(dir.File("prefs.json.bak")));
        PlayerPrefs.SetInt("gen", 2); host.Frame(); host.WaitForStore();
        PlayerPrefs.SetInt("gen", 3); host.Frame();
        Assert.Equal(3, ReadStore(dir.File("prefs.json")).GetProperty("ints").GetProperty("gen").GetInt32());
        Assert.Equal(2, ReadStore(dir.File("prefs.json.bak")).GetProperty("ints").GetProperty("gen").GetInt32());
        Assert.False(OnDisk(dir.File("prefs.json.tmp")));
    }

    /// <summary>
    /// Each damage is listed twice, with the flag true to keep the good backup and false to delete
    /// it, so nine damages make eighteen cases. Several hold a 7 for earned_coins that looks
    /// usable; the test expects 40 or 0, so a store that salvaged the 7 would fail.
    /// </summary>
    public static TheoryData<string, byte[], bool> DamagedFiles()
    {
        byte[] garbage = { 0x00, 0xFF, 0xFE, 0x7B, 0x22, 0x13, 0x80, 0x81, 0x00, 0x5D };
        var cases = new (string, byte[])[]
        {
            ("garbage bytes", garbage),
            ("empty file", Array.Empty<byte>()),
            ("truncated", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"earned_coins\":7,\"high dist")),
            ("string in ints", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"earned_coins\":\"7\"}}")),
            ("fraction in ints", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"earned_coins\":7.5}}")),
            ("int too big", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"earned_coins\":4294967296}}")),
            ("section not an object", Encoding.UTF8.GetBytes("{\"version\":1,\"floats\":[1,2]}")),
            ("array at the top", Encoding.UTF8.GetBytes("[1,2,3]")),
            ("no version", Encoding.UTF8.GetBytes("{\"ints\":{\"earned_coins\":7}}")),
        };
        var data = new TheoryData<string, byte[], bool>();
        foreach (var (name, bytes) in cases) { data.Add(name, bytes, true); data.Add(name, bytes, false); }
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_game_starts_from_the_backup_or_defaults(string damage, byte[] contents, bool goodBackup)
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        using (PlatformHost.Open(dir.Path)) PlayerPrefs.SetInt("earned_coins", 40);
        using (PlatformHost.Open(dir.Path)) PlayerPrefs.SetInt("earned_coins", 41);   // 40 is now the backup
        if (!goodBackup) File.Delete(dir.File("prefs.json.bak"));
        // Written only after both hosts are closed, since a host's last write would replace the
        // damaged bytes.
        File.WriteAllBytes(path, contents);

        using var host = PlatformHost.Open(dir.Path);
        // 41 stood only in the file that was just overwritten. The best that can come back is the
        // backup's 40, and without a backup the key is gone and reads 0.
        Assert.Equal(goodBackup ? 40 : 0, PlayerPrefs.GetInt("earned_coins"));
        var errors = host.Errors();
        Assert.Contains(errors, l => l.Message.Contains(path + " is damaged", StringComparison.Ordinal));

        var aside = Directory.GetFiles(dir.Path, "prefs.json.corrupt-*");
        Assert.True(aside.Length == 1, damage + ": the damaged file is kept aside once");
        // The copy must be byte for byte what was found, not a repaired or re-encoded version.
        Assert.Equal(contents, File.ReadAllBytes(aside[0]));

        // The game carries on and writes a good store again.
        host.Frame();
        PlayerPrefs.SetInt("high distance", 9);
        host.Frame();
        var store = ReadStore(path).GetProperty("ints");
        Assert.Equal(9, store.GetProperty("high distance").GetInt32());
        // The key is in the new file only if the backup supplied it; reading a default above must
        // not have stored a 0.
        Assert.Equal(goodBackup, store.TryGetProperty("earned_coins", out _));
    }

    [Fact]
    public void A_damaged_backup_is_kept_aside_too_and_the_game_starts_from_defaults()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("prefs.json"), "{\"version\":1,\"ints\":{\"a\":");
        File.WriteAllText(dir.File("prefs.json.bak"), "not json at all");
        using var host = PlatformHost.Open(dir.Path);
        Assert.False(PlayerPrefs.HasKey("a"));
        // This pattern cannot match the backup's copy, whose name goes on with ".bak", so the two
        // checks count separate files.
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.bak.corrupt-*"));
        Assert.Contains(host.Errors(), l => l.Message.Contains("start from defaults", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_store_with_a_backup_is_restored_from_the_backup()
    {
        using var dir = new TempFolder();
        using (PlatformHost.Open(dir.Path)) PlayerPrefs.SetInt("earned_coins", 5);
        using (PlatformHost.Open(dir.Path)) PlayerPrefs.SetInt("earned_coins", 6);
        File.Delete(dir.File("prefs.json"));
        using var host = PlatformHost.Open(dir.Path);
        // The 6 was in the deleted file; the backup is one write older, so 5 is expected and the
        // last change is lost.
        Assert.Equal(5, PlayerPrefs.GetInt("earned_coins"));
        Assert.Contains(host.Log, l => l.Level == LogLevel.Warning && l.Message.Contains("restored", StringComparison.Ordinal));
        // Nothing was set in this run, yet the frame has to write: restored values count as
        // unsaved until prefs.json exists again.
        host.Frame();
        Assert.True(OnDisk(dir.File("prefs.json")));
    }

    [Fact]
    public void A_failed_write_keeps_the_values_and_is_tried_again_on_the_next_change_and_at_quit()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        string blocker = dir.File("prefs.json.tmp");
        // Not a using declaration, because Dispose is a step of the test: the last check reads
        // what it wrote.
        GameHost host = PlatformHost.Open(dir.Path);
        try
        {
            // A directory cannot be opened as a file, so each write fails at its first step while
            // prefs.json itself stays out of it.
            Directory.CreateDirectory(blocker);                 // the temp file cannot be created
            PlayerPrefs.SetInt("earned_coins", 3);
            host.Frame();
            Assert.Single(host.Errors(), l => l.Message.Contains("could not be written to " + path, StringComparison.Ordinal));
            Assert.Equal(3, PlayerPrefs.GetInt("earned_coins"));
            Assert.False(OnDisk(path));

            host.Run(0.5f);                                     // no change, no retry, no more error lines
            PlayerPrefs.SetInt("earned_coins", 4);
            host.Frame();                                       // still blocked: the same error is not repeated
            Assert.Single(host.Errors());

            Directory.Delete(blocker);
            // Changes another key on purpose. The write carries the whole set, so the 4 that
            // failed earlier must arrive together with the 12.
            PlayerPrefs.SetInt("high distance", 12);
            host.Frame();
            var ints = ReadStore(path).GetProperty("ints");
            Assert.Equal(4, ints.GetProperty("earned_coins").GetInt32());
            Assert.Equal(12, ints.GetProperty("high distance").GetInt32());

            // Blocks the write once more after a success, so that 5 exists in memory alone; the
            // blocker is gone again before the host is disposed.
            Directory.CreateDirectory(blocker);
            PlayerPrefs.SetInt("earned_coins", 5);
            host.Frame();
            Directory.Delete(blocker);
        }
        finally { host.Dispose(); }                             // quit retries the failed write
        // No value changed after the second failure, so only the retry at quit can have put the 5
        // there.
        Assert.Equal(5, ReadStore(path).GetProperty("ints").GetProperty("earned_coins").GetInt32());
    }

    sealed class PrefsReader : MonoBehaviour
    {
        public int Sum;
        public NetworkReachability Seen;
        protected internal override void Update()
        {
            // Reads one value of each kind per frame. With the test's values the sum grows by 2 +
            // 1 + 0 = 3: "volume" is never set, so the path for a missing key is covered too.
            Sum += PlayerPrefs.GetInt("earned_coins") + (PlayerPrefs.HasKey("wt") ? 1 : 0) + (int)PlayerPrefs.GetFloat("volume");
            Seen = Application.internetReachability;
        }
    }

    [Fact]
    public void Reading_the_store_and_the_network_state_every_frame_allocates_nothing()
    {
        using var dir = new TempFolder();
        PrefsReader? reader = null;
        using var host = PlatformHost.Open(dir.Path, _ => reader = new GameObject("r").AddComponent<PrefsReader>());
        var network = NetworkState.OfCurrent;               // this game's own: no other test's probe or timing
        network.Probe = () => true;
        network.RefreshIntervalMs = 0;                      // every read asks for a refresh
        // Without an override the answer has to come from the network state and its probe, which
        // is the path to be measured.
        Application.SetReachabilityOverride(null);
        // The answer comes from a worker; wait for it in real time so the frames below see it.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!network.Known && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        Assert.True(network.Known);
        PlayerPrefs.SetInt("earned_coins", 2);
        PlayerPrefs.SetString("wt", "x");
        // Runs one second unmeasured, so that writing the two new values and other first-time work
        // is over before three steady seconds are counted.
        host.Run(1f);
        Assert.Equal(0, SteadyAllocation.Of(() => host.Run(3f)));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, reader!.Seen);
    }
}
