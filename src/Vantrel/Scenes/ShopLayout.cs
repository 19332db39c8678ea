using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>
    /// Keeps a card whole in any window: it takes the width the window offers between
    /// <see cref="minWidth"/> and <see cref="maxWidth"/> (less a margin), and where even the
    /// narrowest card or its height does not fit, the card shrinks as a whole, so nothing is cut off.
    /// </summary>
    public class ShopLayout : MonoBehaviour
    {
        public RectTransform card = null!;
        public Canvas canvas = null!;
        public float maxWidth = ShopScreen.CardMaxWidth;
        public float minWidth = ShopScreen.CardMinWidth;
        public float height = ShopScreen.CardHeight;
        /// <summary>Room kept free on each side, reference units.</summary>
        public float margin = 30;

        protected override void OnEnable() => Fit();
        protected override void Update() => Fit();

        void Fit()
        {
            float scale = canvas.scaleFactor;
            if (scale <= 0) return;
            float roomX = Screen.width / scale - 2 * margin, roomY = Screen.height / scale - 2 * margin;
            float width = Math.Clamp(roomX, minWidth, maxWidth);
            float f = MathF.Min(1f, MathF.Min(roomX / width, roomY / height));
            if (f <= 0) return;
            card.sizeDelta = new Vector2(width, height);
            card.localScale = new Vector3(f, f, 1);
        }
    }
}
