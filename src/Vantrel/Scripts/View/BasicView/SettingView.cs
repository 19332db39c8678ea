/*
 * Sets the three switches each time it is shown, and passes its buttons on to the web scene, the
 * rating pop-up, sharing or the consent form. An opener can hand an action to the Show overload,
 * which is kept until the view hides and then run. The privacy and licence pages load the same
 * scene, so the title saved just before is what tells them apart. The share text is built in
 * Awake, and Start settles whether the consent button is visible.
 */
using Engine;
using Engine.UI;
using Utils;

namespace Brennix.Vantrel
{
    /// <summary>
    /// The settings screen over the menu, the pause or the game-over screen: the three switches,
    /// the consent form, rating and sharing. The opener may pass what to run when it closes.
    /// </summary>
    public class SettingView : View
    {
        const string WEB_SCENE = "webscene";
        public GameObject? consentButton;
        public GameSettings gameSettings = null!;
        public ToggleButton soundToggleButton = null!;
        public ToggleButton vibrationToggleButton = null!;
        public ToggleButton musicToggleButton = null!;
        string _shareMessage = "";
        static readonly ContextSlot<SettingView?> instanceSlot = new();
        static SettingView? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
        Action? _onViewHide;

        public static SettingView? GetInstance() => _instance;

        protected override void Awake()
        {
            base.Awake();
            _instance = this;
            SetShareMessage();
        }

        void SetShareMessage() => _shareMessage = "Download Vantrel game!\n " + (gameSettings ?? GameSettings.GetInstance()).GetPlayStoreURL();

        protected override void Start() => EnableDisableConsentButton();

        public void EnableDisableConsentButton()
        {
            // Without an ad manager the left side is null, and null == true is false, so the
            // button is hidden.
            consentButton?.SetActive(AdMobManager.GetInstance()?.IsConsentRequired() == true);
        }

        public void Show(Action? hideCallBack)
        {
            // Stored before the view opens, so it is in place however soon the view hides. Openers
            // that call the plain Show() pass no action.
            _onViewHide = hideCallBack;
            Show();
        }

        protected override void OnViewShow()
        {
            SettingSwitches.Show(soundToggleButton, vibrationToggleButton, musicToggleButton);
            // MenuView reads this flag when it starts; clearing it here keeps settings from
            // opening by themselves next time.
            PreferenceHelper.SetIsWebViewOpen(false);
        }

        protected override void OnViewHide()
        {
            // Taken out and cleared before the call, so one opening runs its action at most once,
            // and an action that reopens settings with a new callback does not have that one
            // wiped.
            var callback = _onViewHide;
            _onViewHide = null;
            callback?.Invoke();
        }

        public void OnCloseButtonClick() => Hide();
        public override void OnBackeyPressed() => OnCloseButtonClick();

        public void OnPrivacyPolicyButtonClick()
        {
            if (Application.internetReachability == NetworkReachability.NotReachable)
            {
                MessageView._instance?.ShowMessageView("Internet connection required,Please try again.", "Ok");
                return;
            }
            PreferenceHelper.SetWebViewTittle(Constants.PRIVACY_TITTLE);
            SceneManager.LoadScene(WEB_SCENE);
        }

        public void OnLicenceButtonClick()
        {
            PreferenceHelper.SetWebViewTittle(Constants.LICENCE_TITTLE);
            SceneManager.LoadScene(WEB_SCENE);
        }

        public void OnRateThisAppButtonClick() => RateAppPopUpView.GetInstance()?.Show();
        public void OnShareAppButtonClick() => AppSharing.GetInstance().ShareApp(_shareMessage);
        public void OnConsentButtonClick() => AdMobManager.GetInstance()?.LoadAndShowConsentForm();
        public void ResetConcent() => AdMobManager.GetInstance()?.ResetConsent();

        public void SoundToggleButton(bool isOn) => SettingSwitches.FlipSound(soundToggleButton);
        public void VibrationToggleButton(bool isOn) => SettingSwitches.FlipVibration(vibrationToggleButton);
        public void MusicToggleButton(bool isOn) => SettingSwitches.FlipMusic(musicToggleButton);
    }
}
