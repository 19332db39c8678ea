using System.Numerics;
using Engine;
using Engine.Physics;

namespace Brennix.Vantrel
{
    /// <summary>
    /// A rock in a frame's passage: drifts once it comes near the view, bounces off whatever it
    /// touches, is parked at its start spot while its frame waits off to the right, and is
    /// smashed by the saucer during a power-up (back 4 s later).
    /// </summary>
    public class ObstaclesScript : MonoBehaviour
    {
        public const string UFO_PLAYER = "Player";
        public const float OBSTACLES_ACTIVE_POSITION = 30f;
        public const float ACTIVE_TIME = 4f;

        /// <summary>Degrees added to or taken from the parked angle at each bounce.</summary>
        public float rotation;
        internal float _velocityY;
        internal float _velocityX;
        internal Vector2 _velocity;
        Rigidbody2D? _rigidbody;
        internal Vector2 _startingPosition;
        internal float _rotation;

        protected override void Start()
        {
            _velocityY = Engine.Random.Range(-1f, 1f);
            _velocityX = Engine.Random.Range(-1.5f, -0.5f);
            _velocity = new Vector2(_velocityX, _velocityY);
            _rigidbody = GetComponent<Rigidbody2D>();
            var lp = transform.localPosition;
            _startingPosition = new Vector2(lp.X, lp.Y);
            _rotation = 0;
        }

        // Made once, at wake: a rock smashed in live play leaves and joins again, and a method group makes a new delegate each time.
        Action? _onRePosition;
        protected override void Awake()
        {
            _onRePosition = RePosition;
            PrepareInvoke(nameof(ActiveGameObject)); // in the loading frame, not at the first smash
            PrepareInvoke(nameof(ApplyVelocity)); // nor at the first drift
        }
        protected override void OnEnable() => GameManger.GameStartAction += _onRePosition;
        protected override void OnDisable() => GameManger.GameStartAction -= _onRePosition;

        public void RePosition() => transform.localPosition = new Vector3(_startingPosition.X, _startingPosition.Y, 0);

        public void StartMovement() => Invoke(nameof(ApplyVelocity), 0.1f);

        public void ApplyVelocity() { if (_rigidbody != null) _rigidbody.velocity = _velocity; }

        public void Stopvelocity() { if (_rigidbody != null) _rigidbody.velocity = Vector2.Zero; }

        public void ActiveGameObject() => gameObject.SetActive(true);

        protected override void FixedUpdate()
        {
            if (!InputManger.PlayerInput) { Stopvelocity(); return; }
            if (transform.position.X < OBSTACLES_ACTIVE_POSITION)
            {
                if (_rigidbody != null && _rigidbody.velocity.Length() == 0) StartMovement();
            }
            else
            {
                transform.localPosition = new Vector3(_startingPosition.X, _startingPosition.Y, 0);
                if (_rigidbody != null) _rigidbody.rotation = _rotation;
            }
        }

        protected override void OnTriggerEnter2D(Collider2D other)
        {
            float r = Engine.Random.value;
            if (_velocity.Y < 0)
            {
                _velocity = new Vector2(r, MathF.Abs(_velocityY));
                _rotation -= rotation;
            }
            else
            {
                _velocity = new Vector2(r, -MathF.Abs(_velocityY));
                _rotation += rotation;
            }
            if (_rigidbody != null)
            {
                _rigidbody.velocity = Vector2.Zero;
                _rigidbody.velocity = _velocity;
            }

            var gm = GameManger._instance;
            if (gm != null && gm.PowerUpEnum == PowerUpStatus.Active && other.gameObject.CompareTag(UFO_PLAYER))
            {
                SoundManger.GetInstance()?.PlaySound(SoundName.Destroy);
                gameObject.SetActive(false);
                var p = transform.position;
                gm.PlayDestroyObstaclesAnimation(new Vector2(p.X, p.Y));
                Invoke(nameof(ActiveGameObject), ACTIVE_TIME);
            }
        }
    }
}
