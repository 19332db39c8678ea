/*
 * Pins the contract between PreferenceHelper and the raw PlayerPrefs store: defaults, key names,
 * how flags are read, and when values reach the disk. Tests write through one of the two and read
 * through the other, so a renamed key fails even if the helper still agrees with itself. Each test
 * opens its own host, and only the disk test gives it a data folder.
 */
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Utils;

namespace Vantrel.Tests.Run;

public class PreferenceTests
{
    static GameHost Host(string? dataFolder = null) => GameHost.CreateHeadless(new GameHostOptions { DataFolder = dataFolder, EchoLog = false });

    [Fact]
    public void A_fresh_install_reads_the_defaults()
    {
        using var host = Host();
        Assert.Equal(0, PreferenceHelper.GetCoins());
        Assert.Equal(0, PreferenceHelper.GetHighDistance());
        Assert.Equal(ThemeName.theme1, PreferenceHelper.GetCurrentTheme());
        Assert.Equal(0, PreferenceHelper.GetCurrentUFO());
        Assert.True(PreferenceHelper.IsSoundOn());
        Assert.True(PreferenceHelper.IsMusicOn());
        Assert.True(PreferenceHelper.GetVibrationState());
        // Both locks default to on, index 0 included, even though theme1 and saucer 0 are the
        // current choices on a fresh install.
        for (int i = 0; i < 13; i++)
        {
            Assert.True(PreferenceHelper.IsThemeLocked(i));
            Assert.True(PreferenceHelper.IsUFOLocked(i));
        }
        Assert.Null(PreferenceHelper.GetWebViewTittle());
        Assert.False(PreferenceHelper.GetIsWebViewOpen());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_switch_reads_on_only_when_stored_as_exactly_1(int stored, bool on)
    {
        using var host = Host();
        PlayerPrefs.SetInt("soundstate", stored);
        PlayerPrefs.SetInt("musicState", stored);
        PlayerPrefs.SetInt("vibrationstate", stored);
        Assert.Equal(on, PreferenceHelper.IsSoundOn());
        Assert.Equal(on, PreferenceHelper.IsMusicOn());
        Assert.Equal(on, PreferenceHelper.GetVibrationState());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-7, false)]
    public void A_lock_flag_reads_locked_only_when_stored_as_exactly_1(int stored, bool locked)
    {
        using var host = Host();
        // The index is appended directly to the key, and saucer locks are stored under
        // "ball_locked".
        PlayerPrefs.SetInt("theme_locked2", stored);
        PlayerPrefs.SetInt("ball_locked12", stored);
        Assert.Equal(locked, PreferenceHelper.IsThemeLocked(2));
        Assert.Equal(locked, PreferenceHelper.IsUFOLocked(12));
    }

    [Fact]
    public void Setters_write_the_documented_keys_and_store_values_unchanged()
    {
        using var host = Host();
        // Negative values are used because they would expose any clamping in the setters.
        PreferenceHelper.SetCoins(-5);
        PreferenceHelper.SetHighDistance(-20);
        PreferenceHelper.SetTheme(ThemeName.theme3);
        PreferenceHelper.SetCurrentUFO(4);
        PreferenceHelper.SetThemeLocked(1, false);
        PreferenceHelper.SetBallLocked(12, false);
        PreferenceHelper.SetSoundOnOff(false);
        PreferenceHelper.SetWebViewTittle("Privacy Policy");

        Assert.Equal(-5, PlayerPrefs.GetInt("earned_coins"));
        Assert.Equal(-20, PlayerPrefs.GetInt("high distance"));
        // The theme is stored as its enum number, so theme3 reads back as 2. Reordering the enum
        // would change what existing saves mean.
        Assert.Equal(2, PlayerPrefs.GetInt("selected theme"));
        Assert.Equal(4, PlayerPrefs.GetInt("selected ufo skin"));
        // The fallback of 99 tells a stored 0 from a missing key, which would otherwise also read
        // as 0.
        Assert.Equal(0, PlayerPrefs.GetInt("theme_locked1", 99));
        Assert.Equal(0, PlayerPrefs.GetInt("ball_locked12", 99));
        Assert.Equal(0, PlayerPrefs.GetInt("soundstate", 99));
        Assert.Equal("Privacy Policy", PlayerPrefs.GetString("wt"));
        Assert.Equal((-5, -20), (PreferenceHelper.GetCoins(), PreferenceHelper.GetHighDistance()));
        Assert.False(PreferenceHelper.IsThemeLocked(1));
    }

    [Fact]
    public void A_value_written_while_playing_is_on_disk_at_the_next_launch_without_a_save()
    {
        // A fresh GUID keeps runs from reading each other's prefs.json.
        string folder = Path.Combine(Path.GetTempPath(), "vantrel-prefs-" + Guid.NewGuid().ToString("N"));
        // The block disposes the first host before the second opens the same folder, as a real
        // relaunch would.
        using (var first = Host(folder))
        {
            first.Frame();
            PreferenceHelper.SetCoins(37);
            PreferenceHelper.SetHighDistance(512);
            // The values are set between frames; this frame hands them to the writer, and
            // WaitForStore below waits for it.
            first.Frame();
            // On disk once the writer has the frame's values, before any quit-time flush.
            first.WaitForStore();
            string text = File.ReadAllText(Path.Combine(folder, "prefs.json"));
            Assert.Contains("\"earned_coins\"", text);
            Assert.Contains("512", text);
        }
        using var again = Host(folder);
        Assert.Equal(37, PreferenceHelper.GetCoins());
        Assert.Equal(512, PreferenceHelper.GetHighDistance());
    }
}
