namespace Engine;

/// <summary>The durable key-value preference store (placeholder until the platform layer lands).</summary>
public static class PlayerPrefs
{
    static readonly Dictionary<string, object> _values = new();
    internal static bool Dirty { get; private set; }

    public static void SetInt(string key, int value) { _values[key] = value; Dirty = true; }
    public static int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static void SetFloat(string key, float value) { _values[key] = value; Dirty = true; }
    public static float GetFloat(string key, float defaultValue = 0) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public static void SetString(string key, string value) { _values[key] = value; Dirty = true; }
    public static string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public static bool HasKey(string key) => _values.ContainsKey(key);
    public static void DeleteKey(string key) { _values.Remove(key); Dirty = true; }
    public static void DeleteAll() { _values.Clear(); Dirty = true; }
    public static void Save() { Dirty = false; }

    internal static void Open(string dataFolder) { _values.Clear(); Dirty = false; }
    internal static void FlushIfDirty() { if (Dirty) Save(); }
    internal static void Close() => FlushIfDirty();
}
