using System.Numerics;
using Engine.Rendering.Art;

namespace Brennix.Vantrel
{
    /// <summary>
    /// Every sprite of the game's own (world, saucers, pickups, bursts, shop tiles, extra icons) by
    /// key. <see cref="RegisterAll"/> only registers painters; they run when the library is built.
    /// </summary>
    public static class GameArt
    {
        public const int SkinCount = 6;
        public const int MountainTiles = 3;
        public const int RockShapes = 3;

        public const string Coin = "world/coin";
        public const string PowerUp = "world/power-up";
        public const string Flame = "fx/flame";
        public const string Puff = "fx/puff";
        public const string Chip = "fx/chip";
        public const string HullShard = "fx/hull-shard", GlassShard = "fx/glass-shard", Ring = "fx/ring";
        /// <summary>From the shared set.</summary>
        public const string Spark = "fx/spark", Glow = "fx/glow";
        /// <summary>The page group of the effects' pictures.</summary>
        public const string EffectsPage = "fx";
        /// <summary>A blank 20-unit-wide sprite: the layer sets read their frame width from it.</summary>
        public const string FrameWidth = "world/frame-width";
        public const string MusicOffIcon = "icon/music-off";
        public const string VibrationOffIcon = "icon/vibration-off";

        static string T(ThemeName theme) => "world/" + theme switch { ThemeName.theme2 => "lava", ThemeName.theme3 => "ice", _ => "crystal" };

        /// <summary>Whether the main scene (the menu and a run) can show this sprite with <paramref name="theme"/> equipped:
        /// not the shop's, and of the world's only the shared pieces and that theme's.</summary>
        public static bool ShownWith(string key, ThemeName theme) =>
            !key.StartsWith("shop/", StringComparison.Ordinal)
            && (!key.StartsWith("world/", StringComparison.Ordinal) || key.IndexOf('/', 6) < 0 || key.StartsWith(T(theme) + "/", StringComparison.Ordinal));

        public static string Backdrop(ThemeName theme) => T(theme) + "/backdrop";
        public static string Mountain(ThemeName theme, int tile) => T(theme) + "/mountains-" + tile;
        public static string Ceiling(ThemeName theme, int frame) => T(theme) + "/ceiling-" + frame;
        public static string Floor(ThemeName theme, int frame) => T(theme) + "/floor-" + frame;
        public static string Join(ThemeName theme, bool ceiling, int steps) => T(theme) + (ceiling ? "/join-ceiling-" : "/join-floor-") + steps;
        public static string Lip(ThemeName theme, bool top) => T(theme) + (top ? "/lip-top" : "/lip-bottom");
        public static string Rock(ThemeName theme, int shape) => T(theme) + "/rock-" + shape;
        public static string ThemeIcon(ThemeName theme) => "shop/theme-" + (int)theme;
        public static string SaucerKey(int skin) => "saucer/" + skin;
        public static string SaucerTile(int skin) => "shop/saucer-" + skin;

        /// <summary>Registers every sprite (once per library; a second call does nothing). Build the library after.</summary>
        public static void RegisterAll(ArtLibrary lib)
        {
            if (lib.Contains(SaucerKey(0))) return;
            var centre = new Vector2(0.5f, 0.5f);

            for (int t = 0; t < 3; t++)
            {
                var theme = (ThemeName)t;
                lib.Register(Backdrop(theme), 768, 333, c => WorldArt.Backdrop(c, theme), centre, 768 / WorldArt.BackdropWidth);

                int mw = (int)MathF.Ceiling(WorldArt.MountainTileWidth * WorldArt.MountainPpu);
                int mh = (int)MathF.Ceiling((WorldArt.MountainTop - WorldArt.MountainBottom) * WorldArt.MountainPpu);
                var mPivot = new Vector2(0.5f, -WorldArt.MountainBottom / (WorldArt.MountainTop - WorldArt.MountainBottom));
                for (int k = 0; k < MountainTiles; k++)
                {
                    int tile = k;
                    lib.Register(Mountain(theme, k), mw, mh, c => WorldArt.Mountains(c, theme, tile), mPivot, mw / WorldArt.MountainTileWidth);
                }

                var frames = CaveLayouts.For(theme);
                for (int f = 0; f < frames.Length; f++)
                {
                    var d = frames[f];
                    int seed = 100 * t + 10 * f;
                    RegisterPiece(lib, Ceiling(theme, f), theme, d, ceiling: true, seed);
                    RegisterPiece(lib, Floor(theme, f), theme, d, ceiling: false, seed + 5);
                }

                RegisterJoins(lib, theme);

                int lw = (int)(WorldArt.LipWidth * WorldArt.CavePpu), lh = (int)(WorldArt.LipPictureHeight * WorldArt.CavePpu);
                float reachFraction = PlayFieldGeometry.LipReach / WorldArt.LipPictureHeight;
                lib.Register(Lip(theme, true), lw, lh, c => WorldArt.Lip(c, theme, true), new Vector2(0.5f, 1 - reachFraction), WorldArt.CavePpu);
                lib.Register(Lip(theme, false), lw, lh, c => WorldArt.Lip(c, theme, false), new Vector2(0.5f, reachFraction), WorldArt.CavePpu);

                for (int s = 0; s < RockShapes; s++)
                {
                    int shape = s;
                    // Drawn at every radius, larger and smaller than painted: on a page of their own that keeps its size
                    // (the shared small page is kept at the window's scale), with the theme's.
                    lib.Register(Rock(theme, s), 128, 128, c => WorldArt.Rock(c, theme, shape), centre, 128 / WorldArt.RockSpan, pageGroup: T(theme) + "/rocks");
                }
            }

            int sw = (int)MathF.Ceiling((SaucerArt.X1 - SaucerArt.X0) * SaucerArt.Ppu);
            int sh = (int)MathF.Ceiling((SaucerArt.Y1 - SaucerArt.Y0) * SaucerArt.Ppu);
            var sPivot = new Vector2(-SaucerArt.X0 / (SaucerArt.X1 - SaucerArt.X0), -SaucerArt.Y0 / (SaucerArt.Y1 - SaucerArt.Y0));
            for (int i = 0; i < SkinCount; i++)
            {
                int skin = i;
                lib.Register(SaucerKey(i), sw, sh, c => SaucerArt.Saucer(c, skin), sPivot, SaucerArt.Ppu);
            }

            lib.Register(FrameWidth, 40, 2, c => { }, centre, 40 / CaveLayouts.FrameWidth);
            lib.Register(Coin, 80, 80, PickupArt.WorldCoin, centre, 100);
            lib.Register(PowerUp, 112, 112, PickupArt.PowerOrb, centre, 100);
            // Effects grow and shrink as they play (a ring's burst passes twice its size): a page of their own that keeps its size.
            lib.Register(Flame, 64, 64, PickupArt.Flame, centre, 100, EffectsPage);
            lib.Register(Puff, 64, 64, PickupArt.Puff, centre, 100, EffectsPage);
            lib.Register(Chip, 40, 40, PickupArt.Chip, centre, 100, EffectsPage);
            lib.Register(HullShard, 48, 48, PickupArt.HullShard, centre, 100, EffectsPage);
            lib.Register(GlassShard, 40, 40, PickupArt.GlassShard, centre, 100, EffectsPage);
            lib.Register(Ring, 96, 96, PickupArt.Ring, centre, 100, EffectsPage);
            lib.Register(MusicOffIcon, 128, 128, c => ShopArt.StruckIcon(c, IconKind.Music), centre, 100);
            lib.Register(VibrationOffIcon, 128, 128, c => ShopArt.StruckIcon(c, IconKind.Vibration), centre, 100);
            ShopArt.Register(lib);
            // The shared coin, sparks, glows and icons the rest of the game uses.
            CommonArt.RegisterDefaults(lib);
        }

        /// <summary>The ledges the row can need: every height step some boundary can show.</summary>
        static void RegisterJoins(ArtLibrary lib, ThemeName theme)
        {
            var sizes = CaveJoinShapes.PoolSizes(CaveLayouts.FramesPerTheme);
            for (int side = 0; side < 2; side++)
            {
                bool ceiling = side == 0;
                for (int steps = 1; steps <= CaveJoinShapes.MaxSteps; steps++)
                {
                    if (sizes[side][CaveJoinShapes.MaxSteps + steps] == 0 && sizes[side][CaveJoinShapes.MaxSteps - steps] == 0) continue;
                    var (x0, y0, x1, y1) = CaveJoinShapes.Box(ceiling, steps);
                    int w = (int)MathF.Ceiling((x1 - x0) * WorldArt.CavePpu), h = (int)MathF.Ceiling((y1 - y0) * WorldArt.CavePpu);
                    int k = steps;
                    // Drawn magnified like the cave around them, so on the theme's own pages (no mip chain), not the shared one.
                    lib.Register(Join(theme, ceiling, steps), w, h, c => WorldArt.CaveJoin(c, theme, ceiling, k),
                        new Vector2(-x0 / (x1 - x0), -y0 / (y1 - y0)), w / (x1 - x0), pageGroup: T(theme));
                }
            }
        }

        static void RegisterPiece(ArtLibrary lib, string key, ThemeName theme, CaveFrameDesign d, bool ceiling, int seed)
        {
            var (x0, y0, x1, y1) = WorldArt.PieceBox(d, ceiling);
            var (w, h) = WorldArt.PiecePixels(d, ceiling);
            // The pivot is the piece's origin, which may sit outside its picture.
            var pivot = new Vector2(-x0 / (x1 - x0), -y0 / (y1 - y0));
            lib.Register(key, w, h, c => WorldArt.CavePiece(c, theme, d, ceiling, seed), pivot, w / (x1 - x0));
        }
    }
}
