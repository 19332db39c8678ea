using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Routes the pointer to the UI once per frame, right after input is read (frame phase 1). It
/// finds the topmost element under the pointer that catches it (highest canvas first, then the
/// last drawn), skipping inactive objects, groups that don't block and whatever lies outside a
/// carousel's viewport; an element found there stops the pointer from reaching lower canvases
/// and the world. Buttons click on release over the button they were pressed on; a press inside
/// a carousel that moves more than <see cref="DragThreshold"/> pixels becomes a drag of the
/// carousel and cancels the click. The wheel steps the carousel under the pointer. Nothing
/// happens while <see cref="Input.Enabled"/> is off.
/// Game input that must ignore UI clicks checks <see cref="PointerConsumedThisFrame"/>
/// (or <see cref="IsPointerOverUI"/>).
/// </summary>
public static class EventSystem
{
    internal sealed class State
    {
        public float DragThreshold = 8f;
        public bool IsPointerOverUI, PointerConsumedThisFrame;
        public RectTransform? HitElement;
        public Selectable? HoveredSelectable, PressedSelectable;
        public bool _pressActive, _dragging;
        public ScrollSnap? _pressSnap;
        public Vector2 _pressPos;
    }

    static State S => EngineContext.Current.Events;

    /// <summary>Screen pixels a press may move before it becomes a drag.</summary>
    public static float DragThreshold { get => S.DragThreshold; set => S.DragThreshold = value; }

    /// <summary>The pointer is over an element that catches it.</summary>
    public static bool IsPointerOverUI { get => S.IsPointerOverUI; private set => S.IsPointerOverUI = value; }

    /// <summary>This frame's pointer press, hold or release belongs to the UI (it began on an element).</summary>
    public static bool PointerConsumedThisFrame { get => S.PointerConsumedThisFrame; private set => S.PointerConsumedThisFrame = value; }

    public static bool IsPointerOverGameObject() => IsPointerOverUI;

    /// <summary>The topmost element under the pointer this frame.</summary>
    public static RectTransform? HitElement { get => S.HitElement; private set => S.HitElement = value; }
    public static Selectable? HoveredSelectable { get => S.HoveredSelectable; private set => S.HoveredSelectable = value; }
    public static Selectable? PressedSelectable { get => S.PressedSelectable; private set => S.PressedSelectable = value; }
    /// <summary>The carousel being dragged, if any.</summary>
    public static ScrollSnap? DraggedCarousel => _dragging ? _pressSnap : null;

    static bool _pressActive { get => S._pressActive; set => S._pressActive = value; }
    static bool _dragging { get => S._dragging; set => S._dragging = value; }
    static ScrollSnap? _pressSnap { get => S._pressSnap; set => S._pressSnap = value; }
    static Vector2 _pressPos { get => S._pressPos; set => S._pressPos = value; }

    /// <summary>The topmost element catching the pointer at a screen point (as of the last layout), or null.</summary>
    public static RectTransform? Raycast(Vector2 screenPoint)
    {
        var layers = RenderLists.ScreenLayers;
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            if (layers[i] is not Canvas c || !c.Visible) continue;
            var hit = c.Raycast(screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Phase 1 of the frame: lay out the canvases and deliver the pointer.</summary>
    internal static void ProcessFrame()
    {
        IsPointerOverUI = false;
        PointerConsumedThisFrame = false;
        var layers = RenderLists.ScreenLayers;
        for (int i = 0; i < layers.Count; i++)
            if (layers[i] is Canvas c && c.Visible) c.Layout();

        if (!Input.Enabled)
        {
            CancelPress();
            HitElement = null;
            HoveredSelectable = null;
            return;
        }

        var mp = Input.mousePosition;
        var p = new Vector2(mp.X, mp.Y);
        var hit = Raycast(p);
        HitElement = hit;
        IsPointerOverUI = hit != null;
        var hover = FindSelectable(hit);
        HoveredSelectable = hover;

        bool held = Input.RawPointerHeld;
        if (Input.RawPointerDown)
        {
            CancelPress();
            if (hit != null)
            {
                PointerConsumedThisFrame = true;
                _pressActive = true;
                _pressPos = p;
                PressedSelectable = hover != null && hover.IsInteractable() ? hover : null;
                _pressSnap = FindCarousel(hit);
                if (PressedSelectable != null)
                {
                    try { PressedSelectable.PointerDown(p); } catch (Exception e) { Debug.LogError(e); }
                }
            }
        }
        else if (held && _pressActive)
        {
            PointerConsumedThisFrame = true;
            if (_pressSnap != null && !_pressSnap.isActiveAndEnabled) { _pressSnap = null; _dragging = false; }
            if (PressedSelectable != null && !PressedSelectable.IsInteractable()) PressedSelectable = null;
            if (!_dragging && _pressSnap != null && Vector2.Distance(p, _pressPos) > DragThreshold)
            {
                _dragging = true;
                PressedSelectable = null;
                _pressSnap.BeginDrag(_pressPos, p);
            }
            else if (_dragging) _pressSnap!.Drag(p);
            if (PressedSelectable != null)
            {
                try { PressedSelectable.PointerHeld(p); } catch (Exception e) { Debug.LogError(e); }
            }
        }

        if (Input.RawPointerUp && _pressActive)
        {
            PointerConsumedThisFrame = true;
            var pressed = PressedSelectable;
            var snap = _pressSnap;
            bool dragged = _dragging;
            ClearPress();
            if (dragged) snap?.EndDrag(p);
            else if (pressed != null && pressed == hover && pressed.IsInteractable())
            {
                try { pressed.Click(); } catch (Exception e) { Debug.LogError(e); }
            }
        }
        else if (!held && _pressActive) CancelPress();

        float wheel = Input.mouseScrollDelta;
        if (wheel != 0 && hit != null)
        {
            PointerConsumedThisFrame = true;
            var snap = FindCarousel(hit);
            if (snap != null && snap.mouseWheel) snap.StepBy(wheel > 0 ? -1 : 1);
        }
    }

    static Selectable? FindSelectable(RectTransform? hit)
    {
        for (var rt = hit; rt != null; rt = rt._parentRect)
        {
            var s = rt._selectable;
            if (s != null && s.isActiveAndEnabled) return s;
        }
        return null;
    }

    static ScrollSnap? FindCarousel(RectTransform? hit)
    {
        for (var rt = hit; rt != null; rt = rt._parentRect)
        {
            var s = rt._snap;
            if (s != null && s.isActiveAndEnabled) return rt._interactable ? s : null;
        }
        return null;
    }

    static void CancelPress()
    {
        var snap = _dragging ? _pressSnap : null;
        ClearPress();
        snap?.CancelDrag();
    }

    static void ClearPress()
    {
        _pressActive = false;
        _dragging = false;
        _pressSnap = null;
        PressedSelectable = null;
    }
}
