/*
 * Checks that sharing a text sends a fixed series of intent calls through the Android bridge, and
 * that the rate pop-up leads to the store page. The bridge keeps its calls and shared texts in
 * static lists, so Calls() masks the object numbers and ShareSequence() builds the list to compare
 * with. The tests start a headless host on the gallery scene, then press its buttons or call
 * AppSharing directly. The rate tests follow the pop-up through Later, Rate and the back key,
 * checking the opened addresses and the view stack.
 */
using System.Text.RegularExpressions;
using Brennix.Vantrel;
using Brennix.Vantrel.Scenes;
using Engine;
using Engine.Hosting;
using Services.PlatformBridge;
using static Vantrel.Tests.Support.ViewTestSupport;

namespace Vantrel.Tests.Views;

/// <summary>Sharing through the platform bridge, and the rate pop-up opening the store page.</summary>
public class SharingTests
{
    const string StoreUrl = "https://play.google.com/store/apps/details?id=" + VantrelGame.ApplicationIdentifier;

    // Object numbers differ between runs; the order of calls is what counts.
    static string[] Calls() => AndroidBridge.Calls.Select(c => Regex.Replace(c, @"#\d+", "#")).ToArray();

    /// <summary>
    /// Builds the expected calls for one share, numbers masked as in Calls(). A first share gives
    /// 13 entries; a later one in the same host gives 12.
    /// </summary>
    static string[] ShareSequence(string text, bool firstShare)
    {
        var calls = new List<string>
        {
            "class android.content.Intent",
            "new android.content.Intent() -> #",
            "static android.content.Intent.ACTION_SEND",
            "# android.content.Intent.setAction(\"android.intent.action.SEND\")",
            "static android.content.Intent.EXTRA_TEXT",
            $"# android.content.Intent.putExtra(\"android.intent.extra.TEXT\", \"{text}\")",
            "# android.content.Intent.setType(\"text/plain\")",
            "class " + AndroidBridge.PLAYER_ACTIVITY_CLASS,
            $"static {AndroidBridge.PLAYER_ACTIVITY_CLASS}.currentActivity",
        };
        // The activity object is created by the first read of currentActivity; a second share
        // reads the same field without a "new" entry.
        if (firstShare) calls.Add("new android.app.Activity() -> #");
        calls.Add("static android.content.Intent.createChooser(#, \"Share\")");
        calls.Add("new android.content.Intent(\"android.intent.action.CHOOSER\") -> #");
        calls.Add("# android.app.Activity.startActivity(#)");
        return calls.ToArray();
    }

    [Fact]
    public void The_gallery_share_makes_the_eight_steps_in_order_and_hands_over_the_invitation()
    {
        using var host = Gallery();
        host.Press(GalleryButton("Share"));
        string text = GalleryView.ShareText + StoreUrl;
        Assert.Equal(ShareSequence(text, firstShare: true), Calls());
        Assert.Equal(new[] { text }, AndroidBridge.SharedTexts);
        Assert.Equal(1, StackCount); // sharing opens no dialog of ours
    }

    [Theory]
    [InlineData("")]
    [InlineData("Download Vantrel game!\n https://example.org/x?id=a.b.c")]
    public void Sharing_twice_makes_two_separate_intents_and_hands_over_any_text(string text)
    {
        using var host = Gallery();
        AppSharing.GetInstance().ShareApp(text);
        var first = AndroidBridge.Calls.First(c => c.StartsWith("new android.content.Intent()", StringComparison.Ordinal));
        AppSharing.GetInstance().ShareApp(text);
        // The empty "()" in the prefix leaves out the chooser intent, whose constructor takes an
        // argument, so two shares match twice and not four times. The raw strings are used because
        // Calls() would mask the numbers that tell the intents apart.
        var intents = AndroidBridge.Calls.Where(c => c.StartsWith("new android.content.Intent()", StringComparison.Ordinal)).ToArray();

        Assert.Equal(2, intents.Length);
        Assert.NotEqual(intents[0], intents[1]);
        // The earlier entry is still at the front, so a second share adds to the record and does
        // not clear it.
        Assert.Equal(first, intents[0]);
        Assert.Equal(ShareSequence(text, true).Concat(ShareSequence(text, false)), Calls());
        Assert.Equal(new[] { text, text }, AndroidBridge.SharedTexts);
        Assert.Same(AppSharing.GetInstance(), AppSharing.GetInstance());
    }

    [Fact]
    public void Rate_closes_the_pop_up_before_the_store_page_opens_and_Later_opens_nothing()
    {
        // Stays null until the OpenUrl hook runs, and Assert.False fails on null, so the check at
        // the end also proves that the hook ran.
        bool? visibleWhenOpened = null;
        using var host = GameHost.CreateHeadless(VantrelGame.Describe(new GameHostOptions
        {
            StartScene = UiGallery.Name,
            EchoLog = false,
            RegisterScenes = VantrelGame.RegisterScenes,
            OpenUrl = _ => visibleWhenOpened = RateAppPopUpView.GetInstance()!.IsVisible,
        }));
        host.Frame();
        var rate = RateAppPopUpView.GetInstance()!;

        host.Press(GalleryButton("Rate"));
        Assert.Same(rate, Top);
        host.Run(0.4f);
        host.Press(DialogButton(rate.popup, "Later"));
        Assert.False(rate.IsVisible);
        Assert.Empty(host.OpenedUrls);

        host.Press(GalleryButton("Rate"));
        host.Run(0.4f);
        host.Press(DialogButton(rate.popup, "Rate"));
        Assert.False(rate.IsVisible);
        Assert.Equal(new[] { StoreUrl }, host.OpenedUrls);
        Assert.False(visibleWhenOpened);
        Assert.Same(GalleryView.GetInstance(), Top);
    }

    [Fact]
    public void The_back_key_on_the_rate_pop_up_closes_it_and_opens_nothing()
    {
        using var host = Gallery();
        host.Press(GalleryButton("Rate"));
        host.PressKey(KeyCode.Escape);
        Assert.False(RateAppPopUpView.GetInstance()!.IsVisible);
        Assert.Empty(host.OpenedUrls);
        // The one view left on the stack is the gallery itself.
        Assert.Equal(1, StackCount);
    }
}
