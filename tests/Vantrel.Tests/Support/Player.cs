using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Vantrel.Tests.Support;

/// <summary>What a player does on the real screens: buttons pressed where they are drawn, a run started.</summary>
internal static class Player
{
    /// <summary>Lets the ad start-up (the consent form, then the ad SDK) finish, so no overlay holds the input.</summary>
    public static void SettleAds(this GameHost host) =>
        host.RunUntil(() => AdMobManager.GetInstance() is { isSdkInitialized: true }, 10);

    /// <summary>The button called <paramref name="name"/> that shows inside <paramref name="screen"/>.</summary>
    public static Button ButtonOn(Component screen, string name) =>
        screen.gameObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == name && b.gameObject.activeInHierarchy)
        ?? throw new InvalidOperationException($"no button '{name}' showing on {screen.name}");

    /// <summary>Presses the button called <paramref name="name"/> inside <paramref name="screen"/> at its centre on screen.</summary>
    public static void Press(this GameHost host, Component screen, string name) => host.Press(ButtonOn(screen, name));

    /// <summary>Presses and releases the pointer at the centre of <paramref name="button"/> as laid out now.</summary>
    public static void Press(this GameHost host, Button button)
    {
        var r = button.rectTransform.GetScreenRect();
        Assert.True(r.width > 0 && r.height > 0, $"button {button.gameObject.name} has no area on screen");
        host.Click(r.center.X, r.center.Y);
    }

    /// <summary>Lets the ad start-up settle, presses Start on the menu and waits until play is live.</summary>
    public static void StartLiveRun(this GameHost host)
    {
        host.SettleAds();
        host.Press(MenuView.GetInstance()!, "Start");
        host.RunUntil(() => InputManger.PlayerInput, 1);
    }
}
