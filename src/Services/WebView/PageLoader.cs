using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using Engine.Rendering;
using StbImageSharp;

namespace Services.WebView;

/// <summary>What came back for a page: its document and what it needs, or why it could not be had.</summary>
public sealed class LoadedPage
{
    public required Uri Address { get; init; }
    public PageDocument? Document { get; init; }
    /// <summary>The page's scripts in order: name and source (external ones already read).</summary>
    public List<(string Name, string Source)> Scripts { get; } = new();
    /// <summary>Decoded pictures by their address as written in the page; null for one that did not load.</summary>
    public Dictionary<string, PixelImage?> Pictures { get; } = new();
    /// <summary>Why the page could not be had (no server, a time-out, a missing file), or null.</summary>
    public string? Error { get; init; }
    /// <summary>The HTTP status of an answer that was an error (404, 500...), or null.</summary>
    public int? HttpStatus { get; init; }
    public string? HttpReason { get; init; }
    /// <summary>Notes about parts of the page that did not load (logged, not reported as page errors).</summary>
    public List<string> Notes { get; } = new();
}

/// <summary>
/// Fetches pages off the frame loop: <c>http(s)://</c> over real HTTP with a time-out, <c>file://</c>
/// from disk; then parses them and fetches their pictures and scripts. A page's own file scripts and
/// pictures come only from its folder or below; an http page's scripts only from its own site.
/// </summary>
public static class PageLoader
{
    public const int MaxPageBytes = 8 * 1024 * 1024;
    public const int MaxPictureBytes = 8 * 1024 * 1024;
    public const int MaxScriptBytes = 1024 * 1024;
    public const int MaxPictures = 48;
    public const int MaxPictureSide = 4096;

    // One client for the life of the process: sockets are pooled, nothing about a page is kept in it.
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        UseCookies = false,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = DecompressionMethods.All,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Loads <paramref name="address"/> and everything it shows; never throws.</summary>
    public static async Task<LoadedPage> LoadAsync(Uri address, string userAgent, TimeSpan timeout, CancellationToken cancel)
    {
        try
        {
            var (bytes, status, reason, error) = await FetchAsync(address, userAgent, timeout, MaxPageBytes, cancel).ConfigureAwait(false);
            if (error != null) return new LoadedPage { Address = address, Error = error };
            if (status is int code && code >= 400) return new LoadedPage { Address = address, HttpStatus = code, HttpReason = reason };
            PageDocument doc;
            using (var parseLimit = CancellationTokenSource.CreateLinkedTokenSource(cancel))
            {
                parseLimit.CancelAfter(timeout);
                try { doc = PageDocument.Parse(bytes!, parseLimit.Token); }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    return new LoadedPage { Address = address, Error = $"the page is too complex to show (it took longer than {timeout.TotalSeconds:0.#} s to read)" };
                }
            }
            var page = new LoadedPage { Address = address, Document = doc };
            foreach (var (source, src) in doc.Scripts)
            {
                if (source != null) { page.Scripts.Add(("inline script", source)); continue; }
                if (!TryResolve(address, src!, out var scriptUri) || !IsOwnPart(address, scriptUri))
                {
                    page.Notes.Add("script not loaded (not part of this page's site): " + src);
                    continue;
                }
                var (sb, sStatus, _, sError) = await FetchAsync(scriptUri, userAgent, timeout, MaxScriptBytes, cancel).ConfigureAwait(false);
                if (sError != null || sStatus >= 400) { page.Notes.Add($"script {src} not loaded: {sError ?? "HTTP " + sStatus}"); continue; }
                page.Scripts.Add((src!, System.Text.Encoding.UTF8.GetString(sb!)));
            }
            foreach (var src in doc.ImageSources.Take(MaxPictures))
            {
                page.Pictures[src] = null;
                if (!TryResolve(address, src, out var picUri) || (picUri.IsFile && !IsOwnPart(address, picUri)) || !(picUri.IsFile || IsWeb(picUri)))
                {
                    page.Notes.Add("picture not loaded (not allowed from this page): " + src);
                    continue;
                }
                var (pb, pStatus, _, pError) = await FetchAsync(picUri, userAgent, timeout, MaxPictureBytes, cancel).ConfigureAwait(false);
                if (pError != null || pStatus >= 400) { page.Notes.Add($"picture {src} not loaded: {pError ?? "HTTP " + pStatus}"); continue; }
                page.Pictures[src] = Decode(pb!, src, page.Notes);
            }
            return page;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new LoadedPage { Address = address, Error = "the load was stopped" };
        }
        catch (Exception e)
        {
            return new LoadedPage { Address = address, Error = "the page could not be read: " + e.Message };
        }
    }

    public static bool IsWeb(Uri u) => u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps;

    /// <summary>Whether two addresses are the same site: the same scheme, host and port, or both files.</summary>
    public static bool SameSite(Uri a, Uri b) =>
        a.IsFile ? b.IsFile : IsWeb(a) && a.Scheme == b.Scheme && string.Equals(a.Host, b.Host, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    /// <summary>A part of the page may come from its own site; a file page's parts only from its own folder or below.</summary>
    static bool IsOwnPart(Uri page, Uri part)
    {
        if (!SameSite(page, part)) return false;
        if (!page.IsFile) return true;
        string folder = Path.GetDirectoryName(Path.GetFullPath(page.LocalPath)) ?? "";
        string target = Path.GetFullPath(part.LocalPath);
        return target.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    public static bool TryResolve(Uri page, string href, out Uri result)
    {
        result = page;
        if (string.IsNullOrWhiteSpace(href)) return false;
        return Uri.TryCreate(page, href.Trim(), out result!);
    }

    static async Task<(byte[]? bytes, int? status, string? reason, string? error)> FetchAsync(Uri u, string userAgent, TimeSpan timeout, int maxBytes, CancellationToken cancel)
    {
        if (u.IsFile) return ReadFile(u, maxBytes);
        if (!IsWeb(u)) return (null, null, null, $"addresses of the kind \"{u.Scheme}:\" cannot be opened here");
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, u);
            request.Headers.TryAddWithoutValidation("User-Agent", userAgent);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status >= 400) return (null, status, response.ReasonPhrase, null);
            if (response.Content.Headers.ContentLength > maxBytes) return (null, null, null, $"the page is larger than {maxBytes / (1024 * 1024)} MB");
            await using var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(chunk, deadline.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBytes) return (null, null, null, $"the page is larger than {maxBytes / (1024 * 1024)} MB");
                buffer.Write(chunk, 0, n);
            }
            return (buffer.ToArray(), status, response.ReasonPhrase, null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return (null, null, null, $"the server did not answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return (null, null, null, Reason(e));
        }
    }

    static string Reason(HttpRequestException e)
    {
        var socket = e.InnerException as SocketException ?? e.InnerException?.InnerException as SocketException;
        return socket?.SocketErrorCode switch
        {
            SocketError.ConnectionRefused => "the server refused the connection (nothing is listening there)",
            SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "the server's name could not be found",
            SocketError.NetworkUnreachable or SocketError.HostUnreachable => "the network cannot reach the server",
            SocketError.TimedOut => "the connection timed out",
            SocketError.ConnectionReset => "the server closed the connection",
            _ => "the connection failed: " + (socket?.Message ?? e.Message),
        };
    }

    static (byte[]?, int?, string?, string?) ReadFile(Uri u, int maxBytes)
    {
        string path = u.LocalPath;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (null, null, null, "the file does not exist: " + path);
            if (info.Length > maxBytes) return (null, null, null, $"the file is larger than {maxBytes / (1024 * 1024)} MB");
            return (File.ReadAllBytes(path), null, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, null, null, "the file could not be read: " + e.Message);
        }
    }

    static PixelImage? Decode(byte[] bytes, string src, List<string> notes)
    {
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes));
            if (info == null) { notes.Add("picture " + src + " is not a picture this view can show"); return null; }
            if (info.Value.Width > MaxPictureSide || info.Value.Height > MaxPictureSide) { notes.Add($"picture {src} is larger than {MaxPictureSide} pixels a side"); return null; }
            var result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            var image = new PixelImage(result.Width, result.Height);
            Buffer.BlockCopy(result.Data, 0, image.Pixels, 0, Math.Min(result.Data.Length, image.Pixels.Length));
            return image;
        }
        catch (Exception e)
        {
            notes.Add($"picture {src} could not be decoded: {e.Message}");
            return null;
        }
    }
}
