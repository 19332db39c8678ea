using System.Diagnostics;
using Debug = Engine.Debug;

namespace Services.PlatformBridge;

/// <summary>The desktop clipboard, through xclip, xsel or wl-copy when one is installed (started without a shell).</summary>
public static class DesktopClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard off the frame loop (a no-op without a tool).</summary>
    public static void Copy(string text)
    {
        ThreadPool.QueueUserWorkItem(_ =>
        {
            foreach (var (tool, args) in ClipboardTools())
            {
                string? path = FindOnPath(tool);
                if (path == null) continue;
                try
                {
                    var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
                    foreach (var a in args) psi.ArgumentList.Add(a);
                    using var p = Process.Start(psi);
                    if (p == null) continue;
                    p.StandardInput.Write(text);
                    p.StandardInput.Close();
                    // xclip and xsel stay behind to serve the selection; do not wait for them to end.
                    if (!p.WaitForExit(300) || p.ExitCode == 0) return;
                }
                catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
                {
                    Debug.LogWarning("clipboard: " + tool + " failed: " + e.Message);
                }
            }
            Debug.Log("clipboard: no clipboard tool found");
        });
    }

    static IEnumerable<(string, string[])> ClipboardTools()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) yield return ("wl-copy", Array.Empty<string>());
        yield return ("xclip", new[] { "-selection", "clipboard" });
        yield return ("xsel", new[] { "--clipboard", "--input" });
        yield return ("wl-copy", Array.Empty<string>());
    }

    static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
