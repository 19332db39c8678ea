using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>
    /// The shop, over the menu: two tabs (saucers, themes), each with its carousel and the buttons
    /// under it, and Back to the menu. The tab showing is whatever the last tab click left.
    /// </summary>
    public class ShopView : View
    {
        static readonly ContextSlot<ShopView?> instanceSlot = new();
        static ShopView? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
        public GameObject uFOSimpleScrollSnap = null!;
        public GameObject themeSimpleScrollSnap = null!;
        public GameObject uFOBottomButtom = null!;
        public GameObject themeBottomButtom = null!;
        public Image themeTabButton = null!;
        public Image uFOTabButton = null!;
        /// <summary>Tab pictures of the chosen and the other tab.</summary>
        public Sprite? select;
        public Sprite? unselect;
        /// <summary>Label fonts of the chosen and the other tab.</summary>
        public FontAsset selectFontAsset = new();
        public FontAsset unselectFontAsset = new() { bold = false };
        public Text themeText = null!;
        public Text uFOText = null!;

        public static ShopView? GetInstance() => _instance;

        protected override void Awake()
        {
            base.Awake();
            _instance = this;
        }

        public void OnUFOTabButtonClick()
        {
            themeTabButton.sprite = unselect;
            uFOTabButton.sprite = select;
            unselectFontAsset.ApplyTo(themeText);
            selectFontAsset.ApplyTo(uFOText);
            uFOBottomButtom.SetActive(true);
            themeBottomButtom.SetActive(false);
            uFOSimpleScrollSnap.SetActive(true);
            themeSimpleScrollSnap.SetActive(false);
        }

        public void OnThemeTabButtonClick()
        {
            uFOTabButton.sprite = unselect;
            themeTabButton.sprite = select;
            unselectFontAsset.ApplyTo(uFOText);
            selectFontAsset.ApplyTo(themeText);
            uFOBottomButtom.SetActive(false);
            themeBottomButtom.SetActive(true);
            uFOSimpleScrollSnap.SetActive(false);
            themeSimpleScrollSnap.SetActive(true);
        }

        public void OnBackButtonClick()
        {
            Hide();
            MenuView.GetInstance()?.Show();
            AdMobManager.GetInstance()?.ShowBanner();
        }

        public override void OnBackeyPressed() => OnBackButtonClick();
    }
}
