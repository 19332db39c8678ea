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
