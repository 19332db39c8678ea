/*
 * Follows two ways out of the game: a link the desktop cannot open, and house ads whose Play now
 * leads to an item in the game's own shop. Each test starts at the menu and acts through buttons
 * and keys, then checks which view is on top. What Play now does depends on the screen beneath the
 * ad: over the menu it opens the shop, over the pause screen it leaves that screen and shows a
 * notice.
 */
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Services.Ads;
using Services.PlatformBridge;

using static Vantrel.Tests.Support.ViewTestSupport;

namespace Vantrel.Tests.Views;

/// <summary>Links that leave the game: told when the desktop cannot open them; ads for our own items open the shop.</summary>
public class OutsideLinksTests
{
    static GameHost Launch()
    {
        var host = TestPlayField.Menu();
        host.Run(0.3f);
        return host;
    }

    [Fact]
    public void Rate_on_a_desktop_with_no_browser_shows_the_address_instead_of_nothing()
    {
        using var host = Launch();
        // Set before any click, so the Rate link fails with this reason when it is opened.
        host.FailAddressOpens = "no browser";
        host.Press(MenuView.GetInstance()!, "Settings");
        host.Run(0.4f);
        host.Press(SettingView.GetInstance()!, "Rate");
        host.Run(0.4f);
        host.Press(RateAppPopUpView.GetInstance()!, "Rate");
        host.Frame();
        var message = MessageView.GetInstance()!;
        Assert.True(message.IsVisible);
        Assert.Same(message, Top);
        Assert.StartsWith(OutsideLinks.NOT_OPENED_TEXT, message.messageText.text);
        // The failed address is still recorded. Single also requires that it was tried just once.
        Assert.EndsWith(host.OpenedUrls.Single(), message.messageText.text);
        host.PressKey(KeyCode.Escape);
        Assert.False(message.IsVisible);
    }

    /// <summary>
    /// Throws unless exactly one default creative has this title, so a renamed ad fails here and
    /// not in a later check.
    /// </summary>
    static HouseAdCreative Ad(string title) => HouseAdCreative.Defaults().Single(c => c.Title == title);

    [Fact]
    public void Play_now_on_a_banner_for_our_own_theme_opens_the_shop_on_its_tile_and_back_returns_to_the_menu()
    {
        using var host = Launch();
        HouseAdNetwork.Knobs.AutoPlay = false;
        var banner = new BannerView("ca-app-pub-3940256099942544/6300978111", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(new AdRequest());
        host.RunUntil(() => banner.IsLoaded, 3);
        // Replaced after loading, so the click is about this theme whatever the banner had loaded.
        banner.Creative = Ad("Frozen Abyss");
        HouseAdNetwork.ClickBanner(banner);
        host.Frame();
        // The first Return only brings up the ring; the second presses the button.
        host.PressKey(KeyCode.Return);                    // the ring on "Play now"
        host.PressKey(KeyCode.Return);
        host.Run(0.5f);
        Assert.Null(HouseAdNetwork.ShowingNow);
        var shop = ShopView.GetInstance()!;
        Assert.Same(shop, Top);
        Assert.True(shop.themeSimpleScrollSnap.activeSelf);
        // Panels count from zero, so this is the third theme tile.
        Assert.Equal(2, shop.themeSimpleScrollSnap.GetComponent<ScrollSnap>()!.CurrentPanel);
        host.PressKey(KeyCode.Escape);
        Assert.Same(MenuView.GetInstance(), Top);
    }

    [Fact]
    public void Play_now_over_another_screen_only_says_where_to_find_it()
    {
        using var host = Launch();
        host.StartLiveRun();
        TestPlayField.RocksOff();
        host.PressKey(KeyCode.Escape);                    // the pause screen beneath the ad
        HouseAdNetwork.Knobs.AutoPlay = false;
        // The only creative on offer, so the interstitial's choice is known in advance. It has to
        // be set before loading.
        HouseAdNetwork.Creatives = new() { Ad("Lava Depths") };
        InterstitialAd? ad = null;
        InterstitialAd.Load("ca-app-pub-3940256099942544/1033173712", new AdRequest(), (a, _) => ad = a);
        // The load callback ignores its error, so a failed load shows up as an ad that is still
        // null.
        host.RunUntil(() => ad != null, 3);
        ad!.Show();
        host.Frame();
        host.PressKey(KeyCode.Return);
        host.PressKey(KeyCode.Return);
        Assert.Null(HouseAdNetwork.ShowingNow);
        // The paused run must stay as it was: opening the shop here would put another view on top.
        Assert.IsType<PauseView>(Top);
        Assert.Equal("Find Lava Depths in the shop, under Themes", NoticeLayer.Showing);
    }
}
