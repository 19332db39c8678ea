/*
 * Builds a test screen whose six buttons open the game's dialogs or share the game. Build makes
 * the camera and the dialogs first, then a GalleryView with its background, labels and button
 * grid, and hands the view its buttons and status label. The view shows itself on Start. Its click
 * handlers look up the target dialog at the moment of the click and do nothing if there is none;
 * sharing and the message's action report their result in the status label.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Color = Engine.Color;

namespace Brennix.Vantrel.Scenes;

/// <summary>
/// "ui-gallery": a stand-in screen with one button per dialog (exit, message, message with an
/// action, loading, rate, share), each dialog built as the game builds it. For trying the
/// dialogs by hand and for tests that click them.
/// </summary>
public static class UiGallery
{
    public const string Name = "ui-gallery";

    /// <summary>Button captions, in grid order (left to right, top row first).</summary>
    public static readonly string[] ButtonNames = { "Exit", "Message", "Message with action", "Loading", "Rate", "Share" };

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = Color.Hex("#2A1E5C");
        cam.transform.localPosition = new Vector3(0, 0, -10);

        // The handler wakes before any view, so the first Show finds it.
        DialogScreens.BackKeys();
        DialogScreens.Exit();
        DialogScreens.Message();
        DialogScreens.Loading();
        DialogScreens.RateApp(GameSettings.GetInstance());

        // The view has to exist before the click table below, which binds to this instance's
        // methods.
        var (view, canvas) = Ui.View<GalleryView>("GalleryView", 0);

        var bg = Ui.Fill(canvas, "Background").gameObject.AddComponent<Image>();
        bg.gradient = true;
        bg.gradientTop = Color.Hex("#6C5CE7");
        bg.gradientBottom = Color.Hex("#FF8FB1");
        bg.raycastTarget = false;
        // soft light blobs for depth
        Blob(canvas, new Vector2(-700, 330), 420, new Color(1, 1, 1, 0.10f));
        Blob(canvas, new Vector2(760, -300), 520, new Color(1, 1, 1, 0.08f));
        Blob(canvas, new Vector2(120, 420), 220, new Color(1, 0.95f, 0.6f, 0.12f));

        var title = Ui.Label(canvas, "Title", "UI gallery", Ui.Top, new Vector2(0, -130), new Vector2(1400, 150), 110, Color.white);
        title.shadowColor = new Color(0.15f, 0.05f, 0.35f, 0.45f);
        title.shadowOffset = new Vector2(0, -6);
        Ui.Label(canvas, "Subtitle", "Tap a button to open its dialog", Ui.Top, new Vector2(0, -262), new Vector2(1400, 70), 44,
                 new Color(1, 1, 1, 0.85f), bold: false);

        // Styles, clicks and ButtonNames are matched by index, so a new button needs an entry in
        // all three at the same place. The loop runs to the length of ButtonNames, and a shorter
        // table would throw. The longest caption gets the smaller font size, 44.
        ButtonStyle[] styles =
        {
            ButtonStyle.Pink.Sized(56), ButtonStyle.Blue.Sized(56), ButtonStyle.Purple.Sized(44),
            ButtonStyle.Green.Sized(56), ButtonStyle.Orange.Sized(56), ButtonStyle.Blue.Sized(56),
        };
        Action[] clicks =
        {
            view.OnExitClick, view.OnMessageClick, view.OnMessageWithActionClick,
            view.OnLoadingClick, view.OnRateClick, view.OnShareClick,
        };
        var buttons = new Button[ButtonNames.Length];
        for (int i = 0; i < ButtonNames.Length; i++)
        {
            // Three to a row, with the middle column at x = 0. Index 4 gives column 1, row 1, so
            // it lands at (0, 60 - 230) = (0, -170). Steps of 580 and 230 leave gaps of 50 around
            // buttons of 530 × 180.
            int col = i % 3, row = i / 3;
            var pos = new Vector2((col - 1) * 580, 60 - row * 230);
            buttons[i] = Ui.Button(canvas, ButtonNames[i], new Spot(Ui.Center, pos, new Vector2(530, 180)), styles[i], ButtonNames[i], onClick: clicks[i]);
        }
        view.buttons = buttons;
        // Starts empty; the share and message-action handlers write to it, so it must be assigned
        // before either can run.
        view.status = Ui.Label(canvas, "Status", "", Ui.Bottom, new Vector2(0, 200), new Vector2(1700, 80), 40, Color.white, bold: false);
    }

    static void Blob(GameObject parent, Vector2 position, float size, Color color)
    {
        var img = Ui.Node(parent, "Blob", Ui.Center, position, new Vector2(size, size)).gameObject.AddComponent<Image>();
        img.color = color;
        // A radius of half the side turns the square into a circle: size 420 gets 210.
        img.cornerRadius = size / 2;
        img.raycastTarget = false;
    }
}

/// <summary>The gallery's own screen: it shows itself on its first frame, and its back key asks
/// to quit, like the menu.</summary>
public sealed class GalleryView : View
{
    /// <summary>How long the loading overlay stays up.</summary>
    public const float LoadingSeconds = 2f;
    /// <summary>
    /// Ends in a line break and a space, so the store address appended to it starts on a new line.
    /// </summary>
    public const string ShareText = "Download Vantrel game!\n ";

    public Button[] buttons = Array.Empty<Button>();
    public Text status = null!;
    /// <summary>
    /// Made once in Awake and reused, as passing the method by name would create a new delegate on
    /// each click.
    /// </summary>
    Action _messageAction = null!;

    static readonly ContextSlot<GalleryView?> instanceSlot = new();
    /// <summary>
    /// Null until a GalleryView has run Awake, so callers of GetInstance must allow for that.
    /// </summary>
    static GalleryView? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    public static GalleryView? GetInstance() => _instance;

    /// <summary>How many times the message's action ran.</summary>
    public int MessageActionRuns { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
        _messageAction = OnMessageAction;
    }

    /// <summary>
    /// Start comes after Awake, so the view is registered by the time it shows.
    /// </summary>
    protected override void Start() => Show();

    public override void OnBackeyPressed() => ExitView.GetInstance()?.Show();

    public void OnExitClick() => ExitView.GetInstance()?.Show();

    public void OnMessageClick() =>
        MessageView.GetInstance()?.ShowMessageView("No Internet Available.\nPlease Try Again!", "OK");

    /// <summary>
    /// Passes the stored action as a third argument, which the plain message above leaves out.
    /// </summary>
    public void OnMessageWithActionClick() =>
        MessageView.GetInstance()?.ShowMessageView("This button runs an action\nafter the dialog closes.", "Run it", _messageAction);

    public void OnLoadingClick()
    {
        var loading = LoadingView.GetInstance();
        if (loading == null) return;
        loading.ShowLoading("game start");
        // Drops a hide still pending from an earlier click, so the full time starts again. With
        // clicks at 0 and 1.5 seconds the overlay goes at 3.5; otherwise the first timer would
        // close it at 2.
        CancelInvoke(nameof(HideLoading));
        Invoke(nameof(HideLoading), LoadingSeconds);
    }

    /// <summary>
    /// Invoked by name, through nameof, so a rename must go through both. It looks the view up
    /// afresh because two seconds have passed since the click.
    /// </summary>
    void HideLoading() => LoadingView.GetInstance()?.Hide();

    public void OnRateClick() => RateAppPopUpView.GetInstance()?.Show();

    public void OnShareClick()
    {
        AppSharing.GetInstance().ShareApp(ShareText + GameSettings.GetInstance().GetPlayStoreURL());
        status.text = "Shared the invitation";
    }

    void OnMessageAction()
    {
        // Counted before the text is built, so the first run reads (1).
        MessageActionRuns++;
        status.text = "The message's action ran (" + MessageActionRuns + ")";
    }
}
