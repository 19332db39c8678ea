namespace Engine.Audio;

/// <summary>A sound in memory as a WAV file (16-bit PCM).</summary>
public sealed class AudioClip
{
    public string name { get; }
    /// <summary>The whole WAV file, header included.</summary>
    public byte[] WavBytes { get; }
    public int sampleRate { get; }
    public int channels { get; }
    public int samples { get; }
    public float length => sampleRate == 0 ? 0 : (float)samples / sampleRate;
    /// <summary>Backend data (loaded sound or stream); null until first used.</summary>
    public object? BackendData { get; set; }

    public AudioClip(string name, byte[] wavBytes, int sampleRate, int channels, int samples)
    {
        this.name = name; WavBytes = wavBytes; this.sampleRate = sampleRate; this.channels = channels; this.samples = samples;
    }
}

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
