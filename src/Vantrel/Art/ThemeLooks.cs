using Engine;

namespace Brennix.Vantrel
{
    /// <summary>The colours of one theme: sky, distant mountains, cave rock, its glowing accent and the rocks.</summary>
    public sealed class ThemeLook
    {
        public required string Title;
        public required Color SkyTop, SkyMid, SkyBottom;
        /// <summary>Far range, near range, the haze at their feet.</summary>
        public required Color MountainFar, MountainNear, Haze;
        /// <summary>Rock deep inside, rock at the passage edge, the edge highlight line.</summary>
        public required Color RockDeep, RockEdge, RockLine;
        /// <summary>The theme's light: crystals, lava, snow and frost.</summary>
        public required Color Accent, AccentHot;
        /// <summary>Second light colour (magenta crystals, ember red, aurora green).</summary>
        public required Color Accent2;
        /// <summary>The drifting rocks: light stone that stands out from the dark passage, and its shaded side.</summary>
        public required Color Boulder, BoulderDark;

        public static ThemeLook Of(ThemeName theme) => theme switch
        {
            ThemeName.theme2 => Lava,
            ThemeName.theme3 => Ice,
            _ => Crystal,
        };

        public static readonly ThemeLook Crystal = new()
        {
            Title = "Crystal Cavern",
            SkyTop = Color.Hex("#0B0826"), SkyMid = Color.Hex("#2A1460"), SkyBottom = Color.Hex("#1B5C78"),
            MountainFar = Color.Hex("#3A2C7A"), MountainNear = Color.Hex("#221852"), Haze = Color.Hex("#3FB8C8"),
            RockDeep = Color.Hex("#1A1038"), RockEdge = Color.Hex("#5A3E9E"), RockLine = Color.Hex("#B59CFF"),
            Accent = Color.Hex("#3EF2E0"), AccentHot = Color.Hex("#D8FFFB"), Accent2 = Color.Hex("#FF5CD6"),
            Boulder = Color.Hex("#D9CCFA"), BoulderDark = Color.Hex("#7E66C8"),
        };

        public static readonly ThemeLook Lava = new()
        {
            Title = "Lava Depths",
            SkyTop = Color.Hex("#0C0505"), SkyMid = Color.Hex("#3A0E08"), SkyBottom = Color.Hex("#B8360C"),
            MountainFar = Color.Hex("#3E140E"), MountainNear = Color.Hex("#210A08"), Haze = Color.Hex("#FF7A1F"),
            RockDeep = Color.Hex("#0E0B0D"), RockEdge = Color.Hex("#3A3236"), RockLine = Color.Hex("#FF9A3C"),
            Accent = Color.Hex("#FF7A14"), AccentHot = Color.Hex("#FFE38A"), Accent2 = Color.Hex("#FF2E1A"),
            Boulder = Color.Hex("#D8C7BA"), BoulderDark = Color.Hex("#7A655A"),
        };

        public static readonly ThemeLook Ice = new()
        {
            Title = "Frozen Abyss",
            SkyTop = Color.Hex("#030B1E"), SkyMid = Color.Hex("#0D2A55"), SkyBottom = Color.Hex("#3F86B8"),
            MountainFar = Color.Hex("#34608F"), MountainNear = Color.Hex("#1D3D66"), Haze = Color.Hex("#CFEAFF"),
            RockDeep = Color.Hex("#0F2A4A"), RockEdge = Color.Hex("#5D9CCF"), RockLine = Color.Hex("#E8F7FF"),
            Accent = Color.Hex("#BFF4FF"), AccentHot = Color.Hex("#FFFFFF"), Accent2 = Color.Hex("#5CFFB0"),
            Boulder = Color.Hex("#F4FBFF"), BoulderDark = Color.Hex("#9CC3E6"),
        };
    }
}
