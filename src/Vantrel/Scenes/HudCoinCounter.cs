using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>
    /// The HUD's coin counter: its coin sits where collected coins fly to (the view's top-right corner,
    /// one unit in, wherever the window puts that corner), and it pops as each coin lands. Its number is
    /// a <see cref="CoinUi"/>, so it counts up from the touch like every counter of the wallet.
    /// </summary>
    public sealed class HudCoinCounter : MonoBehaviour
    {
        static readonly ContextSlot<HudCoinCounter?> slot = new();
        public static HudCoinCounter? Current { get => slot.Value; set => slot.Value = value; }

        public const float PopTime = 0.22f, PopScale = 0.35f;
        public RectTransform pill = null!;
        public RectTransform icon = null!;
        public Canvas canvas = null!;
        /// <summary>The coin's centre from the pill's top-right corner (canvas units).</summary>
        public Vector2 iconOffset;
        /// <summary>A HUD piece the counter must not cover (the distance); in tall windows the view's corner can sit beside it.</summary>
        public RectTransform? avoid;
        float _pop;

        /// <summary>How many coins landed since the counter was made (tests read it).</summary>
        public int Landed { get; private set; }

        public void Pop()
        {
            _pop = PopTime;
            Landed++;
        }

        protected override void Update()
        {
            Place();
            if (_pop <= 0) return;
            _pop = MathF.Max(0, _pop - Time.deltaTime);
            float t = 1 - _pop / PopTime;
            float s = 1 + PopScale * MathF.Sin(t * MathF.PI) * (1 - 0.4f * t);
            icon.localScale = new Vector3(s, s, 1);
        }

        /// <summary>Puts the coin on the point coins fly to.</summary>
        void Place()
        {
            var cam = Camera.main;
            float scale = canvas.scaleFactor;
            if (cam == null || scale <= 0) return;
            var c = cam.ViewportToWorldPoint(new Vector3(0, 0, 10));
            var o = cam.transform.position;
            var target = cam.WorldToScreenPoint(new Vector3(2 * o.X - (c.X + 1), 2 * o.Y - (c.Y + 1), 0));
            // Screen y grows down; the pill is anchored to the canvas's top-right corner.
            pill.anchoredPosition = new Vector2((target.X - Screen.width) / scale - iconOffset.X, -target.Y / scale - iconOffset.Y);
            if (avoid == null) return;
            var a = avoid.GetScreenRect();
            var p = pill.GetScreenRect();
            bool overlap = p.x < a.x + a.width && a.x < p.x + p.width && p.y < a.y + a.height && a.y < p.y + p.height;
            // Then just under it, still at the right edge.
            if (overlap) pill.anchoredPosition -= new Vector2(0, (a.y + a.height - p.y) / scale + 12);
        }
    }
}
