using Engine;
using Engine.Audio;
using Services.PlatformBridge;

/// <summary>
/// M silences everything the game plays, and M again brings it back; the sound and music switches
/// keep their stored states. A short notice says which. Survives scene loads.
/// </summary>
public class MuteKey : MonoBehaviour
{
    public const string MUTED_TEXT = "Sound off - press M to turn it back on";
    public const string UNMUTED_TEXT = "Sound on";
    const string OBJECT_NAME = "MuteKey";

    /// <summary>Adds the key's object unless one survives from an earlier scene.</summary>
    public static void Place()
    {
        if (GameObject.Find(OBJECT_NAME)?.GetComponent<MuteKey>() != null) return;
        new GameObject(OBJECT_NAME).AddComponent<MuteKey>();
    }

    public static bool IsMuted => AudioListener.volume <= 0f;

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Update()
    {
        // Raw: a full-screen ad is muted as well.
        if (!Input.RawKeyDown(KeyCode.M)) return;
        bool mute = !IsMuted;
        AudioListener.volume = mute ? 0f : 1f;
        NoticeLayer.Show(mute ? MUTED_TEXT : UNMUTED_TEXT, 1.5);
    }
}
