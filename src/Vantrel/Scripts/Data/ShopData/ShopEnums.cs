namespace Brennix.Vantrel
{
    /// <summary>The three background themes, in catalogue order.</summary>
    public enum ThemeName { theme1 = 0, theme2 = 1, theme3 = 2 }

    /// <summary>How a theme or saucer skin is obtained.</summary>
    public enum ItemState { Unlocked = 0, UnlockByCoins = 1, UnlockByAds = 2 }
}
