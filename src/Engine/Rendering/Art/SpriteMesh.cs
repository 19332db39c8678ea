namespace Engine.Rendering;

/// <summary>One rectangle of a <see cref="SpriteMesh"/>, in pixels of the sprite's rect (y down from its top).</summary>
public readonly record struct MeshQuad(int X, int Y, int Width, int Height, bool Opaque);

/// <summary>A piece of a world sprite as cut for one frame (see <see cref="SpriteMesh.Cut"/>), in screen pixels:
/// columns X0..X1, the rows Y0..Y1 that show and, within them, the solid rows S0..S1 (none when S1 &lt;= S0).</summary>
public struct SpritePiece { public float X0, X1, Y0, Y1, S0, S1; }

/// <summary>
/// The parts of a sprite worth filling: the picture cut into columns, each trimmed to the rows
/// where something shows, with the run of rows where every pixel is solid kept apart so it can be
/// drawn without blending. Columns that come out the same are merged. Every quad keeps one
/// pixel of margin around what shows and every solid run stays one pixel inside the solid area, so
/// the filtered picture is exactly the whole sprite's. Opaque quads come first (they never
/// overlap the others, so a backend may change its blending once per sprite). Screen pictures draw
/// these quads; world sprites are cut anew each frame on the screen's tiles (<see cref="Cut"/>) from
/// the same profile in finer strips.
/// </summary>
public sealed class SpriteMesh
{
    /// <summary>Columns are this many pixels wide (before merging).</summary>
    public const int Column = 64;
    /// <summary>A solid run shorter than this stays blended (not worth a state change).</summary>
    const int MinSolidRows = 6;

    /// <summary>The strips of the finer profile a world sprite is cut by as drawn (see <see cref="Cut"/>) are this many
    /// pixels wide; a column is a whole number of them.</summary>
    public const int Strip = 8;

    public MeshQuad[] Quads { get; }
    /// <summary>Share of the sprite's rect the quads cover, and the share drawn without blending.</summary>
    public float Coverage { get; }
    public float OpaqueShare { get; }

    // Per strip: the rows that show (v0..v1, margin kept; none when v1 <= v0) and the solid run (o0..o1; none when o1 <= o0).
    readonly short[] _strips;
    readonly int _w, _h;

    SpriteMesh(MeshQuad[] quads, short[] strips, int w, int h)
    {
        Quads = quads;
        _strips = strips; _w = w; _h = h;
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
        // One pass over the pixels: per row of each strip (with one pixel either side), anything visible, all solid.
        // A column's row is the strips' under it taken together: their ranges make up the column's with its margin.
        int strips = (w + Strip - 1) / Strip;
        var anyRow = new bool[strips * h];
        var allRow = new bool[strips * h];
        var px = page.Pixels;
        int stride = page.Width;
        for (int y = 0; y < h; y++)
        {
            int row = ((y0 + y) * stride + x0) * 4 + 3;
            for (int j = 0; j < strips; j++)
            {
                int sx0 = Math.Max(0, j * Strip - 1), sx1 = Math.Min(w, j * Strip + Strip + 1);
                bool any = false, all = true;
                for (int x = sx0; x < sx1; x++)
                {
                    byte a = px[row + x * 4];
                    if (a != 0) any = true;
                    if (a != 255) all = false;
                }
                anyRow[j * h + y] = any; allRow[j * h + y] = all;
            }
        }
        var fine = new short[4 * strips];
        for (int j = 0; j < strips; j++)
        {
            var (v0, v1, o0, o1) = Profile(anyRow.AsSpan(j * h, h), allRow.AsSpan(j * h, h));
            fine[4 * j] = (short)v0; fine[4 * j + 1] = (short)v1; fine[4 * j + 2] = (short)o0; fine[4 * j + 3] = (short)o1;
        }
        int columns = (w + Column - 1) / Column;
        var spans = new (int v0, int v1, int o0, int o1)[columns];
        var visible = new bool[h];
        var solid = new bool[h];
        for (int c = 0; c < columns; c++)
        {
            int j0 = c * (Column / Strip), j1 = Math.Min(strips, j0 + Column / Strip);
            for (int y = 0; y < h; y++)
            {
                bool any = false, all = true;
                for (int j = j0; j < j1; j++) { any |= anyRow[j * h + y]; all &= allRow[j * h + y]; }
                visible[y] = any; solid[y] = all;
            }
            spans[c] = Profile(visible, solid);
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
        return new SpriteMesh(quads.ToArray(), fine, w, h);
    }

    /// <summary>The rasteriser bins each quad into the screen's tiles of this many pixels; a quad costs a set-up
    /// and a little for every tile it touches, so a world sprite is cut on the tiles' columns.</summary>
    public const int Grid = 64;
    /// <summary>A quad's set-up costs about as much as binning it into this many tiles.</summary>
    internal const int QuadTiles = 4;
    /// <summary>Screen pixels a merge of two neighbouring pieces may fill beyond what shows, per tile of cost it saves.</summary>
    internal const float MergeWaste = 100f;

    /// <summary>The sprite as drawn this frame, cut at the screen's <see cref="Grid"/> columns: drawn from
    /// (<paramref name="left"/>, <paramref name="top"/>) at <paramref name="sx"/> by <paramref name="sy"/> screen pixels a
    /// pixel (mirrored: its last column or row first), within the screen's columns 0..<paramref name="screenW"/> and rows
    /// 0..<paramref name="screenH"/>, each piece trimmed to the rows that show in the strips under it and the rows solid in
    /// all of them. Neighbours that come out the same are one piece. Answers how many went into <paramref name="into"/>.</summary>
    public int Cut(float left, float top, float sx, float sy, bool fx, bool fy, int screenW, int screenH, Span<SpritePiece> into)
    {
        const float perGrid = 1f / Grid, perStrip = 1f / Strip;
        float xa = MathF.Max(left, 0), xb = MathF.Min(left + _w * sx, screenW);
        if (xb <= xa || into.Length == 0) return 0;
        int k0 = (int)(xa * perGrid), k1 = (int)MathF.Ceiling(xb * perGrid) - 1;
        int strips = _strips.Length / 4, n = 0;
        float perSx = 1f / sx;
        var st = _strips;
        for (int k = k0; k <= k1; k++)
        {
            float x0 = MathF.Max(k * Grid, xa), x1 = MathF.Min((k + 1) * Grid, xb);
            if (x1 <= x0) continue;
            // The strips under these screen columns: what shows in any of them, what is solid in all.
            float ua = (x0 - left) * perSx, ub = (x1 - left) * perSx;
            if (fx) (ua, ub) = (_w - ub, _w - ua);
            int j0 = Math.Clamp((int)MathF.Floor(ua * perStrip), 0, strips - 1), j1 = Math.Clamp((int)MathF.Ceiling(ub * perStrip) - 1, j0, strips - 1);
            int v0 = int.MaxValue, v1 = int.MinValue, o0 = int.MinValue, o1 = int.MaxValue;
            for (int j = j0; j <= j1; j++)
            {
                int a = st[4 * j], b = st[4 * j + 1];
                if (b > a) { v0 = Math.Min(v0, a); v1 = Math.Max(v1, b); }
                o0 = Math.Max(o0, st[4 * j + 2]); o1 = Math.Min(o1, st[4 * j + 3]);
            }
            var p = new SpritePiece { X0 = x0, X1 = x1 };
            if (v1 <= v0 || !Rows(v0, v1, top, sy, fy, screenH, out p.Y0, out p.Y1)) continue;
            if (o1 - o0 < MinSolidRows || !Rows(o0, o1, top, sy, fy, screenH, out p.S0, out p.S1)) p.S0 = p.S1 = 0;
            if (n > 0 && into[n - 1].X1 == x0 && Same(into[n - 1], p)) { into[n - 1].X1 = x1; continue; }
            // No room (a window wider than the buffer was made for): the last piece takes this one in, drawing more, never less.
            if (n == into.Length) { into[n - 1] = Merged(into[n - 1], p); continue; }
            into[n++] = p;
        }
        return n;
    }

    /// <summary>Merges neighbouring pieces, in place, where one quad costs the rasteriser's set-up less than two and fills
    /// little beyond what shows (<see cref="MergeWaste"/>); answers the new count. Pieces merged are drawn blended,
    /// so they keep no solid rows.</summary>
    public static int Merge(Span<SpritePiece> pieces, int n)
    {
        if (n < 2) return n;
        int kept = 0, runCost = Tiles(pieces[0]);
        var run = pieces[0];
        for (int i = 1; i < n; i++)
        {
            var p = pieces[i];
            int cost = Tiles(p);
            if (run.X1 == p.X0)
            {
                var m = Merged(run, p);
                int merged = Tiles(m), saved = runCost + cost - merged;
                if (saved > 0 && Area(m) - Area(run) - Area(p) <= saved * MergeWaste) { run = m; runCost = merged; continue; }
            }
            pieces[kept++] = run;
            run = p; runCost = cost;
        }
        pieces[kept++] = run;
        return kept;
    }

    static float Area(in SpritePiece p) => (p.X1 - p.X0) * (p.Y1 - p.Y0);

    /// <summary>Sprite rows r0..r1 on the screen, within its rows 0..screenH; false when none of them is on it.</summary>
    bool Rows(int r0, int r1, float top, float sy, bool fy, int screenH, out float y0, out float y1)
    {
        // Both edges from the same formula, so pieces that share a row meet without a seam.
        if (fy) { y0 = top + (_h - r1) * sy; y1 = top + (_h - r0) * sy; }
        else { y0 = top + r0 * sy; y1 = top + r1 * sy; }
        y0 = MathF.Max(y0, 0); y1 = MathF.Min(y1, screenH);
        return y1 > y0;
    }

    static bool Same(in SpritePiece a, in SpritePiece b) => a.Y0 == b.Y0 && a.Y1 == b.Y1 && a.S0 == b.S0 && a.S1 == b.S1;

    /// <summary>Both pieces as one: the rows that show in either (drawn blended, so no solid rows).</summary>
    static SpritePiece Merged(in SpritePiece a, in SpritePiece b) =>
        new() { X0 = MathF.Min(a.X0, b.X0), X1 = MathF.Max(a.X1, b.X1), Y0 = MathF.Min(a.Y0, b.Y0), Y1 = MathF.Max(a.Y1, b.Y1) };

    /// <summary>What drawing the piece costs, in tiles: its quad's set-up and the tiles it touches.</summary>
    static int Tiles(in SpritePiece p) => Quad(p.X0, p.X1, p.Y0, p.Y1);

    static int Quad(float x0, float x1, float y0, float y1)
    {
        const float perGrid = 1f / Grid;
        return QuadTiles + ((int)MathF.Ceiling(x1 * perGrid) - (int)(x0 * perGrid)) * ((int)MathF.Ceiling(y1 * perGrid) - (int)(y0 * perGrid));
    }

    /// <summary>From which rows of a column show anything (with one pixel either side) and which are all solid: the rows
    /// that show, with one pixel of margin (filtering reads one pixel round what shows), and the longest run of rows solid
    /// with their neighbours (none if short).</summary>
    static (int v0, int v1, int o0, int o1) Profile(ReadOnlySpan<bool> visible, ReadOnlySpan<bool> solid)
    {
        int h = visible.Length;
        int v0 = -1, v1 = -1;
        for (int y = 0; y < h; y++) if (visible[y]) { if (v0 < 0) v0 = y; v1 = y + 1; }
        if (v0 < 0) return (0, 0, 0, 0);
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
        return (v0, v1, best0, best1);
    }
}
