using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;

namespace Brennix.Vantrel
{
    /// <summary>
    /// The player's saucer. It stays near the left edge while the world scrolls; the player
    /// drags to climb or dive at <see cref="playerSpeed"/>: above the touch-down height it climbs,
    /// below it dives, on release it stops. Touching the ceiling or floor, or a rock without a
    /// power-up, destroys it and ends the run.
    /// </summary>
    public class UFO : MonoBehaviour
    {
        public const float PLAYER_SPEED = 4.5f;
        public const float PLAYER_POSITION_X = 6.0f;
        public const float PLAYER_POSITION_Y = 0.1f;
        public const string ROCK_COLLIDER_TAG = "RockCollider";
        public const string OBSTACLES_TAG = "Obstacles";
        const float TILT = 18f;
        const float TILT_TIME = 0.4f;

        public float playerSpeed = PLAYER_SPEED;
        Rigidbody2D? _rigidbody;
        Vector2 _mouseStartPoint;
        Vector2 _mouseEndPosition;
        Vector2 _uFOPosition;

        // The tilt tween of the last climb or dive, and where it turns to. Its handle is made with the
        // saucer, so the first tilt in play makes none.
        Tween? _tilt = Tween.Idle();
        float _tiltTarget = float.NaN;

        // Keyboard steering follows the same three states as the drag.
        enum KeyState { None, Up, Down }
        KeyState _keys;

        // Set by the first run start: from then on the saucer keeps to its start x when the view changes.
        bool _placed;

        protected override void Awake()
        {
            _rigidbody = GetComponent<Rigidbody2D>();
            _uFOPosition = StartPoint();
        }

        /// <summary>6 units in from the left edge of the current view, at height 0.1 (the view is never
        /// narrower than a 16:9 one, see <see cref="CameraFit"/>).</summary>
        static Vector2 StartPoint()
        {
            var cam = Camera.main;
            float left = cam != null ? cam.ViewportToWorldPoint(new Vector3(0, 0, 10)).X : 0f;
            return new Vector2(left + PLAYER_POSITION_X, PLAYER_POSITION_Y);
        }

        /// <summary>A resize or full-screen switch moves the left edge: the saucer moves with it, at its height.</summary>
        void FollowView()
        {
            var start = StartPoint();
            if (start.X == _uFOPosition.X) return;
            _uFOPosition = start;
            if (!_placed) return;
            var p = transform.position;
            transform.position = new Vector3(start.X, p.Y, p.Z);
        }

        // Made once: the saucer is switched off at each crash and on at the next start, and a method group
        // makes a new delegate each time.
        readonly Action _onGameStart;
        public UFO() => _onGameStart = ResetPosition;
        protected override void OnEnable() => GameManger.GameStartAction += _onGameStart;
        protected override void OnDisable() => GameManger.GameStartAction -= _onGameStart;

        /// <summary>Back to the start point, level, at the start speed.</summary>
        public void ResetPosition()
        {
            DOTween.Kill(transform);
            _uFOPosition = StartPoint();
            _placed = true;
            transform.position = new Vector3(_uFOPosition.X, _uFOPosition.Y, 0);
            transform.localRotationZ = 0;
            playerSpeed = PLAYER_SPEED;
            _keys = KeyState.None;
            // The saucer must not drift while play is not live yet.
            if (_rigidbody != null) _rigidbody.velocity = Vector2.Zero;
        }

        protected override void Update()
        {
            FollowView();
            if (!InputManger.PlayerInput) return;
            var cam = Camera.main;
            if (cam == null) return;

            if (Input.GetMouseButtonDown(0))
                _mouseStartPoint = ToWorld(cam, Input.mousePosition);
            if (Input.GetMouseButton(0))
            {
                Vector2 p = ToWorld(cam, Input.mousePosition);
                _mouseEndPosition = p;
                if (p.Y > _mouseStartPoint.Y) Climb(1);
                else if (p.Y < _mouseStartPoint.Y) Climb(-1);
            }
            if (Input.GetMouseButtonUp(0)) Stop();

            SteerWithKeys();
        }

        void SteerWithKeys()
        {
            bool up = Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.W);
            bool down = Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.S);
            KeyState now = up && !down ? KeyState.Up : down && !up ? KeyState.Down : up ? _keys : KeyState.None;
            if (now == KeyState.Up) Climb(1);
            else if (now == KeyState.Down) Climb(-1);
            // Letting go of a key while the pointer holds a climb or dive leaves the drag in charge.
            else if (_keys != KeyState.None && !Input.GetMouseButton(0)) Stop();
            _keys = now;
        }

        static Vector2 ToWorld(Camera cam, Vector3 screen)
        {
            var w = cam.ScreenToWorldPoint(screen);
            return new Vector2(w.X, w.Y);
        }

        void Climb(int direction)
        {
            if (_rigidbody != null) _rigidbody.velocity = new Vector2(0, direction * playerSpeed);
            TiltTo(direction * TILT);
        }

        void Stop()
        {
            if (_rigidbody != null) _rigidbody.velocity = Vector2.Zero;
            TiltTo(0);
        }

        /// <summary>A fresh 0.4 s turn towards the angle from where the saucer is now, every frame it is asked
        /// for. The running tween is restarted (and retargeted) rather than replaced, and a finished one's handle is reused, so steering allocates nothing.</summary>
        void TiltTo(float angle)
        {
            if (_tilt != null && _tilt.IsActive())
            {
                if (_tiltTarget == angle) _tilt.Restart();
                else _tilt.Restart(new Vector3(0, 0, angle));
            }
            // a settled turn's handle is taken again for the next one
            else _tilt = transform.DORotate(new Vector3(0, 0, angle), TILT_TIME, _tilt);
            _tiltTarget = angle;
        }

        /// <summary>Clears the velocity (a pause): the saucer hangs still while play is not live.</summary>
        public void Halt()
        {
            if (_rigidbody != null) _rigidbody.velocity = Vector2.Zero;
            _keys = KeyState.None;
        }

        protected override void OnCollisionEnter2D(Collision2D collision)
        {
            if (!InputManger.PlayerInput || !collision.gameObject.CompareTag(ROCK_COLLIDER_TAG)) return;
            Debug.Log("OnCollisionEnter2D ROCK_COLLIDER_TAG");
            OnPlayerDestroy();
        }

        protected override void OnTriggerEnter2D(Collider2D other)
        {
            if (!InputManger.PlayerInput || !other.gameObject.CompareTag(OBSTACLES_TAG)) return;
            var gm = GameManger._instance;
            if (gm == null || gm.PowerUpEnum != PowerUpStatus.Deactive) return;
            Debug.Log("OnCollisionEnter2D obstacles");
            OnPlayerDestroy();
        }

        /// <summary>Crash: sound, burst where the saucer is, the saucer vanishes, the run ends.</summary>
        public void OnPlayerDestroy()
        {
            SoundManger.GetInstance()?.PlaySound(SoundName.Destroy);
            var p = transform.position;
            GameManger._instance?.PlayDestroyUFOAnimation(new Vector2(p.X, p.Y));
            gameObject.SetActive(false);
            GameManger.RaiseGameEnd();
        }
    }
}
