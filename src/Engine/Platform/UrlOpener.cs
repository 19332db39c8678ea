using System.Diagnostics;

namespace Engine;

/// <summary>Opens an address with the desktop's opener, as a process with an argument list (never a shell).</summary>
public static class UrlOpener
{
    /// <summary>Starts the opener process; tests put a recorder here.</summary>
    internal static Func<ProcessStartInfo, int> Starter { get => EngineContext.Current.App.UrlStarter; set => EngineContext.Current.App.UrlStarter = value; }

    /// <summary>
    /// The address the desktop opener is given, or null when it is refused. Only web and file
    /// addresses pass; a store address (market://details?id=…) becomes the store's web page.
    /// </summary>
    public static string? Normalize(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return null;
        if (u.Scheme == "market")
        {
            string query = u.Query;
            int at = query.IndexOf("id=", StringComparison.Ordinal);
            if (at < 0) return null;
            string id = query[(at + 3)..];
            int amp = id.IndexOf('&');
            if (amp >= 0) id = id[..amp];
            if (id.Length == 0) return null;
            return "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(Uri.UnescapeDataString(id));
        }
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeFile) return null;
        if (u.Scheme != Uri.UriSchemeFile && string.IsNullOrEmpty(u.Host)) return null;
        return u.AbsoluteUri;
    }

    public static bool IsOpenable(string url) => Normalize(url) != null;

    /// <summary>
    /// Hands the address to the opener off the frame loop; a refused address gets an error line.
    /// When the desktop cannot open it (no display, no opener installed, the opener reports an
    /// error), <see cref="Application.addressNotOpened"/> is raised on the main loop of the game
    /// that asked, so the player is told instead of nothing happening.
    /// </summary>
    public static void Open(string url)
    {
        string? address = Normalize(url);
        if (address == null) { Debug.LogError("Refusing to open address: " + url); return; }
        var scheduler = EngineContext.Current.Scheduler;
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(address);
        var starter = Starter;
        // The opener may take a while to answer, so it never runs on the frame loop.
        ThreadPool.QueueUserWorkItem(_ =>
        {
            string? reason;
            try
            {
                int exit = starter(psi);
                // explorer.exe answers 1 even when it opened the page
                reason = exit == 0 || OperatingSystem.IsWindows() ? null : $"the browser opener {opener} failed (exit code {exit})";
            }
            catch (System.ComponentModel.Win32Exception) { reason = $"no browser opener ({opener}) is installed"; }
            catch (NoDisplayException) { reason = "there is no desktop display to open a browser on"; }
            catch (Exception e) { reason = e.Message; }
            if (reason != null) Fail(scheduler, address, reason);
        });
    }

    static void Fail(GameScheduler scheduler, string address, string reason)
    {
        Debug.LogWarning($"Could not open {address}: {reason}");
        scheduler.HandOver(() => Application.RaiseAddressNotOpened(address, reason));
    }

    /// <summary>Starts the opener and waits up to 10 s for its answer: its exit code (0 while it still runs).</summary>
    internal static int StartAndWait(ProcessStartInfo psi)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new NoDisplayException();
        using var p = Process.Start(psi);
        if (p == null) return 0;
        // Drain what the opener prints so it never blocks on a full pipe.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p.WaitForExit(10000) ? p.ExitCode : 0;
    }
}

/// <summary>No X or Wayland display to show a browser on (a console session).</summary>
sealed class NoDisplayException : Exception;
