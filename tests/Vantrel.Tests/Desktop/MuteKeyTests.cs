using Brennix.Vantrel;
using Engine;
using Engine.Audio;
using Services.PlatformBridge;
using Utils;

namespace Vantrel.Tests.Desktop;

public class MuteKeyTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void M_silences_everything_and_brings_it_back_leaving_the_switches_as_they_are(bool sound, bool music)
    {
        using var host = VantrelGame.CreateHeadlessHost();
        PreferenceHelper.SetSoundOnOff(sound);
        PreferenceHelper.SetMusicOnOff(music);
        host.Run(0.2f);
        var audio = host.HeadlessAudio!;
        Assert.Equal(1f, audio.MasterVolume);

        host.KeyDown(KeyCode.M);
        host.Frame();
        Assert.True(MuteKey.IsMuted);
        Assert.Equal(0f, audio.MasterVolume);
        Assert.Equal(MuteKey.MUTED_TEXT, NoticeLayer.Showing);
        Assert.Equal((sound, music), (PreferenceHelper.IsSoundOn(), PreferenceHelper.IsMusicOn()));

        // Held down, it does not flicker; the notice goes after a moment.
        host.Run(2f);
        host.KeyUp(KeyCode.M);
        host.Frame();
        Assert.True(MuteKey.IsMuted);
        Assert.Null(NoticeLayer.Showing);

        host.PressKey(KeyCode.M);
        Assert.False(MuteKey.IsMuted);
        Assert.Equal(1f, audio.MasterVolume);
        Assert.Equal(MuteKey.UNMUTED_TEXT, NoticeLayer.Showing);
        Assert.Equal((sound, music), (PreferenceHelper.IsSoundOn(), PreferenceHelper.IsMusicOn()));
    }

    [Fact]
    public void Muting_keeps_the_tune_going_silently_and_holds_from_the_splash_through_the_menu()
    {
        // The tune renders on a worker in real time; with every core busy it may not be ready in the
        // few milliseconds the frames below take, so it is made first.
        GameSounds.Preload().Wait();
        using var host = VantrelGame.CreateHeadlessHost(startScene: SplashScene.Name);
        host.PressKey(KeyCode.M);
        host.RunUntil(() => SceneManager.GetActiveScene().name == MenuScene.Name, 5);
        host.Run(1f);
        Assert.True(MuteKey.IsMuted);
        Assert.Equal(0f, host.HeadlessAudio!.MasterVolume);
        Assert.True(host.HeadlessAudio.AnyMusicPlaying);
        Assert.NotNull(GameObject.Find("MuteKey"));
    }
}
