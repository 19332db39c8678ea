using Engine;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>Which screen a view is; only the menu's value is read.</summary>
    public enum ViewName { None = 0, MenuView = 1, SettingView = 2, StoreView = 3, GameOverView = 4 }

    /// <summary>
    /// Base of every screen and dialog. The component sits on an object that stays active; its
    /// canvas is a child object switched on while the view shows, so closing a view never stops
    /// the view's own hooks or its delayed calls.
    /// </summary>
    public class View : MonoBehaviour
    {
        public GameObject canvasGameObject = null!;
        /// <summary>What draws this view (its canvas); enabled only while the view shows.</summary>
        public Canvas viewCamera = null!;
        public CanvasGroup viewCanvasGroup = null!;
        public ViewName CurrentScreen;
        protected bool isViewVisible;

        public bool IsVisible => isViewVisible;

        protected override void Awake() => OnViewClosed();

        public virtual void Show()
        {
            if (isViewVisible) return;
            canvasGameObject.SetActive(true);
            viewCamera.enabled = true;
            viewCanvasGroup.alpha = 1;
            isViewVisible = true;
            EnableUI();
            OnViewShow();
            BackKeyHandler.GetInstance()?.PushView(this);
        }

        public virtual void Hide()
        {
            if (isViewVisible) BackKeyHandler.GetInstance()?.PopView();
        }

        public virtual void OnBackeyPressed() { }
        protected virtual void OnViewShow() { }
        protected virtual void OnViewHide() { }

        /// <summary>Closes the view without touching the stack.</summary>
        public void OnViewClosed()
        {
            canvasGameObject.SetActive(false);
            viewCamera.enabled = false;
            viewCanvasGroup.alpha = 0;
            isViewVisible = false;
            DisbaleUI();
            OnViewHide();
        }

        /// <summary>A view with another shown over it lets the pointer pass (only the top screen takes clicks;
        /// the look is unchanged); back on top it takes the pointer again.</summary>
        internal void SetCovered(bool covered)
        {
            if (!isViewVisible) return;
            if (covered) viewCanvasGroup.blocksRaycasts = false;
            else EnableUI();
        }

        protected void EnableUI()
        {
            viewCanvasGroup.blocksRaycasts = true;
            viewCanvasGroup.interactable = true;
        }

        protected void DisbaleUI()
        {
            viewCanvasGroup.blocksRaycasts = false;
            viewCanvasGroup.interactable = false;
        }
    }
}
