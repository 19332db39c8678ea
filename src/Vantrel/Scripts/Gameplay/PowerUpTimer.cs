using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>The HUD bar that shows how much of the power-up is left: full at a pickup, drains over 5 s.</summary>
    public class PowerUpTimer : MonoBehaviour
    {
        public const float SLIDER_MAX_VALUE = 1.0f;
        const float DRAIN_TIME = 5f;

        public Slider progressSlider = null!;
        // Made with the bar, so the first drain makes no handle.
        Tween? _progressTween = Tween.Idle();
        // Made with the bar in the loading frame, not at the first pickup (the bar may be switched off before it ever wakes).
        readonly Func<float> _get;
        readonly Action<float> _set;
        readonly Action _timeEnd;

        public PowerUpTimer()
        {
            _get = () => progressSlider.value;
            _set = v => progressSlider.value = v;
            _timeEnd = TimeEnd;
        }

        public void StartTimerCoroutine(bool full)
        {
            if (full) ShowFullFillImage();
            // The killed or finished drain's handle is taken again, so a pickup makes none.
            _progressTween = DOTween.To(_get, _set, 0f, DRAIN_TIME, _progressTween).SetEase(Ease.Linear).OnComplete(_timeEnd);
        }

        public void ShowFullFillImage()
        {
            progressSlider.value = SLIDER_MAX_VALUE;
            _progressTween?.Kill();
        }

        public void TimeEnd() => gameObject.SetActive(false);
    }
}
