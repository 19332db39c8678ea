using System.Numerics;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>Tween shortcuts on UI parts; their target is the part itself, so <c>DOTween.Kill(part)</c> stops them.</summary>
public static class UITweens
{
    /// <summary>Fades a canvas group's opacity to <paramref name="endValue"/>.</summary>
    public static Tween DOFade(this CanvasGroup group, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return DOTween.To(() => group.alpha, a => group.alpha = a, endValue, duration).SetTarget(group);
    }

    /// <summary>Moves a rect's anchored vertical position to <paramref name="endValue"/>; with
    /// <paramref name="snapping"/> every step lands on a whole reference unit.</summary>
    public static Tween DOAnchorPosY(this RectTransform rect, float endValue, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return DOTween.To(() => rect.anchoredPosition.Y,
                          y => rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, snapping ? MathF.Round(y) : y),
                          endValue, duration).SetTarget(rect);
    }
}
