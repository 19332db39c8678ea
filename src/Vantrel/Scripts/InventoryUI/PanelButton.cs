using Engine;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>The shop's action button under a carousel: one of four faces shows at a time.</summary>
    public class PanelButton : MonoBehaviour
    {
        public GameObject watchAdUI = null!;
        public GameObject equipButtonUI = null!;
        public GameObject equipedButtonUI = null!;
        public GameObject coinUI = null!;
        public Text coinText = null!;

        /// <summary>The face last set (for the shop's own checks; the faces are what the player sees).</summary>
        public ButtonState? State { get; private set; }

        public void SetButtonState(ButtonState buttonState, int coin)
        {
            watchAdUI.SetActive(false);
            equipButtonUI.SetActive(false);
            equipedButtonUI.SetActive(false);
            coinUI.SetActive(false);
            State = null;
            switch (buttonState)
            {
                case ButtonState.UnlockedByCoin:
                    coinUI.SetActive(true);
                    coinText.text = Constants.COIN_AMOUNT.Replace("###", coin.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case ButtonState.UnlockedByAd: watchAdUI.SetActive(true); break;
                case ButtonState.Equiped: equipedButtonUI.SetActive(true); break;
                case ButtonState.Equip: equipButtonUI.SetActive(true); break;
                default: return;
            }
            State = buttonState;
        }
    }
}
