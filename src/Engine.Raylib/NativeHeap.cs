using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>Gives the C heap's free memory back to the system (glibc's malloc_trim; nothing elsewhere).
/// The native libraries free what they set up, but the heap keeps the pages.</summary>
internal static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    // A C library without malloc_trim (not glibc) is tried once. Shared by every window: it only ever turns off.
    static volatile bool _missing = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (_missing) return;
        try { MallocTrim(0); }
        catch (EntryPointNotFoundException) { _missing = true; }
        catch (DllNotFoundException) { _missing = true; }
    }
}
