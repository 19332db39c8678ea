using Engine;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>The shop: two tabs (saucers, themes) over their carousels, and Back to the menu.</summary>
    public class ShopView : View
    {
        static ShopView? _instance;
        public GameObject? uFOSimpleScrollSnap;
        public GameObject? themeSimpleScrollSnap;
        public GameObject? uFOBottomButtom;
        public GameObject? themeBottomButtom;
        public Image? themeTabButton;
        public Image? uFOTabButton;
        public Engine.Color select = Engine.Color.white;
        public Engine.Color unselect = new(1, 1, 1, 0.55f);
        public Text? themeText;
        public Text? uFOText;

        public static ShopView? GetInstance() => _instance;

        protected override void Awake() { base.Awake(); _instance = this; }

        public void OnUFOTabButtonClick() => SelectTab(ufo: true);
        public void OnThemeTabButtonClick() => SelectTab(ufo: false);

        void SelectTab(bool ufo)
        {
            if (themeTabButton != null) themeTabButton.color = ufo ? unselect : select;
            if (uFOTabButton != null) uFOTabButton.color = ufo ? select : unselect;
            if (themeText != null) themeText.bold = !ufo;
            if (uFOText != null) uFOText.bold = ufo;
            uFOBottomButtom?.SetActive(ufo);
            themeBottomButtom?.SetActive(!ufo);
            uFOSimpleScrollSnap?.SetActive(ufo);
            themeSimpleScrollSnap?.SetActive(!ufo);
        }

        public void OnBackButtonClick()
        {
            Hide();
            MenuView.GetInstance()?.Show();
            AdMobManager.GetInstance()?.ShowBanner();
        }

        public override void OnBackeyPressed() => OnBackButtonClick();

        internal static void ResetStatics() => _instance = null;
    }
}
