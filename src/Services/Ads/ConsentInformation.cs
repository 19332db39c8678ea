using System.Text.Json;
using Engine;

namespace Services.Ads;

/// <summary>
/// The consent service. The user's choice is stored in its own file in the data folder
/// (house-ads-consent.json), so a later launch does not ask again and reports the stored choice as
/// its status from the start. Answers arrive on the main loop.
/// </summary>
public static class ConsentInformation
{
    public const string STORE_FILE = "house-ads-consent.json";

    sealed class State
    {
        public bool _previousTaken;
        public ConsentStatus _status;
        public bool _formAvailable;
        public bool _loadedFromStore;
        public string? _storedChoice;
        public ConsentRegion? _lastRegion;
        public ConsentRequestParameters? LastRequestParameters;
    }

    static readonly ContextSlot<State> s_state = new(() => new State());
    static State S => s_state.Value;
    static ConsentStatus _status { get => S._status; set => S._status = value; }
    static bool _formAvailable { get => S._formAvailable; set => S._formAvailable = value; }
    static bool _loadedFromStore { get => S._loadedFromStore; set => S._loadedFromStore = value; }
    static string? _storedChoice { get => S._storedChoice; set => S._storedChoice = value; }
    static ConsentRegion? _lastRegion { get => S._lastRegion; set => S._lastRegion = value; }
    /// <summary>The last request parameters the service was updated with (for tests).</summary>
    public static ConsentRequestParameters? LastRequestParameters { get => S.LastRequestParameters; private set => S.LastRequestParameters = value; }

    public static ConsentStatus ConsentStatus { get { LoadStore(); return _status; } }

    /// <summary>The stored answer: "consent", "do-not-consent", or null when none is stored.</summary>
    public static string? StoredChoice { get { LoadStore(); return _storedChoice; } }

    /// <summary>Whether ads may be requested: consent obtained, or not required.</summary>
    public static bool CanRequestAds()
    {
        var s = ConsentStatus;
        return s == ConsentStatus.Obtained || s == ConsentStatus.NotRequired;
    }

    public static bool IsConsentFormAvailable() => _formAvailable;

    /// <summary>Updates the consent information; the callback gets null or an error, on the main loop.</summary>
    public static void Update(ConsentRequestParameters request, Action<FormError?> consentInfoUpdateCallback)
    {
        ServiceLoop.Ensure();
        LoadStore();
        AdoptPreviousConsent();
        LastRequestParameters = request;
        var knobs = HouseAdNetwork.Knobs;
        var geography = request?.ConsentDebugSettings?.DebugGeography ?? DebugGeography.Disabled;
        HouseAdNetwork.Note("consent-update", null, "", "geography=" + geography + " underAge=" + (request?.TagForUnderAgeOfConsent ?? false));
        FormError? error = null;
        double delay = Math.Max(0, knobs.ConsentUpdateLatency);
        if (request == null) error = new FormError(1, "Invalid argument: the request parameters are null.");
        else if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            error = new FormError(2, "Error making request: no internet connection.");
            delay = Math.Max(0, knobs.NetworkTimeout);
        }
        else if (knobs.ConsentUpdateError != null) error = new FormError(2, knobs.ConsentUpdateError);

        ServiceLoop.After(delay, () =>
        {
            if (error == null)
            {
                var region = geography switch
                {
                    DebugGeography.EEA => ConsentRegion.Required,
                    DebugGeography.NotEEA => ConsentRegion.NotRequired,
                    _ => HouseAdNetwork.Knobs.ConsentRegion,
                };
                _lastRegion = region;
                if (region == ConsentRegion.NotRequired) { _status = ConsentStatus.NotRequired; _formAvailable = false; }
                else { _status = _storedChoice != null ? ConsentStatus.Obtained : ConsentStatus.Required; _formAvailable = true; }
            }
            HouseAdNetwork.Note("consent-updated", null, "", error == null ? _status.ToString() : "error " + error.Message);
            consentInfoUpdateCallback?.Invoke(error);
        });
    }

    /// <summary>Forgets the stored consent: the status is unknown until the next update.</summary>
    public static void Reset()
    {
        LoadStore();
        HouseAdNetwork.Note("consent-reset", null, "");
        S._previousTaken = true;
        _status = ConsentStatus.Unknown;
        _formAvailable = false;
        _storedChoice = null;
        try
        {
            string path = StorePath;
            if (path.Length > 0 && File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("ads: the stored consent could not be removed: " + e.Message);
        }
    }

    internal static bool FormCanBeBuilt => _lastRegion != ConsentRegion.NotRequired || _storedChoice != null;

    // The user answered the form: any answer counts as obtained consent (the choice is what the ads
    // may use, not whether they may be shown); a dismissal leaves it required.
    internal static void StoreChoice(ConsentChoice choice)
    {
        HouseAdNetwork.Note("consent-choice", null, "", choice.ToString());
        if (choice == ConsentChoice.Dismiss) return;
        _storedChoice = choice == ConsentChoice.Consent ? "consent" : "do-not-consent";
        _status = ConsentStatus.Obtained;
        string path = StorePath;
        if (path.Length == 0) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(new Dictionary<string, string> { ["choice"] = _storedChoice, ["status"] = "Obtained" }));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("ads: the consent choice could not be stored (it holds for this run): " + e.Message);
        }
    }

    static string StorePath => string.IsNullOrEmpty(Application.persistentDataPath) ? "" : Path.Combine(Application.persistentDataPath, STORE_FILE);

    // A test's stand-in for the file of an earlier launch (the file, when there is one, wins).
    static void AdoptPreviousConsent()
    {
        var previous = HouseAdNetwork.Knobs.PreviousConsent;
        if (previous == null || S._previousTaken) return;
        S._previousTaken = true;   // once: a reset asks again
        if (_storedChoice != null) return;
        if (previous == ConsentChoice.Consent) _storedChoice = "consent";
        else if (previous == ConsentChoice.DoNotConsent) _storedChoice = "do-not-consent";
    }

    static void LoadStore()
    {
        if (_loadedFromStore) return;
        _loadedFromStore = true;
        string path = StorePath;
        if (path.Length == 0 || !File.Exists(path)) { AdoptPreviousConsent(); return; }
        try
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            if (values != null && values.TryGetValue("choice", out var c) && (c == "consent" || c == "do-not-consent"))
            {
                // A choice made on an earlier launch holds at once, before the next update answers,
                // so the game can offer to change it from its first frame.
                _storedChoice = c;
                if (_status == ConsentStatus.Unknown) { _status = ConsentStatus.Obtained; _formAvailable = true; }
            }
            else Debug.LogWarning($"ads: {path} holds no consent choice; the user will be asked again");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"ads: {path} could not be read ({e.Message}); the user will be asked again");
        }
    }
}
