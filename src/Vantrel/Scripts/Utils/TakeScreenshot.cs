using Engine;

/// <summary>
/// Development aid: releasing C saves a PNG of the window, at its own resolution, as
/// Screenshots/Screenshot&lt;file time&gt;.png in the data folder. Survives scene loads.
/// </summary>
public class TakeScreenshot : MonoBehaviour
{
    public const string FOLDER = "Screenshots";
    const string OBJECT_NAME = "TakeScreenshot";

    // Two releases a tick apart on a coarse clock must not overwrite each other.
    static readonly ContextSlot<long> LastStampSlot = new();
    static long _lastStamp { get => LastStampSlot.Value; set => LastStampSlot.Value = value; }

    /// <summary>Adds the key's object unless one survives from an earlier scene.</summary>
    public static void Place()
    {
        if (GameObject.Find(OBJECT_NAME)?.GetComponent<TakeScreenshot>() != null) return;
        new GameObject(OBJECT_NAME).AddComponent<TakeScreenshot>();
    }

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Update()
    {
        // Raw: a picture of a full-screen ad or the consent form is wanted too.
        if (!Input.RawKeyUp(KeyCode.C)) return;
        long stamp = Math.Max(DateTime.Now.ToFileTime(), _lastStamp + 1);
        _lastStamp = stamp;
        string path = Path.Combine(Application.persistentDataPath, FOLDER, "Screenshot" + stamp + ".png");
        ScreenCapture.CaptureScreenshot(path, failureIsWarning: true);
    }
}
