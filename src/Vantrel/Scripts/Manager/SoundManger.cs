using Engine;
using Engine.Audio;
using Utils;

namespace Brennix.Vantrel
{
    /// <summary>The sound effects of a run.</summary>
    public enum SoundName { PowerUp = 0, Destroy = 1, CoinCollect = 2 }

    /// <summary>
    /// Plays the run's effects and the background music, as the sound and music switches allow.
    /// One instance lives for the whole process; copies brought by a later scene load destroy themselves.
    /// </summary>
    public class SoundManger : MonoBehaviour
    {
        static readonly ContextSlot<SoundManger?> instanceSlot = new();
        public static SoundManger? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

        public AudioClip? powerUp;
        public AudioClip? destroy;
        public AudioClip? coinCollect;
        public bool SoundIsOn;
        public bool MusicIsOn;
        public AudioSource? soundEffect;
        public AudioSource? backgroundSound;
        /// <summary>The background tune while it is still being rendered; it goes on <see cref="backgroundSound"/> when ready.</summary>
        public Task<AudioClip>? pendingMusic;

        public static SoundManger? GetInstance() => _instance;

        protected override void Awake()
        {
            if (_instance == null)
            {
                _instance = this;
                DontDestroyOnLoad(gameObject);
            }
            else
            {
                Destroy(gameObject);
            }
            SoundIsOn = PreferenceHelper.IsSoundOn();
            MusicIsOn = PreferenceHelper.IsMusicOn();
            // A copy on its way out shares the survivor's music stream: starting it would restart
            // the tune and its destruction would stop it, so only the survivor plays music.
            if (_instance == this)
            {
                TakeMusicIfReady();
                PLayBGMusic();
            }
        }

        protected override void Update()
        {
            if (pendingMusic == null || !TakeMusicIfReady()) return;
            // The tune finished rendering after the wake: start it now if music is wanted.
            if (_instance == this) PLayBGMusic();
        }

        bool TakeMusicIfReady()
        {
            if (pendingMusic == null || !pendingMusic.IsCompleted) return false;
            if (backgroundSound != null && pendingMusic.IsCompletedSuccessfully) backgroundSound.clip = pendingMusic.Result;
            else if (pendingMusic.IsFaulted) Debug.LogError("The background music could not be made: " + pendingMusic.Exception?.InnerException?.Message);
            pendingMusic = null;
            return true;
        }

        public void PlaySound(SoundName clipName)
        {
            if (!SoundIsOn || soundEffect == null) return;
            AudioClip? clip = clipName switch
            {
                SoundName.PowerUp => powerUp,
                SoundName.Destroy => destroy,
                SoundName.CoinCollect => coinCollect,
                _ => null,
            };
            if (clip != null) soundEffect.PlayOneShot(clip);
        }

        public void PLayBGMusic()
        {
            // Until the tune has rendered there is nothing to play; it starts when it arrives.
            if (MusicIsOn && backgroundSound != null && backgroundSound.clip != null) backgroundSound.Play();
        }

        public void StopBGMusic() => backgroundSound?.Stop();
    }
}
