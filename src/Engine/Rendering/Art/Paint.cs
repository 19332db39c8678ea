using System.Runtime.CompilerServices;
using System.Numerics;

namespace Engine.Rendering.Art;

/// <summary>A colour stop of a gradient: <see cref="offset"/> 0..1 along it.</summary>
public readonly record struct GradientStop(float offset, Color color);

/// <summary>
/// What a fill paints with: a solid colour, a linear or radial gradient (two or more stops),
/// or a value-noise texture between two colours. Geometry is in canvas units, under the
/// canvas transform at the time of the fill. A <see cref="Color"/> converts to a solid paint.
/// </summary>
public sealed class Paint
{
    internal enum Kind : byte { Solid, Linear, Radial, Noise }
    internal const int LutSize = 256;

    internal readonly Kind kind;
    internal readonly Vector4 solid;        // premultiplied
    internal readonly Vector4[]? _lut;       // premultiplied, LutSize entries, ends exact
    internal readonly Vector2 _p0, _dir;    // linear: start, direction / length²
    internal readonly Vector2 _center, _invRadius; // radial (elliptical allowed)
    internal readonly Vector2 _focus;       // radial: offset of the bright centre in 0..1 of the radius
    readonly float _noiseScale, _noiseContrast;
    readonly int _octaves;
    readonly float[]? _noiseTable;

    Paint(Kind k, Vector4 solid, Vector4[]? lut)
    {
        kind = k; this.solid = solid; _lut = lut;
    }

    Paint(Kind k, Vector4[] lut, Vector2 p0, Vector2 dir, Vector2 center, Vector2 invRadius, Vector2 focus) : this(k, default, lut)
    {
        _p0 = p0; _dir = dir; _center = center; _invRadius = invRadius; _focus = focus;
    }

    Paint(Vector4[] lut, int seed, float scale, int octaves, float contrast) : this(Kind.Noise, default, lut)
    {
        _noiseTable = Art.Noise.Table(seed); _noiseScale = scale <= 0 ? 1 : scale; _octaves = Math.Clamp(octaves, 1, 8); _noiseContrast = contrast;
    }

    public static implicit operator Paint(Color c) => Solid(c);

    public static Paint Solid(Color c) => new(Kind.Solid, Premul(c), null);

    /// <summary>A linear gradient from <paramref name="from"/> to <paramref name="to"/> with evenly spaced colours.</summary>
    public static Paint Linear(Vector2 from, Vector2 to, params Color[] colors) => Linear(from, to, Even(colors));

    public static Paint Linear(Vector2 from, Vector2 to, GradientStop[] stops)
    {
        var d = to - from;
        float len2 = d.LengthSquared();
        return new Paint(Kind.Linear, BuildLut(stops), from, len2 > 0 ? d / len2 : Vector2.Zero, default, default, default);
    }

    /// <summary>Top-to-bottom gradient between two heights.</summary>
    public static Paint Vertical(float top, float bottom, params Color[] colors) => Linear(new Vector2(0, top), new Vector2(0, bottom), colors);

    /// <summary>A gradient through <paramref name="center"/> at an angle (degrees, 0 = left to right, 90 = top to bottom) spanning <paramref name="length"/>.</summary>
    public static Paint Angled(Vector2 center, float degrees, float length, params Color[] colors)
    {
        float a = degrees * Mathf.Deg2Rad;
        var half = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (length / 2);
        return Linear(center - half, center + half, colors);
    }

    /// <summary>A radial gradient: first colour at the centre, last at <paramref name="radius"/>.</summary>
    public static Paint Radial(Vector2 center, float radius, params Color[] colors) => Radial(center, new Vector2(radius, radius), Vector2.Zero, Even(colors));

    /// <summary>An elliptical radial gradient whose bright centre sits at <paramref name="focus"/>
    /// (fraction of the radii, -1..1) for a lit-from-one-side look.</summary>
    public static Paint Radial(Vector2 center, Vector2 radii, Vector2 focus, params Color[] colors) => Radial(center, radii, focus, Even(colors));

    public static Paint Radial(Vector2 center, Vector2 radii, Vector2 focus, GradientStop[] stops)
    {
        var inv = new Vector2(radii.X > 0 ? 1 / radii.X : 0, radii.Y > 0 ? 1 / radii.Y : 0);
        return new Paint(Kind.Radial, BuildLut(stops), default, default, center, inv, Vector2.Clamp(focus, new Vector2(-0.95f), new Vector2(0.95f)));
    }

    /// <summary>Fractal value noise between two colours: <paramref name="scale"/> is the feature size in
    /// canvas units, <paramref name="contrast"/> 1 = as is, higher = harder blotches.</summary>
    public static Paint Noise(int seed, float scale, Color a, Color b, int octaves = 4, float contrast = 1f)
        => new(BuildLut(Even(new[] { a, b })), seed, scale, octaves, contrast);

    static GradientStop[] Even(Color[] colors)
    {
        if (colors.Length == 0) throw new ArgumentException("a gradient needs at least one colour");
        if (colors.Length == 1) return new[] { new GradientStop(0, colors[0]), new GradientStop(1, colors[0]) };
        var s = new GradientStop[colors.Length];
        for (int i = 0; i < colors.Length; i++) s[i] = new GradientStop(i / (float)(colors.Length - 1), colors[i]);
        return s;
    }

    internal static Vector4 Premul(Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new Vector4(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    /// <summary>Colours interpolate premultiplied, so fading to transparent never darkens.</summary>
    static Vector4[] BuildLut(GradientStop[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("a gradient needs at least one stop");
        var sorted = (GradientStop[])stops.Clone();
        Array.Sort(sorted, (x, y) => x.offset.CompareTo(y.offset));
        var lut = new Vector4[LutSize];
        for (int i = 0; i < LutSize; i++)
        {
            float t = i / (float)(LutSize - 1);
            lut[i] = Premul(Evaluate(sorted, t));
        }
        return lut;
    }

    static Color Evaluate(GradientStop[] s, float t)
    {
        if (t <= s[0].offset) return s[0].color;
        for (int i = 1; i < s.Length; i++)
        {
            if (t <= s[i].offset)
            {
                float span = s[i].offset - s[i - 1].offset;
                float u = span <= 0 ? 1 : (t - s[i - 1].offset) / span;
                var a = Premul(s[i - 1].color); var b = Premul(s[i].color);
                var m = Vector4.Lerp(a, b, u);
                return m.W <= 0 ? new Color(0, 0, 0, 0) : new Color(m.X / m.W, m.Y / m.W, m.Z / m.W, m.W);
            }
        }
        return s[^1].color;
    }

    /// <summary>The premultiplied colour at a point in canvas units.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Vector4 At(Vector2 p)
    {
        switch (kind)
        {
            case Kind.Solid: return solid;
            case Kind.Linear: return Lut(Vector2.Dot(p - _p0, _dir));
            case Kind.Radial:
            {
                var q = (p - _center) * _invRadius;
                if (_focus == Vector2.Zero) return Lut(q.Length());
                // Distance from the focus to q, as a fraction of the way from the focus to the rim through q.
                var d = q - _focus;
                float a = d.LengthSquared();
                if (a < 1e-12f) return _lut![0];
                float b = Vector2.Dot(_focus, d), c = _focus.LengthSquared() - 1;
                float s = (-b + MathF.Sqrt(MathF.Max(0, b * b - a * c))) / a;
                return Lut(s > 0 ? 1 / s : 1);
            }
            default:
            {
                float n = Art.Noise.Fbm(_noiseTable!, p.X / _noiseScale, p.Y / _noiseScale, _octaves, 2f, 0.5f);
                if (_noiseContrast != 1f) n = Math.Clamp((n - 0.5f) * _noiseContrast + 0.5f, 0f, 1f);
                return Lut(n);
            }
        }
    }

    Vector4 Lut(float t)
    {
        if (!(t > 0)) return _lut![0];
        if (t >= 1) return _lut![LutSize - 1];
        return _lut![(int)(t * (LutSize - 1) + 0.5f)];
    }
}
