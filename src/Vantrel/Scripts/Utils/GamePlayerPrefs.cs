/*
 * Typed access to the preference store, where each read checks HasKey first, so the caller's
 * default comes back only for an absent key and is not stored.
 */
using Engine;

/// <summary>A key-agnostic layer over the preference store with caller-supplied defaults.</summary>
public static class GamePlayerPrefs
{
    public static bool HasKey(string key) => PlayerPrefs.HasKey(key);
    public static void DeleteKey(string key) => PlayerPrefs.DeleteKey(key);
    /// <summary>
    /// Also wipes the coins, locks and switches kept by PreferenceHelper, which writes to the same
    /// store.
    /// </summary>
    public static void DeleteAll() => PlayerPrefs.DeleteAll();
    public static int GetInt(string key, int defaultValue) => HasKey(key) ? PlayerPrefs.GetInt(key) : defaultValue;
    public static void SetInt(string key, int value) => PlayerPrefs.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue) => HasKey(key) ? PlayerPrefs.GetFloat(key) : defaultValue;
    public static void SetFloat(string key, float value) => PlayerPrefs.SetFloat(key, value);
    public static string GetString(string key, string defaultValue) => HasKey(key) ? PlayerPrefs.GetString(key) : defaultValue;
    public static void SetString(string key, string value) => PlayerPrefs.SetString(key, value);
    /// <summary>
    /// Only a stored 1 reads as true; a key holding 0 or 2 gives false even when the default is
    /// true.
    /// </summary>
    public static bool GetBool(string key, bool defaultValue) => HasKey(key) ? PlayerPrefs.GetInt(key) == 1 : defaultValue;
    public static void SetBool(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);
    public static void Save() => PlayerPrefs.Save();
}
