namespace Engine.UI;

/// <summary>
/// A label look that can be swapped as a whole: the face (bold or regular), the colour and the
/// outline. <see cref="ApplyTo"/> sets them on a <see cref="Text"/>; the text and size stay.
/// </summary>
public sealed class FontAsset
{
    public bool bold = true;
    public Color color = Color.white;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    public Color shadowColor = Color.clear;

    public void ApplyTo(Text label)
    {
        label.bold = bold;
        label.color = color;
        label.outlineColor = outlineColor;
        label.outlineWidth = outlineWidth;
        label.shadowColor = shadowColor;
    }
}
