using System.Numerics;
using Engine;
using Engine.Rendering.Art;

namespace Brennix.Vantrel;

// Scenery painters: rocks, clouds, hills and skies, in the same soft style as the UI art.
public static partial class CommonArt
{
    /// <summary>A chunky rounded rock filling the canvas: soft shadow, lit top-left, grain, a crack or two and an outline.</summary>
    public static void Rock(PixelCanvas c, int seed, Color color)
    {
        float w = c.Width, h = c.Height, s = MathF.Min(w, h);
        var body = Shape.Blob(w / 2, h * 0.48f, w * 0.40f, h * 0.38f, seed, 0.16f, 8);
        c.Shadow(body, new Vector2(0, s * 0.035f), s * 0.06f, ShadowColor);
        c.Fill(body, Paint.Radial(new Vector2(w * 0.5f, h * 0.48f), new Vector2(w * 0.48f, h * 0.46f), new Vector2(-0.45f, -0.55f),
            color.Shade(0.35f), color, color.Shade(-0.3f)));
        using (c.Clip(body))
        {
            c.FillRect(0, 0, w, h, Paint.Noise(seed, s * 0.08f, color.Shade(-0.25f).WithAlpha(0.28f), color.Shade(0.3f).WithAlpha(0.18f), 4, 1.6f));
            // A few flat facets catching light.
            var rng = new System.Random(seed * 7 + 1);
            for (int i = 0; i < 3; i++)
            {
                float fx = w * (0.3f + 0.4f * (float)rng.NextDouble()), fy = h * (0.25f + 0.3f * (float)rng.NextDouble());
                c.Fill(Shape.Blob(fx, fy, s * 0.12f, s * 0.07f, seed + i * 31, 0.3f, 6), color.Shade(0.25f).WithAlpha(0.3f));
            }
            // A lit rim along the upper-left edge.
            c.Save(); c.Translate(s * 0.03f, s * 0.04f);
            c.Stroke(body, s * 0.05f, color.Shade(0.45f).WithAlpha(0.45f));
            c.Restore();
        }
        c.InnerShadow(body, new Vector2(0, -s * 0.04f), s * 0.07f, color.Shade(-0.5f).WithAlpha(0.55f));
        c.Stroke(body, s * 0.025f, color.Shade(-0.6f), StrokeAlign.Inside);
    }

    /// <summary>A puffy cloud filling the canvas (wide canvases work best), shaded underneath.</summary>
    public static void Cloud(PixelCanvas c, Color color, int seed = 1)
    {
        float w = c.Width, h = c.Height;
        var rng = new System.Random(seed);
        var cloud = new Shape();
        int puffs = 4;
        for (int i = 0; i < puffs; i++)
        {
            float u = (i + 0.5f) / puffs;
            float r = h * (0.24f + 0.2f * MathF.Sin(u * MathF.PI)) * (0.85f + 0.3f * (float)rng.NextDouble());
            cloud.AddCircle(w * (0.2f + 0.6f * u), h * 0.6f - r * 0.35f, r);
        }
        cloud.AddRoundedRect(w * 0.08f, h * 0.48f, w * 0.84f, h * 0.36f, h * 0.18f);
        c.Shadow(cloud, new Vector2(0, h * 0.04f), h * 0.08f, new Color(0.2f, 0.3f, 0.5f, 0.18f));
        c.Fill(cloud, Paint.Vertical(h * 0.1f, h * 0.85f, Color.Lerp(color, Color.white, 0.5f), color, color.Shade(-0.12f)));
        c.InnerShadow(cloud, new Vector2(0, -h * 0.05f), h * 0.08f, color.Shade(-0.25f).WithAlpha(0.45f));
    }

    /// <summary>A row of hills or mountains along the bottom of the canvas; <paramref name="peakiness"/> 0 = rolling, 1 = sharp.
    /// The edge repeats across the canvas width, so the sprite tiles side by side.</summary>
    public static void Hills(PixelCanvas c, int seed, Color top, Color bottom, float height = 0.6f, float peakiness = 0f)
    {
        float w = c.Width, h = c.Height;
        float edge = h * (1 - height * 0.75f), amp = h * height * 0.3f;
        var ridge = Shape.Ridge(0, w, edge, h + 2, amp, seed, peakiness > 0.5f ? 14 : 8, smooth: peakiness <= 0.5f, period: w);
        c.Fill(ridge, Paint.Vertical(edge - amp, h, top, bottom));
        using (c.Clip(ridge))
        {
            c.FillRect(0, 0, w, h, Paint.Noise(seed + 5, h * 0.12f, bottom.WithAlpha(0f), bottom.Shade(-0.2f).WithAlpha(0.25f), 3, 1.4f));
            c.Stroke(Shape.Ridge(0, w, edge, h + 2, amp, seed, peakiness > 0.5f ? 14 : 8, smooth: peakiness <= 0.5f, period: w, edgeOnly: true),
                h * 0.05f, top.Shade(0.35f).WithAlpha(0.7f));
        }
    }

    /// <summary>A vertical sky gradient with optional soft noise clouds.</summary>
    public static void Sky(PixelCanvas c, Color top, Color horizon, float cloudiness = 0f, int seed = 3)
    {
        float w = c.Width, h = c.Height;
        c.FillRect(0, 0, w, h, Paint.Vertical(0, h, top, horizon));
        if (cloudiness > 0)
            c.FillRect(0, 0, w, h, Paint.Noise(seed, h * 0.25f, Color.white.WithAlpha(0f), Color.white.WithAlpha(MathF.Min(1, cloudiness)), 5, 2.2f));
    }
}
