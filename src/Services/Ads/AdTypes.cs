namespace Services.Ads;

/// <summary>The ad formats the network serves.</summary>
public enum AdFormat { Banner, Interstitial, Rewarded, RewardedInterstitial, AppOpen }

/// <summary>A plain ad request (no keywords or extras: house ads are not targeted).</summary>
public sealed class AdRequest
{
    /// <summary>Free-form extras, kept for the record only.</summary>
    public Dictionary<string, string> Extras { get; } = new();
}

/// <summary>A banner size in density-independent pixels.</summary>
public sealed class AdSize
{
    public int Width { get; }
    public int Height { get; }
    public string Name { get; }
    AdSize(int w, int h, string name) { Width = w; Height = h; Name = name; }

    /// <summary>The standard 320 × 50 banner.</summary>
    public static readonly AdSize Banner = new(320, 50, "BANNER");
    /// <summary>The 300 × 250 medium rectangle.</summary>
    public static readonly AdSize MediumRectangle = new(300, 250, "MEDIUM_RECTANGLE");

    public override string ToString() => Name;
}

/// <summary>Named screen positions of a banner view.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>What a rewarded format pays out; the game decides what it is worth.</summary>
public sealed class Reward
{
    public string Type { get; }
    public double Amount { get; }
    public Reward(string type, double amount) { Type = type; Amount = amount; }
}

/// <summary>The answer of <see cref="MobileAds.Initialize"/>: one adapter (the house network), always ready.</summary>
public sealed class InitializationStatus
{
    public IReadOnlyDictionary<string, string> AdapterStatusMap { get; } =
        new Dictionary<string, string> { ["HouseAdNetwork"] = "Ready" };
}

/// <summary>An error of a full-screen show or of the network. Codes as the mobile ad SDKs number them:
/// 0 internal error, 1 invalid request, 2 network error, 3 no fill.</summary>
public class AdError
{
    public const int ERROR_CODE_INTERNAL_ERROR = 0;
    public const int ERROR_CODE_INVALID_REQUEST = 1;
    public const int ERROR_CODE_NETWORK_ERROR = 2;
    public const int ERROR_CODE_NO_FILL = 3;
    public const string Domain = "services.ads.house";

    readonly int _code;
    readonly string _message;

    public AdError(int code, string message) { _code = code; _message = message; }

    public int GetCode() => _code;
    public string GetMessage() => _message;
    public string GetDomain() => Domain;
    public virtual AdError? GetCause() => null;

    /// <summary>The standard message of a code.</summary>
    public static string MessageFor(int code) => code switch
    {
        ERROR_CODE_INTERNAL_ERROR => "Internal error.",
        ERROR_CODE_INVALID_REQUEST => "Invalid request.",
        ERROR_CODE_NETWORK_ERROR => "Network error.",
        ERROR_CODE_NO_FILL => "No fill.",
        _ => "Internal error.",
    };

    /// <summary>The full description, as one JSON-like line.</summary>
    public override string ToString() =>
        "{ \"Code\": " + _code + ", \"Message\": \"" + _message + "\", \"Domain\": \"" + Domain + "\", \"Cause\": \"null\" }";
}

/// <summary>An error of an ad load, with the network's response info in its full description.</summary>
public sealed class LoadAdError : AdError
{
    readonly string _unitId;
    public LoadAdError(int code, string message, string unitId) : base(code, message) { _unitId = unitId; }

    public string GetResponseInfo() => "{ \"Ad Unit ID\": \"" + _unitId + "\", \"Mediation Adapter\": \"HouseAdNetwork\" }";

    public override string ToString() =>
        "{ \"Code\": " + GetCode() + ", \"Message\": \"" + GetMessage() + "\", \"Domain\": \"" + Domain +
        "\", \"Cause\": \"null\", \"Response Info\": " + GetResponseInfo() + " }";
}

/// <summary>One line of the network's record: what was asked, shown and reported, in game time.</summary>
public readonly record struct AdNetworkRecord(double Time, string Kind, AdFormat? Format, string UnitId, string Detail)
{
    public override string ToString() => $"{Time:0.000} {Kind} {Format} {UnitId} {Detail}";
}
