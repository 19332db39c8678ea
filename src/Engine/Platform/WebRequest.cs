using System.Net.Http;

namespace Engine;

/// <summary>
/// A GET of a packaged file or a web address, answered off the frame loop: start it with
/// <see cref="SendWebRequest"/> and wait for <see cref="isDone"/> (the returned instruction waits for it
/// in a timed routine). <c>file://</c> addresses are read from disk; <c>http(s)://</c> ones fetched with a
/// time-out. Nothing throws: a failure sets <see cref="error"/>.
/// </summary>
public sealed class WebRequest
{
    public const int MaxBytes = 16 * 1024 * 1024;
    static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(10) };

    volatile bool _done;
    Task? _task;

    public string url { get; }
    public bool isDone => _done;
    /// <summary>Why the request failed, or null when it succeeded (or is still running).</summary>
    public string? error { get; private set; }
    /// <summary>The bytes received (null until done, and after a failure).</summary>
    public byte[]? bytes { get; private set; }

    WebRequest(string url) { this.url = url; }

    public static WebRequest Get(string url) => new(url);

    /// <summary>Starts the request (once); the instruction waits until it is done.</summary>
    public WaitUntil SendWebRequest()
    {
        _task ??= Task.Run(Fetch);
        return new WaitUntil(() => _done);
    }

    async Task Fetch()
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) { error = "not a valid address: " + url; return; }
            if (u.IsFile)
            {
                var info = new FileInfo(u.LocalPath);
                if (!info.Exists) { error = "no file at " + u.LocalPath; return; }
                if (info.Length > MaxBytes) { error = "the file is too large: " + u.LocalPath; return; }
                bytes = await File.ReadAllBytesAsync(u.LocalPath).ConfigureAwait(false);
                return;
            }
            if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) { error = "cannot fetch addresses of the kind " + u.Scheme; return; }
            using var response = await Client.GetAsync(u, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) { error = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}"; return; }
            if (response.Content.Headers.ContentLength > MaxBytes) { error = "the answer is too large"; return; }
            bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        }
        catch (Exception e) { error = e.Message; bytes = null; }
        finally { _done = true; }
    }
}
