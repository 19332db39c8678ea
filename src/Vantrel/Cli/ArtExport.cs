namespace Brennix.Vantrel.Cli;

/// <summary>
/// --export-art: writes every sprite the game draws as a PNG into a folder, without a window.
/// The sprite registry fills this in; until then it only makes the folder.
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
        Console.WriteLine($"Vantrel: no sprites are registered yet; nothing written to {dir}");
        return 0;
    }
}
