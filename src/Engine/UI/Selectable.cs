using System.Numerics;

namespace Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Something the pointer can press. Its looks follow its state (normal, highlighted under the
/// pointer, pressed, disabled) as a tint of <see cref="targetGraphic"/> (the Graphic on the
/// same object unless set) and a slight shrink while pressed. The pointer reaches it through
/// a Graphic with <see cref="Graphic.raycastTarget"/> on its object or below it.
/// </summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    Graphic? _targetGraphic;
    /// <summary>What the state tints; the Graphic on the same object unless set.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic != null && !_targetGraphic.IsDestroyed ? _targetGraphic : (_targetGraphic = GetComponent<Graphic>());
        set => _targetGraphic = value;
    }
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.94f, 0.94f, 0.94f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.7f, 0.7f, 0.7f, 0.5f);
    /// <summary>Scale about the pivot while pressed.</summary>
    public float pressedScale = 0.95f;

    RectTransform? _rt;
    public RectTransform rectTransform => _rt ??= RectTransform.Of(gameObject);
    public SelectionState currentState { get; private set; }

    internal float VisualScale => currentState == SelectionState.Pressed ? pressedScale : 1f;

    protected internal override void Awake()
    {
        _ = rectTransform;
    }

    protected internal override void OnDisable()
    {
        currentState = SelectionState.Normal;
        if (targetGraphic != null) targetGraphic._tint = Color.white;
    }

    /// <summary>Interactable itself, enabled, and under groups that are all interactable (as of the last layout).</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled && rectTransform._interactable;

    internal void RefreshLook(bool groupsInteractable)
    {
        SelectionState state;
        if (!interactable || !groupsInteractable) state = SelectionState.Disabled;
        else if (EventSystem.PressedSelectable == this) state = EventSystem.HoveredSelectable == this ? SelectionState.Pressed : SelectionState.Normal;
        else if (EventSystem.HoveredSelectable == this && EventSystem.PressedSelectable == null) state = SelectionState.Highlighted;
        else state = SelectionState.Normal;
        currentState = state;
        var target = targetGraphic;
        if (target != null)
            target._tint = state switch
            {
                SelectionState.Highlighted => highlightedColor,
                SelectionState.Pressed => pressedColor,
                SelectionState.Disabled => disabledColor,
                _ => normalColor,
            };
    }

    /// <summary>The pointer went down on it (screen pixels).</summary>
    internal virtual void PointerDown(Vector2 screenPoint) { }
    /// <summary>The pointer moves while pressed on it.</summary>
    internal virtual void PointerHeld(Vector2 screenPoint) { }
    /// <summary>Released over it, pressed on it, not dragged away.</summary>
    internal virtual void Click() { }
}
