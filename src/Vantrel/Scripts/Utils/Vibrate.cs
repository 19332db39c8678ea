using Engine;
using Services.Vibration;
using Utils;

/// <summary>A short vibration at the start and end of each run, when the vibration switch is on.</summary>
public class Vibrate : MonoBehaviour
{
    const long DURATION_MS = 100;
    static readonly ContextSlot<Vibrate?> instanceSlot = new();
    static Vibrate? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public static Vibrate? GetInstance() => _instance;

    /// <summary>The vibration switch, read afresh each time.</summary>
    public bool VibrationOn => PreferenceHelper.GetVibrationState();

    protected override void Awake() => _instance = this;

    public void PlayVibration()
    {
        if (PreferenceHelper.GetVibrationState()) VibrationService.Vibrate(DURATION_MS, VibrationService.DEFAULT_AMPLITUDE, cancel: false);
    }
}
