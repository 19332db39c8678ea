using Engine;
using Services.PlatformBridge;

/// <summary>
/// Hands a text to the share sheet and opens the game's store page for rating. A plain object,
/// made on first use and kept for the life of the process.
/// </summary>
public class AppSharing
{
    static readonly ContextSlot<AppSharing?> instanceSlot = new();
    static AppSharing? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public static AppSharing GetInstance() => instance ??= new AppSharing();

    /// <summary>Opens the share sheet with <paramref name="shareText"/> as plain text. Waits for nothing.</summary>
    public void ShareApp(string shareText)
    {
        // No step is guarded: a bridge failure stops the rest, and nothing is shown.
        var intentClass = new AndroidJavaClass("android.content.Intent");
        var intentObject = new AndroidJavaObject("android.content.Intent");
        intentObject.Call<AndroidJavaObject>("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
        intentObject.Call<AndroidJavaObject>("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), shareText);
        intentObject.Call<AndroidJavaObject>("setType", "text/plain");
        var playerClass = new AndroidJavaClass(AndroidBridge.PLAYER_ACTIVITY_CLASS);
        var currentActivity = playerClass.GetStatic<AndroidJavaObject>("currentActivity");
        var chooser = intentClass.CallStatic<AndroidJavaObject>("createChooser", intentObject, "Share");
        currentActivity.Call("startActivity", chooser);
    }

    /// <summary>Asks the application to open <paramref name="url"/>; the system picks what shows it.</summary>
    public void OnRateNowButtonClick(string url) => Application.OpenURL(url);
}
