using Engine;

namespace Brennix.Vantrel
{
    /// <summary>The rate-the-app pop-up opened from the settings screen: Later closes it, Rate closes
    /// it and then opens the game's store page.</summary>
    public class RateAppPopUpView : View
    {
        static readonly ContextSlot<RateAppPopUpView?> instanceSlot = new();
        static RateAppPopUpView? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
        const float _PopUpScaleTime = 0.3f;
        /// <summary>The app settings record; gives the store page address.</summary>
        public GameSettings gameSettings = null!;
        public GameObject popup = null!;

        public static RateAppPopUpView? GetInstance() => _instance;

        protected override void Awake() { base.Awake(); _instance = this; }

        protected override void OnViewShow() => PopUpAnimation.ShowAnimation(popup);

        public void OnLaterButtonClick() => Hide();

        public void OnRateThisAppButtonClick()
        {
            Hide();
            // A scene built without the record still rates the right app: the lookup by name gives the same one.
            var settings = gameSettings ?? GameSettings.GetInstance();
            AppSharing.GetInstance().OnRateNowButtonClick(settings.GetPlayStoreURL());
        }

        public override void OnBackeyPressed() => Hide();
    }
}
