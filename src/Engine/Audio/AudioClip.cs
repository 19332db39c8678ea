namespace Engine.Audio;

/// <summary>A sound as a WAV file (16-bit PCM): in memory, or in a file on disk (<see cref="FilePath"/>) that a
/// backend can stream from without holding it, read into memory only when <see cref="WavBytes"/> is asked for.</summary>
public sealed class AudioClip
{
    public string name { get; }
    /// <summary>The whole WAV file, header included (read from <see cref="FilePath"/> on first use when it is there).</summary>
    public byte[] WavBytes => _wav ?? ReadWav();
    public int sampleRate { get; }
    public int channels { get; }
    public int samples { get; }
    public float length => sampleRate == 0 ? 0 : (float)samples / sampleRate;
    /// <summary>A file whose first <see cref="WavLength"/> bytes are this WAV (anything after them is not part of it); null for a clip in memory.</summary>
    public string? FilePath { get; }
    public long WavLength { get; }
    /// <summary>Backend data (loaded sound or stream); null until first used.</summary>
    public object? BackendData { get; set; }

    byte[]? _wav;
    readonly object _lock = new();

    public AudioClip(string name, byte[] wavBytes, int sampleRate, int channels, int samples)
    {
        this.name = name; _wav = wavBytes; WavLength = wavBytes.Length; this.sampleRate = sampleRate; this.channels = channels; this.samples = samples;
    }

    public AudioClip(string name, string filePath, long wavLength, int sampleRate, int channels, int samples)
    {
        if (wavLength <= 0 || wavLength > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(wavLength), wavLength, "a WAV in memory is 1 byte to 2 GB");
        this.name = name; FilePath = filePath; WavLength = wavLength; this.sampleRate = sampleRate; this.channels = channels; this.samples = samples;
    }

    byte[] ReadWav()
    {
        lock (_lock)
        {
            if (_wav != null) return _wav;
            var wav = new byte[WavLength];
            using var handle = File.OpenHandle(FilePath!, FileMode.Open, FileAccess.Read, FileShare.Read);
            int got = 0;
            while (got < wav.Length)
            {
                int n = RandomAccess.Read(handle, wav.AsSpan(got), got);
                if (n <= 0) throw new IOException($"the sound file '{FilePath}' ends before its WAV does");
                got += n;
            }
            return _wav = wav;
        }
    }
}
