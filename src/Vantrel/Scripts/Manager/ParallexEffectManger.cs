using System.Collections;
using System.Globalization;
using Engine;
using Utils;

namespace Brennix.Vantrel
{
    /// <summary>
    /// Owns every theme's layer set and mountain strip: switches on the equipped theme's pair,
    /// boosts and restores their speeds for a power-up, and runs the speed ramp of a run.
    /// </summary>
    public class ParallexEffectManger : MonoBehaviour
    {
        static readonly ContextSlot<ParallexEffectManger?> instanceSlot = new();
        public static ParallexEffectManger? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

        public ParallaxEffect[] parallexLayer = Array.Empty<ParallaxEffect>();
        public MountainParallax[] mountainParallaxs = Array.Empty<MountainParallax>();
        /// <summary>Seconds of live play between two ramp steps.</summary>
        public float WaitForSeconds = 5f;
        Coroutine? _speedInscreaseCoroutine;
        WaitForSeconds? _rampWait;
        float _rampWaitSeconds = -1;

        public static ParallexEffectManger? GetInstance() => _instance;

        /// <summary>The equipped theme, read afresh from the store; a stored value that names no theme
        /// (a hand-edited preference file) plays as theme1 rather than breaking the run start.</summary>
        internal static ThemeName EquippedTheme()
        {
            var theme = PreferenceHelper.GetCurrentTheme();
            // The named themes, by value: Enum.IsDefined reads the names into a cache the runtime may drop at
            // a collection and make again at the next call (a ramp step in play).
            return theme is >= ThemeName.theme1 and <= ThemeName.theme3 ? theme : ThemeName.theme1;
        }

        protected override void Awake() => _instance = this;

        // The ramp's wait is made before play, not at its first step in a run.
        protected override void Start() => RampWait();

        protected override void OnEnable()
        {
            GameManger.GameStartAction += OnGameStart;
            GameManger.GameEndAction += OnGameComplete;
        }

        protected override void OnDisable()
        {
            GameManger.GameStartAction -= OnGameStart;
            GameManger.GameEndAction -= OnGameComplete;
        }

        public void ChangeTheme(ThemeName themeName)
        {
            for (int i = 0; i < parallexLayer.Length; i++)
            {
                bool on = parallexLayer[i].ThemeName == themeName;
                parallexLayer[i].gameObject.SetActive(on);
                if (i < mountainParallaxs.Length) mountainParallaxs[i].gameObject.SetActive(on);
            }
        }

        public ParallaxEffect GetParallaxEffect()
        {
            int theme = (int)EquippedTheme();
            Debug.Log(theme.ToString(CultureInfo.InvariantCulture)); // a small number's text is the runtime's own, not a boxed number
            return parallexLayer[theme];
        }

        public void PowerUp()
        {
            if (GameManger._instance == null || GameManger._instance.PowerUpEnum != PowerUpStatus.Deactive) return;
            int theme = (int)EquippedTheme();
            parallexLayer[theme].SaveCurrentSpeed();
            parallexLayer[theme].PowerUpSpeed();
            mountainParallaxs[theme].SaveCurrentSpeed();
            mountainParallaxs[theme].PowerUpSpeed();
        }

        public void PowerDown()
        {
            int theme = (int)EquippedTheme();
            parallexLayer[theme].GiveCurrentSpeed();
            mountainParallaxs[theme].GiveCurrentSpeed();
        }

        public void OnGameStart()
        {
            // One ramp per run, however the last run was left (the pause screen's Home raises no end).
            StopRamp();
            _speedInscreaseCoroutine = StartCoroutine(SpeedIncreaseCoroutine());
        }

        public void OnGameComplete() => StopRamp();

        void StopRamp()
        {
            if (_speedInscreaseCoroutine == null) return;
            StopCoroutine(_speedInscreaseCoroutine);
            _speedInscreaseCoroutine = null;
        }

        IEnumerator SpeedIncreaseCoroutine()
        {
            while (true)
            {
                if (InputManger.PlayerInput)
                {
                    yield return RampWait();
                    RampStep();
                }
                else
                {
                    yield return WaitForEndOfFrame.Instance;
                }
            }
        }

        WaitForSeconds RampWait()
        {
            if (_rampWait == null || _rampWaitSeconds != WaitForSeconds)
            {
                _rampWait = new WaitForSeconds(WaitForSeconds);
                _rampWaitSeconds = WaitForSeconds;
            }
            return _rampWait;
        }

        void RampStep()
        {
            var gm = GameManger._instance;
            if (gm == null || gm.PowerUpEnum == PowerUpStatus.Active) return;
            int theme = (int)EquippedTheme();
            parallexLayer[theme].IncreaseSpeed();
            mountainParallaxs[theme].IncreaseSpeed();
            gm.PlayerSpeedIncresase();
        }
    }
}
