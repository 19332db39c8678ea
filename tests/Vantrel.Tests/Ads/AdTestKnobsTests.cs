using Engine;
using Services.Ads;
using static Vantrel.Tests.Support.AdTestHost;

namespace Vantrel.Tests.Ads;

/// <summary>The knobs and records a test has of the ads: the game's calls to its ad manager, a load
/// failed while under way, and a consent answered in an earlier launch.</summary>
public class AdTestKnobsTests
{
    [Fact]
    public void The_record_of_calls_holds_what_the_game_asked_of_the_ad_manager_even_with_nothing_to_show()
    {
        using var host = Create();
        StartAds(host);
        var m = Manager;
        int before = AdMobManager.Calls.Count;
        m.WatchRewardAds();                                    // nothing loaded: the network sees no show
        m.RequestBanner(_ => { });
        m.HideBanner();
        Assert.Equal(new[] { "WatchRewardAds", "RequestBanner", "HideBanner" }, AdMobManager.Calls.Skip(before).Select(c => c.Name));
        Assert.Equal(0, Count("show", AdFormat.Rewarded));
        Assert.All(AdMobManager.Calls.Skip(before), c => Assert.Equal(Time.timeAsDouble, c.Time));
    }

    [Fact]
    public void A_load_under_way_can_be_made_to_fail_and_answers_so_in_its_own_time()
    {
        using var host = Create();
        StartAds(host);
        var heard = new List<AdStatusCode>();
        Manager.RequestRewardBasedVideo(heard.Add);
        Assert.Equal(1, HouseAdNetwork.FailLoadsUnderWay(AdError.ERROR_CODE_NO_FILL, AdFormat.Rewarded));
        Assert.Empty(heard);
        host.RunUntil(() => heard.Count > 0, 3);
        Assert.Equal(new[] { AdStatusCode.ADLoadFailed }, heard);
        Assert.Equal(1, Count("load-failed", AdFormat.Rewarded));
        Assert.Equal(0, HouseAdNetwork.FailLoadsUnderWay(format: AdFormat.Rewarded));   // nothing left to fail
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(ConsentChoice.Consent, 0)]
    [InlineData(ConsentChoice.DoNotConsent, 0)]
    public void A_consent_given_in_an_earlier_launch_skips_the_form_without_a_stored_file(ConsentChoice? previous, int formsShown)
    {
        string data = Path.Combine(Path.GetTempPath(), "vantrel-consent-" + Guid.NewGuid().ToString("N")[..10]);
        using var host = Create(ProjectEnvironment.Debug, dataFolder: data);   // Debug asks as in the EEA: consent required
        HouseAdNetwork.Knobs.PreviousConsent = previous;
        StartAds(host);
        Assert.Equal(formsShown, Count("consent-form-shown"));
        Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);
        Assert.Equal(previous == null, File.Exists(Path.Combine(data, ConsentInformation.STORE_FILE)));

        ConsentInformation.Reset();                            // a reset asks again, knob or not
        Assert.Null(ConsentInformation.StoredChoice);
    }
}
