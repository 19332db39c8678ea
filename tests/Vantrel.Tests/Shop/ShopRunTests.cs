/*
 * Plays one shopping trip through the menu and shop with simulated drags and presses, then starts
 * a run and checks that the play field flies what was equipped. A second host opened on the same
 * data folder plays the part of a relaunch, so the first must be disposed before it starts. Coins,
 * equipped items and panel positions are read back at each step, and each drag counts panels from
 * where the last one ended.
 */
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.Rendering.Art;
using Utils;
using static Vantrel.Tests.Support.ShopDriver;

namespace Vantrel.Tests.Shop;

/// <summary>What the shop's choices do to the next run, and that they outlive the game.</summary>
public class ShopRunTests
{
    /// <summary>The real main scene around the authored play field (its saucers and backdrops are the catalogue's).</summary>
    static GameHost AuthoredGame(string folder)
    {
        GameSounds.Preload().Wait();
        // Registers the menu scene with the authored PlayField.Build and the game's own art,
        // because the test looks at the real saucers and backdrops.
        var host = VantrelGame.CreateHeadlessHost(dataFolder: folder, registerScenes: () =>
            SceneManager.Register(MenuScene.Name, s => MenuScene.Build(s, PlayField.Build, GameArt.RegisterAll)));
        host.SettleAds();
        return host;
    }

    /// <summary>
    /// Ten hex digits of a new GUID keep each folder apart, so coins saved by one run cannot reach
    /// another. The path is only composed here, not created.
    /// </summary>
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "vantrel-shop-" + Guid.NewGuid().ToString("N")[..10]);

    [Fact]
    public void A_saucer_bought_and_a_theme_won_by_ad_equipped_in_the_shop_fly_the_next_run_and_outlive_a_relaunch()
    {
        string folder = NewFolder();
        try
        {
            using (var host = AuthoredGame(folder))
            {
                // 75 lies between the two prices tried below: too little for 120, enough for 60,
                // and 75 - 60 leaves the 15 checked after the purchase.
                PreferenceHelper.SetCoins(75);
                OpenShop(host);
                Drag(host, 3);                                              // skin 3 costs 120: not enough
                Drag(host, -2);                                             // skin 1 costs 60
                PressAction(host);
                PressPopUp(host, "Buy");
                host.Press(ActionFace(Saucers.panelButton));               // Equip
                Assert.Equal(15, PreferenceHelper.GetCoins());

                ThemesTab(host);
                Drag(host, 2);                                              // theme3, by ad
                PressAction(host);
                WatchAdToTheEnd(host);
                host.Press(ActionFace(Themes.panelButton));
                Assert.Equal(ThemeName.theme3, PreferenceHelper.GetCurrentTheme());

                // nothing changes in the play field until the next run starts
                var field = GameObject.Find("GameManager")!.GetComponent<ShopControler>()!;
                // Saucer 1 is already equipped, yet saucer 0 is still the one showing.
                Assert.True(field.uFOsList[0].gameObject.activeSelf);
                host.Press(TheShop, "Back");
                host.Press(MenuView.GetInstance()!, "Start");
                host.RunUntil(() => InputManger.PlayerInput, 2);
                Assert.Same(field.uFOsList[1], GameManger.GetInstance().CurrentUFO);
                // Exactly one saucer may be active, so the old one has to be switched off as well
                // as the new one switched on.
                Assert.Equal(new[] { false, true, false, false, false, false }, field.uFOsList.Select(u => u.gameObject.activeSelf));
                Assert.Equal(ThemeName.theme3, GameManger.GetInstance().CurrentParallaxEffect!.ThemeName);
                Assert.Same(ArtLibrary.Shared.Get(GameArt.Backdrop(ThemeName.theme3)), field.background.sprite);
            }

            using (var host = AuthoredGame(folder))
            {
                Assert.Equal(15, PreferenceHelper.GetCoins());
                OpenShop(host);
                Assert.Equal(1, SaucerSnap.CurrentPanel);
                Assert.Equal(ButtonState.Equiped, Saucers.panelButton.State);
                // From panel 1 back to panel 0: the starting saucer is still owned, so it offers
                // Equip and no price.
                Drag(host, -1);
                Assert.Equal(ButtonState.Equip, Saucers.panelButton.State);
                ThemesTab(host);
                Assert.Equal(2, ThemeSnap.CurrentPanel);
                Assert.Equal(ButtonState.Equiped, Themes.panelButton.State);
                Drag(host, -1);
                Assert.Equal("200", FaceText(Themes.panelButton));       // theme2 was never bought
                host.Press(TheShop, "Back");
                host.Press(MenuView.GetInstance()!, "Start");
                host.RunUntil(() => InputManger.PlayerInput, 2);
                Assert.Equal(ThemeName.theme3, GameManger.GetInstance().CurrentParallaxEffect!.ThemeName);
                Assert.Same(GameObject.Find("GameManager")!.GetComponent<ShopControler>()!.uFOsList[1], GameManger.GetInstance().CurrentUFO);
            }
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }
}
