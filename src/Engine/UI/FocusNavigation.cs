using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Keyboard and gamepad navigation of the top screen: Tab (Shift+Tab back) walks its buttons in
/// reading order, the arrow keys (the d-pad and stick through <see cref="Input"/>) step to the
/// nearest button that way, Return or Space presses the focused one. The first navigation key
/// only shows the focus ring, on the screen's largest button; using the pointer hides it again.
/// The top screen is the highest canvas holding an interactable button on screen; a canvas above
/// it that blocks the whole window (a loading overlay) leaves nothing to navigate. Where the top
/// screen has a carousel that takes the arrow keys, Left and Right stay the carousel's.
/// </summary>
public static class FocusNavigation
{
    internal sealed class State
    {
        public bool enabled = true;
        public bool keyboardMode;
        public Selectable? focused;
        public Canvas? canvas;
        public Vector2 lastPointer = new(float.NaN);
        public readonly List<Selectable> candidates = new(32);
        public readonly List<Selectable> order = new(32);
        public Color ringColor = new(1f, 0.86f, 0.3f, 1f);
        public float ringThickness = 5f;
        public float ringRadius = 22f;
        public float ringPadding = 6f;
    }

    static State S => EngineContext.Current.Focus;

    /// <summary>Off while the game wants the keys for itself (live play steers with the arrows).</summary>
    public static bool enabled { get => S.enabled; set { S.enabled = value; if (!value) S.keyboardMode = false; } }

    /// <summary>The button the ring is on, or null.</summary>
    public static Selectable? focused => S.focused;

    /// <summary>True while the ring shows (a navigation key was the last thing used).</summary>
    public static bool RingVisible { get { var s = S; return s.enabled && s.keyboardMode && s.focused != null; } }

    /// <summary>How the ring looks: its colour, line width, corner radius and gap around the button (reference pixels).</summary>
    public static void SetRingStyle(Color color, float thickness, float radius, float padding)
    {
        var s = S;
        s.ringColor = color; s.ringThickness = thickness; s.ringRadius = radius; s.ringPadding = padding;
    }

    /// <summary>Runs after the pointer was delivered (frame phase 1).</summary>
    internal static void ProcessFrame()
    {
        var s = S;
        var mp = Input.mousePosition;
        var pointer = new Vector2(mp.X, mp.Y);
        bool pointerUsed = Input.RawPointerDown || Input.mouseScrollDelta != 0
            || (!float.IsNaN(s.lastPointer.X) && Vector2.DistanceSquared(pointer, s.lastPointer) > 4f);
        s.lastPointer = pointer;
        if (pointerUsed) s.keyboardMode = false;

        FindTopScreen(s);
        if (s.focused != null && !s.candidates.Contains(s.focused)) s.focused = null;
        if (!s.enabled || !Input.Enabled || s.candidates.Count == 0) return;

        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool carouselArrows = CarouselTakesArrows(s.canvas!);
        int tab = Input.GetKeyDown(KeyCode.Tab) ? (shift ? -1 : 1) : 0;
        Vector2 dir = Input.GetKeyDown(KeyCode.UpArrow) ? new Vector2(0, -1)
            : Input.GetKeyDown(KeyCode.DownArrow) ? new Vector2(0, 1)
            : !carouselArrows && Input.GetKeyDown(KeyCode.LeftArrow) ? new Vector2(-1, 0)
            : !carouselArrows && Input.GetKeyDown(KeyCode.RightArrow) ? new Vector2(1, 0)
            : Vector2.Zero;
        bool press = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space);
        if (tab == 0 && dir == Vector2.Zero && !press)
        {
            // A screen that opened while the keyboard was in use gets its ring at once.
            if (s.keyboardMode && s.focused == null) s.focused = Default(s.candidates);
            return;
        }

        if (!s.keyboardMode || s.focused == null)
        {
            // The first key only shows where the ring is.
            s.keyboardMode = true;
            s.focused ??= Default(s.candidates);
            return;
        }
        if (press)
        {
            var target = s.focused;
            if (target.IsInteractable())
            {
                try { target.Click(); } catch (Exception e) { Debug.LogError(e); }
            }
        }
        else if (tab != 0) s.focused = Step(s, tab);
        else s.focused = Toward(s.candidates, s.focused, dir) ?? s.focused;
    }

    static void FindTopScreen(State s)
    {
        s.candidates.Clear();
        s.canvas = null;
        var layers = RenderLists.ScreenLayers;
        float sw = Screen.width, sh = Screen.height;
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            if (layers[i] is not Canvas c || !c.Visible) continue;
            bool blocksAll = false;
            var nodes = c._nodes;
            for (int n = 0; n < nodes.Count; n++)
            {
                var rt = nodes[n];
                if (rt._alpha <= 0f) { n = rt._subtreeEnd; continue; }
                var sel = rt._selectable;
                if (sel != null && sel.isActiveAndEnabled && sel.IsInteractable() && rt._blocksRaycasts && OnScreen(rt, sw, sh))
                    s.candidates.Add(sel);
                else if (n > 0 && rt._blocksRaycasts && rt._graphic is { raycastTarget: true } g && g.isActiveAndEnabled)
                {
                    var b = rt.ScreenBounds();
                    if (b.x <= 0 && b.y <= 0 && b.xMax >= sw && b.yMax >= sh) blocksAll = true;
                }
            }
            if (s.candidates.Count > 0) { s.canvas = c; return; }
            if (blocksAll) return;
        }
    }

    static bool OnScreen(RectTransform rt, float sw, float sh)
    {
        var b = rt.ScreenBounds();
        if (b.width <= 0 || b.height <= 0) return false;
        var c = b.center;
        if (rt._hasClip && !rt._clip.Contains(c)) return false;   // scrolled out of a carousel's window
        return c.X >= 0 && c.Y >= 0 && c.X <= sw && c.Y <= sh;
    }

    static bool CarouselTakesArrows(Canvas c)
    {
        var nodes = c._nodes;
        for (int n = 0; n < nodes.Count; n++)
            if (nodes[n]._snap is { arrowKeys: true } snap && snap.isActiveAndEnabled && nodes[n]._interactable) return true;
        return false;
    }

    // The biggest button is the screen's main action (Play, Restart, OK).
    static Selectable Default(List<Selectable> list)
    {
        Selectable best = list[0];
        float bestArea = -1;
        foreach (var sel in list)
        {
            var b = sel.rectTransform.ScreenBounds();
            float area = b.width * b.height;
            if (area > bestArea + 1f) { best = sel; bestArea = area; }
        }
        return best;
    }

    /// <summary>Reading order: rows top to bottom (buttons whose middles sit within half a height share a row), each left to right.</summary>
    static Selectable Step(State s, int by)
    {
        var order = s.order;
        order.Clear();
        order.AddRange(s.candidates);
        order.Sort(static (a, b) => a.rectTransform.ScreenBounds().center.Y.CompareTo(b.rectTransform.ScreenBounds().center.Y));
        int start = 0;
        while (start < order.Count)
        {
            var first = order[start].rectTransform.ScreenBounds();
            int end = start + 1;
            while (end < order.Count && order[end].rectTransform.ScreenBounds().center.Y - first.center.Y < first.height / 2) end++;
            order.Sort(start, end - start, Comparer<Selectable>.Create(static (a, b) =>
                a.rectTransform.ScreenBounds().center.X.CompareTo(b.rectTransform.ScreenBounds().center.X)));
            start = end;
        }
        int i = order.IndexOf(s.focused!);
        return order[((i + by) % order.Count + order.Count) % order.Count];
    }

    /// <summary>
    /// The next button that way: first those lined up with this one (overlapping it across the
    /// direction), nearest edge first; else the nearest whose middle lies within a cone that way.
    /// </summary>
    static Selectable? Toward(List<Selectable> list, Selectable from, Vector2 dir)
    {
        var a = from.rectTransform.ScreenBounds();
        var c0 = a.center;
        bool horizontal = dir.X != 0;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var sel in list)
        {
            if (sel == from) continue;
            var b = sel.rectTransform.ScreenBounds();
            var d = b.center - c0;
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 1f) continue;
            float side = MathF.Abs(horizontal ? d.Y : d.X);
            bool lined = horizontal ? b.y < a.yMax && b.yMax > a.y : b.x < a.xMax && b.xMax > a.x;
            float gap = MathF.Max(0, horizontal
                ? (dir.X > 0 ? b.x - a.xMax : a.x - b.xMax)
                : (dir.Y > 0 ? b.y - a.yMax : a.y - b.yMax));
            float score;
            if (lined) score = gap;
            else if (side > 2f * ahead) continue;   // far off to the side is not "that way"
            else score = 100000f + ahead + 2f * side;
            if (score < bestScore) { bestScore = score; best = sel; }
        }
        return best;
    }

    /// <summary>Draws the ring over the focused button when <paramref name="canvas"/> is the top screen.</summary>
    internal static void DrawRing(Canvas canvas, IGraphics g)
    {
        var s = S;
        if (s.canvas != canvas || !RingVisible) return;
        var b = s.focused!.rectTransform.ScreenBounds();
        float scale = canvas.scaleFactor;
        float pad = s.ringPadding * scale;
        var box = new RectF(b.x - pad, b.y - pad, b.width + 2 * pad, b.height + 2 * pad);
        // a slow breathing glow, so the ring reads as "here" without shouting
        float pulse = 0.75f + 0.25f * MathF.Sin((float)Time.timeAsDouble * 5f);
        var glow = s.ringColor; glow.a *= 0.35f * pulse;
        float t = s.ringThickness * scale;
        float r = MathF.Min(s.ringRadius * scale, MathF.Min(box.width, box.height) / 2);
        g.DrawRoundedRectOutline(new RectF(box.x - t, box.y - t, box.width + 2 * t, box.height + 2 * t), r + t, t * 1.6f, glow);
        var ring = s.ringColor; ring.a *= pulse;
        g.DrawRoundedRectOutline(box, r, t, ring);
    }
}
