/*
 * Runs the game's ads from one shared object: a screen requests a banner or a rewarded format with
 * a callback, hears the outcome as an AdStatusCode, then calls the matching show method. Consent
 * has to be settled before the SDK starts, and each load checks CanRequestAd first, so a request
 * made too early is dropped or answered with a failure code. Banners load hidden and wait for a
 * show call, the interstitial is replaced as soon as it closes, and the two rewarded formats load
 * per request. SDK callbacks put loaded ads in fields, which the show and query methods read.
 */
using System.Collections;
using Engine;
using Services.Ads;

/// <summary>
/// The one way the game talks to the ad SDK and its consent service. Survives scene loads; a later
/// copy (the main scene loaded again) removes itself and the first keeps its SDK state. Start-up:
/// wait for the network, update consent, show the form if required, start the SDK, preload an
/// interstitial. Each format reports to the latest requester through its status slot.
/// </summary>
public class AdMobManager : MonoBehaviour
{
    public delegate void OnAdStatusDelegate(AdStatusCode adStatusCode);

    const string TAG = "AdMobManager";
    /// <summary>
    /// Seconds between an SDK rewarded-ad event and its report to the requester. CarouselLock waits
    /// 0.3 s after the ad has gone before it lets the carousel move, so this must stay below that:
    /// a reward earned just as the ad closes is reported at 0.1 s, while the item is still held.
    /// </summary>
    const float REPORT_DELAY = 0.1f;

    static readonly ContextSlot<AdMobManager?> instanceSlot = new();
    static AdMobManager? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    BannerView? _bannerView;
    /// <summary>The menu's banner, if one was requested (the menu keeps its title out from under it).</summary>
    public BannerView? Banner => _bannerView;
    BannerView? _rectBannerView;
    InterstitialAd? _interstitial;
    RewardedInterstitialAd? _rewardedInterstitialAd;
    RewardedAd? _rewardedAd;
#pragma warning disable CS0169, CS0649 // no app-open ad is ever requested; the handle stays empty
    AppOpenAd? _appOpenAd;
#pragma warning restore CS0169, CS0649
    /// <summary>
    /// The unit ids stay empty until SetAdmobAdsID copies them from the record, which the start-up
    /// flow does before it asks for consent and so before the SDK can start.
    /// </summary>
    string _bannerAdID = "";
    string _interstitialAdID = "";
    string _rewardedInterstitialAdID = "";
    string _rewardedAdID = "";
    string _openAdID = "";
    string _rectBannerAdID = "";

    /// <summary>The ad-unit record, assigned when the scene is built.</summary>
    public AdData? adData;
    /// <summary>False until the SDK has started; never goes back.</summary>
    public bool isSdkInitialized;

    /// <summary>
    /// A slot holds one callback, and a new request overwrites it instead of adding to it. The
    /// banner slots change only once a request passes CanRequestAd; the rewarded slots change
    /// first, so that a refusal reaches the new requester. The plain interstitial has no slot and
    /// reports to nobody.
    /// </summary>
    public OnAdStatusDelegate? BannerAdStatus;
    public OnAdStatusDelegate? RectBannerAdStatus;
    public OnAdStatusDelegate? RewardVideoAdStatus;
    public OnAdStatusDelegate? RewardInterstitialAdStatus;

    public static AdMobManager? GetInstance() => _instance;

    /// <summary>One call the game made to the ad manager: when (game time) and which operation.</summary>
    public readonly record struct Call(double Time, string Name);

    static readonly ContextSlot<List<Call>> callsSlot = new(() => new());

    /// <summary>Every request, show, hide and consent call the game made to the ad manager, in order
    /// (for tests: what the network's record cannot tell, such as a show asked for with nothing loaded).</summary>
    public static IReadOnlyList<Call> Calls => callsSlot.Value;

    /// <summary>
    /// Public operations call this before their early returns, so a refused or empty request is
    /// recorded too. Banner loads add a hide entry of their own, because the load handlers go
    /// through the public hide methods, while interstitial preloads leave no entry.
    /// </summary>
    static void Note(string name) => callsSlot.Value.Add(new Call(Time.timeAsDouble, name));


    protected override void Awake()
    {
        // An instance that has been destroyed does not count as the holder, so a new copy can take
        // over from it. A copy that loses here never becomes the instance, which is what Start
        // tests.
        if (_instance != null && _instance != this && !_instance.IsDestroyed)
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        // A later copy is only removed at the end of the frame; it must not start a second flow.
        if (_instance != this) return;
        StartCoroutine(InitializeAds());
    }

    /// <summary>
    /// Runs the consent half of the start-up; the rest continues in callbacks, from
    /// ConsentInfoUpdateCallback through the form to RequestAd. While the device is offline it
    /// stays at the first wait, so isSdkInitialized remains false and no format can load.
    /// </summary>
    IEnumerator InitializeAds()
    {
        yield return new WaitUntil(static () => Application.internetReachability != NetworkReachability.NotReachable);

        LogHelper.Error("Consent checking start");
        MobileAds.SetiOSAppPauseOnBackground(true);
        // Must come before the test-mode check below, which reads adData without a null test and
        // relies on this call to fill it when the scene supplied none.
        SetAdmobAdsID();

        var debugSettings = new ConsentDebugSettings();
        // In test mode the consent service treats the device as being in the EEA, so the consent
        // form can be tried out from anywhere.
        if (adData!.isTestMode) debugSettings.DebugGeography = DebugGeography.EEA;
        var request = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = debugSettings,
        };
        LogHelper.Error("Consent request created & start update");
        ConsentInformation.Update(request, ConsentInfoUpdateCallback);
        // The update answers through its callback, so the status logged here may still be the one
        // from before the update.
        LogHelper.Error("Consent status " + ConsentInformation.ConsentStatus);
    }

    void SetAdmobAdsID()
    {
        // A scene built without the record still gets the authored units (or the samples).
        adData ??= AdData.GetInstance();
        _bannerAdID = adData.GetBannerAdID();
        _interstitialAdID = adData.GetInterstitialAdID();
        _rewardedAdID = adData.GetRewardAdID();
        _openAdID = adData.GetOpenAdID();
        _rectBannerAdID = adData.GetRectBannerAdID();
        _rewardedInterstitialAdID = adData.GetRewardedInterstitialAdID();
    }

    void ConsentInfoUpdateCallback(FormError? consentError)
    {
        LogHelper.Error("ConsentInfoUpdateCallback");
        if (consentError != null)
        {
            // No ads for this run; the next launch tries again.
            LogHelper.Error("OnConsentInfoUpdated " + consentError.Message);
            return;
        }
        LogHelper.Error("Consent form available " + ConsentInformation.IsConsentFormAvailable());
        LogHelper.Error("Consent status " + ConsentInformation.ConsentStatus);
        // The callback runs when the form has been dismissed, and also when no form was required,
        // so both cases go on to the consent check. A form error or a refusal from CanRequestAds
        // ends the flow there: the SDK is not started and later requests are turned away.
        ConsentForm.LoadAndShowConsentFormIfRequired(formError =>
        {
            if (formError != null)
            {
                Debug.LogError(formError.Message);
                return;
            }
            if (!ConsentInformation.CanRequestAds()) return;
            LogHelper.Info(TAG, "admob sdk init started");
            MobileAds.Initialize(HandleInitCompleteAction);
        });
    }

    // May run on a worker thread: touch nothing, hand the start to the main loop.
    void HandleInitCompleteAction(InitializationStatus initstatus)
    {
        MobileAdsEventExecutor.ExecuteInUpdate(RequestAd);
    }

    /// <summary>
    /// Last step of the start-up, run on the main loop. The flag has to be set before
    /// RequestInterstitial, whose CanRequestAd check would otherwise reject the very first preload.
    /// </summary>
    public void RequestAd()
    {
        Note(nameof(RequestAd));
        isSdkInitialized = true;
        LogHelper.Info(TAG, "admob sdk init succeed");
        RequestInterstitial();
    }

    /// <summary>True when the SDK has started and the consent service lets ads be requested.</summary>
    public bool CanRequestAd() => isSdkInitialized && ConsentInformation.CanRequestAds();

    /// <summary>A plain ad request, or null while ads may not be requested.</summary>
    public AdRequest? CreateAdRequest() => CanRequestAd() ? new AdRequest() : null;

    /// <summary>Shows the consent form on demand (the settings screen's button).</summary>
    public void LoadAndShowConsentForm()
    {
        Note(nameof(LoadAndShowConsentForm));
        // A failed load gives a null form and ends quietly, leaving the screen as it was. The
        // result of closing the form is ignored; later requests read the consent state afresh
        // through CanRequestAd.
        ConsentForm.Load((form, error) =>
        {
            if (form == null) return;
            LogHelper.Error("Consent Form loaded");
            form.Show(static _ => { });
        });
    }

    public void ResetConsent()
    {
        Note(nameof(ResetConsent));
        ConsentInformation.Reset();
    }

    /// <summary>
    /// True when consent applies to this player, whether or not it has been given: Obtained counts
    /// as well as Required, so the answer stays true after the player has filled in the form. Any
    /// other status gives false.
    /// </summary>
    public bool IsConsentRequired()
    {
        var status = ConsentInformation.ConsentStatus;
        return status == ConsentStatus.Obtained || status == ConsentStatus.Required;
    }

    // ---------------- banner ----------------

    public void RequestBanner(OnAdStatusDelegate AdStatusDelegate)
    {
        Note(nameof(RequestBanner));
        if (!CanRequestAd()) return;
        // The old view is destroyed before its handle is overwritten, since afterwards nothing
        // here could hide or remove it. When the check above refuses the request, the old view and
        // its callback both stay in place.
        _bannerView?.Destroy();
        BannerAdStatus = AdStatusDelegate;
        _bannerView = new BannerView(_bannerAdID, AdSize.Banner, AdPosition.TopLeft);
        // The handlers are attached before LoadAd so that no result can arrive unheard.
        _bannerView.OnBannerAdLoaded += HandleBannerOnAdLoaded;
        _bannerView.OnBannerAdLoadFailed += HandleOnAdFailedToLoad;
        _bannerView.OnAdFullScreenContentClosed += HandleOnAdClosed;
        _bannerView.LoadAd(CreateAdRequest());
    }

    void HandleBannerOnAdLoaded()
    {
        LogHelper.Info(TAG, "BannedAd loaded");
        // Hide first, then report: a requester that calls ShowBanner from its callback ends with
        // the banner visible. In the opposite order this hide would undo that show.
        HideBanner();
        BannerAdStatus?.Invoke(AdStatusCode.ADLoadSuccess);
    }

    /// <summary>
    /// A failed load is only logged; the banner requester hears of success alone and must not wait
    /// for a failure code.
    /// </summary>
    void HandleOnAdFailedToLoad(LoadAdError loadAdError) => LogHelper.Info(TAG, "BannedAd FailedToLoad");

    void HandleOnAdClosed()
    {
        LogHelper.Info(TAG, "BannedAd OnAdClosed");
        _bannerView?.Destroy();
    }

    public void ShowBanner()
    {
        Note(nameof(ShowBanner));
        if (_bannerView == null) return;
        LogHelper.Info(TAG, "ShowBanner");
        _bannerView.Show();
    }

    public void HideBanner()
    {
        Note(nameof(HideBanner));
        if (_bannerView == null) return;
        LogHelper.Info(TAG, "hide Banner");
        _bannerView.Hide();
    }

    public void DestroyBanner()
    {
        Note(nameof(DestroyBanner));
        _bannerView?.Destroy();
        LogHelper.Info(TAG, "Banner Destroy");
    }

    // ---------------- medium rectangle ----------------

    public void RequestRectBanner(OnAdStatusDelegate AdStatusDelegate)
    {
        Note(nameof(RequestRectBanner));
        if (!CanRequestAd()) return;
        _rectBannerView?.Destroy();
        RectBannerAdStatus = AdStatusDelegate;
        _rectBannerView = new BannerView(_rectBannerAdID, AdSize.MediumRectangle, AdPosition.Bottom);
        _rectBannerView.OnBannerAdLoaded += HandleRectBannerOnAdLoaded;
        _rectBannerView.OnBannerAdLoadFailed += HandleRectBannerOnAdFailedToLoad;
        _rectBannerView.OnAdFullScreenContentClosed += HandleRectBannerOnAdClosed;
        _rectBannerView.LoadAd(CreateAdRequest());
    }

    void HandleRectBannerOnAdLoaded()
    {
        LogHelper.Info(TAG, "RectBannedAd loaded");
        // Same order as for the top banner: hidden before the report, so a show made inside the
        // callback lasts.
        HideRectBanner();
        RectBannerAdStatus?.Invoke(AdStatusCode.ADLoadSuccess);
    }

    void HandleRectBannerOnAdFailedToLoad(LoadAdError loadAdError) => LogHelper.Info(TAG, "RectBannedAd FailedToLoad");

    void HandleRectBannerOnAdClosed()
    {
        LogHelper.Info(TAG, "RectBannedAd OnAdClosed");
        _rectBannerView?.Destroy();
    }

    public void ShowRectBanner()
    {
        Note(nameof(ShowRectBanner));
        if (_rectBannerView == null) return;
        LogHelper.Info("ShowRectBanner", "Show called");
        _rectBannerView.Show();
    }

    public void HideRectBanner()
    {
        Note(nameof(HideRectBanner));
        LogHelper.Info("HideRectBanner", "Hide called");
        _rectBannerView?.Hide();
    }

    public void DestroyRectBanner()
    {
        Note(nameof(DestroyRectBanner));
        _rectBannerView?.Destroy();
    }

    // ---------------- interstitial: one kept loaded ahead of need ----------------

    void RequestInterstitial()
    {
        if (!CanRequestAd()) return;
        // An error leaves the field as it was and starts no retry; the next attempt comes from
        // ShowInterstitial finding nothing ready. A loaded ad is kept, and its closed event loads
        // the successor.
        InterstitialAd.Load(_interstitialAdID, CreateAdRequest(), (ad, error) =>
        {
            if (error != null)
            {
                LogHelper.Error("RequestInterstitial ", error.GetMessage());
                return;
            }
            _interstitial = ad;
            if (ad == null) return;
            ad.OnAdFullScreenContentOpened += HandleInterstitialOpened;
            ad.OnAdFullScreenContentClosed += HandleOnInterstitialAdClosed;
        });
    }

    void HandleInterstitialOpened() => LogHelper.Info(TAG, "Interstitial OnAdOpened");

    void HandleOnInterstitialAdClosed()
    {
        LogHelper.Info(TAG, "Interstitial AdClosed");
        RequestInterstitial();
    }

    public void ShowInterstitial()
    {
        Note(nameof(ShowInterstitial));
        // With nothing ready, this call shows no ad and only starts a load, so the caller must not
        // wait for an ad to appear. The loaded ad is for a later call.
        if (_interstitial == null || !_interstitial.CanShowAd())
        {
            RequestInterstitial();
            return;
        }
        _interstitial.Show();
        LogHelper.Info(TAG, "ShowInterstitial");
    }

    public bool IsInterstitialAdLoaded() => _interstitial != null && _interstitial.CanShowAd();

    // ---------------- rewarded: loaded on demand ----------------

    public void RequestRewardBasedVideo(OnAdStatusDelegate AdStatusDelegate)
    {
        Note(nameof(RequestRewardBasedVideo));
        // The slot is filled before the checks so that their codes reach this requester. Those two
        // codes arrive during this call, before it returns, whereas load results come later.
        // Offline gives NoInternet; online before the SDK has started, or without consent, gives
        // SDKInitFailed.
        RewardVideoAdStatus = AdStatusDelegate;
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            RewardVideoAdStatus?.Invoke(AdStatusCode.NoInternet);
            return;
        }
        if (!CanRequestAd())
        {
            RewardVideoAdStatus?.Invoke(AdStatusCode.SDKInitFailed);
            return;
        }
        RewardedAd.Load(_rewardedAdID, CreateAdRequest(), (ad, error) =>
        {
            if (error != null || ad == null)
            {
                if (error != null) LogHelper.Error("Load RewardedAd", error.GetMessage() + " " + error);
                // Invoke finds the method by name on this component, so the target must stay a
                // method without parameters; error details are therefore logged here and not
                // passed on.
                Invoke(nameof(RewardAdLoadFailed), REPORT_DELAY);
                return;
            }
            _rewardedAd = ad;
            Invoke(nameof(HandleRewardedAdLoaded), REPORT_DELAY);
            ad.OnAdFullScreenContentOpened += HandleRewardedAdOpening;
            ad.OnAdFullScreenContentFailed += HandleRewardedAdFailedToShow;
            ad.OnAdFullScreenContentClosed += HandleRewardedAdClosed;
        });
    }

    // The delayed reports go to whoever holds the slot when they run.
    void HandleRewardedAdLoaded()
    {
        LogHelper.Info(TAG, "Rewarded Video Ad Loaded");
        RewardVideoAdStatus?.Invoke(AdStatusCode.ADLoadSuccess);
    }

    void RewardAdLoadFailed() => RewardVideoAdStatus?.Invoke(AdStatusCode.ADLoadFailed);

    void HandleRewardedAdOpening() => LogHelper.Info(TAG, "Rewarded Video Ad open");

    void HandleRewardedAdFailedToShow(AdError adError) => LogHelper.Info(TAG, "Rewarded Video Ad Failed to Show");

    void HandleRewardedAdClosed() => LogHelper.Info(TAG, "Rewarded Video Ad closed!");

    public void WatchRewardAds()
    {
        Note(nameof(WatchRewardAds));
        // With no ad ready nothing is shown and no status is sent, so callers can ask
        // IsRewardVideoAddLoaded first. Closing the ad sends no status either; only an earned
        // reward does.
        if (_rewardedAd != null && _rewardedAd.CanShowAd()) _rewardedAd.Show(HandleUserEarnedReward);
    }

    /// <summary>
    /// The type and amount in the SDK's reward are not used: the requester learns only that a
    /// reward was granted and decides what it is worth.
    /// </summary>
    void HandleUserEarnedReward(Reward reward)
    {
        LogHelper.Info(TAG, "Rewarded Granted");
        Invoke(nameof(RewardEndCallback), REPORT_DELAY);
    }

    void RewardEndCallback() => RewardVideoAdStatus?.Invoke(AdStatusCode.RewardGranted);

    public bool IsRewardVideoAddLoaded() => _rewardedAd != null && _rewardedAd.CanShowAd();

    // ---------------- rewarded interstitial ----------------

    public void RequestRewardInterstitial(OnAdStatusDelegate AdStatusDelegate)
    {
        Note(nameof(RequestRewardInterstitial));
        RewardInterstitialAdStatus = AdStatusDelegate;
        // The previous ad is dropped at once, so after a failed request nothing old can be shown.
        // The rewarded video differs: its earlier ad stays until a new one has loaded.
        _rewardedInterstitialAd = null;
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            RewardInterstitialAdStatus?.Invoke(AdStatusCode.NoInternet);
            return;
        }
        if (!CanRequestAd())
        {
            RewardInterstitialAdStatus?.Invoke(AdStatusCode.ADLoadFailed);
            return;
        }
        RewardedInterstitialAd.Load(_rewardedInterstitialAdID, CreateAdRequest(), RewardInterstitialAdLoadCallBack);
    }

    void RewardInterstitialAdLoadCallBack(RewardedInterstitialAd? rewardedInterstitialAd, LoadAdError? error)
    {
        if (error != null || rewardedInterstitialAd == null)
        {
            // One report, whether an error or an empty answer came back.
            _rewardedInterstitialAd = null;
            RewardInterstitialAdStatus?.Invoke(AdStatusCode.ADLoadFailed);
            if (error != null) LogHelper.Info(TAG, "RequestRewardInterstitial error " + error.GetMessage());
            return;
        }
        _rewardedInterstitialAd = rewardedInterstitialAd;
        LogHelper.Info(TAG, "RequestRewardInterstitial loaded ");
        // Each handler captures its own ad instead of reading the field. If ad A closes after ad B
        // has loaded, the field holds B, the comparison with A fails and B stays available.
        rewardedInterstitialAd.OnAdFullScreenContentClosed += () => ForgetRewardInterstitial(rewardedInterstitialAd);
        rewardedInterstitialAd.OnAdFullScreenContentFailed += _ => ForgetRewardInterstitial(rewardedInterstitialAd);
        RewardInterstitialAdStatus?.Invoke(AdStatusCode.ADLoadSuccess);
    }

    // Only the ad that closed is forgotten, not a newer one loaded meanwhile.
    void ForgetRewardInterstitial(RewardedInterstitialAd ad)
    {
        if (_rewardedInterstitialAd == ad) _rewardedInterstitialAd = null;
    }

    public void ShowRewardInterstitial()
    {
        Note(nameof(ShowRewardInterstitial));
        if (_rewardedInterstitialAd == null) return;
        LogHelper.Info(TAG, "Show RequestRewardInterstitial");
        _rewardedInterstitialAd.Show(EarnedRewardCallbackForRewardInterstitial);
    }

    void EarnedRewardCallbackForRewardInterstitial(Reward reward)
    {
        // The delayed report uses the status slot and not the ad, so it still arrives when the ad
        // closes and is forgotten within the 0.1 s.
        Invoke(nameof(RewardInterstitialEndCallback), REPORT_DELAY);
        LogHelper.Info(TAG, "RequestRewardInterstitial give reward");
    }

    void RewardInterstitialEndCallback() => RewardInterstitialAdStatus?.Invoke(AdStatusCode.RewardGranted);

    public bool IsRewardInnterstitialAdLoaded() => _rewardedInterstitialAd != null && _rewardedInterstitialAd.CanShowAd();
}
