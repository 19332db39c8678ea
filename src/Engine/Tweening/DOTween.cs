using System.Numerics;

namespace Engine.Tweening;

/// <summary>Value tweens and the whole-service controls.</summary>
public static class DOTween
{
    /// <summary>The ease of tweens that set none. Back to <see cref="Ease.OutQuad"/> when a host starts.</summary>
    public static Ease defaultEaseType { get => TweenRunner.S.defaultEaseType; set => TweenRunner.S.defaultEaseType = value; }

    /// <summary>Tweens a float from its value at the start to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = TweenRunner.Create(TweenProperty.Float, null, null, new Vector4(endValue, 0, 0, 0), duration);
        var c = t.Core;
        c.FloatGetter = getter; c.FloatSetter = setter;
        return t;
    }

    /// <summary>As <see cref="To(Func{float}, Action{float}, float, float)"/>, giving the new tween the handle
    /// <paramref name="reuse"/> when that one is dead (completed or killed): a caller that keeps one handle
    /// for its tweens allocates nothing. A live or null handle is left alone and a new one is made.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration, Tween? reuse)
    {
        if (reuse == null || reuse.IsActive()) return To(getter, setter, endValue, duration);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = TweenRunner.CreateCore(TweenProperty.Float, null, null, new Vector4(endValue, 0, 0, 0), duration);
        c.FloatGetter = getter; c.FloatSetter = setter;
        reuse.Rebind(c);
        return reuse;
    }

    /// <summary>Tweens a vector from its value at the start to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = TweenRunner.Create(TweenProperty.Vector3, null, null, new Vector4(endValue, 0), duration);
        var c = t.Core;
        c.VectorGetter = getter; c.VectorSetter = setter;
        return t;
    }

    /// <summary>Tweens a colour (all four channels) from its value at the start to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = TweenRunner.Create(TweenProperty.Color, null, null, new Vector4(endValue.r, endValue.g, endValue.b, endValue.a), duration);
        var c = t.Core;
        c.ColorGetter = getter; c.ColorSetter = setter;
        return t;
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; with <paramref name="complete"/>
    /// they jump to their end and call OnComplete first. Returns how many were killed.</summary>
    public static int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        return TweenRunner.ForEach(target, complete ? CompleteAndKill : KillOnly);
    }

    /// <summary>Kills every tween.</summary>
    public static int KillAll(bool complete = false) => TweenRunner.ForEach(null, complete ? CompleteAndKill : KillOnly);

    /// <summary>Completes every tween whose target is <paramref name="target"/> (endless loops are left alone).</summary>
    public static int Complete(object target) => target == null ? 0 : TweenRunner.ForEach(target, static c => c.Complete());

    public static int Pause(object target) => target == null ? 0 : TweenRunner.ForEach(target, static c => c.Paused = true);
    public static int Play(object target) => target == null ? 0 : TweenRunner.ForEach(target, static c => c.Paused = false);

    /// <summary>True while any tween of <paramref name="target"/> is alive (and, if asked, not paused).</summary>
    public static bool IsTweening(object target, bool alsoCheckIfIsPlaying = false) =>
        target != null && TweenRunner.Any(target, alsoCheckIfIsPlaying);

    /// <summary>How many tweens are alive.</summary>
    public static int TotalActiveTweens() => TweenRunner.ForEach(null, static _ => { });

    static readonly Action<TweenCore> KillOnly = static c => TweenRunner.KillCore(c);
    static readonly Action<TweenCore> CompleteAndKill = static c => { c.Complete(); TweenRunner.KillCore(c); };
}
