/*
 * Holds the wording, link target and colours of one house ad, and paints its picture from
 * gradients, polygons, circles and rectangles. The properties can only be set at construction, and
 * Defaults builds the ready-made set. DrawIllustration picks one of two scenes by Illustration,
 * and both finish in DrawSaucer. Movement comes only from the time passed in, so the same time and
 * rectangle give the same picture; between calls only a scratch vertex array is kept.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Services.Ads;

/// <summary>What a house ad shows: a title, a tagline and an illustration made of shapes.</summary>
public sealed class HouseAdCreative
{
    /// <summary>
    /// Saucer paints one large saucer before a field of dots; Theme paints drifting mountains with
    /// a saucer half that size.
    /// </summary>
    public enum Art { Saucer, Theme }

    public string Title { get; init; } = "";
    public string Tagline { get; init; } = "";
    public string CallToAction { get; init; } = "Play now";
    /// <summary>Where the call to action leads: a web address, or a place in the game ("shop:theme:2",
    /// "shop:saucers") that the game's <see cref="HouseAdNetwork.CallToActionHandler"/> opens.</summary>
    public string? Target { get; init; }
    public Art Illustration { get; init; } = Art.Saucer;
    public Color Sky { get; init; } = new(0.1f, 0.1f, 0.25f);
    /// <summary>
    /// Hull colour in the saucer scene, near mountains in the theme scene, whose own saucer has a
    /// fixed grey hull.
    /// </summary>
    public Color Primary { get; init; } = new(0.5f, 0.8f, 1f);
    public Color Secondary { get; init; } = new(0.9f, 0.9f, 1f);
    public Color Accent { get; init; } = new(1f, 0.8f, 0.2f);

    /// <summary>House ads for the game's own themes and saucers.</summary>
    public static List<HouseAdCreative> Defaults() => new()
    {
        new() { Title = "Ember Saucer", Tagline = "Leave a trail of sparks through the cave.", Illustration = Art.Saucer, Target = "shop:saucers",
                Sky = new(0.16f, 0.07f, 0.12f), Primary = new(0.95f, 0.45f, 0.2f), Secondary = new(1f, 0.85f, 0.6f), Accent = new(1f, 0.95f, 0.4f) },
        new() { Title = "Frozen Abyss", Tagline = "Ice-blue caverns under a dancing aurora.", Illustration = Art.Theme, Target = "shop:theme:2",
                Sky = new(0.55f, 0.78f, 0.95f), Primary = new(0.3f, 0.5f, 0.75f), Secondary = new(0.85f, 0.95f, 1f), Accent = new(1f, 1f, 1f) },
        new() { Title = "Neon Scout", Tagline = "The fastest-looking saucer in the sky.", Illustration = Art.Saucer, Target = "shop:saucers",
                Sky = new(0.05f, 0.05f, 0.15f), Primary = new(0.3f, 0.95f, 0.75f), Secondary = new(0.75f, 0.5f, 1f), Accent = new(1f, 0.3f, 0.8f) },
        new() { Title = "Lava Depths", Tagline = "Dive past glowing basalt and drifting embers.", Illustration = Art.Theme, Target = "shop:theme:1",
                Sky = new(0.35f, 0.1f, 0.08f), Primary = new(0.16f, 0.1f, 0.12f), Secondary = new(0.55f, 0.2f, 0.12f), Accent = new(1f, 0.6f, 0.2f) },
    };

    /// <summary>
    /// Scratch vertices, one array per thread. An initializer would run on one thread only, so each
    /// user creates it on demand. Eight is the hull's corner count; mountains use the first three.
    /// Each shape overwrites the last, so DrawPolygon must be done with the span when it returns.
    /// </summary>
    [ThreadStatic] static Vector2[]? _poly;

    /// <summary>Paints the illustration into <paramref name="r"/>.</summary>
    internal void DrawIllustration(IGraphics g, RectF r, double time)
    {
        var pts = _poly ??= new Vector2[8];
        if (Illustration == Art.Theme)
        {
            g.DrawGradient(r, Sky, Sky.Shade(-0.35f), true);
            // far and near mountain rows
            for (int row = 0; row < 2; row++)
            {
                Color c = row == 0 ? Secondary : Primary;
                float baseY = r.yMax, peak = r.y + r.height * (row == 0 ? 0.3f : 0.5f);
                int n = row == 0 ? 4 : 5;
                float w = r.width / n;
                // The near row drifts faster, which gives depth. The remainder keeps the shift
                // below one peak's width: in a rectangle 400 wide at time 10, the far row has w =
                // 100 and shift 120 % 100 = 20.
                float shift = (float)((time * (row == 0 ? 12 : 30)) % w);
                // The extra peak at i = n fills the gap that opens on the right as the row slides
                // left.
                for (int i = -1; i <= n; i++)
                {
                    float x0 = r.x + i * w - shift;
                    // Clamping x keeps the peaks inside the rectangle at its sides; one squeezed
                    // to a width of 1 or less is skipped below.
                    pts[0] = new Vector2(Math.Clamp(x0, r.x, r.xMax), baseY);
                    pts[1] = new Vector2(Math.Clamp(x0 + w * 0.5f, r.x, r.xMax), peak + (i & 1) * r.height * 0.08f);
                    pts[2] = new Vector2(Math.Clamp(x0 + w, r.x, r.xMax), baseY);
                    if (pts[2].X - pts[0].X > 1) g.DrawPolygon(pts.AsSpan(0, 3), c);
                }
            }
            g.DrawCircle(new Vector2(r.x + r.width * 0.8f, r.y + r.height * 0.22f), r.height * 0.09f, Accent);
            DrawSaucer(g, new Vector2(r.x + r.width * 0.32f, r.y + r.height * 0.42f + MathF.Sin((float)time * 2.5f) * r.height * 0.03f), r.height * 0.11f,
                new Color(0.75f, 0.78f, 0.85f), new Color(0.6f, 0.9f, 1f, 0.85f), Accent, time);
        }
        else
        {
            g.DrawGradient(r, Sky.Shade(0.15f), Sky, true);
            for (int i = 0; i < 14; i++)
            {
                // Multiplying and wrapping at 100 scatters the dots yet keeps them still from
                // frame to frame: i = 1 lands at 97% of the width and 0.70 * 0.9 = 63% of the
                // height.
                float sx = r.x + ((i * 97) % 100) / 100f * r.width;
                float sy = r.y + ((i * 53 + 17) % 100) / 100f * r.height * 0.9f;
                g.DrawCircle(new Vector2(sx, sy), 1.5f + (i % 3), Secondary.WithAlpha(0.6f));
            }
            float bob = MathF.Sin((float)time * 2.2f) * r.height * 0.04f;
            DrawSaucer(g, new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f + bob), r.height * 0.22f, Primary, Secondary.WithAlpha(0.9f), Accent, time);
        }
    }

    static void DrawSaucer(IGraphics g, Vector2 c, float size, Color hull, Color dome, Color lights, double time)
    {
        // beam, dome, hull (an ellipse made of a polygon), rim lights
        var pts = _poly ??= new Vector2[8];
        // The dome goes first so that the hull covers its lower part.
        g.DrawCircle(new Vector2(c.X, c.Y - size * 0.15f), size * 0.5f, dome);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            pts[i] = new Vector2(c.X + MathF.Cos(a) * size * 1.1f, c.Y + size * 0.15f + MathF.Sin(a) * size * 0.32f);
        }
        g.DrawPolygon(pts.AsSpan(0, 8), hull);
        g.DrawRect(new RectF(c.X - size * 1.1f, c.Y + size * 0.1f, size * 2.2f, size * 0.08f), hull.Shade(-0.3f));
        // The lit lamp steps along the five in turn: at time 0.5, 3 % 5 lights the fourth.
        int lit = (int)(time * 6) % 5;
        for (int i = 0; i < 5; i++)
        {
            float x = c.X - size * 0.8f + i * size * 0.4f;
            g.DrawCircle(new Vector2(x, c.Y + size * 0.22f), size * 0.08f, i == lit ? lights : lights.Shade(-0.5f));
        }
    }
}
