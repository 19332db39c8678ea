using Brennix.Vantrel;
using Engine;

namespace Utils
{
    /// <summary>
    /// The game's settings and progress in the preference store: one pair of accessors per
    /// setting, each with its key, stored type and the value read when the key is absent.
    /// Flags are stored as 1 / 0 and read as set only when exactly 1.
    /// </summary>
    public static class PreferenceHelper
    {
        public const string PREF_EARNED_COINS = "earned_coins";
        const string PREF_HIHG_DISTANCE = "high distance";
        const string PREF_SELECTED_THEME = "selected theme";
        const string PREF_SELECTED_UFO_SKIN = "selected ufo skin";
        const string PREF_THEME_LOCKED = "theme_locked";
        const string PREF_BALL_LOCKED = "ball_locked";
        const string PREF_WINDOW_PLACEMENT = "window placement";

        static readonly ContextSlot<bool> isWebViewOpenSlot = new();
        static bool _isWebViewOpen { get => isWebViewOpenSlot.Value; set => isWebViewOpenSlot.Value = value; }

        public static void SetCoins(int coin) => PlayerPrefs.SetInt(PREF_EARNED_COINS, coin);
        public static int GetCoins() => ReadInt(PREF_EARNED_COINS, 0);

        public static void SetHighDistance(int highDistance) => PlayerPrefs.SetInt(PREF_HIHG_DISTANCE, highDistance);
        public static int GetHighDistance() => ReadInt(PREF_HIHG_DISTANCE, 0);

        public static void SetTheme(ThemeName theme) => PlayerPrefs.SetInt(PREF_SELECTED_THEME, (int)theme);
        public static ThemeName GetCurrentTheme() => (ThemeName)ReadInt(PREF_SELECTED_THEME, (int)ThemeName.theme1);

        public static void SetCurrentUFO(int ufoIndex) => PlayerPrefs.SetInt(PREF_SELECTED_UFO_SKIN, ufoIndex);
        public static int GetCurrentUFO() => ReadInt(PREF_SELECTED_UFO_SKIN, 0);

        public static void SetThemeLocked(int themeEnumIndex, bool locked) => WriteFlag(ThemeLockKey(themeEnumIndex), locked);
        internal static bool IsThemeLocked(int themeEnumIndex) => ReadFlag(ThemeLockKey(themeEnumIndex), true);

        public static void SetBallLocked(int ballIndex, bool locked) => WriteFlag(BallLockKey(ballIndex), locked);
        internal static bool IsUFOLocked(int index) => ReadFlag(BallLockKey(index), true);

        public static void SetSoundOnOff(bool on) => WriteFlag(Constants.PREF_SOUND_STATE, on);
        public static bool IsSoundOn() => ReadFlag(Constants.PREF_SOUND_STATE, true);

        public static void SetVibrationState(bool state) => WriteFlag(Constants.PREF_VIBRATE_STATE, state);
        public static bool GetVibrationState() => ReadFlag(Constants.PREF_VIBRATE_STATE, true);

        public static void SetMusicOnOff(bool on) => WriteFlag(Constants.PREF_MUSIC_STATE, on);
        public static bool IsMusicOn() => ReadFlag(Constants.PREF_MUSIC_STATE, true);

        /// <summary>Where the window was and how big, as "x,y,width,height,fullscreen" (see WindowMemory); null when never stored.</summary>
        public static void SetWindowPlacement(string placement) => PlayerPrefs.SetString(PREF_WINDOW_PLACEMENT, placement);
        public static string? GetWindowPlacement() =>
            PlayerPrefs.HasKey(PREF_WINDOW_PLACEMENT) ? PlayerPrefs.GetString(PREF_WINDOW_PLACEMENT) : null;

        public static void SetWebViewTittle(string data) => PlayerPrefs.SetString(Constants.PREF_WEB_TITTLE, data);
        /// <summary>The web page's title, or null when none was ever written.</summary>
        public static string? GetWebViewTittle() =>
            PlayerPrefs.HasKey(Constants.PREF_WEB_TITTLE) ? PlayerPrefs.GetString(Constants.PREF_WEB_TITTLE) : null;

        public static void SetIsWebViewOpen(bool value) => _isWebViewOpen = value;
        public static bool GetIsWebViewOpen() => _isWebViewOpen;

        /// <summary>The lock key of an item: the base text with the index appended ("theme_locked2").</summary>
        internal static string ThemeLockKey(int index) => PREF_THEME_LOCKED + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        internal static string BallLockKey(int index) => PREF_BALL_LOCKED + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

        static int ReadInt(string key, int absent) => PlayerPrefs.HasKey(key) ? PlayerPrefs.GetInt(key) : absent;
        static bool ReadFlag(string key, bool absent) => PlayerPrefs.HasKey(key) ? PlayerPrefs.GetInt(key) == 1 : absent;
        static void WriteFlag(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);
    }
}
