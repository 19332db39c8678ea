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
        if (s.mesh is SpriteMesh mesh && rotation == 0) { DrawMesh(g, s, mesh, dest, origin, fx, fy, g.Width, g.Height); return; }
        // A negative source size mirrors the picture over the same source rect (raylib's rule, which
        // both backends follow: the rect keeps its corner, only its size turns negative).
        if (fx) src.width = -src.width;
        if (fy) src.height = -src.height;
        g.DrawTexture(s.texture, src, dest, origin, rotation, color);
    }

    /// <summary>Only the parts of the picture that show; its solid parts without blending when the tint is solid too,
    /// less what solid parts drawn later hide.</summary>
    void DrawMesh(IGraphics g, Sprite s, SpriteMesh mesh, RectF dest, Vector2 origin, bool fx, bool fy, int screenW, int screenH)
    {
        bool solidTint = color.a >= 1f;
        var occluders = RenderLists.CurrentOccluders;
        var quads = mesh.Quads;
        for (int i = 0; i < quads.Length; i++)
        {
            var q = quads[i];
            QuadRects(s, q, dest, origin, fx, fy, out var src, out var d);
            // A cave piece or the backdrop reaches well past the screen's sides: what lies wholly outside costs the
            // backend's vertex work for no pixel.
            if (d.xMax <= 0 || d.x >= screenW || d.yMax <= 0 || d.y >= screenH) continue;
            bool opaque = q.Opaque && solidTint;
            if (occluders != null) occluders.Draw(g, s.texture, src, d, color, opaque, _drawOrder);
            else if (opaque) g.DrawTextureOpaque(s.texture, src, d, color);
            else g.DrawTexture(s.texture, src, d, Vector2.Zero, 0f, color);
        }
    }

    /// <summary>Where one quad of the mesh lands on screen and what of the page it shows.</summary>
    static void QuadRects(Sprite s, MeshQuad q, RectF dest, Vector2 origin, bool fx, bool fy, out RectF src, out RectF d)
    {
        var r = s.rect;
        float left = dest.x - origin.X, top = dest.y - origin.Y;
        float sx = dest.width / r.width, sy = dest.height / r.height;
        // Mirrored, a quad's place counts from the other side.
        int qx = fx ? (int)r.width - q.X - q.Width : q.X, qy = fy ? (int)r.height - q.Y - q.Height : q.Y;
        // Both edges from the same formula, so neighbouring quads meet without a seam.
        float x0 = left + qx * sx, x1 = left + (qx + q.Width) * sx, y0 = top + qy * sy, y1 = top + (qy + q.Height) * sy;
        src = new RectF(r.x + q.X, r.y + q.Y, q.Width, q.Height);
        // Mirrored over the same rect (the backends' rule: only the size turns negative).
        if (fx) src.width = -src.width;
        if (fy) src.height = -src.height;
        d = new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    int _drawOrder;

    /// <summary>Before the frame's drawing: this sprite's place in it, and its solid quads as hiders of what lies under them.</summary>
    internal void AddOccluders(Occluders occluders, Camera camera, int order, int screenW, int screenH)
    {
        _drawOrder = order;
        var s = sprite;
        // Pages not in memory yet start coming in together, on workers, before the first of them is drawn.
        s?.texture.Prefetch();
        if (s?.mesh is not SpriteMesh mesh || color.a < 1f || mesh.OpaqueShare <= 0) return;
        if (!ScreenRect(camera, out var dest, out var origin, out float rotation, out bool fx, out bool fy) || rotation != 0) return;
        if (!OnScreen(dest, origin, screenW, screenH)) return;
        var quads = mesh.Quads;
        for (int i = 0; i < quads.Length; i++)
        {
            if (!quads[i].Opaque) continue;
            QuadRects(s, quads[i], dest, origin, fx, fy, out _, out var d);
            occluders.Add(d, order);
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
