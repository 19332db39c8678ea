/*
 * Runs the settings singletons and the log helper against a host started on a chosen resources
 * folder. Most tests write a GameSettings.json into a temporary folder, start a host on it and
 * only then call GetInstance, so the record read is the one that host was given. They assert
 * derived values, such as a store address or the release flag, and look in the host's log for the
 * errors a bad record leaves. Each host is disposed when its scope ends, and the privacy test
 * relies on this to begin a second run without the first run's override.
 */
using Engine;
using static Vantrel.Tests.Support.ServiceHost;

namespace Vantrel.Tests.Services;

public class AppSettingsTests
{
    /// <summary>
    /// Writes the text exactly as given, without checking that it is JSON, so a test can pass a
    /// partial or ill-formed record. It returns the folder, not the file, because that is what
    /// Create takes.
    /// </summary>
    static string Resources(string gameSettingsJson)
    {
        string f = TempFolder("res");
        File.WriteAllText(Path.Combine(f, "GameSettings.json"), gameSettingsJson);
        return f;
    }

    [Theory]
    [InlineData("Release", true, "Vantrel")]
    [InlineData("Debug", false, "Vantrel Dev")]
    [InlineData("1", true, "Vantrel")]
    public void Environment_decides_release_mode_and_game_name(string env, bool release, string name)
    {
        // A numeric environment goes in bare and a name goes in quoted, so both JSON forms of the
        // field are covered: 1 must read as release, just as "Release" does.
        string value = int.TryParse(env, out _) ? env : "\"" + env + "\"";
        using var host = Create(resources: Resources($$"""{ "projectEnvironment": {{value}}, "debugGameName": "Vantrel Dev", "releaseGameName": "Vantrel" }"""));
        var s = GameSettings.GetInstance();
        Assert.Equal(release, s.IsReleaseMode());
        Assert.Equal(name, s.GetGameName());
    }

    [Fact]
    public void Store_addresses_carry_the_identifier_unchanged_and_the_configured_hosts()
    {
        using var host = Create(resources: Resources("""{ "iOSAppID": "987654", "playStoreHost": "play.example.org" }"""));
        // The identifier is set before the address is asked for and must reappear after id= with
        // its dots intact.
        Application.identifier = "com.brennix.vantrel";
        var s = GameSettings.GetInstance();
        Assert.Equal("https://play.example.org/store/apps/details?id=com.brennix.vantrel", s.GetPlayStoreURL());
        Assert.Equal("https://apps.apple.com/app/id987654", s.GetAppStoreURL());
    }

    [Fact]
    public void The_privacy_page_is_http_on_port_8081_of_the_records_host_unless_the_run_names_another()
    {
        using (var host = Create(resources: Resources("""{ "privacyPolicyHost": "policy.example.org" }""")))
        {
            Assert.Equal("http://policy.example.org:8081/consent/policy/Brennix", GameSettings.GetInstance().GetPrivacyPolicyURL());
            // The override replaces the host alone: scheme, port 8081 and path stay as they were.
            // It shows on the next call, with no new host needed.
            GameSettings.PrivacyHostOverride = "127.0.0.1";
            Assert.Equal("http://127.0.0.1:8081/consent/policy/Brennix", GameSettings.GetInstance().GetPrivacyPolicyURL());
        }
        // This value holds a slash and a query, so joined in as it stands it would change the path
        // of the page. The built-in host appears instead, and the logged error has to name the
        // field.
        using (var host = Create(resources: Resources("""{ "privacyPolicyHost": "evil.example/steal?x=" }""")))
        {
            // a host that would carry a path is refused with the record, as any broken field is
            Assert.Equal("http://policy.brennix.com:8081/consent/policy/Brennix", GameSettings.GetInstance().GetPrivacyPolicyURL());
            Assert.Contains(host.Log, l => l.Level == LogLevel.Error && l.Message.Contains("privacyPolicyHost"));
            Assert.Null(GameSettings.PrivacyHostOverride);   // the override belonged to the earlier run
        }
    }

    /// <summary>
    /// Four different failures share one fallback: not release mode, an empty name and test ads.
    /// The array case is well-formed JSON of the wrong shape, so a successful parse alone is not
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(null)]                                   // no file at all
    [InlineData("{ \"projectEnvironment\": \"Release\", ")] // truncated
    [InlineData("{ \"projectEnvironment\": \"Staging\" }")] // unknown environment
    [InlineData("[1, 2, 3]")]
    public void Missing_or_broken_record_reads_as_an_empty_debug_build(string? content)
    {
        string res = TempFolder("res");
        if (content != null) File.WriteAllText(Path.Combine(res, "GameSettings.json"), content);
        using var host = Create(resources: res);
        var s = GameSettings.GetInstance();
        Assert.False(s.IsReleaseMode());
        Assert.Equal("", s.GetGameName());
        var ads = AdData.GetInstance();
        Assert.True(ads.isTestMode);
        Assert.Equal("ca-app-pub-3940256099942544/6300978111", ads.GetBannerAdID());
        // Repeated reads through both singletons would multiply the error line if each one parsed
        // and reported the record again.
        for (int i = 0; i < 8; i++) { _ = ads.GetInterstitialAdID(); _ = GameSettings.GetInstance().GetGameName(); }
        // However often it is asked for, a broken record is one line; a missing one is none.
        var errors = host.Log.Where(l => l.Level == LogLevel.Error).ToList();
        if (content == null) Assert.Empty(errors);
        else Assert.Contains("GameSettings.json", Assert.Single(errors).Message);
    }

    [Fact]
    public void Shipped_records_read_cleanly()
    {
        // Reads the records found beside the test binaries. The name and the banner unit are
        // checked only for their form, so either can change without breaking this test.
        string shipped = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources");
        using var host = Create(resources: shipped);
        var s = GameSettings.GetInstance();
        Assert.False(string.IsNullOrEmpty(s.GetGameName()));
        Assert.StartsWith("https://play.google.com/store/apps/details?id=", s.GetPlayStoreURL());
        Assert.Matches(@"^ca-app-pub-\d{16}/\d{10}$", AdData.GetInstance().GetBannerAdID());
        Assert.DoesNotContain(host.Log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Log_helper_writes_prefix_tag_and_message_at_each_level_and_nothing_when_off()
    {
        using var host = Create();
        LogHelper.Info("AdMobManager", "ShowBanner");
        LogHelper.Warn("MenView", " spaced  ");
        LogHelper.Error("RequestInterstitial ", "No fill.");
        LogHelper.Error("Consent checking start");
        // Filtering on the prefix leaves out lines that the host writes for itself. Spaces must
        // survive untouched, so the tag ending in a space puts that space before the colon.
        Assert.Equal(new[]
        {
            new LogLine(LogLevel.Info, "[Corvastel] AdMobManager: ShowBanner"),
            new LogLine(LogLevel.Warning, "[Corvastel] MenView:  spaced  "),
            new LogLine(LogLevel.Error, "[Corvastel] RequestInterstitial : No fill."),
            new LogLine(LogLevel.Error, "[Corvastel] Consent checking start"),
        }, host.Log.Where(l => l.Message.StartsWith(LogHelper.LOG_PREFIX, StringComparison.Ordinal)));

        // The whole log is counted here, unfiltered, so a line from any of the four silenced calls
        // would show even if it lacked the prefix.
        int before = host.Log.Count;
        LogHelper.canPrintLog = false;
        LogHelper.Info("AdMobManager", "ShowBanner");
        LogHelper.Warn("a", "b");
        LogHelper.Error("a", "b");
        LogHelper.Error("c");
        Assert.Equal(before, host.Log.Count);
    }
}
