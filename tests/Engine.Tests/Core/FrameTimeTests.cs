/*
 * Checks how bad frame times are handled in two places. The host's Frame and Run throw and leave
 * the clock alone, while ClampFrameTime turns whatever is reported into a usable value.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

public class FrameTimeTests
{
    /// <summary>
    /// Includes the negative number closest to zero, so the check has to be on the sign and not on
    /// a tolerance.
    /// </summary>
    public static TheoryData<float> BadFrameTimes() => new() { float.NaN, -0.5f, -float.Epsilon, float.PositiveInfinity, float.NegativeInfinity };

    [Theory]
    [MemberData(nameof(BadFrameTimes))]
    public void A_frame_time_that_is_not_a_time_is_refused_and_the_clock_stays_put(float dt)
    {
        using var host = TestHost.WithScene(_ => { });
        host.Frame();
        double before = Time.timeAsDouble;
        int frame = Time.frameCount;
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => host.Frame(dt));
        Assert.Equal("dt", e.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Run(1f, dt));
        Assert.Equal(before, Time.timeAsDouble);
        Assert.Equal(frame, Time.frameCount);
        host.Frame(0f);                                   // a zero frame is a frame
        Assert.Equal(frame + 1, Time.frameCount);
    }

    /// <summary>
    /// NaN and anything negative become 0, anything above 0.1 becomes 0.1, and values from 0 to 0.1
    /// pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.PositiveInfinity, 0.1f)]
    [InlineData(3f, 0.1f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(0.016f, 0.016f)]
    [InlineData(0f, 0f)]
    public void The_window_loop_clamps_what_the_clock_reports(float reported, float used) =>
        Assert.Equal(used, GameHost.ClampFrameTime(reported));
}
