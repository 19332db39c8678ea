namespace Engine.UI;

/// <summary>A button: clicks when the pointer is released over it after being pressed on it.</summary>
public class Button : Selectable
{
    public UIEvent onClick { get; } = new();

    internal override void Click() => onClick.Invoke();
}
