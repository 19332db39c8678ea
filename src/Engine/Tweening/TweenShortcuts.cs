using System.Numerics;

namespace Engine.Tweening;

/// <summary>Tween shortcuts on transforms. Their target is the transform; a newer move, rotation or
/// scale tween of the same transform kills the older one of that kind when it starts (moves on
/// different axes, DOMoveX and DOMoveY, live side by side).</summary>
public static class TweenShortcuts
{
    static Tween Make(Transform t, TweenProperty p, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return TweenRunner.Create(p, t, t, end, duration);
    }

    public static Tween DOMove(this Transform t, Vector3 endValue, float duration) => Make(t, TweenProperty.Position, new Vector4(endValue, 0), duration);
    /// <summary>A move with its ease and completion given at once, for a caller that keeps no handle:
    /// it takes a tween from the pool and allocates nothing (kill it by its transform).</summary>
    public static void DOMove(this Transform t, Vector3 endValue, float duration, Ease ease, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(t);
        var c = TweenRunner.CreateCore(TweenProperty.Position, t, t, new Vector4(endValue, 0), duration);
        c.Ease = ease;
        c.OnComplete = onComplete;
    }
    public static Tween DOLocalMove(this Transform t, Vector3 endValue, float duration) => Make(t, TweenProperty.LocalPosition, new Vector4(endValue, 0), duration);
    public static Tween DOMoveX(this Transform t, float endValue, float duration) => Make(t, TweenProperty.PositionX, new Vector4(endValue, 0, 0, 0), duration);
    public static Tween DOMoveY(this Transform t, float endValue, float duration) => Make(t, TweenProperty.PositionY, new Vector4(endValue, 0, 0, 0), duration);
    public static Tween DOLocalMoveX(this Transform t, float endValue, float duration) => Make(t, TweenProperty.LocalPositionX, new Vector4(endValue, 0, 0, 0), duration);
    public static Tween DOLocalMoveY(this Transform t, float endValue, float duration) => Make(t, TweenProperty.LocalPositionY, new Vector4(endValue, 0, 0, 0), duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tween DOScale(this Transform t, Vector3 endValue, float duration) => Make(t, TweenProperty.Scale, new Vector4(endValue, 0), duration);
    /// <summary>Tweens the local scale to a uniform value.</summary>
    public static Tween DOScale(this Transform t, float endValue, float duration) => Make(t, TweenProperty.Scale, new Vector4(endValue, endValue, endValue, 0), duration);

    /// <summary>Tweens the world z rotation to <paramref name="endValue"/>.Z (degrees).</summary>
    public static Tween DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) => Rotate(t, TweenProperty.Rotation, endValue.Z, duration, mode);
    /// <summary>As <see cref="DORotate(Transform, Vector3, float, RotateMode)"/>, giving the new tween the handle
    /// <paramref name="reuse"/> when that one is dead (completed or killed): a caller that keeps one handle
    /// for its turns allocates nothing. A live or null handle is left alone and a new one is made.</summary>
    public static Tween DORotate(this Transform t, Vector3 endValue, float duration, Tween? reuse, RotateMode mode = RotateMode.Fast)
    {
        if (reuse == null || reuse.IsActive()) return DORotate(t, endValue, duration, mode);
        ArgumentNullException.ThrowIfNull(t);
        var c = TweenRunner.CreateCore(TweenProperty.Rotation, t, t, new Vector4(endValue.Z, 0, 0, 0), duration);
        c.RotateMode = mode;
        reuse.Rebind(c);
        return reuse;
    }
    /// <summary>Tweens the local z rotation to <paramref name="endValue"/>.Z (degrees).</summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) => Rotate(t, TweenProperty.LocalRotation, endValue.Z, duration, mode);

    static Tween Rotate(Transform t, TweenProperty p, float z, float duration, RotateMode mode)
    {
        var tween = Make(t, p, new Vector4(z, 0, 0, 0), duration);
        tween.Core.RotateMode = mode;
        return tween;
    }

    /// <summary>Kills the tweens whose target is this component (for a transform: its shortcuts).</summary>
    public static int DOKill(this Component c, bool complete = false) => DOTween.Kill(c, complete);
}
