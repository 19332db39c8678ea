/*
 * Checks the exit, message and loading dialogs from outside: each test starts its own headless
 * gallery, clicks real buttons or presses Escape, then compares the dialog's visibility with the
 * back-key stack. The gallery is the bottom entry of that stack, so a count of 1 means no dialog
 * is open and 2 means one dialog lies over it. A click lands where a button is on screen, so tests
 * that click inside a popping dialog first run 0.4 s of frames for it to reach full size. The last
 * test follows Exit's Yes through to the preferences file.
 */
using System.Numerics;
using Brennix.Vantrel;
using Brennix.Vantrel.Scenes;
using Engine;
using static Vantrel.Tests.Support.ViewTestSupport;

namespace Vantrel.Tests.Views;

/// <summary>The exit, message and loading dialogs as the gallery builds them, driven by clicks and the back key.</summary>
public class DialogTests
{
    /// <summary>
    /// Looked up at each use, because every test builds a new host and an instance kept from an
    /// earlier one would belong to another scene.
    /// </summary>
    static MessageView Message => MessageView.GetInstance()!;

    [Fact]
    public void At_load_every_dialog_is_closed_and_only_the_gallery_is_stacked()
    {
        using var host = Gallery();
        View[] dialogs = { ExitView.GetInstance()!, MessageView.GetInstance()!, LoadingView.GetInstance()!, RateAppPopUpView.GetInstance()! };
        foreach (var d in dialogs)
        {
            // The three checks cover separate states: the view's own flag, its canvas object and
            // its opacity. A dialog that is merely transparent would still fail on the active
            // canvas.
            Assert.False(d.IsVisible);
            Assert.False(d.canvasGameObject.activeSelf);
            Assert.Equal(0f, d.viewCanvasGroup.alpha);
        }
        Assert.Equal(1, StackCount);
        Assert.Same(GalleryView.GetInstance(), Top);
    }

    [Fact]
    public void The_message_button_closes_it_then_runs_the_action_and_the_back_key_only_closes()
    {
        using var host = Gallery();
        var gallery = GalleryView.GetInstance()!;
        // -1 stands for never ran, 1 for ran while the message was visible, 0 for ran after it
        // closed. The final check for 0 therefore proves both that the action ran and when.
        int ranWhileOpen = -1;

        host.Press(GalleryButton("Message with action"));
        Assert.Same(Message, Top);
        Assert.Equal("Run it", Message.buttonText.text);
        host.Run(0.4f); // let the pop-in finish so the button is full size
        host.Press(DialogButton(Message.popup, "Button"));
        Assert.False(Message.IsVisible);
        Assert.Equal(1, gallery.MessageActionRuns);
        Assert.Equal(1, StackCount);

        // The count is already 1 from the button press, so staying at 1 shows that Escape dropped
        // the action.
        host.Press(GalleryButton("Message with action"));
        host.PressKey(KeyCode.Escape);
        Assert.False(Message.IsVisible);
        Assert.Equal(1, gallery.MessageActionRuns);
        Assert.Same(gallery, Top); // the back key stopped at the message

        // the action runs after the close: the dialog is already down when it runs
        Message.ShowMessageView("check", "OK", () => ranWhileOpen = Message.IsVisible ? 1 : 0);
        host.Run(0.4f);
        host.Press(DialogButton(Message.popup, "Button"));
        Assert.Equal(0, ranWhileOpen);
    }

    [Fact]
    public void A_two_argument_message_after_one_with_an_action_runs_none()
    {
        using var host = Gallery();
        var gallery = GalleryView.GetInstance()!;
        // Leaves a message dismissed with its action unused, the one state from which a later
        // plain message could pick up an old action.
        host.Press(GalleryButton("Message with action"));
        host.PressKey(KeyCode.Escape);

        host.Press(GalleryButton("Message"));
        Assert.Equal("No Internet Available.\nPlease Try Again!", Message.messageText.text);
        Assert.Equal("OK", Message.buttonText.text);
        host.Run(0.4f);
        host.Press(DialogButton(Message.popup, "Button"));
        Assert.False(Message.IsVisible);
        Assert.Equal(0, gallery.MessageActionRuns);
    }

    [Fact]
    public void A_second_message_while_one_is_open_replaces_the_text_in_place()
    {
        using var host = Gallery();
        host.Press(GalleryButton("Message with action"));
        host.Run(0.4f);
        Assert.Equal(Vector3.One, Message.popup.transform.localScale);

        // Called directly, since the open message covers the gallery's buttons.
        Message.ShowMessageView("Coins not available", "Ok");
        Assert.Equal("Coins not available", Message.messageText.text);
        Assert.Equal("Ok", Message.buttonText.text);
        // Still the gallery and one message: showing an open dialog again must not stack it twice,
        // or one close would leave an entry behind.
        Assert.Equal(2, StackCount);
        Assert.Equal(Vector3.One, Message.popup.transform.localScale); // no second pop-in
        // A restarted pop-in might touch the scale only on its next frame, so the scale is checked
        // again after one.
        host.Frame();
        Assert.Equal(Vector3.One, Message.popup.transform.localScale);

        host.Press(DialogButton(Message.popup, "Button"));
        Assert.Equal(0, GalleryView.GetInstance()!.MessageActionRuns); // the replacement took the action away too
        Assert.Equal(1, StackCount);
    }

    [Fact]
    public void The_loading_overlay_swallows_the_back_key_and_clicks_until_it_is_hidden()
    {
        using var host = Gallery();
        var loading = LoadingView.GetInstance()!;
        host.Press(GalleryButton("Loading"));
        Assert.Same(loading, Top);
        Assert.Equal("game start", loading.loadingText.text);

        // Neither input may reach what lies beneath: Escape on the gallery would open the exit
        // dialog, and so would its Exit button. The count of 2 confirms that only the overlay was
        // added.
        host.PressKey(KeyCode.Escape);
        host.Press(GalleryButton("Exit")); // under the overlay's veil
        Assert.True(loading.IsVisible);
        Assert.False(ExitView.GetInstance()!.IsVisible);
        Assert.Equal(2, StackCount);

        // The overlay closes by itself here; the extra 0.1 s allows for frames that don't end
        // exactly on the gallery's loading time.
        host.RunUntil(() => !loading.IsVisible, GalleryView.LoadingSeconds + 0.1f);
        Assert.Equal(0f, loading.viewCanvasGroup.alpha);
        Assert.Same(GalleryView.GetInstance(), Top);
    }

    [Fact]
    public void Exit_opens_from_the_back_key_and_closes_with_No_or_the_back_key()
    {
        using var host = Gallery();
        var exit = ExitView.GetInstance()!;
        host.PressKey(KeyCode.Escape);
        Assert.Same(exit, Top);
        host.PressKey(KeyCode.Escape);
        Assert.False(exit.IsVisible);
        Assert.Same(GalleryView.GetInstance(), Top);

        host.Press(GalleryButton("Exit"));
        host.Run(0.4f);
        host.Press(DialogButton(exit.popup, "No"));
        Assert.False(exit.IsVisible);
        // Both No and Yes close the dialog's business, so this is what tells them apart.
        Assert.False(host.QuitRequested);
        Assert.Equal(1, StackCount);
    }

    /// <summary>Writes a value as the game quits, so only the quit's own flush can save it.</summary>
    sealed class WritesAtQuit : MonoBehaviour
    {
        protected override void OnApplicationQuit() => PlayerPrefs.SetInt("written_at_quit", 7);
    }

    [Fact]
    public void Exit_Yes_quits_with_the_preferences_on_disk()
    {
        using var host = Gallery();
        // Has to exist before Yes is pressed, so that it receives the quit callback.
        new GameObject("quit writer").AddComponent<WritesAtQuit>();
        host.Press(GalleryButton("Exit"));
        host.Run(0.4f);
        host.Press(DialogButton(ExitView.GetInstance()!.popup, "Yes"));
        Assert.True(host.QuitRequested);
        // Read while the host is still alive, so the file must have been written by the quit
        // itself and not by disposing the host at the end of the test.
        string prefs = Path.Combine(host.DataFolder, "prefs.json");
        Assert.True(File.Exists(prefs));
        Assert.Contains("written_at_quit", File.ReadAllText(prefs));
    }
}
