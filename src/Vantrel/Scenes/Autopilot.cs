using System.Numerics;
using Engine;
using Engine.Physics;
using Utils;

namespace Brennix.Vantrel;

/// <summary>How the autopilot steers: holding Up or Down, or dragging the pointer as a finger would.</summary>
public enum PilotControls { Keys, Pointer }

/// <summary>
/// Flies the current run like a careful player: each display frame (call <see cref="Steer"/> before
/// the frame reads its input) it reads the passage just ahead of the saucer from the frames' ceiling
/// and floor pieces and the rocks in it, and steers towards the middle of the widest free gap, with
/// the keys (Up to climb, Down to dive, neither to stop) or with the drag control (pointer down at
/// <see cref="Reference"/>, held above it to climb, below it to dive, released to stop). Frames built
/// from a <see cref="CaveFrameDesign"/> are read exactly; any other frame by its pieces' collider
/// bounds. With <see cref="RestartRuns"/> it starts the next run once the game-over screen is up.
/// The tests, the benchmarks and <c>--autopilot</c> fly with it.
/// </summary>
public sealed class Autopilot
{
    /// <summary>Keys or pointer.</summary>
    public PilotControls Controls = PilotControls.Keys;
    /// <summary>After a crash, close the game-over screen and start again (1.5 s after the crash).</summary>
    public bool RestartRuns;
    /// <summary>Runs started by <see cref="RestartRuns"/>.</summary>
    public int Restarts { get; private set; }
    /// <summary>The way the pilot steers now: 1 climb, -1 dive, 0 still.</summary>
    public int Held => _state;
    /// <summary>Where the pointer goes down (screen pixels); well away from the HUD's buttons.</summary>
    public Vector2 Reference = new(900, 420);
    /// <summary>Pixels above or below the reference the finger slides to.</summary>
    public float Slide = 60;
    /// <summary>How close to the target height counts as there (world units).</summary>
    public float DeadBand = 0.06f;

    /// <summary>The height the autopilot aimed at in the last frame (for test messages).</summary>
    public float Target { get; private set; }
    public float GapTop { get; private set; }
    public float GapBottom { get; private set; }

    int _state;   // -1 dive, 0 released, 1 climb
    bool _down;
    float _endedAt = -1;
    InputState _input = null!;
    readonly List<Transform> _rocks = new();
    /// <summary>Each rock's body and circle as last found (a rock keeps its parts; a destroyed one is looked up again).</summary>
    readonly List<(Rigidbody2D? Body, CircleCollider2D? Circle)> _rockParts = new();
    ParallaxEffect? _rocksOf;
    ParallaxEffect _layer = null!;
    readonly CavePassage _passage = new();

    /// <summary>
    /// Reads the scene afresh at every question of the plan instead of once a frame (the slow way,
    /// kept so the quick one can be checked against it).
    /// </summary>
    internal bool ReadsSceneEachTime;

    /// <summary>Decides this frame's steering and writes it into <paramref name="input"/> (before the frame reads its input).</summary>
    public void Steer(InputState input)
    {
        _input = input;
        var gm = GameManger.GetInstance();
        if (gm != null && RestartRuns) Restart(gm);
        var ufo = gm?.CurrentUFO;
        var layer = gm?.CurrentParallaxEffect;
        if (gm == null || ufo == null || layer == null || !ufo.gameObject.activeInHierarchy || !InputManger.PlayerInput || !layer.startMovenment)
        {
            Release(input);
            return;
        }
        var p = ufo.transform.position;
        float speed = MathF.Max(1f, layer.Speed());
        // How steeply the saucer can change height per unit flown, with some room to spare.
        float slope = 0.65f * ufo.playerSpeed / speed;
        CollectRocks(layer);
        // Nothing moves while the plan is made: the passage and the rocks are read once for all its questions.
        _layer = layer;
        if (!ReadsSceneEachTime) { _passage.Read(layer); ReadRocks(); }

        // Plan with comfortable margins; when they leave no way through, with tight ones.
        _margin = Margin; _pad = RockPad;
        if (!Plan(layer, p, speed, slope))
        {
            _margin = 0.03f; _pad = 0.05f;
            if (!Plan(layer, p, speed, slope)) { Flee(layer, p, speed); return; }
        }

        float dy = Target - p.Y;
        int want = dy > DeadBand ? 1 : dy < -DeadBand ? -1 : 0;
        // Close to the target, stop only once inside half the band (no chatter at its edge).
        if (want == 0 && _state != 0 && dy * _state > DeadBand * 0.5f) want = _state;
        Apply(want);
    }

    float _margin = Margin, _pad = RockPad;

    /// <summary>Sets <see cref="Target"/> from a plan over the next second of flight; false when no way through was found.</summary>
    bool Plan(ParallaxEffect layer, Vector3 p, float speed, float slope)
    {
        // Plan over the next second of flight. Forward from the saucer: the sets of heights (a few
        // intervals, one per free gap) it can reach at each step. Then backward: of those, the
        // heights from which the rest can still be flown. Aim into the widest of them a quarter
        // of a second ahead.
        float ahead = MathF.Max(4f, speed * 1.1f);
        int n = Math.Min(MaxSteps, (int)(ahead / Step) + 1);
        float grow = slope * Step;
        int prev = 1;
        _lo[0] = p.Y; _hi[0] = p.Y;
        int last = 0;
        for (int k = 1; k < n; k++)
        {
            float d = k * Step;
            int gaps = Gaps(layer, p.X + d, d / speed);
            int m = 0, row = k * MaxGaps, before = row - MaxGaps;
            for (int g = 0; g < gaps; g++)
                for (int j = 0; j < prev && m < MaxGaps; j++)
                {
                    float lo = MathF.Max(_lo[before + j] - grow, _gapLo[g]), hi = MathF.Min(_hi[before + j] + grow, _gapHi[g]);
                    if (lo <= hi) { _lo[row + m] = lo; _hi[row + m] = hi; _from[row + m] = j; m++; }
                }
            _count[k] = m;
            if (m == 0) break;
            prev = m;
            last = k;
        }
        _count[0] = 1;
        // Backward: keep of each interval only the heights that lead on to the last step planned.
        int lastRow = last * MaxGaps;
        for (int j = 0; j < MaxGaps; j++)
        {
            _alive[lastRow + j] = j < _count[last];
            _bLo[lastRow + j] = _lo[lastRow + j]; _bHi[lastRow + j] = _hi[lastRow + j];
            _bw[lastRow + j] = _hi[lastRow + j] - _lo[lastRow + j];
        }
        for (int k = last; k > 0; k--)
        {
            int row = k * MaxGaps, before = row - MaxGaps;
            for (int j = 0; j < _count[k - 1]; j++) { _alive[before + j] = false; _bLo[before + j] = float.MaxValue; _bHi[before + j] = float.MinValue; _bw[before + j] = -1; }
            for (int j = 0; j < _count[k]; j++)
            {
                if (!_alive[row + j]) continue;
                int q = before + _from[row + j];
                float lo = MathF.Max(_bLo[row + j] - grow, _lo[q]), hi = MathF.Min(_bHi[row + j] + grow, _hi[q]);
                if (lo > hi) continue;
                _alive[q] = true;
                _bLo[q] = MathF.Min(_bLo[q], lo);
                _bHi[q] = MathF.Max(_bHi[q], hi);
                // The narrowest squeeze still to come along the best way on from here.
                _bw[q] = MathF.Max(_bw[q], MathF.Min(_bw[row + j], _hi[q] - _lo[q]));
            }
        }
        int at = Math.Min(3, n - 1);
        if (last < at) return false;
        int best = -1; float bestWidth = -1;
        for (int j = at * MaxGaps, end = j + _count[at]; j < end; j++)
        {
            if (!_alive[j]) continue;
            float w = _bw[j];
            if (w > bestWidth) { bestWidth = w; best = j; }
        }
        if (best < 0) return false;
        GapTop = _bHi[best]; GapBottom = _bLo[best];
        // Head early for the middle of the tightest squeeze still to come on the way, as far as the
        // near way allows: waiting until the last moment loses to a rock that changes its mind.
        float aim = p.Y, tightest = float.MaxValue;
        for (int k = at; k <= last; k++)
        {
            int pick = -1; float pickWidth = -1;
            for (int j = k * MaxGaps, end = j + _count[k]; j < end; j++)
                if (_alive[j] && _bw[j] > pickWidth) { pickWidth = _bw[j]; pick = j; }
            if (pick < 0) continue;
            float w = _bHi[pick] - _bLo[pick];
            if (w < tightest) { tightest = w; aim = (_bLo[pick] + _bHi[pick]) / 2; }
        }
        float width = GapTop - GapBottom;
        Target = Math.Clamp(aim, GapBottom + width * 0.2f, GapTop - width * 0.2f);
        return true;
    }

    /// <summary>No way through: head for the nearest free gap just ahead.</summary>
    void Flee(ParallaxEffect layer, Vector3 p, float speed)
    {
        float d = 3 * Step;
        int gaps = Gaps(layer, p.X + d, d / speed);
        int near = -1; float nearest = float.MaxValue;
        for (int g = 0; g < gaps; g++)
        {
            float dist = p.Y < _gapLo[g] ? _gapLo[g] - p.Y : p.Y > _gapHi[g] ? p.Y - _gapHi[g] : 0;
            if (dist < nearest) { nearest = dist; near = g; }
        }
        if (near >= 0) { GapBottom = _gapLo[near]; GapTop = _gapHi[near]; Target = (GapBottom + GapTop) / 2; }
        float away = Target - p.Y;
        Apply(away > DeadBand ? 1 : away < -DeadBand ? -1 : 0);
    }

    const float Step = 0.1f, HalfWidth = 0.8f, HalfHeight = 0.6f, Margin = 0.18f, RockPad = 0.2f;

    const int MaxSteps = 128, MaxGaps = 8;
    // Step k's intervals at [k * MaxGaps + j]: flat, so each read is one bounds check.
    readonly float[] _lo = new float[MaxSteps * MaxGaps], _hi = new float[MaxSteps * MaxGaps];
    readonly float[] _bLo = new float[MaxSteps * MaxGaps], _bHi = new float[MaxSteps * MaxGaps];
    readonly float[] _bw = new float[MaxSteps * MaxGaps];
    readonly int[] _from = new int[MaxSteps * MaxGaps];
    readonly bool[] _alive = new bool[MaxSteps * MaxGaps];
    readonly int[] _count = new int[MaxSteps];
    readonly float[] _gapLo = new float[MaxGaps], _gapHi = new float[MaxGaps];

    /// <summary>The free gaps (heights of the saucer's centre) at world x (now), t seconds from now; returns how many.</summary>
    int Gaps(ParallaxEffect layer, float x, float t)
    {
        if (ReadsSceneEachTime) ReadRocks();
        var (c, f) = Passage(x - HalfWidth, x + HalfWidth);
        c = MathF.Min(c, PlayField.ViewEdge - PlayFieldGeometry.LipDepth);
        f = MathF.Max(f, -PlayField.ViewEdge + PlayFieldGeometry.LipDepth);
        int count = 0;
        if (f + HalfHeight + _margin <= c - HalfHeight - _margin) { _gapLo[0] = f + HalfHeight + _margin; _gapHi[0] = c - HalfHeight - _margin; count = 1; }
        for (int i = 0; i < _rockCount && count > 0; i++)
        {
            ref var rock = ref _rocksNow[i];
            var v = rock.Velocity;
            float r = rock.Radius + _pad;
            var rp = rock.Position;
            // A rock keeps its drift until it bounces off something; allow a little for that.
            float tt = MathF.Min(t, 1.2f);
            float rx0 = rp.X + MathF.Min(v.X, 0) * tt, rx1 = rp.X + MathF.Max(v.X, 0.5f) * tt;
            if (x + HalfWidth < rx0 - r || x - HalfWidth > rx1 + r) continue;
            float ry = rp.Y + v.Y * tt, spread = 0.3f * MathF.Abs(v.Y) * tt;
            // It bounces back off the ceiling and the floor.
            if (rock.PassageFor != r)
            {
                (rock.Ceiling, rock.Floor) = Passage(rp.X - r, rp.X + r);
                rock.PassageFor = r;
            }
            float rc = rock.Ceiling, rf = rock.Floor;
            float rTop = rc - r, rBottom = rf + r;
            if (rTop > rBottom)
            {
                if (ry > rTop) ry = MathF.Max(rBottom, 2 * rTop - ry);
                else if (ry < rBottom) ry = MathF.Min(rTop, 2 * rBottom - ry);
            }
            float top = MathF.Max(rp.Y, ry) + spread + r + HalfHeight, bottom = MathF.Min(rp.Y, ry) - spread - r - HalfHeight;
            // Cut [bottom, top] out of every gap.
            int m = count;
            for (int g = 0; g < m; g++)
            {
                float lo = _gapLo[g], hi = _gapHi[g];
                if (top < lo || bottom > hi) continue;
                bool below = bottom > lo, above = top < hi;
                if (below) _gapHi[g] = bottom; else { _gapLo[g] = _gapHi[g] = float.NaN; }
                if (above)
                {
                    if (!below) { _gapLo[g] = top; _gapHi[g] = hi; }
                    else if (count < MaxGaps) { _gapLo[count] = top; _gapHi[count] = hi; count++; }
                }
            }
            // Drop the gaps a rock closed.
            int k = 0;
            for (int g = 0; g < count; g++)
                if (!float.IsNaN(_gapLo[g])) { _gapLo[k] = _gapLo[g]; _gapHi[k] = _gapHi[g]; k++; }
            count = k;
        }
        return count;
    }

    (float ceiling, float floor) Passage(float x0, float x1)
        => ReadsSceneEachTime ? PassageOver(_layer, x0, x1) : _passage.Over(x0, x1);

    /// <summary>A rock as it is this frame, and the passage around it once asked (for its radius plus pad).</summary>
    struct RockNow
    {
        public Vector3 Position;
        public Vector2 Velocity;
        public float Radius, PassageFor, Ceiling, Floor;
    }

    RockNow[] _rocksNow = new RockNow[16];
    int _rockCount;

    /// <summary>The rocks that are out, in their order, as they are now.</summary>
    void ReadRocks()
    {
        if (_rocksNow.Length < _rocks.Count) _rocksNow = new RockNow[_rocks.Count];
        _rockCount = 0;
        for (int i = 0; i < _rocks.Count; i++)
        {
            var rock = _rocks[i];
            var go = rock.gameObject;
            if (!go.activeInHierarchy) continue;
            // What GetComponent would answer: the first part found stays first while it lasts (parts are added at the end).
            var (body, circle) = _rockParts[i];
            if (body is not { IsDestroyed: false }) body = go.GetComponent<Rigidbody2D>();
            if (circle is not { IsDestroyed: false }) circle = go.GetComponent<CircleCollider2D>();
            _rockParts[i] = (body, circle);
            _rocksNow[_rockCount++] = new RockNow
            {
                Position = rock.position,
                Velocity = body != null ? body.velocity : Vector2.Zero,
                Radius = circle?.radius ?? 0.6f,
                PassageFor = float.NaN,
            };
        }
    }

    /// <summary>Lowest ceiling and highest floor (world) over world x0..x1, over every frame that covers it.</summary>
    public static (float ceiling, float floor) PassageOver(ParallaxEffect layer, float x0, float x1)
    {
        float c = float.MaxValue, f = float.MinValue;
        var frames = layer.randomizedTransforms;
        for (int i = 0; i < frames.Count; i++)
        {
            var frame = frames[i];
            float fx = frame.position.X;
            float l0 = MathF.Max(x0 - fx, -CaveLayouts.PieceHalfWidth), l1 = MathF.Min(x1 - fx, CaveLayouts.PieceHalfWidth);
            if (l0 > l1) continue;
            var info = frame.gameObject.GetComponent<CaveFrameInfo>();
            if (info != null)
            {
                c = MathF.Min(c, frame.GetChild(0).position.Y + info.Design.CeilingMin(l0, l1));
                f = MathF.Max(f, frame.GetChild(1).position.Y + info.Design.FloorMax(l0, l1));
            }
            else
            {
                var (pc, pf) = PassageAt(layer, (x0 + x1) / 2);
                c = MathF.Min(c, pc); f = MathF.Max(f, pf);
            }
        }
        layer.GetComponent<CaveJoins>()?.Clip(x0, x1, ref c, ref f);
        return (c == float.MaxValue ? PlayField.ViewEdge : c, f == float.MinValue ? -PlayField.ViewEdge : f);
    }

    /// <summary>Ceiling and floor heights (world) at world x, over every frame that covers x.</summary>
    public static (float ceiling, float floor) PassageAt(ParallaxEffect layer, float x)
    {
        float c = float.MaxValue, f = float.MinValue;
        var frames = layer.randomizedTransforms;
        for (int i = 0; i < frames.Count; i++)
        {
            var frame = frames[i];
            float local = x - frame.position.X;
            if (local < -CaveLayouts.PieceHalfWidth || local > CaveLayouts.PieceHalfWidth) continue;
            var ceilingPiece = frame.GetChild(0);
            var floorPiece = frame.GetChild(1);
            var info = frame.gameObject.GetComponent<CaveFrameInfo>();
            if (info != null)
            {
                c = MathF.Min(c, ceilingPiece.position.Y + info.Design.CeilingAt(local));
                f = MathF.Max(f, floorPiece.position.Y + info.Design.FloorAt(local));
            }
            else
            {
                var cc = ceilingPiece.gameObject.GetComponentInChildren<Collider2D>();
                var fc = floorPiece.gameObject.GetComponentInChildren<Collider2D>();
                if (cc != null) c = MathF.Min(c, cc.bounds.min.Y);
                if (fc != null) f = MathF.Max(f, fc.bounds.max.Y);
            }
        }
        layer.GetComponent<CaveJoins>()?.Clip(x, x, ref c, ref f);
        return (c == float.MaxValue ? PlayField.ViewEdge : c, f == float.MinValue ? -PlayField.ViewEdge : f);
    }

    void CollectRocks(ParallaxEffect layer)
    {
        if (_rocksOf == layer) return;
        _rocksOf = layer;
        _rocks.Clear();
        foreach (var frame in layer.background) Walk(frame);
        _rockParts.Clear();
        for (int i = 0; i < _rocks.Count; i++) _rockParts.Add(default);
    }

    void Walk(Transform t)
    {
        if (t.gameObject.CompareTag(Constants.OBSTACLES_TAG)) _rocks.Add(t);
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
    }

    void Apply(int want)
    {
        if (want == 0) { Release(_input); return; }
        if (Controls == PilotControls.Keys)
        {
            _input.KeysHeld[(int)KeyCode.UpArrow] = want > 0;
            _input.KeysHeld[(int)KeyCode.DownArrow] = want < 0;
            _state = want;
            return;
        }
        if (!_down)
        {
            // The touch-down frame sets the reference; the slide starts next frame.
            _input.PointerPosition = Reference;
            _input.PointerHeld = true;
            _down = true;
            _state = 0;
            return;
        }
        _input.PointerPosition = new Vector2(Reference.X, Reference.Y - want * Slide);
        _state = want;
    }

    /// <summary>Lets go of the keys or the pointer (the saucer stops).</summary>
    public void Release(InputState input)
    {
        if (Controls == PilotControls.Keys)
            input.KeysHeld[(int)KeyCode.UpArrow] = input.KeysHeld[(int)KeyCode.DownArrow] = false;
        else if (_down)
        {
            input.PointerPosition = Reference;
            input.PointerHeld = false;
        }
        _down = false;
        _state = 0;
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
}
