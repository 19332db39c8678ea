namespace Services.Ads;

/// <summary>
/// A loaded full-screen ad: a one-time object. It can be shown once; after that (or after
/// <see cref="Destroy"/>) <see cref="CanShowAd"/> is false and a show reports a failure. Its events
/// are raised on the main loop.
/// </summary>
public abstract class FullScreenAd
{
    readonly string _unitId;
    bool _shown, _destroyed;

    internal AdFormat Format { get; }
    internal HouseAdCreative Creative { get; }

    /// <summary>The ad went full screen.</summary>
    public event Action? OnAdFullScreenContentOpened;
    /// <summary>The ad was closed and the game is back.</summary>
    public event Action? OnAdFullScreenContentClosed;
    /// <summary>The ad could not be shown.</summary>
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;

    private protected FullScreenAd(AdFormat format, string unitId)
    {
        Format = format;
        _unitId = unitId;
        Creative = HouseAdNetwork.NextCreative();
    }

    public string GetAdUnitID() => _unitId;

    /// <summary>True while the ad is loaded, not shown yet and not destroyed.</summary>
    public bool CanShowAd() => !_shown && !_destroyed;

    public bool IsDestroyed => _destroyed;

    /// <summary>Frees the ad; later shows fail.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        HouseAdNetwork.Note("destroy", Format, _unitId);
    }

    private protected void ShowCore(Action<Reward>? userEarnedRewardCallback)
    {
        HouseAdNetwork.Note("show", Format, _unitId);
        string? why = _destroyed ? "The ad has been destroyed."
            : _shown ? "The ad has already been shown."
            : AdOverlay.Current != null ? "An ad is already showing."
            : HouseAdNetwork.Knobs.ForcedShowErrors.Contains(Format) ? "The ad failed to show."
            : null;
        if (why != null)
        {
            var error = new AdError(AdError.ERROR_CODE_INTERNAL_ERROR, why);
            ServiceLoop.After(0, () =>
            {
                HouseAdNetwork.Note("show-failed", Format, _unitId, why);
                OnAdFullScreenContentFailed?.Invoke(error);
            });
            return;
        }
        _shown = true;
        AdOverlay.Present(this, userEarnedRewardCallback);
    }

    // Raised by the overlay, on the main loop.
    internal void RaiseOpened() { HouseAdNetwork.Note("opened", Format, _unitId); OnAdFullScreenContentOpened?.Invoke(); OnAdImpressionRecorded?.Invoke(); }
    internal void RaiseClosed() { HouseAdNetwork.Note("closed", Format, _unitId); OnAdFullScreenContentClosed?.Invoke(); }
    internal void RaiseClicked() { HouseAdNetwork.Note("clicked", Format, _unitId); OnAdClicked?.Invoke(); }
}

/// <summary>A full-screen ad between moments of play.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    InterstitialAd(string unitId) : base(AdFormat.Interstitial, unitId) { }

    /// <summary>Loads one; the callback gets the ad or the load error, on the main loop.</summary>
    public static void Load(string adUnitId, AdRequest? request, Action<InterstitialAd?, LoadAdError?> adLoadCallback)
    {
        HouseAdNetwork.Load(AdFormat.Interstitial, adUnitId, request, error =>
            adLoadCallback?.Invoke(error == null ? new InterstitialAd(adUnitId) : null, error));
    }

    public void Show() => ShowCore(null);
}

/// <summary>A full-screen ad that pays a reward when watched to the end of its countdown.</summary>
public sealed class RewardedAd : FullScreenAd
{
    RewardedAd(string unitId) : base(AdFormat.Rewarded, unitId) { }

    public static void Load(string adUnitId, AdRequest? request, Action<RewardedAd?, LoadAdError?> adLoadCallback)
    {
        HouseAdNetwork.Load(AdFormat.Rewarded, adUnitId, request, error =>
            adLoadCallback?.Invoke(error == null ? new RewardedAd(adUnitId) : null, error));
    }

    /// <summary>Shows the ad; <paramref name="userEarnedRewardCallback"/> runs when the countdown ends,
    /// before the close. Closing early pays nothing.</summary>
    public void Show(Action<Reward>? userEarnedRewardCallback) => ShowCore(userEarnedRewardCallback);

    public Reward GetRewardItem() => new("coins", 1);
}

/// <summary>A rewarded ad shown at a natural break, without opt-in.</summary>
public sealed class RewardedInterstitialAd : FullScreenAd
{
    RewardedInterstitialAd(string unitId) : base(AdFormat.RewardedInterstitial, unitId) { }

    public static void Load(string adUnitId, AdRequest? request, Action<RewardedInterstitialAd?, LoadAdError?> adLoadCallback)
    {
        HouseAdNetwork.Load(AdFormat.RewardedInterstitial, adUnitId, request, error =>
            adLoadCallback?.Invoke(error == null ? new RewardedInterstitialAd(adUnitId) : null, error));
    }

    public void Show(Action<Reward>? userEarnedRewardCallback) => ShowCore(userEarnedRewardCallback);

    public Reward GetRewardItem() => new("coins", 1);
}

/// <summary>An ad shown when the app comes to the front. The game selects its unit but never requests one.</summary>
public sealed class AppOpenAd : FullScreenAd
{
    AppOpenAd(string unitId) : base(AdFormat.AppOpen, unitId) { }

    public static void Load(string adUnitId, AdRequest? request, Action<AppOpenAd?, LoadAdError?> adLoadCallback)
    {
        HouseAdNetwork.Load(AdFormat.AppOpen, adUnitId, request, error =>
            adLoadCallback?.Invoke(error == null ? new AppOpenAd(adUnitId) : null, error));
    }

    public void Show() => ShowCore(null);
}
