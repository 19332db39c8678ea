/*
 * Holds the measures and colours of the saucer skins and paints them from simple shapes. GameArt
 * registers Saucer once per skin index; when the library is built, Saucer sets up world units and
 * hands the matching Designs entry to Paint. Paint works back to front, so the order of its blocks
 * decides what covers what. Outline builds its polygon from the same disc, dome and deck measures
 * that Paint reads, so changing a measure moves the picture and the polygon together.
 */
using System.Numerics;
using Engine;
using Engine.Rendering.Art;

namespace Brennix.Vantrel
{
    /// <summary>What sets one saucer skin apart; <see cref="Outline"/> is both its collider and its silhouette.</summary>
    public sealed class SaucerDesign
    {
        public required string Name;
        /// <summary>
        /// A design that leaves out a colour or the name doesn't compile, while the measures below
        /// fall back to their defaults, as Scout's do.
        /// </summary>
        public required Color Hull, HullDark, Rim, Dome, Light;
        /// <summary>Disc half-width, the depth of its belly below the rim, dome half-width and height.</summary>
        public float DiscRx = 0.7f, DiscRy = 0.24f, DomeRx = 0.34f, DomeRy = 0.34f;
        /// <summary>Height of the disc's upper deck above the rim, where the dome sits.</summary>
        public float DeckY = 0.08f;
        public int Lights = 5;
        public SaucerFeature Feature;

        /// <summary>The silhouette in world units about the saucer's centre, counter-clockwise.</summary>
        public Vector2[] Outline()
        {
            // Ends up with 24 points: 11 for the belly, 11 for the dome and a deck shoulder on
            // each side. The first point isn't repeated at the end, so the closing edge is
            // implied. Feature is not read here: an antenna, crown or fin adds nothing to the
            // polygon.
            var pts = new List<Vector2>(32);
            const int belly = 10, dome = 10;
            for (int i = 0; i <= belly; i++)
            {
                // Pi to two pi runs from the left rim (-DiscRx, 0) down through (0, -DiscRy) to
                // the right rim (DiscRx, 0).
                float a = MathF.PI + MathF.PI * i / belly;
                pts.Add(new Vector2(MathF.Cos(a) * DiscRx, MathF.Sin(a) * DiscRy));
            }
            // With the defaults the edge climbs from (0.7, 0) to (0.44, 0.08), then goes in to the
            // dome's foot at (0.34, 0.08). DomeRx + 0.1 must stay below DiscRx, or the shoulder
            // would stick out past the rim.
            pts.Add(new Vector2(DomeRx + 0.1f, DeckY));
            for (int i = 0; i <= dome; i++)
            {
                // Zero to pi goes right to left over the top, which keeps the winding the belly
                // started.
                float a = MathF.PI * i / dome;
                pts.Add(new Vector2(MathF.Cos(a) * DomeRx, DeckY + MathF.Sin(a) * DomeRy));
            }
            pts.Add(new Vector2(-DomeRx - 0.1f, DeckY));
            return pts.ToArray();
        }
    }

    /// <summary>
    /// None is the zero value, so a design that sets no Feature gets no extra part.
    /// </summary>
    public enum SaucerFeature { None, Antenna, Fins, Visor, Ring, Crown }

    /// <summary>The six saucer skins, in catalogue order, and their painter.</summary>
    public static class SaucerArt
    {
        /// <summary>
        /// GameArt sizes the picture from this and the box below: a height of 1.28 units gives
        /// 140.8, rounded up to 141 pixels.
        /// </summary>
        public const float Ppu = 110f;
        /// <summary>The world box a saucer picture covers: x0, y0, x1, y1.</summary>
        public const float X0 = -0.85f, Y0 = -0.42f, X1 = 0.85f, Y1 = 0.86f;

        /// <summary>
        /// The index is the skin number in GameArt's sprite keys, so reordering changes which
        /// saucer a key shows. GameArt.SkinCount must not exceed the length, or Saucer would index
        /// past the end during the build.
        /// </summary>
        public static readonly SaucerDesign[] Designs =
        {
            new() { Name = "Scout", Hull = Color.Hex("#C9D3E6"), HullDark = Color.Hex("#5E6B86"), Rim = Color.Hex("#8B97B2"), Dome = Color.Hex("#6FE7FF"), Light = Color.Hex("#FFE45C") },
            new() { Name = "Ruby Comet", Hull = Color.Hex("#FF5A6E"), HullDark = Color.Hex("#8A1430"), Rim = Color.Hex("#FFC94A"), Dome = Color.Hex("#FFD0E4"), Light = Color.Hex("#FFF6C0"), Feature = SaucerFeature.Fins, DomeRx = 0.3f, DomeRy = 0.3f },
            new() { Name = "Greenling", Hull = Color.Hex("#7BE07A"), HullDark = Color.Hex("#1F7A3A"), Rim = Color.Hex("#2F4A3A"), Dome = Color.Hex("#EFFFF4"), Light = Color.Hex("#D8FF4A"), Feature = SaucerFeature.Antenna, DomeRy = 0.3f, Lights = 4 },
            new() { Name = "Nebula", Hull = Color.Hex("#9C6BFF"), HullDark = Color.Hex("#3B1C8C"), Rim = Color.Hex("#2EE6D6"), Dome = Color.Hex("#FF8FE8"), Light = Color.Hex("#7DFFF1"), Feature = SaucerFeature.Ring, DiscRy = 0.22f, Lights = 7 },
            new() { Name = "Sunflare", Hull = Color.Hex("#FFC23D"), HullDark = Color.Hex("#B8600A"), Rim = Color.Hex("#FF6A2A"), Dome = Color.Hex("#FFF4D6"), Light = Color.Hex("#FF3B2F"), Feature = SaucerFeature.Crown, DomeRx = 0.3f, DomeRy = 0.4f },
            new() { Name = "Night Stalker", Hull = Color.Hex("#3C4250"), HullDark = Color.Hex("#12151C"), Rim = Color.Hex("#1DF2C8"), Dome = Color.Hex("#FF3D5A"), Light = Color.Hex("#1DF2C8"), Feature = SaucerFeature.Visor, DiscRx = 0.72f, DiscRy = 0.2f, DomeRx = 0.4f, DomeRy = 0.26f, Lights = 6 },
        };

        /// <summary>The in-game saucer picture (world box <see cref="X0"/>..<see cref="Y1"/>).</summary>
        public static void Saucer(PixelCanvas c, int skin)
        {
            // Must come first: Paint sets no transform of its own.
            WorldArt.WorldUnits(c, X0, Y1, Ppu);
            Paint(c, Designs[skin], glowUnder: true);
        }

        /// <summary>Paints a saucer about (0, 0) in world units under the current transform.</summary>
        public static void Paint(PixelCanvas c, SaucerDesign d, bool glowUnder)
        {
            float rx = d.DiscRx, ry = d.DiscRy, deck = d.DeckY;
            // The full name is needed because Paint alone means this method inside the class.
            if (glowUnder) c.FillEllipse(0, -ry * 0.9f, rx * 0.75f, 0.12f, Engine.Rendering.Art.Paint.Radial(new Vector2(0, -ry * 0.9f), new Vector2(rx * 0.75f, 0.12f), Vector2.Zero, d.Light.WithAlpha(0.5f), d.Light.WithAlpha(0f)));

            // Things behind the dome.
            if (d.Feature == SaucerFeature.Antenna)
            {
                // For Greenling the dome ends at 0.38 and the bulb sits at 0.58; the mast starts
                // at 0.33, so the dome painted next hides its foot.
                float top = deck + d.DomeRy + 0.2f;
                c.Line(0.06f, deck + d.DomeRy - 0.05f, 0.14f, top, 0.035f, d.HullDark);
                c.Glow(Shape.Circle(0.14f, top, 0.05f), 0.08f, d.Light.WithAlpha(0.9f));
                c.FillCircle(0.14f, top, 0.05f, d.Light);
            }
            if (d.Feature == SaucerFeature.Crown)
                for (int i = -1; i <= 1; i++)
                {
                    // For Sunflare the bases lie at 0.38, and the tips reach 0.60 in the middle
                    // and 0.54 at the sides.
                    float x = i * 0.16f, b = deck + d.DomeRy * 0.75f;
                    var spike = new Shape().AddPolygon(new Vector2(x - 0.05f, b), new Vector2(x, b + 0.22f - MathF.Abs(i) * 0.06f), new Vector2(x + 0.05f, b));
                    c.Fill(spike, d.Rim);
                }

            // Dome: tinted glass with a pilot's glow and a bright highlight.
            // Only the dome's upper half shows above the deck.
            var dome = new Shape().AddEllipse(new Vector2(0, deck), new Vector2(d.DomeRx, d.DomeRy));
            // Stays in force until PopClip below, so the two must remain paired. The cut at deck -
            // 0.01 is later covered by the deck, which rises above it.
            c.PushClip(new Shape().AddRect(-1, deck - 0.01f, 2, 2));
            c.Fill(dome, Engine.Rendering.Art.Paint.Radial(new Vector2(-d.DomeRx * 0.3f, deck + d.DomeRy * 0.5f), new Vector2(d.DomeRx * 1.5f, d.DomeRy * 1.5f), Vector2.Zero,
                Color.Lerp(d.Dome, Color.white, 0.6f), d.Dome, d.Dome.Shade(-0.45f)));
            using (c.Clip(dome))
            {
                if (d.Feature == SaucerFeature.Visor)
                    c.FillRect(-d.DomeRx, deck + d.DomeRy * 0.25f, d.DomeRx * 2, d.DomeRy * 0.35f, new Color(0.05f, 0.02f, 0.05f, 0.75f));
                c.FillEllipse(-d.DomeRx * 0.35f, deck + d.DomeRy * 0.62f, d.DomeRx * 0.32f, d.DomeRy * 0.18f, Color.white.WithAlpha(0.75f));
            }
            // Drawn after the dome's own clip has closed, so the outer half of the line survives.
            c.Stroke(dome, 0.025f, d.Dome.Shade(-0.55f).WithAlpha(0.8f));
            c.PopClip();

            // Belly: the lower half of the disc, shaded from the rim down.
            var belly = new Shape().AddEllipse(new Vector2(0, 0), new Vector2(rx, ry));
            // Its top edge is y = 0, where the deck's clip begins; the rim band then covers the
            // seam.
            var bellyHalf = new Shape().AddRect(-rx - 0.05f, -ry - 0.05f, 2 * rx + 0.1f, ry + 0.05f);
            using (c.Clip(bellyHalf)) c.Fill(belly, Engine.Rendering.Art.Paint.Vertical(0, -ry, d.Hull.Shade(-0.1f), d.HullDark));
            // Deck: the flat upper face, lit from above.
            var deckShape = new Shape().AddEllipse(new Vector2(0, 0.005f), new Vector2(rx, deck + 0.03f));
            using (c.Clip(new Shape().AddRect(-rx - 0.05f, 0, 2 * rx + 0.1f, 0.3f)))
                c.Fill(deckShape, Engine.Rendering.Art.Paint.Vertical(deck + 0.03f, 0, Color.Lerp(d.Hull, Color.white, 0.45f), d.Hull));
            // Rim band with lights.
            c.FillEllipse(0, -0.01f, rx, 0.05f, d.Rim);
            c.FillEllipse(0, -0.005f, rx * 0.98f, 0.018f, Color.Lerp(d.Rim, Color.white, 0.35f));
            for (int i = 0; i < d.Lights; i++)
            {
                // The half step centres each light in its share of the width: five lights give t =
                // 0.1, 0.3, 0.5, 0.7 and 0.9.
                float t = (i + 0.5f) / d.Lights;
                float x = (t * 2 - 1) * rx * 0.82f;
                // Follows the belly's curve: with the defaults the middle light sits at about
                // -0.10 and the outer ones, at x = 0.46 either side, at about -0.08.
                float y = -ry * 0.42f * MathF.Sqrt(MathF.Max(0, 1 - x * x / (rx * rx)));
                c.FillCircle(x, y, 0.075f, d.Light.WithAlpha(0.35f));
                c.FillCircle(x, y, 0.042f, d.Light);
                c.FillCircle(x - 0.012f, y + 0.012f, 0.016f, Color.white);
            }
            if (d.Feature == SaucerFeature.Fins)
                for (int side = -1; side <= 1; side += 2)
                {
                    var fin = new Shape().AddPolygon(new Vector2(side * rx * 0.55f, 0.01f), new Vector2(side * rx * 0.95f, 0.02f), new Vector2(side * rx * 0.78f, deck + 0.08f));
                    c.Fill(fin, d.Rim);
                }
            if (d.Feature == SaucerFeature.Ring)
            {
                var ring = new Shape().AddEllipse(new Vector2(0, -ry * 0.35f), new Vector2(rx * 0.92f, ry * 0.5f));
                // The clip's top is the ring's own centre line, so just the near half shows,
                // passing in front of the belly.
                using (c.Clip(new Shape().AddRect(-rx, -ry, 2 * rx, ry * 0.65f))) c.Stroke(ring, 0.035f, d.Rim.WithAlpha(0.9f));
            }
            using (c.Clip(bellyHalf)) c.Stroke(new Shape().AddEllipse(Vector2.Zero, new Vector2(rx, ry)), 0.02f, d.HullDark.Shade(-0.4f).WithAlpha(0.6f));
        }
    }
}
