using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>Works out a UI scale factor from the screen size once, on its first frame.</summary>
public class AspectRatio : MonoBehaviour
{
    public float matchWidthOrHeight = 0.5f;
    public Vector2 refrenceResolution = new(1080, 1920);
    static readonly ContextSlot<float> ScaleFactorSlot = new(() => 1);
    public static float ScaleFactor { get => ScaleFactorSlot.Value; set => ScaleFactorSlot.Value = value; }

    protected override void Start() => CalculateScaleFactor();

    void CalculateScaleFactor()
    {
        float w = Screen.width, h = Screen.height, m = matchWidthOrHeight;
        ScaleFactor = (1 - m) * (w / refrenceResolution.X) + m * (h / refrenceResolution.Y);
    }
}
