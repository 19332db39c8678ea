using Vantrel.SideBySide;

namespace Vantrel.Tests.Bench;

public class SideBySideTests
{
    [Theory]
    [InlineData("--sizes", "12x3")]
    [InlineData("--sizes", "1280x720,big")]
    [InlineData("--sizes")]
    [InlineData("--cases", "menu,walk")]
    [InlineData("--seconds", "0")]
    [InlineData("--seconds")]
    [InlineData("--warmup", "1")]
    [InlineData("--layers", "2")]
    public void BadArgumentsStopBeforeAnythingStarts(params string[] args) => Assert.Equal(2, Program.Main(args));

    [Fact]
    public void GoodArgumentsReachTheHelp() =>
        Assert.Equal(0, Program.Main(["--sizes", "1280x720,1920x1080", "--cases", "run", "--seconds", "4", "--warmup", "3", "--cold", "--no-build", "--help"]));

    [Theory]
    // A run's overdraw read at its start (1.6) is far below what it draws seconds later (2.16): sample again.
    [InlineData(1.60, 2.16, 2.16)]
    [InlineData(3.74, 2.18, 2.18)]
    // Within the tolerance, or the same once rounded as the bare window is told it: settled.
    [InlineData(2.16, 2.21, null)]
    [InlineData(2.16, 2.11, null)]
    [InlineData(0.00, 0.004, null)]
    public void LayersFollowTheOverdrawSampled(double drawn, double sampled, double? next) =>
        Assert.Equal(next, LayerMatch.Next(drawn, sampled));

    [Fact]
    public void NoOverdrawWhileSampledIsAnError() =>
        Assert.Throws<InvalidOperationException>(() => LayerMatch.Next(2, double.NaN));
}
