/*
 * Checks that ClipCache renders a clip once, keeps it as a file and reads it back, and that it
 * renders again when the file is damaged or belongs to another clip. Tests go through Get, which
 * supplies Render as the fallback and waits for the save; the _renders counter then tells a cache
 * hit (0) from a miss (1). A null folder bypasses the disk and gives the reference bytes.
 */
using Engine.Audio.Synth;

namespace Engine.Tests.Audio;

public sealed class ClipCacheTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: the folder is not created here, and the first test relies on its
    /// absence. The random part keeps parallel runs apart.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "vantrel-clipcache-" + Guid.NewGuid().ToString("N")[..10]);
    int _renders;

    public void Dispose()
    {
        // A test that ends before anything was saved leaves no folder, which is not an error.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>A short stereo sweep whose samples depend on the rate, so a clip of another rate shows.</summary>
    float[] Render(int rate)
    {
        // Interlocked keeps the count right even if the cache calls this from another thread.
        Interlocked.Increment(ref _renders);
        // A tenth of a second in stereo: at 8000 Hz that is 1600 floats, or 800 frames.
        var x = new float[2 * rate / 10];
        for (int f = 0; f < x.Length / 2; f++) { x[2 * f] = MathF.Sin(f * 0.05f) * 0.5f; x[2 * f + 1] = MathF.Sin(f * 0.031f) * 0.4f; }
        return x;
    }

    Engine.Audio.AudioClip Get(string? folder, int rate = 8000, string name = "Tune")
    {
        var clip = ClipCache.Get(folder, name, rate, 2, () => Render(rate), out var save);
        // Waiting here means the file is complete when Get returns; without it the next read could
        // race the write. There is no task when nothing is being saved.
        save?.Wait();
        return clip;
    }

    string CacheFile => Path.Combine(_dir, "Tune-8000x2.wav");

    [Fact]
    public void A_second_launch_reads_the_clip_instead_of_rendering_it()
    {
        var fresh = Get(null);
        Assert.False(Directory.Exists(_dir));
        Get(_dir);
        Assert.True(File.Exists(CacheFile));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));

        _renders = 0;
        var cached = Get(_dir);
        Assert.Equal(0, _renders);
        // Kept in its file for a player to stream: the file starts with the WAV itself.
        Assert.Equal((CacheFile, (long)fresh.WavBytes.Length), (cached.FilePath, cached.WavLength));
        // Only the leading bytes are compared, as the file may hold more after the WAV.
        Assert.Equal(fresh.WavBytes, File.ReadAllBytes(CacheFile)[..fresh.WavBytes.Length]);
        Assert.Equal(fresh.WavBytes, cached.WavBytes);
        Assert.Equal((fresh.name, fresh.sampleRate, fresh.channels, fresh.samples), (cached.name, cached.sampleRate, cached.channels, cached.samples));
    }

    [Theory]
    [InlineData(16000, "Tune")]   // another rate
    [InlineData(8000, "Other")]   // another clip
    public void A_clip_of_another_rate_or_name_is_not_taken_for_this_one(int rate, string name)
    {
        Get(_dir);
        _renders = 0;
        var other = Get(_dir, rate, name);
        Assert.Equal(1, _renders);
        Assert.Equal(Get(null, rate, name).WavBytes, other.WavBytes);
        // Each is kept in its own right: both read back without rendering.
        _renders = 0;
        Get(_dir); Get(_dir, rate, name);
        Assert.Equal(0, _renders);
    }

    [Theory]
    [InlineData("flip-sample")]
    [InlineData("flip-header")]
    [InlineData("cut-short")]
    [InlineData("longer")]
    [InlineData("empty")]
    [InlineData("garbage")]
    public void A_damaged_clip_file_is_rendered_again_and_written_good(string damage)
    {
        Get(_dir);
        var bytes = File.ReadAllBytes(CacheFile);
        // The cases cover a changed byte near the end and in the header, a lost end, extra bytes
        // after a whole file, and content that was never a clip.
        byte[] bad = damage switch
        {
            "flip-sample" => FileSystemFaults.Flip(bytes, bytes.Length - 501),
            "flip-header" => FileSystemFaults.Flip(bytes, 14),
            "cut-short" => bytes[..(bytes.Length - 100)],
            "longer" => [.. bytes, 0, 0, 0, 0],
            "empty" => [],
            _ => System.Text.Encoding.ASCII.GetBytes("not a clip at all"),
        };
        File.WriteAllBytes(CacheFile, bad);

        _renders = 0;
        var clip = Get(_dir);
        Assert.Equal(1, _renders);
        Assert.Equal(Get(null).WavBytes, clip.WavBytes);
        // The repaired file must match the first one byte for byte, so what is saved may depend
        // only on the clip.
        Assert.Equal(bytes, File.ReadAllBytes(CacheFile));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_renders_every_time()
    {
        Directory.CreateDirectory(_dir);
        string blocker = Path.Combine(_dir, "blocker");
        // A plain file where a parent folder is needed makes creating the cache folder below it
        // fail.
        File.WriteAllText(blocker, "x");
        for (int round = 0; round < 2; round++)
        {
            _renders = 0;
            Assert.Equal(Get(null).WavBytes.Length, Get(Path.Combine(blocker, "SoundCache")).WavBytes.Length);
            // One render comes from the null folder and one from the blocked folder; the second
            // round shows the failed save left nothing to reuse.
            Assert.Equal(2, _renders);
        }
        Assert.Equal(new[] { blocker }, Directory.GetFileSystemEntries(_dir));
    }
}
