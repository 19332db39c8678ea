using System.Numerics;

namespace Engine.Tweening;

/// <summary>What a tween drives. Transform kinds need no delegates, so shortcut tweens allocate no closures.</summary>
internal enum TweenProperty : byte
{
    Float, Vector3, Color,
    Position, LocalPosition, PositionX, PositionY, LocalPositionX, LocalPositionY,
    Scale, Rotation, LocalRotation,
}

/// <summary>Which parts of a transform a tween writes; a starting tween kills older ones that overlap.</summary>
[Flags]
internal enum TweenChannels : byte
{
    None = 0,
    PosX = 1, PosY = 2, PosZ = 4,
    Rotation = 8,
    Scale = 16,
}

/// <summary>
/// The state of one running tween. Pooled by <see cref="TweenRunner"/>: callers only ever see a
/// <see cref="Tween"/> handle, which checks <see cref="Id"/> so a recycled core never answers an old handle.
/// Values of every kind travel as a Vector4 (float in X, vectors in XYZ, colours as RGBA).
/// </summary>
internal sealed class TweenCore
{
    public int Id;
    public bool Alive;

    public TweenProperty Property;
    public TweenChannels Channels;
    public Transform? Transform;
    public object? Target;
    public Func<float>? FloatGetter;
    public Action<float>? FloatSetter;
    public Func<Vector3>? VectorGetter;
    public Action<Vector3>? VectorSetter;
    public Func<Color>? ColorGetter;
    public Action<Color>? ColorSetter;

    /// <summary>The value given at creation (a delta when relative).</summary>
    public Vector4 EndValue;
    public Vector4 Start, End, Change;

    public float Duration, Delay, DelayElapsed, Position, Elapsed;
    public int Loops = 1, LoopIndex;
    public LoopType LoopType;
    public Ease Ease;
    public float Overshoot;
    public RotateMode RotateMode;
    public bool Started, Paused, Relative, IsFrom;

    public Action? OnStart, OnComplete, OnUpdate;

    bool Infinite => Loops < 0;
    int TotalLoops => Loops < 0 ? int.MaxValue : Math.Max(Loops, 1);
    bool IsRotation => Property is TweenProperty.Rotation or TweenProperty.LocalRotation;

    public void Setup(TweenProperty property, Transform? transform, object? target, Vector4 endValue, float duration)
    {
        Alive = true;
        Property = property;
        Channels = ChannelsOf(property);
        Transform = transform;
        Target = target;
        EndValue = endValue;
        Duration = duration > 0f ? duration : 0f; // negative or NaN: an instant tween
        Delay = DelayElapsed = Position = Elapsed = 0f;
        Loops = 1; LoopIndex = 0;
        LoopType = LoopType.Restart;
        Ease = DOTween.defaultEaseType;
        Overshoot = EaseCurves.DefaultOvershoot;
        RotateMode = RotateMode.Fast;
        Started = Paused = Relative = IsFrom = false;
    }

    /// <summary>Drops every reference so a pooled core keeps nothing alive.</summary>
    public void Clear()
    {
        Alive = false;
        Transform = null; Target = null;
        FloatGetter = null; FloatSetter = null;
        VectorGetter = null; VectorSetter = null;
        ColorGetter = null; ColorSetter = null;
        OnStart = OnComplete = OnUpdate = null;
    }

    static TweenChannels ChannelsOf(TweenProperty p) => p switch
    {
        TweenProperty.Position or TweenProperty.LocalPosition => TweenChannels.PosX | TweenChannels.PosY | TweenChannels.PosZ,
        TweenProperty.PositionX or TweenProperty.LocalPositionX => TweenChannels.PosX,
        TweenProperty.PositionY or TweenProperty.LocalPositionY => TweenChannels.PosY,
        TweenProperty.Rotation or TweenProperty.LocalRotation => TweenChannels.Rotation,
        TweenProperty.Scale => TweenChannels.Scale,
        _ => TweenChannels.None,
    };

    public bool TargetDestroyed =>
        (Transform != null && Transform.IsDestroyed) || (Target is EngineObject o && o.IsDestroyed);

    // ---- reading and writing the driven property ----

    public Vector4 Read()
    {
        var t = Transform;
        switch (Property)
        {
            case TweenProperty.Float: return new Vector4(FloatGetter!(), 0, 0, 0);
            case TweenProperty.Vector3: return new Vector4(VectorGetter!(), 0);
            case TweenProperty.Color: { var c = ColorGetter!(); return new Vector4(c.r, c.g, c.b, c.a); }
            case TweenProperty.Position: return new Vector4(t!.position, 0);
            case TweenProperty.LocalPosition: return new Vector4(t!.localPosition, 0);
            case TweenProperty.PositionX: return new Vector4(t!.position.X, 0, 0, 0);
            case TweenProperty.PositionY: return new Vector4(t!.position.Y, 0, 0, 0);
            case TweenProperty.LocalPositionX: return new Vector4(t!.localPosition.X, 0, 0, 0);
            case TweenProperty.LocalPositionY: return new Vector4(t!.localPosition.Y, 0, 0, 0);
            case TweenProperty.Scale: return new Vector4(t!.localScale, 0);
            case TweenProperty.Rotation: return new Vector4(t!.rotationZ, 0, 0, 0);
            case TweenProperty.LocalRotation: return new Vector4(t!.localRotationZ, 0, 0, 0);
            default: return default;
        }
    }

    public void Write(Vector4 v)
    {
        var t = Transform;
        switch (Property)
        {
            case TweenProperty.Float: FloatSetter!(v.X); break;
            case TweenProperty.Vector3: VectorSetter!(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenProperty.Color: ColorSetter!(new Color(v.X, v.Y, v.Z, v.W)); break;
            case TweenProperty.Position: t!.position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.LocalPosition: t!.localPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.PositionX: { var p = t!.position; p.X = v.X; t.position = p; break; }
            case TweenProperty.PositionY: { var p = t!.position; p.Y = v.X; t.position = p; break; }
            case TweenProperty.LocalPositionX: { var p = t!.localPosition; p.X = v.X; t.localPosition = p; break; }
            case TweenProperty.LocalPositionY: { var p = t!.localPosition; p.Y = v.X; t.localPosition = p; break; }
            case TweenProperty.Scale: t!.localScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.Rotation: t!.rotationZ = v.X; break;
            case TweenProperty.LocalRotation: t!.localRotationZ = v.X; break;
        }
    }

    /// <summary>The end a tween from <paramref name="from"/> reaches: <paramref name="to"/>, or the
    /// equivalent angle the shortest way round for a fast rotation.</summary>
    Vector4 Resolve(Vector4 from, Vector4 to)
    {
        if (IsRotation && RotateMode == RotateMode.Fast) to.X = from.X + Mathf.DeltaAngle(from.X, to.X);
        return to;
    }

    void SetRange(Vector4 start, Vector4 end)
    {
        Start = start;
        End = end;
        Change = end - start;
    }

    /// <summary>Turns the tween round: it jumps to its end value now and plays back to the current value.</summary>
    public void MakeFrom()
    {
        var current = Read();
        var from = Relative ? current + EndValue : EndValue;
        SetRange(from, Resolve(from, current));
        IsFrom = true;
        Write(Start);
    }

    /// <summary>Plays from <paramref name="from"/> to the end value given at creation, jumping there now.</summary>
    public void MakeFrom(Vector4 from)
    {
        var current = Read();
        var to = Relative ? current + EndValue : EndValue;
        SetRange(from, Resolve(from, to));
        IsFrom = true;
        Write(Start);
    }

    // ---- playing ----

    /// <summary>Starts playing (after the delay): captures the start value, takes over the channels, calls OnStart.</summary>
    public void Begin()
    {
        Started = true;
        if (!IsFrom)
        {
            var current = Read();
            var to = Relative ? current + EndValue : EndValue;
            SetRange(current, Relative ? to : Resolve(current, to));
        }
        if (Channels != TweenChannels.None) TweenRunner.KillOverlapping(this);
        OnStart?.Invoke();
    }

    Vector4 ValueAt(int loopIndex, float t)
    {
        if (LoopType == LoopType.Yoyo && (loopIndex & 1) == 1) t = 1f - t;
        float e = EaseCurves.Evaluate(Ease, t, Overshoot);
        var offset = LoopType == LoopType.Incremental ? Change * loopIndex : Vector4.Zero;
        // Exact ends: the last pass lands on the end value itself, not start + (end - start).
        if (e == 1f) return End + offset;
        if (e == 0f) return Start + offset;
        return Start + offset + Change * e;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds of game time.</summary>
    public void Advance(float dt)
    {
        if (Paused) return;
        if (!Started)
        {
            DelayElapsed += dt;
            if (DelayElapsed < Delay) return;
            dt = DelayElapsed - Delay;
            Begin();
            if (!Alive || Paused) return;
        }

        Elapsed += dt;
        if (Duration <= 0f)
        {
            if (Infinite) { Write(ValueAt(0, 1f)); OnUpdate?.Invoke(); }
            else { LoopIndex = TotalLoops - 1; Finish(); }
            return;
        }

        Position += dt;
        // Sixty frames of 1/60 s add up to a hair under 1 s in floats; that still ends a 1 s pass.
        if (Position >= Duration - MathF.Max(1e-5f, Duration * 1e-5f))
        {
            int passes = Math.Max(1, (int)((Position + 1e-5f) / Duration));
            if ((long)LoopIndex + passes >= TotalLoops)
            {
                LoopIndex = TotalLoops - 1;
                Finish();
                return;
            }
            LoopIndex += passes;
            // An endless restart or yo-yo only needs the pass's parity; keep the count from overflowing.
            if (Infinite && LoopType != LoopType.Incremental) LoopIndex &= 1;
            Position -= passes * Duration;
            if (Position < 0f) Position = 0f;
        }
        Write(ValueAt(LoopIndex, Position / Duration));
        OnUpdate?.Invoke();
    }

    /// <summary>Lands on the final value of the last pass, dies, then calls OnComplete.</summary>
    void Finish()
    {
        Position = Duration;
        Elapsed = Duration * TotalLoops;
        Write(ValueAt(LoopIndex, 1f));
        OnUpdate?.Invoke();
        if (!Alive) return;
        var done = OnComplete;
        TweenRunner.KillCore(this);
        done?.Invoke();
    }

    /// <summary>Jumps to the end and completes (OnStart first if it never started). Endless loops have no end: nothing happens.</summary>
    public void Complete()
    {
        if (!Alive || Infinite) return;
        if (!Started)
        {
            Begin();
            if (!Alive) return;
        }
        LoopIndex = TotalLoops - 1;
        Finish();
    }
}
