/*
 * Exercises the simulated ad network through the same calls a game makes: load, show, consent and
 * initialization. Each test starts a host, sets HouseAdNetwork.Knobs after that to steer fill,
 * errors or viewer behaviour, and then advances simulated time, because answers arrive while
 * frames run and not inside the call. Callbacks copy what they receive into locals or an event
 * list, which the assertions read once RunUntil sees the awaited state. The last class measures
 * memory instead and belongs to a separate test collection.
 */
using Engine;
using Services.Ads;
using static Vantrel.Tests.Support.ServiceHost;

namespace Vantrel.Tests.Services;

public class HouseAdNetworkTests
{
    /// <summary>
    /// A sample unit fills whatever the fill rate is, but only for its own ad format: the rewarded
    /// sample below is refused as an invalid request when an interstitial is loaded with it.
    /// </summary>
    const string SampleInterstitial = "ca-app-pub-3940256099942544/1033173712";
    const string SampleRewarded = "ca-app-pub-3940256099942544/5224354917";
    /// <summary>
    /// Well formed but not a sample, so its fill follows Knobs.FillRate: 0.0 gives a no-fill error
    /// and 1.0 gives an ad.
    /// </summary>
    const string OwnUnit = "ca-app-pub-1234567890123456/1234567890";

    [Fact]
    public void Load_latency_stays_in_its_range_and_varies()
    {
        using var host = Create();
        // The fixed seed makes the 40 latencies repeatable, so the spread check below can't fail
        // by chance on one run and pass on the next.
        HouseAdNetwork.Knobs.Seed = 11;
        var waits = new List<double>();
        for (int i = 0; i < 40; i++)
        {
            // Declared inside the loop so that each callback subtracts its own start time.
            double asked = Time.timeAsDouble;
            InterstitialAd.Load(SampleInterstitial, new AdRequest(), (ad, err) => waits.Add(Time.timeAsDouble - asked));
        }
        // Two simulated seconds outlast the longest latency of 1.5, and steps of 0.005 s keep the
        // measuring error small.
        host.Run(2, 1 / 200f);
        Assert.Equal(40, waits.Count);
        Assert.True(waits.Min() >= 0.2 - 1e-6, "fastest " + waits.Min());
        // An answer is seen on a frame, so it can come up to one step after its latency has run
        // out: 1.5 + 0.005 gives a ceiling of 1.505 s.
        Assert.True(waits.Max() <= 1.5 + 1 / 200.0 + 1e-6, "slowest " + waits.Max());
        Assert.True(waits.Max() - waits.Min() > 0.6, "latencies barely vary");
    }

    [Fact]
    public void A_seeded_game_gets_the_same_fills_and_latencies_every_time()
    {
        // Runs 20 loads in a host of its own, so two calls with one seed start from equal
        // conditions. OwnUnit is needed here because a sample unit would fill each time and leave
        // only the latencies to compare.
        static List<(double Wait, bool Filled)> Answers(int seed)
        {
            using var host = Create(seed: seed);
            var answers = new List<(double, bool)>();
            for (int i = 0; i < 20; i++)
            {
                double asked = Time.timeAsDouble;
                InterstitialAd.Load(OwnUnit, new AdRequest(), (ad, err) => answers.Add((Time.timeAsDouble - asked, err == null)));
            }
            host.Run(2, 1 / 200f);
            Assert.Equal(20, answers.Count);
            return answers;
        }
        // The lists are compared element by element, with order, exact wait and fill all counting.
        // For the second seed, a single differing entry is enough.
        Assert.Equal(Answers(5), Answers(5));
        Assert.NotEqual(Answers(5), Answers(6));
    }

    /// <summary>
    /// The cases go from a malformed or mismatched unit, through offline, no fill and a forced
    /// error, to the two that succeed. A null expected code means an ad must arrive. In the forced
    /// column -1 stands for no forced error, since only values from zero up are put in the table.
    /// </summary>
    [Theory]
    [InlineData("", 1.0, false, -1, AdError.ERROR_CODE_INVALID_REQUEST)]
    [InlineData("banner-please", 1.0, false, -1, AdError.ERROR_CODE_INVALID_REQUEST)]
    [InlineData(SampleRewarded, 1.0, false, -1, AdError.ERROR_CODE_INVALID_REQUEST)]   // a rewarded sample for an interstitial
    [InlineData(SampleInterstitial, 1.0, true, -1, AdError.ERROR_CODE_NETWORK_ERROR)]
    [InlineData(OwnUnit, 0.0, false, -1, AdError.ERROR_CODE_NO_FILL)]
    [InlineData(OwnUnit, 1.0, false, AdError.ERROR_CODE_INTERNAL_ERROR, AdError.ERROR_CODE_INTERNAL_ERROR)]
    [InlineData(SampleInterstitial, 0.0, false, -1, null)]                              // samples always fill
    [InlineData(OwnUnit, 1.0, false, -1, null)]
    public void Load_outcomes_carry_the_sdk_error_codes(string unit, double fill, bool offline, int forced, int? expectedCode)
    {
        using var host = Create(reachability: offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork);
        HouseAdNetwork.Knobs.FillRate = fill;
        HouseAdNetwork.Knobs.NetworkTimeout = 4;
        if (forced >= 0) HouseAdNetwork.Knobs.ForcedLoadErrors[AdFormat.Interstitial] = forced;
        InterstitialAd? got = null;
        LoadAdError? error = null;
        bool answered = false;
        double answeredAt = 0;
        InterstitialAd.Load(unit, new AdRequest(), (ad, err) => { got = ad; error = err; answered = true; answeredAt = Time.timeAsDouble; });
        // The limit of 6 s has to exceed the 4 s network timeout set above, or the offline case
        // would end before its error arrived.
        host.RunUntil(() => answered, 6);

        if (expectedCode is int code)
        {
            Assert.Null(got);
            Assert.Equal(code, error!.GetCode());
            // Only the text before the first colon is compared, without its final full stop and
            // ignoring case, so a message may add details after a colon and still match.
            Assert.Equal(AdError.MessageFor(code).TrimEnd('.'), error.GetMessage().Split(':')[0].TrimEnd('.'), ignoreCase: true);
            Assert.Contains("\"Code\": " + code, error.ToString());
            if (offline) Assert.True(answeredAt >= 4 - 1e-6, "a network error comes after the timeout");
        }
        else
        {
            Assert.Null(error);
            Assert.True(got!.CanShowAd());
        }
    }

    /// <summary>
    /// One loaded ad can be shown once. CanShowAd turns false as soon as Show is called, not at the
    /// close, and a second Show is answered through the failed event instead of an exception.
    /// </summary>
    [Fact]
    public void Full_screen_ads_are_one_time_objects()
    {
        using var host = Create();
        InterstitialAd? ad = null;
        InterstitialAd.Load(SampleInterstitial, new AdRequest(), (a, _) => ad = a);
        host.RunUntil(() => ad != null, 2);
        var events = new List<string>();
        ad!.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.OnAdFullScreenContentFailed += e => events.Add("failed: " + e.GetMessage());

        ad.Show();
        Assert.False(ad.CanShowAd());
        // The game's input is off while the ad covers the screen.
        Assert.False(Input.Enabled);
        host.RunUntil(() => events.Contains("closed"), 5);
        ad.Show();
        // Gives the failure event a few frames to arrive before the list is compared.
        host.Run(0.1f);
        Assert.Equal(new[] { "opened", "closed", "failed: The ad has already been shown." }, events);
        Assert.Null(HouseAdNetwork.ShowingNow);
    }

    /// <summary>
    /// The expected arrays fix the order as well as the content: a reward after the close, or a
    /// reward for an ad closed early, would make the lists differ.
    /// </summary>
    [Theory]
    [InlineData(WatchBehaviour.WatchToEnd, new[] { "opened", "reward", "closed" })]
    [InlineData(WatchBehaviour.CloseEarly, new[] { "opened", "closed" })]
    public void Rewarded_pays_before_the_close_and_never_when_closed_early(WatchBehaviour watch, string[] expected)
    {
        using var host = Create();
        HouseAdNetwork.Knobs.Watch = watch;
        RewardedAd? ad = null;
        RewardedAd.Load(SampleRewarded, new AdRequest(), (a, _) => ad = a);
        host.RunUntil(() => ad != null, 2);
        var events = new List<string>();
        ad!.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.Show(_ => events.Add("reward"));
        host.RunUntil(() => events.Contains("closed"), 10);
        // One more second after the close would bring out a reward that was merely late.
        host.Run(1);
        Assert.Equal(expected, events);
    }

    [Fact]
    public void Overlay_buttons_answer_the_keys_first_key_shows_the_ring_then_swaps_then_presses()
    {
        using var host = Create();
        // With autoplay off nobody closes the ad, so a close in this test can only come from the
        // keys.
        HouseAdNetwork.Knobs.AutoPlay = false;
        RewardedAd? ad = null;
        RewardedAd.Load(SampleRewarded, new AdRequest(), (a, _) => ad = a);
        host.RunUntil(() => ad != null, 2);
        bool closed = false;
        ad!.OnAdFullScreenContentClosed += () => closed = true;
        ad.Show(_ => { });
        host.Run(1);
        // The first key only makes the focus ring visible. Without this step the arrow would be
        // that first key, the ring would stay on "Play now" and Space would not close the ad.
        host.PressKey(KeyCode.Return);           // shows the ring on "Play now": presses nothing
        host.PressKey(KeyCode.RightArrow);       // onto the close button
        Assert.False(closed);
        host.PressKey(KeyCode.Space);
        Assert.True(closed);
        Assert.Null(HouseAdNetwork.ShowingNow);
    }

    [Fact]
    public void Overlay_reads_its_own_clicks_and_the_game_sees_none_until_after_the_close()
    {
        using var host = Create();
        HouseAdNetwork.Knobs.AutoPlay = false;
        RewardedAd? ad = null;
        RewardedAd.Load(SampleRewarded, new AdRequest(), (a, _) => ad = a);
        host.RunUntil(() => ad != null, 2);
        bool closed = false, rewarded = false;
        ad!.OnAdFullScreenContentClosed += () => closed = true;
        ad.Show(_ => rewarded = true);
        // Twenty seconds is long enough for the reward to be earned, which shows that earning it
        // does not close the ad.
        host.Run(20);                            // nobody closes it by itself without autoplay
        Assert.Equal("Rewarded", HouseAdNetwork.ShowingNow);
        Assert.True(rewarded);

        // The rectangle is worked out for a 1280 by 720 screen, so the click hits the button only
        // while the host uses that size.
        var close = AdOverlay.CloseButtonRect(1280, 720).center;
        host.PointerDown(close.X, close.Y);
        host.Frame();
        // The overlay has taken the press, so the game must not see the button go down.
        Assert.False(Input.GetMouseButtonDown(0));
        host.PointerUp(close.X, close.Y);
        host.Frame();
        Assert.True(closed);
        Assert.False(Input.GetMouseButtonUp(0));   // the closing release is not the game's
        // Input returns one frame after the close. Turned on in the closing frame, it would hand
        // the release of the button to whatever lies beneath the ad.
        host.Frame();
        Assert.True(Input.Enabled);
    }

    [Fact]
    public void Consent_choice_is_stored_across_launches_until_reset()
    {
        // Both hosts get this folder, which makes the second one a later launch that finds what
        // the first one stored.
        string data = TempFolder("consent");
        var eea = new ConsentRequestParameters { ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA } };
        using (var host = Create(data))
        {
            HouseAdNetwork.Knobs.ConsentChoice = ConsentChoice.DoNotConsent;
            bool done = false;
            ConsentInformation.Update(eea, e => Assert.Null(e));
            host.Run(1);
            // With the debug geography set to the EEA and nothing stored, the update reports that
            // consent is required, and ads may not be requested until the form is answered.
            Assert.Equal(ConsentStatus.Required, ConsentInformation.ConsentStatus);
            Assert.False(ConsentInformation.CanRequestAds());
            ConsentForm.LoadAndShowConsentFormIfRequired(e => done = true);
            host.RunUntil(() => done, 5);
            // Refusing also ends as Obtained. The status says that an answer exists, not which
            // one, so ads can be requested after a refusal too; the answer itself is read from
            // StoredChoice.
            Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);
            Assert.True(ConsentInformation.CanRequestAds());
            Assert.Single(HouseAdNetwork.RecordsOf("consent-form-shown"));
        }
        using (var host = Create(data))
        {
            bool done = false;
            Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);   // before any update answers
            ConsentInformation.Update(eea, e => Assert.Null(e));
            host.Run(1);
            Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);
            Assert.Equal("do-not-consent", ConsentInformation.StoredChoice);
            // The callback runs even when no form is needed, so a caller can wait for it in both
            // cases. The empty list of form records proves that nothing was shown.
            ConsentForm.LoadAndShowConsentFormIfRequired(e => done = true);
            host.RunUntil(() => done, 2);
            Assert.Empty(HouseAdNetwork.RecordsOf("consent-form-shown"));

            // Reset has to clear the state in memory and the file as well; with the file left
            // behind, the next launch would read the old choice again.
            ConsentInformation.Reset();
            Assert.Equal(ConsentStatus.Unknown, ConsentInformation.ConsentStatus);
            Assert.False(File.Exists(Path.Combine(data, ConsentInformation.STORE_FILE)));
        }
    }

    [Fact]
    public void A_damaged_consent_file_asks_again_instead_of_failing()
    {
        string data = TempFolder("consent-bad");
        // The store exists but cannot be parsed. It must count as no stored choice, giving
        // Required after the update, with a warning that names the file.
        File.WriteAllText(Path.Combine(data, ConsentInformation.STORE_FILE), "{ not json");
        using var host = Create(data);
        ConsentInformation.Update(new ConsentRequestParameters { ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA } }, _ => { });
        host.Run(1);
        Assert.Equal(ConsentStatus.Required, ConsentInformation.ConsentStatus);
        Assert.Contains(host.Log, l => l.Level == LogLevel.Warning && l.Message.Contains(ConsentInformation.STORE_FILE));
    }

    [Fact]
    public void Destroyed_banner_ignores_later_calls_and_its_late_load_answer()
    {
        using var host = Create();
        var view = new BannerView("ca-app-pub-3940256099942544/6300978111", AdSize.Banner, AdPosition.TopLeft);
        bool loaded = false;
        view.OnBannerAdLoaded += () => loaded = true;
        view.LoadAd(new AdRequest());
        // Destroying the view right after the request leaves its answer pending. The two seconds
        // run below give that answer time to arrive, and it must neither raise the loaded event
        // nor bring the banner back.
        view.Destroy();
        view.Show();
        host.Run(2);
        Assert.False(loaded);
        Assert.False(view.IsShowing);
        Assert.Empty(HouseAdNetwork.Banners);
        Assert.Empty(HouseAdNetwork.RecordsOf("banner-show"));
    }

    /// <summary>
    /// The completion callback runs on another thread, so game code has to pass its work through
    /// ExecuteInUpdate to get back to the thread that runs the frames.
    /// </summary>
    [Fact]
    public void Initialize_answers_from_a_worker_thread_and_the_executor_brings_it_back()
    {
        using var host = Create();
        int mainThread = Environment.CurrentManagedThreadId;
        // The value -1 means "not run yet" for both threads and frames, and the wait below ends
        // once the queued action has replaced it.
        int completionThread = -1, executedThread = -1, executedFrame = -1, completionFrame = -1;
        MobileAds.Initialize(_ =>
        {
            completionThread = Environment.CurrentManagedThreadId;
            completionFrame = Time.frameCount;
            MobileAdsEventExecutor.ExecuteInUpdate(() => { executedThread = Environment.CurrentManagedThreadId; executedFrame = Time.frameCount; });
        });
        host.RunUntil(() => executedThread != -1, 2);
        Assert.NotEqual(mainThread, completionThread);
        Assert.Equal(mainThread, executedThread);
        // Strictly greater: the queued action runs in a later frame, never in the one in which the
        // completion was called.
        Assert.True(executedFrame > completionFrame);
    }
}

[Collection(MeasuredAlone.Name)]
public class HouseAdOverlayAllocationTests
{
    [Fact]
    public void Showing_a_banner_and_a_rewarded_ad_allocates_nothing_per_frame()
    {
        using var host = ServiceHost.Create();
        HouseAdNetwork.Knobs.AutoPlay = false;
        var banner = new BannerView("ca-app-pub-3940256099942544/6300978111", AdSize.Banner, AdPosition.TopLeft);
        banner.LoadAd(new AdRequest());
        RewardedAd? ad = null;
        RewardedAd.Load("ca-app-pub-3940256099942544/5224354917", new AdRequest(), (a, _) => ad = a);
        // Both loads have to be finished first, because their callbacks and set-up would otherwise
        // be counted as frame cost.
        host.RunUntil(() => ad != null && banner.IsLoaded, 3);
        ad!.Show(_ => { });
        host.Run(7);                                   // past the reward, so both countdown and "earned" texts were drawn
        host.Run(0.5f);
        // This counter covers the calling thread only, which is the one that steps the frames, so
        // allocations on worker threads do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("Rewarded", HouseAdNetwork.ShowingNow);
        // The limit allows about 8 bytes a frame, 1024 / 120. The smallest object in a 64-bit
        // process takes 24 bytes, so even one object per frame would reach 2880 and fail.
        Assert.True(allocated < 1024, $"{allocated} bytes in 120 frames");
    }
}
