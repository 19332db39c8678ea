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
