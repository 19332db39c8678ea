using Engine;

/// <summary>Writes tagged lines to the engine log: "[Corvastel] " + tag + ": " + message.
/// Nothing is escaped, trimmed or time-stamped.</summary>
public static class LogHelper
{
    public const string LOG_PREFIX = "[Corvastel]";

    static readonly ContextSlot<bool> canPrintLogSlot = new(() => true);
    /// <summary>While false, nothing is written.</summary>
    public static bool canPrintLog { get => canPrintLogSlot.Value; set => canPrintLogSlot.Value = value; }

    public static void Info(string tag, string message)
    {
        if (canPrintLog) Debug.Log(LOG_PREFIX + " " + tag + ": " + message);
    }

    public static void Warn(string tag, string message)
    {
        if (canPrintLog) Debug.LogWarning(LOG_PREFIX + " " + tag + ": " + message);
    }

    public static void Error(string tag, string message)
    {
        if (canPrintLog) Debug.LogError(LOG_PREFIX + " " + tag + ": " + message);
    }

    /// <summary>Prefix and message only, no tag.</summary>
    internal static void Error(string message)
    {
        if (canPrintLog) Debug.LogError(LOG_PREFIX + " " + message);
    }
}
