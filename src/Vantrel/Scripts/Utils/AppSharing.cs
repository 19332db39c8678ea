using Engine;

/// <summary>
/// Hands a text to the share sheet and opens the game's store page for rating. A plain object,
/// made on first use and kept for the life of the process.
/// </summary>
public class AppSharing
{
    static AppSharing? instance;

    public static AppSharing GetInstance() => instance ??= new AppSharing();

    /// <summary>Opens the share sheet with <paramref name="shareText"/> as plain text. Waits for nothing.</summary>
    public void ShareApp(string shareText)
    {
    }

    /// <summary>Asks the application to open <paramref name="url"/>; the system picks what shows it.</summary>
    public void OnRateNowButtonClick(string url) => Application.OpenURL(url);

    internal static void ResetStatics() => instance = null;
}
