using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;

namespace Vantrel.Tests.World;

/// <summary>
/// Flies the current run like a careful player: each display frame (call <see cref="Steer"/> before
/// <c>host.Frame()</c>) it reads the passage just ahead of the saucer from the frames' ceiling and floor
/// pieces and the rocks in it, and steers towards the middle of the widest free gap with the drag
/// control: pointer down at <see cref="Reference"/>, held above it to climb, below it to dive,
/// released to stop. Frames built from a <see cref="CaveFrameDesign"/> are read exactly; any other
/// frame by its pieces' collider bounds.
/// </summary>
public sealed class Autopilot
{
    readonly GameHost _host;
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
    readonly List<Transform> _rocks = new();
    ParallaxEffect? _rocksOf;

    public Autopilot(GameHost host) => _host = host;

    public void Steer()
    {
        var gm = GameManger._instance;
        var ufo = gm?._currentUFO;
        var layer = gm?._currentParallaxEffect;
        if (gm == null || ufo == null || layer == null || !ufo.gameObject.activeInHierarchy || !InputManger.PlayerInput || !layer.startMovenment)
        {
            Release();
            return;
        }
        var p = ufo.transform.position;
        float speed = MathF.Max(1f, layer.Speed());
        // How steeply the saucer can change height per unit flown, with some room to spare.
        float slope = 0.8f * ufo.playerSpeed / speed;
        CollectRocks(layer);

        // Plan over the next second of flight. Forward from the saucer: the heights it can reach at
        // each step, taking at each step the free gap that best continues what was reachable.
        // Then backward: of those, the heights from which the rest can still be flown.
        float ahead = MathF.Max(4f, speed * 1.1f);
        int n = Math.Min(MaxSteps, (int)(ahead / Step) + 1);
        float rLo = p.Y, rHi = p.Y;
        for (int k = 0; k < n; k++)
        {
            float d = k * Step;
            int count = Gaps(layer, p.X + d, d / speed);
            float eLo = rLo - slope * Step, eHi = rHi + slope * Step;
            int best = -1; float bestOverlap = float.MinValue;
            for (int g = 0; g < count; g++)
            {
                float overlap = MathF.Min(eHi, _gapHi[g]) - MathF.Max(eLo, _gapLo[g]);
                if (overlap > bestOverlap) { bestOverlap = overlap; best = g; }
            }
            if (best < 0 || bestOverlap < 0) { n = k; break; }   // nothing reachable further on: plan up to here
            rLo = _lo[k] = MathF.Max(eLo, _gapLo[best]);
            rHi = _hi[k] = MathF.Min(eHi, _gapHi[best]);
        }
        for (int k = n - 2; k >= 0; k--)
        {
            float lo = MathF.Max(_lo[k], _lo[k + 1] - slope * Step), hi = MathF.Min(_hi[k], _hi[k + 1] + slope * Step);
            if (lo <= hi) { _lo[k] = lo; _hi[k] = hi; }
        }
        // Aim at where the plan wants the saucer a quarter of a second from now.
        int at = Math.Min((int)(speed * 0.25f / Step), Math.Max(0, n - 1));
        if (n == 0) { Apply(0); return; }
        GapTop = _hi[at]; GapBottom = _lo[at];
        float w = GapTop - GapBottom;
        Target = Math.Clamp(p.Y, GapBottom + w * 0.3f, GapTop - w * 0.3f);

        float dy = Target - p.Y;
        int want = dy > DeadBand ? 1 : dy < -DeadBand ? -1 : 0;
        // Close to the target, stop only once inside half the band (no chatter at its edge).
        if (want == 0 && _state != 0 && MathF.Abs(dy) > DeadBand * 0.5f) want = _state;
        Apply(want);
    }

    const float Step = 0.1f, HalfWidth = 0.78f, HalfHeight = 0.56f, Margin = 0.12f;

    const int MaxSteps = 128, MaxGaps = 8;
    readonly float[] _lo = new float[MaxSteps], _hi = new float[MaxSteps];
    readonly float[] _gapLo = new float[MaxGaps], _gapHi = new float[MaxGaps];

    /// <summary>The free gaps (heights of the saucer's centre) at world x (now), t seconds from now; returns how many.</summary>
    int Gaps(ParallaxEffect layer, float x, float t)
    {
        var (c, f) = PassageOver(layer, x - HalfWidth, x + HalfWidth);
        c = MathF.Min(c, PlayField.ViewEdge - PlayFieldGeometry.LipDepth);
        f = MathF.Max(f, -PlayField.ViewEdge + PlayFieldGeometry.LipDepth);
        int count = 0;
        if (f + HalfHeight + Margin <= c - HalfHeight - Margin) { _gapLo[0] = f + HalfHeight + Margin; _gapHi[0] = c - HalfHeight - Margin; count = 1; }
        for (int i = 0; i < _rocks.Count && count > 0; i++)
        {
            var rock = _rocks[i];
            if (!rock.gameObject.activeInHierarchy) continue;
            var body = rock.gameObject.GetComponent<Rigidbody2D>();
            var v = body != null ? body.velocity : Vector2.Zero;
            float r = (rock.gameObject.GetComponent<CircleCollider2D>()?.radius ?? 0.6f) + 0.1f;
            var rp = rock.position;
            // A rock may bounce at any moment (keeping its vertical speed, drifting right at up to 1):
            // it can be anywhere in the spread its speed allows by then.
            float tt = MathF.Min(t, 0.8f);
            float rx0 = rp.X + MathF.Min(v.X, 0) * tt, rx1 = rp.X + MathF.Max(v.X, 1f) * tt;
            if (x + HalfWidth < rx0 - r || x - HalfWidth > rx1 + r) continue;
            float spread = MathF.Abs(v.Y) * tt;
            float top = rp.Y + spread + r + HalfHeight, bottom = rp.Y - spread - r - HalfHeight;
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
        return (c == float.MaxValue ? PlayField.ViewEdge : c, f == float.MinValue ? -PlayField.ViewEdge : f);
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

    void Apply(int want)
    {
        if (want == 0) { Release(); return; }
        if (!_down)
        {
            // The touch-down frame sets the reference; the slide starts next frame.
            _host.PointerDown(Reference.X, Reference.Y);
            _down = true;
            _state = 0;
            return;
        }
        _host.PointerMove(Reference.X, Reference.Y - want * Slide);
        _state = want;
    }

    /// <summary>Lets go of the pointer (the saucer stops).</summary>
    public void Release()
    {
        if (_down) _host.PointerUp(Reference.X, Reference.Y);
        _down = false;
        _state = 0;
    }
}
