using Engine;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>
    /// The white flash of a crash: a full-window white that fades out in a few display frames. Its
    /// canvas is switched on only while it fades, so it costs nothing the rest of the time.
    /// </summary>
    public sealed class CrashFlash : MonoBehaviour
    {
        public const float Duration = 0.16f, Peak = 0.85f;
        public Image image = null!;
        public GameObject canvas = null!;
        float _left;

        public bool IsFlashing => _left > 0;

        public void Flash()
        {
            _left = Duration;
            image.color = Color.white.WithAlpha(Peak);
            canvas.SetActive(true);
        }

        protected override void Update()
        {
            if (_left <= 0) return;
            _left -= Time.deltaTime;
            if (_left <= 0) { canvas.SetActive(false); return; }
            float t = _left / Duration;
            image.color = Color.white.WithAlpha(Peak * t * t);
        }

        /// <summary>The flash's canvas, over the play field and the HUD, under every screen.</summary>
        public static CrashFlash Build(Transform root, int sortingOrder)
        {
            var holder = new GameObject("Crash flash", root);
            var canvasGo = new GameObject("Crash flash Canvas", holder.transform);
            canvasGo.AddComponent<Canvas>().sortingOrder = sortingOrder;
            var img = Ui.Fill(canvasGo, "White").gameObject.AddComponent<Image>();
            img.raycastTarget = false;
            img.color = Color.white.WithAlpha(0f);
            canvasGo.SetActive(false);
            var flash = holder.AddComponent<CrashFlash>();
            flash.image = img;
            flash.canvas = canvasGo;
            return flash;
        }
    }
}
