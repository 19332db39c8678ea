namespace Engine;

/// <summary>Where the game keeps its data on each desktop platform.</summary>
public static class DataFolders
{
    public const string Company = "Brennix";
    public const string Product = "Vantrel";

    /// <summary>$XDG_DATA_HOME/Brennix/Vantrel (else ~/.local/share/…), %LOCALAPPDATA%\Brennix\Vantrel, or ~/Library/Application Support/Brennix/Vantrel.</summary>
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), Company, Product);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", Company, Product);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, Company, Product);
    }
}
