using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Brennix.Vantrel
{
    /// <summary>
    /// Keeps the play field's view at least as wide as a 16:9 one. In a wider window the view is
    /// 10 units tall and shows more to the left and right; in a narrower one (4:3, a tall window)
    /// the camera shows more above and below instead, so the player sees as far ahead as at 16:9,
    /// and two bars in the sky's colour letterbox the cave beyond its rocky lips.
    /// </summary>
    public class CameraFit : MonoBehaviour
    {
        public const float HALF_HEIGHT = 5f;
        public const float MIN_ASPECT = 16f / 9f;
        /// <summary>Where the bars begin: the outer edge of the cave's lips.</summary>
        public const float BAR_EDGE = 5.7f;
        const int BarOrder = 100;

        Camera? _camera;
        SpriteRenderer? _top, _bottom;

        /// <summary>The camera's half-height for a window of this aspect (width ÷ height).</summary>
        public static float HalfHeightFor(float aspect) =>
            aspect >= MIN_ASPECT || aspect <= 0 ? HALF_HEIGHT : HALF_HEIGHT * MIN_ASPECT / aspect;

        protected override void Awake()
        {
            _camera = GetComponent<Camera>();
            if (_camera != null)
            {
                _top = Bar("Letterbox top", _camera.backgroundColor);
                _bottom = Bar("Letterbox bottom", _camera.backgroundColor);
            }
            Fit();
        }

        // The camera is the scene's first object, so this runs before anything reads the view in a frame.
        protected override void Update() => Fit();

        void Fit()
        {
            if (_camera == null) return;
            float half = HalfHeightFor(_camera.aspect);
            _camera.orthographicSize = half;
            float reach = half - BAR_EDGE + 1f;
            bool bars = half > BAR_EDGE;
            float width = 2 * half * _camera.aspect + 2f;
            Place(_top, bars, BAR_EDGE + reach / 2, width, reach);
            Place(_bottom, bars, -(BAR_EDGE + reach / 2), width, reach);
        }

        static void Place(SpriteRenderer? bar, bool on, float y, float width, float height)
        {
            if (bar == null) return;
            if (bar.gameObject.activeSelf != on) bar.gameObject.SetActive(on);
            if (!on) return;
            // a child of the camera, so it follows the camera (and its shake) at the camera's depth plus 10
            bar.transform.localPosition = new Vector3(0, y, 10);
            bar.transform.localScale = new Vector3(width, height, 1);
        }

        SpriteRenderer Bar(string name, Color color)
        {
            var go = new GameObject(name, transform);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = Solid;
            sr.color = color;
            sr.sortingOrder = BarOrder;
            go.SetActive(false);
            return sr;
        }

        Sprite? _solid;
        /// <summary>One world unit of plain white, tinted where it is drawn.</summary>
        Sprite Solid
        {
            get
            {
                if (_solid != null) return _solid;
                var img = new PixelImage(4, 4);
                Array.Fill(img.Pixels, (byte)255);
                return _solid = new Sprite("letterbox", new Texture("letterbox", img), new RectF(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);
            }
        }
    }
}
