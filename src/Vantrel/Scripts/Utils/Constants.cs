/// <summary>Shared literal texts, event names, keys and numbers of the game.</summary>
public static class Constants
{
    // preference keys of the switches and the web page title
    public const string PREF_SOUND_STATE = "soundstate";
    public const string PREF_VIBRATE_STATE = "vibrationstate";
    public const string PREF_MUSIC_STATE = "musicState";
    public const string PREF_WEB_TITTLE = "wt";

    public const int LOCKED = 1;
    public const int UNLOCKED = 0;

    // world speeds
    public const float PARALLEX_SPEED = 0.5f;
    public const float PARALLEX_POWER_SPEED = 5.0f;

    // tags
    public const string UFO_PLAYER = "Player";
    public const string ROCK_COLLIDER_TAG = "RockCollider";
    public const string OBSTACLES_TAG = "Obstacles";

    // coins
    public const int COINS_REWARD = 50;
    public const string COIN_AMOUNT = "###";

    // texts shown to the player
    public const string INTERNET_ERROR = "No Internet Available.\nPlease Try Again!";
    public const string WARN_SOMETHING_WRONG = "Something went wrong,Please try again later.";
    public const string WATCHAD_TO_ADD_COINS = "Not Enough coins to unlock item. Please watch ad to gain ### coins.";
    public const string UNLOCK_THEME_DISCRIPTION = "Theme is locked.\nUnlock the Theme using ### coins.";
    public const string UNLOCK_THEME_DISCRIPTION_ON_WATCHAD = "Theme is locked.\nWatch ad to unlock the Theme.";
    public const string UNLOCK_UFOSKIN_DISCRIPTION = "UFO is locked.\nUnlock this UFO using ### coins.";
    public const string UNLOCK_UFO_DISCRIPTION_ON_WATCHAD = "UFO is locked.\nWatch ad to unlock the UFO.";
    public const string PRIVACY_TITTLE = "Privacy Policy";
    public const string LICENCE_TITTLE = "Licence & Credits";
    /// <summary>The privacy page: HTTP on port 8081 of the policy server named in the app settings record.</summary>
    public static string PRIVACY_URL => GameSettings.GetInstance().GetPrivacyPolicyURL();

    // analytics events
    public const string EVENT_GAME_LAUNCH = "game_launch";
    public const string EVENT_REPLAY_CLICKED = "replay_clicked";
    public const string EVENT_WATCH_AD_CLICK = "watch_ad_click";
}
