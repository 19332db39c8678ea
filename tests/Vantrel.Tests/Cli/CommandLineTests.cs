/*
 * Checks the command line from raw arguments to finished options, and the two checks that come
 * after parsing. Most tests go through Parse or Fail, which assert the parser's contract on the
 * way: success leaves no error, and failure gives one non-blank line. Parsing knows nothing of the
 * saucer catalogue or of flags that work against each other; CheckAgainstCatalogue and Warnings
 * take the parsed options and judge those.
 */
using Brennix.Vantrel.Cli;

namespace Vantrel.Tests.Cli;

public class CommandLineTests
{
    /// <summary>
    /// Parses arguments that must be accepted. The parser's error is passed as the assertion
    /// message, so a refused argument shows its reason in the test output.
    /// </summary>
    static LaunchOptions Parse(params string[] args)
    {
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        Assert.Null(error);
        return o;
    }

    /// <summary>
    /// Parses arguments that must be refused and returns the error for the caller to compare. The
    /// error must be a single line, since it is meant to be printed as one.
    /// </summary>
    static string Fail(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error);
        return error!;
    }

    [Fact]
    public void NoFlagsIsANormalStart()
    {
        // Two separately built options must compare equal, so this relies on LaunchOptions
        // comparing by value and on the parser leaving the defaults alone. A default changed only
        // inside the parser would fail here.
        Assert.Equal(new LaunchOptions(), Parse());
    }

    [Fact]
    public void EveryFlagLandsInItsField()
    {
        // The value -7 starts with a dash and is still taken as the seed, whereas a following flag
        // such as --offline is not taken as a value. The data folder holds a space to show that an
        // argument is used whole and not split again.
        var o = Parse("--window", "1920x1080", "--fullscreen", "--exit-after", "3.5", "--data-dir", "/tmp/v d",
            "--offline", "--seed", "-7", "--scene", "ui-gallery", "--autostart", "--theme", "2", "--skin", "0",
            "--bench-frames", "600", "--bench-report", "--autopilot", "--export-art", "out/art", "--privacy-host", "127.0.0.1", "--help", "--version");
        Assert.Equal((1920, 1080), (o.WindowWidth!.Value, o.WindowHeight!.Value));
        Assert.True(o.Fullscreen && o.Offline && o.Autostart && o.Help && o.BenchReport && o.Autopilot && o.Version);
        Assert.Equal(3.5f, o.ExitAfterSeconds);
        Assert.Equal("/tmp/v d", o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("ui-gallery", o.Scene);
        Assert.Equal(2, o.Theme);
        Assert.Equal(0, o.Skin);
        Assert.Equal(600, o.BenchFrames);
        Assert.Equal("out/art", o.ExportArtDir);
        Assert.Equal("127.0.0.1", o.PrivacyHost);
    }

    [Fact]
    public void ScreenshotsRepeatInTheOrderGiven()
    {
        // This flag takes two values, a time and a file, and the time may also be joined with an
        // equals sign while the file follows as its own argument. The list keeps the order given,
        // here 2, 0.5, 0, and is not sorted by time. Zero is a valid time here, though
        // --exit-after refuses it.
        var o = Parse("--screenshot-at", "2", "a.png", "--exit-after", "9", "--screenshot-at", "0.5", "dir/b.png", "--screenshot-at=0", "c.png");
        Assert.Equal(new[] { new ScheduledScreenshot(2f, "a.png"), new ScheduledScreenshot(0.5f, "dir/b.png"), new ScheduledScreenshot(0f, "c.png") }, o.Screenshots);
    }

    /// <summary>
    /// Both ends of the range count as valid: 320 is the smallest side and 16384 the largest. The
    /// separator may be a small or a capital X.
    /// </summary>
    [Theory]
    [InlineData("--window=1000x800", 1000, 800)]
    [InlineData("--window=320X320", 320, 320)]
    [InlineData("--window=16384x9216", 16384, 9216)]
    public void WindowSizes(string arg, int w, int h)
    {
        var o = Parse(arg);
        Assert.Equal((w, h), (o.WindowWidth!.Value, o.WindowHeight!.Value));
    }

    [Fact]
    public void ValuesAfterEqualsMatchSeparateValues()
    {
        // The equality alone would also hold if both forms were ignored, so the seed is checked
        // against 42 as well.
        var separate = Parse("--seed", "42", "--exit-after", "1.25", "--scene", "demo", "--window", "1000x800");
        Assert.Equal(separate, Parse("--seed=42", "--exit-after=1.25", "--scene=demo", "--window=1000x800"));
        Assert.Equal(42, separate.Seed);
    }

    /// <summary>
    /// Each row starts with a piece of the expected error, and the rest are the arguments. Some
    /// values parse as numbers and must still be refused: NaN is a valid float, and 2147483647 is
    /// the largest int, which would wrap to a negative number in a range check that added one
    /// first. 99999999999 does not fit an int at all. A flag standing where a value belongs, as in
    /// --exit-after --offline, counts as a missing value.
    /// </summary>
    [Theory]
    [InlineData("unknown flag --fly", "--fly")]
    [InlineData("unexpected argument 'demo'", "demo")]
    [InlineData("--window needs", "--window")]
    [InlineData("--window wants WIDTHxHEIGHT", "--window", "1280")]
    [InlineData("--window wants WIDTHxHEIGHT", "--window", "x720")]
    [InlineData("--window wants WIDTHxHEIGHT", "--window", "1280x")]
    [InlineData("--window wants WIDTHxHEIGHT", "--window", "-1280x720")]
    [InlineData("--window wants WIDTHxHEIGHT", "--window", "12a0x720")]
    [InlineData("must be 320 to 16384", "--window", "100x100")]
    [InlineData("must be 320 to 16384", "--window", "20000x720")]
    [InlineData("--exit-after wants seconds", "--exit-after", "soon")]
    [InlineData("--exit-after wants seconds", "--exit-after", "NaN")]
    [InlineData("--exit-after wants seconds", "--exit-after", "-1")]
    [InlineData("more than zero", "--exit-after", "0")]
    [InlineData("--exit-after needs", "--exit-after", "--offline")]
    [InlineData("--screenshot-at needs a FILE", "--screenshot-at", "2")]
    [InlineData("--screenshot-at needs a FILE", "--screenshot-at", "2", "--offline")]
    [InlineData("--screenshot-at wants seconds", "--screenshot-at", "two", "a.png")]
    [InlineData("--seed wants a whole number", "--seed", "1.5")]
    [InlineData("--seed wants a whole number", "--seed", "99999999999")]
    [InlineData("--theme wants 0 to 2 (theme1 to theme3), not '-1'", "--theme", "-1")]
    [InlineData("--theme wants 0 to 2 (theme1 to theme3), not '3'", "--theme", "3")]
    [InlineData("--theme wants 0 to 2 (theme1 to theme3), not '2147483647'", "--theme", "2147483647")]
    [InlineData("--theme wants 0 to 2", "--theme", "one")]
    [InlineData("--skin wants a whole number", "--skin", "blue")]
    [InlineData("--bench-frames wants 1 or more", "--bench-frames", "0")]
    [InlineData("--scene needs a value", "--scene", " ")]
    [InlineData("--data-dir needs", "--data-dir")]
    [InlineData("--offline takes no value", "--offline=yes")]
    [InlineData("--privacy-host wants a bare host name", "--privacy-host", "http://127.0.0.1")]
    [InlineData("--privacy-host wants a bare host name", "--privacy-host", "example.org/path")]
    [InlineData("--privacy-host wants a bare host name", "--privacy-host", "example.org:80")]
    [InlineData("--privacy-host needs", "--privacy-host")]
    public void BadInputNamesTheFlagAndTheProblem(string expected, params string[] args)
    {
        Assert.Contains(expected, Fail(args));
    }

    [Fact]
    public void UsageListsEveryFlagOnItsOwnLine()
    {
        // Assert.Single fails on a flag listed twice as well as on one left out. The space after
        // the flag keeps a longer flag that begins with the same letters from matching. A flag
        // added to the parser must be added to this list by hand to be covered.
        var lines = CommandLine.Usage.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (var flag in new[] { "--window", "--fullscreen", "--screenshot-at", "--exit-after", "--data-dir", "--offline", "--seed",
                     "--export-art", "--scene", "--autostart", "--theme", "--skin", "--bench-frames", "--bench-report", "--autopilot", "--privacy-host", "--version", "--help" })
        {
            Assert.Single(lines, l => l.TrimStart().StartsWith(flag + " ", StringComparison.Ordinal));
            // Every listed flag is one the parser takes (a flag needing a value fails only for the missing value).
            if (!CommandLine.TryParse(new[] { flag }, out _, out var error)) Assert.DoesNotContain("unknown flag", error);
        }
    }

    /// <summary>
    /// A catalogue of N skins allows 0 to N - 1, so with 6 skins 5 passes and 6 is refused, and
    /// with a single skin 0 still passes. The --seed row gives no skin, so there is nothing to
    /// check.
    /// </summary>
    [Theory]
    [InlineData(6, "--skin", "99", "--skin wants 0 to 5 (the saucer catalogue holds 6 skins), not '99'")]
    [InlineData(6, "--skin", "6", "--skin wants 0 to 5")]
    [InlineData(6, "--skin", "5", null)]
    [InlineData(1, "--skin", "0", null)]
    [InlineData(6, "--seed", "3", null)]
    public void A_skin_the_catalogue_does_not_hold_is_refused_with_the_range(int saucers, string flag, string value, string? expected)
    {
        // Parse must accept even skin 99, because the parser only asks for a whole number; the
        // upper limit is known once the catalogue has been counted.
        string? error = CommandLine.CheckAgainstCatalogue(Parse(flag, value), saucers);
        if (expected == null) Assert.Null(error);
        else Assert.StartsWith(expected, error);
    }

    /// <summary>
    /// A screenshot due at the very moment of the exit is lost too: 3 against 3 warns, 2.9 against
    /// 3 does not. The order of the two flags makes no difference, and without --exit-after no time
    /// is too late.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--exit-after", "3", "--screenshot-at", "5", "late.png" }, "--screenshot-at 5 late.png will not be taken: the game quits at 3 s")]
    [InlineData(new[] { "--screenshot-at", "3", "same.png", "--exit-after", "3" }, "--screenshot-at 3 same.png will not be taken")]
    [InlineData(new[] { "--screenshot-at", "2.9", "a.png", "--exit-after", "3" }, null)]
    [InlineData(new[] { "--screenshot-at", "9", "a.png" }, null)]
    public void A_screenshot_after_the_exit_is_warned_about(string[] args, string? expected)
    {
        var warnings = CommandLine.Warnings(Parse(args)).ToList();
        if (expected == null) Assert.Empty(warnings);
        else Assert.StartsWith(expected, Assert.Single(warnings));
    }
}
