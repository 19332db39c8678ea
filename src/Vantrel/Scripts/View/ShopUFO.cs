/*
 * Fills the carousel with a tile per saucer skin in Awake and scrolls to the equipped skin each
 * time the tab is enabled. OnPanelCentered sizes the tiles and picks the button's state;
 * OnUFOSelectButtonClick equips an owned skin or opens the buy pop-up, whose buttons call back
 * into UnlockBallSkinByCoins or OnShowRewardVideo. Ad results return through AdStatusCallBack. No
 * step passes the skin's index on to the next, so they all depend on the carousel staying on the
 * same panel, and the lock holds it there while an ad is pending.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Utils;

namespace Brennix.Vantrel
{
    /// <summary>
    /// The saucer tab of the shop: one tile per skin on a snapping carousel and the action button
    /// under it (the theme tab's flow, with its own scales, texts and log lines). One index names a
    /// skin everywhere: panel, tile, catalogue record, stored value and lock key.
    /// </summary>
    public class ShopUFO : MonoBehaviour
    {
        const float CENTRED_SCALE = 1.6f;
        const float SIDE_SCALE = 0.8f;

        public UFOSkinScriptaleObject uFOScriptableObject = null!;
        public Transform instantiateUFO = null!;
        public Prefab UFOSprite = null!;
        public ScrollSnap uFOSimpleScrollSnap = null!;
        public List<UFOSkin> uFOSkinList = new();
        public PanelButton panelButton = null!;
        List<UFOData> _ufodata = new();
        /// <summary>
        /// Held from the ad request on. A failure, a granted reward or a fresh opening of the tab
        /// releases it; a loaded ad hands the release to ReleaseAfterAd.
        /// </summary>
        readonly CarouselLock _lock = new();

        /// <summary>While a rewarded ad is on its way the carousel holds still, so the reward goes to the skin asked for.</summary>
        public bool IsCarouselFrozen => _lock.Frozen;

        /// <summary>
        /// The panel centred right now. Code that runs after a pop-up or an ad gets the skin from
        /// here, not from the earlier click.
        /// </summary>
        int Centred => uFOSimpleScrollSnap.CurrentPanel;

        protected override void Awake()
        {
            _ufodata = uFOScriptableObject.GetPlayerList();
            for (int k = 0; k < _ufodata.Count; k++)
            {
                var tile = Instantiate(UFOSprite, instantiateUFO).GetComponent<UFOSkin>()!;
                tile.Init(k, _ufodata[k]);
                // Added in catalogue order, which keeps tile k matched to record k for
                // OnPanelCentered.
                uFOSkinList.Add(tile);
            }
            // Needs the finished tile list. It paints panel 0 as centred until CentreOnEquipped
            // has run.
            OnPanelCentered(0, 0);
        }

        protected override void OnEnable()
        {
            _lock.Release(uFOSimpleScrollSnap);
            StartCoroutine(CentreOnEquipped());
        }

        IEnumerator CentreOnEquipped()
        {
            // The scroll is put off to the end of the frame in which the tab opens, after that
            // frame's updates.
            yield return new WaitForEndOfFrame();
            uFOSimpleScrollSnap.GoToPanel(EquippedPanel());
        }

        /// <summary>The equipped skin's panel; a stored position past the catalogue (a hand-edited
        /// preference file) counts as skin 0, as the play field does.</summary>
        int EquippedPanel()
        {
            int s = PreferenceHelper.GetCurrentUFO();
            // With 6 skins a stored 5 is kept, while 9 or -1 gives 0, so the result can index the
            // catalogue as long as it has a record.
            return s >= 0 && s < _ufodata.Count ? s : 0;
        }

        public void OnPanelCentered(int centerPanel, int previousPanel)
        {
            for (int k = 0; k < uFOSkinList.Count; k++)
            {
                // With panel 2 centred, tile 2 gets 1.6 and its neighbours 0.8; this runs over the
                // whole list, so the tile that was centred before shrinks back.
                float s = k == centerPanel ? CENTRED_SCALE : SIDE_SCALE;
                uFOSkinList[k].transform.localScale = new System.Numerics.Vector3(s, s, 0);
            }
            // Stops before the record lookup when the index names no skin; the button then keeps
            // its last state.
            if (centerPanel < 0 || centerPanel >= _ufodata.Count) return;
            // Comes before the lock test because an equipped skin that is unlocked would pass that
            // one too and show Equip.
            if (centerPanel == EquippedPanel()) panelButton.SetButtonState(ButtonState.Equiped, 0);
            else if (!PreferenceHelper.IsUFOLocked(centerPanel)) panelButton.SetButtonState(ButtonState.Equip, 0);
            else
            {
                var d = _ufodata[centerPanel];
                switch (d.itemSate)
                {
                    case ItemState.UnlockByAds: panelButton.SetButtonState(ButtonState.UnlockedByAd, 0); break;
                    case ItemState.UnlockByCoins: panelButton.SetButtonState(ButtonState.UnlockedByCoin, d.coins); break;
                    // Reached when the stored lock is still on for a skin the catalogue gives
                    // away; it can be equipped, as the click handler also allows.
                    case ItemState.Unlocked: panelButton.SetButtonState(ButtonState.Equip, 0); break;
                    default: Debug.Log("default"); break;
                }
            }
        }

        public void OnUFOSelectButtonClick()
        {
            int i = Centred;
            if (i < 0 || i >= _ufodata.Count) return;
            var d = _ufodata[i];
            // A stored lock alone does not block a skin: the catalogue must also mark it as
            // something to unlock. Once UnlockUFOSkin has cleared the lock, the click goes on to
            // equip.
            if (d.itemSate != ItemState.Unlocked && PreferenceHelper.IsUFOLocked(i))
            {
                switch (d.itemSate)
                {
                    case ItemState.UnlockByAds:
                        // False selects the pop-up's ad button, which leaves the buy action
                        // unused, hence the null.
                        ItemBuyPopView.GetInstance()?.Show(Constants.UNLOCK_UFO_DISCRIPTION_ON_WATCHAD, false, "Watch Ad", "Unlock", null, OnShowRewardVideo);
                        break;
                    case ItemState.UnlockByCoins:
                        ShowUnlockConfirmation();
                        break;
                }
                return;
            }
            Debug.Log("Unlocked");
            // The panel index itself is what gets stored, and EquippedPanel reads it back, so
            // reordering the catalogue would change which skin a player has equipped.
            PreferenceHelper.SetCurrentUFO(i);
            panelButton.SetButtonState(ButtonState.Equiped, 0);
        }

        public void ShowUnlockConfirmation()
        {
            int price = _ufodata[Centred].coins;
            string text = Constants.UNLOCK_UFOSKIN_DISCRIPTION.Replace("###", price.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // This one answer picks both the text and the button. At a price of 100, a player with
            // 100 coins is offered the purchase if the wallet says they suffice; otherwise the
            // text names the ad's coin reward and the ad button shows.
            bool enough = CoinsManager.GetInstance().IsCoinsAvailable(price);
            if (!enough) text = Constants.WATCHAD_TO_ADD_COINS.Replace("###", Constants.COINS_REWARD.ToString(System.Globalization.CultureInfo.InvariantCulture));
            ItemBuyPopView.GetInstance()?.Show(text, enough, "Watch Ad", "Unlock", UnlockBallSkinByCoins, OnShowRewardVideo);
        }

        public void UnlockBallSkinByCoins()
        {
            int i = Centred;
            var d = _ufodata[i];
            // Pay only for a skin still locked, with the coins there: a repeated buy pays nothing.
            if (!UFOSkinScriptaleObject.IsLocked(d, i) || !CoinsManager.GetInstance().IsCoinsAvailable(d.coins)) return;
            CoinsManager.GetInstance().RemoveCoins(d.coins);
            UnlockUFOSkin();
        }

        /// <summary>
        /// Shared by the coin purchase and the ad reward. The skin is unlocked but not put on, so
        /// the button offers Equip next.
        /// </summary>
        public void UnlockUFOSkin()
        {
            PreferenceHelper.SetBallLocked(Centred, false);
            Debug.Log("ball skin Unlock");
            panelButton.SetButtonState(ButtonState.Equip, 0);
        }

        public void OnShowRewardVideo()
        {
            // Taken before the request because the callback can run straight away, as it does
            // below without an ad manager; its release has to come after the hold.
            _lock.Hold(uFOSimpleScrollSnap);
            LoadingView._instance?.ShowLoading("Loading Reward Ad...");
            var ads = AdMobManager.GetInstance();
            if (ads != null) ads.RequestRewardBasedVideo(AdStatusCallBack);
            else AdStatusCallBack(AdStatusCode.SDKInitFailed);
        }

        public void AdStatusCallBack(AdStatusCode adStatusCode)
        {
            LoadingView._instance?.Hide();
            Debug.Log("adStatusCode   " + adStatusCode);
            switch (adStatusCode)
            {
                case AdStatusCode.NoInternet:
                    _lock.Release(uFOSimpleScrollSnap);
                    MessageView._instance?.ShowMessageView(Constants.INTERNET_ERROR, "OK");
                    break;
                case AdStatusCode.SDKInitFailed:
                case AdStatusCode.ADLoadFailed:
                    _lock.Release(uFOSimpleScrollSnap);
                    MessageView._instance?.ShowMessageView(Constants.WARN_SOMETHING_WRONG, "OK");
                    break;
                case AdStatusCode.ADLoadSuccess:
                    AdMobManager.GetInstance()?.WatchRewardAds();
                    // Playing the ad does not settle the reward, which comes as its own code and
                    // looks at the centred skin, so the carousel is left to ReleaseAfterAd and not
                    // freed here.
                    _lock.ReleaseAfterAd(this, uFOSimpleScrollSnap);
                    break;
                case AdStatusCode.RewardGranted:
                    // An ad skin is unlocked by the reward itself. For a coin skin the ad only
                    // adds coins, and the player still has to buy it. The lock is released last,
                    // once the centred skin has been read.
                    if (_ufodata[Centred].itemSate == ItemState.UnlockByAds) UnlockUFOSkin();
                    else CoinsManager.GetInstance().AddCoins(Constants.COINS_REWARD);
                    _lock.Release(uFOSimpleScrollSnap);
                    break;
            }
        }
    }
}
