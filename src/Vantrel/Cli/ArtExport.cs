namespace Brennix.Vantrel.Cli;

/// <summary>
/// --export-art: writes every sprite the game draws as a PNG into a folder, without a window.
/// </summary>
public static class ArtExport
{
    /// <summary>Returns the process exit code (0 when everything was written).</summary>
    public static int Run(string dir)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Vantrel: cannot make the folder '{dir}': {e.Message}");
            return 1;
        }
        var art = new Engine.Rendering.Art.ArtLibrary();
        GameArt.RegisterAll(art);
        ScreenArt.Register(art);
        TitleArt.Register(art);
        art.Build();
        art.ExportAll(dir);
        Console.WriteLine($"Vantrel: {art.Count} sprites painted in {art.LastBuildSeconds:0.000} s, written to {dir}");
        return 0;
    }
}
