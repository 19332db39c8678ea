using System.Numerics;
using Engine;
using Engine.Rendering.Art;

namespace Brennix.Vantrel
{
    /// <summary>Shop tiles (a theme's postcard, a saucer on its pad) and the icons the shared set lacks.</summary>
    public static class ShopArt
    {
        public const string TabOn = "shop/tab-on";
        public const string TabOff = "shop/tab-off";
        /// <summary>Tile pictures are painted this many pixels a side: sharp up to a 4K window.</summary>
        public const int TileSize = 512;

        /// <summary>Registers the shop's pictures (once per library): the theme and saucer tiles and the tab faces.</summary>
        public static void Register(ArtLibrary lib)
        {
            if (lib.Contains(TabOn)) return;
            // The shop's cards and tabs are drawn at the canvas's scale: kept on the GPU at the window's, like the small pictures.
            lib.ScaleWithWindow("shop");
            var centre = new Vector2(0.5f, 0.5f);
            for (int t = 0; t < 3; t++)
            {
                var theme = (ThemeName)t;
                lib.Register(GameArt.ThemeIcon(theme), TileSize, TileSize, c => ThemeTile(c, theme), centre, 100);
            }
            for (int i = 0; i < GameArt.SkinCount; i++)
            {
                int skin = i;
                lib.Register(GameArt.SaucerTile(i), TileSize, TileSize, c => SaucerTile(c, skin), centre, 100);
            }
            lib.Register(TabOn, 840, 240, c => Tab(c, chosen: true), centre, 200);
            lib.Register(TabOff, 840, 240, c => Tab(c, chosen: false), centre, 200);
        }

        /// <summary>A tab: a rounded pill with a darker lip; bright and raised when chosen, pale and flat otherwise.</summary>
        static void Tab(PixelCanvas c, bool chosen)
        {
            float w = c.Width, h = c.Height, lip = chosen ? h * 0.08f : h * 0.04f, r = h * 0.3f;
            var body = new Shape().AddRoundedRect(6, 6, w - 12, h - 12 - lip, r);
            var under = new Shape().AddRoundedRect(6, 6 + lip, w - 12, h - 12 - lip, r);
            Color top = chosen ? Color.Hex("#FFC75A") : Color.Hex("#EEE8FA");
            Color bottom = chosen ? Color.Hex("#FF9A1F") : Color.Hex("#D9D0EE");
            Color lipColor = chosen ? Color.Hex("#D96F00") : Color.Hex("#B9AEDB");
            c.Shadow(under, new Vector2(0, 4), 6, new Color(0.1f, 0.05f, 0.25f, chosen ? 0.35f : 0.15f));
            c.Fill(under, lipColor);
            c.Fill(body, Paint.Vertical(6, h - lip, top, bottom));
            c.FillRoundedRect(6 + r * 0.5f, 12, w - 12 - r, (h - lip) * 0.38f, r * 0.6f, Color.white.WithAlpha(chosen ? 0.28f : 0.4f));
        }
        /// <summary>A theme's tile: a 10 × 10 unit window onto its play field, painted by the play
        /// field's own painters: the backdrop, a distant mountain tile, the first frame's ceiling and
        /// floor, and the first saucer flying through.</summary>
        public static void ThemeTile(PixelCanvas c, ThemeName theme)
        {
            var look = ThemeLook.Of(theme);
            float w = c.Width, h = c.Height, r = w * 0.12f;
            var frame = new Shape().AddRoundedRect(2, 2, w - 4, h - 4, r);
            using (c.Clip(frame))
            {
                WorldArt.Backdrop(c, theme);
                c.Save();
                WorldArt.WorldUnits(c, -5, 5, w / 10f);
                // where the strip's first tile sits in the play field
                InWorld(c, 0.5f, -1.19f, -WorldArt.MountainTileWidth / 2, WorldArt.MountainTop, WorldArt.MountainPpu,
                        () => WorldArt.Mountains(c, theme, 0));
                var d = CaveLayouts.For(theme)[0];
                foreach (bool ceiling in new[] { true, false })
                {
                    var (x0, _, _, y1) = WorldArt.PieceBox(d, ceiling);
                    InWorld(c, 2, 0, x0, y1, WorldArt.CavePpu, () => WorldArt.CavePiece(c, theme, d, ceiling, 100 * (int)theme + (ceiling ? 0 : 5)));
                }
                c.Save();
                c.Translate(-1.2f, 0.3f);
                c.Scale(2.2f);
                SaucerArt.Paint(c, SaucerArt.Designs[0], glowUnder: true);
                c.Restore();
                c.Restore();
                c.FillRect(0, 0, w, h * 0.45f, Paint.Vertical(0, h * 0.45f, Color.white.WithAlpha(0.16f), Color.white.WithAlpha(0f)));
            }
            c.Stroke(frame, w * 0.025f, look.RockLine.WithAlpha(0.9f), StrokeAlign.Inside);
        }

        /// <summary>Runs a play-field painter, which maps its own picture box (top-left corner
        /// (<paramref name="x0"/>, <paramref name="y1"/>) at <paramref name="ppu"/> pixels a unit), so that
        /// its world units land on the current world units, its origin at (<paramref name="ox"/>, <paramref name="oy"/>).</summary>
        static void InWorld(PixelCanvas c, float ox, float oy, float x0, float y1, float ppu, Action paint)
        {
            c.Save();
            c.Translate(ox + x0, oy + y1);
            c.Scale(1 / ppu, -1 / ppu);
            paint();
            c.Restore();
        }

        /// <summary>A saucer's tile: the saucer large on a starry pad in its own colours.</summary>
        public static void SaucerTile(PixelCanvas c, int skin)
        {
            var d = SaucerArt.Designs[skin];
            float w = c.Width, h = c.Height, r = w * 0.12f;
            var frame = new Shape().AddRoundedRect(2, 2, w - 4, h - 4, r);
            using (c.Clip(frame))
            {
                c.Fill(frame, Paint.Radial(new Vector2(w / 2, h * 0.45f), w * 0.75f, Color.Lerp(d.Hull, Color.Hex("#2A1E5C"), 0.55f), Color.Hex("#140C2E")));
                for (int i = 0; i < 30; i++)
                {
                    float x = Hash(i * 2) * w, y = Hash(i * 2 + 1) * h;
                    c.FillCircle(x, y, 0.8f + 1.6f * Hash(i + 70), Color.white.WithAlpha(0.3f + 0.5f * Hash(i + 33)));
                }
                // The landing pad's light.
                c.FillEllipse(w / 2, h * 0.78f, w * 0.32f, h * 0.06f, Paint.Radial(new Vector2(w / 2, h * 0.78f), new Vector2(w * 0.32f, h * 0.06f), Vector2.Zero, d.Light.WithAlpha(0.6f), d.Light.WithAlpha(0f)));
                c.Save();
                WorldArt.WorldUnits(c, -1f, 1.15f, w / 2f);
                SaucerArt.Paint(c, d, glowUnder: true);
                c.Restore();
            }
            c.Stroke(frame, w * 0.025f, Color.Lerp(d.Rim, Color.white, 0.3f), StrokeAlign.Inside);
        }

        /// <summary>An icon of the shared set struck through (music off, vibration off).</summary>
        public static void StruckIcon(PixelCanvas c, IconKind kind)
        {
            c.Save();
            CommonArt.Icon(c, kind);
            c.Restore();
            CommonArt.Fit(c);
            c.Line(18, 18, 82, 82, 13, new Color(0.05f, 0.1f, 0.25f, 0.45f));
            c.Line(18, 15, 82, 79, 9, Color.white);
        }

        static float Hash(int n)
        {
            uint x = (uint)n * 2654435761u;
            x ^= x >> 15; x *= 2246822519u; x ^= x >> 13;
            return (x & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
