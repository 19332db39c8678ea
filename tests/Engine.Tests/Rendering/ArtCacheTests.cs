/*
 * Checks the disk cache of painted sprite pages that ArtLibrary keeps when it has a CacheFolder.
 * Library registers the same small set of sprites on each call and counts painter runs in _paints,
 * so 0 means the pages came from the cache and lib.Count means a full repaint. BuildAndWait also
 * waits for the cache to be saved, which has to happen before a test looks at the files or builds
 * a second library. A library with a null folder paints without a cache and is the reference
 * AssertSame compares against.
 */
using Engine.Rendering;
using Engine.Rendering.Art;

namespace Engine.Tests.Rendering;

public sealed class ArtCacheTests : IDisposable
{
    /// <summary>
    /// Unique per test case, since xUnit makes a new instance for each. The folder is not created
    /// here, so a test can check whether the library made it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "vantrel-artcache-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// Shared by all libraries of one test, so tests set it to 0 just before the build they want to
    /// measure. Painters raise it with Interlocked because they may run on several threads.
    /// </summary>
    int _paints;

    public void Dispose()
    {
        // Some cases may leave no folder behind, and that alone is tolerated; other delete errors
        // still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>A small library over several pages (one sprite too big for a page gets its own), painted
    /// differently per key so a mixed-up rect or page shows.</summary>
    ArtLibrary Library(string? folder, int extraSize = 0, string extraKey = "extra")
    {
        var lib = new ArtLibrary(pageSize: 128, padding: 2) { CacheFolder = folder };
        void Add(string key, int w, int h, Color c)
        {
            lib.Register(key, w, h, canvas =>
            {
                Interlocked.Increment(ref _paints);
                // Size and colour both shape the picture, and the half-transparent bar with
                // swapped channels brings partial alpha into the comparison.
                canvas.FillCircle(w * 0.4f, h * 0.6f, MathF.Min(w, h) * 0.35f, c);
                canvas.FillRect(0, 0, w * 0.5f, 3, new Color(c.b, c.r, c.g, 0.5f));
            });
        }
        Add("a", 100, 90, Color.Hex("#E04040"));
        Add("b", 60, 60, Color.Hex("#40E040"));
        Add("c", 70, 30, Color.Hex("#4040E0"));
        Add("wide", 300, 40, Color.Hex("#E0C020"));
        // An extraSize of 0 leaves the extra sprite out altogether.
        if (extraSize > 0) Add(extraKey, extraSize, extraSize, Color.Hex("#20C0E0"));
        return lib;
    }

    static void BuildAndWait(ArtLibrary lib)
    {
        lib.Build();
        // CacheSaves is null when there is nothing to save, as after a failed painter, hence the
        // null check.
        lib.CacheSaves?.Wait();
    }

    static void AssertSame(ArtLibrary expected, ArtLibrary actual)
    {
        Assert.Equal(expected.Pages.Count, actual.Pages.Count);
        for (int p = 0; p < expected.Pages.Count; p++)
        {
            Assert.Equal(expected.Pages[p].Width, actual.Pages[p].Width);
            Assert.Equal(expected.Pages[p].Height, actual.Pages[p].Height);
            Assert.True(expected.Pages[p].Image.Pixels.AsSpan().SequenceEqual(actual.Pages[p].Image.Pixels), $"page {p} differs");
        }
        foreach (var key in expected.Keys)
        {
            var e = expected.Get(key); var a = actual.Get(key);
            Assert.Equal(e.rect, a.rect);
            // The two libraries own different texture objects, so pages are matched by their
            // position in the list.
            Assert.Equal(expected.Pages.ToList().IndexOf(e.texture), actual.Pages.ToList().IndexOf(a.texture));
        }
    }

    string CacheFile => Path.Combine(_dir, "pages-from-0.bin");

    [Fact]
    public void A_second_build_reads_the_pages_from_the_cache_with_the_same_pixels_and_rects()
    {
        var fresh = Library(null);
        BuildAndWait(fresh);
        // With a single page, a cache that mixed up its pages would go unnoticed.
        Assert.True(fresh.Pages.Count >= 3, "the test needs several pages");
        Assert.False(Directory.Exists(_dir));

        BuildAndWait(Library(_dir));
        Assert.True(File.Exists(CacheFile));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));

        // The fresh build and the one that filled the cache have both painted by now; from here
        // only the third library counts.
        _paints = 0;
        var cached = Library(_dir);
        BuildAndWait(cached);
        Assert.Equal(0, _paints);
        AssertSame(fresh, cached);
        // Pages read from the cache get the same colour bleed and mip chain as painted ones.
        TexturePrep.PrepareAll(fresh.Pages); TexturePrep.PrepareAll(cached.Pages);
        for (int p = 0; p < fresh.Pages.Count; p++) Assert.Equal(fresh.Pages[p].PreparedPixels, cached.Pages[p].PreparedPixels);
    }

    [Theory]
    [InlineData(40, "extra")]   // a sprite added
    [InlineData(0, "")]         // then a sprite removed
    [InlineData(41, "extra")]   // a size changed
    [InlineData(40, "other")]   // a key renamed
    public void A_changed_set_of_sprites_repaints_and_replaces_the_cache(int extraSize, string extraKey)
    {
        // Each row starts from a cache that holds the four base sprites plus "extra" at 40 pixels.
        BuildAndWait(Library(_dir, 40, "extra"));
        _paints = 0;
        var changed = Library(_dir, extraSize, extraKey);
        BuildAndWait(changed);
        // This row asks for exactly the set cached above, so it is the control: nothing may be
        // painted.
        if (extraSize == 40 && extraKey == "extra") { Assert.Equal(0, _paints); return; }
        // One difference repaints the whole set: with "extra" at 41 pixels all five sprites are
        // painted, not just that one.
        Assert.Equal(changed.Count, _paints);
        var fresh = Library(null, extraSize, extraKey);
        BuildAndWait(fresh);
        AssertSame(fresh, changed);

        // The repainted set is what the cache holds now.
        _paints = 0;
        BuildAndWait(Library(_dir, extraSize, extraKey));
        Assert.Equal(0, _paints);
    }

    [Theory]
    [InlineData("flip-pixel")]
    [InlineData("flip-header")]
    [InlineData("cut-short")]
    [InlineData("longer")]
    [InlineData("empty")]
    [InlineData("garbage")]
    public void A_damaged_cache_file_is_ignored_and_painted_over(string damage)
    {
        BuildAndWait(Library(_dir));
        var bytes = File.ReadAllBytes(CacheFile);
        // Covers changed bytes, a wrong length in both directions and contents that were never a
        // cache. "longer" adds a single byte, so even a file whose old part is intact must be
        // refused.
        byte[] bad = damage switch
        {
            "flip-pixel" => FileSystemFaults.Flip(bytes, bytes.Length - 5000),
            "flip-header" => FileSystemFaults.Flip(bytes, 20),
            "cut-short" => bytes[..(bytes.Length - 100)],
            "longer" => [.. bytes, 0],
            "empty" => [],
            _ => System.Text.Encoding.ASCII.GetBytes("not a cache at all"),
        };
        File.WriteAllBytes(CacheFile, bad);

        _paints = 0;
        var lib = Library(_dir);
        BuildAndWait(lib);
        Assert.Equal(lib.Count, _paints);
        var fresh = Library(null);
        BuildAndWait(fresh);
        AssertSame(fresh, lib);
        // The rewritten file equals the first one byte for byte, so the cache must not contain
        // anything that varies between builds, such as a time.
        Assert.Equal(bytes, File.ReadAllBytes(CacheFile));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_just_paints_every_time()
    {
        // A plain file where the folder should go: no folder can be made under it (this holds even as root).
        Directory.CreateDirectory(_dir);
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "x");
        string folder = Path.Combine(blocker, "ArtCache");
        // The second round shows that a failed save leaves nothing behind that would make the next
        // build skip its painting.
        for (int round = 0; round < 2; round++)
        {
            _paints = 0;
            var lib = Library(folder);
            BuildAndWait(lib);
            Assert.Equal(lib.Count, _paints);
            Assert.NotEqual(0, lib.Get("a").texture.Image.Pixels.Max());
        }
        // The blocking file is still the only entry, so no stray temp file was dropped beside it.
        Assert.Equal(new[] { blocker }, Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void A_painter_that_fails_is_not_cached()
    {
        var lib = Library(_dir);
        lib.Register("broken", 20, 20, _ => throw new InvalidOperationException("no paint"));
        // Build does not throw although a painter did. No save is started either, so the file can
        // be checked without waiting.
        lib.Build();
        Assert.Null(lib.CacheSaves);
        Assert.False(File.Exists(CacheFile));
    }

    [Fact]
    public void Temp_files_of_a_launch_killed_mid_write_are_removed_at_the_next_launch()
    {
        Directory.CreateDirectory(_dir);
        // A process that has already ended supplies an id whose owner is gone, which makes the
        // first file removable although it is brand new.
        using var gone = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        gone.WaitForExit();
        string dead = Path.Combine(_dir, $"pages-from-0.bin.tmp-{gone.Id}-1a2b3c4d");
        // This id may belong to a running process, so the file is judged by its age, set back by
        // an hour below.
        string old = Path.Combine(_dir, $"pages-from-3.bin.tmp-{Environment.ProcessId + 1}-00ff00ff");
        string mine = Path.Combine(_dir, $"pages-from-0.bin.tmp-{Environment.ProcessId}-5e6f7a8b");
        string other = Path.Combine(_dir, "notes.txt");
        foreach (var f in new[] { dead, old, mine, other }) File.WriteAllBytes(f, new byte[1000]);
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));

        ArtCache.ForgetClearedFolders();                                 // a new launch
        BuildAndWait(Library(_dir));
        Assert.False(File.Exists(dead), "a dead launch's temp file");
        Assert.False(File.Exists(old), "an hour-old temp file");
        Assert.True(File.Exists(mine), "this launch's own file may be a save in progress");
        Assert.True(File.Exists(other));
        Assert.True(File.Exists(CacheFile));
    }

    [Theory]
    [InlineData(64)]
    [InlineData(96)]
    [InlineData(65536)]
    public void A_page_checked_through_a_small_buffer_gets_the_checksum_of_the_whole(int buffer)
    {
        // The fixed seed gives the same bytes in every run. The length 200,003 is not a multiple
        // of 32 or of any of the buffer sizes, so reading to the end leaves a remainder.
        var rng = new System.Random(5);
        var bytes = new byte[200_003];
        rng.NextBytes(bytes);
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, "bytes.bin");
        File.WriteAllBytes(file, bytes);
        using var handle = File.OpenHandle(file);
        // Offset 7 makes the range start unaligned. The lengths sit around 32 and around the
        // buffer size, where splitting the data could lose or repeat bytes: with a buffer of 64, 3
        // * 64 + 17 = 209 bytes do not fit in three fills.
        foreach (int offset in new[] { 0, 7 })
            foreach (int length in new[] { 0, 1, 31, 32, 33, buffer - 1, buffer, buffer + 1, 3 * buffer + 17, 200_003 - offset })
            {
                Assert.True(ArtCache.TryChecksum(handle, offset, length, new byte[buffer], out ulong sum));
                Assert.Equal(ArtCache.Checksum(bytes.AsSpan(offset, length)), sum);
            }
        // A range past the end of the file is not a page.
        Assert.False(ArtCache.TryChecksum(handle, 100, 200_000, new byte[buffer], out _));
    }
}
