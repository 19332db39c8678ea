using Engine.Rendering;
using Engine.Rendering.Art;

namespace Engine.Tests.Rendering;

public class UploadScaleTests
{
    static byte[] Pixels(int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> at)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = at(x, y);
                int i = (y * w + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        return px;
    }

    static (byte r, byte g, byte b, byte a) At(byte[] px, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    [Fact]
    public void Resampling_averages_the_area_each_pixel_covers_colour_weighted_by_alpha()
    {
        // Columns 0-4 solid red, 5-8 transparent carrying a bled blue; resampled to a third each way.
        var src = Pixels(9, 6, (x, y) => x < 5 ? ((byte)200, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)0));
        var dst = TexturePrep.Resample(src, 9, 6, 3, 2);
        Assert.Equal(3 * 2 * 4, dst.Length);
        for (int y = 0; y < 2; y++)
        {
            Assert.Equal((200, 0, 0, 255), ToInts(At(dst, 3, 0, y)));       // wholly inside the red
            var edge = At(dst, 3, 1, y);                                      // two red columns, one clear
            Assert.Equal((200, 0, 0), (edge.r, edge.g, edge.b));            // the clear one lends no colour
            Assert.InRange(edge.a, 169, 171);
            Assert.Equal((0, 0, 255, 0), ToInts(At(dst, 3, 2, y)));         // all clear: keeps the bled colour
        }
        // A 2x2 box at exactly half size is the plain average of four equal-alpha pixels.
        var quad = Pixels(2, 2, (x, y) => ((byte)(x * 100), (byte)(y * 100), 50, 255));
        Assert.Equal((50, 50, 50, 255), ToInts(At(TexturePrep.Resample(quad, 2, 2, 1, 1), 1, 0, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => TexturePrep.Resample(quad, 2, 2, 3, 1));
    }

    static (int, int, int, int) ToInts((byte r, byte g, byte b, byte a) p) => (p.r, p.g, p.b, p.a);

    [Theory]
    [InlineData(0.8f, 0.70f, 0.8f)]    // drawn smaller than kept: stays
    [InlineData(0.8f, 0.80f, 0.8f)]
    [InlineData(0.8f, 0.85f, 0.875f)]  // drawn larger: the next eighth up
    [InlineData(0.8f, 0.875f, 0.875f)]
    [InlineData(0.5f, 1.3f, 1f)]       // never above its painted size
    [InlineData(1f, 2f, 1f)]
    public void A_texture_drawn_larger_than_it_is_kept_is_taken_up_to_the_draw(float kept, float drawn, float expected)
        => Assert.Equal(expected, TexturePrep.ScaleForDraw(kept, drawn));

    [Fact]
    public void A_texture_kept_smaller_is_prepared_at_that_size_and_one_that_cannot_be_made_again_keeps_its_own()
    {
        var img = new PixelImage(40, 20);
        img.Pixels.AsSpan().Fill(255);
        var reloadable = new Texture("page", 40, 20, () => img) { Bled = true, UploadScale = 0.5f };
        TexturePrep.Prepare(reloadable);
        Assert.Equal((20, 10, 20 * 10 * 4), (reloadable.PreparedWidth, reloadable.PreparedHeight, reloadable.PreparedPixels!.Length));

        var fixedOne = new Texture("picture", img) { Bled = true, UploadScale = 0.5f };
        Assert.Equal(1f, fixedOne.UploadScale);
        TexturePrep.Prepare(fixedOne);
        Assert.Equal((40, 20), (fixedOne.PreparedWidth, fixedOne.PreparedHeight));
    }

    [Fact]
    public void The_small_picture_scale_reaches_the_shared_small_page_only_and_a_change_only_when_it_changes()
    {
        var lib = new ArtLibrary(pageSize: 512, padding: 2);
        lib.Register("icon/a", 64, 64, c => c.FillCircle(32, 32, 20, Color.white));
        lib.Register("world/ice/ceiling", 300, 80, c => c.FillRect(0, 0, 300, 60, Color.white));
        lib.Register("world/ice/join", 60, 40, c => c.FillRect(0, 0, 60, 40, Color.white), new System.Numerics.Vector2(0.5f, 0.5f), 100f, pageGroup: "world/ice");
        lib.Register("shop/card", 300, 300, c => c.FillRect(0, 0, 300, 300, Color.white));
        lib.Register("tabs/bar", 300, 300, c => c.FillRect(0, 0, 300, 300, Color.white));
        lib.ScaleWithWindow("shop");
        lib.Build();
        var small = lib.Get("icon/a").texture; var theme = lib.Get("world/ice/ceiling").texture;
        var shop = lib.Get("shop/card").texture; var tabs = lib.Get("tabs/bar").texture;

        lib.SmallPictureScale = 0.75f;
        Assert.Equal((0.75f, 1f, 0.75f, 1f), (small.UploadScale, theme.UploadScale, shop.UploadScale, tabs.UploadScale));

        // A page built later (a screen's first use) comes at the scale of the moment.
        lib.Register("icon/b", 32, 32, c => c.FillCircle(16, 16, 10, Color.white));
        Assert.Equal(0.75f, lib.Get("icon/b").texture.UploadScale);

        // The backend took a page up for a larger draw: the same window size again leaves it; a resize sets it anew.
        small.UploadScale = 0.875f;
        lib.SmallPictureScale = 0.75f;
        Assert.Equal(0.875f, small.UploadScale);
        lib.SmallPictureScale = 0.5f;
        Assert.Equal(0.5f, small.UploadScale);
        lib.SmallPictureScale = 2f;   // a window larger than the pictures were painted for: as painted
        Assert.Equal(1f, small.UploadScale);
    }
}
