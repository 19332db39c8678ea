namespace Engine.Rendering;

/// <summary>One rectangle of a <see cref="SpriteMesh"/>, in pixels of the sprite's rect (y down from its top).</summary>
public readonly record struct MeshQuad(int X, int Y, int Width, int Height, bool Opaque);

/// <summary>
/// The parts of a sprite worth filling: the picture cut into columns, each trimmed to the rows
/// where something shows, with the run of rows where every pixel is solid kept apart so it can be
/// drawn without blending. Columns that come out the same are merged. Every quad keeps one
/// pixel of margin around what shows and every solid run stays one pixel inside the solid area, so
/// the filtered picture is exactly the whole sprite's. Opaque quads come first (they never
/// overlap the others, so a backend may change its blending once per sprite).
/// </summary>
public sealed class SpriteMesh
{
    /// <summary>Columns are this many pixels wide (before merging).</summary>
    public const int Column = 64;
    /// <summary>A solid run shorter than this stays blended (not worth a state change).</summary>
    const int MinSolidRows = 6;

    public MeshQuad[] Quads { get; }
    /// <summary>Share of the sprite's rect the quads cover, and the share drawn without blending.</summary>
    public float Coverage { get; }
    public float OpaqueShare { get; }

    SpriteMesh(MeshQuad[] quads, int w, int h)
    {
        Quads = quads;
        long all = 0, solid = 0;
        foreach (var q in quads) { long a = (long)q.Width * q.Height; all += a; if (q.Opaque) solid += a; }
        Coverage = all / (float)((long)w * h);
        OpaqueShare = solid / (float)((long)w * h);
    }

    /// <summary>The mesh of the sprite at (<paramref name="x0"/>, <paramref name="y0"/>, <paramref name="w"/>, <paramref name="h"/>)
    /// of <paramref name="page"/>; null when it would not save anything (the picture fills its rect and has no solid part).</summary>
    public static SpriteMesh? Build(PixelImage page, int x0, int y0, int w, int h)
    {
        if (w < 2 || h < 2) return null;
        var px = page.Pixels;
        int stride = page.Width;
        int columns = (w + Column - 1) / Column;
        var spans = new (int v0, int v1, int o0, int o1)[columns];
        // Per row of the column (with one pixel either side): anything visible, all solid.
        var visible = new bool[h];
        var solid = new bool[h];
        for (int c = 0; c < columns; c++)
        {
            int cx0 = c * Column, cx1 = Math.Min(w, cx0 + Column);
            int sx0 = Math.Max(0, cx0 - 1), sx1 = Math.Min(w, cx1 + 1);
            for (int y = 0; y < h; y++)
            {
                int row = ((y0 + y) * stride + x0) * 4 + 3;
                bool any = false, all = true;
                for (int x = sx0; x < sx1; x++)
                {
                    byte a = px[row + x * 4];
                    if (a != 0) any = true;
                    if (a != 255) all = false;
                }
                visible[y] = any; solid[y] = all;
            }
            int v0 = -1, v1 = -1;
            for (int y = 0; y < h; y++) if (visible[y]) { if (v0 < 0) v0 = y; v1 = y + 1; }
            if (v0 < 0) { spans[c] = (0, 0, 0, 0); continue; }
            v0 = Math.Max(0, v0 - 1); v1 = Math.Min(h, v1 + 1);
            // The longest run of rows solid with their neighbours above and below.
            int best0 = 0, best1 = 0, run0 = -1;
            for (int y = 0; y <= h; y++)
            {
                bool s = y < h && solid[y] && (y == 0 || solid[y - 1]) && (y == h - 1 || solid[y + 1]);
                if (s) { if (run0 < 0) run0 = y; }
                else if (run0 >= 0) { if (y - run0 > best1 - best0) { best0 = run0; best1 = y; } run0 = -1; }
            }
            if (best1 - best0 < MinSolidRows) best0 = best1 = 0;
            spans[c] = (v0, v1, best0, best1);
        }

        var quads = new List<MeshQuad>();
        var blended = new List<MeshQuad>();
        long covered = 0, solidArea = 0;
        for (int c = 0; c < columns;)
        {
            int end = c + 1;
            while (end < columns && spans[end] == spans[c]) end++;
            int qx = c * Column, qw = Math.Min(w, end * Column) - qx;
            var (v0, v1, o0, o1) = spans[c];
            if (v1 > v0)
            {
                if (o1 > o0)
                {
                    quads.Add(new MeshQuad(qx, o0, qw, o1 - o0, true));
                    if (o0 > v0) blended.Add(new MeshQuad(qx, v0, qw, o0 - v0, false));
                    if (v1 > o1) blended.Add(new MeshQuad(qx, o1, qw, v1 - o1, false));
                    solidArea += (long)qw * (o1 - o0);
                }
                else blended.Add(new MeshQuad(qx, v0, qw, v1 - v0, false));
                covered += (long)qw * (v1 - v0);
            }
            c = end;
        }
        // Nothing to gain: the picture fills its rect and nothing in it is solid.
        if (solidArea == 0 && covered >= (long)w * h * 97 / 100) return null;
        quads.AddRange(blended);
        return new SpriteMesh(quads.ToArray(), w, h);
    }
}
