namespace Engine.Audio;

/// <summary>The sound output of the running host (a device, or the headless recorder).</summary>
public static class AudioSystem
{
    static IAudio? _device;
    /// <summary>The current output; a silent one when no host runs.</summary>
    public static IAudio Device { get => _device ??= new Backends.Headless.HeadlessAudio(); internal set => _device = value; }
}
