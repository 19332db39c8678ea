using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Bool parameters driving procedural clips on this object's transform and sprite. Each clip
/// adds its own offset on top of whatever else moves the object (the change since the last
/// frame is applied, never an absolute pose), so it can run on a moving, physics-driven object.
/// Parameters live in small arrays keyed by a hash of the name; nothing allocates per frame.
/// </summary>
public sealed class Animator : Behaviour
{
    struct Binding
    {
        public int param;
        public AnimatorClip clip;
        public float weight;     // 0..1, linear; eased when applied
        public float time;       // clip time, seconds
        public float angle;      // spin: degrees turned
        public float applied;    // what this clip currently adds (degrees, scale fraction, units, alpha)
        public float baseAlpha;
    }

    int[] _hashes = new int[4];
    string[] _names = new string[4];
    bool[] _values = new bool[4];
    int _paramCount;
    Binding[] _clips = new Binding[4];
    int _clipCount;
    SpriteRenderer? _sprite;
    bool _spriteLooked;

    /// <summary>Multiplies the clips' time.</summary>
    public float speed = 1f;

    /// <summary>A stable id for a parameter name (hash it once, use the id every frame).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name) { h ^= ch; h *= 16777619; }
            return (int)h;
        }
    }

    int Find(int hash)
    {
        for (int i = 0; i < _paramCount; i++) if (_hashes[i] == hash) return i;
        return -1;
    }

    int FindOrAdd(string name)
    {
        int h = StringToHash(name);
        int i = Find(h);
        if (i >= 0) return i;
        if (_paramCount == _hashes.Length)
        {
            Array.Resize(ref _hashes, _paramCount * 2); Array.Resize(ref _names, _paramCount * 2); Array.Resize(ref _values, _paramCount * 2);
        }
        _hashes[_paramCount] = h; _names[_paramCount] = name; _values[_paramCount] = false;
        return _paramCount++;
    }

    /// <summary>Binds a clip to a bool parameter (created if new). Several clips can share one parameter.</summary>
    public void AddClip(string parameter, AnimatorClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int p = FindOrAdd(parameter);
        if (_clipCount == _clips.Length) Array.Resize(ref _clips, _clipCount * 2);
        _clips[_clipCount++] = new Binding { param = p, clip = clip };
    }

    /// <summary>Sets a bool parameter (created on first use).</summary>
    public void SetBool(string name, bool value) => _values[FindOrAdd(name)] = value;

    /// <summary>Sets a bool by its <see cref="StringToHash"/> id; unknown ids are ignored.</summary>
    public void SetBool(int id, bool value)
    {
        int i = Find(id);
        if (i >= 0) _values[i] = value;
    }

    public bool GetBool(string name) { int i = Find(StringToHash(name)); return i >= 0 && _values[i]; }
    public bool GetBool(int id) { int i = Find(id); return i >= 0 && _values[i]; }

    /// <summary>True when the parameter's clips are all back at rest.</summary>
    public bool IsAtRest(string name)
    {
        int p = Find(StringToHash(name));
        for (int i = 0; i < _clipCount; i++) if (_clips[i].param == p && (_clips[i].weight > 0 || _clips[i].applied != 0)) return false;
        return true;
    }

    protected internal override void Update() => Step(Time.deltaTime * speed);

    /// <summary>Advances every clip by <paramref name="dt"/> seconds (the frame hook calls it).</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        var t = transform;
        for (int i = 0; i < _clipCount; i++)
        {
            ref var b = ref _clips[i];
            bool on = _values[b.param];
            var c = b.clip;
            if (!on && b.weight <= 0 && b.applied == 0) continue;

            if (b.weight <= 0 && on && (c.kind == AnimatorClipKind.Blink || c.kind == AnimatorClipKind.Flash))
                b.baseAlpha = Sprite()?.color.a - b.applied ?? 1f;
            float rate = c.blendTime > 0 ? dt / c.blendTime : 1f;
            b.weight = on ? MathF.Min(1, b.weight + rate) : MathF.Max(0, b.weight - rate);
            float w = b.weight * b.weight * (3 - 2 * b.weight);
            b.time += dt;
            float wave = MathF.Sin(MathF.Tau * c.frequency * b.time);

            switch (c.kind)
            {
                case AnimatorClipKind.Spin:
                {
                    if (on || b.weight > 0) b.angle += c.speed * w * dt;
                    if (!on)
                    {
                        // Finish the turn to the nearest rest angle, easing in.
                        float target = MathF.Round(b.angle / 360f) * 360f;
                        float k = c.blendTime > 0 ? 1 - MathF.Exp(-dt * 4f / c.blendTime) : 1;
                        b.angle += (target - b.angle) * k;
                        if (MathF.Abs(target - b.angle) < 0.01f) b.angle = target;
                    }
                    float next = b.angle;
                    t.localRotationZ += next - b.applied;
                    b.applied = next;
                    if (b.angle >= 360f || b.angle <= -360f)
                    {
                        float turns = MathF.Truncate(b.angle / 360f) * 360f;
                        b.angle -= turns; b.applied -= turns;
                    }
                    break;
                }
                case AnimatorClipKind.Pulse:
                {
                    float next = c.amplitude * w * wave;
                    var s = t.localScale;
                    float f = (1 + next) / (1 + b.applied);
                    t.localScale = new Vector3(s.X * f, s.Y * f, s.Z);
                    b.applied = next;
                    break;
                }
                case AnimatorClipKind.Bob:
                {
                    float next = c.amplitude * w * wave;
                    var p = t.localPosition;
                    p.Y += next - b.applied;
                    t.localPosition = p;
                    b.applied = next;
                    break;
                }
                default:
                {
                    var sr = Sprite();
                    float dip = c.kind == AnimatorClipKind.Blink
                        ? (c.frequency * b.time % 1f < 0.5f ? 0f : 1f)
                        : 0.5f - 0.5f * MathF.Cos(MathF.Tau * c.frequency * b.time);
                    float next = -b.baseAlpha * (1 - c.minAlpha) * dip * w;
                    if (sr != null)
                    {
                        var col = sr.color;
                        col.a += next - b.applied;
                        sr.color = col;
                    }
                    b.applied = next;
                    break;
                }
            }
            if (!on && b.weight <= 0 && (c.kind != AnimatorClipKind.Spin || b.applied == 0))
            {
                // Fully at rest: take back any rounding left over and start the next play from phase zero.
                UndoRest(ref b);
                b.time = 0;
            }
        }
    }

    void UndoRest(ref Binding b)
    {
        if (b.applied == 0) return;
        var t = transform;
        switch (b.clip.kind)
        {
            case AnimatorClipKind.Pulse: { var s = t.localScale; float f = 1 / (1 + b.applied); t.localScale = new Vector3(s.X * f, s.Y * f, s.Z); break; }
            case AnimatorClipKind.Bob: { var p = t.localPosition; p.Y -= b.applied; t.localPosition = p; break; }
            case AnimatorClipKind.Spin: t.localRotationZ -= b.applied; break;
            default: { var sr = Sprite(); if (sr != null) { var col = sr.color; col.a -= b.applied; sr.color = col; } break; }
        }
        b.applied = 0;
    }

    SpriteRenderer? Sprite()
    {
        if (!_spriteLooked || (_sprite != null && _sprite.IsDestroyed)) { _sprite = GetComponent<SpriteRenderer>(); _spriteLooked = true; }
        return _sprite;
    }
}
