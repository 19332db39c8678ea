using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Tests.Support;

/// <summary>Faults of the file system a test can make, as root or as an ordinary user.</summary>
internal static class FileSystemFaults
{
    [DllImport("libc", SetLastError = true)] static extern int chown(string path, int owner, int group);
    [DllImport("libc")] static extern uint geteuid();

    public static bool IsRoot => !OperatingSystem.IsWindows() && geteuid() == 0;
    public const int ProbeUser = 65534, ProbeGroup = 65534;   // nobody, nogroup

    /// <summary>A copy of <paramref name="bytes"/> with one bit turned at <paramref name="at"/>: a file damaged in place.</summary>
    public static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x10;
        return copy;
    }

    /// <summary>Makes <paramref name="file"/> impossible to rename over or delete; returns the undo.</summary>
    public static Action MakeUnreplaceable(string file)
    {
        if (IsRoot)
        {
            Run("chattr", "+i", file);
            return () => Run("chattr", "-i", file);
        }
        string folder = Path.GetDirectoryName(file)!;
        var mode = File.GetUnixFileMode(folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return () => File.SetUnixFileMode(folder, mode);
    }

    /// <summary>Root hands the folder (and what is in it) to the unprivileged user the probe runs as.</summary>
    public static void GiveToProbeUser(string folder)
    {
        if (!IsRoot) return;
        chown(folder, ProbeUser, ProbeGroup);
        foreach (var f in Directory.GetFileSystemEntries(folder)) chown(f, ProbeUser, ProbeGroup);
    }

    static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)}: {err}");
    }
}
