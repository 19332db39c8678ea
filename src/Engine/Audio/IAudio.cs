namespace Engine.Audio;

/// <summary>What plays sound. The window backend uses the audio device; the headless one records.</summary>
public interface IAudio
{
    /// <summary>False when there is no device: everything plays silently.</summary>
    bool IsReady { get; }
    /// <summary>Plays a one-shot that may overlap others of the same clip.</summary>
    void PlayOneShot(AudioClip clip, float volume);
    /// <summary>Starts a looping (or not) music stream from the beginning.</summary>
    void PlayMusic(AudioClip clip, bool loop, float volume);
    void StopMusic(AudioClip clip);
    bool IsMusicPlaying(AudioClip clip);
    /// <summary>Called once per display frame to feed streams.</summary>
    void Update();
    /// <summary>Scales everything the device plays, music already playing included (0 is silent).</summary>
    void SetMasterVolume(float volume) { }
}
