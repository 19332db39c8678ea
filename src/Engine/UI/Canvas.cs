using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A screen-space UI root. While enabled it draws over the world view, after the canvases of a
/// lower <see cref="sortingOrder"/> (on a tie, the one enabled later draws on top and is hit
/// first). Sizes are authored in a reference resolution (1920 × 1080) and scaled to the screen
/// by the linear blend scale = (1 − m)·W/refW + m·H/refH with m = <see cref="matchWidthOrHeight"/>
/// (0.5: half width, half height).
/// The canvas object gets a <see cref="RectTransform"/> that always covers the whole screen.
/// </summary>
public sealed class Canvas : Behaviour, IScreenLayer
{
    public static readonly Vector2 DefaultReferenceResolution = new(1920, 1080);

    public int sortingOrder;
    public Vector2 referenceResolution = DefaultReferenceResolution;
    public float matchWidthOrHeight = 0.5f;
    /// <summary>A reference-unit area that must stay whole on screen: where the blended scale would make
    /// it wider or taller than the screen, the scale shrinks until it fits. Zero on an axis: no limit there.</summary>
    public Vector2 fitSize;

    RectTransform? _rt;
    internal readonly List<RectTransform> _nodes = new(64);
    readonly int[] _clipEnds = new int[16];

    public RectTransform rectTransform => _rt ??= RectTransform.Of(gameObject);

    int IScreenLayer.SortingOrder => sortingOrder;
    public bool Visible => isActiveAndEnabled;

    /// <summary>Pixels per reference unit at the current screen size.</summary>
    public float scaleFactor => ScaleFor(Screen.width, Screen.height, referenceResolution, matchWidthOrHeight, fitSize);

    public static float ScaleFor(float width, float height, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0) return 1f;
        return (1 - match) * (width / reference.X) + match * (height / reference.Y);
    }

    /// <summary>The blended scale, no larger than keeps <paramref name="fit"/> whole on a screen of this size.</summary>
    public static float ScaleFor(float width, float height, Vector2 reference, float match, Vector2 fit)
    {
        float s = ScaleFor(width, height, reference, match);
        if (fit.X > 0) s = MathF.Min(s, width / fit.X);
        if (fit.Y > 0) s = MathF.Min(s, height / fit.Y);
        return s;
    }

    protected internal override void Awake() => _ = rectTransform;
    protected internal override void OnEnable() => RenderLists.AddScreenLayer(this);
    protected internal override void OnDisable() => RenderLists.RemoveScreenLayer(this);
    protected internal override void OnDestroy() => RenderLists.RemoveScreenLayer(this);

    /// <summary>Lays out every active element under this canvas, parents first, into the node list
    /// (sibling order: later siblings draw on top and are hit first).</summary>
    internal void Layout()
    {
        _nodes.Clear();
        var root = rectTransform;
        root.LayoutAsRoot(this, Screen.width, Screen.height, scaleFactor);
        root._subtreeEnd = 0;
        _nodes.Add(root);
        root.BeforeChildren();
        LayoutChildren(transform, root);
        root._subtreeEnd = _nodes.Count - 1;
    }

    void LayoutChildren(Transform t, RectTransform parent)
    {
        var kids = t._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            var go = child.gameObject;
            if (!go.activeSelf || go.IsDestroyed) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) { LayoutChildren(child, parent); continue; } // plain object: its children lay out in the parent's rect
            rt.RefreshComponents();
            if (rt._ownCanvas != null) continue; // a nested canvas draws on its own
            rt.LayoutUnder(parent);
            _nodes.Add(rt);
            rt.BeforeChildren();
            LayoutChildren(child, rt);
            rt._subtreeEnd = _nodes.Count - 1;
        }
    }

    bool _laidOut;

    /// <summary>Lays the canvas out for this frame and adds its solid panels; the draw that follows keeps this layout.</summary>
    void IScreenLayer.AddCover(ScreenCover cover, int layer)
    {
        Layout();
        _laidOut = true;
        var nodes = _nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            var rt = nodes[i];
            if (rt._alpha <= 0f) { i = rt._subtreeEnd; continue; }
            if (rt._alpha >= 1f && rt._graphic is Image image && image.isActiveAndEnabled) image.AddCover(cover, rt, layer, i);
        }
    }

    /// <summary>Draws the elements in order, skipping invisible groups and clipping carousel contents.</summary>
    public void DrawScreen(IGraphics g)
    {
        if (!_laidOut) Layout();
        _laidOut = false;
        var cover = RenderLists.CurrentCover;
        int clipDepth = 0;
        var nodes = _nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            while (clipDepth > 0 && _clipEnds[clipDepth - 1] < i) { g.PopClip(); clipDepth--; }
            var rt = nodes[i];
            if (rt._alpha <= 0f) { i = rt._subtreeEnd; continue; }
            var gr = rt._graphic;
            cover?.AtElement(i);
            if (gr != null && gr.isActiveAndEnabled) gr.Draw(g, rt);
            var snap = rt._snap;
            if (snap != null && snap.clip && snap.isActiveAndEnabled && rt._subtreeEnd > i && clipDepth < _clipEnds.Length)
            {
                var box = rt.ScreenBounds();
                if (rt._hasClip) box = RectF.Intersect(box, rt._clip);
                g.PushClip(box);
                _clipEnds[clipDepth++] = rt._subtreeEnd;
            }
        }
        while (clipDepth > 0) { g.PopClip(); clipDepth--; }
        FocusNavigation.DrawRing(this, g);
    }

    /// <summary>The topmost element of this canvas that takes the pointer at a screen point, or null.
    /// Uses the last layout.</summary>
    internal RectTransform? Raycast(Vector2 p)
    {
        var nodes = _nodes;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var rt = nodes[i];
            if (!rt._blocksRaycasts) continue;
            if (rt._hasClip && !rt._clip.Contains(p)) continue;
            bool target = (rt._graphic != null && rt._graphic.raycastTarget && rt._graphic.isActiveAndEnabled)
                       || (rt._snap != null && rt._snap.isActiveAndEnabled);
            if (!target) continue;
            if (rt.ContainsScreenPoint(p)) return rt;
        }
        return null;
    }
}

/// <summary>
/// Fades and gates a whole branch: its alpha multiplies into every element below, and when
/// <see cref="interactable"/> or <see cref="blocksRaycasts"/> is off here, it is off for
/// everything below (a non-interactable group still catches the pointer unless it stops blocking).
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
