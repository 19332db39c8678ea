/*
 * Covers the art library and the parts beneath it: PNG encoding and decoding, CRC-32, and the
 * packing of rectangles onto pages. Sprites are registered with a size and a painter; the first
 * Get or Build then packs and paints all that are waiting, and later calls reuse the result. Keys
 * registered after that are painted by the next Get without moving the earlier sprites. The last
 * test checks that setting an unchanged scale does not wait for a running build.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Art;

namespace Engine.Tests.Rendering;

public class ArtLibraryTests
{
    [Fact]
    public void Png_round_trip_keeps_size_and_every_pixel_and_rejects_a_damaged_file()
    {
        // Random bytes in all four channels include pixels with low or zero alpha, whose colours
        // must survive as well.
        var img = new PixelImage(37, 23);
        var rng = new System.Random(5);
        rng.NextBytes(img.Pixels);
        var bytes = Png.Encode(img);
        var back = Png.Decode(bytes);
        Assert.Equal(37, back.Width); Assert.Equal(23, back.Height);
        Assert.Equal(img.Pixels, back.Pixels);

        // Flip one byte inside the IHDR data: its CRC no longer matches.
        var bad = (byte[])bytes.Clone();
        // 8 bytes of signature, then 8 of chunk length and type, then the width; + 3 is its lowest
        // byte. The width turns from 37 (0x25) into 101 (0x65), still plausible, so the CRC has to
        // catch it.
        bad[8 + 8 + 3] ^= 0x40;
        var ex = Assert.Throws<InvalidDataException>(() => Png.Decode(bad));
        Assert.Contains("CRC", ex.Message);
        Assert.Throws<InvalidDataException>(() => Png.Decode(new byte[] { 1, 2, 3 }));
        // The closing IEND chunk takes 12 bytes, so cutting 20 also damages the end of the chunk
        // before it.
        Assert.Throws<InvalidDataException>(() => Png.Decode(bytes.AsSpan(0, bytes.Length - 20)));
        var huge = (byte[])bytes.Clone();
        // Bytes 8 to 11 are the first chunk's length, here 0x7FFFFFF0. It is so near int.MaxValue
        // that adding offsets could overflow, yet the result must be the same
        // InvalidDataException.
        huge[8] = 0x7F; huge[9] = 0xFF; huge[10] = 0xFF; huge[11] = 0xF0; // IHDR claims ~2 GB
        Assert.Throws<InvalidDataException>(() => Png.Decode(huge));
    }

    /// <summary>
    /// The "IEND" row is the checksum that closes a PNG file, as that chunk has a type but no data.
    /// </summary>
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("IEND", 0xAE426082u)]
    public void Crc32_matches_the_standard_check_values(string text, uint expected)
        => Assert.Equal(expected, Crc32.Compute(System.Text.Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void Packing_keeps_rectangles_apart_by_the_padding_and_inside_their_pages()
    {
        var atlas = new SpriteAtlas(256, 2);
        var rng = new System.Random(3);
        var sizes = new List<(int, int)>();
        for (int i = 0; i < 60; i++) sizes.Add((rng.Next(4, 120), rng.Next(4, 120)));
        var (places, pages) = atlas.Pack(sizes);
        // Makes sure the sizes spill onto a second page; otherwise the page check in the loop
        // would have nothing to skip.
        Assert.True(pages.Count > 1);
        for (int i = 0; i < places.Length; i++)
        {
            var a = places[i];
            Assert.Equal(sizes[i], (a.width, a.height));
            Assert.True(a.x >= 2 && a.y >= 2 && a.x + a.width + 2 <= 256 && a.y + a.height + 2 <= 256, $"rect {i} leaves its page");
            for (int j = i + 1; j < places.Length; j++)
            {
                var b = places[j];
                // Each page has its own coordinates, so rectangles on different pages may share
                // the same spot.
                if (a.page != b.page) continue;
                // Each rectangle has its own rim of 2, so neighbours are 4 apart: one at x = 2
                // with width 10 allows the next at x = 16 or later. A gap along one axis is
                // enough.
                bool apart = a.x + a.width + 4 <= b.x || b.x + b.width + 4 <= a.x || a.y + a.height + 4 <= b.y || b.y + b.height + 4 <= a.y;
                Assert.True(apart, $"rects {i} and {j} are closer than twice the padding");
            }
        }
        // The packer refuses what cannot fit a page; ArtLibrary still accepts such a sprite, as
        // "wide" in the next test shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => atlas.Pack(new[] { (300, 10) }));
    }

    [Fact]
    public void Library_paints_once_finds_every_sprite_and_extrudes_edges()
    {
        var lib = new ArtLibrary(pageSize: 128, padding: 2);
        int painted = 0;
        var colors = new[] { Color.red, Color.green, Color.blue };
        for (int i = 0; i < 9; i++)
        {
            var col = colors[i % 3];
            lib.Register("s" + i, 30 + i * 3, 20 + i * 4, c => { Interlocked.Increment(ref painted); c.Clear(col); }, new Vector2(0.5f, 0f), 50);
        }
        // Asking for one sprite paints all nine, which the count then confirms.
        var first = lib.Get("s4");
        Assert.Equal(9, painted);
        Assert.Same(first, lib.Get("s4"));
        lib.Build();
        Assert.Equal(9, painted);
        // s4 is 30 + 4 * 3 = 42 by 20 + 4 * 4 = 36 pixels, and 50 pixels make one unit: 0.84 by
        // 0.72.
        Assert.Equal(new Vector2(42 / 50f, 36 / 50f), first.size);
        Assert.Equal(new Vector2(0.5f, 0f), first.pivot);

        for (int i = 0; i < 9; i++)
        {
            var s = lib.Get("s" + i);
            var img = s.texture.Image;
            var want = colors[i % 3];
            // Inside, and one and two pixels out in the padding, the sprite's own colour.
            foreach (var (dx, dy) in new[] { (0, 0), (-1, 0), (-2, 0), (0, -2), ((int)s.rect.width + 1, (int)s.rect.height + 1) })
            {
                int x = (int)s.rect.x + dx, y = (int)s.rect.y + dy;
                // Pixels are stored row by row with four bytes each, red first and alpha last.
                int p = (y * img.Width + x) * 4;
                Assert.Equal(new byte[] { (byte)(want.r * 255), (byte)(want.g * 255), (byte)(want.b * 255), 255 }, img.Pixels.AsSpan(p, 4).ToArray());
            }
        }
        var err = Assert.Throws<KeyNotFoundException>(() => lib.Get("nope"));
        Assert.Contains("nope", err.Message);
        // A key stays taken after its sprite has been built.
        Assert.Throws<ArgumentException>(() => lib.Register("s1", 4, 4, _ => { }, Vector2.Zero));

        // Too big for a page: its own texture, still found by key.
        lib.Register("wide", 300, 40, c => c.Clear(Color.white), Vector2.Zero);
        var wide = lib.Get("wide");
        Assert.Equal(300, (int)wide.rect.width);
        Assert.True(wide.texture.Width >= 300);

        // A late key goes on a new page; old sprites stay where they were.
        int pagesBefore = lib.Pages.Count;
        lib.Register("late", 10, 10, c => c.Clear(Color.white), Vector2.Zero);
        var late = lib.Get("late");
        Assert.Equal(pagesBefore + 1, lib.Pages.Count);
        // The same object comes back, so code that holds on to a sprite keeps a valid one when
        // pages are added.
        Assert.Same(first, lib.Get("s4"));
        Assert.NotSame(first.texture, late.texture);
    }

    [Fact]
    public void An_unchanged_small_picture_scale_is_set_without_waiting_for_a_build_under_way()
    {
        // The window sets the scale before every frame; a build (a cold start's painting) holds the library meanwhile.
        var lib = new ArtLibrary();
        var painting = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        // Holds the build inside a painter until released; the timeout lets it end even if the
        // test fails first.
        lib.Register("slow", 8, 8, c => { painting.Set(); release.Wait(TimeSpan.FromSeconds(30)); });
        var build = Task.Run(lib.Build);
        try
        {
            Assert.True(painting.Wait(TimeSpan.FromSeconds(10)));
            // Runs as its own task, so a setter that blocks shows up as a failed wait and not as a
            // hung test.
            var set = Task.Run(() => lib.SmallPictureScale = 1f);
            Assert.True(set.Wait(TimeSpan.FromSeconds(5)), "setting the scale it already has waited for the build");
        }
        finally { release.Set(); }
        build.Wait(TimeSpan.FromSeconds(10));
        // A new scale still takes the lock and reaches the built pages.
        lib.SmallPictureScale = 0.5f;
        Assert.Equal(0.5f, lib.SmallPictureScale);
    }
}
