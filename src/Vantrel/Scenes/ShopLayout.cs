using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>
    /// Keeps the shop's card whole in any window, one of two ways, whichever shows it bigger:
    /// wide, the card takes the width the window offers between <see cref="minWidth"/> and
    /// <see cref="maxWidth"/>; tall, a narrower and taller card with the carousels and buttons
    /// enlarged. Where even that does not fit, the card shrinks as a whole, so nothing is cut off.
    /// </summary>
    public class ShopLayout : MonoBehaviour
    {
        /// <summary>Where a piece of the card goes in each way: its position, size and scale.</summary>
        public readonly record struct Place(Vector2 Position, Vector2 Size, float Scale);

        public RectTransform card = null!;
        public Canvas canvas = null!;
        public float maxWidth = ShopScreen.CardMaxWidth;
        public float minWidth = ShopScreen.CardMinWidth;
        public float height = ShopScreen.CardHeight;
        public Vector2 tallSize = new(1000, 1300);
        /// <summary>Room kept free on each side, reference units.</summary>
        public float margin = 30;
        public readonly List<(RectTransform Node, Place Wide, Place Tall)> places = new();

        public bool IsTall { get; private set; }

        protected override void OnEnable() => Fit();
        protected override void Update() => Fit();

        void Fit()
        {
            float scale = canvas.scaleFactor;
            if (scale <= 0) return;
            float roomX = Screen.width / scale - 2 * margin, roomY = Screen.height / scale - 2 * margin;
            float width = Math.Clamp(roomX, minWidth, maxWidth);
            float wide = MathF.Min(1f, MathF.Min(roomX / width, roomY / height));
            float tall = places.Count == 0 ? 0 : MathF.Min(1f, MathF.Min(roomX / tallSize.X, roomY / tallSize.Y));
            bool useTall = tall > wide + 0.01f;
            float f = useTall ? tall : wide;
            if (f <= 0) return;
            card.sizeDelta = useTall ? tallSize : new Vector2(width, height);
            card.localScale = new Vector3(f, f, 1);
            if (useTall == IsTall && places.Count > 0 && _placed) return;
            IsTall = useTall;
            _placed = true;
            foreach (var (node, w, t) in places)
            {
                var p = useTall ? t : w;
                node.anchoredPosition = p.Position;
                node.sizeDelta = p.Size;
                node.localScale = new Vector3(p.Scale, p.Scale, 1);
            }
        }

        bool _placed;
    }
}
