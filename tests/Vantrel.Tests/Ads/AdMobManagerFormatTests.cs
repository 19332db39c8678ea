/*
 * Drives AdMobManager through its banner, interstitial, rewarded and rewarded interstitial formats
 * against the simulated HouseAdNetwork. A test creates a host, usually starts the ads, sets the
 * network's knobs, and then advances simulated time until an answer arrives. Results are read from
 * three places: the status codes a callback collects, the network's records of requests and shows,
 * and the exact log lines. Order matters, because a forced error has to be in place before the
 * request it should hit.
 */
using Engine;
using Services.Ads;
using static Vantrel.Tests.Support.AdTestHost;

namespace Vantrel.Tests.Ads;

public class AdMobManagerFormatTests
{
    /// <summary>
    /// Offline, the SDK does not start, and both banner requests are then dropped silently: the
    /// callbacks hear no error code, unlike the rewarded formats, which report one.
    /// </summary>
    [Fact]
    public void Banner_before_startup_creates_nothing_and_reports_nothing()
    {
        using var host = Create(reachability: NetworkReachability.NotReachable);
        host.Run(1);
        var heard = new List<AdStatusCode>();
        Manager.RequestBanner(heard.Add);
        Manager.RequestRectBanner(heard.Add);
        host.Run(3);
        Assert.Empty(heard);
        Assert.Empty(HouseAdNetwork.Banners);
        Assert.Equal(0, Count("banner-create"));
    }

    [Fact]
    public void Two_banner_requests_leave_one_hidden_view_and_only_the_second_callback_hears()
    {
        using var host = Create();
        StartAds(host);
        var first = new List<AdStatusCode>();
        var second = new List<AdStatusCode>();
        Manager.RequestBanner(first.Add);
        // Sent before the first request is answered, so it replaces both the view and the callback
        // of that request.
        Manager.RequestBanner(second.Add);
        host.RunUntil(() => second.Count > 0, 3);
        // Extra time for a late answer to the first request, which would show up in the lists
        // checked next.
        host.Run(2);

        Assert.Empty(first);
        Assert.Equal(new[] { AdStatusCode.ADLoadSuccess }, second);
        var view = Assert.Single(HouseAdNetwork.Banners);
        Assert.True(view.IsLoaded);
        Assert.False(view.IsShowing);              // hidden at once when it loads
        Assert.True(HasLine(host, LogLevel.Info, "[Corvastel] AdMobManager: BannedAd loaded"));

        Manager.ShowBanner();
        Assert.True(view.IsShowing);
        var rect = view.GetScreenRect(1280, 720);
        Assert.Equal((0f, 0f), (rect.x, rect.y));   // top-left corner
        Assert.True(HasLine(host, LogLevel.Info, "[Corvastel] AdMobManager: ShowBanner"));
    }

    [Fact]
    public void Banner_landing_close_destroys_the_view_and_later_calls_are_ignored()
    {
        using var host = Create();
        StartAds(host);
        Manager.RequestBanner(_ => { });
        host.RunUntil(() => HouseAdNetwork.Banners.Count == 1 && HouseAdNetwork.Banners[0].IsLoaded, 3);
        var view = HouseAdNetwork.Banners[0];
        Manager.ShowBanner();
        Assert.True(HouseAdNetwork.ClickBanner(view));
        // The click opens a landing page that counts as the ad showing now; its closing is what
        // makes the manager destroy the banner.
        host.RunUntil(() => HouseAdNetwork.ShowingNow == null, 5);
        host.Frame();

        Assert.True(HasLine(host, LogLevel.Info, "[Corvastel] AdMobManager: BannedAd OnAdClosed"));
        Assert.True(view.IsDestroyed);
        // Taken after the close, so the comparison below shows that the later ShowBanner adds no
        // record.
        int shows = Count("banner-show");
        Manager.ShowBanner();                       // goes to the destroyed view
        Assert.False(view.IsShowing);
        Assert.Equal(shows, Count("banner-show"));
    }

    [Fact]
    public void Interstitial_load_error_waits_for_the_next_show_which_starts_a_load()
    {
        using var host = Create();
        // Set before the start because start-up itself preloads an interstitial, and that is the
        // load meant to fail.
        HouseAdNetwork.Knobs.ForcedLoadErrors[AdFormat.Interstitial] = AdError.ERROR_CODE_NO_FILL;
        StartAds(host);
        host.Run(5);
        // Still one request after five more seconds: a failed load is not retried on a timer.
        Assert.Equal(1, Count("request", AdFormat.Interstitial));
        Assert.True(HasLine(host, LogLevel.Error, "[Corvastel] RequestInterstitial : No fill."));
        Assert.False(Manager.IsInterstitialAdLoaded());

        HouseAdNetwork.Knobs.ForcedLoadErrors.Clear();
        // With no ad loaded, this call displays nothing and sends the second request instead; the
        // ad it brings needs another ShowInterstitial call.
        Manager.ShowInterstitial();
        Assert.Null(HouseAdNetwork.ShowingNow);
        Assert.Equal(2, Count("request", AdFormat.Interstitial));
        host.RunUntil(() => Manager.IsInterstitialAdLoaded(), 3);

        Manager.ShowInterstitial();
        Assert.True(HasLine(host, LogLevel.Info, "[Corvastel] AdMobManager: ShowInterstitial"));
        Assert.Equal("Interstitial", HouseAdNetwork.ShowingNow);
        // Input is off while the ad covers the game, and is read as enabled again one frame after
        // the close.
        Assert.False(Input.Enabled);
        host.RunUntil(() => HouseAdNetwork.ShowingNow == null, 5);
        Assert.True(HasLine(host, LogLevel.Info, "[Corvastel] AdMobManager: Interstitial OnAdOpened"));
        Assert.True(HasLine(host, LogLevel.Info, "[Corvastel] AdMobManager: Interstitial AdClosed"));
        // The three are the failed preload, the load started by the empty show, and the one
        // started at the close.
        Assert.Equal(3, Count("request", AdFormat.Interstitial));   // the next load starts at the close
        host.Frame();
        Assert.True(Input.Enabled);
    }

    [Fact]
    public void Rewarded_without_network_or_with_the_gate_closed_reports_before_returning()
    {
        using var host = Create(reachability: NetworkReachability.NotReachable);
        var heard = new List<AdStatusCode>();
        Manager.RequestRewardBasedVideo(heard.Add);
        Manager.RequestRewardInterstitial(heard.Add);
        // No frame has run since the requests, so both codes must have been delivered inside the
        // calls themselves.
        Assert.Equal(new[] { AdStatusCode.NoInternet, AdStatusCode.NoInternet }, heard);

        heard.Clear();
        Application.SetReachabilityOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
        Manager.RequestRewardBasedVideo(heard.Add);    // SDK not started yet
        Manager.RequestRewardInterstitial(heard.Add);
        // The same unstarted SDK gives a different code for each format, so callers cannot test
        // for one shared value.
        Assert.Equal(new[] { AdStatusCode.SDKInitFailed, AdStatusCode.ADLoadFailed }, heard);
        Assert.Equal(0, Count("request"));
    }

    [Theory]
    [InlineData(false, AdStatusCode.ADLoadSuccess)]
    [InlineData(true, AdStatusCode.ADLoadFailed)]
    public void Rewarded_load_answer_is_reported_a_tenth_of_a_second_after_the_sdk_answers(bool fail, AdStatusCode expected)
    {
        using var host = Create();
        StartAds(host);
        if (fail) HouseAdNetwork.Knobs.ForcedLoadErrors[AdFormat.Rewarded] = AdError.ERROR_CODE_NETWORK_ERROR;
        // Stays at -1 until the callback stores the simulated time at which it was called.
        double heardAt = -1;
        var heard = new List<AdStatusCode>();
        Manager.RequestRewardBasedVideo(code => { heard.Add(code); heardAt = Time.timeAsDouble; });
        Assert.Empty(heard);
        host.RunUntil(() => heard.Count > 0, 3);
        host.Run(1);

        // Filtering by format leaves out the preloaded interstitial's record; Single also fails
        // the test if the rewarded ad was answered twice or not at all.
        var answer = HouseAdNetwork.RecordsOf(fail ? "load-failed" : "loaded").Single(r => r.Format == AdFormat.Rewarded);
        Assert.Equal(new[] { expected }, heard);
        // The delay can overshoot by up to one frame at 60 per second, so the range is about 0.1
        // to 0.1167 s, widened by 0.0001 for rounding.
        Assert.InRange(heardAt - answer.Time, 0.1 - 1e-4, 0.1 + 1 / 60.0 + 1e-4);
        if (fail) Assert.Contains(host.Log, l => l.Level == LogLevel.Error && l.Message.StartsWith("[Corvastel] Load RewardedAd: Network error. {", StringComparison.Ordinal));
        else Assert.True(HasLine(host, LogLevel.Info, "[Corvastel] AdMobManager: Rewarded Video Ad Loaded"));
    }

    /// <summary>
    /// The reward report looks up the callback when it runs, not when the reward is earned, so a
    /// request made in between receives the grant of an ad it did not ask for.
    /// </summary>
    [Fact]
    public void Reward_reaches_the_requester_that_holds_the_slot_when_the_report_runs()
    {
        using var host = Create();
        StartAds(host);
        var older = new List<AdStatusCode>();
        var newer = new List<AdStatusCode>();
        // The callback shows the ad as soon as the load is reported; the check on the code keeps
        // other reports from calling WatchRewardAds again.
        Manager.RequestRewardBasedVideo(code => { older.Add(code); if (code == AdStatusCode.ADLoadSuccess) Manager.WatchRewardAds(); });
        host.RunUntil(() => HouseAdNetwork.RecordsOf("reward").Count > 0, 10);
        // the reward was earned; its report is still 0.1 s away when a new request takes the slot
        Manager.RequestRewardBasedVideo(newer.Add);
        host.Run(0.5f);

        Assert.Equal(new[] { AdStatusCode.ADLoadSuccess }, older);
        // Only the first entry is checked, since the new request may also hear the answer to its
        // own load within the half second.
        Assert.Equal(AdStatusCode.RewardGranted, newer[0]);
        Assert.True(HasLine(host, LogLevel.Info, "[Corvastel] AdMobManager: Rewarded Granted"));
        host.RunUntil(() => HouseAdNetwork.ShowingNow == null, 3);
        Assert.True(HasLine(host, LogLevel.Info, "[Corvastel] AdMobManager: Rewarded Video Ad open"));
        Assert.True(HasLine(host, LogLevel.Info, "[Corvastel] AdMobManager: Rewarded Video Ad closed!"));
    }

    [Fact]
    public void Rewarded_closed_early_grants_nothing_and_a_shown_ad_is_not_shown_again()
    {
        using var host = Create();
        StartAds(host);
        HouseAdNetwork.Knobs.Watch = WatchBehaviour.CloseEarly;
        var heard = new List<AdStatusCode>();
        Manager.RequestRewardBasedVideo(code => { heard.Add(code); if (code == AdStatusCode.ADLoadSuccess) Manager.WatchRewardAds(); });
        host.RunUntil(() => HouseAdNetwork.RecordsOf("closed").Any(r => r.Format == AdFormat.Rewarded), 10);
        // Much longer than the 0.1 s report delay, so a wrongly granted reward would have reached
        // the list by now.
        host.Run(1);

        Assert.Equal(new[] { AdStatusCode.ADLoadSuccess }, heard);
        Assert.DoesNotContain(host.Log, l => l.Message.Contains("Rewarded Granted"));
        Assert.False(Manager.IsRewardVideoAddLoaded());
        // Counted before the second attempt, so an unchanged number means that no further show
        // reached the network.
        int shows = Count("show", AdFormat.Rewarded);
        Manager.WatchRewardAds();                    // the spent ad stays in the handle but cannot show
        Assert.Equal(shows, Count("show", AdFormat.Rewarded));
    }

    [Fact]
    public void Rewarded_interstitial_load_error_reports_once_and_a_watched_one_grants_later()
    {
        using var host = Create();
        StartAds(host);
        HouseAdNetwork.Knobs.ForcedLoadErrors[AdFormat.RewardedInterstitial] = AdError.ERROR_CODE_NO_FILL;
        var heard = new List<AdStatusCode>();
        Manager.RequestRewardInterstitial(heard.Add);
        // Long enough to reveal a second report; the list must still hold a single failure.
        host.Run(3);
        Assert.Equal(new[] { AdStatusCode.ADLoadFailed }, heard);
        Assert.True(HasLine(host, LogLevel.Info, "[Corvastel] AdMobManager: RequestRewardInterstitial error No fill."));

        HouseAdNetwork.Knobs.ForcedLoadErrors.Clear();
        heard.Clear();
        Manager.RequestRewardInterstitial(heard.Add);
        host.RunUntil(() => heard.Count > 0, 3);
        Assert.Equal(new[] { AdStatusCode.ADLoadSuccess }, heard);   // at once from the SDK's answer
        Assert.True(Manager.IsRewardInnterstitialAdLoaded());
        Manager.ShowRewardInterstitial();
        host.RunUntil(() => HouseAdNetwork.ShowingNow == null, 10);
        // The grant is reported with a delay, so the time after the close lets it arrive before
        // the list is compared.
        host.Run(0.2f);
        Assert.Equal(new[] { AdStatusCode.ADLoadSuccess, AdStatusCode.RewardGranted }, heard);
        Assert.False(Manager.IsRewardInnterstitialAdLoaded());       // forgotten at its close
    }
}
