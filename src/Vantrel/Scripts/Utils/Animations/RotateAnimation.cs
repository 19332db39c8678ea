using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

/// <summary>Turns its object a full turn in the negative direction every <see cref="delay"/> seconds, forever.</summary>
public class RotateAnimation : MonoBehaviour
{
    public LoopType LoopType = LoopType.Restart;
    public float delay = 3f;

    protected override void Start() =>
        transform.DOLocalRotate(new Vector3(0, 0, -360), delay, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1, LoopType);
}
