/*
 * Checks how an AudioSource behaves by driving a headless host and reading what its audio
 * recorded: one-shots in Played, music in MusicStarts. Each test passes Host a build callback that
 * makes the source with Source and hands it out through a captured local. The host builds that
 * scene while it is being created, so the local is set once Host returns, even before a frame has
 * run. Frames are then run only where the clock or a source's life cycle has to move on.
 */
using Engine.Audio;
using Engine.Audio.Synth;
using Engine.Hosting;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Has to end within 0.2 seconds, because the one-shot test runs that long and then expects the
    /// source to be silent.
    /// </summary>
    static readonly AudioClip Blip = SynthClip.Create("blip", Oscillator.Render(Waveform.Sine, 880, 0.5f, 0.1f, 22050), 22050, 1);
    /// <summary>
    /// One second of stereo silence: 44100 floats are 22050 frames of two channels. Silence is
    /// enough, since the tests read the recorded starts and never the samples.
    /// </summary>
    static readonly AudioClip Tune = SynthClip.Create("tune", new float[22050 * 2], 22050, 2);

    static GameHost Host(Action<Scene> build) => GameHost.CreateHeadless(new GameHostOptions
    {
        RegisterScenes = () => SceneManager.Register("s", build),
        Seed = 1,
        EchoLog = false,
    });

    /// <summary>
    /// The clip and the loop flag are set after AddComponent has returned, and nothing here starts
    /// playback.
    /// </summary>
    static AudioSource Source(string name, AudioClip? clip, bool loop = false)
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        s.clip = clip; s.loop = loop;
        return s;
    }

    [Fact]
    public void One_shots_overlap_and_are_recorded_with_their_time()
    {
        AudioSource? src = null;
        using var host = Host(_ => src = Source("sfx", null));
        host.Run(0.5f);
        // Read after the half second has run and before the shots. No frame passes between them,
        // so both must carry exactly this time, and it is not merely zero.
        float t = Time.time;
        src!.PlayOneShot(Blip);
        src.PlayOneShot(Blip, 0.3f);
        // Moves the clock on, so the third shot must be recorded later than t.
        host.Frame();
        src.PlayOneShot(Tune);

        var played = host.HeadlessAudio!.Played;
        Assert.Equal(3, played.Count);
        Assert.Equal(("blip", t), played[0]);
        Assert.Equal(("blip", t), played[1]);
        Assert.Equal("tune", played[2].Clip);
        Assert.True(played[2].Time > t);
        Assert.False(host.HeadlessAudio.AnyMusicPlaying);
    }

    [Fact]
    public void Muted_or_disabled_sources_and_missing_clips_play_nothing()
    {
        AudioSource? src = null;
        using var host = Host(_ => src = Source("sfx", Blip));
        host.Frame();
        // Each obstacle is lifted before the next is set up, so muting, disabling and a missing
        // clip are each tried alone, through both PlayOneShot and Play.
        src!.mute = true;
        src.PlayOneShot(Blip);
        src.Play();
        src.mute = false;
        src.enabled = false;
        src.PlayOneShot(Blip);
        src.Play();
        src.enabled = true;
        src.PlayOneShot(null);
        src.clip = null;
        src.Play();

        Assert.Empty(host.HeadlessAudio!.Played);
        // Only the missing clip and the disabled source are required to leave a warning; for the
        // muted one the test asks just that nothing played.
        Assert.Contains(Debug.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no clip"));
        Assert.Contains(Debug.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("disabled"));
    }

    [Fact]
    public void Play_on_a_short_clip_fires_a_one_shot_that_counts_as_playing_for_its_length()
    {
        AudioSource? src = null;
        using var host = Host(_ => src = Source("sfx", Blip));
        host.Frame();
        src!.Play();
        Assert.Equal("blip", Assert.Single(host.HeadlessAudio!.Played).Clip);
        Assert.True(src.isPlaying);
        host.Run(0.2f);
        Assert.False(src.isPlaying);
        Assert.Empty(host.HeadlessAudio.MusicStarts);
    }

    [Fact]
    public void Looping_music_starts_restarts_and_stops()
    {
        AudioSource? src = null;
        using var host = Host(_ => src = Source("music", Tune, loop: true));
        var audio = host.HeadlessAudio!;
        // A quarter of a second passes without a call to Play, showing that a clip and a loop flag
        // alone start nothing.
        host.Run(0.25f);
        Assert.False(src!.isPlaying);

        src.Play();
        Assert.True(src.isPlaying);
        Assert.True(audio.IsMusicPlaying(Tune));
        // Three seconds against a clip of one second, so a source that ignored the loop flag would
        // have stopped by now.
        host.Run(3f);
        Assert.True(src.isPlaying); // a loop never runs out

        src.Stop();
        Assert.False(src.isPlaying);
        Assert.False(audio.AnyMusicPlaying);
        src.Play();
        src.Play();
        // One start before Stop and two after it: Play on a source that is already playing starts
        // its music over and is recorded again.
        Assert.Equal(3, audio.MusicStarts.Count);
        Assert.All(audio.MusicStarts, m => Assert.Equal("tune", m.Clip));
        Assert.Empty(audio.Played);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void Music_stops_when_its_source_goes_away(string how)
    {
        AudioSource? src = null;
        using var host = Host(_ => src = Source("music", Tune, loop: true));
        host.Frame();
        src!.Play();
        switch (how)
        {
            case "deactivate": src.gameObject.SetActive(false); break;
            case "disable": src.enabled = false; break;
            default: EngineObject.Destroy(src.gameObject); break;
        }
        // The source gets one frame to go away, so the test does not demand that the music ends
        // inside the call itself.
        host.Frame();
        Assert.False(host.HeadlessAudio!.AnyMusicPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_with_the_scene_and_again_on_each_activation()
    {
        AudioSource? src = null;
        using var host = Host(_ =>
        {
            src = Source("music", Tune, loop: true);
            // Set when AddComponent has already returned, so the start must come later than that,
            // by the end of the first frame.
            src.playOnAwake = true;
        });
        host.Frame();
        Assert.True(host.HeadlessAudio!.IsMusicPlaying(Tune));
        src!.gameObject.SetActive(false);
        src.gameObject.SetActive(true);
        // One start from the first frame and one from the reactivation, which is counted without
        // another frame being run.
        Assert.Equal(2, host.HeadlessAudio.MusicStarts.Count);
        Assert.True(src.isPlaying);
    }

    [Fact]
    public void A_second_source_with_the_same_music_joins_it_and_leaving_does_not_cut_it()
    {
        // A long-lived player and a scene's copy of it that is thrown away the same frame.
        AudioSource? keeper = null, copy = null;
        using var host = Host(_ => { keeper = Source("keeper", Tune, loop: true); copy = Source("copy", Tune, loop: true); });
        var audio = host.HeadlessAudio!;
        host.Frame();
        keeper!.Play();
        copy!.Play();
        // Unlike a repeated Play on one source, which starts the music over, Play on another
        // source with the same clip adds no start.
        Assert.Single(audio.MusicStarts);
        EngineObject.Destroy(copy.gameObject);
        host.Frame();
        Assert.True(audio.IsMusicPlaying(Tune));
        Assert.True(keeper.isPlaying);
        // The keeper is the last source holding the tune, so this time stopping does end it.
        keeper.Stop();
        Assert.False(audio.IsMusicPlaying(Tune));
    }

    [Fact]
    public void Volume_is_kept_between_silence_and_full()
    {
        AudioSource? src = null;
        using var host = Host(_ => src = Source("sfx", Blip));
        src!.volume = 3f;
        Assert.Equal(1f, src.volume);
        src.volume = -1f;
        Assert.Equal(0f, src.volume);
        // NaN needs a case of its own: comparisons with it are false, so a plain clamp between 0
        // and 1 would let it through.
        src.volume = float.NaN;
        Assert.Equal(0f, src.volume);
    }
}
