using System.Numerics;
using Engine;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>
    /// Takes the room of a card's bottom row away while that row is hidden: the card's top stays
    /// where it is, its bottom comes up by <see cref="room"/>, and everything on it keeps its place on
    /// screen. (The settings card's privacy-choices row shows only where consent applies.)
    /// </summary>
    public sealed class CompactWhenHidden : MonoBehaviour
    {
        public RectTransform card = null!;
        public GameObject row = null!;
        public float room;
        RectTransform[] _children = Array.Empty<RectTransform>();
        Vector2[] _home = Array.Empty<Vector2>();
        Vector2 _cardHome, _cardSize;
        int _state = -1;

        protected override void Start()
        {
            var list = new List<RectTransform>();
            for (int i = 0; i < card.transform.childCount; i++)
                if (card.transform.GetChild(i).gameObject.GetComponent<RectTransform>() is RectTransform rt) list.Add(rt);
            _children = list.ToArray();
            _home = new Vector2[_children.Length];
            for (int i = 0; i < _children.Length; i++) _home[i] = _children[i].anchoredPosition;
            _cardHome = card.anchoredPosition;
            _cardSize = card.sizeDelta;
        }

        protected override void Update()
        {
            int state = row.activeSelf ? 0 : 1;
            if (state == _state) return;
            _state = state;
            float cut = state == 1 ? room : 0;
            card.sizeDelta = _cardSize - new Vector2(0, cut);
            card.anchoredPosition = _cardHome + new Vector2(0, cut / 2);
            for (int i = 0; i < _children.Length; i++)
            {
                float ay = _children[i].anchorMin.Y;
                // Anchored to the bottom: up with it; to the middle: half as far; to the top: stays.
                float shift = ay < 0.25f ? -cut : ay < 0.75f ? -cut / 2 : 0;
                _children[i].anchoredPosition = _home[i] + new Vector2(0, shift);
            }
        }
    }
}
