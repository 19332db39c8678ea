using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value from 0 to 1 shown as the fill of a track: <see cref="fillImage"/>'s fill amount
/// follows the value. When interactable, pressing or dragging along it sets the value.
/// </summary>
public class Slider : Selectable
{
    float _value;
    public Image? fillImage;
    public UIEvent<float> onValueChanged { get; } = new();

    public Slider() { pressedScale = 1f; }

    public float value
    {
        get => _value;
        set
        {
            float v = Mathf.Clamp01(float.IsNaN(value) ? 0 : value);
            if (fillImage != null) fillImage.fillAmount = v;
            if (v == _value) return;
            _value = v;
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v)
    {
        _value = Mathf.Clamp01(float.IsNaN(v) ? 0 : v);
        if (fillImage != null) fillImage.fillAmount = _value;
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (fillImage != null) fillImage.fillAmount = _value;
    }

    internal override void PointerDown(Vector2 p) => SetFromPointer(p);
    internal override void PointerHeld(Vector2 p) => SetFromPointer(p);

    void SetFromPointer(Vector2 p)
    {
        var r = rectTransform.screenRect;
        if (r.width <= 0) return;
        value = (p.X - r.x) / r.width;
    }
}
