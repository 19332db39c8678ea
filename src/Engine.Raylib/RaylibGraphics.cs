using System.Numerics;
using System.Text;
using Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws the engine's calls with raylib. Textures go to the GPU on first draw; text is set in
/// Quicksand loaded at the exact pixel size it is drawn at, so it stays crisp at any size.
/// Nothing here allocates per call once textures and font sizes are loaded.
/// </summary>
public sealed unsafe class RaylibGraphics : IGraphics, IDisposable
{
    /// <summary>Largest size a font atlas is made at; larger text scales that one.</summary>
    public const int MaxFontSize = 200;

    readonly string? _regularPath;
    readonly string? _boldPath;
    readonly Font?[] _regular = new Font?[MaxFontSize + 1];
    readonly Font?[] _bold = new Font?[MaxFontSize + 1];
    readonly List<Texture> _uploaded = new();
    readonly List<RectF> _clips = new();
    readonly SmoothShapes _shapes = new();
    readonly ShapeCache _cache;
    readonly Action<uint> _countPatch;
    readonly Action _beforePaint, _afterPaint;
    readonly int[] _codepoints = BuildCodepoints();
    byte[] _utf8 = new byte[256];
    bool _useDefaultFont;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Font atlases loaded so far (for measurements).</summary>
    public int LoadedFontCount { get; private set; }

    public RaylibGraphics(string? regularFont, string? boldFont)
    {
        if (regularFont == null || !File.Exists(regularFont))
        {
            BackendLog.Warn($"Font '{regularFont ?? "(none)"}' not found: text uses raylib's default font.");
            _useDefaultFont = true;
        }
        else
        {
            _regularPath = regularFont;
            _boldPath = boldFont != null && File.Exists(boldFont) ? boldFont : regularFont;
            if (boldFont != null && _boldPath != boldFont) BackendLog.Warn($"Bold font '{boldFont}' not found: bold text uses the regular weight.");
        }
        // Shapes come in either winding from the game's art; none of ours is 3D.
        Rlgl.DisableBackfaceCulling();
        _cache = new ShapeCache(_shapes);
        _countPatch = id => Count(id, QuadsMode, 4);
        _beforePaint = BeforePaint;
        _afterPaint = AfterPaint;
    }

    /// <summary>Panels drawn alike frame after frame come from a texture of them (on; off draws every shape's triangles).</summary>
    public bool CacheShapes { get; set; } = true;

    /// <summary>Panels painted into the panel texture so far (for measurements).</summary>
    public int CachedShapesPainted => _cache.Painted;

    // A panel is painted into its texture with nothing batched and no clip on.
    void BeforePaint()
    {
        EmitHeld();
        Blend(true);
        Flushed();
        Rlgl.DrawRenderBatchActive();
        if (_clips.Count > 0) Raylib.EndScissorMode();
    }

    void AfterPaint()
    {
        if (_clips.Count > 0) ApplyClip(_clips[^1]);
    }

    /// <summary>Loads both weights at a common size up front, so a broken font file shows at start-up.</summary>
    internal string? CheckFonts()
    {
        if (_useDefaultFont) return null;
        const int px = 20;
        for (int weight = 0; weight < 2; weight++)
        {
            string path = weight == 0 ? _regularPath! : _boldPath!;
            var font = Raylib.LoadFontEx(path, px, _codepoints, _codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
                return $"the font '{path}' could not be read";
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            TrimGlyphQuads(ref font);
            (weight == 0 ? _regular : _bold)[px] = font;
            LoadedFontCount++;
        }
        return null;
    }

    internal void BeginFrame()
    {
        _clips.Clear();
        _cache.BeginFrame();
        _calls = _flushes = 0; _vertices = 0;
        _callsInBatch = 0; _batchTexture = uint.MaxValue;
    }

    internal void EndFrame()
    {
        EmitHeld();
        Blend(true);
        if (_clips.Count > 0) { _clips.Clear(); Raylib.EndScissorMode(); }
        _cache.EndFrame();
        // raylib's end of frame draws what is left.
        if (_callsInBatch > 0) _flushes++;
        LastDrawCalls = _calls; LastFlushes = _flushes; LastVertices = _vertices;
    }

    // What the frame hands raylib, kept the way its batch splits: a new draw call for each change of
    // texture or primitive, the batch drawn (a GPU submission) at a blend or clip change, at its
    // 256th draw call and at the frame's end.
    const int QuadsMode = 7, BatchDrawCalls = 256;
    int _calls, _flushes, _callsInBatch, _batchMode;
    long _vertices;
    uint _batchTexture;

    /// <summary>Last frame's draw calls, batch submissions and vertices (for measurements).</summary>
    public int LastDrawCalls { get; private set; }
    public int LastFlushes { get; private set; }
    public long LastVertices { get; private set; }

    void Count(uint texture, int mode, int vertices)
    {
        _vertices += vertices;
        if (texture == _batchTexture && mode == _batchMode && _callsInBatch > 0) return;
        _batchTexture = texture; _batchMode = mode;
        _calls++;
        if (++_callsInBatch > BatchDrawCalls) { _flushes++; _callsInBatch = 1; }
    }

    void Flushed()
    {
        if (_callsInBatch > 0) _flushes++;
        _callsInBatch = 0; _batchTexture = uint.MaxValue;
    }

    void CountShape(long verticesBefore)
    {
        long n = _shapes.Vertices - verticesBefore;
        if (n > 0) Count(ShapesTexture, QuadsMode, (int)n);
    }

    uint ShapesTexture => _cache.ShapesTextureId;

    static RlColor C(Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    static Rectangle R(RectF r) => new(r.x, r.y, r.width, r.height);

    public void Clear(Color color) => Raylib.ClearBackground(C(color));

    bool _unblended;

    /// <summary>Blending on for everything but solid texture regions; raylib's batch is drawn before a switch.</summary>
    void Blend(bool on)
    {
        if (_unblended != on) return;
        Flushed();
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        _unblended = !on;
    }

    public void DrawTextureOpaque(Texture texture, RectF source, RectF dest, Color tint)
    {
        var tex = ForDraw(texture, source, dest);
        var c = C(tint); c.A = 255;
        var src = R(OnGpu(source, tex, texture));
        if (!_unblended && HoldOpaque)
        {
            Hold(tex, src, R(dest), c);
            return;
        }
        Blend(false);
        Count(tex.Id, QuadsMode, 4);
        Raylib.DrawTexturePro(tex, src, R(dest), Vector2.Zero, 0f, c);
    }

    // Solid quads that come while blending is on wait here, and go out together with blending off when a
    // later draw would cover one of them (or the clip, a texture or the frame changes): each switch of
    // blending costs a batch submission, and a run's cave pieces alternate solid and soft quads. A
    // draw that touches none of them may go out first: the picture is the same.
    struct HeldQuad { public Texture2D Tex; public Rectangle Src, Dst; public RlColor Tint; public float X0, Y0, X1, Y1; }
    const int HeldCapacity = 256, Cell = 64, CellRows = 256;
    readonly HeldQuad[] _held = new HeldQuad[HeldCapacity];
    int _heldCount;
    // Which 64-pixel cells the waiting quads touch: a bit per column (the 32nd stands for all further right), a mask per row.
    readonly uint[] _heldCells = new uint[CellRows];
    int _heldRowMin = CellRows, _heldRowMax = -1;

    /// <summary>Solid quads wait for blending to be switched off until something drawn later covers them (on; off switches at each).</summary>
    public bool HoldOpaque { get; set; } = true;

    void Hold(Texture2D tex, Rectangle src, Rectangle dst, RlColor c)
    {
        if (_heldCount == HeldCapacity) EmitHeld();
        float x0 = MathF.Min(dst.X, dst.X + dst.Width), x1 = MathF.Max(dst.X, dst.X + dst.Width);
        float y0 = MathF.Min(dst.Y, dst.Y + dst.Height), y1 = MathF.Max(dst.Y, dst.Y + dst.Height);
        _held[_heldCount++] = new HeldQuad { Tex = tex, Src = src, Dst = dst, Tint = c, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 };
        CellSpan(x0, x1, y0, y1, out uint cols, out int r0, out int r1);
        for (int r = r0; r <= r1; r++) _heldCells[r] |= cols;
        _heldRowMin = Math.Min(_heldRowMin, r0); _heldRowMax = Math.Max(_heldRowMax, r1);
    }

    static void CellSpan(float x0, float x1, float y0, float y1, out uint cols, out int r0, out int r1)
    {
        int c0 = Math.Clamp((int)MathF.Floor(x0 / Cell), 0, 31), c1 = Math.Clamp((int)MathF.Floor(x1 / Cell), 0, 31);
        cols = (c1 == 31 ? ~0u : (1u << (c1 + 1)) - 1) & ~((1u << c0) - 1);
        r0 = Math.Clamp((int)MathF.Floor(y0 / Cell), 0, CellRows - 1); r1 = Math.Clamp((int)MathF.Floor(y1 / Cell), 0, CellRows - 1);
    }

    /// <summary>True when a draw over this box shares a pixel with a waiting solid quad.</summary>
    bool CoversHeld(float x0, float y0, float x1, float y1)
    {
        CellSpan(x0, x1, y0, y1, out uint cols, out int r0, out int r1);
        bool near = false;
        for (int r = Math.Max(r0, _heldRowMin); r <= Math.Min(r1, _heldRowMax) && !near; r++) near = (_heldCells[r] & cols) != 0;
        if (!near) return false;
        for (int i = 0; i < _heldCount; i++)
        {
            ref var h = ref _held[i];
            // Quads that only meet at an edge share no pixel.
            if (x0 < h.X1 && h.X0 < x1 && y0 < h.Y1 && h.Y0 < y1) return true;
        }
        return false;
    }

    /// <summary>Draws the waiting solid quads (blending off), in the order they came.</summary>
    void EmitHeld()
    {
        if (_heldCount == 0) return;
        Blend(false);
        for (int i = 0; i < _heldCount; i++)
        {
            ref var h = ref _held[i];
            Count(h.Tex.Id, QuadsMode, 4);
            Raylib.DrawTexturePro(h.Tex, h.Src, h.Dst, Vector2.Zero, 0f, h.Tint);
        }
        _heldCount = 0;
        for (int r = _heldRowMin; r <= _heldRowMax; r++) _heldCells[r] = 0;
        _heldRowMin = CellRows; _heldRowMax = -1;
    }

    /// <summary>Blending on for a draw within this box; waiting solid quads it would cover go out first.</summary>
    void BlendOver(float x0, float y0, float x1, float y1)
    {
        if (_heldCount > 0 && CoversHeld(x0, y0, x1, y1)) EmitHeld();
        Blend(true);
    }

    void BlendOver(RectF r, float pad) => BlendOver(MathF.Min(r.x, r.xMax) - pad, MathF.Min(r.y, r.yMax) - pad, MathF.Max(r.x, r.xMax) + pad, MathF.Max(r.y, r.yMax) + pad);

    /// <summary>Blending on for a draw anywhere (text): every waiting solid quad goes out first.</summary>
    void BlendAnywhere()
    {
        EmitHeld();
        Blend(true);
    }

    /// <summary>Everything handed over so far goes into raylib's batch (before a read-back).</summary>
    internal void Settle() => EmitHeld();

    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        var tex = ForDraw(texture, source, dest);
        if (rotationDegrees == 0) BlendOver(dest.x - origin.X, dest.y - origin.Y, dest.x - origin.X + MathF.Abs(dest.width), dest.y - origin.Y + MathF.Abs(dest.height));
        else
        {
            // Turned about the origin: within the circle through its farthest corner.
            float fx = MathF.Max(origin.X, MathF.Abs(dest.width) - origin.X), fy = MathF.Max(origin.Y, MathF.Abs(dest.height) - origin.Y);
            float reach = MathF.Sqrt(fx * fx + fy * fy) + 1f;
            BlendOver(dest.x - reach, dest.y - reach, dest.x + reach, dest.y + reach);
        }
        // IGraphics and raylib both turn clockwise on screen for a positive angle.
        Count(tex.Id, QuadsMode, 4);
        Raylib.DrawTexturePro(tex, R(OnGpu(source, tex, texture)), R(dest), origin, rotationDegrees, C(tint));
    }

    /// <summary>A region in the texture's own pixels, in those of its GPU copy (smaller when kept at an upload scale).</summary>
    static RectF OnGpu(RectF source, Texture2D tex, Texture texture)
    {
        if (tex.Width == texture.Width && tex.Height == texture.Height) return source;
        float kx = tex.Width / (float)texture.Width, ky = tex.Height / (float)texture.Height;
        return new RectF(source.x * kx, source.y * ky, source.width * kx, source.height * ky);
    }

    public void PrepareTexture(Texture texture) => Upload(texture);

    Texture2D Upload(Texture texture)
    {
        if (texture.BackendData is Texture2D done) return done;
        // Colour bleed (so filtering pulls no dark fringe into soft edges) is made off the main thread
        // when the art is built; a mip chain only once the texture is drawn smaller than it is.
        TexturePrep.Prepare(texture);
        Texture2D tex;
        fixed (byte* p = texture.PreparedPixels)
        {
            var image = new Image { Data = p, Width = texture.PreparedWidth > 0 ? texture.PreparedWidth : texture.Width, Height = texture.PreparedHeight > 0 ? texture.PreparedHeight : texture.Height, Mipmaps = texture.PreparedLevels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        texture.PreparedPixels = null;
        texture.UploadedScale = texture.UploadScale;
        // The GPU has its own copy now: the one in memory goes, where it can be made again.
        texture.ReleasePixels();
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        texture.BackendData = tex;
        if (!_uploaded.Contains(texture)) _uploaded.Add(texture);
        return tex;
    }

    /// <summary>Drawn at under this share of its size, a texture gets a mip chain and trilinear filtering;
    /// drawn at its size or larger it keeps plain bilinear filtering, which the rasteriser fills faster.</summary>
    const float MipBelow = 0.8f;

    Texture2D ForDraw(Texture texture, RectF source, RectF dest)
    {
        var tex = Upload(texture);
        if (source.width == 0 || source.height == 0) return tex;
        float kept = texture.UploadedScale;
        if (kept < 1 || texture.UploadScale != kept)
        {
            // Kept smaller than painted: made again at the window's new scale (a resize), or larger when drawn larger than it is kept.
            float drawn = MathF.Max(MathF.Abs(dest.width) / MathF.Abs(source.width), MathF.Abs(dest.height) / MathF.Abs(source.height));
            if (texture.UploadScale == kept) texture.UploadScale = TexturePrep.ScaleForDraw(kept, drawn);
            if (texture.UploadScale != kept)
            {
                EmitHeld();
                Flushed();
                Rlgl.DrawRenderBatchActive();
                Raylib.UnloadTexture(tex);
                texture.BackendData = null;
                tex = Upload(texture);
            }
        }
        if (tex.Mipmaps > 1) return tex;
        // Against the GPU copy's pixels: a texture kept smaller is drawn at a larger share of them.
        var onGpu = OnGpu(source, tex, texture);
        if (MathF.Abs(dest.width) >= MathF.Abs(onGpu.width) * MipBelow && MathF.Abs(dest.height) >= MathF.Abs(onGpu.height) * MipBelow) return tex;
        // Draws already batched with the texture go out first.
        EmitHeld();
        Rlgl.DrawRenderBatchActive();
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        // Written into the kept box: a new one would be made in the frame a page is first drawn small (a coin's sparkle).
        System.Runtime.CompilerServices.Unsafe.Unbox<Texture2D>(texture.BackendData!) = tex;
        return tex;
    }

    public void DrawRect(RectF rect, Color color) { BlendOver(rect, 0f); Count(ShapesTexture, QuadsMode, 4); Raylib.DrawRectangleRec(R(rect), C(color)); }

    /// <summary>Corner segments for a smooth arc at this radius (under a quarter pixel of error).</summary>
    static int ArcSegments(float radius) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Max(radius, 1f)) * 2.2f), 3, 48);

    /// <summary>Segments for a whole circle (under a quarter pixel of error).</summary>
    static int CircleSegments(float radius) => Math.Clamp((int)(MathF.Sqrt(MathF.Max(radius, 1f)) * 8f), 16, 256);

    public void DrawRoundedRect(RectF rect, float radius, Color color)
    {
        if (rect.width <= 0 || rect.height <= 0) return;
        // The soft rim reaches half a pixel out, its corners' mitres a little more.
        BlendOver(rect, 2f);
        if (radius <= 0.5f) { DrawRect(rect, color); return; }
        DrawPanel(false, rect, Math.Clamp(radius, 0f, MathF.Min(rect.width, rect.height) / 2f), 0f, ArcSegments(radius), C(color));
    }

    void DrawPanel(bool ring, RectF r, float radius, float thickness, int segments, RlColor c)
    {
        if (CacheShapes && ShapeCache.KeyFor(ring, r.x, r.y, r.width, r.height, radius, thickness, segments, c, out var key)
            && _cache.TryDraw(in key, _countPatch, _beforePaint, _afterPaint)) return;
        long v0 = _shapes.Vertices;
        ShapeCache.Draw(_shapes, ring, r.x, r.y, r.width, r.height, radius, thickness, segments, c);
        CountShape(v0);
    }

    public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color)
    {
        if (rect.width <= 0 || rect.height <= 0 || thickness <= 0) return;
        BlendOver(rect, 2f);
        // The stroke lies inside the rectangle; too thick a stroke is the whole shape.
        if (2 * thickness >= MathF.Min(rect.width, rect.height)) { DrawRoundedRect(rect, radius, color); return; }
        radius = Math.Clamp(radius, 0f, MathF.Min(rect.width, rect.height) / 2f);
        DrawPanel(true, rect, radius, thickness, ArcSegments(MathF.Max(radius, 1f)), C(color));
    }

    static RectF Bounds(ReadOnlySpan<Vector2> points)
    {
        var min = points[0]; var max = points[0];
        for (int i = 1; i < points.Length; i++) { min = Vector2.Min(min, points[i]); max = Vector2.Max(max, points[i]); }
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0) return;
        BlendOver(center.X - radius - 2f, center.Y - radius - 2f, center.X + radius + 2f, center.Y + radius + 2f);
        long v0 = _shapes.Vertices;
        _shapes.FillConvex(_shapes.Circle(center, radius, CircleSegments(radius)), C(color));
        CountShape(v0);
    }

    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        BlendOver(Bounds(points), 2f);
        long v0 = _shapes.Vertices;
        _shapes.FillConvex(points, C(color));
        CountShape(v0);
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        float pad = MathF.Max(thickness, 1f) / 2f + 2f;
        BlendOver(MathF.Min(from.X, to.X) - pad, MathF.Min(from.Y, to.Y) - pad, MathF.Max(from.X, to.X) + pad, MathF.Max(from.Y, to.Y) + pad);
        long v0 = _shapes.Vertices;
        _shapes.Line(from, to, thickness, C(color));
        CountShape(v0);
    }

    public void DrawGradient(RectF rect, Color from, Color to, bool vertical)
    {
        BlendOver(rect, 0f);
        Count(ShapesTexture, QuadsMode, 4);
        RlColor a = C(from), b = C(to);
        // Corners in raylib's order: top-left, bottom-left, bottom-right, top-right.
        if (vertical) Raylib.DrawRectangleGradientEx(R(rect), a, b, b, a);
        else Raylib.DrawRectangleGradientEx(R(rect), a, a, b, b);
    }

    // ---- text ----

    /// <summary>The font to draw <paramref name="size"/> pixels with, and the size to pass raylib.</summary>
    Font FontFor(float size, bool bold, out float drawSize)
    {
        if (_useDefaultFont) { drawSize = MathF.Max(size, 1f); return Raylib.GetFontDefault(); }
        int px = Math.Clamp((int)MathF.Round(size), 1, MaxFontSize);
        drawSize = size > MaxFontSize ? size : px;
        var cache = bold ? _bold : _regular;
        if (cache[px] is Font f) return f;
        var font = LoadFont(bold ? _boldPath! : _regularPath!, px);
        cache[px] = font;
        return font;
    }

    Font LoadFont(string path, int px)
    {
        Font font;
        font = Raylib.LoadFontEx(path, px, _codepoints, _codepoints.Length);
        // raylib answers an unreadable file with its own font.
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            BackendLog.Warn($"Font '{path}' could not be loaded at {px} px: text uses raylib's default font.");
            _useDefaultFont = true;
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        TrimGlyphQuads(ref font);
        LoadedFontCount++;
        return font;
    }

    /// <summary>raylib draws each letter with the clear border it leaves round it in the atlas (4 pixels
    /// a side), which more than doubles a small letter's quad. Drawn texel to pixel, one pixel of it is
    /// all filtering can read; the rest is clear and filled for nothing.</summary>
    static void TrimGlyphQuads(ref Font font) => font.GlyphPadding = Math.Min(font.GlyphPadding, 1);

    /// <summary>Spacing between letters: none for our font, the default font's own for raylib's.</summary>
    float Spacing(float drawSize) => _useDefaultFont ? drawSize / 10f : 0f;

    /// <summary>UTF-8, zero-terminated, into a buffer kept between calls (grown, never shrunk).</summary>
    byte[] Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > _utf8.Length) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int length = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[length] = 0;
        return _utf8;
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false)
    {
        if (text.IsEmpty || size <= 0) return;
        var font = FontFor(size, bold, out float drawSize);
        BlendAnywhere();
        // Whole pixels: an atlas made at this size then maps texel to pixel.
        var at = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        Count(font.Texture.Id, QuadsMode, 4 * text.Length);
        fixed (byte* s = Encode(text)) Raylib.DrawTextEx(font, (sbyte*)s, at, drawSize, Spacing(drawSize), C(color));
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        if (text.IsEmpty || size <= 0) return new Vector2(0, MathF.Max(size, 0));
        var font = FontFor(size, bold, out float drawSize);
        Vector2 m;
        fixed (byte* s = Encode(text)) m = Raylib.MeasureTextEx(font, (sbyte*)s, drawSize, Spacing(drawSize));
        float scale = size / drawSize;
        return m * scale;
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // Punctuation and signs the game's text uses beyond Latin-1.
        foreach (char c in "–—‘’‚“”„•…‹›€™←↑→↓×✓") list.Add(c);
        return list.ToArray();
    }

    // ---- clipping ----

    public void PushClip(RectF rect)
    {
        EmitHeld();
        if (_clips.Count > 0) rect = RectF.Intersect(rect, _clips[^1]);
        _clips.Add(rect);
        ApplyClip(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        EmitHeld();
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0) ApplyClip(_clips[^1]);
        else { Flushed(); Raylib.EndScissorMode(); }
    }

    void ApplyClip(RectF r)
    {
        Flushed();
        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
        int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void ReleaseTexture(Texture texture)
    {
        EmitHeld();
        if (texture.BackendData is Texture2D gpu) Raylib.UnloadTexture(gpu);
        texture.BackendData = null;
        _uploaded.Remove(texture);
    }

    public void Dispose()
    {
        _cache.Dispose();
        // The engine's textures outlive this window: forget their GPU copies so another window uploads afresh.
        foreach (var t in _uploaded)
        {
            if (t.BackendData is Texture2D gpu) Raylib.UnloadTexture(gpu);
            t.BackendData = null;
        }
        _uploaded.Clear();
        for (int i = 0; i <= MaxFontSize; i++)
        {
            if (_regular[i] is Font r && r.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(r);
            if (_bold[i] is Font b && b.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(b);
            _regular[i] = _bold[i] = null;
        }
    }
}
