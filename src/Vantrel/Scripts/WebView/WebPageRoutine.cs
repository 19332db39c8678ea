using System.Collections;
using Engine;
using Services.WebView;

/// <summary>
/// The steps both page components share: make the page's scene object with its web view, the
/// margins rule, and the copy of a packaged page (and its siblings) into the persistent-data
/// folder before it is loaded as a file address.
/// </summary>
public static class WebPageRoutine
{
    /// <summary>The fixed name of the scene object that holds the web view.</summary>
    public const string WEB_VIEW_OBJECT_NAME = "WebViewObject";

    /// <summary>Step 1: a new scene object under the fixed name with the web view on it.</summary>
    public static WebViewObject CreateViewObject()
    {
        var go = new GameObject(WEB_VIEW_OBJECT_NAME);
        return go.AddComponent<WebViewObject>();
    }

    /// <summary>Finds the page's scene object by its fixed name and destroys it, if there is one.</summary>
    public static void DestroyViewObject()
    {
        var go = GameObject.Find(WEB_VIEW_OBJECT_NAME);
        if (go != null) EngineObject.Destroy(go);
    }

    /// <summary>The top margin: 120/960 of the screen height on a 16:9 screen, 150/960 otherwise (integer arithmetic).</summary>
    public static int TopMargin(int screenWidth, int screenHeight)
    {
        int m = screenHeight / 9 == screenWidth / 16 ? 120 : 150;
        return screenHeight * m / 960;
    }

    /// <summary>The file address a copied page is loaded from: "file://" and the path, each blank as "%20".</summary>
    public static string FileAddress(string path) => "file://" + path.Replace(" ", "%20");

    /// <summary>
    /// Steps 5 and 6: an "http" address loads directly; a page file is copied, extension by extension,
    /// from the streaming-assets folder to the persistent-data folder, and the ".html" copy is loaded.
    /// A source that cannot be read or a copy that cannot be written shows as the view's error page.
    /// </summary>
    public static IEnumerator Load(WebViewObject view, string url, IReadOnlyList<string> extensions)
    {
        if (url.StartsWith("http", StringComparison.Ordinal))
        {
            view.LoadURL(url);
            yield break;
        }
        foreach (var ext in extensions)
        {
            string name = url.Replace(".html", ext);
            string src = Path.Combine(Application.streamingAssetsPath, name);
            string dst = Path.Combine(Application.persistentDataPath, name);
            byte[]? result = null;
            string? problem = null;
            if (src.Contains("://"))
            {
                var request = WebRequest.Get(src);
                yield return request.SendWebRequest();
                result = request.bytes;
                problem = request.error;
            }
            else
            {
                try { result = File.ReadAllBytes(src); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { problem = e.Message; }
            }
            if (result == null)
            {
                if (ext == ".html") { view.ShowError(url, "the page file could not be read: " + (problem ?? src)); yield break; }
                Debug.LogWarning($"web page: {name} could not be read ({problem}); the page shows without it");
                continue;
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
                File.WriteAllBytes(dst, result);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                if (ext == ".html") { view.ShowError(url, "the page could not be copied to " + dst + ": " + e.Message); yield break; }
                Debug.LogWarning($"web page: {name} could not be copied ({e.Message}); the page shows without it");
                continue;
            }
            if (ext == ".html")
            {
                view.LoadURL(FileAddress(dst));
                yield break;
            }
        }
    }
}
