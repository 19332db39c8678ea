/*
 * Shows the main menu on start-up and leads from it to the other screens. A coroutine shows the
 * menu at once, then waits for the ad SDK before it asks for a banner. From then on the banner
 * goes away when a button or the back key leads elsewhere, and returns when the menu is shown or
 * when settings opened from here call back on closing. Other views and the ad manager are reached
 * through nullable getters, so an absent one is skipped.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Utils;

namespace Brennix.Vantrel
{
    /// <summary>The main menu: the best distance, Start, Shop, Settings; the back key asks to quit. It owns the banner.</summary>
    public class MenuView : View
    {
        const string TAG = "MenView";
        static readonly ContextSlot<MenuView?> instanceSlot = new();
        static MenuView? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
        public Text bestScore = null!;
        WaitUntil? _sdkReady;

        public static MenuView? GetInstance() => _instance;

        protected override void Awake()
        {
            base.Awake();
            _instance = this;
            CurrentScreen = ViewName.MenuView;
        }

        protected override void Start() => StartCoroutine(StartUp());

        IEnumerator StartUp()
        {
            Show();
            // A set flag puts settings over the menu right away; showing settings clears it, so a
            // later start of the menu does not reopen them.
            if (PreferenceHelper.GetIsWebViewOpen()) SettingView.GetInstance()?.Show();
            LogHelper.Info(TAG, "waiting..");
            // The pattern is false for a missing manager as well as for one not yet initialised,
            // so the wait lasts through both.
            _sdkReady ??= new WaitUntil(static () => AdMobManager.GetInstance() is { isSdkInitialized: true });
            yield return _sdkReady;
            LogHelper.Info(TAG, "waiting done..");
            AdMobManager.GetInstance()?.RequestBanner(AdStatusDelegate);
        }

        void AdStatusDelegate(AdStatusCode adStatusCode) => LogHelper.Info(TAG, adStatusCode.ToString());

        protected override void OnViewShow()
        {
            bestScore.text = GameEndView.BestScoreText(PreferenceHelper.GetHighDistance());
            AdMobManager.GetInstance()?.ShowBanner();
        }

        protected override void OnViewHide()
        {
            isViewVisible = false;
            Debug.Log("menu View hide");
        }

        public override void OnBackeyPressed()
        {
            AdMobManager.GetInstance()?.HideBanner();
            ExitView._instance?.Show();
        }

        public void OnStartButtonClick()
        {
            Hide();
            AdMobManager.GetInstance()?.HideBanner();
            GamePlayView.GetInstance()?.Show();
            GameManger.GetInstance().StartGame();
        }

        public void OnShopButtonClick()
        {
            ShopView.GetInstance()?.Show();
            AdMobManager.GetInstance()?.HideBanner();
        }

        public void OnSettingButtonClick()
        {
            AdMobManager.GetInstance()?.HideBanner();
            SettingView.GetInstance()?.Show(OnSettingViewHide);
        }

        public void OnSettingViewHide()
        {
            // Settings may close after another screen has become current; the banner returns only
            // if the menu still is.
            if (CurrentScreen == ViewName.MenuView) AdMobManager.GetInstance()?.ShowBanner();
        }
    }
}
