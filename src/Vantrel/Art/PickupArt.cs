using System.Numerics;
using Engine;
using Engine.Rendering.Art;

namespace Brennix.Vantrel
{
    /// <summary>The power-up orb and the particles of the bursts.</summary>
    public static class PickupArt
    {
        /// <summary>An energy orb with a lightning bolt: the power-up pickup.</summary>
        public static void PowerOrb(PixelCanvas c)
        {
            CommonArt.Fit(c);
            var orb = Shape.Circle(50, 50, 36);
            c.FillCircle(50, 50, 50, Paint.Radial(new Vector2(50, 50), 50, Color.Hex("#FFE36B").WithAlpha(0.55f), Color.Hex("#FF9F1C").WithAlpha(0.2f), Color.Hex("#FF9F1C").WithAlpha(0f)));
            c.Fill(orb, Paint.Radial(new Vector2(42, 40), new Vector2(44, 44), Vector2.Zero, Color.Hex("#FFFBE0"), Color.Hex("#FFC629"), Color.Hex("#E0550B")));
            c.InnerShadow(orb, new Vector2(0, -4), 6, Color.Hex("#8A2A00").WithAlpha(0.45f));
            var bolt = new Shape().AddPolygon(new Vector2(56, 20), new Vector2(34, 54), new Vector2(48, 54), new Vector2(42, 80), new Vector2(67, 44), new Vector2(53, 44));
            c.Glow(bolt, 5, Color.white.WithAlpha(0.9f));
            c.Fill(bolt, Color.white);
            c.Stroke(bolt, 2, Color.Hex("#C0500A"), StrokeAlign.Inside);
            c.FillEllipse(38, 30, 10, 5, Color.white.WithAlpha(0.65f));
            c.Stroke(orb, 2.5f, Color.Hex("#FFF3B0"));
        }

        /// <summary>A small coin for the play field: the shared coin with a glint ring.</summary>
        public static void WorldCoin(PixelCanvas c)
        {
            c.Save();
            CommonArt.Fit(c);
            c.FillCircle(50, 50, 50, Paint.Radial(new Vector2(50, 50), 50, CommonArt.GoldLight.WithAlpha(0.45f), CommonArt.Gold.WithAlpha(0f)));
            c.Restore();
            c.Save();
            float inset = c.Width * 0.12f;
            c.Translate(inset, inset);
            c.Scale((c.Width - 2 * inset) / c.Width);
            CommonArt.Coin(c);
            c.Restore();
        }

        /// <summary>A soft puff, white so the particle colour tints it (smoke and dust).</summary>
        public static void Puff(PixelCanvas c)
        {
            CommonArt.Fit(c);
            for (int i = 0; i < 5; i++)
            {
                float a = i * 1.26f, x = 50 + 16 * MathF.Cos(a), y = 50 + 16 * MathF.Sin(a);
                c.FillCircle(x, y, 26, Paint.Radial(new Vector2(x, y), 26, Color.white.WithAlpha(0.5f), Color.white.WithAlpha(0f)));
            }
            c.FillCircle(50, 50, 30, Paint.Radial(new Vector2(50, 50), 30, Color.white.WithAlpha(0.6f), Color.white.WithAlpha(0f)));
        }

        /// <summary>A chip of stone, light grey so the burst tints it with the theme's rock colour.</summary>
        public static void Chip(PixelCanvas c)
        {
            CommonArt.Fit(c);
            var chip = new Shape().AddPolygon(new Vector2(20, 30), new Vector2(58, 12), new Vector2(86, 40), new Vector2(74, 82), new Vector2(30, 78));
            c.Fill(chip, Paint.Linear(new Vector2(30, 15), new Vector2(75, 85), Color.white, Color.Hex("#9A9A9A")));
            c.Stroke(chip, 4, Color.Hex("#5A5A5A"), StrokeAlign.Inside);
        }

        /// <summary>A torn piece of the saucer's hull: a bent plate with a bright edge and a rivet, light so the skin's colour tints it.</summary>
        public static void HullShard(PixelCanvas c)
        {
            CommonArt.Fit(c);
            var plate = new Shape().AddPolygon(new Vector2(10, 44), new Vector2(30, 22), new Vector2(70, 16), new Vector2(92, 34), new Vector2(78, 52), new Vector2(56, 48), new Vector2(40, 74), new Vector2(16, 66));
            c.Fill(plate, Paint.Linear(new Vector2(30, 15), new Vector2(70, 80), Color.white, Color.Hex("#B8BCC8"), Color.Hex("#7A7F8E")));
            c.Stroke(plate, 5, Color.Hex("#3A3E4A"), StrokeAlign.Inside);
            c.Line(32, 26, 72, 20, 4, Color.white.WithAlpha(0.9f));
            c.FillCircle(52, 34, 5, Color.Hex("#5A5F6E"));
        }

        /// <summary>A shard of the saucer's glass dome: a sliver, clear with a bright glint.</summary>
        public static void GlassShard(PixelCanvas c)
        {
            CommonArt.Fit(c);
            var shard = new Shape().AddPolygon(new Vector2(50, 6), new Vector2(70, 60), new Vector2(46, 94), new Vector2(32, 48));
            c.Fill(shard, Paint.Linear(new Vector2(40, 10), new Vector2(60, 90), Color.white.WithAlpha(0.95f), Color.white.WithAlpha(0.55f)));
            c.Stroke(shard, 3, Color.white, StrokeAlign.Inside);
            c.Line(48, 16, 40, 50, 4, Color.white);
        }

        /// <summary>A bright ring with soft edges (the power-up's burst), white so the particle colour tints it.</summary>
        public static void Ring(PixelCanvas c)
        {
            CommonArt.Fit(c);
            c.FillRing(50, 50, 36, 48, Paint.Radial(new Vector2(50, 50), 48, Color.white.WithAlpha(0f), Color.white.WithAlpha(0f), Color.white.WithAlpha(0.5f), Color.white, Color.white.WithAlpha(0.3f)));
            c.FillRing(50, 50, 40, 45, Color.white);
        }

        /// <summary>A flame lick: hot white centre fading to the particle's tint.</summary>
        public static void Flame(PixelCanvas c)
        {
            CommonArt.Fit(c);
            c.FillCircle(50, 50, 50, Paint.Radial(new Vector2(50, 50), 50, Color.white, Color.white.WithAlpha(0.75f), Color.white.WithAlpha(0.25f), Color.white.WithAlpha(0f)));
        }
    }
}
