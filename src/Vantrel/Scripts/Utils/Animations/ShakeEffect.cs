using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

/// <summary>Swings its object's scale between <see cref="offset"/> and its own scale, forever.</summary>
public class ShakeEffect : MonoBehaviour
{
    public float delay;
    public float offset = 0.5f;

    protected override void Start() =>
        transform.DOScale(transform.localScale, delay).From(new Vector3(offset, offset, offset)).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
}
