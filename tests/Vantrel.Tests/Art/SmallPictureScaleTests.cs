using Brennix.Vantrel;

namespace Vantrel.Tests.Art;

public class SmallPictureScaleTests
{
    [Theory]
    [InlineData(1280, 720, 0.81f)]    // the world's coins and saucer at 72 pixels a unit, an eighth more
    [InlineData(1920, 1080, 1f)]      // as painted from the size they are painted for up
    [InlineData(2560, 1440, 1f)]
    [InlineData(1600, 900, 1f)]
    [InlineData(1024, 768, 0.70f)]    // 4:3: the camera shows more above and below, the canvas leads
    [InlineData(800, 600, 0.547f)]
    [InlineData(2560, 720, 1f)]       // very wide: the canvas (half width, half height) draws at 1
    public void The_small_pictures_are_kept_at_the_scale_the_window_draws_them(int width, int height, float expected)
        => Assert.Equal(expected, StartupMemory.SmallPictureScale(width, height), 2);

    [Fact]
    public void A_bigger_window_never_keeps_them_smaller()
    {
        float last = 0;
        for (int h = 360; h <= 1440; h += 90)
        {
            float s = StartupMemory.SmallPictureScale(h * 16 / 9, h);
            Assert.True(s >= last, $"{h}p keeps {s}, smaller than {last}");
            last = s;
        }
    }

    [Fact]
    public void Pictures_drawn_larger_than_painted_are_not_on_the_pages_kept_at_the_windows_scale()
    {
        var lib = Engine.Rendering.Art.ArtLibrary.Shared;
        lib.Paint(GameArt.RegisterAll);
        // Whichever build painted them (tests share this library), the small pictures' pages follow the scale, these keep their size.
        lib.SmallPictureScale = 0.5f;
        try
        {
            Assert.Equal(0.5f, lib.Get("icon/play").texture.UploadScale);
            Assert.Equal(0.5f, lib.Get(GameArt.Coin).texture.UploadScale);
            // An effect's burst, a rock of any radius, the cave's joins: drawn at many sizes, up to twice painted.
            foreach (var key in new[] { GameArt.Ring, GameArt.Glow, GameArt.Spark, GameArt.Flame, GameArt.Rock(ThemeName.theme1, 0), GameArt.Join(ThemeName.theme2, true, 4) })
                Assert.Equal(1f, lib.Get(key).texture.UploadScale);
        }
        finally { lib.SmallPictureScale = 1f; }
    }
}
