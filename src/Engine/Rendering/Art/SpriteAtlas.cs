namespace Engine.Rendering.Art;

/// <summary>
/// Packs rectangles onto pages with a shelf packer: tallest first, left to right, a new shelf
/// when a row is full, a new page when a page is full. Every rectangle gets
/// <see cref="Padding"/> pixels of border all round, which <see cref="Extrude"/> fills with
/// the rectangle's own edge pixels so bilinear filtering never pulls in a neighbour.
/// </summary>
public sealed class SpriteAtlas
{
    public int PageSize { get; }
    public int Padding { get; }

    public SpriteAtlas(int pageSize = 2048, int padding = 2)
    {
        if (pageSize < 16) throw new ArgumentOutOfRangeException(nameof(pageSize), "page size must be at least 16");
        if (padding < 0) throw new ArgumentOutOfRangeException(nameof(padding), "padding cannot be negative");
        PageSize = pageSize; Padding = padding;
    }

    public readonly record struct Placement(int page, int x, int y, int width, int height);

    /// <summary>Places rectangles (their content size); returns, per input, its page and content
    /// position, and the used size of each page.</summary>
    public (Placement[] placements, List<(int width, int height)> pages) Pack(IReadOnlyList<(int width, int height)> sizes)
    {
        int p = Padding, max = PageSize - 2 * p;
        var order = new int[sizes.Count];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
            var (w, h) = sizes[i];
            if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(sizes), $"sprite {i} has an empty size {w}x{h}");
            if (w > max || h > max) throw new ArgumentOutOfRangeException(nameof(sizes), $"sprite {i} ({w}x{h}) is larger than an atlas page allows ({max}x{max})");
        }
        Array.Sort(order, (a, b) => sizes[b].height != sizes[a].height ? sizes[b].height.CompareTo(sizes[a].height) : sizes[b].width.CompareTo(sizes[a].width));

        var result = new Placement[sizes.Count];
        var pages = new List<(int width, int height)>();
        int page = -1, x = 0, y = 0, shelfH = 0, usedW = 0;
        foreach (int i in order)
        {
            int cw = sizes[i].width + 2 * p, ch = sizes[i].height + 2 * p;
            if (page >= 0 && x + cw > PageSize) { y += shelfH; x = 0; shelfH = 0; }
            if (page < 0 || y + ch > PageSize)
            {
                if (page >= 0) pages[page] = (usedW, y + shelfH);
                pages.Add((0, 0)); page++; x = 0; y = 0; shelfH = 0; usedW = 0;
            }
            result[i] = new Placement(page, x + p, y + p, sizes[i].width, sizes[i].height);
            x += cw;
            if (ch > shelfH) shelfH = ch;
            if (x > usedW) usedW = x;
        }
        if (page >= 0) pages[page] = (usedW, y + shelfH);
        return (result, pages);
    }

    /// <summary>Copies the border pixels of a placed rectangle outward into its padding.</summary>
    public static void Extrude(PixelImage img, int x, int y, int w, int h, int pad)
    {
        var px = img.Pixels; int W = img.Width, H = img.Height;
        for (int k = 1; k <= pad; k++)
        {
            for (int i = 0; i < w; i++)
            {
                if (y - k >= 0) CopyPx(px, W, x + i, y, x + i, y - k);
                if (y + h - 1 + k < H) CopyPx(px, W, x + i, y + h - 1, x + i, y + h - 1 + k);
            }
        }
        for (int k = 1; k <= pad; k++)
        {
            for (int j = -pad; j < h + pad; j++)
            {
                int yy = y + j;
                if (yy < 0 || yy >= H) continue;
                if (x - k >= 0) CopyPx(px, W, x, yy, x - k, yy);
                if (x + w - 1 + k < W) CopyPx(px, W, x + w - 1, yy, x + w - 1 + k, yy);
            }
        }
    }

    static void CopyPx(byte[] px, int W, int sx, int sy, int dx, int dy)
    {
        int s = (sy * W + sx) * 4, d = (dy * W + dx) * 4;
        px[d] = px[s]; px[d + 1] = px[s + 1]; px[d + 2] = px[s + 2]; px[d + 3] = px[s + 3];
    }

    /// <summary>The smallest power of two at least <paramref name="n"/> (and at least 16).</summary>
    internal static int Pow2(int n) { int v = 16; while (v < n) v <<= 1; return v; }
}
