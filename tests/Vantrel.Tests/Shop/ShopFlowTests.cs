/*
 * Plays through the shop with real presses and drags, then compares the screen with the stored
 * preferences. Launch starts the game with prepared preferences, GoTo opens the right tab and
 * brings an item to the middle, and PressAction presses that item's button, which opens the pop-up
 * when the item is locked. From there a test buys with coins or watches an ad, and the outcome is
 * read from PreferenceHelper, the button state and the host's log. ActivePanel and ActiveSnap let
 * one test body serve both saucers and themes. Several tests interfere in the middle of a flow to
 * check that a reward or payment lands once, on the right item.
 */
using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Services.Ads;
using Utils;
using static Vantrel.Tests.Support.ShopDriver;

namespace Vantrel.Tests.Shop;

/// <summary>Buying, unlocking by ad and equipping in the shop, through its real buttons and carousels.</summary>
public class ShopFlowTests
{
    [Fact]
    public void A_fresh_install_shows_the_first_saucer_and_theme_equipped_and_the_others_with_their_way_to_unlock()
    {
        using var host = Launch();
        OpenShop(host);
        Assert.True(SaucerSnap.gameObject.activeInHierarchy);
        Assert.False(ThemeSnap.gameObject.activeInHierarchy);
        Assert.Same(TheShop.select, TheShop.uFOTabButton.sprite);
        Assert.Same(TheShop.unselect, TheShop.themeTabButton.sprite);
        Assert.True(TheShop.uFOText.bold);
        Assert.False(TheShop.themeText.bold);

        Assert.Equal(0, SaucerSnap.CurrentPanel);
        // The item in the middle is drawn at 1.6 and its neighbours at 0.8, so the scale shows
        // which one the carousel regards as current.
        Assert.Equal(new Vector3(1.6f, 1.6f, 0), Saucers.uFOSkinList[0].transform.localScale);
        Assert.All(Saucers.uFOSkinList.Skip(1), t => Assert.Equal(new Vector3(0.8f, 0.8f, 0), t.transform.localScale));
        Assert.Equal("Equipped", FaceText(Saucers.panelButton));
        // the catalogue: skin 1 for 60 coins, skin 2 by ad
        Drag(host, 1);
        Assert.Equal(1, SaucerSnap.CurrentPanel);
        Assert.Equal("60", FaceText(Saucers.panelButton));
        Assert.Equal(ButtonState.UnlockedByCoin, Saucers.panelButton.State);
        Drag(host, 1);
        Assert.Equal(ButtonState.UnlockedByAd, Saucers.panelButton.State);
        Assert.Equal("Watch Ad", FaceText(Saucers.panelButton));

        ThemesTab(host);
        Assert.Same(TheShop.select, TheShop.themeTabButton.sprite);
        Assert.True(TheShop.themeText.bold);
        Assert.False(TheShop.uFOText.bold);
        Assert.False(TheShop.uFOBottomButtom.activeSelf);
        Assert.Equal(0, ThemeSnap.CurrentPanel);
        // Themes use 1.2 for the current item and 1 for the others, and they also mark the current
        // one with a border, which saucers do not have checked here.
        Assert.Equal(new Vector3(1.2f, 1.2f, 0), Themes.themeImagesList[0].transform.localScale);
        Assert.True(Themes.themeImagesList[0].border.activeSelf);
        Assert.All(Themes.themeImagesList.Skip(1), t => Assert.False(t.border.activeSelf));
        Assert.Equal(new[] { ThemeName.theme1, ThemeName.theme2, ThemeName.theme3 }, Themes.themeImagesList.Select(t => t.Theme));
        Assert.Equal("Equipped", FaceText(Themes.panelButton));
        Drag(host, 1);
        Assert.Equal("200", FaceText(Themes.panelButton));
        Assert.Equal(new Vector3(1f, 1f, 0), Themes.themeImagesList[0].transform.localScale);
        Drag(host, 1);
        Assert.Equal(ButtonState.UnlockedByAd, Themes.panelButton.State);
    }

    /// <summary>
    /// Each row holds the saucer flag, the panel and the price: saucer 1 costs 60 coins and theme 1
    /// costs 200.
    /// </summary>
    public static TheoryData<bool, int, int> Items => new() { { true, 1, 60 }, { false, 1, 200 } };

    /// <summary>
    /// Drag takes a number of panels to move, not a target. Passing the panel index works because
    /// these tests begin with item 0 equipped and so in the middle; the assertion catches a start
    /// from anywhere else.
    /// </summary>
    static void GoTo(GameHost host, bool saucers, int panel)
    {
        OpenShop(host);
        if (!saucers) ThemesTab(host);
        Drag(host, panel);
        Assert.Equal(panel, ActiveSnap.CurrentPanel);
    }

    static bool Locked(bool saucers, int i) => saucers ? PreferenceHelper.IsUFOLocked(i) : PreferenceHelper.IsThemeLocked(i);

    /// <summary>
    /// The limit case of having enough: with 60 coins for a price of 60 the pop-up must offer Buy,
    /// and the balance must end at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Items))]
    public void A_balance_equal_to_the_price_buys_leaving_nothing_and_equip_then_stores_the_item(bool saucers, int panel, int price)
    {
        using var host = Launch(prefs: () => PreferenceHelper.SetCoins(price));
        GoTo(host, saucers, panel);
        var counter = TheShop.gameObject.GetComponentInChildren<CoinUi>()!;
        Assert.Equal(price.ToString(), counter.coinText.text);
        PressAction(host);
        Assert.Equal(new[] { "Buy" }, PopUpButtons());
        Assert.Equal(saucers ? $"UFO is locked.\nUnlock this UFO using {price} coins." : $"Theme is locked.\nUnlock the Theme using {price} coins.", PopUp.discriptionText.text);
        Assert.Contains(host.Log, l => l.Message == "isCoinsAvailable  True");
        PressPopUp(host, "Buy");
        Assert.False(PopUp.IsVisible);
        Assert.Equal(0, PreferenceHelper.GetCoins());
        Assert.Equal("0", counter.coinText.text);                       // at once, no count-down
        Assert.False(Locked(saucers, panel));
        Assert.Equal(ButtonState.Equip, ActivePanel.State);
        Assert.True(LogHas(host, saucers ? "ball skin Unlock" : "theme is unlock"));
        // Buying only unlocks. The equipped item is still number 0 until the button is pressed a
        // second time.
        Assert.Equal(0, saucers ? PreferenceHelper.GetCurrentUFO() : (int)PreferenceHelper.GetCurrentTheme());

        host.Press(ActionFace(ActivePanel));
        Assert.Equal(ButtonState.Equiped, ActivePanel.State);
        Assert.Equal(panel, saucers ? PreferenceHelper.GetCurrentUFO() : (int)PreferenceHelper.GetCurrentTheme());
        Assert.False(PopUp.IsVisible);
        // back on the first item it can be equipped again; the one just equipped shows Equip there
        Drag(host, -1);
        Assert.Equal(ButtonState.Equip, ActivePanel.State);
    }

    /// <summary>
    /// One coin below the price, 59 or 199, the pop-up has to offer the ad and no Buy button. After
    /// the reward the balance is 109 or 249, enough for the item, yet it stays locked because the
    /// ad pays coins and does not complete the purchase.
    /// </summary>
    [Theory]
    [MemberData(nameof(Items))]
    public void One_coin_short_offers_only_the_ad_for_fifty_coins_which_pays_them_and_leaves_the_item_locked(bool saucers, int panel, int price)
    {
        using var host = Launch(prefs: () => PreferenceHelper.SetCoins(price - 1));
        GoTo(host, saucers, panel);
        PressAction(host);
        Assert.Equal(new[] { "WatchAd" }, PopUpButtons());
        Assert.Equal("Not Enough coins to unlock item. Please watch ad to gain 50 coins.", PopUp.discriptionText.text);
        Assert.Equal("Watch Ad", PopUp.watchAdButtonText.text);
        WatchAdToTheEnd(host);
        Assert.Equal(price - 1 + 50, PreferenceHelper.GetCoins());
        Assert.True(Locked(saucers, panel));
        Assert.Equal(price.ToString(), FaceText(ActivePanel));
        Assert.Equal(panel, ActiveSnap.CurrentPanel);
        Assert.False(LoadingView.GetInstance()!.IsVisible);
    }

    [Fact]
    public void The_reward_counts_the_shop_counter_up_to_the_new_balance()
    {
        using var host = Launch(prefs: () => PreferenceHelper.SetCoins(30));
        GoTo(host, saucers: true, panel: 1);
        var counter = TheShop.gameObject.GetComponentInChildren<CoinUi>()!;
        PressAction(host);
        PressPopUp(host, "WatchAd");
        // Stops in the frame in which the stored balance becomes 80, that is 30 + 50. The counter
        // on screen still shows 30 then and has its climb ahead of it.
        host.RunUntil(() => PreferenceHelper.GetCoins() == 80, 20);
        var shown = new List<int>();
        // The text is read before each frame, so the first entry is the value at the moment of
        // payment. At 60 frames a second the loop covers one second, in which the climb has to
        // finish.
        for (int i = 0; i < 60; i++) { shown.Add(int.Parse(counter.coinText.text)); host.Frame(); }
        Assert.Equal(30, shown[0]);
        Assert.Contains(shown, v => v > 30 && v < 80);
        Assert.Equal(80, shown[^1]);
        // Equal to its own sorted copy, the list can't contain a step downwards.
        Assert.Equal(shown.OrderBy(v => v), shown);
    }

    /// <summary>
    /// For an item unlocked by ad, the item itself is the reward. The odd balance of 7 must remain
    /// as it was, since adding the 50 coins of the other kind of ad would give 57.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 2)]
    public void The_reward_for_an_item_unlocked_by_ad_unlocks_it_and_pays_no_coins(bool saucers, int panel)
    {
        using var host = Launch(prefs: () => PreferenceHelper.SetCoins(7));
        GoTo(host, saucers, panel);
        PressAction(host);
        Assert.Equal(new[] { "WatchAd" }, PopUpButtons());
        Assert.Equal(saucers ? "UFO is locked.\nWatch ad to unlock the UFO." : "Theme is locked.\nWatch ad to unlock the Theme.", PopUp.discriptionText.text);
        Assert.Equal("Unlock", PopUp.buyButtonText.text);
        WatchAdToTheEnd(host);
        Assert.Equal(7, PreferenceHelper.GetCoins());
        Assert.False(Locked(saucers, panel));
        Assert.Equal(ButtonState.Equip, ActivePanel.State);
        if (!saucers) Assert.True(LogHas(host, "watch ad"));
    }

    [Fact]
    public void Without_network_the_overlay_closes_and_the_no_internet_message_shows_and_nothing_else_changes()
    {
        using var host = Launch(prefs: () => PreferenceHelper.SetCoins(5));
        GoTo(host, saucers: false, panel: 2);
        // The network goes away only after the shop is open and the item chosen, so the failure is
        // met when the ad is asked for and not at launch.
        host.SetReachability(NetworkReachability.NotReachable);
        PressAction(host);
        PressPopUp(host, "WatchAd");
        Assert.False(LoadingView.GetInstance()!.IsVisible);
        Assert.True(MessageView.GetInstance()!.IsVisible);
        Assert.Equal("No Internet Available.\nPlease Try Again!", MessageView.GetInstance()!.messageText.text);
        Assert.Equal("OK", MessageView.GetInstance()!.buttonText.text);
        Assert.True(LogHas(host, "adStatusCode   NoInternet"));
        Assert.Equal(5, PreferenceHelper.GetCoins());
        Assert.True(PreferenceHelper.IsThemeLocked(2));
        // The failed request must release the carousel too, or the player would be stuck on this
        // item; the drag at the end tries it out.
        Assert.False(Themes.IsCarouselFrozen);
        host.Run(0.4f);
        host.Press(MessageView.GetInstance()!, "Button");
        Assert.True(TheShop.IsVisible);
        Drag(host, -1);                                                  // the carousel moves again
        Assert.Equal(1, ThemeSnap.CurrentPanel);
    }

    [Fact]
    public void An_ad_closed_before_its_reward_changes_nothing_and_frees_the_carousel()
    {
        using var host = Launch(prefs: () => PreferenceHelper.SetCoins(5));
        GoTo(host, saucers: true, panel: 2);
        HouseAdNetwork.Knobs.Watch = WatchBehaviour.CloseEarly;
        PressAction(host);
        PressPopUp(host, "WatchAd");
        // Waits first for the ad to appear and then for it to go. The second wait alone would be
        // met at once, since nothing is showing before the ad starts.
        host.RunUntil(() => HouseAdNetwork.ShowingNow != null, 10);
        host.RunUntil(() => HouseAdNetwork.ShowingNow == null, 10);
        Assert.False(LoadingView.GetInstance()!.IsVisible);
        // Leaves a second for a late reward report, which must not come.
        host.Run(1);
        Assert.False(LogHas(host, "adStatusCode   RewardGranted"));
        Assert.Equal(5, PreferenceHelper.GetCoins());
        Assert.True(PreferenceHelper.IsUFOLocked(2));
        Assert.Equal(ButtonState.UnlockedByAd, Saucers.panelButton.State);
        Assert.False(Saucers.IsCarouselFrozen);
        // Moving from panel 2 to panel 3 by key shows that the carousel responds again and that
        // the flag is not merely cleared.
        host.PressKey(KeyCode.RightArrow);
        Settle(host);
        Assert.Equal(3, SaucerSnap.CurrentPanel);
    }

    /// <summary>
    /// The reward has to unlock the item for which the ad was requested. The carousel therefore
    /// stays frozen from the pop-up until the ad ends, and each stage is tried in turn.
    /// </summary>
    [Fact]
    public void The_carousel_holds_still_under_the_pop_up_the_overlay_and_the_ad_so_the_reward_goes_to_the_item_asked_for()
    {
        using var host = Launch(prefs: () => PreferenceHelper.SetCoins(0));
        GoTo(host, saucers: true, panel: 2);
        PressAction(host);
        // Tries all three ways of moving the carousel, by key, wheel and drag, since each could
        // get past the freeze separately.
        void TryToMove()
        {
            host.PressKey(KeyCode.RightArrow);
            host.InputState.WheelDelta = -1;
            host.Frame();
            Drag(host, 1);
        }
        TryToMove();                                                     // under the pop-up
        Assert.Equal(2, SaucerSnap.CurrentPanel);
        host.Press(Player.ButtonOn(PopUp, "WatchAd"));
        Assert.True(LoadingView.GetInstance()!.IsVisible);
        TryToMove();                                                     // under the loading overlay
        Assert.Equal(2, SaucerSnap.CurrentPanel);
        host.RunUntil(() => HouseAdNetwork.ShowingNow != null, 10);
        TryToMove();                                                     // under the ad
        Assert.Equal(2, SaucerSnap.CurrentPanel);
        Assert.True(Saucers.IsCarouselFrozen);
        host.RunUntil(() => LogHas(host, "adStatusCode   RewardGranted"), 20);
        Assert.False(PreferenceHelper.IsUFOLocked(2));
        // Saucer 3 is the one that a slipped carousel would have brought to the middle, so it must
        // still be locked.
        Assert.True(PreferenceHelper.IsUFOLocked(3));
        Assert.Equal(0, PreferenceHelper.GetCoins());
    }

    /// <summary>
    /// Covers the gap between earning a reward and its report to the shop. The ad is already gone
    /// by then and the player can touch the carousel again, yet saucer 2 has to be the one
    /// unlocked.
    /// </summary>
    [Fact]
    public void A_reward_earned_just_before_the_ad_is_closed_still_goes_to_the_item_asked_for()
    {
        using var host = Launch(prefs: () => PreferenceHelper.SetCoins(0));
        GoTo(host, saucers: true, panel: 2);
        PressAction(host);
        host.Press(Player.ButtonOn(PopUp, "WatchAd"));
        // Waits for the network's own reward record, which comes before the shop's log line, so
        // that Escape can close the ad in between.
        host.RunUntil(() => HouseAdNetwork.Record.Any(r => r.Kind == "reward"), 20);
        host.PressKey(KeyCode.Escape);                                   // closes the ad at once
        Assert.Null(HouseAdNetwork.ShowingNow);
        // before the reward is reported, the player grabs the carousel and pulls the next saucer in
        var r = SaucerSnap.rectTransform.GetScreenRect();
        float step = PixelsPerPanel(SaucerSnap);
        host.PointerDown(r.center.X, r.center.Y);
        host.Frame();
        host.PointerMove(r.center.X - step * 0.5f, r.center.Y);
        host.Frame();
        // The pointer has now pulled a whole panel's width and stays down while the reward is
        // reported, so the report arrives in the middle of a drag.
        host.PointerMove(r.center.X - step, r.center.Y);
        host.RunUntil(() => LogHas(host, "adStatusCode   RewardGranted"), 2);
        host.PointerUp();
        Settle(host);
        // After release the carousel settles on saucer 2 again, the item that received the reward,
        // despite the full drag.
        Assert.Equal(2, SaucerSnap.CurrentPanel);
        Assert.False(PreferenceHelper.IsUFOLocked(2));
        Assert.True(PreferenceHelper.IsUFOLocked(3));
    }

    /// <summary>
    /// Starting from 200, one payment of 60 leaves 140; a second would leave 80. The balance is
    /// enough for both, so lack of coins can't hide a double payment.
    /// </summary>
    [Fact]
    public void A_double_click_on_unlock_pays_once()
    {
        using var host = Launch(prefs: () => PreferenceHelper.SetCoins(200));
        GoTo(host, saucers: true, panel: 1);
        PressAction(host);
        var buy = Player.ButtonOn(PopUp, "Buy");
        var r = buy.rectTransform.GetScreenRect();
        host.Click(r.center.X, r.center.Y);
        host.Click(r.center.X, r.center.Y);
        Settle(host);
        Assert.Equal(140, PreferenceHelper.GetCoins());
        Assert.False(PreferenceHelper.IsUFOLocked(1));
        // The second click must not fall through to the button beneath the pop-up, which by then
        // offers Equip; the equipped saucer is still number 0.
        Assert.Equal(0, PreferenceHelper.GetCurrentUFO());
        Assert.Equal(1, SaucerSnap.CurrentPanel);

        // a second buy reaching the pop-up after it closed, or the buy action for an item already owned, pays nothing
        PopUp.OnBuyButtonClick();
        // Both handlers are called directly, without the buttons, so the guard against paying
        // twice has to lie in the handlers and not only in the hidden pop-up.
        Saucers.UnlockBallSkinByCoins();
        Assert.Equal(140, PreferenceHelper.GetCoins());
        Assert.Equal(ButtonState.Equip, Saucers.panelButton.State);
    }

    /// <summary>
    /// The second click lands where the price was, now under the open pop-up. With 500 coins for a
    /// price of 200 a purchase would succeed and leave 300, so an unchanged balance shows that none
    /// took place.
    /// </summary>
    [Fact]
    public void A_double_click_on_the_price_opens_the_pop_up_and_buys_nothing()
    {
        using var host = Launch(prefs: () => PreferenceHelper.SetCoins(500));
        GoTo(host, saucers: false, panel: 1);
        var face = ActionFace(Themes.panelButton).rectTransform.GetScreenRect();
        host.Click(face.center.X, face.center.Y);
        host.Click(face.center.X, face.center.Y);
        host.Run(0.5f);
        Assert.True(PopUp.IsVisible);
        Assert.Equal(500, PreferenceHelper.GetCoins());
    }

    /// <summary>
    /// Covers stored numbers above the catalogue and below zero. Such a number must lead to item 0,
    /// shown in the middle and as equipped, without an index error.
    /// </summary>
    [Theory]
    [InlineData(true, 9)]
    [InlineData(true, -1)]
    [InlineData(false, 7)]
    public void A_stored_item_naming_no_catalogue_record_shows_the_first_item_equipped(bool saucers, int stored)
    {
        using var host = Launch(prefs: () =>
        {
            // The theme number is written straight to its preference key as a plain integer, past
            // the three themes that the catalogue holds.
            if (saucers) PreferenceHelper.SetCurrentUFO(stored);
            else PlayerPrefs.SetInt("selected theme", stored);
        });
        OpenShop(host);
        if (!saucers) ThemesTab(host);
        Assert.Equal(0, ActiveSnap.CurrentPanel);
        Assert.Equal(ButtonState.Equiped, ActivePanel.State);
        // The next item must still offer its price, so the fallback to the first item has not
        // disturbed the states of the others.
        Drag(host, 1);
        Assert.Equal(ButtonState.UnlockedByCoin, ActivePanel.State);
    }
}
