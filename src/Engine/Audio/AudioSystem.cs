namespace Engine.Audio;

/// <summary>The sound output of the running host (a device, or the headless recorder).</summary>
public static class AudioSystem
{
    internal sealed class State
    {
        public IAudio? _device;
        /// <summary>Who is playing each music clip (see <see cref="AudioSource"/>).</summary>
        public readonly Dictionary<AudioClip, List<AudioSource>> Listeners = new();
        public float MasterVolume = 1f;
    }

    /// <summary>The current game's output; a silent one when no host runs.</summary>
    public static IAudio Device
    {
        get { var s = EngineContext.Current.Audio; return s._device ??= new Backends.Headless.HeadlessAudio(); }
        internal set => EngineContext.Current.Audio._device = value;
    }
}
