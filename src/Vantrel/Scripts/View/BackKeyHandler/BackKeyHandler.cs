using Engine;

namespace Brennix.Vantrel
{
    /// <summary>The stack of showing views; the back key (Escape) goes to the top one.</summary>
    public class BackKeyHandler : MonoBehaviour
    {
        static readonly ContextSlot<BackKeyHandler?> instanceSlot = new();
        static BackKeyHandler? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
        Stack<View> _viewStack = new();

        public static BackKeyHandler? GetInstance() => _instance;

        protected override void Awake()
        {
            _instance = this;
            _viewStack = new Stack<View>();
        }

        /// <summary>Pushes a view; the one it covers stops taking the pointer until it is on top again.</summary>
        public void PushView(View view)
        {
            if (_viewStack.Count > 0) _viewStack.Peek().SetCovered(true);
            _viewStack.Push(view);
        }

        public void PopView()
        {
            if (_viewStack.Count == 0) return;
            _viewStack.Peek().OnViewClosed();
            _viewStack.Pop();
            if (_viewStack.Count > 0) _viewStack.Peek().SetCovered(false);
        }

        public int GetStackCount() => _viewStack.Count;

        /// <summary>The showing views, the top one first (the reliability soak checks them every frame).</summary>
        internal IReadOnlyCollection<View> StackedViews => _viewStack;

        /// <summary>The view on top, or null.</summary>
        public View? TopView => _viewStack.Count > 0 ? _viewStack.Peek() : null;

        protected override void Update()
        {
            // In live play the arrow keys steer the saucer, so no button takes the focus then.
            Engine.UI.FocusNavigation.enabled = !(InputManger.PlayerInput && TopView is GamePlayView);
            if (Input.GetKeyDown(KeyCode.Escape)) OnBackKeyPressedEvent();
            // A gamepad's Start pauses a run and resumes it; on other screens it does nothing.
            else if (Input.GetGamepadButtonDown(GamepadButton.Start) && TopView is GamePlayView or PauseView) OnBackKeyPressedEvent();
        }

        void OnBackKeyPressedEvent()
        {
            if (_viewStack.Count > 0) _viewStack.Peek().OnBackeyPressed();
        }
    }
}
