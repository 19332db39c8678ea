using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

/// <summary>The pop-in every dialog box plays when it shows.</summary>
public static class PopUpAnimation
{
    public static void ShowAnimation(GameObject popup)
    {
        // A dialog closed and shown again mid pop-in must not have the old pop-in fighting the new one.
        popup.transform.DOKill();
        popup.transform.localScale = Vector3.Zero;
        popup.transform.DOScale(Vector3.One, 0.3f).SetEase(Ease.OutBack);
    }
}

/// <summary>Pulses a canvas group between invisible and its alpha, forever.</summary>
public class FadeAnimation : MonoBehaviour
{
    public CanvasGroup canvasGroup = null!;

    protected override void Start()
    {
        var group = canvasGroup;
        DOTween.To(() => group.alpha, a => group.alpha = a, group.alpha, 1f).From(0f).SetLoops(-1, LoopType.Yoyo).SetTarget(group);
    }
}

/// <summary>Turns its object a full turn in the negative direction every <see cref="delay"/> seconds, forever.</summary>
public class RotateAnimation : MonoBehaviour
{
    public LoopType LoopType = LoopType.Restart;
    public float delay = 3f;

    protected override void Start() =>
        transform.DOLocalRotate(new Vector3(0, 0, -360), delay, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1, LoopType);
}

/// <summary>Swings its object's scale between <see cref="offset"/> and its own scale, forever.</summary>
public class ShakeEffect : MonoBehaviour
{
    public float delay;
    public float offset = 0.5f;

    protected override void Start() =>
        transform.DOScale(transform.localScale, delay).From(new Vector3(offset, offset, offset)).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
}

/// <summary>Small scale animations and a screen-shape test offered to the scene.</summary>
public static class Extensions
{
    public static void BounceAnimation(Transform transform, float animationDelay) =>
        transform.DOScale(Vector3.One, animationDelay).SetEase(Ease.OutBack);

    public static void ScaleAnimation(RectTransform rectTransform, Vector3 scaleOffset, float animationDelay) =>
        rectTransform.transform.DOScale(scaleOffset, animationDelay).SetEase(Ease.OutBack);

    /// <summary>True on a 16:9 landscape screen (height / 9 equals width / 16, integer division).</summary>
    public static bool ScreenRatio() => Screen.height / 9 == Screen.width / 16;
}

/// <summary>Works out a UI scale factor from the screen size once, on its first frame.</summary>
public class AspectRatio : MonoBehaviour
{
    public float matchWidthOrHeight = 0.5f;
    public Vector2 refrenceResolution = new(1080, 1920);
    public static float ScaleFactor = 1;

    protected override void Start() => CalculateScaleFactor();

    void CalculateScaleFactor()
    {
        float w = Screen.width, h = Screen.height, m = matchWidthOrHeight;
        ScaleFactor = (1 - m) * (w / refrenceResolution.X) + m * (h / refrenceResolution.Y);
    }

    internal static void ResetStatics() => ScaleFactor = 1;
}
