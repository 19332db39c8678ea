namespace Engine.Rendering;

/// <summary>
/// Leaves out of a frame's world sprites what solid parts drawn later cover. The screen is cut
/// into bands <see cref="Band"/> pixels wide; a solid quad that spans a band from side to side
/// hides its rows in that band from everything drawn before it. A quad drawn through
/// <see cref="Draw"/> loses those rows (split at band edges where it must, merged again where
/// neighbouring bands come out the same). The painter's order stays as it was: only pixels that
/// would be painted over by a solid pixel are left out, so the picture is the same.
/// Nothing here allocates once its lists have grown to a frame's size.
/// </summary>
public sealed class Occluders
{
    public const int Band = 64;
    /// <summary>Screen pixels that joining two bands' pieces may draw under later solid quads, per tile of cost it saves
    /// (more than a sprite's own merge may fill: these are painted over, the solid quads' fill is cheap).</summary>
    const float HiddenWaste = 1000f;

    struct Span { public float y0, y1; public int order; }

    Span[][] _bands = Array.Empty<Span[]>();
    int[] _counts = Array.Empty<int>();
    int _width, _height, _n;
    bool _any;
    // The visible rows of the band being cut, and of the run of bands before it that came out the same.
    readonly float[] _cut = new float[2 * MaxPieces], _run = new float[2 * MaxPieces];
    readonly Span[] _hits = new Span[64];
    const int MaxPieces = 8;

    // The frame's world sprites cut into pieces as their hiders are gathered, kept for their drawing later in the frame.
    SpritePiece[] _pieces = new SpritePiece[256];
    int _pieceCount;

    /// <summary>Counts the frames begun: pieces kept in an earlier one are gone.</summary>
    internal int Frame { get; private set; }

    /// <summary>Room for up to <paramref name="max"/> pieces of a sprite; <see cref="Keep"/> then keeps the first ones written.</summary>
    internal Span<SpritePiece> PieceRoom(int max)
    {
        if (_pieceCount + max > _pieces.Length) Array.Resize(ref _pieces, Math.Max(_pieces.Length * 2, _pieceCount + max));
        return _pieces.AsSpan(_pieceCount, max);
    }

    /// <summary>Keeps the first <paramref name="n"/> pieces written into the last room; answers where they start.</summary>
    internal int Keep(int n)
    {
        int start = _pieceCount;
        _pieceCount += n;
        return start;
    }

    internal ReadOnlySpan<SpritePiece> Kept(int start, int n) => _pieces.AsSpan(start, n);

    // One sprite's pieces as they are merged and drawn.
    SpritePiece[] _scratch = Array.Empty<SpritePiece>();

    internal Span<SpritePiece> Scratch(int max)
    {
        if (_scratch.Length < max) _scratch = new SpritePiece[max];
        return _scratch;
    }

    /// <summary>Starts a frame on a screen of this size; no quad is hidden yet.</summary>
    public void Begin(int width, int height)
    {
        _width = width; _height = height; _any = false;
        Frame++; _pieceCount = 0;
        int bands = _n = Math.Max(1, (width + Band - 1) / Band);
        if (_bands.Length < bands)
        {
            Array.Resize(ref _bands, bands);
            Array.Resize(ref _counts, bands);
            for (int b = 0; b < bands; b++) _bands[b] ??= new Span[16];
        }
        Array.Clear(_counts);
    }

    /// <summary>A solid quad (screen pixels) drawn at position <paramref name="order"/> of the frame.</summary>
    public void Add(RectF r, int order)
    {
        float y0 = MathF.Max(r.y, 0), y1 = MathF.Min(r.yMax, _height);
        if (y1 <= y0) return;
        int b0 = Math.Max(0, (int)MathF.Ceiling(r.x / Band)), b1 = Math.Min(_n, (int)MathF.Floor(r.xMax / Band));
        // The last band may be cut short by the screen's edge.
        if (b1 < _n && r.xMax >= _width && b1 * Band < _width) b1++;
        for (int b = b0; b < b1; b++)
        {
            if (_counts[b] == _bands[b].Length) Array.Resize(ref _bands[b], _bands[b].Length * 2);
            _bands[b][_counts[b]++] = new Span { y0 = y0, y1 = y1, order = order };
            _any = true;
        }
    }

    /// <summary>Draws <paramref name="source"/> into <paramref name="dest"/> (unturned) less what later solid quads hide.</summary>
    public void Draw(IGraphics g, Texture texture, RectF source, RectF dest, Color tint, bool opaque, int order)
    {
        if (!_any || dest.width <= 0 || dest.height <= 0) { Emit(g, texture, source, dest, tint, opaque); return; }
        int b0 = Math.Max(0, (int)MathF.Floor(dest.x / Band)), b1 = Math.Min(_n - 1, (int)MathF.Floor((dest.xMax - 1e-3f) / Band));
        if (b1 < b0) { Emit(g, texture, source, dest, tint, opaque); return; }
        bool hidden = false;
        for (int b = b0; b <= b1 && !hidden; b++)
            for (int k = 0; k < _counts[b]; k++)
            {
                var s = _bands[b][k];
                if (s.order > order && s.y1 > dest.y && s.y0 < dest.yMax) { hidden = true; break; }
            }
        if (!hidden) { Emit(g, texture, source, dest, tint, opaque); return; }

        // Cut anyway: the rows past the screen's top and bottom go too (hiders stop at the screen's edge,
        // so they would come out as pieces of their own, drawn for nothing).
        float top = MathF.Max(dest.y, 0), bottom = MathF.Min(dest.yMax, _height);
        if (bottom <= top) return;
        float runX0 = 0; int runN = -1;
        for (int b = b0; b <= b1; b++)
        {
            float x0 = MathF.Max(dest.x, b * Band), x1 = MathF.Min(dest.xMax, (b + 1) * Band);
            if (b == b1) x1 = dest.xMax;
            if (b == b0) x0 = dest.x;
            int n = Cut(b, top, bottom, order);
            if (runN >= 0 && (Same(n, runN) || Join(runX0, x0, x1, n, runN))) continue;
            if (runN >= 0) Flush(g, texture, source, dest, tint, opaque, runX0, x0, runN);
            runX0 = x0; runN = n;
            Array.Copy(_cut, _run, 2 * n);
        }
        if (runN >= 0) Flush(g, texture, source, dest, tint, opaque, runX0, dest.xMax, runN);
    }

    bool Same(int n, int runN)
    {
        if (n != runN) return false;
        for (int i = 0; i < 2 * n; i++) if (_cut[i] != _run[i]) return false;
        return true;
    }

    /// <summary>Takes the band's pieces (columns x0..x1) into the run before it (columns runX0..x0), each piece the rows of
    /// both, where one quad a piece costs the rasteriser less than two and draws little that is hidden anyway (the
    /// rows drawn beyond a band's own are painted over by a later solid quad, so the picture stays the same).</summary>
    bool Join(float runX0, float x0, float x1, int n, int runN)
    {
        if (n != runN) return false;
        int saved = 0;
        float waste = 0;
        for (int i = 0; i < n; i++)
        {
            float a0 = _run[2 * i], a1 = _run[2 * i + 1], c0 = _cut[2 * i], c1 = _cut[2 * i + 1];
            float m0 = MathF.Min(a0, c0), m1 = MathF.Max(a1, c1);
            // Pieces that would overlap would draw their soft rows twice.
            if (i + 1 < n && m1 > MathF.Min(_run[2 * i + 2], _cut[2 * i + 2])) return false;
            saved += Tiles(runX0, x0, a0, a1) + Tiles(x0, x1, c0, c1) - Tiles(runX0, x1, m0, m1);
            waste += (x1 - runX0) * (m1 - m0) - (x0 - runX0) * (a1 - a0) - (x1 - x0) * (c1 - c0);
        }
        if (saved <= 0 || waste > saved * HiddenWaste) return false;
        for (int i = 0; i < n; i++)
        {
            _run[2 * i] = MathF.Min(_run[2 * i], _cut[2 * i]);
            _run[2 * i + 1] = MathF.Max(_run[2 * i + 1], _cut[2 * i + 1]);
        }
        return true;
    }

    /// <summary>A quad's cost to the rasteriser, in tiles: its set-up and the tiles it touches.</summary>
    static int Tiles(float x0, float x1, float y0, float y1)
    {
        const float perBand = 1f / Band;
        return SpriteMesh.QuadTiles + ((int)MathF.Ceiling(x1 * perBand) - (int)MathF.Floor(x0 * perBand)) * ((int)MathF.Ceiling(y1 * perBand) - (int)MathF.Floor(y0 * perBand));
    }

    /// <summary>Rows y0..y1 of band <paramref name="b"/> that no later solid quad hides, into <see cref="_cut"/>; the piece count.</summary>
    int Cut(int b, float y0, float y1, int order)
    {
        int h = 0;
        var spans = _bands[b];
        for (int k = 0; k < _counts[b]; k++)
        {
            var s = spans[k];
            if (s.order <= order || s.y1 <= y0 || s.y0 >= y1) continue;
            if (h == _hits.Length) return Whole(y0, y1);
            _hits[h++] = s;
        }
        // By top edge (few spans: insertion sort).
        for (int i = 1; i < h; i++)
        {
            var s = _hits[i]; int j = i - 1;
            while (j >= 0 && _hits[j].y0 > s.y0) { _hits[j + 1] = _hits[j]; j--; }
            _hits[j + 1] = s;
        }
        int n = 0;
        float at = y0;
        for (int i = 0; i < h && at < y1; i++)
        {
            var s = _hits[i];
            if (s.y0 > at)
            {
                // More pieces than kept: the band is drawn whole (too much drawn, never too little).
                if (n == MaxPieces) return Whole(y0, y1);
                _cut[2 * n] = at; _cut[2 * n + 1] = MathF.Min(s.y0, y1); n++;
            }
            at = MathF.Max(at, s.y1);
        }
        if (at < y1)
        {
            if (n == MaxPieces) return Whole(y0, y1);
            _cut[2 * n] = at; _cut[2 * n + 1] = y1; n++;
        }
        return n;
    }

    int Whole(float y0, float y1)
    {
        _cut[0] = y0; _cut[1] = y1;
        return 1;
    }

    void Flush(IGraphics g, Texture texture, RectF source, RectF dest, Color tint, bool opaque, float x0, float x1, int n)
    {
        for (int i = 0; i < n; i++)
        {
            float y0 = _run[2 * i], y1 = _run[2 * i + 1];
            var d = new RectF(x0, y0, x1 - x0, y1 - y0);
            var (sx, sw) = Share(source.x, source.width, (x0 - dest.x) / dest.width, (x1 - dest.x) / dest.width);
            var (sy, sh) = Share(source.y, source.height, (y0 - dest.y) / dest.height, (y1 - dest.y) / dest.height);
            var s = new RectF(sx, sy, sw, sh);
            Emit(g, texture, s, d, tint, opaque);
        }
    }

    /// <summary>The part t0..t1 (0..1 across the screen rect) of a source run. A negative size is the same run
    /// mirrored (the backends' rule: the rect keeps its corner), so the screen's start shows the run's far end.</summary>
    static (float start, float size) Share(float start, float size, float t0, float t1)
    {
        if (size >= 0) return (start + t0 * size, (t1 - t0) * size);
        float a = -size;
        return (start + a - t1 * a, -(t1 - t0) * a);
    }

    static void Emit(IGraphics g, Texture texture, RectF source, RectF dest, Color tint, bool opaque)
    {
        if (opaque) g.DrawTextureOpaque(texture, source, dest, tint);
        else g.DrawTexture(texture, source, dest, System.Numerics.Vector2.Zero, 0f, tint);
    }
}
