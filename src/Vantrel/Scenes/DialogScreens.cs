using System.Numerics;
using Engine;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>Builds the small dialogs every scene with screens carries: exit, message, loading.</summary>
    public static class DialogScreens
    {
        // Dialogs sit above every screen; the loading overlay above the dialogs.
        public const int ExitOrder = 60;
        public const int MessageOrder = 70;
        public const int LoadingOrder = 80;

        public static BackKeyHandler BackKeys() => new GameObject("BackKeyHandler").AddComponent<BackKeyHandler>();

        public static ExitView Exit()
        {
            var (view, canvas) = Ui.View<ExitView>("ExitView", ExitOrder);
            Ui.Veil(canvas);
            var box = Ui.Card(canvas, "Popup", Ui.Center, Vector2.Zero, new Vector2(900, 560));
            view.popup = box.gameObject;
            Ui.Label(box.gameObject, "Title", "Leaving so soon?", Ui.Top, new Vector2(0, -110), new Vector2(800, 100), 72);
            Ui.Label(box.gameObject, "Body", "Do you really want to quit Vantrel?", Ui.Center, new Vector2(0, 30), new Vector2(760, 120), 44, bold: false);
            Ui.Button(box.gameObject, "No", Ui.Bottom, new Vector2(-200, 110), new Vector2(330, 140), Ui.Green, Ui.GreenDark, "No", onClick: view.OnNoButtonClick);
            Ui.Button(box.gameObject, "Yes", Ui.Bottom, new Vector2(200, 110), new Vector2(330, 140), Ui.Pink, Ui.PinkDark, "Yes", onClick: view.OnYesButtonClick);
            return view;
        }

        public static MessageView Message()
        {
            var (view, canvas) = Ui.View<MessageView>("MessageView", MessageOrder);
            Ui.Veil(canvas);
            var box = Ui.Card(canvas, "Popup", Ui.Center, Vector2.Zero, new Vector2(900, 560));
            view.popup = box.gameObject;
            view.messageText = Ui.Label(box.gameObject, "Message", "", Ui.Center, new Vector2(0, 70), new Vector2(780, 280), 50);
            var ok = Ui.Button(box.gameObject, "Button", Ui.Bottom, new Vector2(0, 110), new Vector2(400, 140), Ui.Blue, Ui.BlueDark, "OK", onClick: view.OnButtonClick);
            view.buttonText = ok.gameObject.GetComponentInChildren<Text>()!;
            return view;
        }

        public static LoadingView Loading()
        {
            var (view, canvas) = Ui.View<LoadingView>("LoadingView", LoadingOrder);
            Ui.Veil(canvas, new Engine.Color(0.06f, 0.03f, 0.16f, 0.7f));
            var spinner = Ui.Node(canvas, "Spinner", Ui.Center, new Vector2(0, 60), new Vector2(140, 140));
            var ring = spinner.gameObject.AddComponent<Image>();
            ring.color = new Engine.Color(1, 1, 1, 0.0f);
            ring.outlineColor = Ui.Gold;
            ring.outlineWidth = 14;
            ring.cornerRadius = 70;
            var dot = Ui.Node(spinner.gameObject, "Dot", Ui.Top, new Vector2(0, -7), new Vector2(34, 34)).gameObject.AddComponent<Image>();
            dot.color = Engine.Color.white;
            dot.cornerRadius = 17;
            spinner.gameObject.AddComponent<RotateAnimation>().delay = 1.2f;
            view.loadingText = Ui.Label(canvas, "Text", "", Ui.Center, new Vector2(0, -90), new Vector2(1200, 90), 56, Engine.Color.white);
            return view;
        }
    }
}
