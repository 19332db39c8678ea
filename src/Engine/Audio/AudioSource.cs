namespace Engine.Audio;

/// <summary>
/// Plays a clip from a scene object. <see cref="Play"/> streams looping or long clips as music
/// (restarting them from the beginning) and fires short ones as one-shots; <see cref="PlayOneShot"/>
/// always overlaps. Volume and mute are read when a sound starts. The music stops when the source
/// is stopped, disabled or destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>Clips at least this long go out as a stream even when not looping.</summary>
    public const float StreamFromSeconds = 5f;

    // Who is playing each music clip. The device has one stream per clip, so two sources with the
    // same clip share it: the second one joins instead of restarting it, and the stream stops only
    // when the last one lets go (a scene's copy of a long-lived player must not cut its music).
    static Dictionary<AudioClip, List<AudioSource>> Listeners => EngineContext.Current.Audio.Listeners;

    float _volume = 1f;
    AudioClip? _streaming;
    float _oneShotEnds = float.NegativeInfinity;

    public AudioClip? clip;
    public bool loop;
    /// <summary>Starts playing each time the source becomes active.</summary>
    public bool playOnAwake;
    /// <summary>Silences what starts from now on.</summary>
    public bool mute;

    public float volume { get => _volume; set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }

    /// <summary>Music playing, or the last <see cref="Play"/>ed one-shot still sounding.</summary>
    public bool isPlaying => _streaming != null ? AudioSystem.Device.IsMusicPlaying(_streaming) : Time.time < _oneShotEnds;

    float EffectiveVolume(float scale = 1f) => mute ? 0f : _volume * Math.Clamp(scale, 0f, 1f);

    public void Play()
    {
        if (clip == null) { Debug.LogWarning($"AudioSource on '{SafeName()}' has no clip to play"); return; }
        if (!CanPlay("Play")) return;
        Stop();
        if (loop || clip.length >= StreamFromSeconds)
        {
            if (!Listeners.TryGetValue(clip, out var list)) Listeners[clip] = list = new List<AudioSource>(2);
            bool shared = list.Count > 0 && AudioSystem.Device.IsMusicPlaying(clip);
            if (!shared) list.Clear();
            list.Add(this);
            _streaming = clip;
            if (!shared) AudioSystem.Device.PlayMusic(clip, loop, EffectiveVolume());
        }
        else
        {
            if (!mute) AudioSystem.Device.PlayOneShot(clip, EffectiveVolume());
            _oneShotEnds = Time.time + clip.length;
        }
    }

    /// <summary>Stops the music this source plays (a one-shot already fired rings out).</summary>
    public void Stop()
    {
        _oneShotEnds = float.NegativeInfinity;
        var c = _streaming;
        if (c == null) return;
        _streaming = null;
        if (Listeners.TryGetValue(c, out var list))
        {
            list.Remove(this);
            if (list.Count > 0) return;
            Listeners.Remove(c);
        }
        AudioSystem.Device.StopMusic(c);
    }

    /// <summary>Plays <paramref name="clip"/> once, overlapping whatever sounds already, at this
    /// source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) { Debug.LogWarning($"AudioSource on '{SafeName()}': PlayOneShot was given no clip"); return; }
        if (!CanPlay("PlayOneShot")) return;
        if (mute) return;
        AudioSystem.Device.PlayOneShot(clip, EffectiveVolume(volumeScale));
    }

    bool CanPlay(string what)
    {
        if (isActiveAndEnabled) return true;
        Debug.LogWarning($"AudioSource on '{SafeName()}' cannot {what} while disabled or inactive");
        return false;
    }

    string SafeName() => IsDestroyed ? "(destroyed)" : gameObject.name;

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}
