namespace Brennix.Vantrel.Cli;

/// <summary>
/// --export-art: writes every sprite the game draws as a PNG into a folder, without a window.
/// </summary>
public static class ArtExport
{
    /// <summary>Returns the process exit code: 0 when everything was written, 1 (and one line on
    /// <paramref name="errors"/>) when the folder cannot take the files.</summary>
    public static int Run(string dir, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        // Checked before the painting, so a folder that cannot take the files fails at once.
        try
        {
            Directory.CreateDirectory(dir);
            string sprites = Path.Combine(dir, "sprites");
            Directory.CreateDirectory(sprites);
            string probe = Path.Combine(sprites, ".write-test-" + Environment.ProcessId);
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"Vantrel: cannot write the art into '{dir}': {e.Message}");
            return 1;
        }
        var art = new Engine.Rendering.Art.ArtLibrary();
        GameArt.RegisterAll(art);
        ScreenArt.Register(art);
        TitleArt.Register(art);
        art.Build();
        try { art.ExportAll(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Vantrel: writing the art into '{dir}' failed: {e.Message}");
            return 1;
        }
        Console.WriteLine($"Vantrel: {art.Count} sprites painted in {art.LastBuildSeconds:0.000} s, written to {dir}");
        return 0;
    }
}
