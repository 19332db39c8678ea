using System.Numerics;
using Engine;
using Engine.Rendering;
using Utils;

namespace Brennix.Vantrel
{
    /// <summary>
    /// Owns a run: sets the scene up, counts the distance (the score), runs the 5-second
    /// power-up, ends the run when the saucer is destroyed and continues a lost run.
    /// It moves nothing itself; the play field reacts to its two event lists and the live flag.
    /// </summary>
    public class GameManger : MonoBehaviour
    {
        public const float PLAYER_STARTING_SPEED = 4.5f;
        public const float PLAYER_ADD_ON_SPEED = 0.5f;
        public const float PLAYER_SPEED_LIMIT = 9.5f;
        const float POWER_UP_PLAYER_SPEED = 1.5f;
        const float POWER_UP_DURATION = 5f;

        // Event lists rather than delegates: a pickup that shows or hides joins or leaves them in live play.
        static readonly ContextSlot<EventList> GameStartActionSlot = new(() => new EventList());
        /// <summary>Raised once per run start, after the scene has been set up for the run.</summary>
        public static event Action? GameStartAction { add => GameStartActionSlot.Value.Add(value); remove => GameStartActionSlot.Value.Remove(value); }
        static readonly ContextSlot<EventList> GameEndActionSlot = new(() => new EventList());
        /// <summary>Raised when the saucer is destroyed.</summary>
        public static event Action? GameEndAction { add => GameEndActionSlot.Value.Add(value); remove => GameEndActionSlot.Value.Remove(value); }

        static readonly ContextSlot<GameManger?> instanceSlot = new();
        public static GameManger? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

        public ParallexEffectManger parallexEffectManger = null!;
        public ShopControler themeControler = null!;
        public ParticleSystem? destroyObstaclesParticle;
        public ParticleSystem? destroyUFOParticle;
        public PowerUpStatus PowerUpEnum = PowerUpStatus.Deactive;

        internal float _distance;
        internal float _gameEndDistance;
        internal UFO? _currentUFO;
        internal ParallaxEffect? _currentParallaxEffect;
        bool _runEnded;
        // A run was started and not yet left for the menu or the next run.
        bool _runOpen;
        // EnableInput has come for this run: from here a resume may make play live.
        bool _inputEnabled;

        public static GameManger GetInstance() => _instance!;

        /// <summary>The distance flown in the current run, in world units.</summary>
        public float Distance => _distance;

        /// <summary>The saucer of the current (or last) run; null before the first.</summary>
        public UFO? CurrentUFO => _currentUFO;

        /// <summary>The layer set the current (or last) run flies through; null before the first.</summary>
        public ParallaxEffect? CurrentParallaxEffect => _currentParallaxEffect;

        /// <summary>True from the crash until the next run starts.</summary>
        public bool IsRunEnded => _runEnded;

        /// <summary>Between Start and the moment play may first go live (a pause in there holds the run).</summary>
        public bool IsStarting => _runOpen && !_runEnded && !_inputEnabled;

        /// <summary>Whether a resume may make play live now: the run is neither ended nor still starting.</summary>
        public bool CanGoLive => _runOpen && !_runEnded && _inputEnabled;

        protected override void Awake()
        {
            _instance = this;
            Application.targetFrameRate = 60;
            InputManger.PlayerInput = false;
            PrepareInvoke(nameof(EndPowerUp)); // in the loading frame, not at the first power-up
            // ...nor at the first run's start and end
            PrepareInvoke(nameof(StartGameInvoke));
            PrepareInvoke(nameof(EnableInput));
            PrepareInvoke(nameof(ShowGameEndView));
            CoinsManager.GetInstance(); // the wallet too, not at the first coin
        }

        protected override void OnEnable() => GameEndAction += GameEnd;
        protected override void OnDisable() => GameEndAction -= GameEnd;

        protected override void Update() => DistanceCalcation();

        public void StartGame()
        {
            Debug.Log("start game");
            LeaveRun();
            Vibrate.GetInstance()?.PlayVibration();
            AdMobManager.GetInstance()?.HideBanner();
            _distance = 0;
            _runEnded = false;
            _runOpen = true;
            _inputEnabled = false;
            // A power-up left running by a run that was abandoned from the pause screen must not
            // end in the middle of this one and put its old speeds back.
            StopPowerUpRoutine();
            themeControler.UpdateThemeAndUFO();
            _currentUFO = themeControler.GetCurrentUFO();
            _currentParallaxEffect = parallexEffectManger.GetParallaxEffect();
            PowerUpEnum = PowerUpStatus.Deactive;
            GamePlayView.GetInstance()?.Show();
            LoadingView._instance?.ShowLoading("game start");
            Invoke(nameof(StartGameInvoke), 0.1f);
        }

        void StartGameInvoke()
        {
            GameStartActionSlot.Value.Raise();
            Invoke(nameof(EnableInput), 0.1f);
            LoadingView._instance?.Hide();
        }

        void EnableInput()
        {
            // A run continued after a rewarded ad starts while the ad is still on screen: it goes
            // live once the player is back from the ad, not behind it.
            if (!Input.Enabled) { Invoke(nameof(EnableInput), 0.1f); return; }
            _inputEnabled = true;
            // A pause opened while the run was starting holds it: the resume makes play live.
            if (PauseView.GetInstance() is { IsVisible: true }) return;
            InputManger.PlayerInput = true;
        }

        void DistanceCalcation()
        {
            if (!InputManger.PlayerInput || _currentParallaxEffect == null) return;
            _distance += _currentParallaxEffect.Speed() * Time.deltaTime;
            GamePlayView.GetInstance()?.DistanceText(_distance);
        }

        void GameEnd()
        {
            _runEnded = true;
            InputManger.PlayerInput = false;
            GamePlayView.GetInstance()?.StartTimerUi(false);
            // The run is over: its power-up ends with it rather than later, in the next run.
            StopPowerUpRoutine();
            Vibrate.GetInstance()?.PlayVibration();
            Invoke(nameof(ShowGameEndView), 1f);
        }

        void ShowGameEndView()
        {
            _gameEndDistance = _distance;
            // A pause (and the settings over it) opened in the crash second closes first, so that the
            // HUD under it closes too and nothing of the run stays on the stack.
            var pause = PauseView.GetInstance();
            for (int n = BackKeyHandler.GetInstance()?.GetStackCount() ?? 0; pause is { IsVisible: true } && n > 0; n--) pause.Hide();
            GamePlayView.GetInstance()?.Hide();
            GameEndView.GetInstance()?.Show((int)_distance);
            InputManger.PlayerInput = false;
            PowerUpEnum = PowerUpStatus.Deactive;
            Debug.Log("GameEnd");
        }

        /// <summary>
        /// The player leaves the run (Home from the pause screen, or a new Start): whatever it still had
        /// pending is cancelled, so nothing of it fires in the menu or in the next run. A crashed run
        /// left before its game-over screen showed still stores its distance as the best when it beats it.
        /// </summary>
        public void LeaveRun()
        {
            bool gameOverPending = IsInvoking(nameof(ShowGameEndView));
            CancelInvoke(nameof(StartGameInvoke));
            CancelInvoke(nameof(EnableInput));
            CancelInvoke(nameof(ShowGameEndView));
            if (gameOverPending)
            {
                _gameEndDistance = _distance;
                int score = (int)_distance;
                if (PreferenceHelper.GetHighDistance() < score) PreferenceHelper.SetHighDistance(score);
                PowerUpEnum = PowerUpStatus.Deactive;
            }
            _runOpen = false;
            InputManger.PlayerInput = false;
        }

        /// <summary>Starts a run in full, then carries on the distance of the run that just ended.</summary>
        public void ContinueGame()
        {
            StartGame();
            _distance = _gameEndDistance;
        }

        /// <summary>Starts a power-up, or renews the 5 s of one that runs.</summary>
        public void StartPowerUp()
        {
            parallexEffectManger.PowerUp();
            GamePlayView.GetInstance()?.StartTimerUi(true);
            if (PowerUpEnum == PowerUpStatus.Active) StopPowerUpRoutine();
            // A delayed call rather than a routine: its entries are pooled, where a routine makes its handle
            // and its iterator at every pickup.
            if (InputManger.PlayerInput) Invoke(nameof(EndPowerUp), POWER_UP_DURATION);
            if (PowerUpEnum == PowerUpStatus.Deactive && _currentUFO != null)
                _currentUFO.playerSpeed += POWER_UP_PLAYER_SPEED;
            PowerUpEnum = PowerUpStatus.Active;
        }

        void StopPowerUpRoutine() => CancelInvoke(nameof(EndPowerUp));

        void EndPowerUp()
        {
            parallexEffectManger.PowerDown();
            PowerUpEnum = PowerUpStatus.Deactive;
            if (_currentUFO != null)
                _currentUFO.playerSpeed = MathF.Max(_currentUFO.playerSpeed - POWER_UP_PLAYER_SPEED, PLAYER_STARTING_SPEED);
            Debug.Log("CompletePowerupTime");
        }

        public void PlayDestroyObstaclesAnimation(Vector2 playPosition) => PlayBurst(destroyObstaclesParticle, playPosition);
        public void PlayDestroyUFOAnimation(Vector2 playPosition) => PlayBurst(destroyUFOParticle, playPosition);

        static void PlayBurst(ParticleSystem? burst, Vector2 at)
        {
            if (burst == null) return;
            burst.transform.position = new Vector3(at.X, at.Y, 0);
            burst.Play();
        }

        public void PlayerSpeedIncresase()
        {
            if (_currentUFO != null && _currentUFO.playerSpeed < PLAYER_SPEED_LIMIT)
                _currentUFO.playerSpeed += PLAYER_ADD_ON_SPEED;
        }

        /// <summary>Raises the end-of-run event list (the saucer does, when it is destroyed).</summary>
        internal static void RaiseGameEnd() => GameEndActionSlot.Value.Raise();
    }
}
