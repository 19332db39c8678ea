namespace Engine.Audio;

/// <summary>The one ear of the game: <see cref="volume"/> scales every sound and the music at once
/// (0 mutes all of it) without touching what each source asked for.</summary>
public static class AudioListener
{
    public static float volume
    {
        get => EngineContext.Current.Audio.MasterVolume;
        set
        {
            float v = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            EngineContext.Current.Audio.MasterVolume = v;
            AudioSystem.Device.SetMasterVolume(v);
        }
    }
}
