using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>Marks a data-asset field or property; <see cref="Required"/> makes its absence an error.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DataFieldAttribute : Attribute
{
    public bool Required { get; set; }
}

/// <summary>
/// A data asset that checks itself after loading. Each problem is "field: what is wrong"
/// (e.g. "price: must be >= 0"); the loader puts the record's place in the file in front
/// ("themes[2].price: must be >= 0"). Records nested anywhere in the asset are checked too.
/// </summary>
public interface IDataAsset
{
    IEnumerable<string> Validate();
}

/// <summary>
/// Data assets authored with the game: <c>&lt;resourcesPath&gt;/&lt;name&gt;.json</c> read into a record
/// or class (public fields and properties, names in any case, enums as names or numbers, comments
/// and trailing commas allowed), cached per name. A missing asset gives null and an error line; an
/// asset that does not read (bad JSON, an unknown field, a missing required field, a wrong type, a
/// failed <see cref="IDataAsset.Validate"/>) throws <see cref="DataAssetException"/>: shipped data
/// that is wrong is a build fault, reported loudly rather than played around.
/// </summary>
public static class Resources
{
    /// <summary>One game's loaded assets (a warm-up worker may read them too, hence the lock).</summary>
    internal sealed class State
    {
        public readonly Dictionary<(string, Type), object> _assets = new();
        public readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
        // Records whose problem was logged already (once per host however often they are asked for).
        public readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    }

    static Dictionary<(string, Type), object> _assets => EngineContext.Current.Resources._assets;
    static Dictionary<string, string> _texts => EngineContext.Current.Resources._texts;
    static HashSet<string> _reported => EngineContext.Current.Resources._reported;

    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        // A misspelt field would otherwise vanish without a word.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { MarkRequiredFields } },
    };

    /// <summary>The asset <paramref name="name"/> (path under the resources folder, without ".json"), or null when there is none.</summary>
    public static T? Load<T>(string name) where T : class
    {
        var assets = _assets;
        lock (assets) if (assets.TryGetValue((name, typeof(T)), out var cached)) return (T)cached;
        string? path = PathOf(name, ".json");
        if (path == null) return null;
        if (!File.Exists(path))
        {
            Debug.LogError($"Resource '{name}' not found at {path}");
            return null;
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Resource '{name}' cannot be read at {path}: {e.Message}");
            return null;
        }
        var asset = Parse<T>(text, path, name + ".json");
        lock (assets) assets[(name, typeof(T))] = asset;
        return asset;
    }

    /// <summary>
    /// For records the game can run without: the asset, or null when it does not read. What is wrong
    /// is logged once per host as one line ending in "(<paramref name="fallback"/>)", however often
    /// the record is asked for.
    /// </summary>
    public static T? LoadOrReport<T>(string name, string fallback) where T : class
    {
        var reported = _reported;
        lock (reported) if (reported.Contains(name)) return null;
        try { return Load<T>(name); }
        catch (DataAssetException e)
        {
            lock (reported) if (!reported.Add(name)) return null;
            Debug.LogError(string.Join("; ", e.Problems) + $" ({fallback})");
            return null;
        }
    }

    /// <summary>
    /// The text of <paramref name="name"/> under the resources folder: the name as given when it has an
    /// extension, else "name.txt", then "name.json". Null (and an error line) when there is none.
    /// </summary>
    public static string? LoadText(string name)
    {
        var texts = _texts;
        lock (texts) if (texts.TryGetValue(name, out var cached)) return cached;
        string? path = Path.HasExtension(name) ? PathOf(name, "") : PathOf(name, ".txt");
        if (path == null) return null;
        if (!File.Exists(path) && !Path.HasExtension(name)) path = PathOf(name, ".json")!;
        if (!File.Exists(path))
        {
            Debug.LogError($"Resource '{name}' not found at {path}");
            return null;
        }
        try
        {
            string text = File.ReadAllText(path);
            lock (texts) texts[name] = text;
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Resource '{name}' cannot be read at {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads an asset from JSON text; <paramref name="label"/> names the source in messages.</summary>
    public static T Parse<T>(string json, string filePath, string? label = null) where T : class
    {
        label ??= Path.GetFileName(filePath);
        T? asset;
        try
        {
            asset = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException e)
        {
            var (field, problem) = Describe(e);
            string where = e.LineNumber is long line ? $" (line {line + 1})" : "";
            throw new DataAssetException(filePath, field, new[] { $"{label}: {field}: {problem}{where}" }, e);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new DataAssetException(filePath, "$", new[] { $"{label}: {typeof(T).Name} cannot be read from JSON: {e.Message}" }, e);
        }
        if (asset == null)
            throw new DataAssetException(filePath, "$", new[] { $"{label}: $: the file holds null, not a {typeof(T).Name}" });

        var problems = new List<string>();
        string? first = null;
        Check(asset, "", problems, label, ref first, 0);
        if (problems.Count > 0) throw new DataAssetException(filePath, first ?? "$", problems);
        return asset;
    }

    internal static void Reset()
    {
        var assets = _assets; var texts = _texts;
        lock (assets) assets.Clear();
        lock (texts) texts.Clear();
        var reported = _reported;
        lock (reported) reported.Clear();
    }

    static string? PathOf(string name, string extension)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name)
            || name.Split('/', '\\').Any(part => part == ".."))
        {
            Debug.LogError($"Resource name '{name}' is not a name under the resources folder");
            return null;
        }
        return Path.Combine(Application.resourcesPath, name + extension);
    }

    static void MarkRequiredFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var p in info.Properties)
        {
            if (p.AttributeProvider?.GetCustomAttributes(typeof(DataFieldAttribute), true) is { Length: > 0 } attrs
                && ((DataFieldAttribute)attrs[0]).Required)
                p.IsRequired = true;
        }
    }

    /// <summary>Turns the serializer's complaint into the field it is about and a short problem.</summary>
    static (string field, string problem) Describe(JsonException e)
    {
        string field = Trim(e.Path);
        string message = e.Message;
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];

        const string missing = "missing required properties including: ";
        int m = message.IndexOf(missing, StringComparison.Ordinal);
        if (m >= 0)
        {
            string names = message[(m + missing.Length)..].TrimEnd('.');
            string firstName = names.Split(',')[0].Trim().Trim('\'');
            return (Join(field, firstName), "required field is missing" + (names.Contains(',') ? $" (missing: {names})" : ""));
        }
        const string unmapped = "could not be mapped to any .NET member contained in type";
        if (message.Contains(unmapped, StringComparison.Ordinal))
        {
            int q1 = message.IndexOf('\''), q2 = q1 >= 0 ? message.IndexOf('\'', q1 + 1) : -1;
            string name = q2 > q1 ? message[(q1 + 1)..q2] : "?";
            // The path already ends at the unknown property when the reader stopped on it.
            string at = field.EndsWith(name, StringComparison.Ordinal) ? field : Join(field, name);
            return (at, "unknown field");
        }
        const string convert = "could not be converted to ";
        int c = message.IndexOf(convert, StringComparison.Ordinal);
        if (c >= 0)
        {
            string typeName = message[(c + convert.Length)..].TrimEnd('.');
            return (field, "expected " + Friendly(typeName));
        }
        if (message.Contains("null", StringComparison.OrdinalIgnoreCase) && message.Contains("nullab", StringComparison.OrdinalIgnoreCase))
            return (field, "must not be null");
        return (field, message);
    }

    static string Friendly(string typeName)
    {
        string shortName = typeName;
        int generic = shortName.IndexOf('`');
        if (generic >= 0) shortName = shortName[..generic];
        int dot = shortName.LastIndexOf('.');
        if (dot >= 0) shortName = shortName[(dot + 1)..];
        return shortName switch
        {
            "Int32" or "Int64" or "Int16" or "Byte" or "UInt32" => "a whole number",
            "Single" or "Double" or "Decimal" => "a number",
            "String" => "a string",
            "Boolean" => "true or false",
            "List" or "IList" or "IReadOnlyList" or "IEnumerable" => "a list",
            "Dictionary" or "IDictionary" or "IReadOnlyDictionary" => "an object of named values",
            _ => shortName.EndsWith("[]", StringComparison.Ordinal) ? "a list" : "a value of " + shortName,
        };
    }

    static string Trim(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$") return "$";
        return path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.StartsWith('$') ? path[1..] : path;
    }

    static string Join(string path, string name) => path == "$" || path.Length == 0 ? name : path + "." + name;

    /// <summary>Walks the asset, asking every <see cref="IDataAsset"/> in it to check itself.</summary>
    static void Check(object value, string path, List<string> problems, string label, ref string? first, int depth)
    {
        if (depth > 32) return;
        if (value is IDataAsset asset)
        {
            foreach (var problem in asset.Validate() ?? Array.Empty<string>())
            {
                string at = path.Length == 0 ? problem : path + "." + problem;
                first ??= at.Contains(": ") ? at[..at.IndexOf(": ", StringComparison.Ordinal)] : (path.Length == 0 ? "$" : path);
                problems.Add($"{label}: {at}");
            }
        }

        var info = Options.GetTypeInfo(value.GetType());
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object:
                foreach (var p in info.Properties)
                {
                    // Only what a file fills in: a computed property may reach for other records.
                    if (p.Get == null || p.Set == null) continue;
                    object? child = p.Get(value);
                    if (child != null && !child.GetType().IsPrimitive && child is not string && child is not Enum)
                        Check(child, path.Length == 0 ? p.Name : path + "." + p.Name, problems, label, ref first, depth + 1);
                }
                break;
            case JsonTypeInfoKind.Dictionary when value is IDictionary dict:
                foreach (DictionaryEntry kv in dict)
                    if (kv.Value != null && kv.Value is not string && !kv.Value.GetType().IsPrimitive)
                        Check(kv.Value, $"{path}[{kv.Key}]", problems, label, ref first, depth + 1);
                break;
            case JsonTypeInfoKind.Enumerable when value is IEnumerable list:
                int i = 0;
                foreach (var item in list)
                {
                    if (item != null && item is not string && !item.GetType().IsPrimitive)
                        Check(item, $"{path}[{i}]", problems, label, ref first, depth + 1);
                    i++;
                }
                break;
        }
    }
}
