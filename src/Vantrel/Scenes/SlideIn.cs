/*
 * Eases a RectTransform back to its resting position: OnEnable records that position and adds the
 * offset, Update moves it home, and OnDisable ends an unfinished slide there.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>Slides a HUD piece into place from <see cref="offset"/> away each time it is switched on.</summary>
    public sealed class SlideIn : MonoBehaviour
    {
        public const float Duration = 0.3f;
        public Vector2 offset;
        RectTransform? _rect;
        Vector2 _home;
        float _t = Duration;

        protected override void OnEnable()
        {
            _rect ??= GetComponent<RectTransform>();
            if (_rect == null) return;
            _home = _rect.anchoredPosition;
            _t = 0;
            _rect.anchoredPosition = _home + offset;
        }

        protected override void OnDisable()
        {
            // Cut short without this, the next OnEnable would take a half-way point as home and
            // the piece would drift.
            if (_rect != null && _t < Duration) _rect.anchoredPosition = _home;
            _t = Duration;
        }

        protected override void Update()
        {
            if (_rect == null || _t >= Duration) return;
            _t = MathF.Min(Duration, _t + Time.deltaTime);
            float u = _t / Duration - 1;
            // out-back: a little past home, then back
            const float k = 1.70158f;
            // u runs from -1 to 0, so e runs from 1 - 2.70158 + 1.70158 = 0 up to 1.
            float e = 1 + (k + 1) * u * u * u + k * u * u;
            _rect.anchoredPosition = _home + offset * (1 - e);
        }
    }
}
