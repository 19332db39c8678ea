/*
 * Ends a run on screen: Show(int) closes the pause view, writes the distance, raises the stored
 * best if it was beaten and shows it. Restart, home and settings clicks share one counter that
 * asks for an interstitial on every second click. Continuing either spends coins at once or
 * requests a rewarded ad, whose progress comes back as status codes to AdStatusCallBack. The
 * best-score line is built here for the menu too.
 */
using Engine;
using Engine.UI;
using Services.Analytics;
using Utils;

namespace Brennix.Vantrel
{
    /// <summary>
    /// The game-over screen: the run's distance and the best, restart, home, settings, and
    /// continuing the ended run for 10 coins or a rewarded ad.
    /// </summary>
    public class GameEndView : View
    {
        /// <summary>
        /// The 000 is a placeholder that BestScoreText replaces, so a best of 57 reads "best score
        /// :  57".
        /// </summary>
        public const string BEST_SCORE_TEMPLATE = "best score  :  000";
        const int CONTINUE_PRICE = 10;
        const int INTERSTITIAL_EVERY = 2;

        static readonly ContextSlot<GameEndView?> instanceSlot = new();
        static GameEndView? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
        public Text scoreText = null!;
        public Text highScoreText = null!;
        /// <summary>
        /// Clicks counted since the last interstitial request; between clicks it is 0 or 1.
        /// </summary>
        int _adShow;

        public static GameEndView? GetInstance() => _instance;

        protected override void Awake() { base.Awake(); _instance = this; }

        public void Show(int score)
        {
            PauseView.GetInstance()?.Hide();
            Show();
            scoreText.text = NumberText.Of(score);
            // The best is saved before it is read back for the label, so a run of 120 against a
            // best of 90 shows 120 in both places. An equal score writes nothing.
            if (PreferenceHelper.GetHighDistance() < score) PreferenceHelper.SetHighDistance(score);
            highScoreText.text = BestScoreText(PreferenceHelper.GetHighDistance());
        }

        // The last best's line, so a game over (or the menu) that shows the same best makes no new text.
        static readonly ContextSlot<(int Best, string? Text)> lastBestSlot = new();

        public static string BestScoreText(int best)
        {
            // The ref local is the slot itself, so assigning to it updates the cached pair. The
            // null check is needed for the first call: a best of 0 would match the default Best
            // while no text exists yet.
            ref var last = ref lastBestSlot.Ref;
            if (last.Text == null || last.Best != best) last = (best, BEST_SCORE_TEMPLATE.Replace("000", NumberText.Of(best)));
            return last.Text;
        }

        public void OnReStartButtonClick()
        {
            Hide();
            ShowAD();
            GameManger.GetInstance().StartGame();
            AnalyticsService.LogEvent(Constants.EVENT_REPLAY_CLICKED);
        }

        public void OnHomeButtonClick()
        {
            Hide();
            ShowAD();
            MenuView.GetInstance()?.Show();
        }

        public void OnSettingButtonClick()
        {
            ShowAD();
            SettingView.GetInstance()?.Show();
        }

        public void OnUseCoinToContinueButtonClick()
        {
            var wallet = CoinsManager.GetInstance();
            if (!wallet.IsCoinsAvailable(CONTINUE_PRICE))
            {
                MessageView._instance?.ShowMessageView("Coins not available", "Ok");
                return;
            }
            // Reached only with enough coins; the refusal above leaves this screen open so the
            // player can choose again.
            Hide();
            wallet.RemoveCoins(CONTINUE_PRICE);
            GameManger.GetInstance().ContinueGame();
        }

        public void OnRewardAdButtonClick()
        {
            LoadingView._instance?.ShowLoading("Loading Reward Ad...");
            var ads = AdMobManager.GetInstance();
            // With no ad manager the failure code is fed in directly, so the loading overlay still
            // closes and the player sees a message.
            if (ads != null) ads.RequestRewardBasedVideo(AdStatusCallBack);
            else AdStatusCallBack(AdStatusCode.SDKInitFailed);
        }

        void AdStatusCallBack(AdStatusCode adStatusCode)
        {
            LoadingView._instance?.Hide();
            Debug.Log("adStatusCode   " + adStatusCode);
            switch (adStatusCode)
            {
                case AdStatusCode.NoInternet:
                    MessageView._instance?.ShowMessageView(Constants.INTERNET_ERROR, "OK");
                    break;
                case AdStatusCode.SDKInitFailed:
                case AdStatusCode.ADLoadFailed:
                    MessageView._instance?.ShowMessageView(Constants.WARN_SOMETHING_WRONG, "OK");
                    break;
                // A loaded ad only starts playing here. The run continues on RewardGranted alone,
                // so until that code arrives the game-over screen stays open.
                case AdStatusCode.ADLoadSuccess:
                    AdMobManager.GetInstance()?.WatchRewardAds();
                    break;
                case AdStatusCode.RewardGranted:
                    Hide();
                    GameManger.GetInstance().ContinueGame();
                    break;
            }
        }

        public override void OnBackeyPressed()
        {
            Hide();
            MenuView.GetInstance()?.Show();
        }

        void ShowAD()
        {
            // A restart takes the count to 1 and shows nothing; a later home click takes it to 2,
            // requests the ad and resets it to 0.
            _adShow++;
            if (_adShow == INTERSTITIAL_EVERY)
            {
                AdMobManager.GetInstance()?.ShowInterstitial();
                _adShow = 0;
            }
        }
    }
}
