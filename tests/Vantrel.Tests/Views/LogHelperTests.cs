/*
 * Checks the exact text and level of the game's log lines by writing through LogHelper and reading
 * the last entries of a headless host's log. Each test starts a host of its own, with one empty
 * scene so that little else is logged. The switch for printing is static, so the last test also
 * checks that a new host resets it.
 */
using Engine;
using Engine.Hosting;
using Brennix.Vantrel;

namespace Vantrel.Tests.Views;

/// <summary>The tagged log lines: prefix, tag and message as given, at the right level, and silence when switched off.</summary>
public class LogHelperTests
{
    static GameHost Host() => VantrelGame.CreateHeadlessHost(registerScenes: () => SceneManager.Register("log", _ => { }));

    static void Write(string level, string tag, string message)
    {
        switch (level)
        {
            case "info": LogHelper.Info(tag, message); break;
            case "warn": LogHelper.Warn(tag, message); break;
            default: LogHelper.Error(tag, message); break;
        }
    }

    /// <summary>
    /// The error row keeps its odd blanks, braces and line break on purpose: the tag's trailing
    /// blank stays before the colon, two blanks follow it (the separator's and the message's), and
    /// {0} is not treated as a format slot.
    /// </summary>
    [Theory]
    [InlineData("info", LogLevel.Info, "AdMobManager", "ShowBanner", "[Corvastel] AdMobManager: ShowBanner")]
    [InlineData("warn", LogLevel.Warning, "MenView", "Interstitial not ready", "[Corvastel] MenView: Interstitial not ready")]
    [InlineData("error", LogLevel.Error, "RequestInterstitial ", " failed: {0}\n", "[Corvastel] RequestInterstitial :  failed: {0}\n")]
    public void A_tagged_line_is_prefix_tag_and_message_as_given(string level, LogLevel expectedLevel, string tag, string message, string expected)
    {
        using var host = Host();
        int before = host.Log.Count;
        Write(level, tag, message);
        // Exactly one more line, so the last entry compared below is the one just written.
        Assert.Equal(before + 1, host.Log.Count);
        Assert.Equal(new LogLine(expectedLevel, expected), host.Log[^1]);
    }

    [Fact]
    public void The_untagged_error_has_the_prefix_and_the_message_only()
    {
        using var host = Host();
        LogHelper.Error("Consent checking start");
        Assert.Equal(new LogLine(LogLevel.Error, "[Corvastel] Consent checking start"), host.Log[^1]);
    }

    [Fact]
    public void With_printing_off_nothing_is_written_and_a_new_host_turns_it_back_on()
    {
        // The block disposes the first host before the next is created, so the reset is seen
        // across two separate launches.
        using (var host = Host())
        {
            LogHelper.canPrintLog = false;
            int before = host.Log.Count;
            foreach (var level in new[] { "info", "warn", "error" }) Write(level, "AdMobManager", "ShowBanner");
            LogHelper.Error("untagged");
            Assert.Equal(before, host.Log.Count);
        }
        using var next = Host();
        Assert.True(LogHelper.canPrintLog);
    }
}
