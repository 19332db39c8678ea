namespace Engine.Rendering.Art;

/// <summary>
/// The temporary files a cache writes before renaming them into place ("NAME.tmp-PID-RANDOM"): those a launch
/// left when it was stopped mid-write (each up to the size of what it caches) are removed, once per folder,
/// pattern and process: those of a process that no longer runs, and any older than <see cref="LeftoverAge"/>.
/// This process's own files may be a save in progress.
/// </summary>
internal static class CacheTemps
{
    static readonly HashSet<string> _cleared = new(StringComparer.Ordinal);

    /// <summary>A temp file this old is left over even if a process of its number runs (numbers are reused).</summary>
    internal static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(10);

    internal static void Clear(string folder, string pattern)
    {
        lock (_cleared) { if (!_cleared.Add(Path.GetFullPath(folder) + "\n" + pattern)) return; }
        try
        {
            if (!Directory.Exists(folder)) return;
            int self = Environment.ProcessId;
            foreach (var file in Directory.GetFiles(folder, pattern))
            {
                string name = Path.GetFileName(file);
                string rest = name[(name.IndexOf(".tmp-", StringComparison.Ordinal) + 5)..];
                int dash = rest.IndexOf('-');
                bool hasPid = int.TryParse(dash < 0 ? rest : rest[..dash], out int pid);
                if (hasPid && pid == self) continue;
                bool stale = !hasPid || !IsRunning(pid) || File.GetLastWriteTimeUtc(file) < DateTime.UtcNow - LeftoverAge;
                if (!stale) continue;
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static bool IsRunning(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Writes <paramref name="path"/> through a temporary file of this pattern, flushed to the disk and
    /// renamed over the old one; false (and no temporary left behind) when the folder or the disk refuses.</summary>
    internal static bool WriteReplacing(string path, Action<FileStream> write)
    {
        string? temp = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            temp = path + ".tmp-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8];
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            temp = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
        finally
        {
            if (temp != null) try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Forgets which folders were cleared (tests start a new "launch").</summary>
    internal static void Forget() { lock (_cleared) _cleared.Clear(); }
}
