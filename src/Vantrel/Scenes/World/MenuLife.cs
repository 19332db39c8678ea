using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Art;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>
    /// Life on the main menu while the play field stands still: the equipped saucer hovers and tilts
    /// in a free spot beside the buttons, the coins in view spin and now and then glint, stars twinkle
    /// and a few light rays drift through the sky. Rocks, coins and pickups that would sit on the
    /// title, the texts or the buttons are kept out of sight while the menu shows (the field itself is
    /// left as the last run left it and comes back whole when the menu closes).
    /// </summary>
    public sealed class MenuLife : MonoBehaviour
    {
        static readonly ContextSlot<MenuLife?> slot = new();
        /// <summary>The main scene's menu life (tools and tests read it).</summary>
        public static MenuLife? Current { get => slot.Value; private set => slot.Value = value; }

        public View menu = null!;
        public ParallaxEffect[] layers = Array.Empty<ParallaxEffect>();
        public List<UFO> saucers = new();
        public SpriteRenderer decoy = null!;
        public SpriteRenderer[] stars = Array.Empty<SpriteRenderer>();
        public SpriteRenderer[] rays = Array.Empty<SpriteRenderer>();
        public SpriteRenderer[] glints = Array.Empty<SpriteRenderer>();
        /// <summary>The menu's pieces no play-field piece may cover.</summary>
        public RectTransform[] keepClear = Array.Empty<RectTransform>();
        /// <summary>The logo, kept out from under the banner; and the coin counter it must not run into then.</summary>
        public RectTransform? title, coins;
        Vector2 _titleBase, _titleSet;
        bool _titleMoved, _bannerShown;

        // Star and ray places as fractions of the view, with their phases.
        Vector3[] _starSpots = Array.Empty<Vector3>();
        Vector3[] _raySpots = Array.Empty<Vector3>();
        float[] _glintAge = Array.Empty<float>();
        Coin?[] _glintCoin = Array.Empty<Coin?>();

        // What the menu switched off or resized, to give back when it closes.
        readonly List<SpriteRenderer> _hidden = new(64);
        readonly List<(SpriteRenderer r, Vector2? size)> _spun = new(64);
        readonly List<SpriteRenderer> _pieces = new(128);
        readonly List<Coin> _coins = new(64);
        readonly RectF[] _clear = new RectF[16];
        int _clearCount;
        bool _showing;
        float _time, _nextGlint;
        int _screenW, _screenH;
        int _glintPick;

        /// <summary>The spot the hovering saucer uses (world), or null when the menu leaves no room for it.</summary>
        public Vector3? SaucerSpot { get; private set; }
        public bool Showing => _showing;

        protected override void Start()
        {
            _starSpots = new Vector3[stars.Length];
            for (int i = 0; i < stars.Length; i++) _starSpots[i] = new Vector3(Hash(i * 3 + 1), 0.55f + 0.42f * Hash(i * 3 + 2), Hash(i * 3 + 3) * MathF.Tau);
            _raySpots = new Vector3[rays.Length];
            for (int i = 0; i < rays.Length; i++) _raySpots[i] = new Vector3(0.15f + 0.7f * i / MathF.Max(1, rays.Length - 1), 0, i * 2.1f);
            _glintAge = new float[glints.Length];
            _glintCoin = new Coin?[glints.Length];
            for (int i = 0; i < _glintAge.Length; i++) _glintAge[i] = float.MaxValue;
            foreach (var l in layers)
                foreach (var frame in l.background) Collect(frame);
            SetExtras(false);
        }

        void Collect(Transform t)
        {
            var go = t.gameObject;
            bool piece = go.CompareTag(Constants.OBSTACLES_TAG) || go.GetComponent<Coin>() != null || go.GetComponent<PowerUp>() != null;
            if (piece && go.GetComponent<SpriteRenderer>() is SpriteRenderer sr) _pieces.Add(sr);
            if (go.GetComponent<Coin>() is Coin c) _coins.Add(c);
            for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i));
        }

        static float Hash(int n)
        {
            uint h = (uint)n * 747796405u + 2891336453u;
            h = ((h >> (int)((h >> 28) + 4)) ^ h) * 277803737u;
            h = (h >> 22) ^ h;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }

        protected override void Update()
        {
            bool show = menu.canvasGameObject.activeInHierarchy && !InputManger.PlayerInput;
            if (show != _showing)
            {
                _showing = show;
                if (show) Begin(); else End();
            }
            if (!_showing) return;
            bool banner = ClearOfBanner();
            if (Screen.width != _screenW || Screen.height != _screenH || banner != _bannerShown) { _bannerShown = banner; Layout(); }
            _time += Time.deltaTime;
            HideSaucers();
            Clearance();
            Hover();
            Spin();
            Twinkle();
            Glint();
        }

        void Begin()
        {
            _time = 0;
            _nextGlint = 0.6f;
            Layout();
            HideSaucers();
            SetExtras(true);
        }

        /// <summary>The real saucer waits hidden (also one equipped in the shop meanwhile); the menu's own
        /// one, of the equipped skin, hovers in a free spot.</summary>
        void HideSaucers()
        {
            for (int i = 0; i < saucers.Count; i++)
            {
                var s = saucers[i];
                var r = s.GetComponent<SpriteRenderer>();
                if (r == null) continue;
                if (s.gameObject.activeSelf && r.sprite != null) decoy.sprite = r.sprite;
                if (r.enabled) { r.enabled = false; _hidden.Add(r); }
            }
        }

        /// <summary>
        /// The banner sits in its corner over everything; when it would cover the logo, the logo moves
        /// aside to just past it, shrunk to the room between the banner and the coin counter (the tagline
        /// under it stays clear); only where that room is too narrow does it drop under the banner.
        /// </summary>
        bool ClearOfBanner()
        {
            if (title == null) return false;
            // Someone else (the window-shape layout) placed the logo since: that is the new home.
            if (!_titleMoved || title.anchoredPosition != _titleSet) { _titleBase = title.anchoredPosition; _titleMoved = false; }
            var banner = AdMobManager.GetInstance()?.Banner;
            float scale = menu.viewCamera != null ? menu.viewCamera.scaleFactor : 1;
            Vector2 shift = Vector2.Zero;
            float size = 1;
            if (banner != null && banner.IsShowing && scale > 0)
            {
                var b = banner.GetScreenRect(Screen.width, Screen.height);
                title.anchoredPosition = _titleBase;
                title.localScale = Vector3.One;
                var t = Drawn(title);
                if (t.x < b.xMax && b.x < t.xMax && t.y < b.yMax && b.y < t.yMax)
                {
                    const float margin = 12;
                    float left = b.xMax + margin, right = coins != null ? coins.GetScreenRect().x - margin : Screen.width - margin;
                    if (right - left < t.width * 0.6f)
                        shift.Y = -(b.yMax + margin - t.y) / scale;        // no room beside it: just under it
                    else
                    {
                        size = MathF.Min(1, (right - left) / t.width);
                        shift.X = (left + t.width * size / 2 - (t.x + t.width / 2)) / scale;
                    }
                }
            }
            title.localScale = new Vector3(size, size, 1);
            _titleSet = _titleBase + shift;
            title.anchoredPosition = _titleSet;
            _titleMoved = true;
            return banner != null && banner.IsShowing;
        }

        /// <summary>The logo's picture on screen (its rect keeps the picture's shape).</summary>
        static RectF Drawn(RectTransform rt)
        {
            var r = rt.GetScreenRect();
            var img = rt.gameObject.GetComponent<Image>();
            if (img?.sprite == null || r.height <= 0) return r;
            float aspect = img.sprite.rect.width / img.sprite.rect.height;
            float w = MathF.Min(r.width, r.height * aspect), h = w / aspect;
            return new RectF(r.x + (r.width - w) / 2, r.y + (r.height - h) / 2, w, h);
        }

        void End()
        {
            foreach (var r in _hidden) r.enabled = true;
            _hidden.Clear();
            foreach (var (r, size) in _spun) r.size = size;
            _spun.Clear();
            SetExtras(false);
        }

        void SetExtras(bool on)
        {
            decoy.enabled = on && SaucerSpot != null;
            foreach (var s in stars) s.enabled = on;
            foreach (var r in rays) r.enabled = on;
            foreach (var g in glints) g.enabled = false;
            for (int i = 0; i < _glintAge.Length; i++) _glintAge[i] = float.MaxValue;
        }

        /// <summary>The menu's rects on screen and the saucer's free spot, again whenever the window changes.</summary>
        void Layout()
        {
            _screenW = Screen.width; _screenH = Screen.height;
            _clearCount = 0;
            foreach (var k in keepClear)
                if (k != null && k.gameObject.activeInHierarchy && _clearCount < _clear.Length) _clear[_clearCount++] = k.GetScreenRect();
            SaucerSpot = null;
            var cam = Camera.main;
            if (cam == null) return;
            var skin = saucers.Find(s => s.gameObject.activeSelf) ?? (saucers.Count > 0 ? saucers[0] : null);
            if (skin?.GetComponent<SpriteRenderer>()?.sprite is Sprite sprite) decoy.sprite = sprite;
            var size = decoy.sprite != null ? decoy.sprite.size * cam.PixelsPerUnit : new Vector2(150, 90);
            // Beside the buttons first, then above or below them.
            ReadOnlySpan<Vector2> tries = stackalloc Vector2[] { new(0.14f, 0.5f), new(0.86f, 0.55f), new(0.12f, 0.72f), new(0.88f, 0.75f), new(0.5f, 0.9f), new(0.2f, 0.88f), new(0.8f, 0.88f) };
            foreach (var v in tries)
            {
                var centre = new Vector2(v.X * Screen.width, v.Y * Screen.height);
                var rect = new RectF(centre.X - size.X * 0.7f, centre.Y - size.Y * 0.9f, size.X * 1.4f, size.Y * 1.8f);
                if (rect.x < 0 || rect.y < 0 || rect.xMax > Screen.width || rect.yMax > Screen.height || Blocked(rect)) continue;
                var w = cam.ScreenToWorldPoint(new Vector3(centre.X, centre.Y, 0));
                SaucerSpot = new Vector3(w.X, w.Y, 0);
                // Nothing of the field sits on the hovering saucer either.
                if (_clearCount < _clear.Length) _clear[_clearCount++] = rect;
                break;
            }
            decoy.enabled = _showing && SaucerSpot != null;
        }

        bool Blocked(RectF r)
        {
            for (int i = 0; i < _clearCount; i++)
            {
                var c = _clear[i];
                if (r.x < c.xMax && c.x < r.xMax && r.y < c.yMax && c.y < r.yMax) return true;
            }
            return false;
        }

        /// <summary>Rocks, coins and pickups over the menu's title, texts or buttons stay out of sight.</summary>
        void Clearance()
        {
            var cam = Camera.main;
            if (cam == null) return;
            float ppu = cam.PixelsPerUnit;
            for (int i = 0; i < _pieces.Count; i++)
            {
                var r = _pieces[i];
                if (!r.enabled || !r.gameObject.activeInHierarchy) continue;
                var b = r.bounds;
                var p0 = cam.WorldToScreenPoint(new Vector3(b.min.X, b.max.Y, 0));
                // A little room round each piece, so none sits right against a button either.
                const float room = 10;
                var rect = new RectF(p0.X - room, p0.Y - room, (b.max.X - b.min.X) * ppu + 2 * room, (b.max.Y - b.min.Y) * ppu + 2 * room);
                if (!Blocked(rect)) continue;
                r.enabled = false;
                _hidden.Add(r);
            }
        }

        void Hover()
        {
            if (SaucerSpot is not Vector3 spot) return;
            float bob = 0.14f * MathF.Sin(_time * 2.1f) + 0.04f * MathF.Sin(_time * 3.7f);
            decoy.transform.position = spot + new Vector3(0, bob, 0);
            decoy.transform.rotationZ = 6f * MathF.Sin(_time * 1.3f + 0.6f);
        }

        /// <summary>The coins in view turn about their upright axis.</summary>
        void Spin()
        {
            for (int i = 0; i < _coins.Count; i++)
            {
                var c = _coins[i];
                var r = c.GetComponent<SpriteRenderer>();
                if (r == null || !r.enabled || !c.gameObject.activeInHierarchy) continue;
                int k = IndexOfSpun(r);
                if (k < 0) { _spun.Add((r, r.size)); k = _spun.Count - 1; }
                var baseSize = _spun[k].size ?? r.sprite?.size ?? Vector2.One;
                float turn = MathF.Cos(_time * 2.4f + c.transform.position.X * 0.7f);
                r.size = new Vector2(baseSize.X * MathF.Max(0.08f, MathF.Abs(turn)), baseSize.Y);
            }
        }

        int IndexOfSpun(SpriteRenderer r)
        {
            for (int i = 0; i < _spun.Count; i++) if (_spun[i].r == r) return i;
            return -1;
        }

        void Twinkle()
        {
            var cam = Camera.main;
            if (cam == null) return;
            for (int i = 0; i < stars.Length; i++)
            {
                var s = _starSpots[i];
                var w = cam.ScreenToWorldPoint(new Vector3(s.X * Screen.width, (1 - s.Y) * Screen.height, 0));
                stars[i].transform.position = new Vector3(w.X, w.Y, 0);
                float a = 0.5f + 0.5f * MathF.Sin(_time * (1.6f + 0.9f * Hash(i + 40)) + s.Z);
                stars[i].color = Color.white.WithAlpha(0.15f + 0.85f * a * a);
                float size = 0.16f + 0.12f * a;
                stars[i].size = new Vector2(size, size);
            }
            for (int i = 0; i < rays.Length; i++)
            {
                var s = _raySpots[i];
                float x = s.X + 0.05f * MathF.Sin(_time * 0.25f + s.Z);
                var w = cam.ScreenToWorldPoint(new Vector3(x * Screen.width, 0, 0));
                rays[i].transform.position = new Vector3(w.X, w.Y, 0);
                rays[i].transform.rotationZ = -14f + 4f * MathF.Sin(_time * 0.2f + s.Z);
                float a = 0.55f + 0.45f * MathF.Sin(_time * 0.6f + s.Z * 1.7f);
                rays[i].color = Color.white.WithAlpha(0.6f * a);
            }
        }

        /// <summary>Now and then a coin in view catches the light.</summary>
        void Glint()
        {
            const float life = 0.45f;
            for (int i = 0; i < glints.Length; i++)
            {
                if (_glintAge[i] >= life) { glints[i].enabled = false; continue; }
                _glintAge[i] += Time.deltaTime;
                var coin = _glintCoin[i];
                if (coin == null) continue;
                float t = Math.Clamp(_glintAge[i] / life, 0, 1);
                float s = 0.55f * MathF.Sin(t * MathF.PI);
                var p = coin.transform.position;
                glints[i].transform.position = new Vector3(p.X + 0.16f, p.Y + 0.16f, 0);
                glints[i].transform.rotationZ = 90f * t;
                glints[i].size = new Vector2(s, s);
            }
            if (_time < _nextGlint) return;
            _nextGlint = _time + 0.35f + 0.5f * Hash((int)(_time * 10));
            for (int tries = 0; tries < _coins.Count; tries++)
            {
                var coin = _coins[_glintPick++ % Math.Max(1, _coins.Count)];
                var r = coin.GetComponent<SpriteRenderer>();
                if (r == null || !r.enabled || !coin.gameObject.activeInHierarchy || r.color.a < 0.5f || !InView(coin.transform.position)) continue;
                for (int i = 0; i < glints.Length; i++)
                {
                    if (_glintAge[i] < life) continue;
                    _glintAge[i] = 0;
                    _glintCoin[i] = coin;
                    glints[i].enabled = true;
                    break;
                }
                break;
            }
        }

        static bool InView(Vector3 p)
        {
            var cam = Camera.main;
            if (cam == null) return false;
            var s = cam.WorldToScreenPoint(p);
            return s.X > 0 && s.Y > 0 && s.X < Screen.width && s.Y < Screen.height;
        }

        /// <summary>Builds the menu's life over the play field: call after the menu and the field exist.</summary>
        public static MenuLife Build(View menu, PlayFieldParts field, ArtLibrary art)
        {
            var go = new GameObject("Menu life");
            var life = go.AddComponent<MenuLife>();
            Current = life;
            life.menu = menu;
            life.layers = field.Layers;
            life.saucers = field.Saucers;
            var decoy = new GameObject("Menu saucer", go.transform).AddComponent<SpriteRenderer>();
            decoy.sortingOrder = PlayField.SaucerOrder;
            life.decoy = decoy;
            var star = art.Get(ScreenArt.Twinkle);
            life.stars = new SpriteRenderer[16];
            for (int i = 0; i < life.stars.Length; i++)
            {
                var s = new GameObject("Twinkle " + i, go.transform).AddComponent<SpriteRenderer>();
                s.sprite = star;
                s.sortingOrder = PlayField.BackdropOrder + 5;
                life.stars[i] = s;
            }
            var ray = art.Get(ScreenArt.LightRay);
            life.rays = new SpriteRenderer[3];
            for (int i = 0; i < life.rays.Length; i++)
            {
                var r = new GameObject("Light ray " + i, go.transform).AddComponent<SpriteRenderer>();
                r.sprite = ray;
                r.sortingOrder = PlayField.BackdropOrder + 6;
                life.rays[i] = r;
            }
            life.glints = new SpriteRenderer[3];
            for (int i = 0; i < life.glints.Length; i++)
            {
                var g = new GameObject("Coin glint " + i, go.transform).AddComponent<SpriteRenderer>();
                g.sprite = star;
                g.sortingOrder = PlayField.PowerUpOrder;
                g.color = Color.Hex("#FFF8D0");
                life.glints[i] = g;
            }
            var clear = new List<RectTransform>();
            foreach (var name in new[] { "Title", "Tagline", "Best", "Start", "Shop", "Settings", "Coins" })
            {
                var t = Find(menu.canvasGameObject.transform, name);
                if (t?.gameObject.GetComponent<RectTransform>() is RectTransform rt) clear.Add(rt);
            }
            life.keepClear = clear.ToArray();
            life.title = Find(menu.canvasGameObject.transform, "Title")?.gameObject.GetComponent<RectTransform>();
            life.coins = Find(menu.canvasGameObject.transform, "Coins")?.gameObject.GetComponent<RectTransform>();
            return life;
        }

        static Transform? Find(Transform t, string name)
        {
            if (t.gameObject.name == name) return t;
            for (int i = 0; i < t.childCount; i++)
                if (Find(t.GetChild(i), name) is Transform f) return f;
            return null;
        }
    }
}
