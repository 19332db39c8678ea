using System.Numerics;

namespace Engine.Rendering;

/// <summary>A range to pick a random value from, both ends included.</summary>
public struct MinMax
{
    public float min, max;
    public MinMax(float min, float max) { this.min = min; this.max = max; }
    public MinMax(float value) { min = max = value; }
    public readonly float Pick(System.Random rng) => min == max ? min : min + (max - min) * (float)rng.NextDouble();
    public static implicit operator MinMax(float v) => new(v);
}

/// <summary>Two or three colours over a particle's life (the middle one at half-life when set).</summary>
public struct ColorOverLifetime
{
    public Color start, end;
    public Color? middle;
    public ColorOverLifetime(Color start, Color end) { this.start = start; this.end = end; middle = null; }
    public ColorOverLifetime(Color start, Color middle, Color end) { this.start = start; this.middle = middle; this.end = end; }

    public readonly Color Evaluate(float t)
    {
        if (middle is not Color m) return Color.Lerp(start, end, t);
        return t < 0.5f ? Color.Lerp(start, m, t * 2) : Color.Lerp(m, end, t * 2 - 1);
    }
}

/// <summary>
/// A pooled emitter: <see cref="Play"/> throws a burst of particles from the object's world
/// position (and, with <see cref="emissionRate"/>, keeps emitting until <see cref="Stop"/>).
/// Particles live in world space, so a burst stays where it was played when the emitter moves.
/// Everything sits in arrays made once; playing and updating allocate nothing.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    struct Particle
    {
        public Vector2 position, velocity;
        public float age, lifetime, size, rotation, angularVelocity;
    }

    /// <summary>Pool size; the oldest particles are kept and new ones dropped when it is full.</summary>
    public int maxParticles = 64;
    public int burstCount = 16;
    /// <summary>Particles per second while playing (0: bursts only).</summary>
    public float emissionRate;
    public bool playOnAwake;

    public MinMax startSpeed = new(2f, 4f);
    public MinMax startLifetime = new(0.5f, 1f);
    /// <summary>Diameter in world units.</summary>
    public MinMax startSize = new(0.15f, 0.3f);
    /// <summary>Size multipliers at birth (x) and death (y).</summary>
    public Vector2 sizeOverLifetime = new(1f, 0f);
    public ColorOverLifetime colorOverLifetime = new(Color.white, Color.white.WithAlpha(0f));
    /// <summary>World acceleration in units per second squared (e.g. (0, -9.8)).</summary>
    public Vector2 gravity;
    /// <summary>Fraction of speed lost per second (0 = none).</summary>
    public float drag;
    /// <summary>Degrees.</summary>
    public MinMax startRotation;
    /// <summary>Degrees per second.</summary>
    public MinMax angularVelocity;

    /// <summary>Emission circle: particles start within this radius of the emitter.</summary>
    public float shapeRadius;
    /// <summary>Centre of the emission cone, degrees counter-clockwise from +x (90 = up).</summary>
    public float direction = 90f;
    /// <summary>Width of the emission cone in degrees (360 = all round).</summary>
    public float spreadAngle = 360f;

    /// <summary>Drawn for each particle, tinted by its colour; plain circles when null.</summary>
    public Sprite? sprite;

    Particle[] _pool = Array.Empty<Particle>();
    // Particles draw from a stream of their own: how many sparks a burst throws must not change what
    // the game's own random sequence (rock drifts, the shuffle) gives a seeded run.
    System.Random? _random;
    System.Random _rng => _random ??= new System.Random(StableSeed(gameObject.name));

    // A burst that first plays in a run (the first coin, the first smashed rock) makes nothing then.
    internal override void MakeAhead()
    {
        EnsurePool();
        _ = _rng;
    }

    static int StableSeed(string name)
    {
        int h = 17;
        foreach (char ch in name) h = unchecked(h * 31 + ch);
        return h;
    }
    int _alive;
    bool _emitting;
    float _emitDebt;

    public int particleCount => _alive;
    /// <summary>True while emitting or while any particle is alive.</summary>
    public bool isPlaying => _emitting || _alive > 0;
    public bool isEmitting => _emitting;

    protected internal override void Awake()
    {
        EnsurePool();
        if (playOnAwake) Play();
    }

    void EnsurePool()
    {
        int n = Math.Max(1, maxParticles);
        if (_pool.Length == n) return;
        var next = new Particle[n];
        int keep = Math.Min(_alive, n);
        Array.Copy(_pool, next, keep);
        _pool = next; _alive = keep;
    }

    /// <summary>Emits a burst of <see cref="burstCount"/> and, with an emission rate, starts emitting.</summary>
    public void Play()
    {
        EnsurePool();
        Emit(burstCount);
        _emitting = emissionRate > 0;
        _emitDebt = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => _alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now (as many as the pool has room for).</summary>
    public void Emit(int count)
    {
        EnsurePool();
        var p3 = transform.position;
        var origin = new Vector2(p3.X, p3.Y);
        for (int i = 0; i < count && _alive < _pool.Length; i++)
        {
            ref var p = ref _pool[_alive++];
            float a = (direction + ((float)_rng.NextDouble() - 0.5f) * spreadAngle) * Mathf.Deg2Rad;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var offset = Vector2.Zero;
            if (shapeRadius > 0)
            {
                float oa = (float)_rng.NextDouble() * MathF.Tau, r = shapeRadius * MathF.Sqrt((float)_rng.NextDouble());
                offset = new Vector2(MathF.Cos(oa), MathF.Sin(oa)) * r;
            }
            p.position = origin + offset;
            p.velocity = dir * startSpeed.Pick(_rng);
            p.age = 0;
            p.lifetime = MathF.Max(0.001f, startLifetime.Pick(_rng));
            p.size = startSize.Pick(_rng);
            p.rotation = startRotation.Pick(_rng);
            p.angularVelocity = angularVelocity.Pick(_rng);
        }
    }

    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances every particle by <paramref name="dt"/> seconds (the frame hook calls it).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (_emitting && emissionRate > 0)
        {
            _emitDebt += emissionRate * dt;
            int n = (int)_emitDebt;
            if (n > 0) { _emitDebt -= n; Emit(n); }
        }
        float keep = drag > 0 ? MathF.Max(0, 1 - drag * dt) : 1;
        var g = gravity * dt;
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _pool[i] = _pool[--_alive];
                continue;
            }
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            i++;
        }
    }

    public override void Draw(IGraphics g, Camera camera)
    {
        if (_alive == 0) return;
        float ppu = camera.PixelsPerUnit;
        var s = sprite;
        int sw = g.Width, sh = g.Height;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _pool[i];
            float t = p.age / p.lifetime;
            float size = p.size * (sizeOverLifetime.X + (sizeOverLifetime.Y - sizeOverLifetime.X) * t) * ppu;
            if (size <= 0.1f) continue;
            var c = colorOverLifetime.Evaluate(t);
            if (c.a <= 0.002f) continue;
            var sp = camera.WorldToScreenPoint(new Vector3(p.position, 0));
            float half = size * 0.5f;
            if (sp.X + size < 0 || sp.X - size > sw || sp.Y + size < 0 || sp.Y - size > sh) continue;
            if (s != null)
            {
                // The size is the sprite's width; its height keeps the sprite's shape.
                float h = s.rect.width > 0 ? size * s.rect.height / s.rect.width : size;
                g.DrawTexture(s.texture, s.rect, new RectF(sp.X, sp.Y, size, h), new Vector2(half, h * 0.5f), -p.rotation, c);
            }
            else
                g.DrawCircle(new Vector2(sp.X, sp.Y), half, c);
        }
    }
}
