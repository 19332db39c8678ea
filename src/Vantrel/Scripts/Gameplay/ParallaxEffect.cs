using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Brennix.Vantrel
{
    /// <summary>
    /// One theme's play field: a row of frames (ceiling, floor, rocks, coins, maybe a pickup)
    /// shuffled at every run start, scrolling left, recycled behind the last frame with a
    /// narrower passage, and the clock that shows a power-up pickup every 18 s of live play.
    /// </summary>
    public class ParallaxEffect : MonoBehaviour
    {
        public const float STARTING_SPEED = 6.0f;
        public const float SPEED_LIMET = 12.0f;
        public const float POWER_UP_TIME = 18.0f;
        public const float X_POSITION = 26.0f;
        public const float Y_POSITION = 0.8f;
        public const float GROUND_SHRINK = 0.2f;
        public const float SHRINK_LIMET = 0.8f;

        public ThemeName ThemeName;
        public float speed = STARTING_SPEED;
        public Transform[] background = Array.Empty<Transform>();
        public Transform[] ceiling = Array.Empty<Transform>();
        public Transform[] floor = Array.Empty<Transform>();
        internal float _backgroundSize;
        internal int _lastIndex;
        internal int _startingIndex;
        float _currentSpeed;
        PowerUp? _powerUp;
        internal int _powerUpFrameIndex;
        public float powerUpTime;
        public readonly List<Transform> randomizedTransforms = new();
        public bool startMovenment;

        // Shuffle keys, kept so a run start allocates nothing.
        float[] _keys = Array.Empty<float>();
        Transform[] _order = Array.Empty<Transform>();

        protected override void Start()
        {
            var sprite = GetComponent<SpriteRenderer>();
            _backgroundSize = sprite != null ? sprite.bounds.size.X : 0f;
            _lastIndex = background.Length - 1;
            _startingIndex = 0;
            ceiling = new Transform[background.Length];
            floor = new Transform[background.Length];
            _keys = new float[background.Length];
            _order = new Transform[background.Length];
            // the ramp's log lines are made now, not at its first step in live play
            SpeedLog.Prepare();
        }

        protected override void OnEnable() => GameManger.GameStartAction += StartGame;
        protected override void OnDisable() => GameManger.GameStartAction -= StartGame;

        public void StartGame()
        {
            speed = STARTING_SPEED;
            powerUpTime = 0;
            RandomizePrallaxBG();
        }

        void RandomizePrallaxBG()
        {
            startMovenment = false;
            int n = background.Length;
            if (_keys.Length != n) { _keys = new float[n]; _order = new Transform[n]; ceiling = new Transform[n]; floor = new Transform[n]; }

            // Each frame gets a random key; a stable sort by key is the run's order.
            for (int i = 0; i < n; i++) { _keys[i] = Engine.Random.value; _order[i] = background[i]; }
            for (int i = 1; i < n; i++)
            {
                float k = _keys[i];
                var t = _order[i];
                int j = i - 1;
                while (j >= 0 && _keys[j] > k) { _keys[j + 1] = _keys[j]; _order[j + 1] = _order[j]; j--; }
                _keys[j + 1] = k;
                _order[j + 1] = t;
            }
            randomizedTransforms.Clear();
            for (int i = 0; i < n; i++) randomizedTransforms.Add(_order[i]);

            randomizedTransforms[0].position = new Vector3(X_POSITION, Y_POSITION, 0);
            for (int i = 0; i < n; i++)
            {
                if (i + 1 < n)
                {
                    float x = randomizedTransforms[i].position.X + _backgroundSize;
                    randomizedTransforms[i + 1].position = new Vector3(x, i % 2 == 0 ? Y_POSITION : -Y_POSITION, 0);
                }
                ceiling[i] = randomizedTransforms[i].GetChild(0);
                ceiling[i].localPosition = Vector3.Zero;
                floor[i] = randomizedTransforms[i].GetChild(1);
                floor[i].localPosition = Vector3.Zero;
            }
            _lastIndex = n - 1;
            _startingIndex = 0;
            startMovenment = true;
        }

        protected override void Update()
        {
            if (!InputManger.PlayerInput || !startMovenment) return;
            Reposition();
            ForwardMovement();
            PowerUpClock();
        }

        void Reposition()
        {
            var frame = randomizedTransforms[_startingIndex];
            if (frame.position.X >= -2 * _backgroundSize) return;

            if (_powerUp != null && randomizedTransforms[_powerUpFrameIndex] == frame) _powerUp.Activate(false);

            var p = frame.position;
            frame.position = new Vector3(randomizedTransforms[_lastIndex].position.X + _backgroundSize, p.Y, 0);

            if (_startingIndex % 2 == 0)
            {
                var f = floor[_startingIndex];
                var lp = f.localPosition;
                if (lp.Y < SHRINK_LIMET) f.localPosition = new Vector3(lp.X, lp.Y + GROUND_SHRINK, 0);
            }
            else
            {
                var c = ceiling[_startingIndex];
                var lp = c.localPosition;
                if (lp.Y > -SHRINK_LIMET) c.localPosition = new Vector3(lp.X, lp.Y - GROUND_SHRINK, 0);
            }

            _lastIndex = _startingIndex;
            _startingIndex++;
            if (_startingIndex >= randomizedTransforms.Count) _startingIndex = 0;
        }

        void ForwardMovement()
        {
            float dx = speed * Time.deltaTime;
            for (int i = 0; i < randomizedTransforms.Count; i++)
            {
                var t = randomizedTransforms[i];
                var p = t.position;
                t.position = new Vector3(p.X - dx, p.Y, p.Z);
            }
        }

        void PowerUpClock()
        {
            powerUpTime += Time.deltaTime;
            if (powerUpTime <= POWER_UP_TIME) return;
            int p = _startingIndex + 3;
            if (p >= randomizedTransforms.Count) p = 1;
            _powerUpFrameIndex = p;
            _powerUp = randomizedTransforms[p].gameObject.GetComponent<ParallexEffectFrame>()?.powerUp;
            if (_powerUp == null) return;
            powerUpTime = 0;
            _powerUp.Activate(true);
            Debug.Log("power-up show in game");
        }

        public void IncreaseSpeed()
        {
            if (speed >= SPEED_LIMET) return;
            speed += Constants.PARALLEX_SPEED;
            Debug.Log(SpeedLog.Line(speed));
        }

        public void PowerUpSpeed() => speed += Constants.PARALLEX_POWER_SPEED;
        public void SaveCurrentSpeed() => _currentSpeed = speed;
        public void GiveCurrentSpeed() => speed = _currentSpeed;
        public float Speed() => speed;
    }

    /// <summary>The ramp's log line for a speed, in its shortest decimal form. The half-unit steps the
    /// ramp can reach are made up front, so a step during play allocates nothing.</summary>
    internal static class SpeedLog
    {
        static readonly Dictionary<float, string> _lines = Make();

        static Dictionary<float, string> Make()
        {
            var lines = new Dictionary<float, string>();
            for (int half = 0; half <= 80; half++)
            {
                float speed = half * Constants.PARALLEX_SPEED;
                lines[speed] = "parallax incerase Speed = " + speed.ToString(CultureInfo.InvariantCulture);
            }
            return lines;
        }

        // A real lookup: the first one that finds its line also makes the runtime's float comparer,
        // which would otherwise happen at the ramp's first step in play.
        public static void Prepare() => Line(0f);

        public static string Line(float speed)
        {
            // shared by every game in the process (hosts may run on several threads)
            lock (_lines)
            {
                if (!_lines.TryGetValue(speed, out var line))
                    _lines[speed] = line = "parallax incerase Speed = " + speed.ToString(CultureInfo.InvariantCulture);
                return line;
            }
        }
    }
}
