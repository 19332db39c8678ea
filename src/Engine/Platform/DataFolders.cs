/*
 * Picks a per-user base folder by operating system and appends the two names; it only builds the
 * path and creates nothing on disk.
 */
namespace Engine;

/// <summary>Where a game keeps its data on each desktop platform.</summary>
public static class DataFolders
{
    /// <summary>$XDG_DATA_HOME/Company/Product (else ~/.local/share/…), %LOCALAPPDATA%\Company\Product, or
    /// ~/Library/Application Support/Company/Product.</summary>
    public static string Default(string company, string product)
    {
        // Path.Combine skips empty parts, so an empty product would yield the company folder
        // itself.
        if (string.IsNullOrWhiteSpace(company) || string.IsNullOrWhiteSpace(product))
            throw new ArgumentException("a data folder needs the maker's and the game's names");
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), company, product);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", company, product);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME such as "data" would depend on the working directory, so it is
        // ignored like an unset one and ~/.local/share is used.
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, company, product);
    }
}
