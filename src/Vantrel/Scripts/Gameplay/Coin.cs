using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;

namespace Brennix.Vantrel
{
    /// <summary>
    /// A coin in a frame: each touch adds one coin; it flies to the top-right, fades and is back
    /// at its spot 4 s later (or at the next run start).
    /// </summary>
    public class Coin : MonoBehaviour
    {
        public const float ACTIVE_TIME = 4f;

        Vector2 _endPosition;
        Animator? _coinAnimation;
        Vector2 _position;
        Color _spriteRenderer = Color.white;
        SpriteRenderer? _sprite;
        Action? _hide;
        // Set from the touch until the coin is visible at its spot again: a coin flying off or
        // waiting invisible cannot be collected a second time.
        bool _collected;

        protected override void Start()
        {
            var lp = transform.localPosition;
            _position = new Vector2(lp.X, lp.Y);
            _endPosition = EndPoint();
            _coinAnimation = GetComponent<Animator>();
            _sprite = GetComponent<SpriteRenderer>();
            if (_sprite != null) _spriteRenderer = _sprite.color;
            _hide = Hide;
            PrepareInvoke(nameof(ActiveGameObject)); // before play, not at the first coin
        }

        /// <summary>The top-right corner of the current view, one unit in on both axes.</summary>
        static Vector2 EndPoint()
        {
            var cam = Camera.main;
            var c = cam != null ? cam.ViewportToWorldPoint(new Vector3(0, 0, 10)) : Vector3.Zero;
            var o = cam != null ? cam.transform.position : Vector3.Zero;
            return new Vector2(2 * o.X - (c.X + 1), 2 * o.Y - (c.Y + 1));
        }

        protected override void OnEnable() => GameManger.GameStartAction += StartGame;
        protected override void OnDisable() => GameManger.GameStartAction -= StartGame;

        /// <summary>Visible again at its spot in its frame, and collectable again.</summary>
        public void StartGame()
        {
            DOTween.Kill(transform);
            SetAlpha(1);
            transform.localPosition = new Vector3(_position.X, _position.Y, 0);
            _collected = false;
        }

        public void StartAnimation() => _coinAnimation?.SetBool("Start", true);

        public void ActiveGameObject()
        {
            if (InputManger.PlayerInput) StartGame();
        }

        protected override void Update()
        {
            if (InputManger.PlayerInput && transform.position.X < 30f) StartAnimation();
        }

        protected override void OnTriggerEnter2D(Collider2D other)
        {
            // A touch while play is not live (the saucer back in the world at a run start, a launch
            // that puts it on a coin) pays nothing.
            if (_collected || !InputManger.PlayerInput || !other.gameObject.CompareTag(Constants.UFO_PLAYER)) return;
            _collected = true;
            SoundManger.GetInstance()?.PlaySound(SoundName.CoinCollect);
            CoinsManager.GetInstance().AddCoins(1);
            PickupFeedback.CoinPicked(transform.position);
            // the corner of the view as it is now (the window may have changed since the coin's first frame)
            _endPosition = EndPoint();
            transform.DOMove(new Vector3(_endPosition.X, _endPosition.Y, 0), 0.5f, Ease.OutCirc, _hide);
            Invoke(nameof(ActiveGameObject), ACTIVE_TIME);
        }

        void Hide()
        {
            SetAlpha(0);
            PickupFeedback.CoinLanded();
        }

        void SetAlpha(float a)
        {
            _spriteRenderer.a = a;
            if (_sprite != null) _sprite.color = _spriteRenderer;
        }
    }
}
