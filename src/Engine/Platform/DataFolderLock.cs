namespace Engine;

/// <summary>Another running game holds the data folder.</summary>
public sealed class DataFolderInUseException(string folder)
    : IOException($"the data folder '{folder}' is in use by another running copy of the game")
{
    public string Folder { get; } = folder;
}

/// <summary>
/// One game per data folder: an exclusive lock on <see cref="FILE_NAME"/> in it, held while the game
/// runs. It is the operating system's lock on an open file, so it goes with the process however the
/// process ends (a crash or a kill included) and a relaunch finds the folder free.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = "game.lock";

    FileStream? _stream;

    public string Folder { get; }

    DataFolderLock(string folder, FileStream stream) { Folder = folder; _stream = stream; }

    /// <summary>Takes the folder (made when missing); throws <see cref="DataFolderInUseException"/> when another game holds it.</summary>
    public static DataFolderLock Acquire(string folder)
    {
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FILE_NAME);
        try
        {
            // No sharing: on Windows a sharing lock, elsewhere an exclusive advisory lock (flock), both the system's own.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new DataFolderLock(folder, stream);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException && IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(folder);
        }
    }

    // A sharing or lock violation on Windows; elsewhere flock's EWOULDBLOCK (11 on Linux, 35 on macOS).
    static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
