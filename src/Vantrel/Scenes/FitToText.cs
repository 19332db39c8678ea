using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>Sizes a dialog's card to its message: the card grows by one line height for every line the
    /// message wraps to, so a short message sits in a small card and a long one never spills out.</summary>
    public sealed class FitToText : MonoBehaviour
    {
        public RectTransform card = null!;
        public Text label = null!;
        /// <summary>The card's height without the message (reference units).</summary>
        public float fixedHeight;
        public float lineHeight;
        int _lines = -1;
        string? _text;

        protected override void Update()
        {
            // Wrapped now with the window's own font, so the card has its size before it is drawn or clicked.
            if (!ReferenceEquals(_text, label.text) && Engine.Hosting.GameHost.Current?.Graphics is IGraphics g) label.Rewrap(g);
            int n = Math.Max(1, label.lineCount);
            if (n == _lines && ReferenceEquals(_text, label.text)) return;
            _lines = n;
            _text = label.text;
            card.sizeDelta = new Vector2(card.sizeDelta.X, fixedHeight + n * lineHeight);
            var rt = label.rectTransform;
            rt.sizeDelta = new Vector2(rt.sizeDelta.X, n * lineHeight);
        }
    }
}
