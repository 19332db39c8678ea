namespace Services.Ads;

/// <summary>How a consent region treats the user: outside the consent regions nothing is asked.</summary>
public enum ConsentRegion { NotRequired, Required }

/// <summary>What the user answers on the consent form when it answers by itself (headless).</summary>
public enum ConsentChoice { Consent, DoNotConsent, Dismiss }

/// <summary>How the user treats a full-screen ad when it plays by itself (headless).</summary>
public enum WatchBehaviour { WatchToEnd, CloseEarly }

/// <summary>
/// The test knobs of the house-ad network, reset to these defaults when a host starts. Times are
/// game time in seconds.
/// </summary>
public sealed class HouseAdKnobs
{
    /// <summary>Share of requests for the game's own units that fill (sample units always fill).</summary>
    public double FillRate = 0.9;
    /// <summary>Load latency range.</summary>
    public float MinLatency = 0.2f, MaxLatency = 1.5f;
    /// <summary>How long a request waits without network before it fails with a network error.</summary>
    public float NetworkTimeout = 3f;
    /// <summary>Seed of the network's own random numbers (fill, latency, creative); null takes the game's seed
    /// (<see cref="Engine.Hosting.GameHostOptions.Seed"/>), or the clock when the game has none.</summary>
    public int? Seed;
    /// <summary>Forced load error code per format (0 internal, 1 invalid request, 2 network, 3 no fill).</summary>
    public readonly Dictionary<AdFormat, int> ForcedLoadErrors = new();
    /// <summary>Formats whose next shows fail with an internal error.</summary>
    public readonly HashSet<AdFormat> ForcedShowErrors = new();

    /// <summary>The device's region when no debug geography is asked for.</summary>
    public ConsentRegion ConsentRegion = ConsentRegion.NotRequired;
    /// <summary>The user's answer to a consent form shown headless.</summary>
    public ConsentChoice ConsentChoice = ConsentChoice.Consent;
    /// <summary>The answer of an earlier launch, as if it were stored (Consent or DoNotConsent; null: only
    /// the stored file counts). A stored file wins; nothing is written for it.</summary>
    public ConsentChoice? PreviousConsent;
    /// <summary>When set, consent updates answer with this error message.</summary>
    public string? ConsentUpdateError;
    /// <summary>When set, consent forms fail to load with this error message.</summary>
    public string? ConsentFormError;
    public float ConsentUpdateLatency = 0.3f;
    public float ConsentFormLatency = 0.3f;
    /// <summary>How long the headless user takes to answer the consent form.</summary>
    public float ConsentAnswerDelay = 1f;

    /// <summary>How long after Initialize the completion is called (from a worker thread).</summary>
    public float InitLatency = 0.25f;

    /// <summary>Whether full-screen ads and consent forms answer by themselves; null: only without a window.</summary>
    public bool? AutoPlay;
    internal bool AutoPlaying => AutoPlay ?? ServiceLoop.IsHeadless;
    /// <summary>What the headless user does with a full-screen ad.</summary>
    public WatchBehaviour Watch = WatchBehaviour.WatchToEnd;
    /// <summary>Countdown of the rewarded formats before the reward is earned.</summary>
    public float RewardedSeconds = 5f;
    /// <summary>How long an interstitial (or a banner's landing page) stays before the headless user closes it.</summary>
    public float InterstitialSeconds = 2f;
    /// <summary>When the headless user closes a rewarded ad early.</summary>
    public float EarlyCloseSeconds = 1.5f;
}
