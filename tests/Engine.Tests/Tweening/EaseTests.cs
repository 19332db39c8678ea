/*
 * Checks the easing curves as plain functions of progress, with no tween or host involved. One
 * theory compares chosen points with known values, another holds every member of the enum to the
 * shared rules at the ends, and the last covers the overshoot argument of the out-back curve.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseTests
{
    // Values worked out by hand from the Penner formulas.
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBack, 0.8f, 1.0464506f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutExpo, 0.1f, 0.5f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.InBounce, 0.1f, 0.011875f)]
    public void Curves_match_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 0.000002f);

    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_and_lands_exactly_on_one_even_past_the_ends(Ease ease)
    {
        // Compared without tolerance: a tween has to land on its end value, not close to it.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        // Progress outside 0 to 1 is held at the nearest end.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1.5f));
        float mid = EaseCurves.Evaluate(ease, 0.5f);
        // Wide enough for the slow starters (in-cubic is 0.125 here) and for out-back, which is
        // already past 1 at 1.0877.
        Assert.InRange(mid, 0.1f, 1.1f);
    }

    [Fact]
    public void Out_back_overshoot_can_be_set_and_zero_overshoot_is_out_cubic()
    {
        // With no overshoot only the cubic term is left: 1 - 0.6 cubed = 0.784 for both.
        Assert.Equal(EaseCurves.Evaluate(Ease.OutCubic, 0.4f), EaseCurves.Evaluate(Ease.OutBack, 0.4f, 0f), 0.000001f);
        // Late in the curve a larger overshoot rises higher: about 1.16 with 3 against 1.08 with
        // the default.
        Assert.True(EaseCurves.Evaluate(Ease.OutBack, 0.7f, 3f) > EaseCurves.Evaluate(Ease.OutBack, 0.7f));
    }
}
