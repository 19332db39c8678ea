using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum FillOrigin { Left, Right }

/// <summary>
/// A picture (a <see cref="Sprite"/>) or, without one, a panel: a plain or rounded box with an
/// optional outline, vertical gradient and soft drop shadow. <see cref="fillAmount"/> below 1
/// shows only part of it, filled horizontally (bars). Lengths are in reference units.
/// </summary>
public class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Keeps the sprite's shape, fitted and centred inside the rect.</summary>
    public bool preserveAspect;
    public float cornerRadius;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    /// <summary>When on, the panel goes from <see cref="gradientTop"/> to <see cref="gradientBottom"/> (times <see cref="Graphic.color"/>).</summary>
    public bool gradient;
    public Color gradientTop = Color.white;
    public Color gradientBottom = Color.white;
    /// <summary>Shadow colour; fully transparent means no shadow.</summary>
    public Color shadowColor = Color.clear;
    /// <summary>Shadow offset, reference units, y up (negative y drops it below).</summary>
    public Vector2 shadowOffset = new(0, -8);
    /// <summary>How far the shadow spreads past the box, reference units.</summary>
    public float shadowSoftness = 12;
    float _fillAmount = 1f;
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    public FillOrigin fillOrigin = FillOrigin.Left;

    const int ShadowLayers = 3;
    const int ArcSegments = 6;

    protected override void OnDraw(IGraphics g, RectTransform rt, Color c, RectF r)
    {
        float px = rt.pixelScale;
        if (sprite != null) { DrawSprite(g, rt, c, r); return; }
        if (rt._rotated) { DrawRotatedBox(g, rt, c); return; }

        float radius = Mathf.Clamp(cornerRadius * px, 0, MathF.Min(r.width, r.height) / 2);
        if (shadowColor.a > 0)
        {
            var off = new Vector2(shadowOffset.X * px, -shadowOffset.Y * px);
            float soft = shadowSoftness * px;
            // Under a solid face the shadow never shows: each layer is then drawn as a ring round it
            // (its inner edge, soft side included, stays a pixel and a half inside the face).
            bool solidFace = _fillAmount >= 1f && c.a >= 1f && (!gradient || ((gradientTop * c).a >= 1f && (gradientBottom * c).a >= 1f));
            float reach = MathF.Max(MathF.Abs(off.X), MathF.Abs(off.Y)) + 1.5f;
            for (int k = ShadowLayers; k >= 1; k--)
            {
                float grow = soft * k / ShadowLayers;
                var sr = new RectF(r.x + off.X - grow, r.y + off.Y - grow, r.width + 2 * grow, r.height + 2 * grow);
                var sc = shadowColor;
                sc.a *= rt._alpha / (k + 1);
                float ring = grow + reach;
                if (solidFace && 2 * ring < MathF.Min(sr.width, sr.height)) g.DrawRoundedRectOutline(sr, radius + grow, ring, sc);
                else g.DrawRoundedRect(sr, radius + grow, sc);
            }
        }

        var fr = r;
        if (_fillAmount < 1f)
        {
            fr.width = r.width * _fillAmount;
            if (fillOrigin == FillOrigin.Right) fr.x = r.xMax - fr.width;
        }
        if (fr.width > 0 && c.a > 0)
        {
            float fradius = MathF.Min(radius, MathF.Min(fr.width, fr.height) / 2);
            if (gradient) DrawGradientBox(g, fr, fradius, gradientTop * c, gradientBottom * c);
            else if (fradius > 0.5f) g.DrawRoundedRect(fr, fradius, c);
            else if (RenderLists.CurrentCover is ScreenCover cover) cover.DrawRect(g, fr, c);
            else g.DrawRect(fr, c);
        }
        if (outlineWidth > 0 && outlineColor.a > 0)
            g.DrawRoundedRectOutline(r, radius, outlineWidth * px, Fade(outlineColor, rt));
    }

    /// <summary>Adds the part of a solid panel that is sure to be opaque: its box less the rounded
    /// corners (two overlapping bands) and the soft edge.</summary>
    internal void AddCover(ScreenCover cover, RectTransform rt, int layer, int element)
    {
        if (sprite != null || rt._rotated || _fillAmount < 1f) return;
        var c = color * _tint;
        if (c.a < 1f || (gradient && ((gradientTop * c).a < 1f || (gradientBottom * c).a < 1f))) return;
        var r = rt.ScreenBounds();
        const float soft = 2f;
        float radius = Mathf.Clamp(cornerRadius * rt.pixelScale, 0, MathF.Min(r.width, r.height) / 2) + soft;
        var across = new RectF(r.x + soft, r.y + radius, r.width - 2 * soft, r.height - 2 * radius);
        var down = new RectF(r.x + radius, r.y + soft, r.width - 2 * radius, r.height - 2 * soft);
        if (rt._hasClip) { across = RectF.Intersect(across, rt._clip); down = RectF.Intersect(down, rt._clip); }
        cover.Add(across, layer, element);
        if (radius > soft) cover.Add(down, layer, element);
    }

    void DrawSprite(IGraphics g, RectTransform rt, Color c, RectF r)
    {
        var sp = sprite!;
        var src = sp.rect;
        if (rt._rotated)
        {
            // drawn about the pivot with the accumulated turn; the size is the scaled layout rect
            float w = rt._rect.width * rt._scaleX, h = rt._rect.height * rt._scaleY;
            var pivotScreen = rt.ToScreen(rt._pivotPoint);
            var origin = new Vector2(rt.pivot.X * w, (1 - rt.pivot.Y) * h);
            g.DrawTexture(sp.texture, src, new RectF(pivotScreen.X, pivotScreen.Y, w, h), origin, -rt._rotation, c);
            return;
        }
        var dest = r;
        if (preserveAspect && src.height > 0 && r.height > 0)
        {
            float aspect = src.width / src.height;
            if (r.width / r.height > aspect) { float w = r.height * aspect; dest = new RectF(r.x + (r.width - w) / 2, r.y, w, r.height); }
            else { float h = r.width / aspect; dest = new RectF(r.x, r.y + (r.height - h) / 2, r.width, h); }
        }
        if (_fillAmount < 1f)
        {
            float f = _fillAmount;
            if (f <= 0) return;
            if (fillOrigin == FillOrigin.Left) { src.width *= f; dest.width *= f; }
            else { float cut = src.width * (1 - f); src.x += cut; src.width -= cut; float dcut = dest.width * (1 - f); dest.x += dcut; dest.width -= dcut; }
        }
        if (_fillAmount >= 1f && sp.mesh is SpriteMesh mesh) { DrawMesh(g, sp, mesh, dest, c); return; }
        g.DrawTexture(sp.texture, src, dest, Vector2.Zero, 0f, c);
    }

    /// <summary>Only the parts of the picture that show (a logo or an icon leaves much of its rect clear);
    /// its solid parts without blending when the tint is solid.</summary>
    static void DrawMesh(IGraphics g, Sprite sp, SpriteMesh mesh, RectF dest, Color c)
    {
        var r = sp.rect;
        float sx = dest.width / r.width, sy = dest.height / r.height;
        bool solidTint = c.a >= 1f;
        foreach (var q in mesh.Quads)
        {
            // Both edges from the same formula, so neighbouring quads meet without a seam.
            float x0 = dest.x + q.X * sx, x1 = dest.x + (q.X + q.Width) * sx, y0 = dest.y + q.Y * sy, y1 = dest.y + (q.Y + q.Height) * sy;
            var src = new RectF(r.x + q.X, r.y + q.Y, q.Width, q.Height);
            var d = new RectF(x0, y0, x1 - x0, y1 - y0);
            if (q.Opaque && solidTint) g.DrawTextureOpaque(sp.texture, src, d, c);
            else g.DrawTexture(sp.texture, src, d, Vector2.Zero, 0f, c);
        }
    }

    static void DrawRotatedBox(IGraphics g, RectTransform rt, Color c)
    {
        var lr = rt._rect;
        Span<Vector2> pts = stackalloc Vector2[4];
        pts[0] = rt.ToScreen(new Vector2(lr.x, lr.y));
        pts[1] = rt.ToScreen(new Vector2(lr.xMax, lr.y));
        pts[2] = rt.ToScreen(new Vector2(lr.xMax, lr.yMax));
        pts[3] = rt.ToScreen(new Vector2(lr.x, lr.yMax));
        g.DrawPolygon(pts, c);
    }

    /// <summary>A rounded box with a vertical gradient: the straight middle is a gradient, the
    /// rounded caps are convex polygons in the end colours.</summary>
    static void DrawGradientBox(IGraphics g, RectF r, float radius, Color top, Color bottom)
    {
        if (radius <= 0.5f) { g.DrawGradient(r, top, bottom, true); return; }
        // The straight part reaches a little under the caps: their soft edges then blend onto it
        // rather than onto what lies behind, so no seam shows where they meet.
        const float under = 1.5f;
        float mid = r.height - 2 * radius;
        float reach = MathF.Min(under, radius);
        var middle = new RectF(r.x, r.y + radius - reach, r.width, mid + 2 * reach);
        float k = middle.height <= 0 ? 0 : reach / middle.height;
        g.DrawGradient(middle, Color.Lerp(top, bottom, -k), Color.Lerp(top, bottom, 1 + k), true);
        Span<Vector2> pts = stackalloc Vector2[2 * (ArcSegments + 1) + 2];
        // top cap: from the left end of the straight part, round over the top-left and top-right corners
        int n = 0;
        AddArc(pts, ref n, new Vector2(r.x + radius, r.y + radius), radius, MathF.PI, 1.5f * MathF.PI);
        AddArc(pts, ref n, new Vector2(r.xMax - radius, r.y + radius), radius, 1.5f * MathF.PI, 2f * MathF.PI);
        g.DrawPolygon(pts[..n], top);
        n = 0;
        AddArc(pts, ref n, new Vector2(r.xMax - radius, r.yMax - radius), radius, 0f, 0.5f * MathF.PI);
        AddArc(pts, ref n, new Vector2(r.x + radius, r.yMax - radius), radius, 0.5f * MathF.PI, MathF.PI);
        g.DrawPolygon(pts[..n], bottom);
    }

    static void AddArc(Span<Vector2> pts, ref int n, Vector2 centre, float radius, float from, float to)
    {
        for (int i = 0; i <= ArcSegments; i++)
        {
            float t = from + (to - from) * i / ArcSegments;
            pts[n++] = new Vector2(centre.X + MathF.Cos(t) * radius, centre.Y + MathF.Sin(t) * radius);
        }
    }
}
