using Engine;
using Engine.Physics;
using Utils;

namespace Brennix.Vantrel
{
    /// <summary>
    /// Flies the saucer by holding Up or Down, the way a player on the keyboard would: keeps to the
    /// middle of the passage over its own width and the stretch it flies in the next third of a second
    /// (read from the frames' designs, else their colliders), going round the nearest rock in the way
    /// on its roomier side. With <see cref="RestartRuns"/> it starts the next run once the game-over
    /// screen is up. The benchmarks use it headless and in the window (<c>--autopilot</c>).
    /// </summary>
    public sealed class KeyPilot
    {
        const float HalfWidth = 0.8f, HalfHeight = 0.45f, Band = 0.15f, Lead = 0.35f;
        readonly List<Transform> _rocks = new();
        ParallaxEffect? _rocksOf;
        float _endedAt = -1;

        /// <summary>After a crash, close the game-over screen and start again (1.5 s after the crash).</summary>
        public bool RestartRuns;
        /// <summary>Runs started by <see cref="RestartRuns"/>.</summary>
        public int Restarts { get; private set; }
        /// <summary>The key the pilot holds: 1 Up, -1 Down, 0 none.</summary>
        public int Held { get; private set; }

        /// <summary>Decides this frame's keys and writes them into <paramref name="input"/> (before the frame reads its input).</summary>
        public void Steer(InputState input)
        {
            var gm = GameManger.GetInstance();
            int want = 0;
            if (gm != null && InputManger.PlayerInput) want = Decide(gm);
            else if (gm != null && RestartRuns) Restart(gm);
            Held = want;
            input.KeysHeld[(int)KeyCode.UpArrow] = want > 0;
            input.KeysHeld[(int)KeyCode.DownArrow] = want < 0;
        }

        /// <summary>Lets go of both keys.</summary>
        public void Release(InputState input)
        {
            Held = 0;
            input.KeysHeld[(int)KeyCode.UpArrow] = input.KeysHeld[(int)KeyCode.DownArrow] = false;
        }

        void Restart(GameManger gm)
        {
            if (!gm.IsRunEnded) { _endedAt = -1; return; }
            if (_endedAt < 0) { _endedAt = Time.time; return; }
            if (Time.time - _endedAt > 1.5f && GameEndView.GetInstance() is { IsVisible: true } end)
            {
                end.Hide();
                MenuView.GetInstance()?.OnStartButtonClick();
                Restarts++;
                _endedAt = -1;
            }
        }

        int Decide(GameManger gm)
        {
            var layer = gm.parallexEffectManger.GetParallaxEffect();
            var ufo = gm.themeControler.GetCurrentUFO();
            var p = ufo.transform.position;
            float x0 = p.X - HalfWidth, x1 = p.X + HalfWidth + layer.Speed() * Lead;
            var (c, f) = Passage(layer, x0, x1);
            float target = (c + f) * 0.5f;
            CollectRocks(layer);
            float nearest = float.MaxValue;
            for (int i = 0; i < _rocks.Count; i++)
            {
                var rock = _rocks[i];
                if (!rock.gameObject.activeInHierarchy) continue;
                var rp = rock.position;
                float r = (rock.gameObject.GetComponent<CircleCollider2D>()?.radius ?? 0.6f) + 0.25f;
                if (rp.X + r < x0 || rp.X - r > x1 || rp.X - p.X >= nearest) continue;
                float top = rp.Y + r + HalfHeight, bottom = rp.Y - r - HalfHeight;
                if (top < f || bottom > c) continue;
                nearest = rp.X - p.X;
                target = c - top > bottom - f ? (top + c) * 0.5f : (f + bottom) * 0.5f;
            }
            float dy = target - p.Y;
            return dy > Band ? 1 : dy < -Band ? -1 : 0;
        }

        void CollectRocks(ParallaxEffect layer)
        {
            if (_rocksOf == layer) return;
            _rocksOf = layer;
            _rocks.Clear();
            foreach (var frame in layer.background) Walk(frame);
        }

        void Walk(Transform t)
        {
            if (t.gameObject.CompareTag(Constants.OBSTACLES_TAG)) _rocks.Add(t);
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
        }

        /// <summary>Lowest ceiling and highest floor (world) over world x0..x1 of the frames that cover it.</summary>
        static (float ceiling, float floor) Passage(ParallaxEffect layer, float x0, float x1)
        {
            float c = PlayField.ViewEdge - PlayFieldGeometry.LipDepth, f = -c;
            var frames = layer.randomizedTransforms;
            for (int i = 0; i < frames.Count; i++)
            {
                var frame = frames[i];
                float fx = frame.position.X;
                float l0 = MathF.Max(x0 - fx, -CaveLayouts.PieceHalfWidth), l1 = MathF.Min(x1 - fx, CaveLayouts.PieceHalfWidth);
                if (l0 > l1 || frame.childCount < 2) continue;
                var info = frame.gameObject.GetComponent<CaveFrameInfo>();
                if (info != null)
                {
                    c = MathF.Min(c, frame.GetChild(0).position.Y + info.Design.CeilingMin(l0, l1));
                    f = MathF.Max(f, frame.GetChild(1).position.Y + info.Design.FloorMax(l0, l1));
                    continue;
                }
                var top = frame.GetChild(0).gameObject.GetComponentInChildren<Collider2D>();
                var bottom = frame.GetChild(1).gameObject.GetComponentInChildren<Collider2D>();
                if (top != null) c = MathF.Min(c, top.bounds.min.Y);
                if (bottom != null) f = MathF.Max(f, bottom.bounds.max.Y);
            }
            // The ledges where neighbouring frames meet at different heights.
            layer.GetComponent<CaveJoins>()?.Clip(x0, x1, ref c, ref f);
            return (c, f);
        }
    }
}
