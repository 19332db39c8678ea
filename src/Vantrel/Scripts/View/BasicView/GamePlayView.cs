using System.Globalization;
using Engine;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>The HUD of a run: the distance flown, the power-up bar, and the pause button.</summary>
    public class GamePlayView : View
    {
        public const string DISTANCE_TEXT = "00";
        public Text distanceText = null!;
        public PowerUpTimer timer = null!;
        static readonly ContextSlot<GamePlayView?> instanceSlot = new();
        static GamePlayView? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
        int _distance = -1;

        public static GamePlayView? GetInstance() => _instance;

        protected override void Awake() { base.Awake(); _instance = this; }
        // Made once: the HUD shows at each run start and hides at each game over.
        readonly Action _onGameStart;
        public GamePlayView() => _onGameStart = DistanceTextReset;
        protected override void OnEnable() => GameManger.GameStartAction += _onGameStart;
        protected override void OnDisable() => GameManger.GameStartAction -= _onGameStart;

        public void DistanceText(float distance)
        {
            int d = (int)distance;
            // The label only changes when the whole number does, so steady play builds no strings.
            // (the reset's "00" stands for 0 too, so the first live frame still writes "0")
            if (d == _distance && !ReferenceEquals(distanceText.text, DISTANCE_TEXT)) return;
            _distance = d;
            distanceText.text = NumberText.Of(d);
        }

        void DistanceTextReset()
        {
            _distance = 0;
            distanceText.text = DISTANCE_TEXT;
        }

        protected override void OnViewShow() => AdMobManager.GetInstance()?.HideBanner();
        protected override void OnViewHide() { if (timer != null) timer.gameObject.SetActive(false); }

        public void OnPauseButtonClick()
        {
            InputManger.PlayerInput = false;
            GameManger._instance?._currentUFO?.Halt();
            PauseView.GetInstance()?.Show();
        }

        public override void OnBackeyPressed()
        {
            PauseView.GetInstance()?.Show();
            InputManger.PlayerInput = false;
            GameManger._instance?._currentUFO?.Halt();
        }

        public void StartTimerUi(bool Start)
        {
            timer.gameObject.SetActive(Start);
            timer.StartTimerCoroutine(Start);
        }

        /// <summary>A full-screen ad or the consent form taking the input over a live run pauses it, as the pause button would.</summary>
        protected override void Update()
        {
            if (!Input.Enabled && isViewVisible && InputManger.PlayerInput) OnPauseButtonClick();
            PauseIfLeftWhileStarting();
        }

        /// <summary>Pauses a live or starting run when the window loses focus, as the pause button would.
        /// Under the loading overlay the pause waits until the overlay has closed, so it opens over the HUD.</summary>
        protected override void OnApplicationFocus(bool hasFocus)
        {
            if (hasFocus || !isViewVisible) return;
            if (InputManger.PlayerInput) { OnPauseButtonClick(); return; }
            if (GameManger._instance is { IsStarting: true } && !(PauseView.GetInstance()?.IsVisible ?? false)) _pauseWhenOnTop = true;
        }

        bool _pauseWhenOnTop;

        void PauseIfLeftWhileStarting()
        {
            if (!_pauseWhenOnTop) return;
            if (!isViewVisible || GameManger._instance is not { IsStarting: true }) { _pauseWhenOnTop = false; return; }
            if (!ReferenceEquals(BackKeyHandler.GetInstance()?.TopView, this)) return;
            _pauseWhenOnTop = false;
            if (!(PauseView.GetInstance()?.IsVisible ?? false)) OnPauseButtonClick();
        }
    }
}
