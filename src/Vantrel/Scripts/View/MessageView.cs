/*
 * Shows a text with one button and keeps the action to run when that button is clicked. Each call
 * overwrites the texts and the stored action, so the latest message replaces an earlier one. The
 * back key closes the message without running the action.
 */
using Engine;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>A one-button message any part can raise; the button closes it, then runs its action.</summary>
    public class MessageView : View
    {
        static readonly ContextSlot<MessageView?> instanceSlot = new();
        public static MessageView? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
        Action? _buttonClickAction;
        public Text buttonText = null!;
        public Text messageText = null!;
        public GameObject popup = null!;
        const float _scaleTime = 0.3f;

        public static MessageView? GetInstance() => _instance;

        protected override void Awake() { base.Awake(); _instance = this; }

        public void ShowMessageView(string message, string buttonText) => ShowMessageView(message, buttonText, null);

        public void ShowMessageView(string message, string buttonText, Action? action)
        {
            _buttonClickAction = action;
            this.buttonText.text = buttonText;
            messageText.text = message;
            Show();
        }

        protected override void OnViewShow() => PopUpAnimation.ShowAnimation(popup);

        public void OnButtonClick()
        {
            // Hiding comes first so that an action which raises another message does not have it
            // closed by this call.
            Hide();
            _buttonClickAction?.Invoke();
        }

        public override void OnBackeyPressed() => Hide();
    }
}
