/*
 * Checks the settings screen inside the real menu, play and web scenes. OpenSettings() starts a
 * host, settles the ads and opens the settings from the menu; the tests go on from there with the
 * page buttons, the switches, Close or the back key. PauseViewOpener() leads from the menu into a
 * paused run, so that both ways into the settings can be compared. Choices travel between screens
 * through PreferenceHelper, and between launches through the data folder.
 */
using Brennix.Vantrel;
using Brennix.Vantrel.Scenes;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Services.Ads;
using Utils;
using static Vantrel.Tests.Support.WebTestSupport;

namespace Vantrel.Tests.Web;

/// <summary>The settings screen's page buttons, its close callback, its consent button and its back key, on the real screens.</summary>
public class SettingsScreenTests
{

    /// <summary>
    /// Looked up again on each use, so it follows the view of the current scene load and not one
    /// from a host that has been disposed.
    /// </summary>
    static SettingView Settings => SettingView.GetInstance()!;

    /// <summary>
    /// Returns with the settings open over the menu; the caller disposes the host. Without a data
    /// folder it asks for a temporary one.
    /// </summary>
    static GameHost OpenSettings(string? data = null, NetworkReachability? reachability = null)
    {
        var host = Host(data ?? TempFolder("settings"), reachability: reachability);
        host.SettleAds();
        host.Press(MenuView.GetInstance()!, "Settings");
        Assert.True(Settings.IsVisible);
        return host;
    }

    [Fact]
    public void The_page_buttons_store_their_titles_and_open_the_web_scene()
    {
        using (var host = OpenSettings())
        {
            host.Press(Settings, "Licence");
            // The scene change requested by the press has taken effect after this frame.
            host.Frame();
            Assert.Equal(WebScene.Name, SceneManager.GetActiveScene().name);
            Assert.Equal("Licence & Credits", PreferenceHelper.GetWebViewTittle());
        }
        // The first press left the menu scene, so the second button gets a fresh host.
        using (var host = OpenSettings())
        {
            host.Press(Settings, "PrivacyPolicy");
            host.Frame();
            Assert.Equal(WebScene.Name, SceneManager.GetActiveScene().name);
            Assert.Equal("Privacy Policy", PreferenceHelper.GetWebViewTittle());
        }
    }

    [Fact]
    public void Without_network_the_privacy_page_shows_the_message_and_stays_but_the_licence_still_opens()
    {
        using var host = OpenSettings();
        // The network is cut after the settings are open, so start-up and ads run with the
        // reachability given to Host.
        host.SetReachability(NetworkReachability.NotReachable);
        host.Press(Settings, "PrivacyPolicy");
        host.Frame();
        Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name);
        Assert.True(MessageView.GetInstance()!.IsVisible);
        Assert.Equal("Internet connection required,Please try again.", MessageView.GetInstance()!.messageText.text);
        Assert.Equal("Ok", MessageView.GetInstance()!.buttonText.text);
        // The network check comes before the title is stored, so a refused press leaves no title
        // behind.
        Assert.Null(PreferenceHelper.GetWebViewTittle());
        host.PressKey(KeyCode.Escape);                 // closes the message, the settings stay
        Assert.True(Settings.IsVisible);

        host.Press(Settings, "Licence");
        host.Frame();
        Assert.Equal(WebScene.Name, SceneManager.GetActiveScene().name);
        // Page is evaluated when WaitForPage is called, so the web scene gets another frame to set
        // up its view first.
        host.Frame();
        WaitForPage(host, Page);
        Assert.Equal(global::Services.WebView.WebViewObject.PageState.Loaded, Page.State);
    }

    [Fact]
    public void The_close_callback_runs_once_when_opened_from_the_menu_and_never_from_the_pause_screen()
    {
        using var host = OpenSettings();
        int runs = 0;
        // The menu has already opened the settings with its own callback; closing them lets the
        // next Show open them afresh with the counting one.
        Settings.Hide();
        Settings.Show(() => runs++);
        host.Press(Settings, "Close");
        Assert.Equal(1, runs);
        Settings.Show();                               // the pause and game-over screens' plain Show
        host.PressKey(KeyCode.Escape);
        Assert.False(Settings.IsVisible);
        // Still 1: a plain Show does not reuse the callback handed to an earlier Show.
        Assert.Equal(1, runs);

        // the menu's own callback: the banner it hid shows again when the settings close over it
        host.Press(MenuView.GetInstance()!, "Settings");
        // Counted while the settings are open, so the difference afterwards comes from the close
        // alone.
        int shown = host.LogLinesContaining("AdMobManager: ShowBanner").Count();
        host.Press(Settings, "Close");
        Assert.Equal(shown + 1, host.LogLinesContaining("AdMobManager: ShowBanner").Count());
        host.Press(PauseViewOpener(host), "Settings");
        // Counted again after the pause screen opened the settings; closing them there adds no
        // banner line.
        int before = host.LogLinesContaining("AdMobManager: ShowBanner").Count();
        host.Press(Settings, "Close");
        Assert.Equal(before, host.LogLinesContaining("AdMobManager: ShowBanner").Count());
    }

    /// <summary>Starts a run and pauses it; returns the pause screen.</summary>
    static PauseView PauseViewOpener(GameHost host)
    {
        // Expects the menu to be on top, so callers close the settings first.
        host.Press(MenuView.GetInstance()!, "Start");
        // Waits until the run accepts player input before the pause button is pressed.
        host.RunUntil(() => InputManger.PlayerInput, 2);
        TestPlayField.RocksOff();
        host.Press(GamePlayView.GetInstance()!, "Pause");
        Assert.True(PauseView.GetInstance()!.IsVisible);
        return PauseView.GetInstance()!;
    }

    [Fact]
    public void A_consent_choice_shows_the_consent_button_from_the_next_launch_decided_on_the_first_frame()
    {
        // Both hosts use this folder, which is how the choice made in the first launch reaches the
        // second.
        string data = TempFolder("consent-launches");
        using (var host = Host(data))
        {
            host.Frame();
            Assert.False(Settings.consentButton!.activeSelf);            // status unknown on the first frame
            host.SettleAds();                                       // the form answers Consent (headless)
            Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);
            host.Press(MenuView.GetInstance()!, "Settings");
            Assert.False(Settings.consentButton.activeSelf);             // not decided again in this load
        }
        using (var host = Host(data))
        {
            host.Frame();
            // No ads are settled in this launch: the status kept from the first one is enough to
            // show the button on the first frame.
            Assert.True(Settings.consentButton!.activeSelf);
            ConsentInformation.Reset();                                  // a later change leaves it as decided
            host.Run(0.5f);
            Assert.True(Settings.consentButton.activeSelf);
        }
    }

    [Fact]
    public void A_switch_changed_here_shows_on_the_pause_screen_and_the_reverse()
    {
        using var host = OpenSettings();
        host.Press(Settings.soundToggleButton, "Switch");
        host.Press(Settings.musicToggleButton, "Switch");
        Assert.False(PreferenceHelper.IsSoundOn());
        Assert.False(PreferenceHelper.IsMusicOn());
        host.Press(Settings, "Close");
        var pause = PauseViewOpener(host);
        // The order is sound, vibration, music. Sound and music were switched off in the settings
        // and vibration was not touched, which gives false, true, false.
        Assert.Equal((false, true, false), (pause.soundToggleButton.IsOn, pause.vibrationToggleButton.IsOn, pause.musicToggleButton.IsOn));
        host.Press(pause.vibrationToggleButton, "Switch");
        host.Press(pause.soundToggleButton, "Switch");
        host.Press(pause, "Settings");
        // The pause screen turned vibration off and sound back on, so music is still off from the
        // first change: true, false, false.
        Assert.Equal((true, false, false), (Settings.soundToggleButton.IsOn, Settings.vibrationToggleButton.IsOn, Settings.musicToggleButton.IsOn));
    }

    [Fact]
    public void The_back_key_over_the_rate_pop_up_closes_only_the_pop_up()
    {
        using var host = OpenSettings();
        host.Press(Settings, "Rate");
        host.Run(0.4f);
        Assert.True(RateAppPopUpView.GetInstance()!.IsVisible);
        // The stack is menu, settings, pop-up. One press takes off the pop-up and the next takes
        // off the settings, which leaves the menu.
        host.PressKey(KeyCode.Escape);
        Assert.False(RateAppPopUpView.GetInstance()!.IsVisible);
        Assert.True(Settings.IsVisible);
        host.PressKey(KeyCode.Escape);
        Assert.False(Settings.IsVisible);
        Assert.True(MenuView.GetInstance()!.IsVisible);
    }
}
