using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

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
