/*
 * Builds one tile per catalogue theme in Awake, and on each enabling scrolls the carousel to the
 * equipped theme or to one requested in that frame. OnThemeSelect repaints the tiles and the
 * action button for a centred panel; a click on the button equips an owned theme or opens the buy
 * pop-up, which leads on to a coin purchase or a rewarded ad. These later steps read the centred
 * panel afresh, so the carousel must stay put between an ad request and its reward, which is the
 * job of the lock.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Utils;

namespace Brennix.Vantrel
{
    /// <summary>
    /// The theme tab of the shop: one tile per theme on a snapping carousel and the action button
    /// under it, which equips an owned theme or unlocks a locked one for coins or by a rewarded ad.
    /// Panel k is tile k is catalogue record k, and k is also the theme's <see cref="ThemeName"/> value.
    /// </summary>
    public class ShopTheme : MonoBehaviour
    {
        const float CENTRED_SCALE = 1.2f;
        const float SIDE_SCALE = 1.0f;

        public Prefab themeSprite = null!;
        public Transform instantiateThemePosition = null!;
        public ScrollSnap themeSimpleScrollSnap = null!;
        public ThemeScriptableObject themeScriptableObject = null!;
        public List<ThemeImage> themeImagesList = new();
        public PanelButton panelButton = null!;
        List<ThemeData> _themeData = new();
        readonly CarouselLock _lock = new();

        /// <summary>While a rewarded ad is on its way the carousel holds still, so the reward goes to the theme asked for.</summary>
        public bool IsCarouselFrozen => _lock.Frozen;

        /// <summary>
        /// Read live from the carousel and never remembered, so each caller acts on the panel
        /// centred at that moment.
        /// </summary>
        int Centred => themeSimpleScrollSnap.CurrentPanel;

        protected override void Awake()
        {
            _themeData = themeScriptableObject.GetThemeList();
            foreach (var record in _themeData)
            {
                var tile = Instantiate(themeSprite, instantiateThemePosition).GetComponent<ThemeImage>()!;
                tile.Init(record);
                themeImagesList.Add(tile);
            }
            // Runs after the loop because it scales the tiles just made; it gives them and the
            // button a valid look until the coroutine centres the right panel.
            OnThemeSelect(0, 0);
        }

        protected override void OnEnable()
        {
            // Frees a hold that was still on when the tab was last closed, before the carousel is
            // asked to move.
            _lock.Release(themeSimpleScrollSnap);
            StartCoroutine(CentreOnEquipped());
        }

        IEnumerator CentreOnEquipped()
        {
            // Waiting for the end of the frame lets an OpenOn call made after the tab was enabled,
            // but in the same frame, still count.
            yield return new WaitForEndOfFrame();
            // OpenOn(3) called in frame 500 is honoured at the end of frame 500. If the tab opens
            // again in frame 900 without a new call, the frames differ and the old 3 is ignored.
            // An index outside the catalogue also falls back to the equipped theme.
            bool asked = _openOnFrame == Time.frameCount && _openOn >= 0 && _openOn < _themeData.Count;
            themeSimpleScrollSnap.GoToPanel(asked ? _openOn : EquippedPanel());
        }

        int _openOn = -1, _openOnFrame = -1;

        /// <summary>Opening the tab in this frame centres <paramref name="panel"/> instead of the
        /// equipped theme (an ad's "Play now" for that theme).</summary>
        public void OpenOn(int panel) { _openOn = panel; _openOnFrame = Time.frameCount; }

        /// <summary>The equipped theme's panel; a stored value naming no theme (a hand-edited
        /// preference file) counts as the first theme, as the play field does.</summary>
        int EquippedPanel()
        {
            int t = (int)ParallexEffectManger.EquippedTheme();
            return t < _themeData.Count ? t : 0;
        }

        public void OnThemeSelect(int currentValue, int previsuValue2)
        {
            for (int k = 0; k < themeImagesList.Count; k++)
            {
                bool centred = k == currentValue;
                float s = centred ? CENTRED_SCALE : SIDE_SCALE;
                themeImagesList[k].transform.localScale = new System.Numerics.Vector3(s, s, 0);
                themeImagesList[k].BorderActive(centred);
            }
            // An index outside the catalogue leaves the tiles at side scale and the button as it
            // was, since there is no record to read.
            if (currentValue < 0 || currentValue >= _themeData.Count) return;
            // The equipped theme is tested first; an unlocked one would otherwise match the next
            // branch and offer Equip again.
            if (currentValue == EquippedPanel()) panelButton.SetButtonState(ButtonState.Equiped, 0);
            else if (!PreferenceHelper.IsThemeLocked(currentValue)) panelButton.SetButtonState(ButtonState.Equip, 0);
            else
            {
                var d = _themeData[currentValue];
                switch (d.themeLockState)
                {
                    case ItemState.UnlockByAds: panelButton.SetButtonState(ButtonState.UnlockedByAd, 0); break;
                    case ItemState.UnlockByCoins: panelButton.SetButtonState(ButtonState.UnlockedByCoin, d.coin); break;
                    // A theme the catalogue marks Unlocked counts as owned even if its stored lock
                    // says locked. The click handler below keeps the same rule, so the button and
                    // its action agree.
                    case ItemState.Unlocked: panelButton.SetButtonState(ButtonState.Equip, 0); break;
                }
            }
        }

        public void OnThemeSelectButtonClick()
        {
            int i = Centred;
            if (i < 0 || i >= _themeData.Count) return;
            var d = _themeData[i];
            // Both must hold for a theme to be locked: the catalogue does not give it away, and no
            // unlock has been stored. After a coin purchase the second part turns false and the
            // click equips.
            if (d.themeLockState != ItemState.Unlocked && PreferenceHelper.IsThemeLocked(i))
            {
                switch (d.themeLockState)
                {
                    case ItemState.UnlockByAds:
                        // Passing false for the coins makes the pop-up show its ad button and not
                        // the buy button, so the buy action can be null.
                        ItemBuyPopView.GetInstance()?.Show(Constants.UNLOCK_THEME_DISCRIPTION_ON_WATCHAD, false, "Watch Ad", "Unlock", null, OnShowRewardVideo);
                        break;
                    case ItemState.UnlockByCoins:
                        ShowUnlockConfirmation();
                        break;
                }
                return;
            }
            panelButton.SetButtonState(ButtonState.Equiped, 0);
            PreferenceHelper.SetTheme(d.ThemeName);
        }

        public void ShowUnlockConfirmation()
        {
            int price = _themeData[Centred].coin;
            string text = Constants.UNLOCK_THEME_DISCRIPTION.Replace("###", price.ToString(System.Globalization.CultureInfo.InvariantCulture));
            bool enough = CoinsManager.GetInstance().IsCoinsAvailable(price);
            // With a price of 50 and 30 coins the text changes from the price to the ad's coin
            // reward, and the pop-up offers the ad. That ad adds coins and does not unlock the
            // theme.
            if (!enough) text = Constants.WATCHAD_TO_ADD_COINS.Replace("###", Constants.COINS_REWARD.ToString(System.Globalization.CultureInfo.InvariantCulture));
            ItemBuyPopView.GetInstance()?.Show(text, enough, "Watch Ad", "Unlock", UnlockthemeByCoins, OnShowRewardVideo);
        }

        public void UnlockthemeByCoins()
        {
            Debug.Log("UnlockthemeByCoins");
            int i = Centred;
            var d = _themeData[i];
            // Pay only for a theme still locked, with the coins there: a repeated buy pays nothing.
            if (!ThemeScriptableObject.IsLocked(d, i) || !CoinsManager.GetInstance().IsCoinsAvailable(d.coin)) return;
            CoinsManager.GetInstance().RemoveCoins(d.coin);
            UnlockThemeSkin();
        }

        /// <summary>
        /// Final step of both the coin purchase and the ad reward. It unlocks without equipping, so
        /// the button turns to Equip and waits for another click.
        /// </summary>
        public void UnlockThemeSkin()
        {
            Debug.Log("theme is unlock");
            PreferenceHelper.SetThemeLocked(Centred, false);
            panelButton.SetButtonState(ButtonState.Equip, 0);
        }

        public void OnShowRewardVideo()
        {
            Debug.Log("watch ad");
            // Must come before the request: with no ad manager the callback runs at once and
            // releases the lock, and a hold taken after that would stay on.
            _lock.Hold(themeSimpleScrollSnap);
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
                    _lock.Release(themeSimpleScrollSnap);
                    MessageView._instance?.ShowMessageView(Constants.INTERNET_ERROR, "OK");
                    break;
                case AdStatusCode.SDKInitFailed:
                case AdStatusCode.ADLoadFailed:
                    _lock.Release(themeSimpleScrollSnap);
                    MessageView._instance?.ShowMessageView(Constants.WARN_SOMETHING_WRONG, "OK");
                    break;
                case AdStatusCode.ADLoadSuccess:
                    AdMobManager.GetInstance()?.WatchRewardAds();
                    // The reward arrives later as a separate code and reads the centred panel, so
                    // the lock is not released on the spot but handed to ReleaseAfterAd.
                    _lock.ReleaseAfterAd(this, themeSimpleScrollSnap);
                    break;
                case AdStatusCode.RewardGranted:
                    // The catalogue state of the centred theme decides what the ad earned: an ad
                    // theme is unlocked, any other adds coins. The release follows because both
                    // this test and UnlockThemeSkin need the panel unmoved.
                    if (_themeData[Centred].themeLockState == ItemState.UnlockByAds) UnlockThemeSkin();
                    else CoinsManager.GetInstance().AddCoins(Constants.COINS_REWARD);
                    _lock.Release(themeSimpleScrollSnap);
                    break;
            }
        }
    }
}
