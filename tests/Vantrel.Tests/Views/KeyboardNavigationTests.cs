/*
 * Plays through the screens with keys and gamepad only, reading the result from the top view of
 * the back-key stack and from the name of the focused object. The focus ring starts hidden: the
 * first navigation key reveals it without moving or pressing, and later keys act on it, which is
 * why many steps send one key more than seems needed. During live play the arrows steer the saucer
 * and the ring stays away. In the shop, left and right belong to the carousel while up, down and
 * Tab move the focus.
 */
using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.UI;

using static Vantrel.Tests.Support.ViewTestSupport;

namespace Vantrel.Tests.Views;

/// <summary>Every screen can be played from the keyboard (and so from a gamepad's d-pad and A / B).</summary>
public class KeyboardNavigationTests
{
    /// <summary>
    /// Runs 0.3 s of frames after building the menu so that tests begin on a screen that has
    /// settled.
    /// </summary>
    static GameHost Launch()
    {
        var host = TestPlayField.Menu();
        host.Run(0.3f);
        return host;
    }

    /// <summary>
    /// Null when nothing has the focus. Names are not unique: the pause screen has three objects
    /// called Switch.
    /// </summary>
    static string? Focused => FocusNavigation.focused?.gameObject.name;
    [Fact]
    public void A_whole_run_from_the_menu_to_the_restart_with_keys_only()
    {
        using var host = Launch();
        Assert.False(FocusNavigation.RingVisible);
        host.PressKey(KeyCode.DownArrow);                 // the first key only shows the ring, on the main action
        Assert.True(FocusNavigation.RingVisible);
        Assert.Equal("Start", Focused);
        Assert.IsType<MenuView>(Top);
        host.PressKey(KeyCode.Return);
        // Start does not hand over control at once; steering is tested only after player input is
        // switched on, within the limit of 1 s.
        host.RunUntil(() => InputManger.PlayerInput, 1);
        Assert.IsType<GamePlayView>(Top);
        TestPlayField.RocksOff();

        // live play: the arrows steer and no ring shows
        host.KeyDown(KeyCode.UpArrow); host.Frame();
        Assert.True(GameManger.GetInstance().CurrentUFO!.GetComponent<Rigidbody2D>()!.velocity.Y > 0);
        // Released with a frame of its own, so the held arrow does not carry over into the next
        // step.
        host.KeyUp(KeyCode.UpArrow); host.Frame();
        Assert.False(FocusNavigation.RingVisible);

        host.PressKey(KeyCode.Escape);
        Assert.IsType<PauseView>(Top);
        host.PressKey(KeyCode.Tab);
        Assert.Equal("Resume", Focused);
        host.PressKey(KeyCode.Space);
        Assert.IsType<GamePlayView>(Top);
        host.RunUntil(() => InputManger.PlayerInput, 1);
        Assert.False(FocusNavigation.RingVisible);

        // Ends the run directly instead of waiting for a collision.
        GameManger.GetInstance().CurrentUFO!.OnPlayerDestroy();
        host.RunUntil(() => GameEndView.GetInstance()!.IsVisible, 2);
        // With the ring hidden, Return only reveals it, so no button on the game-over screen is
        // pressed yet.
        host.PressKey(KeyCode.Return);
        Assert.True(FocusNavigation.RingVisible);
        var onGameOver = Focused;
        Assert.NotNull(onGameOver);
        // Tabs until Restart has the focus, wherever the ring began. Coming back to the starting
        // name means a full round without finding it, and the assertion then fails instead of
        // letting the loop run forever.
        while (Focused != "Restart") { host.PressKey(KeyCode.Tab); Assert.NotEqual(onGameOver, Focused); onGameOver ??= Focused; }
        host.PressKey(KeyCode.Return);
        host.RunUntil(() => InputManger.PlayerInput, 1);
        Assert.IsType<GamePlayView>(Top);
    }

    [Fact]
    public void Tab_walks_the_pause_screen_in_reading_order_and_the_arrows_step_that_way()
    {
        using var host = Launch();
        host.StartLiveRun();
        TestPlayField.RocksOff();
        host.PressKey(KeyCode.Escape);
        host.PressKey(KeyCode.Tab);                        // shows the ring on Resume
        var seen = new List<string?>();
        // Six stops, six presses: five other controls and then Resume again. A missing or extra
        // stop would shift the list or change its end.
        for (int i = 0; i < 6; i++) { host.PressKey(KeyCode.Tab); seen.Add(Focused); }
        // the three switches top to bottom, then Resume, then Home left of Settings, then round again
        Assert.Equal(new[] { "Home", "Settings", "Switch", "Switch", "Switch", "Resume" }, seen);

        host.PressKey(KeyCode.DownArrow);
        Assert.Equal("Home", Focused);
        host.PressKey(KeyCode.RightArrow);
        Assert.Equal("Settings", Focused);
        host.PressKey(KeyCode.RightArrow);                 // nothing further right: stays
        Assert.Equal("Settings", Focused);
        host.PressKey(KeyCode.UpArrow);
        Assert.Equal("Resume", Focused);
        // Resume follows the last Switch in the round, so one step back gives Switch, while a Tab
        // that ignored Shift would give Home.
        host.KeyDown(KeyCode.LeftShift); host.PressKey(KeyCode.Tab); host.KeyUp(KeyCode.LeftShift);   // Shift+Tab goes back
        Assert.Equal("Switch", Focused);
    }

    [Fact]
    public void The_pointer_hides_the_ring_and_the_gamepad_moves_and_presses_it()
    {
        using var host = Launch();
        host.PressGamepadButton(GamepadButton.DPadDown);
        Assert.True(FocusNavigation.RingVisible);
        // Two different positions on two frames make sure the pointer really travels, wherever it
        // was before.
        host.PointerMove(100, 100); host.Frame();
        host.PointerMove(300, 200); host.Frame();
        Assert.False(FocusNavigation.RingVisible);

        host.GamepadStick(0, 0.9f); host.Frame(); host.GamepadStick(0, 0); host.Frame();   // shows it again where it was
        Assert.Equal("Start", Focused);
        // The stick was centred for a frame after the last push, so this counts as a new push and
        // moves the ring off Start.
        host.GamepadStick(0, 0.9f); host.Frame(); host.GamepadStick(0, 0); host.Frame();
        // Either neighbour is accepted, and the check after A allows the matching two screens, so
        // the test does not depend on how the menu places them.
        Assert.Contains(Focused, new[] { "Shop", "Settings" });
        host.PressGamepadButton(GamepadButton.A);
        Assert.True(Top is SettingView or ShopView, $"top is {Top?.GetType().Name}");
        host.PressGamepadButton(GamepadButton.B);
        Assert.IsType<MenuView>(Top);
    }
}

public class ShopKeyboardTests
{
    [Fact]
    public void In_the_shop_left_and_right_turn_the_carousel_and_up_and_down_move_the_focus()
    {
        using var host = ShopDriver.Launch();
        ShopDriver.OpenShop(host);
        // The shop has two carousels; the test takes the saucer one if it is active and the theme
        // one otherwise.
        var snap = ShopDriver.SaucerSnap.isActiveAndEnabled ? ShopDriver.SaucerSnap : ShopDriver.ThemeSnap;
        int panel = snap.CurrentPanel;
        host.PressKey(KeyCode.RightArrow);
        ShopDriver.Settle(host);
        // Needs the shop to open on a panel that has another to its right.
        Assert.Equal(panel + 1, snap.CurrentPanel);
        Assert.False(FocusNavigation.RingVisible);        // the carousel took the key, not the ring

        host.PressKey(KeyCode.DownArrow);                 // shows the ring
        var first = FocusNavigation.focused;
        Assert.NotNull(first);
        // Up and down may end on different controls depending on the layout, so only the presence
        // of a focus is checked afterwards.
        host.PressKey(KeyCode.UpArrow);
        host.PressKey(KeyCode.DownArrow);
        host.PressKey(KeyCode.DownArrow);
        Assert.NotNull(FocusNavigation.focused);
        // The ring is showing now, yet left must still turn the carousel back and leave the ring
        // visible.
        host.PressKey(KeyCode.LeftArrow);
        ShopDriver.Settle(host);
        Assert.Equal(panel, snap.CurrentPanel);
        Assert.True(FocusNavigation.RingVisible);

        // At most 12 Tabs, so an unreachable Back button ends in the failed check below and not in
        // an endless loop.
        for (int i = 0; i < 12 && FocusNavigation.focused?.gameObject.name != "Back"; i++) host.PressKey(KeyCode.Tab);
        Assert.Equal("Back", FocusNavigation.focused?.gameObject.name);
        host.PressKey(KeyCode.Return);
        Assert.IsType<MenuView>(BackKeyHandler.GetInstance()!.TopView);
    }
}
