using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// A handle to one tween. Settings are fluent (each returns the handle) and meant to be made in
/// the statement that creates the tween: the tween starts at the next tick, capturing its start
/// value then (after its delay). Once a tween is killed or has completed, its handle stays dead:
/// <see cref="IsActive"/> is false and every call does nothing, unless its owner hands it to a
/// shortcut to be reused for a new tween (see <see cref="TweenShortcuts.DORotate(Transform, System.Numerics.Vector3, float, Tween?, RotateMode)"/>).
/// </summary>
public sealed class Tween
{
    // Null for a handle made ahead with no tween yet (see Idle).
    TweenCore? _core;
    int _id;

    internal Tween(TweenCore core) { _core = core; _id = core.Id; }
    Tween() { }

    /// <summary>A dead handle with no tween behind it, for an owner to make ahead (in its loading frame) and
    /// hand to a shortcut that takes dead handles again: its first tween then makes no handle either.</summary>
    public static Tween Idle() => new();

    /// <summary>A dead handle made the handle of a new tween (its owner asked for it: no new handle is allocated).</summary>
    internal void Rebind(TweenCore core) { _core = core; _id = core.Id; }

    /// <summary>The core as created, for the shortcuts that fill it in (never handed out).</summary>
    internal TweenCore Core => _core!;

    TweenCore? Live => _core is { } c && c.Id == _id && c.Alive ? c : null;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive() => Live != null;

    /// <summary>True while alive and not paused (a tween waiting out its delay is playing).</summary>
    public bool IsPlaying() => Live is { Paused: false };

    /// <summary>Seconds played since the tween started (the delay not counted, every pass counted).</summary>
    public float Elapsed => Live?.Elapsed ?? 0f;

    /// <summary>Length of one pass in seconds.</summary>
    public float Duration => Live?.Duration ?? 0f;

    /// <summary>The object this tween belongs to (a shortcut's transform, or what <see cref="SetTarget"/> set).</summary>
    public object? target => Live?.Target;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) c.Ease = ease;
        return this;
    }

    /// <summary>An ease with its own overshoot (used by <see cref="Ease.OutBack"/>).</summary>
    public Tween SetEase(Ease ease, float overshoot)
    {
        if (Live is { } c) { c.Ease = ease; c.Overshoot = overshoot; }
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> passes (-1: forever; 0 and 1: once).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live is { } c) { c.Loops = loops < 0 ? -1 : loops; c.LoopType = loopType; }
        return this;
    }

    /// <summary>Seconds to wait before starting (and capturing the start value).</summary>
    public Tween SetDelay(float delay)
    {
        if (Live is { } c && !c.Started) c.Delay = delay > 0f ? delay : 0f;
        return this;
    }

    /// <summary>Makes the end value an offset from the start value. Set it before <see cref="From()"/>.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { } c && !c.Started) c.Relative = relative;
        return this;
    }

    /// <summary>The object <see cref="DOTween.Kill"/> and <see cref="DOTween.IsTweening"/> find this tween by;
    /// a destroyed scene object or component as target kills the tween silently.</summary>
    public Tween SetTarget(object? newTarget)
    {
        if (Live is { } c) c.Target = newTarget;
        return this;
    }

    /// <summary>A from-tween: jumps now to the value given at creation and plays back to the value the property has now.</summary>
    public Tween From()
    {
        if (Live is { } c && !c.Started) c.MakeFrom();
        return this;
    }

    /// <summary>Jumps now to <paramref name="fromValue"/> and plays to the value given at creation.
    /// For vector tweens the value is used on every axis (a uniform scale).</summary>
    public Tween From(float fromValue)
    {
        if (Live is { } c && !c.Started)
            c.MakeFrom(c.Property is TweenProperty.Vector3 or TweenProperty.Position or TweenProperty.LocalPosition or TweenProperty.Scale
                ? new Vector4(fromValue, fromValue, fromValue, 0)
                : c.Property == TweenProperty.Color ? new Vector4(c.Read().AsVector3(), fromValue) // a colour from an alpha
                : new Vector4(fromValue, 0, 0, 0));
        return this;
    }

    /// <summary>Jumps now to <paramref name="fromValue"/> and plays to the value given at creation (rotations use z).</summary>
    public Tween From(Vector3 fromValue)
    {
        if (Live is { } c && !c.Started)
            c.MakeFrom(c.Property is TweenProperty.Rotation or TweenProperty.LocalRotation ? new Vector4(fromValue.Z, 0, 0, 0) : new Vector4(fromValue, 0));
        return this;
    }

    /// <summary>Jumps now to <paramref name="fromValue"/> and plays to the colour given at creation.</summary>
    public Tween From(Color fromValue)
    {
        if (Live is { } c && !c.Started) c.MakeFrom(new Vector4(fromValue.r, fromValue.g, fromValue.b, fromValue.a));
        return this;
    }

    /// <summary>Called once when the tween starts playing (after its delay, at the tick it starts).</summary>
    public Tween OnStart(Action? action)
    {
        if (Live is { } c) c.OnStart = action;
        return this;
    }

    /// <summary>Called once after the last pass (never for endless loops, never when killed without completing).</summary>
    public Tween OnComplete(Action? action)
    {
        if (Live is { } c) c.OnComplete = action;
        return this;
    }

    /// <summary>Called every tick the tween wrote its value.</summary>
    public Tween OnUpdate(Action? action)
    {
        if (Live is { } c) c.OnUpdate = action;
        return this;
    }

    public Tween Pause()
    {
        if (Live is { } c) c.Paused = true;
        return this;
    }

    public Tween Play()
    {
        if (Live is { } c) c.Paused = false;
        return this;
    }

    /// <summary>Plays the tween again from the property's value at the next tick, exactly as a fresh
    /// tween to the same end made now would, without allocating a new one. A dead handle ignores it.</summary>
    public Tween Restart()
    {
        if (Live is not { } c || c.IsFrom) return this;
        c.Started = false;
        c.Delay = c.DelayElapsed = c.Elapsed = c.Position = 0f;
        c.LoopIndex = 0;
        return this;
    }

    /// <summary>Gives the tween a new end value and plays it again from the property's current value
    /// (a retargeted <see cref="Restart"/>). A dead handle ignores it.</summary>
    public Tween Restart(Vector3 newEndValue)
    {
        if (Live is not { } c || c.IsFrom) return this;
        c.EndValue = new Vector4(newEndValue, c.EndValue.W);
        if (c.Property is TweenProperty.Rotation or TweenProperty.LocalRotation or TweenProperty.Float
            or TweenProperty.PositionX or TweenProperty.PositionY or TweenProperty.LocalPositionX or TweenProperty.LocalPositionY)
            c.EndValue = new Vector4(c.Property is TweenProperty.Rotation or TweenProperty.LocalRotation ? newEndValue.Z : newEndValue.X, 0, 0, 0);
        return Restart();
    }

    /// <summary>Jumps to the final value and completes (OnComplete runs). Does nothing to an endless loop.</summary>
    public Tween Complete()
    {
        Live?.Complete();
        return this;
    }

    /// <summary>For routines: <c>yield return tween.WaitForCompletion();</c> waits until the tween completes or is killed.</summary>
    public YieldInstruction WaitForCompletion() => new WaitWhile(IsActive);

    /// <summary>Stops the tween where it is. With <paramref name="complete"/> it jumps to its end and
    /// calls OnComplete first (an endless loop just stops). A dead handle ignores it.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is not { } c) return;
        if (complete) c.Complete();
        TweenRunner.KillCore(c);
    }
}

static class Vector4Extensions
{
    public static Vector3 AsVector3(this Vector4 v) => new(v.X, v.Y, v.Z);
}
