using System.Runtime.InteropServices;
using System.Text;

namespace Engine.RaylibBackend;

/// <summary>
/// What happens when the X server goes away under the window (the desktop session ends, a virtual
/// screen is stopped): Xlib calls its I/O error handler, and by default prints its own message and
/// ends the process, or the driver crashes on the dead connection. Ours writes one line and ends the
/// process with exit code 1 at once (the handler may not return; Xlib would end the process anyway).
/// Preferences were written at the end of the last frame that changed one, so nothing is lost.
/// </summary>
internal static unsafe class DisplayLoss
{
    static readonly byte[] Line = Encoding.UTF8.GetBytes("Vantrel: the display went away (the connection to the X server was lost); quitting\n");
    static GCHandle _pin;
    static bool _installed;

    public const int ExitCode = 1;

    /// <summary>Installs the handler for every X connection of the process (raylib's included). Idempotent.</summary>
    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _pin = GCHandle.Alloc(Line, GCHandleType.Pinned);
        XSetIOErrorHandler(&OnIOError);
        _installed = true;
    }

    [UnmanagedCallersOnly]
    static int OnIOError(IntPtr display)
    {
        // Nothing that could wait on the dead connection or on other threads: one write, then out.
        var p = (byte*)_pin.AddrOfPinnedObject();
        write(2, p, (nint)Line.Length);
        _exit(ExitCode);
        return 0;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XSetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);
    [DllImport("libc")] static extern nint write(int fd, byte* buffer, nint count);
    [DllImport("libc")] static extern void _exit(int status);
}
