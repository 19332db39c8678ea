using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Layout of a UI object, next to its <see cref="Transform"/> (add it with
/// <c>go.AddComponent&lt;RectTransform&gt;()</c>). Anchors and pivot are fractions of the parent's
/// rect with <b>y up</b>: (0, 0) is the bottom-left, (0, 1) the top-left, (1, 1) the top-right.
/// <see cref="anchoredPosition"/> and <see cref="sizeDelta"/> are in reference units (the canvas's
/// 1920 × 1080 space) with y up too; the canvas multiplies them by its scale to get pixels.
/// The transform's local scale (x, y) scales the element and its children about the pivot, and
/// its local z rotation turns them (counter-clockwise, like the world). The transform's local
/// position is not used by the layout.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchors' reference point, reference units, y up.</summary>
    public Vector2 anchoredPosition { get; set; }
    /// <summary>Size beyond the distance between the anchors, reference units (the size itself for point anchors).</summary>
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    // ---- what the last layout pass worked out (pixels) ----
    internal Vector2 _pivotPoint;     // the pivot in layout space
    internal RectF _rect;            // in the parent's layout space, before this element's scale/rotation
    internal Matrix3x2 _world = Matrix3x2.Identity; // layout space -> screen pixels (includes own scale/rotation)
    internal Matrix3x2 _inverse = Matrix3x2.Identity;
    internal bool _invertible = true;
    internal bool _rotated;           // any rotation on the way down
    internal float _rotation;         // accumulated z rotation, degrees counter-clockwise
    internal float _scaleX = 1, _scaleY = 1; // accumulated |scale| from transforms
    internal float _canvasScale = 1;
    internal float _alpha = 1;
    internal bool _interactable = true, _blocksRaycasts = true;
    internal bool _hasClip;
    internal RectF _clip;
    internal Canvas? _canvas;
    internal RectTransform? _parentRect;
    internal int _subtreeEnd;         // index of the last descendant in the canvas's node list

    // ---- the UI components on the same object, found again when the component list changes ----
    int _cachedCount = -1;
    internal Graphic? _graphic;
    internal Selectable? _selectable;
    internal CanvasGroup? _group;
    internal ScrollSnap? _snap;
    internal Canvas? _ownCanvas;

    /// <summary>Transform scale shortcut (pop-in tweens scale the element about its pivot).</summary>
    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }

    /// <summary>The element's size in reference units as of the last layout (or as computed now, see <see cref="GetScreenRect"/>).</summary>
    public Vector2 size => _canvasScale == 0 ? Vector2.Zero : new Vector2(_rect.width / _canvasScale, _rect.height / _canvasScale);

    /// <summary>Anchors both corners to one point of the parent (a fixed-size element).</summary>
    public RectTransform SetAnchors(Vector2 anchor) { anchorMin = anchor; anchorMax = anchor; return this; }

    public RectTransform SetAnchors(Vector2 min, Vector2 max) { anchorMin = min; anchorMax = max; return this; }

    /// <summary>Anchors, pivot, position and size in one call (all y up, reference units).</summary>
    public RectTransform Set(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        anchorMin = anchor; anchorMax = anchor; this.pivot = pivot; anchoredPosition = position; sizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, leaving <paramref name="inset"/> reference units on every side.</summary>
    public RectTransform Stretch(float inset = 0f) => Stretch(inset, inset, inset, inset);

    /// <summary>Fills the parent with separate insets per side (reference units).</summary>
    public RectTransform Stretch(float left, float top, float right, float bottom)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f);
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor (reference units).</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor (reference units).</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>The element's bounds on screen (pixels, origin top-left), laid out now from its
    /// canvas down, including the transform scales and rotation (as an axis-aligned box).</summary>
    public RectF GetScreenRect()
    {
        LayoutChain();
        return ScreenBounds();
    }

    /// <summary>True when a screen point (pixels, origin top-left) is inside the element as last laid out.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!_invertible) return false;
        var p = Vector2.Transform(screenPoint, _inverse);
        return _rect.Contains(p);
    }

    /// <summary>Finds the RectTransform of an object, or adds one.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    // ---- internals used by the canvas ----

    internal RectF ScreenBounds()
    {
        var a = Vector2.Transform(new Vector2(_rect.x, _rect.y), _world);
        var b = Vector2.Transform(new Vector2(_rect.xMax, _rect.y), _world);
        var c = Vector2.Transform(new Vector2(_rect.x, _rect.yMax), _world);
        var d = Vector2.Transform(new Vector2(_rect.xMax, _rect.yMax), _world);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Maps a point of the element's layout space to the screen.</summary>
    internal Vector2 ToScreen(Vector2 layoutPoint) => Vector2.Transform(layoutPoint, _world);

    internal void RefreshComponents()
    {
        var list = gameObject._components;
        if (list.Count == _cachedCount
            && (_graphic == null || !_graphic.IsDestroyed)
            && (_selectable == null || !_selectable.IsDestroyed)
            && (_group == null || !_group.IsDestroyed)
            && (_snap == null || !_snap.IsDestroyed)
            && (_ownCanvas == null || !_ownCanvas.IsDestroyed)) return;
        _cachedCount = list.Count;
        _graphic = null; _selectable = null; _group = null; _snap = null; _ownCanvas = null;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Graphic g when _graphic == null: _graphic = g; break;
                case Selectable s when _selectable == null: _selectable = s; break;
                case CanvasGroup cg when _group == null: _group = cg; break;
                case ScrollSnap ss when _snap == null: _snap = ss; break;
                case Canvas cv when _ownCanvas == null: _ownCanvas = cv; break;
            }
        }
    }

    /// <summary>Lays this element out as the root of <paramref name="canvas"/>: the whole screen.</summary>
    internal void LayoutAsRoot(Canvas? canvas, float screenW, float screenH, float scale)
    {
        RefreshComponents();
        _canvas = canvas;
        _parentRect = null;
        _canvasScale = scale;
        _rect = new RectF(0, 0, screenW, screenH);
        _pivotPoint = new Vector2(screenW / 2, screenH / 2);
        _world = Matrix3x2.Identity; _inverse = Matrix3x2.Identity; _invertible = true;
        _rotated = false; _rotation = 0; _scaleX = 1; _scaleY = 1;
        float a = 1; bool inter = true, blocks = true;
        if (_group != null && _group.isActiveAndEnabled) { a = _group.alpha; inter = _group.interactable; blocks = _group.blocksRaycasts; }
        _alpha = a; _interactable = inter; _blocksRaycasts = blocks;
        _hasClip = false; _clip = _rect;
    }

    /// <summary>Lays this element out inside <paramref name="parent"/> (already laid out).</summary>
    internal void LayoutUnder(RectTransform parent)
    {
        RefreshComponents();
        _canvas = parent._canvas;
        _parentRect = parent;
        float s = parent._canvasScale;
        _canvasScale = s;
        var pr = parent._rect;

        float ax0 = pr.x + anchorMin.X * pr.width, ax1 = pr.x + anchorMax.X * pr.width;
        float bottom = pr.y + pr.height;
        float ayLow = bottom - anchorMin.Y * pr.height;  // pixel y of the lower anchor
        float ayHigh = bottom - anchorMax.Y * pr.height; // pixel y of the upper anchor
        float w = ax1 - ax0 + sizeDelta.X * s;
        float h = ayLow - ayHigh + sizeDelta.Y * s;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X * s;
        float py = ayLow - (ayLow - ayHigh) * pivot.Y - anchoredPosition.Y * s;
        _rect = new RectF(px - pivot.X * w, py - (1 - pivot.Y) * h, w, h);

        float a = parent._alpha; bool inter = parent._interactable, blocks = parent._blocksRaycasts;
        if (_group != null && _group.isActiveAndEnabled)
        {
            a *= _group.alpha;
            inter &= _group.interactable;
            blocks &= _group.blocksRaycasts;
        }
        _alpha = a; _interactable = inter; _blocksRaycasts = blocks;
        _pivotPoint = new Vector2(px, py);

        var ls = transform.localScale;
        float sx = ls.X, sy = ls.Y;
        float visual = 1f;
        if (_selectable != null && _selectable.isActiveAndEnabled) { _selectable.RefreshLook(_interactable); visual = _selectable.VisualScale; }
        sx *= visual; sy *= visual;
        float rot = transform.localRotationZ;
        if (sx == 1 && sy == 1 && rot == 0)
        {
            _world = parent._world; _inverse = parent._inverse; _invertible = parent._invertible;
        }
        else
        {
            var local = Matrix3x2.CreateTranslation(-px, -py)
                      * Matrix3x2.CreateScale(sx, sy)
                      * Matrix3x2.CreateRotation(-rot * Mathf.Deg2Rad)
                      * Matrix3x2.CreateTranslation(px, py);
            _world = local * parent._world;
            _invertible = Matrix3x2.Invert(_world, out _inverse);
        }
        _rotation = parent._rotation + rot;
        _rotated = parent._rotated || rot != 0;
        _scaleX = parent._scaleX * MathF.Abs(sx);
        _scaleY = parent._scaleY * MathF.Abs(sy);

        // children of a clipping parent (the carousel's viewport) are cut to its box
        _hasClip = parent._hasClip;
        _clip = parent._clip;
        if (parent._snap != null && parent._snap.isActiveAndEnabled && parent._snap.clip)
        {
            var pb = parent.ScreenBounds();
            _clip = _hasClip ? RectF.Intersect(_clip, pb) : pb;
            _hasClip = true;
        }
    }

    /// <summary>Runs what must happen before the children are laid out (the carousel places its panels).</summary>
    internal void BeforeChildren()
    {
        if (_snap != null && _snap.isActiveAndEnabled) _snap.LayoutPanels(this);
    }

    /// <summary>The element's bounds on screen as of the last layout (pixels, axis-aligned).</summary>
    public RectF screenRect => ScreenBounds();

    /// <summary>Pixels per reference unit for this element, counting the canvas scale and the transform scales.</summary>
    public float pixelScale => _canvasScale * MathF.Min(_scaleX, _scaleY);

    /// <summary>Lays out the chain from the canvas down to this element (for code asking between frames).</summary>
    void LayoutChain()
    {
        var own = GetComponent<Canvas>();
        if (own != null) { LayoutAsRoot(own, Screen.width, Screen.height, own.scaleFactor); return; }
        var parentRt = FindParentRect(transform.parent);
        if (parentRt == null)
        {
            // a loose element with no canvas above: laid out against the whole screen
            LayoutAsRoot(null, Screen.width, Screen.height, Canvas.ScaleFor(Screen.width, Screen.height, Canvas.DefaultReferenceResolution, 0.5f));
            return;
        }
        parentRt.LayoutChain();
        LayoutUnder(parentRt);
    }

    static RectTransform? FindParentRect(Transform? t)
    {
        for (; t != null; t = t.parent)
        {
            var rt = t.gameObject.GetComponent<RectTransform>();
            if (rt != null) return rt;
        }
        return null;
    }
}
