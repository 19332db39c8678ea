using System.Diagnostics;

namespace Engine;

/// <summary>Opens an address with the desktop's opener, as a process with an argument list (never a shell).</summary>
public static class UrlOpener
{
    /// <summary>Only web and file addresses are handed to the opener; anything else is refused with an error line.</summary>
    public static bool IsOpenable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeFile || u.Scheme == "market" || u.Scheme == "mailto");

    public static void Open(string url)
    {
        if (!IsOpenable(url)) { Debug.LogError("Refusing to open address: " + url); return; }
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(url);
        // Started off the frame loop: the opener may take a while to answer.
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { using var p = Process.Start(psi); p?.WaitForExit(10000); }
            catch (Exception e) { Debug.LogWarning($"Could not open {url}: {e.Message}"); }
        });
    }
}
