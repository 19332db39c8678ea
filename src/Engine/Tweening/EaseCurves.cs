/*
 * Turns a tween's linear progress into eased progress, keeping no state. Evaluate settles the two
 * ends first, then picks a formula by ease, and both bounce eases go through OutBounce.
 */
namespace Engine.Tweening;

/// <summary>The curve functions: progress t in [0, 1] to eased progress (1 at t = 1).</summary>
public static class EaseCurves
{
    /// <summary>The overshoot of <see cref="Ease.OutBack"/> (about 10 % past the end).</summary>
    public const float DefaultOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        // TweenCore.ValueAt compares the result with exactly 0 and 1 to land on its stored ends,
        // so rounding must not creep in here.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 2f * t - 2f; return 0.5f * u * u * u + 1f; }
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            // Exceeds 1 before settling: t = 0.5 with the default overshoot gives about 1.088.
            case Ease.OutBack: { float u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            // Only nears 0.999 as t approaches 1; the early return supplies the final 1.
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            default: return t;
        }
    }

    static float OutBounce(float t)
    {
        const float k = 7.5625f, d = 2.75f;
        if (t < 1f / d) return k * t * t;
        // Shifting t centres this arc on its low point, 0.75: t = 0.5 gives 0.765625.
        if (t < 2f / d) { t -= 1.5f / d; return k * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return k * t * t + 0.9375f; }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
