/*
 * Builds a scene that exercises drawing, text, input and sound in one go. Build only creates
 * objects and attaches components; from then on the engine's callbacks drive them. The background
 * component makes its textures in Awake and places them afresh from Time.time in each Draw, while
 * the text layer draws in pixels through the screen layer list. The sound component likewise
 * synthesises its clips in Awake, before Start and Update play them. Coins and sparks take their
 * sprites from the shared art library, so those keys have to be registered before the objects that
 * fetch them are made.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Rendering.Art;
using Color = Engine.Color;

namespace Brennix.Vantrel.Scenes;

/// <summary>
/// "demo": a showcase of what the window backend draws and plays: moving soft sprites, shapes,
/// gradients, clipped text and text at many sizes and alignments, overlapping tones over a
/// looping bass line. Used to check the backend by eye and by ear.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.06f, 0.07f, 0.14f);
        // The demo's objects sit at z = 0, so the camera stands ten units back from them.
        cam.transform.localPosition = new Vector3(0, 0, -10);

        new GameObject("Demo World").AddComponent<DemoWorld>();

        // Painted sprites from the art toolkit: a row of spinning coins and a fountain of sparks.
        var art = ArtLibrary.Shared;
        // The library is shared and can already hold these keys when Build runs again, so each is
        // registered only if absent. This has to come before the Get calls below.
        art.Paint(lib =>
        {
            if (!lib.Contains("demo/coin")) lib.Register("demo/coin", 128, 128, CommonArt.Coin, 128f);
            if (!lib.Contains("demo/spark")) lib.Register("demo/spark", 48, 48, CommonArt.Spark, 48f);
        });
        // Each coin is larger and faster than the one before: sizes run from 0.25 to 1.05, speeds
        // from 40 to 140, and x from 3.2 to 7.6.
        for (int i = 0; i < 5; i++)
        {
            var coin = new GameObject("Coin " + i);
            coin.transform.localPosition = new Vector3(3.2f + i * 1.1f, -3.6f, 0);
            var r = coin.AddComponent<SpriteRenderer>();
            r.sprite = art.Get("demo/coin");
            r.size = new Vector2(0.25f + i * 0.2f, 0.25f + i * 0.2f);
            coin.AddComponent<DemoSpin>().speed = 40f + i * 25f;
        }
        var fountain = new GameObject("Sparks");
        fountain.transform.localPosition = new Vector3(-5.5f, -4.2f, 0);
        var ps = fountain.AddComponent<ParticleSystem>();
        ps.sprite = art.Get("demo/spark");
        // At 40 sparks a second, each living 1.4 s at most, about 56 are alive together, so the
        // cap of 120 leaves room to raise the rate or the lifetime.
        ps.maxParticles = 120;
        ps.emissionRate = 40f;
        ps.startSpeed = new MinMax(3f, 5f);
        ps.startLifetime = new MinMax(0.8f, 1.4f);
        ps.startSize = new MinMax(0.2f, 0.45f);
        ps.gravity = new Vector2(0, -4f);
        ps.direction = 90f;
        ps.spreadAngle = 40f;
        // The end colour has alpha 0, so a spark fades away instead of vanishing at full strength.
        ps.colorOverLifetime = new ColorOverLifetime(new Color(1f, 0.95f, 0.6f), new Color(1f, 0.5f, 0.3f, 0f));
        ps.sortingOrder = 5;
        ps.Play();
        new GameObject("Demo Text").AddComponent<DemoText>();
        new GameObject("Demo Sound").AddComponent<DemoSound>();
    }

    /// <summary>A white disc whose alpha falls off smoothly to the rim (tinted when drawn).</summary>
    internal static Texture SoftCircle(int size)
    {
        var img = new PixelImage(size, size);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // The half pixel measures from the pixel's centre, which keeps the disc symmetrical.
            // After the division d is 0 in the middle, 1 at the rim and above 1 in the corners.
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            float d = MathF.Sqrt(dx * dx + dy * dy) / r;
            // Alpha stays 1 over the inner two thirds of the radius and falls to 0 across the
            // outer third. The next line eases both ends of that ramp: d = 0.9 gives 0.3, which
            // becomes about 0.22.
            float a = Math.Clamp((1f - d) * 3f, 0f, 1f);
            a = a * a * (3 - 2 * a);
            int i = (y * size + x) * 4;
            // Colour is white even where alpha is 0, so a tint alone decides the colour and no
            // dark fringe shows at the rim.
            img.Pixels[i] = img.Pixels[i + 1] = img.Pixels[i + 2] = 255;
            img.Pixels[i + 3] = (byte)(a * 255);
        }
        return new Texture("demo-soft-circle", img);
    }

    /// <summary>A bar running through the hues with rounded ends.</summary>
    internal static Texture HueBar(int width, int height)
    {
        var img = new PixelImage(width, height);
        float rad = height / 2f;
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            // Dividing by width - 1 makes the last column exactly 1, which Hue wraps to 0, so both
            // ends are the same red. The width must be at least 2.
            float t = (float)x / (width - 1);
            var c = Hue(t);
            // cx is the nearest point on the bar's centre line, held half a height away from
            // either end. For 512 by 48 it stays within 24 to 488: between those dx is 0 and the
            // edges are straight, beyond them the distance is radial and the ends are round.
            // Math.Clamp throws if the bar is taller than it is wide.
            float cx = Math.Clamp(x + 0.5f, rad, width - rad), dy = y + 0.5f - rad, dx = x + 0.5f - cx;
            float a = Math.Clamp(rad - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
            int i = (y * width + x) * 4;
            img.Pixels[i] = (byte)(c.r * 255); img.Pixels[i + 1] = (byte)(c.g * 255); img.Pixels[i + 2] = (byte)(c.b * 255);
            img.Pixels[i + 3] = (byte)(a * 255);
        }
        return new Texture("demo-hue-bar", img);
    }

    internal static Color Hue(float t)
    {
        // Keeps only the fraction, so a steadily growing t cycles through the hues and a negative
        // one wraps too: -0.25 becomes 0.75. The three ramps then give red at 0, green at 1/3,
        // cyan at 1/2 and blue at 2/3.
        t = t - MathF.Floor(t);
        float r = Math.Clamp(MathF.Abs(t * 6 - 3) - 1, 0, 1);
        float g = Math.Clamp(2 - MathF.Abs(t * 6 - 2), 0, 1);
        float b = Math.Clamp(2 - MathF.Abs(t * 6 - 4), 0, 1);
        return new Color(r, g, b);
    }
}

/// <summary>Sprites and shapes in world units, drawn through the camera.</summary>
sealed class DemoWorld : Renderer
{
    const int Orbs = 14;
    Texture _circle = null!, _bar = null!;
    /// <summary>
    /// Refilled in each Draw, so the turning polygon needs no new array per frame.
    /// </summary>
    readonly Vector2[] _hexagon = new Vector2[6];

    protected override void Awake()
    {
        _circle = DemoScene.SoftCircle(128);
        _bar = DemoScene.HueBar(512, 48);
        // Draw begins by painting a gradient over the whole screen, so this has to be drawn before
        // the coins and sparks or it would cover them.
        sortingOrder = -10;
    }

    public override void Draw(IGraphics g, Camera camera)
    {
        // Positions go through WorldToScreenPoint, but lengths do not, so each world length below
        // is multiplied by ppu to get pixels.
        float t = Time.time, ppu = camera.PixelsPerUnit;
        int w = g.Width, h = g.Height;
        g.DrawGradient(new RectF(0, 0, w, h), new Color(0.10f, 0.13f, 0.30f), new Color(0.03f, 0.03f, 0.08f), vertical: true);

        // Orbs drifting on slow figure-eights, each its own colour.
        for (int i = 0; i < Orbs; i++)
        {
            float k = i / (float)Orbs;
            var world = new Vector3(MathF.Sin(t * (0.31f + k * 0.2f) + i * 1.7f) * 7.5f, MathF.Sin(t * (0.47f + k * 0.13f) + i) * 3.6f, 0);
            var s = camera.WorldToScreenPoint(world);
            // The inner sine term runs from 0 to 1, so an orb pulses between 0.6 and 1.5 world
            // units.
            float size = (0.6f + 0.9f * (0.5f + 0.5f * MathF.Sin(t + i))) * ppu;
            g.DrawTexture(_circle, new RectF(0, 0, _circle.Width, _circle.Height), new RectF(s.X, s.Y, size, size),
                new Vector2(size / 2, size / 2), 0, DemoScene.Hue(k + t * 0.05f).WithAlpha(0.8f));
        }

        // A spinning hue bar in the middle (counter-clockwise in the world is anticlockwise on screen).
        var mid = camera.WorldToScreenPoint(new Vector3(0, -2.8f, 0));
        // The height follows from the texture's proportions: 5 units wide gives 5 * 48 / 512,
        // about 0.47 units high.
        float bw = 5f * ppu, bh = bw * _bar.Height / _bar.Width;
        // The sine makes the bar swing between -25 and 25 and back in about 7.9 s; it does not
        // turn full circle.
        g.DrawTexture(_bar, new RectF(0, 0, _bar.Width, _bar.Height), new RectF(mid.X, mid.Y, bw, bh),
            new Vector2(bw / 2, bh / 2), MathF.Sin(t * 0.8f) * 25f, Color.white);

        // A shelf of shapes: rounded panels, circles, a polygon, lines.
        float u = ppu;
        // Only this corner is projected; the rest of the shelf is laid out from it in multiples of
        // u. The last shape ends 11.8 + 3.2 = 15 units to the right, so the shelf spans -7.5 to
        // 7.5 in the world.
        var left = camera.WorldToScreenPoint(new Vector3(-7.5f, 4.4f, 0));
        g.DrawRoundedRect(new RectF(left.X, left.Y, 2.4f * u, 1.1f * u), 0.3f * u, new Color(0.95f, 0.55f, 0.2f));
        g.DrawRoundedRectOutline(new RectF(left.X + 2.7f * u, left.Y, 2.4f * u, 1.1f * u), 0.3f * u, 0.06f * u, new Color(0.5f, 0.9f, 1f));
        g.DrawCircle(new Vector2(left.X + 6f * u, left.Y + 0.55f * u), 0.55f * u, new Color(1f, 0.85f, 0.3f));
        g.DrawCircle(new Vector2(left.X + 7.1f * u, left.Y + 0.55f * u), 0.25f * u, new Color(1f, 0.4f, 0.5f));
        g.DrawCircle(new Vector2(left.X + 7.7f * u, left.Y + 0.55f * u), 0.08f * u, Color.white);
        var hc = new Vector2(left.X + 9f * u, left.Y + 0.55f * u);
        for (int i = 0; i < _hexagon.Length; i++)
        {
            // Six corners, 60 degrees apart and in order round the centre, so the outline does not
            // cross itself; the time term turns them all together.
            float a = t * 0.7f + i * MathF.PI / 3;
            _hexagon[i] = hc + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.6f * u;
        }
        g.DrawPolygon(_hexagon, new Color(0.45f, 0.85f, 0.45f));
        for (int i = 0; i < 5; i++)
        {
            float x = left.X + 10.2f * u + i * 0.25f * u;
            g.DrawLine(new Vector2(x, left.Y), new Vector2(x + 0.5f * u * MathF.Sin(t + i), left.Y + 1.1f * u), 1 + i, new Color(0.8f, 0.8f, 1f, 0.9f));
        }
        g.DrawGradient(new RectF(left.X + 11.8f * u, left.Y, 3.2f * u, 1.1f * u), new Color(1f, 0.3f, 0.5f), new Color(0.3f, 0.5f, 1f), vertical: false);
    }
}

/// <summary>Turns its object about the view axis.</summary>
sealed class DemoSpin : Behaviour
{
    public float speed = 60f;
    /// <summary>
    /// Scaling by the frame's duration makes speed an amount per second, whatever the frame rate.
    /// </summary>
    protected override void Update() => transform.localRotationZ += speed * Time.deltaTime;
}

/// <summary>Text at many sizes and alignments, and a clipped scrolling panel, in screen pixels.</summary>
sealed class DemoText : Behaviour, IScreenLayer
{
    static readonly float[] Sizes = { 12, 16, 20, 28, 40 };
    /// <summary>
    /// Holds the status line. Its fixed texts take up to 46 of the 64 characters, leaving 18 for
    /// the four numbers, so a longer text needs a larger buffer.
    /// </summary>
    readonly char[] _line = new char[64];
    int _fps, _framesThisSecond, _escapes;
    float _wheel;
    float _secondStart;

    public int SortingOrder => 0;
    public bool Visible => isActiveAndEnabled;

    /// <summary>
    /// Paired with the removal in OnDisable, so the layer is listed only while this component is
    /// enabled.
    /// </summary>
    protected override void OnEnable() => RenderLists.AddScreenLayer(this);
    protected override void OnDisable() => RenderLists.RemoveScreenLayer(this);

    protected override void Update()
    {
        _framesThisSecond++;
        // Shows the frames counted over the last finished window of at least one second; until the
        // first window closes the figure is 0.
        if (Time.time - _secondStart >= 1f) { _fps = _framesThisSecond; _framesThisSecond = 0; _secondStart = Time.time; }
    }

    public void DrawScreen(IGraphics g)
    {
        // The layout is written for a screen 720 pixels high and scaled by s: size 28 becomes 42
        // pixels at 1080. Widths are not scaled, so items on the right are placed back from w.
        float w = g.Width, h = g.Height, s = h / 720f;
        var white = new Color(1f, 1f, 1f, 0.95f);

        DrawAligned(g, "Vantrel", w / 2, 140 * s, 96 * s, new Color(1f, 0.9f, 0.55f), TextAlign.Center, bold: true);
        DrawAligned(g, "a cave, a saucer, and a long way to fly", w / 2, 250 * s, 28 * s, white, TextAlign.Center);

        float y = 320 * s;
        for (int i = 0; i < Sizes.Length; i++)
        {
            float size = Sizes[i] * s;
            DrawAligned(g, "Quicksand at this size - 0123456789", 40 * s, y, size, white, TextAlign.Left, bold: i % 2 == 1);
            y += size * 1.35f;
        }

        DrawAligned(g, "right aligned", w - 40 * s, 320 * s, 28 * s, new Color(0.6f, 0.9f, 1f), TextAlign.Right);
        DrawAligned(g, "Bold on the right", w - 40 * s, 360 * s, 40 * s, new Color(1f, 0.6f, 0.7f), TextAlign.Right, bold: true);

        // A panel whose text scrolls past its clip.
        var panel = new RectF(w - 440 * s, 430 * s, 400 * s, 120 * s);
        g.DrawRoundedRect(panel, 18 * s, new Color(0, 0, 0, 0.45f));
        g.PushClip(panel);
        // Moves 40 layout units a second and starts over after 260, that is every 6.5 s. The first
        // line starts 130 below the panel's top, just under its 120 height, and the clip hides it
        // until it rises into view.
        float scroll = Time.time * 40 * s % (260 * s);
        for (int i = 0; i < 6; i++)
            g.DrawText("clipped line of the panel", new Vector2(panel.x + 20 * s, panel.y + 130 * s - scroll + i * 44 * s), 26 * s, white);
        // A second clip inside the first, covering the left half. The strip below is drawn across
        // the full panel width, so a correct backend shows only half of it. Each push needs its
        // own pop, or later drawing stays clipped.
        g.PushClip(new RectF(panel.x, panel.y, panel.width / 2, panel.height));
        g.DrawRect(new RectF(panel.x, panel.y, panel.width, 6 * s), new Color(1f, 0.8f, 0.3f));
        g.PopClip();
        g.PopClip();

        // Input echo: a ring under the held pointer, the keys held, the wheel's total.
        if (Input.GetMouseButton(0))
        {
            var p = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
            g.DrawCircle(p, 26 * s, new Color(1f, 1f, 1f, 0.9f));
            g.DrawCircle(p, 20 * s, new Color(0.2f, 0.6f, 1f, 0.9f));
        }
        if (Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.W)) DrawAligned(g, "UP", 40 * s, h - 60 * s, 32 * s, new Color(0.5f, 1f, 0.6f), TextAlign.Left, bold: true);
        if (Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.S)) DrawAligned(g, "DOWN", 140 * s, h - 60 * s, 32 * s, new Color(1f, 0.6f, 0.5f), TextAlign.Left, bold: true);
        // The escape and wheel totals grow inside the draw call, so they rely on DrawScreen
        // running once per frame.
        if (Input.GetKeyDown(KeyCode.Escape)) _escapes++;
        _wheel += Input.mouseScrollDelta;

        int n = 0;
        // The line is put together in the char buffer, with n as the length so far, which avoids
        // making strings every frame. The wheel total loses its fraction: 2.9 shows as 2.
        n = Append(_line, n, "wheel ");
        ((int)_wheel).TryFormat(_line.AsSpan(n), out int written); n += written;
        n = Append(_line, n, "   escape ");
        _escapes.TryFormat(_line.AsSpan(n), out written); n += written;
        n = Append(_line, n, Input.focused ? "   focused" : "   not focused");
        n = Append(_line, n, "   frame ");
        Time.frameCount.TryFormat(_line.AsSpan(n), out written); n += written;
        n = Append(_line, n, "   ");
        _fps.TryFormat(_line.AsSpan(n), out written); n += written;
        n = Append(_line, n, " fps");
        DrawAligned(g, _line.AsSpan(0, n), w - 20 * s, h - 36 * s, 20 * s, new Color(1, 1, 1, 0.6f), TextAlign.Right);
    }

    static int Append(char[] buffer, int at, string text)
    {
        // CopyTo throws if the text does not fit in what is left of the buffer. The returned index
        // is where the next piece starts.
        text.AsSpan().CopyTo(buffer.AsSpan(at));
        return at + text.Length;
    }

    static void DrawAligned(IGraphics g, ReadOnlySpan<char> text, float x, float y, float size, Color color, TextAlign align, bool bold = false)
    {
        if (align != TextAlign.Left)
        {
            // x names the left edge, the middle or the right edge, depending on align. A text 200
            // wide at x = 640 starts at 540 when centred and at 440 when right aligned. Measuring
            // needs the same size and weight as drawing, or the edge shifts.
            float width = g.MeasureText(text, size, bold).X;
            x -= align == TextAlign.Center ? width / 2 : width;
        }
        g.DrawText(text, new Vector2(x, y), size, color, bold);
    }
}

/// <summary>Overlapping bell tones every 0.3 s over a looping bass line.</summary>
sealed class DemoSound : Behaviour
{
    static readonly float[] Bell = { 880f, 1108.73f, 1318.51f, 1760f };
    AudioClip[] _bells = null!;
    AudioClip _bass = null!;
    float _next = 0.2f;
    int _index;

    protected override void Awake()
    {
        _bells = new AudioClip[Bell.Length];
        // A tone lasts 0.9 s and a new one starts every 0.3 s, so about three sound together.
        for (int i = 0; i < Bell.Length; i++) _bells[i] = Tones.Bell("demo-bell-" + i, Bell[i], 0.9f);
        _bass = Tones.BassLoop("demo-bass", 4f);
    }

    protected override void Start() => AudioSystem.Device.PlayMusic(_bass, loop: true, volume: 0.6f);

    protected override void Update()
    {
        if (Time.time < _next) return;
        // Stepping from the planned time, not from the current one, keeps the beat from drifting
        // by a part of a frame each time. After a stall, one tone plays per frame until the plan
        // catches up.
        _next += 0.3f;
        AudioSystem.Device.PlayOneShot(_bells[_index % _bells.Length], 0.5f);
        _index++;
    }

    /// <summary>
    /// The bass loops and would not end by itself, so it is stopped along with the object.
    /// </summary>
    protected override void OnDestroy() => AudioSystem.Device.StopMusic(_bass);
}

/// <summary>Little synthesised sounds for the demo, as 16-bit mono WAV clips.</summary>
static class Tones
{
    const int Rate = 44100;

    public static AudioClip Bell(string name, float freq, float seconds)
    {
        int n = (int)(Rate * seconds);
        var s = new short[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Rises from 0 to full in 5 ms, which avoids a click at the start, then decays to
            // about 1% by 0.9 s.
            float env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 5f);
            // The second partial lies slightly off twice the pitch, which gives a metallic
            // shimmer. The sum stays within 1.3, and 1.3 * 0.55 is about 0.72, so the cast to
            // short cannot overflow.
            float v = MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * MathF.Sin(2 * MathF.PI * freq * 2.01f * t);
            s[i] = (short)(v * env * 0.55f * short.MaxValue);
        }
        return Clip(name, s);
    }

    public static AudioClip BassLoop(string name, float seconds)
    {
        float[] notes = { 110f, 146.83f, 130.81f, 98f };
        // Four seconds make 176400 samples, so each of the four notes gets 44100, exactly one
        // second.
        int n = (int)(Rate * seconds), per = n / notes.Length;
        var s = new short[n];
        for (int i = 0; i < n; i++)
        {
            // When the samples do not divide evenly by the notes, the leftover ones would give an
            // index past the end; Min keeps them on the last note.
            int k = Math.Min(i / per, notes.Length - 1);
            float t = (i - k * per) / (float)Rate, len = per / (float)Rate;
            // Each note fades in and out over 25 ms, so the sound is at or near zero wherever the
            // pitch changes and where the loop starts again.
            float env = MathF.Min(1f, t * 40f) * MathF.Min(1f, (len - t) * 40f);
            // Whole cycles per note keep the loop seam silent.
            float v = MathF.Sin(2 * MathF.PI * notes[k] * t) * 0.8f + MathF.Sin(2 * MathF.PI * notes[k] * 0.5f * t) * 0.2f;
            s[i] = (short)(v * env * 0.5f * short.MaxValue);
        }
        return Clip(name, s);
    }

    static AudioClip Clip(string name, short[] samples)
    {
        int dataBytes = samples.Length * 2;
        // 44 is the header: 12 bytes for RIFF, 24 for the format chunk and 8 for the data chunk's
        // tag and size. The stream over this array cannot grow, so the size has to match what is
        // written.
        var wav = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(wav));
        // The size field leaves out its own 4 bytes and the tag before it, hence 36 and not 44:
        // four seconds give 352800 data bytes and a field of 352836. The u8 literals are written
        // as bare bytes, while a string would get a length prefix.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        // In order: chunk length 16, PCM, one channel, sample rate, bytes per second, bytes per
        // sample, bits per sample. The casts matter, because an int would take four bytes where
        // the format has two and shift everything after it.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var v in samples) w.Write(v);
        w.Flush();
        return new AudioClip(name, wav, Rate, 1, samples.Length);
    }
}
