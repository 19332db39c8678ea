/*
 * Asks before quitting: showing it plays the pop-in, Yes quits the application, and No or the back
 * key calls Hide, which pops the top of BackKeyHandler's stack.
 */
using Engine;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>The quit confirmation opened from the menu.</summary>
    public class ExitView : View
    {
        static readonly ContextSlot<ExitView?> instanceSlot = new();
        public static ExitView? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
        public GameObject popup = null!;

        public static ExitView? GetInstance() => _instance;

        /// <summary>
        /// The base call closes the view, so the dialog starts hidden.
        /// </summary>
        protected override void Awake() { base.Awake(); _instance = this; }
        protected override void OnViewShow() => PopUpAnimation.ShowAnimation(popup);
        public void OnYesButtonClick() => Application.Quit();
        public void OnNoButtonClick() => Hide();
        public override void OnBackeyPressed() => Hide();
    }
}
