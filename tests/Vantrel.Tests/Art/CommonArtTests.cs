/*
 * Paints the shared art through ArtLibrary and PixelCanvas and judges the result by its pixels.
 * One test exports a whole library to disk and reads each PNG back, one compares the two edge
 * columns of a painted strip of hills, and one times the build of a hundred large sprites. Each
 * test makes its own library or canvas, so none depends on another having run.
 */
using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Engine.Rendering.Art;
using Xunit.Abstractions;

namespace Vantrel.Tests.Art;

/// <summary>The game's shared painters: every one paints, corners stay clear, scenery tiles.</summary>
public class CommonArtTests
{
    readonly ITestOutputHelper _out;
    public CommonArtTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Export_writes_every_sprite_and_page_as_readable_pngs()
    {
        var lib = new ArtLibrary();
        CommonArt.RegisterDefaults(lib);
        // With the variable set, the PNGs go to that folder and stay there to be looked at;
        // without it they go to a fresh temporary folder, which the finally block deletes.
        string dir = Environment.GetEnvironmentVariable("VANTREL_ART_EXPORT") ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vantrel-art-" + Guid.NewGuid().ToString("N"));
        try
        {
            lib.ExportAll(dir);
            foreach (var key in lib.Keys)
            {
                // A key may hold slashes, which would read as folders in a path, so a key such as
                // icon/play is looked for as icon_play.png.
                var file = System.IO.Path.Combine(dir, "sprites", key.Replace('/', '_') + ".png");
                var img = Png.Load(file);
                var s = lib.Get(key);
                Assert.Equal(((int)s.rect.width, (int)s.rect.height), (img.Width, img.Height));
                // Every shared sprite paints something, and leaves its corners see-through.
                Assert.Contains(img.Pixels.Where((b, i) => i % 4 == 3), a => a > 200);
                // Pixels holds four bytes a pixel with alpha last, so index 3 is the alpha of the
                // first pixel.
                Assert.True(img.Pixels[3] < 8, $"{key} has a solid corner");
            }
            for (int p = 0; p < lib.Pages.Count; p++) Assert.True(File.Exists(System.IO.Path.Combine(dir, $"atlas-{p}.png")));
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("VANTREL_ART_EXPORT") == null) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Hills_repeat_across_their_width_so_tiles_join()
    {
        var c = new PixelCanvas(300, 120);
        CommonArt.Hills(c, 7, Color.Hex("#7ED957"), Color.Hex("#3C9D3A"));
        // Summing alpha down a column gives roughly the number of painted rows, so equal sums mean
        // the hills meet at the same height where two tiles touch. Precision 0 compares the sums
        // rounded to whole numbers, which allows for soft edges.
        float left = 0, right = 0;
        for (int y = 0; y < c.Height; y++) { left += c.GetPixel(0, y).a; right += c.GetPixel(c.Width - 1, y).a; }
        Assert.InRange(left, 10, c.Height - 10); // the edge is somewhere inside, not a flat full or empty column
        Assert.Equal(left, right, 0);
    }

    [Fact]
    public void Painting_a_hundred_large_sprites_benchmark()
    {
        var lib = new ArtLibrary();
        for (int i = 0; i < 100; i++)
        {
            int size = i % 4 == 0 ? 512 : 256;
            lib.Register("bench" + i, size, size, CommonArt.Coin, new Vector2(0.5f, 0.5f));
        }
        // Processor time covers all threads of the process, so it can exceed the wall time when
        // painting is spread over cores. The process is fetched anew for the second reading
        // because a Process object keeps the figures it has already read. Neither time is
        // asserted, only printed.
        var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        lib.Build();
        cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu;
        _out.WriteLine($"100 coins (25 at 512², 75 at 256²): {lib.LastBuildSeconds * 1000:0} ms wall, {cpu.TotalMilliseconds:0} ms CPU on {Environment.ProcessorCount} cores, {lib.Pages.Count} pages");
        Assert.Equal(100, lib.Count);
    }
}
