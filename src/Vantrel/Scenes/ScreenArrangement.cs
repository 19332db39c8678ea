using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>
    /// Lays a screen out one of a few ways, whichever shows it biggest in the window as it is now:
    /// each way places some of the screen's pieces and names the reference area it needs whole on
    /// screen (its canvas shrinks to keep that area whole). A wide window takes a side-by-side way,
    /// a tall one a stacked way; a resize or a switch to full screen picks again.
    /// </summary>
    public sealed class ScreenArrangement : MonoBehaviour
    {
        public sealed class Way
        {
            public readonly string Name;
            public readonly Vector2 FitSize;
            public readonly List<(RectTransform Node, Vector2 Anchor, Vector2 Position)> Places = new();
            public Way(string name, Vector2 fitSize) { Name = name; FitSize = fitSize; }

            /// <summary>Puts <paramref name="node"/> at <paramref name="position"/> from <paramref name="anchor"/>
            /// (the pivot follows the anchor, as the screens' builders do).</summary>
            public Way Place(Component node, Vector2 anchor, Vector2 position)
            {
                Places.Add((RectTransform.Of(node.gameObject), anchor, position));
                return this;
            }
        }

        public Canvas canvas = null!;
        public readonly List<Way> ways = new();
        Way? _current;

        /// <summary>The way in use (after the screen has shown once).</summary>
        public Way? Current => _current;

        public Way Add(string name, Vector2 fitSize)
        {
            var way = new Way(name, fitSize);
            ways.Add(way);
            return way;
        }

        protected override void OnEnable() => Arrange();
        protected override void Update() => Arrange();

        void Arrange()
        {
            if (ways.Count == 0 || canvas == null) return;
            Way best = ways[0];
            float bestScale = -1;
            foreach (var way in ways)
            {
                float s = Canvas.ScaleFor(Screen.width, Screen.height, canvas.referenceResolution, canvas.matchWidthOrHeight, way.FitSize);
                if (s > bestScale + 1e-4f) { best = way; bestScale = s; }
            }
            if (ReferenceEquals(best, _current)) return;
            _current = best;
            canvas.fitSize = best.FitSize;
            foreach (var (node, anchor, position) in best.Places)
            {
                node.anchorMin = anchor;
                node.anchorMax = anchor;
                node.pivot = anchor;
                node.anchoredPosition = position;
            }
        }
    }
}
