using Engine;
using Engine.Rendering;
using Engine.UI;
using Utils;

namespace Brennix.Vantrel
{
    /// <summary>The pause screen: resume, settings, home, and the sound, vibration and music switches.</summary>
    public class PauseView : View
    {
        public ToggleButton soundToggleButton = null!;
        public ToggleButton vibrationToggleButton = null!;
        public ToggleButton musicToggleButton = null!;
        static readonly ContextSlot<PauseView?> instanceSlot = new();
        static PauseView? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

        public static PauseView? GetInstance() => _instance;

        protected override void Awake() { base.Awake(); _instance = this; }

        protected override void OnViewShow()
        {
            SettingSwitches.Show(soundToggleButton, vibrationToggleButton, musicToggleButton);
            PreferenceHelper.SetIsWebViewOpen(false);
        }

        public void OnResumButtonClick()
        {
            Hide();
            ResumePlay();
            GamePlayView.GetInstance()?.Show();
        }

        public override void OnBackeyPressed()
        {
            Hide();
            GamePlayView.GetInstance()?.Show();
            ResumePlay();
        }

        // A pause opened in the second between the crash and the game-over screen must not bring
        // the ended run back to life (its score is the distance at the crash); one opened while the
        // run was starting leaves going live to the run's own start, if that is still to come.
        static void ResumePlay()
        {
            var gm = GameManger._instance;
            InputManger.PlayerInput = gm == null || gm.CanGoLive;
        }

        public void OnSettingButtonClick() => SettingView.GetInstance()?.Show();

        public void OnHomeButtonClick()
        {
            Hide();
            // The abandoned run goes with its HUD (on top now), so nothing of it shows or reacts on the menu.
            GamePlayView.GetInstance()?.Hide();
            GameManger._instance?.LeaveRun();
            MenuView.GetInstance()?.Show();
            AdMobManager.GetInstance()?.ShowInterstitial();
        }

        public void SoundToggleButton(bool isOn) => SettingSwitches.FlipSound(soundToggleButton);
        public void VibrationToggleButton(bool isOn) => SettingSwitches.FlipVibration(vibrationToggleButton);
        public void MusicToggleButton(bool isOn) => SettingSwitches.FlipMusic(musicToggleButton);
    }
}
