using Engine.Rendering;

namespace Services.Ads;

/// <summary>
/// A banner strip in a named screen position, drawn over the game once loaded. A new view shows
/// itself when it loads (hide it if it should wait). A destroyed view ignores every later call.
/// Events are raised on the main loop.
/// </summary>
public sealed class BannerView
{
    readonly string _unitId;
    bool _visible = true, _loaded, _destroyed;
    int _loadGeneration;

    public AdSize Size { get; }
    public AdPosition Position { get; }
    internal HouseAdCreative? Creative { get; set; }

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    /// <summary>The banner's landing page went full screen (the user clicked the banner).</summary>
    public event Action? OnAdFullScreenContentOpened;
    /// <summary>The banner's landing page was closed.</summary>
    public event Action? OnAdFullScreenContentClosed;
    public event Action? OnAdClicked;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        _unitId = adUnitId ?? "";
        Size = size ?? AdSize.Banner;
        Position = position;
        HouseAdNetwork.Note("banner-create", AdFormat.Banner, _unitId, Size.Name + " " + position);
        AdOverlay.AddBanner(this);
    }

    public string GetAdUnitID() => _unitId;
    public bool IsLoaded => _loaded && !_destroyed;
    /// <summary>Drawn now: loaded, shown and not destroyed.</summary>
    public bool IsShowing => _loaded && _visible && !_destroyed;
    public bool IsDestroyed => _destroyed;

    /// <summary>Loads (or reloads) the banner. A new answer replaces the picture.</summary>
    public void LoadAd(AdRequest? request)
    {
        if (_destroyed) return;
        int generation = ++_loadGeneration;
        HouseAdNetwork.Load(AdFormat.Banner, _unitId, request, error =>
        {
            if (_destroyed || generation != _loadGeneration) return;
            if (error == null)
            {
                _loaded = true;
                Creative = HouseAdNetwork.NextCreative();
                OnBannerAdLoaded?.Invoke();
            }
            else OnBannerAdLoadFailed?.Invoke(error);
        });
    }

    public void Show()
    {
        if (_destroyed) return;
        _visible = true;
        HouseAdNetwork.Note("banner-show", AdFormat.Banner, _unitId);
    }

    public void Hide()
    {
        if (_destroyed) return;
        _visible = false;
        HouseAdNetwork.Note("banner-hide", AdFormat.Banner, _unitId);
    }

    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        _loadGeneration++;
        HouseAdNetwork.Note("banner-destroy", AdFormat.Banner, _unitId);
        AdOverlay.RemoveBanner(this);
    }

    /// <summary>Where the strip is drawn on a screen of the given size (one density-independent pixel
    /// is 1/480 of the screen's shorter side).</summary>
    public RectF GetScreenRect(int screenWidth, int screenHeight)
    {
        float dp = Math.Max(1f, Math.Min(screenWidth, screenHeight) / 480f);
        float w = Size.Width * dp, h = Size.Height * dp;
        float x = Position switch
        {
            AdPosition.TopLeft or AdPosition.BottomLeft => 0,
            AdPosition.TopRight or AdPosition.BottomRight => screenWidth - w,
            _ => (screenWidth - w) / 2,
        };
        float y = Position switch
        {
            AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => 0,
            AdPosition.Center => (screenHeight - h) / 2,
            _ => screenHeight - h,
        };
        return new RectF(x, y, w, h);
    }

    internal void RaiseLandingOpened() { HouseAdNetwork.Note("opened", AdFormat.Banner, _unitId); OnAdClicked?.Invoke(); OnAdFullScreenContentOpened?.Invoke(); }
    internal void RaiseLandingClosed() { HouseAdNetwork.Note("closed", AdFormat.Banner, _unitId); OnAdFullScreenContentClosed?.Invoke(); }
}
