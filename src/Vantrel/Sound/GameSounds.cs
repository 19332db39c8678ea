using Engine.Audio;
using Engine.Audio.Synth;

namespace Brennix.Vantrel;

/// <summary>
/// The game's sounds, made by code: three effects (22.05 kHz mono) and the looping background
/// tune (44.1 kHz stereo). Each renders once, on first use; <see cref="Preload"/> starts them all
/// on worker threads so the first coin doesn't wait.
/// </summary>
public static class GameSounds
{
    public const int EffectRate = 22050;
    public const int MusicRate = 44100;

    public const string CoinCollectName = "CoinCollect";
    public const string PowerUpName = "PowerUp";
    public const string DestroyName = "Destroy";
    public const string BackgroundMusicName = "BackgroundMusic";

    static readonly Lazy<AudioClip> _coin = new(() => SynthClip.Create(CoinCollectName, SoundEffects.Coin(EffectRate), EffectRate, 1));
    static readonly Lazy<AudioClip> _powerUp = new(() => SynthClip.Create(PowerUpName, SoundEffects.PowerUp(EffectRate), EffectRate, 1));
    static readonly Lazy<AudioClip> _destroy = new(() => SynthClip.Create(DestroyName, SoundEffects.Crash(EffectRate), EffectRate, 1));
    static readonly Lazy<AudioClip> _music = new(() =>
    {
        var clip = ClipCache.Get(CacheFolder, BackgroundMusicName, MusicRate, 2, static () => BackgroundTune.Render(MusicRate), out var save);
        MusicSave = save;
        return clip;
    });

    /// <summary>Where the rendered tune is kept between launches (set once, before the first use); null renders every time.</summary>
    public static string? CacheFolder { get; set; }
    /// <summary>The tune's save to <see cref="CacheFolder"/> when it was rendered this launch (tools wait on it before they exit).</summary>
    public static Task? MusicSave { get; private set; }

    public static AudioClip CoinCollect => _coin.Value;
    public static AudioClip PowerUp => _powerUp.Value;
    public static AudioClip Destroy => _destroy.Value;
    public static AudioClip BackgroundMusic => _music.Value;

    public static readonly string[] Names = { CoinCollectName, PowerUpName, DestroyName, BackgroundMusicName };

    /// <summary>The clip called <paramref name="name"/>; null (and false) for an unknown name.</summary>
    public static bool TryGet(string? name, out AudioClip? clip)
    {
        clip = name switch
        {
            CoinCollectName => CoinCollect,
            PowerUpName => PowerUp,
            DestroyName => Destroy,
            BackgroundMusicName => BackgroundMusic,
            _ => null,
        };
        return clip != null;
    }

    public static AudioClip Get(string name) =>
        TryGet(name, out var clip) ? clip! : throw new ArgumentException($"no game sound called '{name}' (there are: {string.Join(", ", Names)})", nameof(name));

    /// <summary>Starts rendering every sound in the background; later reads wait only for what is unfinished.</summary>
    public static Task Preload() => Task.WhenAll(
        Task.Run(() => _music.Value),
        Task.Run(() => { _ = _coin.Value; _ = _powerUp.Value; _ = _destroy.Value; }));
}
