using Engine.Audio;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Sound through raylib's audio device. Without a device everything plays silently (one warning
/// line). One-shots of the same clip overlap through a small pool of sound aliases; music
/// streams from the clip's WAV bytes, pinned for as long as the stream lives.
/// </summary>
public sealed unsafe class RaylibAudio : IAudio, IDisposable
{
    /// <summary>How many copies of one clip can sound at once.</summary>
    public const int VoicesPerClip = 6;

    sealed class ClipState
    {
        public bool SoundFailed, MusicFailed;
        public Sound[]? Voices;
        public int NextVoice;
        public byte[]? MusicBytes; // pinned: raylib reads the stream from it while it plays
        public Music Music;
        public bool HasMusic;
        public bool MusicOn; // what the game asked for (also kept when silent)
        public AudioClip? Clip;
        public bool Loop;
        public float Volume;
    }

    readonly List<ClipState> _states = new();
    readonly List<ClipState> _playingMusic = new();
    bool _disposed;

    public bool IsReady { get; private set; }
    bool _opened;
    float? _masterVolume;

    /// <param name="openDevice">Open the audio device (false: everything plays silently).</param>
    /// <param name="openLater">Open it only at <see cref="Open"/>: the device's start-up (tens of milliseconds
    /// with a sound server) then waits until the first frame is on the screen.</param>
    public RaylibAudio(bool openDevice = true, bool openLater = false)
    {
        if (!openDevice) BackendLog.Warn("No audio device: the game plays silently.");
        else if (!openLater) Open();
    }

    /// <summary>Opens the device asked for with openLater (once). The volume and the music the game set
    /// meanwhile take effect now; a one-shot played before it stayed silent.</summary>
    public void Open()
    {
        if (_opened || _disposed) return;
        _opened = true;
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady) { BackendLog.Warn("No audio device: the game plays silently."); return; }
        if (_masterVolume is float v) Raylib.SetMasterVolume(v);
        foreach (var s in _playingMusic.ToArray()) if (s.Clip != null) PlayMusic(s.Clip, s.Loop, s.Volume);
    }

    ClipState StateOf(AudioClip clip)
    {
        if (clip.BackendData is ClipState s) return s;
        s = new ClipState();
        clip.BackendData = s;
        _states.Add(s);
        return s;
    }

    public void SetMasterVolume(float volume)
    {
        _masterVolume = Math.Clamp(volume, 0f, 1f);
        if (IsReady) Raylib.SetMasterVolume(_masterVolume.Value);
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!IsReady || volume <= 0f) return;
        var s = StateOf(clip);
        if (s.Voices == null && !s.SoundFailed) LoadVoices(clip, s);
        if (s.Voices == null) return;
        var voice = s.Voices[s.NextVoice];
        s.NextVoice = (s.NextVoice + 1) % s.Voices.Length;
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    static Wave LoadWave(AudioClip clip)
    {
        byte* type = stackalloc byte[] { (byte)'.', (byte)'w', (byte)'a', (byte)'v', 0 };
        fixed (byte* data = clip.WavBytes) return Raylib.LoadWaveFromMemory((sbyte*)type, data, clip.WavBytes.Length);
    }

    void LoadVoices(AudioClip clip, ClipState s)
    {
        var wave = LoadWave(clip);
        if (!Raylib.IsWaveValid(wave))
        {
            s.SoundFailed = true;
            BackendLog.Warn($"Sound '{clip.name}' is not a readable WAV: it plays silently.");
            return;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        // An alias of an invalid sound crashes raylib, so check before making any.
        if (!Raylib.IsSoundValid(sound))
        {
            s.SoundFailed = true;
            BackendLog.Warn($"Sound '{clip.name}' could not be loaded: it plays silently.");
            return;
        }
        var voices = new Sound[VoicesPerClip];
        voices[0] = sound;
        for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        s.Voices = voices;
    }

    public void PlayMusic(AudioClip clip, bool loop, float volume)
    {
        var s = StateOf(clip);
        if (!s.MusicOn) _playingMusic.Add(s);
        s.MusicOn = true;
        (s.Clip, s.Loop, s.Volume) = (clip, loop, volume);
        if (!IsReady) return;
        if (!s.HasMusic && !s.MusicFailed) LoadMusic(clip, s);
        if (!s.HasMusic) return;
        s.Music.Looping = loop;
        Raylib.SetMusicVolume(s.Music, Math.Clamp(volume, 0f, 1f));
        // Stop rewinds, so a restart plays from the beginning.
        Raylib.StopMusicStream(s.Music);
        Raylib.PlayMusicStream(s.Music);
    }

    void LoadMusic(AudioClip clip, ClipState s)
    {
        // A clip kept in a file is streamed from it: neither it nor a pinned copy is held in memory.
        if (clip.FilePath != null)
        {
            var streamed = Raylib.LoadMusicStream(clip.FilePath);
            if (Raylib.IsMusicValid(streamed)) { s.Music = streamed; s.HasMusic = true; return; }
        }
        var bytes = GC.AllocateArray<byte>(clip.WavBytes.Length, pinned: true);
        clip.WavBytes.CopyTo(bytes, 0);
        byte* type = stackalloc byte[] { (byte)'.', (byte)'w', (byte)'a', (byte)'v', 0 };
        Music music;
        fixed (byte* data = bytes) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, bytes.Length);
        if (!Raylib.IsMusicValid(music))
        {
            s.MusicFailed = true;
            BackendLog.Warn($"Music '{clip.name}' could not be loaded: it plays silently.");
            return;
        }
        s.MusicBytes = bytes;
        s.Music = music;
        s.HasMusic = true;
    }

    public void StopMusic(AudioClip clip)
    {
        if (clip.BackendData is not ClipState s || !s.MusicOn) return;
        s.MusicOn = false;
        _playingMusic.Remove(s);
        if (s.HasMusic) Raylib.StopMusicStream(s.Music);
    }

    public bool IsMusicPlaying(AudioClip clip) => clip.BackendData is ClipState s && s.MusicOn;

    public void Update()
    {
        for (int i = _playingMusic.Count - 1; i >= 0; i--)
        {
            var s = _playingMusic[i];
            if (!s.HasMusic) continue;
            Raylib.UpdateMusicStream(s.Music);
            // A stream that was not looping ends by itself.
            if (!Raylib.IsMusicStreamPlaying(s.Music)) { s.MusicOn = false; _playingMusic.RemoveAt(i); }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _states)
        {
            if (s.Voices != null)
            {
                for (int i = 1; i < s.Voices.Length; i++) Raylib.UnloadSoundAlias(s.Voices[i]);
                Raylib.UnloadSound(s.Voices[0]);
                s.Voices = null;
            }
            if (s.HasMusic) { Raylib.UnloadMusicStream(s.Music); s.HasMusic = false; s.MusicBytes = null; }
        }
        _states.Clear();
        _playingMusic.Clear();
        if (IsReady) Raylib.CloseAudioDevice();
    }
}
