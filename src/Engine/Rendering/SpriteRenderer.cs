using System.Numerics;

namespace Engine.Rendering;

/// <summary>A world-space axis-aligned box (x, y; z ignored).</summary>
public readonly struct Bounds2D
{
    public readonly Vector2 min, max;
    public Bounds2D(Vector2 min, Vector2 max) { this.min = min; this.max = max; }
    public Vector2 center => (min + max) * 0.5f;
    public Vector2 size => max - min;
    public Vector2 extents => (max - min) * 0.5f;
    public bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    public bool Intersects(Bounds2D o) => min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y;
    public override string ToString() => $"(min {min}, max {max})";
}

/// <summary>
/// Draws a sprite at its object's world pose: position, z rotation and scale, about the sprite's
/// pivot, sized by its pixels-per-unit (or by <see cref="size"/> in world units), tinted by
/// <see cref="color"/>. Drawing allocates nothing and skips sprites wholly off screen.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    /// <summary>Tint, multiplied with the sprite's pixels; alpha fades it.</summary>
    public Color color = Color.white;
    public bool flipX, flipY;
    /// <summary>World-unit size to draw at instead of the sprite's own (still scaled by the transform).</summary>
    public Vector2? size;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        sprite?.texture.Prefetch();
    }

    /// <summary>Size in world units before the transform's scale.</summary>
    public Vector2 drawSize => size ?? sprite?.size ?? Vector2.Zero;

    public override void Draw(IGraphics g, Camera camera)
    {
        var s = sprite;
        if (s == null || color.a <= 0) return;
        if (!ScreenRect(camera, out var dest, out var origin, out float rotation, out bool fx, out bool fy)) return;
        if (!OnScreen(dest, origin, g.Width, g.Height)) return;
        var src = s.rect;
        if (s.mesh is SpriteMesh mesh && rotation == 0)
        {
            var st = EngineContext.Current.Render;
            if (st.CutSprites) { DrawMesh(g, s, mesh, dest, origin, fx, fy, g.Width, g.Height, st.Occluders, hide: st.Drawing && st.CullHidden); return; }
        }
        // A negative source size mirrors the picture over the same source rect (raylib's rule, which
        // both backends follow: the rect keeps its corner, only its size turns negative).
        if (fx) src.width = -src.width;
        if (fy) src.height = -src.height;
        g.DrawTexture(s.texture, src, dest, origin, rotation, color);
    }

    /// <summary>Only the parts of the picture that show, cut on the screen's tiles, less what solid parts drawn later hide.</summary>
    void DrawMesh(IGraphics g, Sprite s, SpriteMesh mesh, RectF dest, Vector2 origin, bool fx, bool fy, int screenW, int screenH, Occluders list, bool hide)
    {
        var m = new Mapping(s, dest, origin, fx, fy);
        var pieces = list.Scratch(screenW / SpriteMesh.Grid + 2);
        int n;
        // Cut already as the frame's hiders were gathered, unless it has moved since.
        if (hide && _cutFrame == list.Frame && m.Same(_cutAt))
        {
            list.Kept(_cutStart, _cutCount).CopyTo(pieces);
            n = _cutCount;
        }
        else n = mesh.Cut(m.Left, m.Top, m.Sx, m.Sy, fx, fy, screenW, screenH, pieces);
        var occluders = hide ? list : null;
        // A sprite that is nearly all solid (the backdrop) draws its solid rows unblended, which fills faster; any other
        // draws each piece as one blended quad, its solid rows too (blending a solid pixel gives the pixel): a switch of
        // blending costs the backend a batch submission, and cave pieces drawn part solid made five or six a frame.
        if (color.a >= 1f && mesh.OpaqueShare >= SolidSprite)
        {
            for (int i = 0; i < n; i++)
                if (pieces[i].S1 > pieces[i].S0) Emit(g, s, occluders, m, pieces[i].X0, pieces[i].X1, pieces[i].S0, pieces[i].S1, opaque: true);
            for (int i = 0; i < n; i++)
            {
                ref var p = ref pieces[i];
                if (p.S1 <= p.S0) { Emit(g, s, occluders, m, p.X0, p.X1, p.Y0, p.Y1, opaque: false); continue; }
                if (p.S0 > p.Y0) Emit(g, s, occluders, m, p.X0, p.X1, p.Y0, p.S0, opaque: false);
                if (p.Y1 > p.S1) Emit(g, s, occluders, m, p.X0, p.X1, p.S1, p.Y1, opaque: false);
            }
            return;
        }
        n = SpriteMesh.Merge(pieces, n);
        for (int i = 0; i < n; i++)
        {
            ref var p = ref pieces[i];
            Emit(g, s, occluders, m, p.X0, p.X1, p.Y0, p.Y1, opaque: false);
        }
    }

    /// <summary>Share of its rect a sprite must have solid to draw its solid rows unblended.</summary>
    const float SolidSprite = 0.9f;

    /// <summary>How screen pixels map onto the sprite's page as drawn.</summary>
    readonly struct Mapping
    {
        public readonly float Left, Top, Sx, Sy;
        public readonly bool Fx, Fy;
        public Mapping(Sprite s, RectF dest, Vector2 origin, bool fx, bool fy)
        {
            Left = dest.x - origin.X; Top = dest.y - origin.Y;
            Sx = dest.width / s.rect.width; Sy = dest.height / s.rect.height;
            Fx = fx; Fy = fy;
        }
        public bool Same(in Mapping o) => Left == o.Left && Top == o.Top && Sx == o.Sx && Sy == o.Sy && Fx == o.Fx && Fy == o.Fy;
    }

    // This frame's cut, kept by the hider list between gathering the hiders and drawing.
    int _cutFrame = -1, _cutStart, _cutCount;
    Mapping _cutAt;

    void Emit(IGraphics g, Sprite s, Occluders? occluders, in Mapping m, float x0, float x1, float y0, float y1, bool opaque)
    {
        var r = s.rect;
        float u0 = (x0 - m.Left) / m.Sx, u1 = (x1 - m.Left) / m.Sx, v0 = (y0 - m.Top) / m.Sy, v1 = (y1 - m.Top) / m.Sy;
        // Mirrored over the same rect (the backends' rule: only the size turns negative), so the screen's start shows the far end.
        var src = new RectF(m.Fx ? r.x + r.width - u1 : r.x + u0, m.Fy ? r.y + r.height - v1 : r.y + v0,
            m.Fx ? u0 - u1 : u1 - u0, m.Fy ? v0 - v1 : v1 - v0);
        var d = new RectF(x0, y0, x1 - x0, y1 - y0);
        if (occluders != null) occluders.Draw(g, s.texture, src, d, color, opaque, _drawOrder);
        else if (opaque) g.DrawTextureOpaque(s.texture, src, d, color);
        else g.DrawTexture(s.texture, src, d, Vector2.Zero, 0f, color);
    }

    int _drawOrder;

    /// <summary>Before the frame's drawing: this sprite's place in it, and its solid quads as hiders of what lies under them.</summary>
    internal void AddOccluders(Occluders occluders, Camera camera, int order, int screenW, int screenH)
    {
        _drawOrder = order;
        var s = sprite;
        // Pages not in memory yet start coming in together, on workers, before the first of them is drawn.
        s?.texture.Prefetch();
        if (s?.mesh is not SpriteMesh mesh) return;
        if (!ScreenRect(camera, out var dest, out var origin, out float rotation, out bool fx, out bool fy) || rotation != 0) return;
        if (!OnScreen(dest, origin, screenW, screenH)) return;
        // Cut on every tile column, unmerged: a merged piece keeps only the rows solid across it, but every solid
        // pixel hides what lies under it, however its piece is drawn.
        var m = new Mapping(s, dest, origin, fx, fy);
        var room = occluders.PieceRoom(screenW / SpriteMesh.Grid + 2);
        int n = mesh.Cut(m.Left, m.Top, m.Sx, m.Sy, fx, fy, screenW, screenH, room);
        _cutStart = occluders.Keep(n); _cutCount = n; _cutFrame = occluders.Frame; _cutAt = m;
        if (color.a < 1f || mesh.OpaqueShare <= 0) return;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref room[i];
            if (p.S1 > p.S0) occluders.Add(new RectF(p.X0, p.S0, p.X1 - p.X0, p.S1 - p.S0), order);
        }
    }

    /// <summary>Where the sprite lands on screen: <paramref name="dest"/> with x/y at the pivot's
    /// screen point, <paramref name="origin"/> the pivot relative to the rect's top-left, and the
    /// clockwise screen rotation. False when there is nothing to draw (no sprite, zero size).</summary>
    public bool ScreenRect(Camera camera, out RectF dest, out Vector2 origin, out float rotationDegrees, out bool mirroredX, out bool mirroredY)
    {
        dest = default; origin = default; rotationDegrees = 0; mirroredX = flipX; mirroredY = flipY;
        var s = sprite;
        if (s == null) return false;
        var t = transform;
        var scale = t.lossyScale;
        float ppu = camera.PixelsPerUnit;
        var sz = drawSize;
        float w = sz.X * MathF.Abs(scale.X) * ppu, h = sz.Y * MathF.Abs(scale.Y) * ppu;
        if (w <= 0 || h <= 0) return false;
        // A negative scale mirrors, like a flip.
        if (scale.X < 0) mirroredX = !mirroredX;
        if (scale.Y < 0) mirroredY = !mirroredY;
        var pivot = s.pivot;
        float px = mirroredX ? 1 - pivot.X : pivot.X;
        float py = mirroredY ? 1 - pivot.Y : pivot.Y;
        var p = camera.WorldToScreenPoint(t.position);
        dest = new RectF(p.X, p.Y, w, h);
        origin = new Vector2(px * w, (1 - py) * h);
        // World rotation is counter-clockwise; the screen's is clockwise.
        rotationDegrees = -t.rotationZ;
        return true;
    }

    static bool OnScreen(RectF dest, Vector2 origin, int screenW, int screenH)
    {
        // A circle about the pivot that holds the rect at any rotation.
        float fx = MathF.Max(origin.X, dest.width - origin.X), fy = MathF.Max(origin.Y, dest.height - origin.Y);
        float r = MathF.Sqrt(fx * fx + fy * fy);
        return dest.x + r >= 0 && dest.x - r <= screenW && dest.y + r >= 0 && dest.y - r <= screenH;
    }

    /// <summary>The world-space box around the drawn sprite (rotation included).</summary>
    public Bounds2D bounds
    {
        get
        {
            var t = transform;
            var pos = t.position;
            var c = new Vector2(pos.X, pos.Y);
            if (sprite == null) return new Bounds2D(c, c);
            var scale = t.lossyScale;
            var sz = drawSize;
            float w = sz.X * MathF.Abs(scale.X), h = sz.Y * MathF.Abs(scale.Y);
            bool mx = flipX ^ (scale.X < 0), my = flipY ^ (scale.Y < 0);
            float px = mx ? 1 - sprite.pivot.X : sprite.pivot.X, py = my ? 1 - sprite.pivot.Y : sprite.pivot.Y;
            float x0 = -px * w, x1 = x0 + w, y0 = -py * h, y1 = y0 + h;
            float rad = t.rotationZ * Mathf.Deg2Rad, cs = MathF.Cos(rad), sn = MathF.Sin(rad);
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            Corner(x0, y0); Corner(x1, y0); Corner(x1, y1); Corner(x0, y1);
            return new Bounds2D(min, max);

            void Corner(float x, float y)
            {
                var q = c + new Vector2(x * cs - y * sn, x * sn + y * cs);
                min = Vector2.Min(min, q); max = Vector2.Max(max, q);
            }
        }
    }
}
