/*
 * Checks how AdMobManager gets from launch to a started SDK: wait for a network, update the
 * consent information, show a form if consent is required, initialise the SDK, then preload an
 * interstitial. Tests break this chain at one step, through reachability or a knob of
 * HouseAdNetwork, and verify that the later steps do not happen. Others cover the choice of ad
 * units, a second load of the main scene, and consent requested outside start-up. Knobs are set
 * before time advances, because the flow starts by itself once the host runs.
 */
using Engine;
using Services.Ads;
using static Vantrel.Tests.Support.AdTestHost;

namespace Vantrel.Tests.Ads;

public class AdMobManagerStartupTests
{
    [Fact]
    public void Launch_without_network_waits_then_runs_the_flow_once()
    {
        using var host = Create(reachability: NetworkReachability.NotReachable);
        host.Run(5);
        Assert.Equal(0, Count("consent-update"));
        Assert.DoesNotContain(host.Log, l => l.Message.Contains("Consent checking start"));
        Assert.False(Manager.isSdkInitialized);

        // Changing the reachability is enough to release the waiting flow; no method of the
        // manager is called to resume it.
        Application.SetReachabilityOverride(NetworkReachability.ReachableViaCarrierDataNetwork);
        StartAds(host);
        // Time for a second pass to show itself: the counts of 1 below would become 2 if the flow
        // ran again.
        host.Run(3);

        Assert.Equal(1, Count("consent-update"));
        Assert.Equal(1, MobileAds.InitializeCalls);
        Assert.True(MobileAds.iOSAppPauseOnBackground);
        Assert.True(HasLine(host, LogLevel.Error, "[Corvastel] Consent checking start"));
        Assert.True(HasLine(host, LogLevel.Error, "[Corvastel] Consent request created & start update"));
        Assert.True(HasLine(host, LogLevel.Error, "[Corvastel] ConsentInfoUpdateCallback"));
        Assert.True(HasLine(host, LogLevel.Info, "[Corvastel] AdMobManager: admob sdk init started"));
        Assert.True(HasLine(host, LogLevel.Info, "[Corvastel] AdMobManager: admob sdk init succeed"));
        // the first interstitial is preloaded once the SDK has started
        Assert.Equal(1, Count("request", AdFormat.Interstitial));
    }

    /// <summary>
    /// Each row holds the units expected for one environment; in Debug the banner and the
    /// rectangular banner share one unit id, while Release has a separate id for each.
    /// </summary>
    [Theory]
    [InlineData(ProjectEnvironment.Debug, DebugGeography.EEA, SampleBanner, SampleBanner, SampleInterstitial, SampleReward, SampleRewardInterstitial, SampleOpen)]
    [InlineData(ProjectEnvironment.Release, DebugGeography.Disabled, OwnBanner, OwnRect, OwnInterstitial, OwnReward, OwnRewardInterstitial, OwnOpen)]
    public void Build_environment_picks_units_and_the_consent_debug_geography(ProjectEnvironment env, DebugGeography geography,
        string banner, string rect, string interstitial, string reward, string rewardInterstitial, string open)
    {
        using var host = Create(env);
        StartAds(host);
        var m = Manager;

        Assert.Equal(geography, ConsentInformation.LastRequestParameters!.ConsentDebugSettings!.DebugGeography);
        Assert.False(ConsentInformation.LastRequestParameters.TagForUnderAgeOfConsent);
        // Empty in Debug too, although adData returns a device id there: that list is not passed
        // on to the consent request.
        Assert.Empty(ConsentInformation.LastRequestParameters.ConsentDebugSettings.TestDeviceHashedIds);
        // Debug: the EEA geography made consent required, so the form was shown and answered
        Assert.Equal(env == ProjectEnvironment.Debug ? 1 : 0, Count("consent-form-shown"));
        Assert.Equal(env == ProjectEnvironment.Debug, m.adData!.isTestMode);
        Assert.Equal(open, m.adData.GetOpenAdID());
        Assert.Equal(env == ProjectEnvironment.Debug ? new[] { "HASH-1" } : Array.Empty<string>(), m.adData.GetTestDeviceHashIds());

        // the units the manager actually asks for
        m.RequestBanner(_ => { });
        m.RequestRectBanner(_ => { });
        m.RequestRewardBasedVideo(_ => { });
        m.RequestRewardInterstitial(_ => { });
        var requested = HouseAdNetwork.RecordsOf("request");
        // The first request is the interstitial preloaded at start-up, so the four made here
        // follow it from index 1 in call order.
        Assert.Equal(interstitial, requested[0].UnitId);
        Assert.Equal(new[] { banner, rect, reward, rewardInterstitial }, requested.Skip(1).Select(r => r.UnitId));
    }

    [Fact]
    public void Consent_update_error_leaves_the_sdk_unstarted_for_the_run()
    {
        using var host = Create();
        // Set before the first frames run, since the consent update is sent during start-up.
        HouseAdNetwork.Knobs.ConsentUpdateError = "consent server unreachable";
        host.Run(10);
        var m = Manager;

        Assert.False(m.isSdkInitialized);
        // Without a started SDK the manager hands out null instead of a request object, so callers
        // have to expect it.
        Assert.Null(m.CreateAdRequest());
        Assert.False(m.CanRequestAd());
        Assert.Equal(0, MobileAds.InitializeCalls);
        Assert.True(HasLine(host, LogLevel.Error, "[Corvastel] OnConsentInfoUpdated consent server unreachable"));

        var heard = new List<AdStatusCode>();
        m.RequestRewardBasedVideo(heard.Add);
        Assert.Equal(new[] { AdStatusCode.SDKInitFailed }, heard);
        // Neither the rewarded request nor more time starts a new attempt: one failed update keeps
        // the SDK off for the rest of the run.
        host.Run(5);
        Assert.False(m.isSdkInitialized);
        Assert.Equal(0, Count("request"));
    }

    /// <summary>
    /// Refusing consent still starts the SDK, because an answer was given; dismissing the form
    /// leaves the question open and stops the flow.
    /// </summary>
    [Theory]
    [InlineData(ConsentChoice.Consent, true)]
    [InlineData(ConsentChoice.DoNotConsent, true)]
    [InlineData(ConsentChoice.Dismiss, false)]
    public void Consent_form_answer_decides_whether_the_sdk_starts(ConsentChoice choice, bool starts)
    {
        // Debug is needed here: its EEA geography makes consent required, whereas the Release
        // setup shows no form.
        using var host = Create(ProjectEnvironment.Debug);
        HouseAdNetwork.Knobs.ConsentChoice = choice;
        host.Run(8);
        Assert.Equal(starts, Manager.isSdkInitialized);
        Assert.Equal(starts ? 1 : 0, MobileAds.InitializeCalls);
        Assert.True(Manager.IsConsentRequired());
    }

    [Fact]
    public void Consent_form_error_goes_to_the_engine_log_and_stops_the_flow()
    {
        using var host = Create(ProjectEnvironment.Debug);
        HouseAdNetwork.Knobs.ConsentFormError = "form service down";
        host.Run(8);
        Assert.False(Manager.isSdkInitialized);
        // The message arrives bare, without the "[Corvastel]" prefix that the manager's own lines
        // carry.
        Assert.True(HasLine(host, LogLevel.Error, "form service down"));
    }

    [Fact]
    public void Loading_the_main_scene_again_keeps_the_first_manager_and_its_state()
    {
        using var host = Create();
        StartAds(host);
        var first = Manager;
        // Leaving for another scene and coming back builds the main scene, and with it a manager,
        // a second time.
        SceneManager.LoadScene("webscene");
        host.Run(0.5f);
        SceneManager.LoadScene("MenuScene");
        host.Run(3);

        Assert.Equal(2, Built.Count);
        Assert.Same(first, AdMobManager.GetInstance());
        // The newcomer's game object is destroyed, while the first one survives both scene changes
        // along with its SDK state and loaded interstitial.
        Assert.True(Built[1].gameObject.IsDestroyed);
        Assert.False(first.gameObject.IsDestroyed);
        Assert.True(first.isSdkInitialized);
        Assert.Equal(1, Count("consent-update"));
        Assert.Equal(1, MobileAds.InitializeCalls);
        Assert.True(first.IsInterstitialAdLoaded());
    }

    [Fact]
    public void Consent_on_demand_shows_the_form_and_changes_nothing_else()
    {
        // Starting offline holds the start-up flow back, which leaves room to request the form
        // before it.
        using var host = Create(ProjectEnvironment.Release, NetworkReachability.NotReachable);
        host.Run(1);
        Application.SetReachabilityOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
        // before start-up: the flow has not run yet (it waits a frame for the network)
        Manager.LoadAndShowConsentForm();
        host.RunUntil(() => HouseAdNetwork.ShowingNow == "ConsentForm", 2);
        Assert.True(HasLine(host, LogLevel.Error, "[Corvastel] Consent Form loaded"));
        host.Run(2);
        Assert.Null(HouseAdNetwork.ShowingNow);
        StartAds(host);
        // One update in total, so the form on demand neither sent an update of its own nor kept
        // the start-up flow from running afterwards.
        Assert.Equal(1, Count("consent-update"));
        Assert.Equal(1, MobileAds.InitializeCalls);

        // A reset clears the consent status but does not stop the running SDK; requests are
        // refused because CanRequestAd turns false.
        Manager.ResetConsent();
        Assert.Equal(ConsentStatus.Unknown, ConsentInformation.ConsentStatus);
        Assert.True(Manager.isSdkInitialized);
        Assert.False(Manager.CanRequestAd());
    }
}
