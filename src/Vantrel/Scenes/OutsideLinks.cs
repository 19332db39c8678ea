using Engine;
using Services;
using Services.Ads;
using Services.PlatformBridge;

namespace Brennix.Vantrel
{
    /// <summary>
    /// Where the game sends the player outside itself. An address the desktop cannot open (no
    /// browser, no display) goes to the clipboard with a message saying so, instead of nothing
    /// happening. An ad's "Play now" for one of our own themes or saucers opens the shop on it when
    /// the menu is beneath the ad, and otherwise says where to find it.
    /// </summary>
    public class OutsideLinks : MonoBehaviour
    {
        public const string NOT_OPENED_TEXT = "Your browser could not be opened, so the address is on your clipboard:\n";
        public const string NOT_OPENED_BUTTON = "OK";

        protected override void OnEnable()
        {
            Application.addressNotOpened += OnAddressNotOpened;
            HouseAdNetwork.CallToActionHandler = OpenInGame;
        }

        protected override void OnDisable()
        {
            Application.addressNotOpened -= OnAddressNotOpened;
            if (HouseAdNetwork.CallToActionHandler == OpenInGame) HouseAdNetwork.CallToActionHandler = null;
        }

        void OnAddressNotOpened(string address, string reason)
        {
            if (AndroidBridge.UseClipboard ?? !ServiceLoop.IsHeadless) DesktopClipboard.Copy(address);
            MessageView.GetInstance()?.ShowMessageView(NOT_OPENED_TEXT + address, NOT_OPENED_BUTTON);
        }

        /// <summary>"shop:theme:N" or "shop:saucers": our own item, opened in the shop.</summary>
        bool OpenInGame(HouseAdCreative creative)
        {
            string? target = creative.Target;
            if (target == null || !target.StartsWith("shop:", StringComparison.Ordinal)) return false;
            int theme = -1;
            bool themes = target.StartsWith("shop:theme:", StringComparison.Ordinal)
                          && int.TryParse(target.AsSpan("shop:theme:".Length), out theme);
            HouseAdNetwork.CloseFullScreen();
            var menu = MenuView.GetInstance();
            var shop = ShopView.GetInstance();
            if (menu == null || shop == null || BackKeyHandler.GetInstance()?.TopView != menu)
            {
                NoticeLayer.Show($"Find {creative.Title} in the shop, under {(themes ? "Themes" : "Saucers")}", 3);
                return true;
            }
            if (themes) shop.themeSimpleScrollSnap.GetComponent<ShopTheme>()?.OpenOn(theme);
            menu.OnShopButtonClick();
            if (themes) shop.OnThemeTabButtonClick(); else shop.OnUFOTabButtonClick();
            return true;
        }
    }
}
