using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The snapping carousel. Sits on a viewport object; its panels are the active children of
/// <see cref="content"/> (or of the viewport itself when no content is set), laid out left to
/// right one <see cref="panelWidth"/> + <see cref="spacing"/> apart (the carousel sets their x;
/// their y stays as authored). It always comes to rest with one panel centred: after a drag
/// (with a flick carrying it on), a mouse-wheel notch or a Left/Right arrow key, it eases to
/// the panel (out-quad over <see cref="snapDuration"/>) and then raises
/// <see cref="OnPanelCentered"/>(centred, previous), where previous is the panel centred at the
/// rest before. It is raised on every rest after a movement, even when the same panel comes
/// back, and for every <see cref="GoToPanel"/>. Its contents are clipped to the viewport.
/// Arrow keys act while nothing on a higher canvas covers the viewport's centre.
/// </summary>
public sealed class ScrollSnap : Behaviour
{
    public RectTransform? content;
    /// <summary>Panel width in reference units; 0 takes the first panel's width.</summary>
    public float panelWidth;
    public float spacing = 40f;
    public float snapDuration = 0.25f;
    public bool clip = true;
    public bool arrowKeys = true;
    public bool mouseWheel = true;
    /// <summary>A release faster than this (reference units per second) moves at least one panel on.</summary>
    public float flickSpeed = 600f;

    /// <summary>Raised with (centred panel, panel centred before) when the carousel comes to rest.</summary>
    public UIEvent<int, int> OnPanelCentered { get; } = new();

    enum Motion { Rest, Dragging, Snapping }

    RectTransform? _rt;
    Motion _motion;
    float _pos;             // scroll position in panels: panel k is centred at k
    float _velocity;        // panels per second while dragging
    float _snapFrom, _snapTime;
    int _target, _restPanel;
    bool _notifyPending;
    float _dragStartPos, _dragStartX, _lastDragX;

    public RectTransform rectTransform => _rt ??= RectTransform.Of(gameObject);
    Transform Container => content != null ? content.transform : transform;

    /// <summary>How many active panels there are.</summary>
    public int PanelCount
    {
        get
        {
            var kids = Container._children;
            int n = 0;
            for (int i = 0; i < kids.Count; i++) if (kids[i].gameObject.activeSelf) n++;
            return n;
        }
    }

    /// <summary>The panel nearest the centre now (while moving it changes as panels pass).</summary>
    public int CurrentPanel
    {
        get
        {
            int n = PanelCount;
            return n == 0 ? 0 : Mathf.Clamp((int)MathF.Round(_pos), 0, n - 1);
        }
    }

    /// <summary>Where it will come to rest (the current panel when at rest).</summary>
    public int TargetPanel => _motion == Motion.Snapping ? _target : CurrentPanel;

    public bool IsMoving => _motion != Motion.Rest;

    /// <summary>The scroll position in panels (2.5 is halfway between panels 2 and 3).</summary>
    public float ScrollPosition => _pos;

    /// <summary>Scrolls to a panel (clamped to the panels there are); the notification is raised when it rests there.</summary>
    public void GoToPanel(int index, bool animate = true)
    {
        int n = PanelCount;
        if (n > 0) index = Mathf.Clamp(index, 0, n - 1);
        else index = Math.Max(0, index);
        if (!animate || snapDuration <= 0)
        {
            _pos = index; _target = index; _motion = Motion.Rest; _velocity = 0;
            _notifyPending = true;
            return;
        }
        StartSnap(index);
    }

    public void NextPanel() => StepBy(1);
    public void PreviousPanel() => StepBy(-1);

    /// <summary>Moves one panel on from where it is heading; nothing at either end.</summary>
    public void StepBy(int direction)
    {
        int n = PanelCount;
        if (n == 0 || _motion == Motion.Dragging) return;
        int from = TargetPanel;
        int to = Mathf.Clamp(from + Math.Sign(direction), 0, n - 1);
        if (to == from) return;
        StartSnap(to);
    }

    void StartSnap(int index)
    {
        _target = index;
        _snapFrom = _pos;
        _snapTime = 0;
        _motion = Motion.Snapping;
        _notifyPending = false;
    }

    protected internal override void Awake() => _ = rectTransform;

    protected internal override void OnDisable()
    {
        // a carousel switched off mid-move is left where it was going
        if (_motion == Motion.Snapping) _pos = _target;
        else if (_motion == Motion.Dragging) _pos = CurrentPanel;
        _motion = Motion.Rest;
        _velocity = 0;
        _restPanel = CurrentPanel;
    }

    protected internal override void Update()
    {
        if (arrowKeys && _motion != Motion.Dragging)
        {
            int dir = Input.GetKeyDown(KeyCode.RightArrow) ? 1 : Input.GetKeyDown(KeyCode.LeftArrow) ? -1 : 0;
            if (dir != 0 && KeysReachMe()) StepBy(dir);
        }

        if (_motion == Motion.Snapping)
        {
            _snapTime += Time.unscaledDeltaTime;
            float u = snapDuration <= 0 ? 1f : Mathf.Clamp01(_snapTime / snapDuration);
            float eased = 1 - (1 - u) * (1 - u);
            _pos = _snapFrom + (_target - _snapFrom) * eased;
            if (u >= 1f)
            {
                _pos = _target;
                _motion = Motion.Rest;
                Notify(_target);
            }
        }
        else if (_notifyPending && _motion == Motion.Rest)
        {
            _notifyPending = false;
            Notify(CurrentPanel);
        }
    }

    void Notify(int centred)
    {
        int previous = _restPanel;
        _restPanel = centred;
        OnPanelCentered.Invoke(centred, previous);
    }

    bool KeysReachMe()
    {
        var rt = rectTransform;
        if (!rt._interactable || rt._canvas == null) return false;
        var hit = EventSystem.Raycast(rt.screenRect.center);
        return hit == null || hit._canvas == rt._canvas;
    }

    float StepUnits()
    {
        float w = panelWidth;
        if (w <= 0)
        {
            var kids = Container._children;
            for (int i = 0; i < kids.Count; i++)
            {
                if (!kids[i].gameObject.activeSelf) continue;
                var prt = kids[i].gameObject.GetComponent<RectTransform>();
                if (prt != null) w = prt.sizeDelta.X;
                break;
            }
        }
        if (w <= 0) w = rectTransform.size.X;
        float step = w + spacing;
        return step > 0 ? step : 1f;
    }

    /// <summary>Places the panels for the current scroll position (run by the canvas before it lays out the children).</summary>
    internal void LayoutPanels(RectTransform viewport)
    {
        float step = StepUnits();
        var kids = Container._children;
        int k = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].gameObject;
            if (!go.activeSelf) continue;
            var prt = go.GetComponent<RectTransform>();
            if (prt != null)
            {
                var amin = prt.anchorMin; var amax = prt.anchorMax;
                if (amin.X != 0.5f || amax.X != 0.5f)
                {
                    prt.anchorMin = new Vector2(0.5f, amin.Y);
                    prt.anchorMax = new Vector2(0.5f, amax.Y);
                }
                prt.anchoredPosition = new Vector2((k - _pos) * step, prt.anchoredPosition.Y);
            }
            k++;
        }
    }

    // ---- pointer drags, from the event system ----

    internal void BeginDrag(Vector2 pressPoint, Vector2 now)
    {
        _motion = Motion.Dragging;
        _notifyPending = false;
        _dragStartPos = _pos;
        _dragStartX = pressPoint.X;
        _velocity = 0;
        _lastDragX = pressPoint.X;
        Drag(now);
    }

    internal void Drag(Vector2 p)
    {
        if (_motion != Motion.Dragging) return;
        float pxPerPanel = StepUnits() * rectTransform.pixelScale; // the panels follow the pointer under scaled parents too
        if (pxPerPanel <= 0) return;
        int n = Math.Max(1, PanelCount);
        float next = _dragStartPos - (p.X - _dragStartX) / pxPerPanel;
        next = Mathf.Clamp(next, -0.35f, n - 1 + 0.35f); // a little give past either end
        _lastDragX = p.X;
        float dt = Time.unscaledDeltaTime;
        if (dt > 0)
        {
            float instant = (next - _pos) / dt;
            float k = 1 - MathF.Exp(-dt / 0.03f);
            _velocity += (instant - _velocity) * k;
        }
        _pos = next;
    }

    internal void EndDrag(Vector2 p)
    {
        if (_motion != Motion.Dragging) return;
        if (p.X != _lastDragX) Drag(p); // the release frame usually repeats the last point: keep the throw's speed
        int n = PanelCount;
        if (n == 0) { _motion = Motion.Rest; return; }
        float projected = _pos + _velocity * 0.15f; // let a throw carry on a little
        int target = Mathf.Clamp((int)MathF.Round(projected), 0, n - 1);
        float flick = flickSpeed / StepUnits();
        if (MathF.Abs(_velocity) > flick && target == _restPanel)
            target = Mathf.Clamp(_restPanel + Math.Sign(_velocity), 0, n - 1);
        _velocity = 0;
        StartSnap(target);
    }

    /// <summary>The drag was taken away (input switched off): settle on the nearest panel.</summary>
    internal void CancelDrag()
    {
        if (_motion != Motion.Dragging) return;
        _velocity = 0;
        StartSnap(CurrentPanel);
    }
}
