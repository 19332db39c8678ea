/*
 * Checks what is heard and felt during play by reading the headless audio's lists of music starts
 * and played clips and the vibration service's record. Each test opens a host, changes a switch or
 * triggers an event such as a coin sound, a run start or a crash, and then counts the entries.
 * Switches are set through the stored preferences or on the sound manager itself.
 */
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Services.Vibration;
using Utils;

namespace Vantrel.Tests.Run;

public class SoundAndVibrationTests
{
    static GameManger Gm => GameManger.GetInstance();

    /// <summary>
    /// Gives a new path at each call, so a test that wants two hosts to share their stored settings
    /// must keep the result and pass it to both.
    /// </summary>
    static string Folder() => Path.Combine(Path.GetTempPath(), "vantrel-sound-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_music_plays_from_launch_and_one_manager_survives_a_reload()
    {
        using var host = TestPlayField.Host();
        host.Frame();
        var first = SoundManger.GetInstance()!;
        Assert.True(host.HeadlessAudio!.AnyMusicPlaying);
        SceneManager.LoadScene(MenuScene.Name);
        host.Run(0.1f);
        Assert.Same(first, SoundManger.GetInstance());
        Assert.True(host.HeadlessAudio.AnyMusicPlaying);
        // Still one start after the reload: the music played on and was not begun again.
        Assert.Single(host.HeadlessAudio.MusicStarts);
    }

    [Fact]
    public void Stored_switches_keep_the_app_silent_and_still()
    {
        string folder = Folder();
        // The block disposes of the first host before the second opens the same folder, so the
        // second can know the switches only from what was stored.
        using (var first = TestPlayField.Host(dataFolder: folder))
        {
            PreferenceHelper.SetMusicOnOff(false);
            PreferenceHelper.SetSoundOnOff(false);
            PreferenceHelper.SetVibrationState(false);
            first.Frame();
        }
        using var host = TestPlayField.Host(dataFolder: folder);
        host.Frame();
        Assert.False(host.HeadlessAudio!.AnyMusicPlaying);
        var sound = SoundManger.GetInstance()!;
        sound.PlaySound(SoundName.CoinCollect);
        GameManger.GetInstance().StartGame();
        host.Run(0.5f);
        Assert.Empty(host.HeadlessAudio.Played);
        Assert.Empty(VibrationService.Record);
    }

    [Fact]
    public void Effects_overlap_and_run_start_and_end_vibrate()
    {
        using var host = TestPlayField.Host();
        host.Frame();
        var sound = SoundManger.GetInstance()!;
        for (int i = 0; i < 3; i++) sound.PlaySound(SoundName.CoinCollect);
        sound.PlaySound((SoundName)7);
        Assert.Equal(3, host.HeadlessAudio!.Played.Count(p => p.Clip == "CoinCollect"));
        // The total equals the CoinCollect count, so the value 7 played no clip at all and raised
        // no error.
        Assert.Equal(3, host.HeadlessAudio.Played.Count);

        GameManger.GetInstance().StartGame();
        host.RunUntil(() => InputManger.PlayerInput, 1);
        GameManger.GetInstance().CurrentUFO!.OnPlayerDestroy();
        // One vibration comes from the start of the run and one from the crash.
        Assert.Equal(2, VibrationService.Record.Count);
        Assert.All(VibrationService.Record, v => Assert.Equal(100, v.Milliseconds));
    }

    [Fact]
    public void Sound_off_silences_coins_power_ups_and_the_crash_but_not_the_music()
    {
        using var host = TestPlayField.LiveRun();
        SoundManger.GetInstance()!.SoundIsOn = false;
        var sound = SoundManger.GetInstance()!;
        sound.PlaySound(SoundName.CoinCollect);
        sound.PlaySound(SoundName.PowerUp);
        Gm.CurrentUFO!.OnPlayerDestroy();
        host.Run(0.2f);
        Assert.Empty(host.HeadlessAudio!.Played);
        Assert.True(host.HeadlessAudio.AnyMusicPlaying);
    }

    [Fact]
    public void The_vibration_switch_is_read_afresh_at_each_call()
    {
        using var host = TestPlayField.LiveRun();
        int atStart = VibrationService.Record.Count;
        // The start of the live run has already vibrated once, so the crash with the switch off
        // must leave the count at 1.
        Assert.Equal(1, atStart);
        PreferenceHelper.SetVibrationState(false);
        Gm.CurrentUFO!.OnPlayerDestroy();
        Assert.Equal(atStart, VibrationService.Record.Count);
        Assert.False(Vibrate.GetInstance()!.VibrationOn);
    }
}
