/*
 * Scrolls a row of scenery tiles left for as long as play is live, treating the array as a ring.
 * The game start event lays the tiles out from the left and resets speed and ring indices; Update
 * then moves the leftmost tile behind the rightmost when it is far enough out, and shifts the
 * whole row. Start must have measured the tile width before the first layout, as both placing and
 * recycling use it.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Brennix.Vantrel
{
    /// <summary>Distant scenery behind the play field: tiles in fixed order, slower, recycled one width out.</summary>
    public class MountainParallax : MonoBehaviour
    {
        public const float STARTING_SPEED = 4.0f;
        public const float SPEED_LIMET = 6.5f;
        public const float X_POSITION = 1.0f;
        public const float Y_POSITION = 1.0f;
        const float OTHER_TILES_Y = -1.19f;

        public ThemeName ThemeName;
        public Transform[] background = Array.Empty<Transform>();
        internal float _speed = STARTING_SPEED;
        internal float _backgroundSize;
        internal int _lastIndex;
        internal int _startingIndex;
        float _currentSpeed;

        protected override void Start()
        {
            var sprite = GetComponent<SpriteRenderer>();
            // The width comes from this object's own sprite and serves as the spacing for every
            // tile; at 0 they would all stack at one x.
            _backgroundSize = sprite != null ? sprite.bounds.size.X : 0f;
            _lastIndex = background.Length - 1;
        }

        protected override void OnEnable() => GameManger.GameStartAction += StartGame;
        protected override void OnDisable() => GameManger.GameStartAction -= StartGame;

        public void StartGame()
        {
            _speed = STARTING_SPEED;
            _startingIndex = 0;
            _lastIndex = background.Length - 1;
            background[0].position = new Vector3(X_POSITION, -Y_POSITION, 0);
            for (int k = 1; k < background.Length; k++)
                background[k].position = new Vector3(background[k - 1].position.X + _backgroundSize, OTHER_TILES_Y, 0);
        }

        protected override void Update()
        {
            if (!InputManger.PlayerInput || background.Length == 0) return;
            var first = background[_startingIndex];
            // With three tiles 20 wide at -20.1, -0.1 and 19.9, the first moves to 39.9.
            if (first.position.X < -_backgroundSize)
            {
                var p = first.position;
                first.position = new Vector3(background[_lastIndex].position.X + _backgroundSize, p.Y, 0);
                // Must come before the increment: the moved tile is now the rightmost. With three
                // tiles, first 0 and last 2 become first 1 and last 0.
                _lastIndex = _startingIndex;
                _startingIndex++;
                if (_startingIndex >= background.Length) _startingIndex = 0;
            }
            float dx = _speed * Time.deltaTime;
            for (int i = 0; i < background.Length; i++)
            {
                var p = background[i].position;
                background[i].position = new Vector3(p.X - dx, p.Y, p.Z);
            }
        }

        public void IncreaseSpeed()
        {
            // The limit is tested before the step is added, so a speed just under it can still end
            // above it.
            if (_speed >= SPEED_LIMET) return;
            _speed += Constants.PARALLEX_SPEED;
            Debug.Log(SpeedLog.Line(_speed));
        }

        /// <summary>
        /// Ignores SPEED_LIMET; while the boosted speed is at or over it, IncreaseSpeed does
        /// nothing.
        /// </summary>
        public void PowerUpSpeed() => _speed += Constants.PARALLEX_POWER_SPEED;
        public void SaveCurrentSpeed() => _currentSpeed = _speed;
        /// <summary>
        /// Needs an earlier SaveCurrentSpeed, or the speed becomes 0; ramp steps made since that
        /// save are dropped.
        /// </summary>
        public void GiveCurrentSpeed() => _speed = _currentSpeed;
        public float Speed() => _speed;
    }
}
