using Engine;

namespace Services.Ads;

/// <summary>The consent form, drawn over everything with "Consent" and "Do not consent".</summary>
public sealed class ConsentForm
{
    ConsentForm() { }

    /// <summary>Loads a form; the callback gets the form or an error, on the main loop.</summary>
    public static void Load(Action<ConsentForm?, FormError?> consentFormLoadCallback)
    {
        ServiceLoop.Ensure();
        HouseAdNetwork.Note("consent-form-load", null, "");
        var knobs = HouseAdNetwork.Knobs;
        FormError? error = knobs.ConsentFormError != null ? new FormError(1, knobs.ConsentFormError)
            : Application.internetReachability == NetworkReachability.NotReachable ? new FormError(2, "Error loading the form: no internet connection.")
            : !ConsentInformation.FormCanBeBuilt ? new FormError(3, "No available form can be built.")
            : null;
        ServiceLoop.After(Math.Max(0, knobs.ConsentFormLatency), () =>
            consentFormLoadCallback?.Invoke(error == null ? new ConsentForm() : null, error));
    }

    /// <summary>Shows the form; the callback runs when the user dismisses it.</summary>
    public void Show(Action<FormError?> onDismissed)
    {
        ServiceLoop.Ensure();
        if (!AdOverlay.PresentConsentForm(onDismissed))
            ServiceLoop.After(0, () => onDismissed?.Invoke(new FormError(4, "Another form or ad is showing.")));
    }

    /// <summary>Shows the form only when consent is required; the callback gets null or an error.</summary>
    public static void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed)
    {
        ServiceLoop.Ensure();
        if (ConsentInformation.ConsentStatus != ConsentStatus.Required)
        {
            ServiceLoop.After(0, () => onDismissed?.Invoke(null));
            return;
        }
        Load((form, error) =>
        {
            if (form == null) { onDismissed?.Invoke(error); return; }
            form.Show(onDismissed);
        });
    }
}
