using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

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
