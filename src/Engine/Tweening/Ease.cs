namespace Engine.Tweening;

/// <summary>Easing curves (Robert Penner's). Where a tween sets none, <see cref="DOTween.defaultEaseType"/> applies.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    OutBack,
    OutCirc,
    OutExpo,
    InBounce,
    OutBounce,
}

/// <summary>What a tween does at the end of each pass when it loops.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart,
    /// <summary>Play forward, then backward, and so on.</summary>
    Yoyo,
    /// <summary>Start each pass where the last one ended (adds the end-start change each pass).</summary>
    Incremental,
}

/// <summary>How a rotation tween reaches its angle.</summary>
public enum RotateMode
{
    /// <summary>The shortest way round (never more than 180 degrees).</summary>
    Fast,
    /// <summary>Straight to the given angle, however far: 0 to -360 is one whole turn.</summary>
    FastBeyond360,
}
