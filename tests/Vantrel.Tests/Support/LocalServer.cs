using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantrel.Tests.Support;

/// <summary>
/// A real HTTP server on a free port of 127.0.0.1 for the web view's tests: fixed answers by path,
/// a path that answers only after a wait, and nothing else. It stops when disposed.
/// </summary>
internal sealed class LocalServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Dictionary<string, (int status, string type, byte[] body)> _pages = new();
    readonly CancellationTokenSource _stop = new();
    public int Port { get; }
    public string Base => $"http://127.0.0.1:{Port}";
    public int Requests;

    public LocalServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add(Base + "/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Page(string path, string html, int status = 200, string type = "text/html; charset=utf-8")
    {
        lock (_pages) _pages[path] = (status, type, Encoding.UTF8.GetBytes(html));
        return Base + path;
    }

    /// <summary>A path whose answer comes only after <paramref name="delay"/> (the server is there but slow).</summary>
    public TimeSpan SlowDelay = TimeSpan.FromSeconds(3);

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref Requests);
            _ = Task.Run(async () =>
            {
                try
                {
                    string path = ctx.Request.Url!.AbsolutePath;
                    if (path.StartsWith("/slow"))
                    {
                        try { await Task.Delay(SlowDelay, _stop.Token); } catch (OperationCanceledException) { }
                    }
                    (int status, string type, byte[] body) page;
                    bool found;
                    lock (_pages) found = _pages.TryGetValue(path, out page);
                    if (!found) page = (404, "text/html", Encoding.UTF8.GetBytes("<h1>Not here</h1>"));
                    ctx.Response.StatusCode = page.status;
                    ctx.Response.ContentType = page.type;
                    ctx.Response.ContentLength64 = page.body.Length;
                    await ctx.Response.OutputStream.WriteAsync(page.body);
                    ctx.Response.Close();
                }
                catch (Exception) { }
            });
        }
    }

    /// <summary>A port of 127.0.0.1 that nothing listens on (taken from the system, then let go).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
