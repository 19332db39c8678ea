using Engine;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>The overlay shown while a run starts or a rewarded ad loads. It swallows the back key.</summary>
    public class LoadingView : View
    {
        static readonly ContextSlot<LoadingView?> instanceSlot = new();
        public static LoadingView? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
        public Text loadingText = null!;

        public static LoadingView? GetInstance() => _instance;

        protected override void Awake() { base.Awake(); _instance = this; }

        public void ShowLoading(string text)
        {
            loadingText.text = text;
            Show();
        }

        protected override void OnViewShow() { }
        protected override void OnViewHide() => viewCanvasGroup.alpha = 0;
    }
}
