/*
 * Checks which files a headless host leaves behind: a folder it made itself goes away on Dispose,
 * a folder it was given stays with its prefs.json, and a blocked log rotation costs one warning
 * but not the log. The hosts are disposed before the final checks.
 */
using Engine.Hosting;

namespace Engine.Tests.Platform;

public class HostFolderTests
{
    [Fact]
    public void A_headless_host_removes_the_folder_it_made_and_keeps_one_it_was_given()
    {
        var own = GameHost.CreateHeadless(new GameHostOptions { EchoLog = false });
        PlayerPrefs.SetInt("a", 1);
        own.Frame();
        own.WaitForStore();
        string made = own.DataFolder;
        Assert.True(File.Exists(Path.Combine(made, "prefs.json")));
        own.Dispose();
        Assert.False(Directory.Exists(made));

        using var dir = new TempFolder();
        using (var given = PlatformHost.Open(dir.Path)) { PlayerPrefs.SetInt("a", 1); given.Frame(); }
        Assert.True(File.Exists(dir.File("prefs.json")));
    }

    [Fact]
    public void A_folder_in_the_way_of_the_previous_log_does_not_switch_off_this_runs_log()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("Player.log"), "the last run\n");
        // A directory under the name the old log would be moved to makes that move fail, yet this
        // run still has to write its own Player.log.
        Directory.CreateDirectory(dir.File("Player-prev.log"));
        using (var host = GameHost.CreateHeadless(new GameHostOptions { DataFolder = dir.Path, EchoLog = false }))
            Debug.Log("this run");
        var lines = File.ReadAllLines(dir.File("Player.log"));
        Assert.Contains("this run", lines);
        Assert.Single(lines, l => l.StartsWith("Warning: the previous Player.log could not be kept", StringComparison.Ordinal));
    }
}
