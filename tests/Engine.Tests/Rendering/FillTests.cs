using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Art;

namespace Engine.Tests.Rendering;

/// <summary>Remembers each textured quad and whether it went unblended.</summary>
internal sealed class QuadGraphics : IGraphics
{
    public readonly List<(RectF source, RectF dest, bool opaque)> Quads = new();
    public int Width { get; set; } = 256;
    public int Height { get; set; } = 256;
    public void Clear(Color color) => Quads.Clear();
    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint) => Quads.Add((source, dest, false));
    public void DrawTextureOpaque(Texture texture, RectF source, RectF dest, Color tint) => Quads.Add((source, dest, true));
    public void DrawCircle(Vector2 center, float radius, Color color) { }
    public void DrawRect(RectF rect, Color color) { }
    public void DrawRoundedRect(RectF rect, float radius, Color color) { }
    public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color) { }
    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawGradient(RectF rect, Color from, Color to, bool vertical) { }
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false) { }
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold = false) => Vector2.Zero;
    public void PushClip(RectF rect) { }
    public void PopClip() { }

    /// <summary>How many quads cover the pixel centred at (x + 0.5, y + 0.5), and how many of them blended.</summary>
    public (int all, int blended) Cover(int x, int y)
    {
        int all = 0, blended = 0;
        foreach (var q in Quads)
            if (x + 0.5f >= q.dest.x && x + 0.5f < q.dest.xMax && y + 0.5f >= q.dest.y && y + 0.5f < q.dest.yMax) { all++; if (!q.opaque) blended++; }
        return (all, blended);
    }
}

public class FillTests
{
    /// <summary>A 96 x 64 picture: solid below row 40, a soft band in rows 30-39, nothing above row 30 and nothing in the last 20 columns.</summary>
    static PixelImage Picture()
    {
        var img = new PixelImage(96, 64);
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 76; x++)
        {
            byte a = y >= 40 ? (byte)255 : y >= 30 ? (byte)120 : (byte)0;
            int o = (y * 96 + x) * 4;
            img.Pixels[o] = 200; img.Pixels[o + 1] = 100; img.Pixels[o + 2] = 50; img.Pixels[o + 3] = a;
        }
        return img;
    }

    [Fact]
    public void A_mesh_covers_every_visible_pixel_once_with_a_margin_and_keeps_its_solid_part_one_pixel_inside()
    {
        var img = Picture();
        var mesh = SpriteMesh.Build(img, 0, 0, 96, 64)!;
        Assert.NotNull(mesh);
        var covered = new int[96, 64];
        var solid = new bool[96, 64];
        foreach (var q in mesh.Quads)
            for (int y = q.Y; y < q.Y + q.Height; y++)
            for (int x = q.X; x < q.X + q.Width; x++) { covered[x, y]++; if (q.Opaque) solid[x, y] = true; }
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 96; x++)
        {
            bool visible = img.Pixels[(y * 96 + x) * 4 + 3] != 0;
            Assert.True(covered[x, y] <= 1, $"pixel ({x}, {y}) drawn twice");
            if (visible) Assert.True(covered[x, y] == 1, $"visible pixel ({x}, {y}) left out");
            // Filtering reads one pixel round what shows: that margin stays in.
            if (y == 29 && x < 76) Assert.Equal(1, covered[x, y]);
            if (solid[x, y]) Assert.True(y >= 41, $"pixel ({x}, {y}) drawn unblended next to a see-through one");
        }
        Assert.False(covered[90, 10] > 0 || covered[40, 5] > 0, "empty corners are not filled");
        Assert.True(mesh.Coverage < 0.55f && mesh.OpaqueShare > 0.2f, $"coverage {mesh.Coverage}, solid {mesh.OpaqueShare}");
        // Solid quads first, so a backend switches blending once per sprite.
        int firstBlended = Array.FindIndex(mesh.Quads, q => !q.Opaque);
        Assert.DoesNotContain(mesh.Quads[firstBlended..], q => q.Opaque);
    }

    [Fact]
    public void A_picture_that_fills_its_rect_with_nothing_solid_gets_no_mesh()
    {
        var img = new PixelImage(40, 40);
        for (int i = 3; i < img.Pixels.Length; i += 4) img.Pixels[i] = 128;
        Assert.Null(SpriteMesh.Build(img, 0, 0, 40, 40));
    }

    [Theory]
    [InlineData(10, 100)]   // hidden rows in the middle: two pieces
    [InlineData(-20, 60)]   // the top hidden
    [InlineData(150, 300)]  // the bottom hidden (past the screen)
    public void Rows_under_a_later_solid_quad_are_left_out_and_nothing_else(float hideTop, float hideBottom)
    {
        var occ = new Occluders();
        var g = new QuadGraphics();
        occ.Begin(g.Width, g.Height);
        // Hides columns 0..192 (six whole bands) of rows hideTop..hideBottom; band 6 is only partly covered.
        occ.Add(new RectF(0, hideTop, 200, hideBottom - hideTop), order: 2);
        // Earlier (order 1) a quad over the whole screen, later (order 3) one that nothing hides.
        var tex = new Texture("t", new PixelImage(64, 64));
        occ.Draw(g, tex, new RectF(0, 0, 64, 64), new RectF(0, 0, 256, 256), Color.white, opaque: true, order: 1);
        occ.Draw(g, tex, new RectF(0, 0, 64, 64), new RectF(0, 0, 256, 256), Color.white, opaque: false, order: 3);
        for (int y = 0; y < 256; y += 3)
        for (int x = 0; x < 256; x += 5)
        {
            bool hidden = x < 192 && y + 0.5f >= hideTop && y + 0.5f < hideBottom;
            Assert.Equal(hidden ? 1 : 2, g.Cover(x, y).all);
        }
        // Each piece shows the share of the source under it.
        foreach (var (source, dest, _) in g.Quads)
        {
            Assert.Equal(dest.x / 4f, source.x, 3); Assert.Equal(dest.y / 4f, source.y, 3);
            Assert.Equal(dest.width / 4f, source.width, 3); Assert.Equal(dest.height / 4f, source.height, 3);
        }
    }

    [Fact]
    public void A_quad_reaching_past_the_screen_is_cut_to_it_where_a_later_solid_quad_hides_part_of_it()
    {
        var occ = new Occluders();
        var g = new QuadGraphics();
        occ.Begin(g.Width, g.Height);
        occ.Add(new RectF(0, 100, 256, 50), order: 2);
        var tex = new Texture("t", new PixelImage(64, 64));
        // 64 source rows over screen rows -64..320: four screen rows a texel.
        occ.Draw(g, tex, new RectF(0, 0, 64, 96), new RectF(0, -64, 256, 384), Color.white, opaque: false, order: 1);
        Assert.Equal(2, g.Quads.Count);
        foreach (var (source, dest, _) in g.Quads)
        {
            Assert.True(dest.y >= 0 && dest.yMax <= 256, $"piece {dest} reaches past the screen");
            Assert.Equal((dest.y + 64) / 4f, source.y, 3); Assert.Equal(dest.height / 4f, source.height, 3);
        }
        for (int y = 0; y < 256; y += 3) Assert.Equal(y >= 100 && y < 150 ? 0 : 1, g.Cover(128, y).all);
    }

    [Theory]
    [InlineData(3f, true)]     // a ragged edge: one piece, drawing a little under the hiders
    [InlineData(100f, false)]  // far apart: a piece a band, nothing hidden drawn
    public void Bands_whose_hidden_rows_differ_a_little_are_one_piece_drawing_beyond_them_only_what_is_hidden(float step, bool joined)
    {
        var occ = new Occluders();
        var g = new QuadGraphics { Width = 512, Height = 256 };
        occ.Begin(g.Width, g.Height);
        // A later solid ceiling over each band, its bottom edge up and down by the step from band to band.
        float Edge(int band) => 80 + (band % 2) * step;
        for (int b = 0; b < 8; b++) occ.Add(new RectF(b * 64, 0, 64, Edge(b)), order: 2);
        var tex = new Texture("t", new PixelImage(64, 64));
        occ.Draw(g, tex, new RectF(0, 0, 64, 64), new RectF(0, 0, 512, 256), Color.white, opaque: true, order: 1);
        if (joined) Assert.True(g.Quads.Count < 4, $"{g.Quads.Count} pieces");
        else Assert.Equal(8, g.Quads.Count);
        for (int y = 0; y < 256; y += 2)
        for (int x = 0; x < 512; x += 3)
        {
            bool hidden = y + 0.5f < Edge(x / 64);
            int drawn = g.Cover(x, y).all;
            if (!hidden) Assert.True(drawn == 1, $"pixel ({x}, {y}) shows and is drawn {drawn} times");
            else Assert.True(drawn <= (joined ? 1 : 0), $"hidden pixel ({x}, {y}) drawn {drawn} times");
        }
        foreach (var (source, dest, _) in g.Quads)
        {
            Assert.Equal(dest.x / 8f, source.x, 3); Assert.Equal(dest.y / 4f, source.y, 3);
            Assert.Equal(dest.width / 8f, source.width, 3); Assert.Equal(dest.height / 4f, source.height, 3);
        }
    }

    [Fact]
    public void A_mirrored_source_is_cut_the_same_way_round()
    {
        var occ = new Occluders();
        var g = new QuadGraphics();
        occ.Begin(g.Width, g.Height);
        occ.Add(new RectF(0, 0, 128, 256), order: 2);
        var tex = new Texture("t", new PixelImage(64, 64));
        // Mirrored over the whole picture: the screen's left edge shows its right edge.
        occ.Draw(g, tex, new RectF(0, 0, -64, 64), new RectF(0, 0, 256, 256), Color.white, opaque: false, order: 1);
        var (source, dest, _) = Assert.Single(g.Quads);
        Assert.Equal(128, dest.x); Assert.Equal(128, dest.width);
        // The right half of the screen shows the left half of the picture, still mirrored.
        Assert.Equal(0, source.x, 3); Assert.Equal(-32, source.width, 3);
    }

    [Theory]
    [InlineData(1f, 1f, true)]      // solid tint: the mesh, its solid part unblended
    [InlineData(0.5f, 1f, false)]   // fading: the mesh, all of it blended
    [InlineData(1f, 0.5f, false)]   // half filled: the whole rect's share, as a bar shows it
    public void A_screen_picture_fills_only_what_shows(float alpha, float fill, bool solidPart)
    {
        var img = Picture();
        var tex = new Texture("t", img);
        var sprite = new Sprite("pic", tex, new RectF(0, 0, 96, 64), new Vector2(0.5f, 0.5f), 100);
        sprite.SetMesh(SpriteMesh.Build(img, 0, 0, 96, 64));
        Engine.UI.Image? image = null;
        using var host = Support.Ui.Host(_ =>
        {
            var canvas = Support.Ui.Canvas("c");
            image = Support.Ui.Image(canvas.transform, "pic", Vector2.Zero, new Vector2(192, 128));
            image.sprite = sprite;
            image.color = new Color(1, 1, 1, alpha);
            image.fillAmount = fill;
        });
        host.Frame();
        var g = new QuadGraphics { Width = 1920, Height = 1080 };
        image!.Draw(g, image.rectTransform);
        var box = image.rectTransform.ScreenBounds();
        int X(int px) => (int)(box.x + px * box.width / 96);
        int Y(int py) => (int)(box.y + py * box.height / 64);
        if (fill < 1f)
        {
            // the bar's left half of the source over the left half of its box
            var (source, dest, opaque) = Assert.Single(g.Quads);
            Assert.Equal(48, source.width, 3); Assert.Equal(box.width / 2, dest.width, 1); Assert.False(opaque);
            return;
        }
        Assert.Equal((0, 0), g.Cover(X(40), Y(10)));          // clear rows above the picture, not filled
        Assert.Equal((1, 1), g.Cover(X(40), Y(35)));          // the soft band, blended once
        Assert.Equal((1, solidPart ? 0 : 1), g.Cover(X(40), Y(55)));
        // each piece shows the share of the picture under it
        foreach (var (source, dest, _) in g.Quads)
        {
            Assert.Equal(box.x + source.x * 2, dest.x, 2); Assert.Equal(box.y + source.y * 2, dest.y, 2);
            Assert.Equal(source.width * 2, dest.width, 2); Assert.Equal(source.height * 2, dest.height, 2);
        }
    }

    /// <summary>Signed distance from a rounded rect's outline (negative inside).</summary>
    static float RoundedRectDistance(Vector2 p, RectF r, float radius)
    {
        radius = Math.Clamp(radius, 0, MathF.Min(r.width, r.height) / 2);
        var q = Vector2.Abs(p - r.center) - new Vector2(r.width / 2 - radius, r.height / 2 - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    [Theory]
    // A shape's soft edge fills half a pixel past its outline, a ring's half a pixel inside its inner edge too.
    [InlineData("circle", 80f, 0f)]
    [InlineData("rounded", 24f, 0f)]
    [InlineData("outline", 24f, 6f)]
    [InlineData("outline", 40f, 3f)]
    [InlineData("polygon", 0f, 0f)]
    public void The_meter_counts_a_shape_s_soft_edge(string shape, float radius, float thickness)
    {
        var meter = new FillMeter();
        var g = new QuadGraphics { Width = 400, Height = 300 };
        var rect = new RectF(100.3f, 60.7f, 180, 110);
        var centre = new Vector2(200, 150);
        Span<Vector2> tri = [new(120, 80), new(300, 120), new(160, 240)];
        meter.Begin(g);
        if (shape == "circle") meter.DrawCircle(centre, radius, Color.white);
        else if (shape == "rounded") meter.DrawRoundedRect(rect, radius, Color.white);
        else if (shape == "outline") meter.DrawRoundedRectOutline(rect, radius, thickness, Color.white);
        else meter.DrawPolygon(tri, Color.white);
        meter.End();
        // The pixels within half a pixel of the shape, counted on a fine grid.
        var inner = new RectF(rect.x + thickness, rect.y + thickness, rect.width - 2 * thickness, rect.height - 2 * thickness);
        float innerRadius = MathF.Max(Math.Clamp(radius, 0, MathF.Min(rect.width, rect.height) / 2) - thickness, 0);
        double count = 0;
        const float step = 0.25f;
        for (float y = 0; y < g.Height; y += step)
        for (float x = 0; x < g.Width; x += step)
        {
            var p = new Vector2(x, y);
            bool filled = shape switch
            {
                "circle" => Vector2.Distance(p, centre) <= radius + 0.5f,
                "rounded" => RoundedRectDistance(p, rect, radius) <= 0.5f,
                "outline" => RoundedRectDistance(p, rect, radius) <= 0.5f && RoundedRectDistance(p, inner, innerRadius) >= -0.5f,
                _ => PolygonDistance(p, tri) <= 0.5f,
            };
            if (filled) count += step * step;
        }
        Assert.Equal(count / (g.Width * g.Height), meter.LastBlended, 3);
    }

    /// <summary>Signed distance from a convex polygon's outline (negative inside), points in either winding.</summary>
    static float PolygonDistance(Vector2 p, ReadOnlySpan<Vector2> pts)
    {
        float outside = float.MinValue, nearest = float.MaxValue;
        float area = 0;
        for (int i = 0; i < pts.Length; i++) { var a = pts[i]; var b = pts[(i + 1) % pts.Length]; area += a.X * b.Y - b.X * a.Y; }
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Length];
            var e = b - a;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X) * MathF.Sign(area));
            outside = MathF.Max(outside, Vector2.Dot(p - a, n));
            float t = Math.Clamp(Vector2.Dot(p - a, e) / e.LengthSquared(), 0, 1);
            nearest = MathF.Min(nearest, Vector2.Distance(p, a + t * e));
        }
        return outside <= 0 ? outside : nearest;
    }

    [Fact]
    public void The_meter_counts_blended_and_solid_pixels_apart_clipped_to_the_window()
    {
        var meter = new FillMeter();
        var g = new QuadGraphics { Width = 100, Height = 100 };
        var tex = new Texture("t", new PixelImage(8, 8));
        meter.Begin(g);
        meter.DrawTexture(tex, new RectF(0, 0, 8, 8), new RectF(-50, 0, 100, 100), Vector2.Zero, 0, Color.white);   // half on screen
        meter.DrawTextureOpaque(tex, new RectF(0, 0, 8, 8), new RectF(0, 0, 100, 100), Color.white);
        meter.PushClip(new RectF(0, 0, 100, 25));
        meter.DrawRect(new RectF(0, 0, 100, 100), Color.white);                                                    // a quarter inside the clip
        meter.PopClip();
        meter.End();
        Assert.Equal(0.75, meter.LastBlended, 3);
        Assert.Equal(1.0, meter.LastOpaque, 3);
        Assert.Equal(3, g.Quads.Count + 1);
    }
}

public sealed class ArtPagesTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "vantrel-pages-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    static ArtLibrary Library(string? folder)
    {
        var lib = new ArtLibrary(pageSize: 512, padding: 2) { CacheFolder = folder };
        lib.Register("world/lava/ceiling", 300, 80, c => c.FillRect(0, 0, 300, 60, Color.Hex("#C04020")));
        lib.Register("world/ice/ceiling", 300, 80, c => c.FillRect(0, 0, 300, 60, Color.Hex("#4080E0")));
        lib.Register("world/ice/rock", 64, 64, c => c.FillCircle(32, 32, 28, Color.Hex("#808090")));
        lib.Register("icon/a", 64, 64, c => c.FillCircle(32, 32, 20, Color.white));
        return lib;
    }

    [Fact]
    public void A_theme_s_big_pictures_get_pages_of_their_own_sized_to_what_they_hold()
    {
        var lib = Library(null);
        lib.Register("world/ice/join", 60, 40, c => c.FillRect(0, 0, 60, 40, Color.Hex("#4080E0")), new Vector2(0.5f, 0.5f), 100f, pageGroup: "world/ice");
        lib.Build();
        var lava = lib.Get("world/lava/ceiling").texture; var ice = lib.Get("world/ice/ceiling").texture;
        var rock = lib.Get("world/ice/rock").texture; var icon = lib.Get("icon/a").texture;
        Assert.NotSame(lava, ice);
        // Small pictures (often drawn smaller) share a page with everything else, unless they name the group they are drawn with.
        Assert.Same(rock, icon);
        Assert.NotSame(ice, rock);
        Assert.Same(ice, lib.Get("world/ice/join").texture);
        Assert.Equal((304, 84), (lava.Width, lava.Height));
        Assert.Equal((304 + 64, 84), (ice.Width, ice.Height));
    }

    [Theory]
    [InlineData(true)]   // from the cache file
    [InlineData(false)]  // no cache: painted again
    public void Released_pixels_come_back_the_same(bool cached)
    {
        var lib = Library(cached ? _dir : null);
        lib.Build();
        lib.CacheSaves?.Wait();
        var before = lib.Pages.Select(p => (byte[])p.Image.Pixels.Clone()).ToList();
        Assert.True(lib.ReleasePixels() == lib.Pages.Count);
        Assert.All(lib.Pages, p => Assert.False(p.HasPixels));
        for (int p = 0; p < lib.Pages.Count; p++)
            Assert.True(before[p].AsSpan().SequenceEqual(lib.Pages[p].Image.Pixels), $"page {p} came back different");
    }

    [Fact]
    public void Pages_from_the_cache_come_into_memory_on_first_use_with_their_meshes()
    {
        var painted = Library(_dir);
        painted.Build();
        painted.CacheSaves!.Wait();
        var cached = Library(_dir);
        cached.Build();
        Assert.All(cached.Pages, p => Assert.False(p.HasPixels));
        var ice = cached.Get("world/ice/ceiling");
        // The mesh is read with the page it lies on, and only that page comes in.
        Assert.NotNull(ice.mesh);
        Assert.True(ice.texture.HasPixels);
        Assert.False(cached.Get("world/lava/ceiling").texture.HasPixels);
        var fresh = painted.Get("world/ice/ceiling").mesh!;
        Assert.Equal(fresh.Quads, ice.mesh!.Quads);
    }
}
