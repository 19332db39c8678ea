/*
 * Holds the shop's two catalogues, themes and saucer skins, as data assets whose lists are read by
 * position. Both keep ownership in two places: the entry's own state says whether it is free, and
 * a saved flag, looked up by index through PreferenceHelper, says whether the player has since
 * unlocked it. List order is therefore part of the saved data, and moving an entry would hand its
 * flag to another. Each Validate walks its list lazily and yields one line per problem, so the
 * checks run only as the result is enumerated.
 */
namespace Brennix.Vantrel
{
    /// <summary>One theme of the shop: how it is obtained, its price and its pictures (sprite keys).</summary>
    public class ThemeData
    {
        public ThemeName ThemeName { get; set; }
        public ItemState themeLockState { get; set; }
        public int coin { get; set; }
        public string BackGround { get; set; } = "";
        public string ThemeIcon { get; set; } = "";
        public string MainmenuBackground { get; set; } = "";
    }

    /// <summary>The theme catalogue, authored with the game (Assets/Resources/ThemeScriptableObject.json).</summary>
    public class ThemeScriptableObject : Engine.IDataAsset
    {
        public const string ResourceName = "ThemeScriptableObject";
        public List<ThemeData> themeData { get; set; } = new();

        /// <summary>
        /// Searches by name rather than position, returning the first match, or null when no entry
        /// carries that theme.
        /// </summary>
        public ThemeData? GetlThemeSkin(ThemeName theme)
        {
            foreach (var d in themeData) if (d.ThemeName == theme) return d;
            return null;
        }

        public List<ThemeData> GetThemeList() => themeData;

        /// <summary>Owned when the catalogue gives it away or its lock flag was cleared.</summary>
        public static bool IsLocked(ThemeData d, int index) => d.themeLockState != ItemState.Unlocked && Utils.PreferenceHelper.IsThemeLocked(index);

        /// <summary>What is wrong with the catalogue, as "field: problem" lines (empty when it is sound).</summary>
        public IEnumerable<string> Validate()
        {
            if (themeData == null || themeData.Count == 0) { yield return "themeData: must list the three themes"; yield break; }
            for (int i = 0; i < 3; i++)
            {
                // Skips only this position, so each gap gets its own line: a list of one theme
                // reports both themeData[1] and themeData[2].
                if (i >= themeData.Count) { yield return $"themeData[{i}]: missing (the catalogue lists theme1, theme2, theme3 in order)"; continue; }
                var d = themeData[i];
                // The position must equal the enum's number, since locks are saved by index:
                // theme3 at position 1 gives "must be theme2, found theme3".
                if ((int)d.ThemeName != i) yield return $"themeData[{i}].ThemeName: must be {(ThemeName)i}, found {d.ThemeName}";
                // An enum can hold a number that has no name, such as 7, so the range is checked
                // here and the raw number is reported.
                if (!Enum.IsDefined(d.themeLockState)) yield return $"themeData[{i}].themeLockState: unknown state {(int)d.themeLockState}";
                if (d.coin < 0) yield return $"themeData[{i}].coin: must be >= 0";
                if (string.IsNullOrWhiteSpace(d.BackGround)) yield return $"themeData[{i}].BackGround: missing picture";
                if (string.IsNullOrWhiteSpace(d.ThemeIcon)) yield return $"themeData[{i}].ThemeIcon: missing picture";
            }
        }
    }

    /// <summary>One saucer skin of the shop.</summary>
    public class UFOData
    {
        public string UFOSkin { get; set; } = "";
        public int coins { get; set; }
        public ItemState itemSate { get; set; }
    }

    /// <summary>The saucer catalogue (Assets/Resources/UFOSkinScriptaleObject.json); position = skin index.</summary>
    public class UFOSkinScriptaleObject : Engine.IDataAsset
    {
        public const string ResourceName = "UFOSkinScriptaleObject";
        public List<UFOData> UfoUI { get; set; } = new();

        /// <summary>
        /// Throws when index is outside the list, unlike the theme lookup, which returns null.
        /// </summary>
        public UFOData GetlPlayerSkin(int index) => UfoUI[index];
        public List<UFOData> GetPlayerList() => UfoUI;

        /// <summary>
        /// The catalogue state is tested first, so an Unlocked skin never reads the saved flag;
        /// coin and ad skins both depend on it.
        /// </summary>
        public static bool IsLocked(UFOData d, int index) => d.itemSate != ItemState.Unlocked && Utils.PreferenceHelper.IsUFOLocked(index);

        public IEnumerable<string> Validate()
        {
            if (UfoUI == null || UfoUI.Count == 0) { yield return "UfoUI: must list at least one saucer"; yield break; }
            for (int i = 0; i < UfoUI.Count; i++)
            {
                var d = UfoUI[i];
                if (d == null) { yield return $"UfoUI[{i}]: empty record"; continue; }
                if (!Enum.IsDefined(d.itemSate)) yield return $"UfoUI[{i}].itemSate: unknown state {(int)d.itemSate}";
                if (d.coins < 0) yield return $"UfoUI[{i}].coins: must be >= 0";
                if (string.IsNullOrWhiteSpace(d.UFOSkin)) yield return $"UfoUI[{i}].UFOSkin: missing picture";
            }
            if (UfoUI[0].itemSate != ItemState.Unlocked) yield return "UfoUI[0].itemSate: the first saucer is equipped on a fresh install and must be Unlocked";
        }
    }
}
