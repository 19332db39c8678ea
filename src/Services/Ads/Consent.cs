namespace Services.Ads;

/// <summary>Where the user stands on consent.</summary>
public enum ConsentStatus { Unknown = 0, NotRequired = 1, Required = 2, Obtained = 3 }

/// <summary>A region to pretend to be in, for testing the consent flow.</summary>
public enum DebugGeography { Disabled = 0, EEA = 1, NotEEA = 2 }

/// <summary>Debug settings of a consent request.</summary>
public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography = DebugGeography.Disabled;
    public List<string> TestDeviceHashedIds = new();
}

/// <summary>What a consent update is asked with.</summary>
public sealed class ConsentRequestParameters
{
    /// <summary>Tag for users under the age of consent.</summary>
    public bool TagForUnderAgeOfConsent;
    public ConsentDebugSettings? ConsentDebugSettings;
}

/// <summary>An error of the consent service.</summary>
public sealed class FormError
{
    public int ErrorCode { get; }
    public string Message { get; }
    public FormError(int errorCode, string message) { ErrorCode = errorCode; Message = message; }
    public override string ToString() => "FormError " + ErrorCode + ": " + Message;
}
