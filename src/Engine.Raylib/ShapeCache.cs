using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>A soft-edged rounded box or ring as <see cref="SmoothShapes"/> draws it, placed by its top-left corner.</summary>
internal readonly record struct ShapeKey(bool Ring, float X, float Y, float Width, float Height, float Radius, float Thickness, int Segments, uint Rgba);

/// <summary>
/// Keeps the panels the screens draw frame after frame (a button's shadow, lip and gloss, a counter's
/// frame) as pictures in one texture, so each is a few quads for the rasteriser to set up instead
/// of hundreds of rim triangles. A shape is painted into the texture, unblended and at the same
/// fraction of a pixel as on screen, the second frame in a row it is drawn alike; it is then
/// drawn as nine patches (four corners, four edges, the middle; a ring's empty middle left out),
/// its straight edges and middle stretched from one column or row of texels, which are the same
/// all along them. Only shapes whose triangles never overlap are kept (no ring under 1.5 pixels,
/// no box under 3), so the unblended picture is what blending the triangles gives.
/// The frame that paints shapes draws them from the painted texture; at its end their slots are
/// copied through memory into a plain one, which later frames draw from (sampled, a texture that
/// was painted through a frame buffer made the rasteriser finish all earlier drawing first, every
/// frame), and the painted texture goes until a frame paints again.
/// </summary>
internal sealed class ShapeCache : IDisposable
{
    public const int AtlasWidth = 1024, AtlasHeight = 512;
    /// <summary>Pixels round a shape's box in its slot: the soft rim reaches half a pixel past it.</summary>
    const int Margin = 2;
    /// <summary>Columns past a corner's arc before its edge counts as straight (the rim's ends lean a little).</summary>
    const int Slack = 2;
    const int MaxSlot = 320;
    /// <summary>Shapes painted into the texture in one frame at most; the rest wait for the next.</summary>
    const int PaintsPerFrame = 24;
    const int Capacity = 512;
    /// <summary>Frames at least between two fresh starts of the texture.</summary>
    const int ResetEvery = 300;

    struct Entry
    {
        public ShapeKey Key;
        public int LastFrame;
        public int Generation;
        public short X, Y, W, H;
        // The box's columns and rows: corner widths (left, right), the stretched middle's length; same for rows.
        public short Left, Right, MidX, Top, Bottom, MidY;
        public bool Painted, Copied;
    }

    readonly SmoothShapes _shapes;
    readonly Dictionary<ShapeKey, int> _index = new(Capacity);
    readonly Entry[] _entries = new Entry[Capacity];
    readonly Stack<int> _free = new(Capacity);
    RenderTexture2D _atlas;
    Texture2D _copy;
    bool _hasAtlas, _hasTarget, _failed;
    // Slots painted this frame, copied into the plain texture at its end.
    readonly int[] _paintedNow = new int[PaintsPerFrame];
    int _paintedCount;
    unsafe byte* _staging;
    int _trimAt;
    int _frame, _generation, _paintsThisFrame, _resetFrame;
    int _shelfX, _shelfY, _shelfH;

    public ShapeCache(SmoothShapes shapes)
    {
        _shapes = shapes;
        for (int i = Capacity - 1; i >= 0; i--) _free.Push(i);
    }

    /// <summary>Shapes painted into the texture so far, and texture resets (for measurements).</summary>
    public int Painted { get; private set; }
    public int Resets { get; private set; }

    public void BeginFrame() { _frame++; _paintsThisFrame = 0; }

    /// <summary>The key for a shape at (x, y), or false when it is not worth keeping or might overlap itself.</summary>
    public static bool KeyFor(bool ring, float x, float y, float w, float h, float radius, float thickness, int segments, RlColor c, out ShapeKey key)
    {
        key = default;
        // A ring's rims meet (and would overlap) when it is thinner than a pixel and a half or its hole under two pixels.
        if (c.A == 0 || MathF.Min(w, h) < 3f || (ring && (thickness < 1.5f || MathF.Min(w, h) - 2 * thickness < 2f))) return false;
        // A ring whose hole has square corners repeats points there, and its rim leans along the hole's sides:
        // drawn as it is.
        if (radius < 0.5f || (ring && radius - thickness < 0.25f)) return false;
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(w) || !float.IsFinite(h)) return false;
        // Fewer triangles than nine patches have: drawn as they are.
        int points = 4 * (segments + 1);
        if ((ring ? 12 * points : 6 * points) < 72) return false;
        // Kept for its exact place: the same numbers give the same triangles, down to a pill's coinciding points.
        key = new ShapeKey(ring, x, y, w, h, radius, thickness, segments, (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24));
        return true;
    }

    /// <summary>Draws the shape from the texture when it is there (painting it first when it has been drawn
    /// alike the frame before); false when the caller should draw it itself.</summary>
    public bool TryDraw(in ShapeKey key, Action<uint> counted, Action beforePaint, Action afterPaint)
    {
        if (_failed) return false;
        if (!_index.TryGetValue(key, out int i))
        {
            if (_free.Count == 0) Sweep();
            if (_free.Count == 0) return false;
            i = _free.Pop();
            _entries[i] = new Entry { Key = key, LastFrame = _frame, Generation = -1 };
            _index[key] = i;
            return false;
        }
        ref var e = ref _entries[i];
        bool ready = e.Painted && e.Generation == _generation;
        if (!ready)
        {
            // Drawn alike the frame before: worth a place in the texture.
            bool steady = e.LastFrame == _frame - 1;
            e.LastFrame = _frame;
            if (!steady || _paintsThisFrame >= PaintsPerFrame) return false;
            if (!Place(ref e)) return false;
            _paintedNow[_paintedCount++] = i;
            beforePaint();
            Paint(in e);
            afterPaint();
            _paintsThisFrame++;
            Painted++;
        }
        e.LastFrame = _frame;
        DrawPatches(in e, counted);
        return true;
    }

    /// <summary>Forgets the shapes not drawn in the last two frames.</summary>
    void Sweep()
    {
        for (int i = 0; i < Capacity; i++)
        {
            ref var e = ref _entries[i];
            if (e.LastFrame == 0 || e.LastFrame >= _frame - 1) continue;
            _index.Remove(e.Key);
            e = default;
            _free.Push(i);
        }
    }

    bool Place(ref Entry e)
    {
        var k = e.Key;
        // The slot's columns: the box from a whole pixel Margin left of it to Margin past its right.
        Cuts(k.X - MathF.Floor(k.X), k.Width, k.Ring ? MathF.Max(k.Radius, k.Thickness) : k.Radius, out int full, out int left, out int mid, out int right);
        Cuts(k.Y - MathF.Floor(k.Y), k.Height, k.Ring ? MathF.Max(k.Radius, k.Thickness) : k.Radius, out int fullH, out int top, out int midY, out int bottom);
        int w = full - Math.Max(mid - 1, 0), h = fullH - Math.Max(midY - 1, 0);
        if (w > MaxSlot || h > MaxSlot) return false;
        if (!EnsureAtlas() || !EnsurePaintTarget()) return false;
        if (!Allocate(w, h, out int ax, out int ay))
        {
            // Full: start the texture afresh; what is still drawn is painted again as it comes. Full again
            // soon after, the screen holds more than the texture does: the rest is drawn shape by shape.
            if (Resets > 0 && _frame - _resetFrame < ResetEvery) return false;
            _resetFrame = _frame;
            _generation++; Resets++;
            StartShelves();
            if (!Allocate(w, h, out ax, out ay)) return false;
        }
        e.X = (short)ax; e.Y = (short)ay; e.W = (short)w; e.H = (short)h;
        e.Left = (short)left; e.Right = (short)right; e.MidX = (short)mid;
        e.Top = (short)top; e.Bottom = (short)bottom; e.MidY = (short)midY;
        e.Painted = true; e.Copied = false; e.Generation = _generation;
        return true;
    }

    /// <summary>Along one axis, a shape at fraction <paramref name="frac"/> of a pixel and <paramref name="size"/> long whose
    /// ends are curved over <paramref name="curve"/>: its pixels from Margin before it to Margin after (full), the
    /// lengths of the two curved ends (with slack), and the straight middle between them (0 when there is none to stretch).</summary>
    internal static void Cuts(float frac, float size, float curve, out int full, out int left, out int mid, out int right)
    {
        float x0 = Margin + frac;
        full = (int)MathF.Ceiling(x0 + size) + Margin;
        left = (int)MathF.Ceiling(x0 + curve) + Slack;
        int rightStart = (int)MathF.Floor(x0 + size - curve) - Slack;
        if (rightStart - left >= 2) { mid = rightStart - left; right = full - rightStart; }
        else { mid = 0; left = full; right = 0; }
    }

    // A block of white texels in the texture's corner, kept out of the shelves: raylib's shapes (rectangles,
    // gradients, the soft shapes) read their white from it, so they share draw calls with the panels drawn
    // before and after them instead of switching to raylib's own texture and back. Read nearest-texel as
    // raylib's is, the shapes look and cost the same.
    const int WhiteBlock = 4;
    Texture2D _shapesBefore;
    Rectangle _shapesRectBefore;

    uint _defaultShapesId;

    /// <summary>The texture raylib's shapes read their white from: this one's once it is made, raylib's own before.</summary>
    internal uint ShapesTextureId => _hasAtlas ? _copy.Id : _defaultShapesId != 0 ? _defaultShapesId : (_defaultShapesId = Raylib.GetShapesTexture().Id);

    void StartShelves() { _shelfX = WhiteBlock; _shelfY = 0; _shelfH = WhiteBlock; }

    unsafe void PaintWhiteBlock()
    {
        // Slot rows go into the texture bottom up: the block is the texture's last rows.
        var white = stackalloc byte[WhiteBlock * WhiteBlock * 4];
        new Span<byte>(white, WhiteBlock * WhiteBlock * 4).Fill(255);
        Raylib.UpdateTextureRec(_copy, new Rectangle(0, AtlasHeight - WhiteBlock, WhiteBlock, WhiteBlock), white);
        _shapesBefore = Raylib.GetShapesTexture();
        _shapesRectBefore = Raylib.GetShapesTextureRectangle();
        Raylib.SetShapesTexture(_copy, new Rectangle(1, AtlasHeight - WhiteBlock + 1, WhiteBlock - 2, WhiteBlock - 2));
    }

    bool Allocate(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > AtlasWidth || h > AtlasHeight) return false;
        if (_shelfX + w > AtlasWidth) { _shelfY += _shelfH; _shelfX = 0; _shelfH = 0; }
        if (_shelfY + h > AtlasHeight) return false;
        x = _shelfX; y = _shelfY;
        _shelfX += w; _shelfH = Math.Max(_shelfH, h);
        return true;
    }

    bool EnsureAtlas()
    {
        if (_hasAtlas) return true;
        unsafe { _copy.Id = Rlgl.LoadTexture(null, AtlasWidth, AtlasHeight, PixelFormat.UncompressedR8G8B8A8, 1); }
        if (_copy.Id == 0) { _failed = true; return false; }
        _copy.Width = AtlasWidth; _copy.Height = AtlasHeight; _copy.Mipmaps = 1; _copy.Format = PixelFormat.UncompressedR8G8B8A8;
        // Drawn texel for pixel on whole pixels (the corners) or from texel centres (the middles): the nearest
        // texel is what bilinear filtering would read too, and a software rasteriser fetches one texel instead of four.
        Raylib.SetTextureFilter(_copy, TextureFilter.Point);
        Raylib.SetTextureWrap(_copy, TextureWrap.Clamp);
        _hasAtlas = true;
        StartShelves();
        PaintWhiteBlock();
        return true;
    }

    /// <summary>The texture painted through a frame buffer, made for a frame that paints and let go at its end.</summary>
    bool EnsurePaintTarget()
    {
        if (_hasTarget) return true;
        // A colour texture alone: the shapes need no depth buffer.
        uint fbo = Rlgl.LoadFramebuffer();
        unsafe { _atlas.Texture.Id = Rlgl.LoadTexture(null, AtlasWidth, AtlasHeight, PixelFormat.UncompressedR8G8B8A8, 1); }
        _atlas.Id = fbo;
        _atlas.Texture.Width = AtlasWidth; _atlas.Texture.Height = AtlasHeight;
        _atlas.Texture.Mipmaps = 1;
        _atlas.Texture.Format = PixelFormat.UncompressedR8G8B8A8;
        if (fbo == 0 || _atlas.Texture.Id == 0 || !Attached(fbo))
        {
            BackendLog.Warn("The panel texture could not be made: panels are drawn shape by shape.");
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            if (_atlas.Texture.Id != 0) Rlgl.UnloadTexture(_atlas.Texture.Id);
            _failed = true;
            return false;
        }
        Raylib.SetTextureFilter(_atlas.Texture, TextureFilter.Point);
        Raylib.SetTextureWrap(_atlas.Texture, TextureWrap.Clamp);
        _hasTarget = true;
        return true;
    }

    bool Attached(uint fbo)
    {
        Rlgl.FramebufferAttach(fbo, _atlas.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        return Rlgl.FramebufferComplete(fbo);
    }

    void ReleasePaintTarget()
    {
        if (!_hasTarget) return;
        Rlgl.FramebufferAttach(_atlas.Id, 0, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.UnloadFramebuffer(_atlas.Id);
        Rlgl.UnloadTexture(_atlas.Texture.Id);
        _atlas = default;
        _hasTarget = false;
    }

    /// <summary>Paints the shape, its straight middles cut down to one texel, into its slot: unblended over clear texels.
    /// The caller has drawn its batch and left no clip on.</summary>
    void Paint(in Entry e)
    {
        var k = e.Key;
        Raylib.BeginTextureMode(_atlas);
        Raylib.BeginScissorMode(e.X, e.Y, e.W, e.H);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Rlgl.DisableColorBlend();
        // Drawn at its own place, moved by whole pixels into the slot.
        Rlgl.PushMatrix();
        Rlgl.Translatef(e.X + Margin - MathF.Floor(k.X), e.Y + Margin - MathF.Floor(k.Y), 0);
        float w = k.Width - Math.Max(e.MidX - 1, 0), h = k.Height - Math.Max(e.MidY - 1, 0);
        var c = new RlColor((byte)k.Rgba, (byte)(k.Rgba >> 8), (byte)(k.Rgba >> 16), (byte)(k.Rgba >> 24));
        Draw(_shapes, k.Ring, k.X, k.Y, w, h, k.Radius, k.Thickness, k.Segments, c);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.EnableColorBlend();
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
    }

    /// <summary>After the frame's last draw: what was painted in it goes into the plain texture.</summary>
    public unsafe void EndFrame()
    {
        // Half a second after the last frame that painted, the heap the rasteriser used to set up its painting
        // (and the read-back) goes back to the system.
        if (!_hasTarget)
        {
            if (_trimAt > 0 && _frame >= _trimAt) { _trimAt = 0; NativeHeap.Trim(); }
            return;
        }
        _trimAt = _frame + 30;
        // Nothing batched may still read the painted texture once it goes.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(_atlas.Texture);
        if (image.Data != null)
        {
            if (_staging == null) _staging = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(MaxSlot * MaxSlot * 4));
            var src = (byte*)image.Data;
            for (int n = 0; n < _paintedCount; n++)
            {
                ref var e = ref _entries[_paintedNow[n]];
                if (!e.Painted || e.Generation != _generation) continue;
                // The slot's rows as the texture holds them, bottom up.
                int row0 = AtlasHeight - e.Y - e.H, rowBytes = e.W * 4;
                for (int r = 0; r < e.H; r++)
                    Buffer.MemoryCopy(src + ((long)(row0 + r) * AtlasWidth + e.X) * 4, _staging + (long)r * rowBytes, rowBytes, rowBytes);
                Raylib.UpdateTextureRec(_copy, new Rectangle(e.X, row0, e.W, e.H), _staging);
                e.Copied = true;
            }
        }
        Raylib.UnloadImage(image);
        _paintedCount = 0;
        ReleasePaintTarget();
    }

    /// <summary>The shape's triangles, as drawn straight to the screen or into the texture.</summary>
    internal static void Draw(SmoothShapes shapes, bool ring, float x, float y, float w, float h, float radius, float thickness, int segments, RlColor c)
    {
        if (!ring) { shapes.FillConvex(shapes.RoundedRect(x, y, w, h, radius, segments), c); return; }
        // The hole is a pill where the outline is: both contours keep as many points.
        int pill = SmoothShapes.PillSides(w, h, radius);
        var outer = shapes.RoundedRect(x, y, w, h, radius, segments, pill);
        var inner = shapes.RoundedRect(x + thickness, y + thickness, w - 2 * thickness, h - 2 * thickness,
            MathF.Max(radius - thickness, 0f), segments, pill, second: true);
        shapes.FillRing(outer, inner, c);
    }

    void DrawPatches(in Entry e, Action<uint> counted)
    {
        var k = e.Key;
        float ox = MathF.Floor(k.X) - Margin, oy = MathF.Floor(k.Y) - Margin;
        // Columns on screen and in the slot: left corner, the middle (one texel's centre stretched), the right corner.
        Span<float> sx = stackalloc float[3], sw = stackalloc float[3], tx = stackalloc float[3], tw = stackalloc float[3];
        Span<float> sy = stackalloc float[3], sh = stackalloc float[3], ty = stackalloc float[3], th = stackalloc float[3];
        int nx = Spans(e.MidX, e.Left, e.Right, e.W, sx, sw, tx, tw);
        int ny = Spans(e.MidY, e.Top, e.Bottom, e.H, sy, sh, ty, th);
        var tex = e.Copied ? _copy : _atlas.Texture;
        int height = tex.Height;
        for (int r = 0; r < ny; r++)
            for (int q = 0; q < nx; q++)
            {
                // A ring is clear inside.
                if (k.Ring && nx == 3 && ny == 3 && r == 1 && q == 1) continue;
                float slotY = e.Y + ty[r];
                // The texture's rows run bottom up (as painted through a frame buffer).
                var src = new Rectangle(e.X + tx[q], height - slotY - th[r], tw[q], -th[r]);
                var dst = new Rectangle(ox + sx[q], oy + sy[r], sw[q], sh[r]);
                counted(tex.Id);
                Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, RlColor.White);
            }
    }

    /// <summary>Screen and slot spans along one axis.</summary>
    static int Spans(int mid, int first, int last, int slot, Span<float> s, Span<float> sl, Span<float> t, Span<float> tl)
    {
        if (mid == 0) { s[0] = 0; sl[0] = slot; t[0] = 0; tl[0] = slot; return 1; }
        s[0] = 0; sl[0] = first; t[0] = 0; tl[0] = first;
        // The middle reads one texel at its centre all along: the same under any filtering.
        s[1] = first; sl[1] = mid; t[1] = first + 0.5f; tl[1] = 0;
        s[2] = first + mid; sl[2] = last; t[2] = first + 1; tl[2] = last;
        return 3;
    }

    public unsafe void Dispose()
    {
        ReleasePaintTarget();
        if (_staging != null) { System.Runtime.InteropServices.NativeMemory.Free(_staging); _staging = null; }
        if (!_hasAtlas) return;
        Raylib.SetShapesTexture(_shapesBefore, _shapesRectBefore);
        Rlgl.UnloadTexture(_copy.Id);
        _hasAtlas = false;
    }
}
