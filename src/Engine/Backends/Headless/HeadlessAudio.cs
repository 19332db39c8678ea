using Engine.Audio;

namespace Engine.Backends.Headless;

/// <summary>No device: records every sound played and which music is on.</summary>
public sealed class HeadlessAudio : IAudio
{
    // Room for a long run's sounds, so keeping the record does not count as the game's garbage.
    readonly List<(string Clip, float Time)> _played = new(4096);
    readonly HashSet<AudioClip> _music = new();

    public bool IsReady => true;
    /// <summary>Every one-shot: clip name and game time.</summary>
    public IReadOnlyList<(string Clip, float Time)> Played => _played;
    /// <summary>Every music start: clip name and game time.</summary>
    public List<(string Clip, float Time)> MusicStarts { get; } = new();

    public void PlayOneShot(AudioClip clip, float volume) => _played.Add((clip.name, Time.time));
    public void PlayMusic(AudioClip clip, bool loop, float volume) { _music.Add(clip); MusicStarts.Add((clip.name, Time.time)); }
    public void StopMusic(AudioClip clip) => _music.Remove(clip);
    public bool IsMusicPlaying(AudioClip clip) => _music.Contains(clip);
    public bool AnyMusicPlaying => _music.Count > 0;
    public void Update() { }
    /// <summary>The master volume the game set last (1 at the start).</summary>
    public float MasterVolume { get; private set; } = 1f;
    public void SetMasterVolume(float volume) => MasterVolume = volume;
}
