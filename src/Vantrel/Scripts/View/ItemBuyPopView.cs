using Engine;
using Engine.UI;
using Services.Analytics;

namespace Brennix.Vantrel
{
    /// <summary>
    /// The pop-up asking how to unlock a locked theme or saucer: a description, one of two action
    /// buttons (pay in coins, or watch an ad) and an exit button. The carousels hand over the texts
    /// and what each button does; every click closes the pop-up before its action runs.
    /// </summary>
    public class ItemBuyPopView : View
    {
        static readonly ContextSlot<ItemBuyPopView?> instanceSlot = new();
        static ItemBuyPopView? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
        public GameObject buyButton = null!;
        public GameObject watchAdButton = null!;
        public Text discriptionText = null!;
        public Text watchAdButtonText = null!;
        public Text buyButtonText = null!;
        Action? _onBuyButtonClick;
        Action? _onWatchAdButtonClick;

        public static ItemBuyPopView? GetInstance() => _instance;

        protected override void Awake()
        {
            base.Awake();
            _instance = this;
        }

        public void Show(string discription, bool isCoinsAvailable, string watchAdBtnText, string yesBtnText, Action? onBuyButtonClick, Action? onWatchAd)
        {
            watchAdButton.SetActive(false);
            buyButton.SetActive(false);
            Debug.Log("isCoinsAvailable  " + (isCoinsAvailable ? "True" : "False"));
            (isCoinsAvailable ? buyButton : watchAdButton).SetActive(true);
            _onBuyButtonClick = onBuyButtonClick;
            _onWatchAdButtonClick = onWatchAd;
            discriptionText.text = discription;
            watchAdButtonText.text = watchAdBtnText;
            buyButtonText.text = yesBtnText;
            Show();
        }

        // A click that reaches a button after the pop-up has closed (the second half of a double
        // click) runs nothing: each opening pays or asks for an ad at most once.
        public void OnBuyButtonClick()
        {
            if (!isViewVisible) return;
            Hide();
            _onBuyButtonClick?.Invoke();
        }

        public void OnAdButtonClick()
        {
            if (!isViewVisible) return;
            Hide();
            _onWatchAdButtonClick?.Invoke();
            AnalyticsService.LogEvent(Constants.EVENT_WATCH_AD_CLICK);
        }

        public void OnExitButtonClick() => Hide();

        public override void OnBackeyPressed() => OnExitButtonClick();
    }
}
