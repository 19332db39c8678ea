/*
 * Puts the preference store in front of failing disks and files: a write refused at one of its
 * steps, single values that do not fit their section, a folder where the file belongs, and files
 * without read permission. The common rule is that good data survives, either in prefs.json, in
 * its backup or in a copy set aside, and that the log says so once. Files are prepared with Store
 * or TwoGenerations, a host or a child launch opens the folder, and the test compares values,
 * files and log lines. GenIn waits for the writer before it reads.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Engine.Tests.Platform;

/// <summary>The preference store on a flaky machine: writes refused half-way, odd files, folders it may not read.</summary>
public class PrefsEdgeTests
{
    static string Store(int gen) => "{\"version\":1,\"ints\":{\"gen\":" + gen + ",\"earned_coins\":70},\"floats\":{},\"strings\":{}}";

    /// <summary>A store of generation 2 whose backup is generation 1, written as the game writes them.</summary>
    static void TwoGenerations(TempFolder dir)
    {
        // Each host writes when disposed: the first creates the file with 1, the second finds it,
        // makes it the backup and writes 2.
        using (PlatformHost.Open(dir.Path)) PlayerPrefs.SetInt("gen", 1);
        using (PlatformHost.Open(dir.Path)) PlayerPrefs.SetInt("gen", 2);
    }

    static int GenIn(string path)
    {
        PlayerPrefs.WaitForWriter();
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("ints").GetProperty("gen").GetInt32();
    }

    // ---- a write refused at each step ----

    /// <summary>Makes one step of a write fail; returns what undoes it.</summary>
    public static TheoryData<string> RefusedSteps() => new() { "temp file", "replace", "backup copy" };

    /// <summary>
    /// The caller must run the returned action before it disposes the host, or the retry at quit is
    /// refused as well.
    /// </summary>
    static Action Refuse(string step, TempFolder dir)
    {
        switch (step)
        {
            case "temp file":
                Directory.CreateDirectory(dir.File("prefs.json.tmp"));
                return () => Directory.Delete(dir.File("prefs.json.tmp"));
            case "backup copy":
                // A directory blocks the copy's name, and the file in it keeps a plain,
                // non-recursive delete from clearing it away.
                Directory.CreateDirectory(dir.File("prefs.json.bak.tmp"));
                File.WriteAllText(Path.Combine(dir.File("prefs.json.bak.tmp"), "x"), "x");
                return () => Directory.Delete(dir.File("prefs.json.bak.tmp"), recursive: true);
            // Stands for "replace", but any other unknown step name would land here too.
            default:
                // The old file may not be replaced (immutable for root, a read-only folder otherwise).
                return FileSystemFaults.MakeUnreplaceable(dir.File("prefs.json"));
        }
    }

    [Theory]
    [MemberData(nameof(RefusedSteps))]
    public void A_refused_write_leaves_the_store_and_its_backup_exactly_as_they_were(string step)
    {
        using var dir = new TempFolder();
        TwoGenerations(dir);
        byte[] main = File.ReadAllBytes(dir.File("prefs.json")), bak = File.ReadAllBytes(dir.File("prefs.json.bak"));

        // Not a using declaration: Dispose has to come after the undo, because its retry is what
        // the last checks look at.
        var host = PlatformHost.Open(dir.Path);
        Action undo = Refuse(step, dir);
        // The undo runs even when a check fails; otherwise the blocked file could also keep
        // TempFolder from removing the folder.
        try
        {
            PlayerPrefs.SetInt("gen", 3);
            host.Frame();
            Assert.Single(host.Errors(), l => l.Message.Contains("could not be written", StringComparison.Ordinal));
            // Whole files are compared: prefs.json still holds generation 2 and the backup 1,
            // however far the refused write got.
            Assert.Equal(main, File.ReadAllBytes(dir.File("prefs.json")));
            Assert.Equal(bak, File.ReadAllBytes(dir.File("prefs.json.bak")));
            Assert.Equal(3, PlayerPrefs.GetInt("gen"));                 // kept in memory
        }
        finally { undo(); }
        host.Dispose();                                                  // quit tries again, now allowed
        Assert.Equal(3, GenIn(dir.File("prefs.json")));
        // The backup is 2, the file that the successful write found. A refused attempt that had
        // already moved the backups along would leave something else here.
        Assert.Equal(2, GenIn(dir.File("prefs.json.bak")));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    // ---- odd files ----

    public static TheoryData<string, string, int, float, string> OddFiles() => new()
    {
        // name, prefs.json, earned_coins read, volume read, what the log must say ("" = nothing)
        { "byte-order mark", "\uFEFF{\"version\":1,\"ints\":{\"earned_coins\":12},\"floats\":{\"volume\":0.5}}", 12, 0.5f, "" },
        { "a float out of range", "{\"version\":1,\"ints\":{\"earned_coins\":12},\"floats\":{\"volume\":1e39}}", 12, 0.25f, "floats.volume" },
        { "a whole number out of range", "{\"version\":1,\"ints\":{\"earned_coins\":4294967296},\"floats\":{\"volume\":0.5}}", 7, 0.5f, "ints.earned_coins" },
        { "a string where a number belongs", "{\"version\":1,\"ints\":{\"earned_coins\":\"12\"},\"floats\":{\"volume\":0.5}}", 7, 0.5f, "ints.earned_coins" },
        { "a number where a string belongs", "{\"version\":1,\"ints\":{\"earned_coins\":12},\"floats\":{\"volume\":0.5},\"strings\":{\"wt\":3}}", 12, 0.5f, "strings.wt" },
    };

    /// <summary>
    /// Each value is judged alone. In the row with 1e39, which is above the float maximum of about
    /// 3.4e38, volume falls back to the backup's 0.25 while earned_coins keeps the 12 from the main
    /// file. With 4294967296, above int.MaxValue, it is the other way round: 7 from the backup and
    /// 0.5 from the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddFiles))]
    public void A_bad_value_rejects_only_that_value_and_a_byte_order_mark_is_no_damage(string name, string json, int coins, float volume, string logged)
    {
        using var dir = new TempFolder();
        // The backup holds an older good set: a rejected value comes back from it.
        File.WriteAllText(dir.File("prefs.json.bak"), "{\"version\":1,\"ints\":{\"earned_coins\":7},\"floats\":{\"volume\":0.25}}");
        // GetBytes adds no mark of its own, so a byte-order mark is in the file only where the
        // row's text starts with one.
        File.WriteAllBytes(dir.File("prefs.json"), Encoding.UTF8.GetBytes(json));
        using var host = PlatformHost.Open(dir.Path);
        Assert.Equal(coins, PlayerPrefs.GetInt("earned_coins"));
        Assert.Equal(volume, PlayerPrefs.GetFloat("volume"));
        var aside = Directory.GetFiles(dir.Path, "prefs.json.corrupt-*");
        if (logged.Length == 0)
        {
            Assert.Empty(host.Log.Where(l => l.Level != LogLevel.Info));
            Assert.Empty(aside);
        }
        else
        {
            var line = Assert.Single(host.Errors());
            // The message names section and key, for example "floats.volume", so the log tells
            // which value was rejected.
            Assert.Contains(logged, line.Message, StringComparison.Ordinal);
            Assert.True(aside.Length == 1, name + ": the damaged file is kept aside");
            Assert.Equal(json, File.ReadAllText(aside[0]));
            host.Frame();                                                // a good file is written back
            host.WaitForStore();
            using var doc = JsonDocument.Parse(File.ReadAllBytes(dir.File("prefs.json")));
            // The file written back holds the mended set, so a 7 taken from the backup is now in
            // prefs.json itself.
            Assert.Equal(coins, doc.RootElement.GetProperty("ints").GetProperty("earned_coins").GetInt32());
        }
    }

    [Fact]
    public void A_store_that_is_a_folder_is_said_once_and_the_values_live_on_in_memory()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("prefs.json"));
        File.WriteAllText(dir.File("prefs.json.bak"), Store(5));
        using var host = PlatformHost.Open(dir.Path);
        Assert.Equal(5, PlayerPrefs.GetInt("gen"));                      // the backup still serves
        // Five changes, 6 to 10, each followed by a frame that cannot write. They must add no
        // further log line to the one from opening.
        for (int i = 0; i < 5; i++) { PlayerPrefs.SetInt("gen", 6 + i); host.Frame(); }
        host.WaitForStore();
        var line = Assert.Single(host.Log.Where(l => l.Level != LogLevel.Info));
        Assert.Contains("is a folder", line.Message, StringComparison.Ordinal);
        Assert.Equal(10, PlayerPrefs.GetInt("gen"));
        // With no file to replace, the backup is the last good copy on disk; renewing it from a
        // failed write would lose the 5.
        Assert.Equal(5, GenIn(dir.File("prefs.json.bak")));              // the backup is not touched
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    // ---- folders and files this user may not read (run as an unprivileged user) ----

    [Fact]
    public void A_store_the_user_may_not_read_is_restored_from_the_backup_and_the_backup_survives_the_next_write()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("prefs.json"), Store(2));
        File.WriteAllText(dir.File("prefs.json.bak"), Store(1));
        FileSystemFaults.GiveToProbeUser(dir.Path);
        // Permission bits do not hold back root, so the store is opened in a child launch and not
        // in this process.
        File.SetUnixFileMode(dir.File("prefs.json"), UnixFileMode.None);

        var first = ChildStoreLaunch.Run(dir.Path);                            // restores 1 from the backup, writes 2
        // The unreadable file holds 2 and the backup 1, so a 1 proves that the value came from the
        // backup.
        Assert.Equal(1, first.Gen);
        Assert.Single(first.Errors, l => l.Contains("cannot be read", StringComparison.Ordinal));
        var second = ChildStoreLaunch.Run(dir.Path);
        Assert.Equal(2, second.Gen);                                     // the first launch's write is there
        Assert.Empty(second.Errors);
        Assert.True(File.Exists(dir.File("prefs.json.bak")));
        // Its contents could not be judged, so the file is moved to another name and not
        // overwritten.
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.unreadable-*"));   // the unreadable file is kept
    }

    [Fact]
    public void A_data_folder_the_user_may_not_read_gives_defaults_with_one_error_line()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("prefs.json"), Store(4));
        FileSystemFaults.GiveToProbeUser(dir.Path);
        // Without rights on the folder nothing inside can be reached, neither the store nor a
        // backup.
        File.SetUnixFileMode(dir.Path, UnixFileMode.None);
        // The rights are given back whatever happens: TempFolder ignores a refused delete, so the
        // folder would silently stay behind.
        try
        {
            var probe = ChildStoreLaunch.Run(dir.Path);
            // The file says 4; reading 0 shows the launch went on with defaults.
            Assert.Equal(0, probe.Gen);
            var line = Assert.Single(probe.Errors);
            Assert.Contains("cannot be read", line, StringComparison.Ordinal);
        }
        finally { File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }
}
