/*
 * Checks how Resources turns files under a resources folder into typed objects or raw text.
 * HostWith writes the given files into a temporary folder and opens a host on it, after which the
 * static Resources calls read from there. The small types at the top are the load targets and
 * between them cover lists, enums, required fields, defaults, a validator and a positional record.
 * Failures come in two kinds: an asset that is not found gives null and an error line in the
 * host's log, while one that is found but wrong throws DataAssetException.
 */
namespace Engine.Tests.Platform;

/// <summary>
/// The order is part of the test data: "look": 2 must read as Striped.
/// </summary>
public enum Look { Plain, Shiny, Striped }

public sealed class ThemeEntry : IDataAsset
{
    /// <summary>
    /// The empty initialiser does not count as a value: an entry without a name in its JSON is
    /// still reported as missing a required field.
    /// </summary>
    [DataField(Required = true)] public string Name = "";
    public int Price;
    public Look Look;
    /// <summary>
    /// A property among fields, so both kinds of member are covered. Entries that leave speed out
    /// keep 1.
    /// </summary>
    public float Speed { get; set; } = 1f;

    /// <summary>
    /// Each message starts with a field name relative to this entry, and the loader puts the
    /// entry's place in front: "price: ..." from the third entry is reported as "themes[2].price:
    /// ...". A valid entry yields nothing.
    /// </summary>
    public IEnumerable<string> Validate()
    {
        if (Price < 0) yield return "price: must be >= 0";
    }
}

public sealed class ThemeCatalogue
{
    public string Title = "";
    /// <summary>
    /// Nullable, so leaving it out is fine and reads as null, whereas an explicit null for Title is
    /// an error.
    /// </summary>
    public string? Note;
    public List<ThemeEntry> Themes = new();
}

public sealed record AppRecord(string AppName, int Build, bool Debug = false);

public class ResourcesTests
{
    /// <summary>
    /// Each oddity is one the reader has to accept: both comment styles, names in mixed case,
    /// trailing commas, and an enum given in lower case or by number.
    /// </summary>
    const string Good = """
        // authored with the game
        {
          "title": "Backdrops",
          "THEMES": [
            { "name": "theme1", "price": 0, "look": "Plain", },
            { "Name": "theme2", "PRICE": 250, "look": "shiny", "speed": 1.5 },
            { "name": "theme3", "price": 500, "look": 2 },   /* by number */
          ],
        }
        """;

    /// <summary>
    /// The store's data folder and the resources folder are siblings under dir, which is what lets
    /// a test try to climb from one to the other with "../data/prefs".
    /// </summary>
    static Engine.Hosting.GameHost HostWith(TempFolder dir, params (string name, string text)[] files)
    {
        foreach (var (name, text) in files)
        {
            string path = dir.File(Path.Combine("Resources", name));
            // Names may contain subfolders, such as "Shop/ThemeCatalogue.json", and WriteAllText
            // does not create them.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        return PlatformHost.Open(dir.File("data"), resources: dir.File("Resources"));
    }

    [Fact]
    public void A_good_asset_reads_with_any_name_case_comments_trailing_commas_and_enums_as_names_or_numbers()
    {
        using var dir = new TempFolder();
        using var host = HostWith(dir, ("Shop/ThemeCatalogue.json", Good), ("GameSettings.json", """{ "appName": "Vantrel", "build": 12 }"""));
        var catalogue = Resources.Load<ThemeCatalogue>("Shop/ThemeCatalogue");
        Assert.NotNull(catalogue);
        Assert.Equal("Backdrops", catalogue!.Title);
        Assert.Null(catalogue.Note);
        Assert.Equal(new[] { "theme1", "theme2", "theme3" }, catalogue.Themes.Select(t => t.Name));
        Assert.Equal(new[] { 0, 250, 500 }, catalogue.Themes.Select(t => t.Price));
        Assert.Equal(new[] { Look.Plain, Look.Shiny, Look.Striped }, catalogue.Themes.Select(t => t.Look));
        Assert.Equal(new[] { 1f, 1.5f, 1f }, catalogue.Themes.Select(t => t.Speed));
        // A second load gives back the same instance, so callers share it and a change made by one
        // is seen by the others.
        Assert.Same(catalogue, Resources.Load<ThemeCatalogue>("Shop/ThemeCatalogue"));

        // Records compare by value, so this one line checks all three parameters, including the
        // default for Debug.
        Assert.Equal(new AppRecord("Vantrel", 12, false), Resources.Load<AppRecord>("GameSettings"));
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void A_missing_asset_reads_null_with_an_error_line_naming_where_it_was_looked_for()
    {
        using var dir = new TempFolder();
        using var host = HostWith(dir);
        Assert.Null(Resources.Load<ThemeCatalogue>("AdData"));
        // The caller's name has no extension; ".json" is added in the lookup and shows in the
        // logged path.
        string expected = $"Resource 'AdData' not found at {Path.Combine(dir.File("Resources"), "AdData.json")}";
        Assert.Contains(host.Errors(), l => l.Message == expected);

        // A name that leaves the resources folder gets its own message, different from the
        // not-found one, and still returns null instead of throwing.
        Assert.Null(Resources.Load<ThemeCatalogue>("../data/prefs"));
        Assert.Contains(host.Errors(), l => l.Message.Contains("'../data/prefs' is not a name under the resources folder", StringComparison.Ordinal));
    }

    /// <summary>
    /// Field paths count list entries from zero, and "$" means the whole document. The row with the
    /// missing comma is a syntax error, yet it too is pinned to a place: themes[1], where reading
    /// stopped, plus the line number.
    /// </summary>
    [Theory]
    [InlineData("""{ "themes": [ {"name":"a"}, {"name":"b"}, {"name":"c", "price": "cheap"} ] }""", "themes[2].price", "expected a whole number")]
    [InlineData("""{ "themes": [ {"name":"a"}, {"name":"b"}, {"name":"c", "price": -5} ] }""", "themes[2].price", "must be >= 0")]
    [InlineData("""{ "themes": [ {"name":"a"}, {"price": 3} ] }""", "themes[1].name", "required field is missing")]
    [InlineData("""{ "themes": [ {"name":"a", "prce": 3} ] }""", "themes[0].prce", "unknown field")]
    [InlineData("""{ "themes": [ {"name":"a", "look": "Sparkly"} ] }""", "themes[0].look", "Look")]
    [InlineData("""{ "title": null }""", "title", "must not be null")]
    [InlineData("""{ "themes": [ {"name":"a"} {"name":"b"} ] }""", "themes[1]", "line 1")]
    [InlineData("""{ "themes": {"name":"a"} }""", "themes", "expected a list")]
    [InlineData("""null""", "$", "holds null")]
    public void A_broken_asset_throws_naming_the_file_the_field_and_the_problem(string json, string field, string problem)
    {
        using var dir = new TempFolder();
        using var host = HostWith(dir, ("ThemeCatalogue.json", json));
        var e = Assert.Throws<DataAssetException>(() => Resources.Load<ThemeCatalogue>("ThemeCatalogue"));
        Assert.Equal(field, e.Field);
        // The message uses the name relative to the resources folder, while FilePath holds the
        // full path.
        Assert.StartsWith($"ThemeCatalogue.json: {field}: ", e.Message);
        Assert.Contains(problem, e.Message);
        Assert.Equal(Path.Combine(dir.File("Resources"), "ThemeCatalogue.json"), e.FilePath);
    }

    [Fact]
    public void Every_failed_check_is_reported_not_only_the_first()
    {
        using var dir = new TempFolder();
        using var host = HostWith(dir, ("ThemeCatalogue.json", """{ "themes": [ {"name":"a","price":-1}, {"name":"b"}, {"name":"c","price":-2} ] }"""));
        var e = Assert.Throws<DataAssetException>(() => Resources.Load<ThemeCatalogue>("ThemeCatalogue"));
        // Entry 1 has no price, keeps the default 0 and passes, so just entries 0 and 2 are
        // listed, in file order.
        Assert.Equal(new[] { "ThemeCatalogue.json: themes[0].price: must be >= 0", "ThemeCatalogue.json: themes[2].price: must be >= 0" }, e.Problems);
    }

    [Fact]
    public void A_positional_record_needs_its_parameters_unless_they_have_defaults()
    {
        using var dir = new TempFolder();
        // Build is left out and has no default, so loading fails. Debug is left out too, but its
        // default covers it.
        using var host = HostWith(dir, ("GameSettings.json", """{ "appName": "Vantrel" }"""));
        var e = Assert.Throws<DataAssetException>(() => Resources.Load<AppRecord>("GameSettings"));
        Assert.Contains("build", e.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("GameSettings.json", e.Message);
    }

    [Fact]
    public void Raw_text_reads_by_name_with_or_without_its_extension()
    {
        using var dir = new TempFolder();
        using var host = HostWith(dir, ("Credits.txt", "Made by Brennix\n"), ("Pages/licence.html", "<h1>Licence</h1>"));
        // "Credits" is found as Credits.txt, whereas a name that brings its own extension is used
        // as it is.
        Assert.Equal("Made by Brennix\n", Resources.LoadText("Credits"));
        Assert.Equal("<h1>Licence</h1>", Resources.LoadText("Pages/licence.html"));
        Assert.Null(Resources.LoadText("Nothing"));
        Assert.Contains(host.Errors(), l => l.Message.StartsWith("Resource 'Nothing' not found at ", StringComparison.Ordinal));
    }
}
