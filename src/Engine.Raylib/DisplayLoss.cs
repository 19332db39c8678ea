using System.Runtime.InteropServices;
using System.Text;

namespace Engine.RaylibBackend;

/// <summary>
/// What happens when the X server goes away under the window (the desktop session ends, a virtual
/// screen is stopped): Xlib calls its I/O error handler, and by default prints its own message and
/// ends the process, or the driver crashes on the dead connection. Ours writes one line and ends the
/// process with exit code 1 at once (the handler may not return; Xlib would end the process anyway).
/// Preferences were written at the end of the last frame that changed one, so nothing is lost.
/// <para>
/// raylib 5.5 carries on after its platform layer failed to start (GLFW could not open the display
/// that was there a moment before, or found no OpenGL) and then calls OpenGL through null pointers.
/// Its log says so first, so while the window opens raylib's log comes through us: that line becomes
/// our one line and exit code 1 before the crash it announces.
/// </para>
/// </summary>
internal static unsafe class DisplayLoss
{
    static readonly byte[] Line = Encoding.UTF8.GetBytes("Vantrel: the display went away (the connection to the X server was lost); quitting\n");
    static readonly byte[] NoWindow = Encoding.UTF8.GetBytes("Vantrel: cannot start: the window could not be opened (the display went away, or there is no OpenGL)\n");
    static GCHandle _pin, _pinNoWindow;
    static bool _installed;
    static volatile bool _opening;

    public const int ExitCode = 1;

    /// <summary>Installs the handler for every X connection of the process (raylib's included). Idempotent.</summary>
    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _pin = GCHandle.Alloc(Line, GCHandleType.Pinned);
        XSetIOErrorHandler(&OnIOError);
        _installed = true;
    }

    /// <summary>Routes raylib's log through <see cref="OnTraceLog"/> (its warnings still reach stdout as before).</summary>
    public static void WatchWindowStart()
    {
        if (!_pinNoWindow.IsAllocated) _pinNoWindow = GCHandle.Alloc(NoWindow, GCHandleType.Pinned);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnTraceLog);
    }

    /// <summary>Brackets InitWindow: a failed platform start in between ends the process with our line.</summary>
    public static bool Opening { get => _opening; set => _opening = value; }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void OnTraceLog(int level, sbyte* format, sbyte* args)
    {
        const int size = 1024;
        sbyte* buffer = stackalloc sbyte[size];
        int n = vsnprintf(buffer, size, format, args);
        string text = n > 0 ? new string(buffer, 0, Math.Min(n, size - 1)) : "";
        if (_opening && (text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
                         || text.StartsWith("SYSTEM: Failed to initialize Platform", StringComparison.Ordinal)))
        {
            write(2, (byte*)_pinNoWindow.AddrOfPinnedObject(), (nint)NoWindow.Length);
            _exit(ExitCode);
        }
        string prefix = level switch { 1 => "TRACE: ", 2 => "DEBUG: ", 3 => "INFO: ", 4 => "WARNING: ", 5 => "ERROR: ", 6 => "FATAL: ", _ => "" };
        // While the window opens, raylib's lines wait: a start that fails says only our line.
        if (_opening) _held.Add(prefix + text);
        else Console.Out.WriteLine(prefix + text);
    }

    static readonly List<string> _held = new();

    /// <summary>The window is open: what raylib said meanwhile goes out as it would have.</summary>
    public static void Opened()
    {
        _opening = false;
        foreach (var line in _held) Console.Out.WriteLine(line);
        _held.Clear();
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
    [DllImport("libc")] static extern int vsnprintf(sbyte* buffer, nuint size, sbyte* format, sbyte* args);
}
