/*
 * Checks the local replacements for analytics, vibration and the Android bridge by what they leave
 * behind: lines in a file, a camera offset, recorded calls and a drawn notice. Each test starts
 * its own host, calls the service as game code would and then reads the service's record or file.
 * Tests that depend on time or drawing run frames between the call and the check, while the
 * analytics file is read straight after logging.
 */
using System.Text.Json;
using Engine;
using Engine.Rendering;
using Services.Analytics;
using Services.PlatformBridge;
using Services.Vibration;
using static Vantrel.Tests.Support.ServiceHost;

namespace Vantrel.Tests.Services;

public class StandInServiceTests
{
    /// <summary>
    /// The first two cases must give the same two lines, whether or not the newline was there. An
    /// empty file needs no separator, so adding one there would give a blank first line and a count
    /// of 2 instead of 1.
    /// </summary>
    [Theory]
    [InlineData("{\"event\":\"game_launch\"}", 2)]              // the last line was cut short before its newline
    [InlineData("{\"event\":\"game_launch\"}\n", 2)]
    [InlineData("", 1)]
    public void An_event_after_a_file_without_a_final_newline_stands_on_its_own_line(string before, int lines)
    {
        string data = TempFolder("analytics");
        File.WriteAllText(Path.Combine(data, AnalyticsService.FILE_NAME), before);
        using var host = Create(data);
        AnalyticsService.LogEvent("replay_clicked");
        var all = File.ReadAllLines(Path.Combine(data, AnalyticsService.FILE_NAME));
        Assert.Equal(lines, all.Length);
        // Parsing the last line by itself proves that the new event was not glued to the end of
        // the older one.
        Assert.Equal("replay_clicked", JsonDocument.Parse(all[^1]).RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public void Analytics_appends_one_json_line_per_event_and_checks_dependencies_off_the_main_thread()
    {
        string data = TempFolder("analytics");
        using var host = Create(data);
        AnalyticsService.LogEvent("game_launch");
        AnalyticsService.LogEvent("watch_ad_click", "item", "theme2");
        AnalyticsService.LogEvent("replay_clicked", new Parameter("distance", 42L), new Parameter("speed", 1.5));

        // The file is read while the host is still running, so each event has to reach the disk
        // when it is logged and not at shutdown.
        var lines = File.ReadAllLines(Path.Combine(data, AnalyticsService.FILE_NAME));
        Assert.Equal(3, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { "game_launch", "watch_ad_click", "replay_clicked" }, docs.Select(d => d.GetProperty("event").GetString()));
        Assert.True(docs.All(d => DateTime.TryParse(d.GetProperty("time").GetString(), out _)));
        Assert.Equal("theme2", docs[1].GetProperty("item").GetString());
        // Numbers stay JSON numbers: GetInt64 and GetDouble throw if the value was written as a
        // string.
        Assert.Equal(42, docs[2].GetProperty("distance").GetInt64());
        Assert.Equal(1.5, docs[2].GetProperty("speed").GetDouble());

        int main = Environment.CurrentManagedThreadId, answeredOn = -1;
        // The continuation notes the thread it runs on and hands the status on, so check.Result is
        // still the status of the dependency check.
        var check = AnalyticsApp.CheckAndFixDependenciesAsync().ContinueWith(t => { answeredOn = Environment.CurrentManagedThreadId; return t.Result; });
        // Polled, not waited on: a blocking wait may run a queued task inline on this very thread.
        Assert.True(SpinWait.SpinUntil(() => check.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.Equal(DependencyStatus.Available, check.Result);
        Assert.NotEqual(main, answeredOn);
        Assert.Contains("dependency-check", AnalyticsService.Calls);
    }

    [Fact]
    public void Vibration_shakes_the_main_camera_for_its_length_and_is_recorded()
    {
        using var host = Create();
        host.Frame();
        VibrationService.Vibrate(100);
        host.Frame();
        var cam = Camera.main!;
        // The shake is already visible one frame after the call.
        Assert.NotEqual(System.Numerics.Vector2.Zero, cam.shakeOffset);
        // Running 0.15 s passes the 100 ms asked for. The offset must then be exactly zero, or the
        // camera would stay displaced after the shake.
        host.Run(0.15f);
        Assert.Equal(System.Numerics.Vector2.Zero, cam.shakeOffset);
        var v = Assert.Single(VibrationService.Record);
        Assert.Equal((100L, VibrationService.DEFAULT_AMPLITUDE), (v.Milliseconds, v.Amplitude));
        Assert.Contains(host.Log, l => l.Message == "Vibrate 100 ms");
    }

    /// <summary>
    /// Goes through the bridge in the order Android needs: build the intent, set its action, text
    /// and type, wrap it in a chooser, then start that from the current activity. The text must be
    /// in the intent before the chooser is made from it.
    /// </summary>
    static void ShareLikeThePhone(string text)
    {
        var intentClass = new AndroidJavaClass("android.content.Intent");
        var intent = new AndroidJavaObject("android.content.Intent");
        intent.Call<AndroidJavaObject>("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
        intent.Call<AndroidJavaObject>("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), text);
        intent.Call<AndroidJavaObject>("setType", "text/plain");
        var player = new AndroidJavaClass(AndroidBridge.PLAYER_ACTIVITY_CLASS);
        var activity = player.GetStatic<AndroidJavaObject>("currentActivity");
        var chooser = intentClass.CallStatic<AndroidJavaObject>("createChooser", intent, "Share");
        activity.Call("startActivity", chooser);
    }

    [Fact]
    public void Bridge_share_sheet_keeps_each_text_records_every_call_and_shows_a_notice()
    {
        using var host = Create();
        ShareLikeThePhone("Fly with me! https://play.google.com/store/apps/details?id=com.brennix.vantrel");
        // An empty text is still a share and keeps its own entry, so the list has one item per
        // share sheet.
        ShareLikeThePhone("");
        Assert.Equal(new[] { "Fly with me! https://play.google.com/store/apps/details?id=com.brennix.vantrel", "" }, AndroidBridge.SharedTexts);
        var calls = AndroidBridge.Calls;
        Assert.Contains("static android.content.Intent.ACTION_SEND", calls);
        Assert.Contains(calls, c => c.Contains("android.content.Intent.setType(\"text/plain\")"));
        // Only the two ends of the entry are matched, because what follows # identifies the object
        // passed and is not fixed by this test.
        Assert.Contains(calls, c => c.StartsWith("static android.content.Intent.createChooser(#", StringComparison.Ordinal) && c.EndsWith(", \"Share\")", StringComparison.Ordinal));
        Assert.Equal(2, calls.Count(c => c.Contains("startActivity")));
        Assert.Equal(2, calls.Count(c => c.StartsWith("new android.content.Intent()", StringComparison.Ordinal)));
        // The notice is looked for after a frame has run, as a visible layer sorted above 10000.
        host.Frame();
        Assert.Contains(RenderLists.ScreenLayers, l => l.Visible && l.SortingOrder > 10000);
    }

    /// <summary>
    /// The misspelled class fails in the constructor, before any method is called. The correct
    /// class gets past it and fails on the misspelled method, so the two rows cover both places
    /// where a share can break off.
    /// </summary>
    [Theory]
    [InlineData("android.content.Intnet", "ClassNotFoundException")]
    [InlineData("android.content.Intent", "NoSuchMethodError")]
    public void Bridge_failures_throw_and_stop_the_share(string className, string expected)
    {
        using var host = Create();
        var e = Assert.Throws<AndroidJavaException>(() =>
        {
            var intent = new AndroidJavaObject(className);
            intent.Call("setActoin", "x");
        });
        Assert.Contains(expected, e.Message);
        Assert.Empty(AndroidBridge.SharedTexts);
    }
}
