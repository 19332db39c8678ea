/*
 * Drives the shop in a headless host with pointer, wheel and key input, then reads the panels,
 * button states, view stack and logs that result. Most tests launch a host, open the shop, act,
 * and let the carousel settle before looking, because scrolling takes several frames. The pop-up
 * tests call PopUp.Show directly with recording callbacks, which leaves coins and ads out of the
 * picture. The last theory measures screen rectangles in several window shapes, with Check,
 * Within, InTile and Inside as its geometry helpers.
 */
using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Services.Ads;
using Services.Analytics;
using Utils;
using static Vantrel.Tests.Support.ShopDriver;

namespace Vantrel.Tests.Shop;

/// <summary>The shop screen itself: tabs, leaving, re-centring, the unlock pop-up's rules, the carousel's inputs and its fit in odd windows.</summary>
public class ShopScreenTests
{
    [Fact]
    public void Back_and_the_back_key_both_close_the_shop_to_the_menu_and_ask_for_the_banner()
    {
        using var host = Launch();
        // Both ways out run in the same host, so the second round also shows that the shop opens
        // properly after being closed.
        foreach (var leave in new Action[] { () => host.Press(TheShop, "Back"), () => host.PressKey(KeyCode.Escape) })
        {
            OpenShop(host);
            Assert.Same(TheShop, BackKeyHandler.GetInstance()!.TopView);
            // Counted afresh in each round, since the log keeps growing; leaving must add exactly
            // one banner request, not merely have one somewhere in the log.
            int shows = host.Log.Count(l => l.Message.Contains("ShowBanner"));
            leave();
            Assert.False(TheShop.IsVisible);
            Assert.True(MenuView.GetInstance()!.IsVisible);
            Assert.Same(MenuView.GetInstance(), BackKeyHandler.GetInstance()!.TopView);
            Assert.Equal(shows + 1, host.Log.Count(l => l.Message.Contains("ShowBanner")));
        }
    }

    [Fact]
    public void The_tab_stays_as_it_was_left_when_the_shop_opens_again_and_a_second_click_on_it_changes_nothing()
    {
        using var host = Launch();
        OpenShop(host);
        ThemesTab(host);
        // The repeated click is the point: a tab that toggled would now show the saucers again.
        ThemesTab(host);
        Assert.True(TheShop.themeSimpleScrollSnap.activeSelf);
        Assert.True(TheShop.themeBottomButtom.activeSelf);
        Assert.False(TheShop.uFOSimpleScrollSnap.activeSelf);
        Assert.Same(TheShop.select, TheShop.themeTabButton.sprite);
        host.Press(TheShop, "Back");
        OpenShop(host);
        // activeInHierarchy also needs every parent to be active, so this proves the carousel is
        // really showing and not just flagged on inside a closed shop.
        Assert.True(TheShop.themeSimpleScrollSnap.activeInHierarchy);
        Assert.False(TheShop.uFOBottomButtom.activeSelf);
        Assert.Same(TheShop.unselect, TheShop.uFOTabButton.sprite);
        Assert.False(TheShop.uFOText.bold);
    }

    [Fact]
    public void Each_time_a_tab_shows_its_carousel_goes_back_to_the_equipped_item_at_the_end_of_that_frame()
    {
        // The choices are stored through the prefs callback at launch, so the shop finds saucer 3
        // and theme3 equipped the first time it opens.
        using var host = Launch(prefs: () => { PreferenceHelper.SetCurrentUFO(3); PreferenceHelper.SetTheme(ThemeName.theme3); });
        host.Press(MenuView.GetInstance()!, "Shop");
        // Read before Settle: the target is set at once, while CurrentPanel is only checked after
        // the scroll has come to rest.
        Assert.Equal(3, SaucerSnap.TargetPanel);                        // asked to scroll within the opening frame
        Settle(host);
        Assert.Equal(3, SaucerSnap.CurrentPanel);
        Assert.Equal(ButtonState.Equiped, Saucers.panelButton.State);
        Assert.Equal(new Vector3(1.6f, 1.6f, 0), Saucers.uFOSkinList[3].transform.localScale);

        // Moves from 3 to 1 without equipping, which leaves the saucer carousel off its equipped
        // item before the tab changes.
        Drag(host, -2);
        Assert.Equal(1, SaucerSnap.CurrentPanel);
        ThemesTab(host);
        Assert.Equal(2, ThemeSnap.CurrentPanel);
        Assert.Equal(ButtonState.Equiped, Themes.panelButton.State);
        Assert.True(Themes.themeImagesList[2].border.activeSelf);
        // Shifts the themes to panel 1, so that finding 2 again below can only come from
        // re-centring and not from the carousel having stayed put.
        Drag(host, -1);
        SaucersTab(host);
        Assert.Equal(3, SaucerSnap.CurrentPanel);
        ThemesTab(host);
        Assert.Equal(2, ThemeSnap.CurrentPanel);

        // equipping elsewhere, leaving and coming back centres the new choice
        Drag(host, -2);
        // Two panels back from 2 is panel 0, theme1; pressing its button equips it.
        host.Press(ActionFace(Themes.panelButton));
        Assert.Equal(ThemeName.theme1, PreferenceHelper.GetCurrentTheme());
        // Steps off the newly equipped theme, so reopening has something to correct: panel 1 must
        // go back to 0.
        Drag(host, 1);
        host.Press(TheShop, "Back");
        OpenShop(host);
        Assert.Equal(0, ThemeSnap.CurrentPanel);
        Assert.Equal(ButtonState.Equiped, Themes.panelButton.State);
    }

    [Fact]
    public void The_carousel_answers_to_a_flick_the_wheel_the_arrow_keys_and_a_click_on_a_side_tile()
    {
        using var host = Launch();
        OpenShop(host);
        var snap = SaucerSnap;
        var r = snap.rectTransform.GetScreenRect();
        // Distances below are fractions of this step, so the gesture covers the same share of a
        // panel whatever the window's scale.
        float step = PixelsPerPanel(snap);

        // a short fast throw: a fifth of a panel in three frames, let go at once
        host.PointerDown(r.center.X, r.center.Y);
        host.Frame();
        // Three moves of 0.07 add up to 0.21 of a panel. That is nearer to panel 0 than to panel
        // 1, so only the speed of the throw can carry it on.
        for (int i = 1; i <= 3; i++) { host.PointerMove(r.center.X - step * 0.07f * i, r.center.Y); host.Frame(); }
        host.PointerUp(r.center.X - step * 0.21f, r.center.Y);
        Settle(host);
        Assert.Equal(1, snap.CurrentPanel);

        // A negative wheel delta goes forward, from panel 1 to 2.
        host.InputState.WheelDelta = -1;
        Settle(host);
        Assert.Equal(2, snap.CurrentPanel);
        host.PressKey(KeyCode.RightArrow);
        Settle(host);
        Assert.Equal(3, snap.CurrentPanel);
        host.PressKey(KeyCode.LeftArrow);
        Settle(host);
        Assert.Equal(2, snap.CurrentPanel);
        Assert.Equal(ButtonState.UnlockedByAd, Saucers.panelButton.State);

        // the tile to the left is centred by a click on it; a click on the centred tile changes nothing
        var left = Saucers.uFOSkinList[1].GetComponent<RectTransform>()!.GetScreenRect();
        host.Click(left.center.X, left.center.Y);
        Settle(host);
        Assert.Equal(1, snap.CurrentPanel);
        Assert.Equal(ButtonState.UnlockedByCoin, Saucers.panelButton.State);
        var centre = Saucers.uFOSkinList[1].GetComponent<RectTransform>()!.GetScreenRect();
        host.Click(centre.center.X, centre.center.Y);
        Settle(host);
        Assert.Equal(1, snap.CurrentPanel);
        // The click on the centred tile must not act as a press on the buy button either.
        Assert.False(PopUp.IsVisible);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void A_drag_keeps_the_tiles_under_the_pointer_also_on_a_shrunk_card(int width, int height)
    {
        using var host = Launch(width: width, height: height);
        OpenShop(host);
        var r = SaucerSnap.rectTransform.GetScreenRect();
        float step = PixelsPerPanel(SaucerSnap);
        host.PointerDown(r.center.X, r.center.Y);
        host.Frame();
        // Moving the pointer left raises the scroll position: eight moves of a tenth of a panel
        // should read 0.8 while the pointer is still down. A carousel that mixed up screen pixels
        // and card units would drift away from that on a scaled card.
        for (int i = 1; i <= 8; i++) { host.PointerMove(r.center.X - step * 0.1f * i, r.center.Y); host.Frame(); }
        Assert.Equal(0.8f, SaucerSnap.ScrollPosition, 0.02f);
        // Ten still frames let the drag's speed die away, so the release goes to the nearest
        // panel: 0.8 ends at 1.
        for (int i = 0; i < 10; i++) host.Frame();                     // held still: no throw
        host.PointerUp();
        Settle(host);
        Assert.Equal(1, SaucerSnap.CurrentPanel);
    }

    [Fact]
    public void The_arrow_keys_do_not_move_the_carousel_under_a_message()
    {
        using var host = Launch();
        OpenShop(host);
        // The message opens on top of the shop, which stays open below it; the key press must not
        // reach the carousel, which remains at its first panel.
        MessageView.GetInstance()!.ShowMessageView("hello", "OK");
        host.PressKey(KeyCode.RightArrow);
        Settle(host);
        Assert.Equal(0, SaucerSnap.CurrentPanel);
    }

    // ---- the unlock pop-up ----

    sealed class Calls { public readonly List<string> Log = new(); }

    /// <summary>
    /// Opens the pop-up with callbacks that write to a list. The watch entry also holds the number
    /// of watch_ad_click events at the moment it runs, so "watch:0" shows that the callback came
    /// before the click was logged. Passing false for withWatch or withBuy hands over null instead
    /// of a callback.
    /// </summary>
    static Calls ShowPopUp(bool coinsAvailable, bool withWatch = true, bool withBuy = true)
    {
        var calls = new Calls();
        PopUp.Show("text", coinsAvailable, "Watch Ad", "Unlock",
            withBuy ? () => calls.Log.Add("buy") : null,
            withWatch ? () => calls.Log.Add("watch:" + AnalyticsService.Events.Count(e => e.Name == "watch_ad_click")) : null);
        return calls;
    }

    [Theory]
    [InlineData(true, "Buy")]
    [InlineData(false, "WatchAd")]
    public void The_pop_up_shows_exactly_one_action_button(bool coinsAvailable, string shown)
    {
        using var host = Launch();
        OpenShop(host);
        ShowPopUp(coinsAvailable);
        // Gives the pop-up time to finish opening before its buttons are read.
        host.Run(0.4f);
        // Comparing with a one-element array fails if the other button shows too, as well as if
        // the wanted one is missing.
        Assert.Equal(new[] { shown }, PopUpButtons());
        Assert.True(LogHas(host, "isCoinsAvailable  " + (coinsAvailable ? "True" : "False")));
        Assert.Same(PopUp, BackKeyHandler.GetInstance()!.TopView);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Watch_ad_closes_the_pop_up_runs_its_callback_then_logs_the_click(bool withCallback)
    {
        using var host = Launch();
        OpenShop(host);
        var calls = ShowPopUp(false, withWatch: withCallback);
        host.Run(0.4f);
        PressPopUp(host, "WatchAd");
        Assert.False(PopUp.IsVisible);
        // With a callback the single entry is "watch:0"; with null the list stays empty, but the
        // pop-up must still close and the click still be logged once.
        Assert.Equal(withCallback ? new[] { "watch:0" } : Array.Empty<string>(), calls.Log);
        var click = Assert.Single(AnalyticsService.Events, e => e.Name == "watch_ad_click");
        Assert.Empty(click.Parameters);
    }

    [Fact]
    public void The_buy_callback_runs_after_the_pop_up_has_closed()
    {
        using var host = Launch();
        OpenShop(host);
        // Starts as true, so the test also fails if the callback is never run.
        bool visibleInCallback = true;
        PopUp.Show("text", true, "Watch Ad", "Unlock", () => visibleInCallback = PopUp.IsVisible, null);
        host.Run(0.4f);
        PressPopUp(host, "Buy");
        Assert.False(visibleInCallback);
        Assert.Empty(AnalyticsService.Events.Where(e => e.Name == "watch_ad_click"));
    }

    [Fact]
    public void The_back_key_and_the_exit_button_close_the_pop_up_and_run_no_callback()
    {
        using var host = Launch();
        OpenShop(host);
        // Each round opens a new pop-up with its own list, so an entry can only come from the
        // close being tested.
        foreach (var close in new Action[] { () => host.PressKey(KeyCode.Escape), () => PressPopUp(host, "Exit") })
        {
            var calls = ShowPopUp(true);
            host.Run(0.4f);
            close();
            Assert.False(PopUp.IsVisible);
            // Only the top view closes: one press of the back key must not take the shop away with
            // the pop-up.
            Assert.True(TheShop.IsVisible);
            Assert.Empty(calls.Log);
        }
        Assert.Empty(AnalyticsService.Events.Where(e => e.Name == "watch_ad_click"));
    }

    [Fact]
    public void Show_while_open_replaces_texts_buttons_and_callbacks_in_place()
    {
        using var host = Launch();
        OpenShop(host);
        var first = ShowPopUp(true);
        host.Run(0.4f);
        // Taken with the pop-up already open; a second Show that pushed it again would raise the
        // count, and the back key would then have to be pressed twice.
        int stack = BackKeyHandler.GetInstance()!.GetStackCount();
        var second = new List<string>();
        PopUp.Show("second", false, "See it", "Take it", () => second.Add("buy"), () => second.Add("watch"));
        Assert.Equal(stack, BackKeyHandler.GetInstance()!.GetStackCount());
        // No frame runs between Show and this check, so a restarted opening animation would be
        // caught at its starting scale.
        Assert.Equal(Vector3.One, PopUp.discriptionText.transform.parent!.localScale);   // no second pop-in
        Assert.Equal(("second", "See it", "Take it"), (PopUp.discriptionText.text, PopUp.watchAdButtonText.text, PopUp.buyButtonText.text));
        Assert.Equal(new[] { "WatchAd" }, PopUpButtons());
        PressPopUp(host, "WatchAd");
        // The first call's callbacks must be dropped, not added to: one press gives "watch" from
        // the second call and nothing from the first.
        Assert.Empty(first.Log);
        Assert.Equal(new[] { "watch" }, second);
    }

    // ---- window shapes ----

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(3840, 2160)]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    public void Every_part_of_the_shop_and_the_pop_up_lies_inside_the_window_and_its_card(int width, int height)
    {
        using var host = Launch(width: width, height: height);
        OpenShop(host);
        Assert.Equal(height > width, TheShop.canvasGameObject.GetComponent<ShopLayout>()!.IsTall);   // a tall window takes the tall card
        var cardRt = TheShop.canvasGameObject.transform.Find("Card")!.gameObject.GetComponent<RectTransform>()!;
        var card = cardRt.GetScreenRect();
        // Pixels per card unit: the canvas scale times the card's own scale. A canvas factor of 2
        // on a card shrunk to 0.5 gives 1, so a font size of 20 is drawn at 20 px.
        float px = TheShop.viewCamera.scaleFactor * cardRt.localScale.X;
        Inside(card, new RectF(0, 0, width, height), "card");
        Check(TheShop.canvasGameObject, card, px, width, height);
        ThemesTab(host);
        Check(TheShop.canvasGameObject, card, px, width, height);

        // One step from the first theme reaches one that is not owned, so the action button opens
        // the pop-up instead of equipping.
        Drag(host, 1);
        PressAction(host);
        Assert.True(PopUp.IsVisible);
        var popRt = PopUp.discriptionText.transform.parent!.gameObject.GetComponent<RectTransform>()!;
        var popCard = popRt.GetScreenRect();
        // Only the canvas factor is used here, which is right as long as the pop-up's card stands
        // at scale 1.
        float popPx = PopUp.viewCamera.scaleFactor;
        Inside(popCard, new RectF(0, 0, width, height), "pop-up");
        Check(PopUp.canvasGameObject, popCard, popPx, width, height);
    }

    /// <summary>Every button, label and counter showing lies inside the card, none covers another, and text is drawn at 13 px or more.</summary>
    static void Check(GameObject canvas, RectF card, float pxPerUnit, int width, int height)
    {
        // the carousel's tiles are left out: they are clipped to the carousel by design
        var parts = canvas.GetComponentsInChildren<RectTransform>()
            .Where(rt => rt.gameObject.activeInHierarchy && !InTile(rt.transform)
                         && (rt.gameObject.GetComponent<Button>() != null || rt.gameObject.GetComponent<Text>() != null || rt.gameObject.GetComponent<CoinUi>() != null))
            .ToList();
        // Compares every part with every other; each pair comes up in both orders, which costs
        // time but does not change the result.
        foreach (var a in parts)
            foreach (var b in parts)
            {
                // A part nested in another is meant to lie over it, as a label does on its button,
                // so such pairs are skipped in both directions.
                if (a == b || Within(a.transform, b.transform) || Within(b.transform, a.transform)) continue;
                var ra = a.GetScreenRect(); var rb = b.GetScreenRect();
                // Parts overlap only if they share more than 1 px on both axes. With one ending at
                // x = 100 and the next starting at 99.5, 99.5 + 1 < 100 is false, so rounding at a
                // shared edge does not count.
                bool overlap = ra.x + 1 < rb.x + rb.width && rb.x + 1 < ra.x + ra.width && ra.y + 1 < rb.y + rb.height && rb.y + 1 < ra.y + ra.height;
                Assert.False(overlap, $"{a.name} and {b.name} overlap in {width}x{height}");
            }
        foreach (var rt in parts)
        {
            var r = rt.GetScreenRect();
            Inside(r, card, rt.name);
            var text = rt.gameObject.GetComponent<Text>();
            // Empty labels draw nothing and are let through. For the others the drawn size counts,
            // not the font size: 20 units at 0.6 px each make 12 px and fail.
            if (text != null && text.text.Length > 0)
                Assert.True(text.fontSize * pxPerUnit >= 13, $"{rt.name} is drawn at {text.fontSize * pxPerUnit:0.#} px in {width}x{height}");
        }
    }

    /// <summary>
    /// Climbs from the parent upwards, so a transform does not count as being within itself.
    /// </summary>
    static bool Within(Transform t, Transform ancestor)
    {
        for (var p = t.parent; p != null; p = p.parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Unlike Within, this starts at the transform itself, so the tile's own root is left out along
    /// with all it holds.
    /// </summary>
    static bool InTile(Transform? t)
    {
        for (; t != null; t = t.parent)
            if (t.gameObject.GetComponent<UFOSkin>() != null || t.gameObject.GetComponent<ThemeImage>() != null) return true;
        return false;
    }

    /// <summary>
    /// Allows 1 px on each side for rounding, and puts both rectangles in the message so that a
    /// failure shows which edge was crossed.
    /// </summary>
    static void Inside(RectF r, RectF outer, string what) =>
        Assert.True(r.x >= outer.x - 1 && r.y >= outer.y - 1 && r.x + r.width <= outer.x + outer.width + 1 && r.y + r.height <= outer.y + outer.height + 1,
            $"{what} ({r.x:0},{r.y:0} {r.width:0}x{r.height:0}) leaves ({outer.x:0},{outer.y:0} {outer.width:0}x{outer.height:0})");
}
