using System.Text;
using Brennix.Vantrel;
using Brennix.Vantrel.Scenes;
using Engine;
using Engine.Hosting;
using Services.WebView;
using StbImageWriteSharp;

namespace Vantrel.Tests.Support;

internal static class WebTestSupport
{
    public static string TempFolder(string name)
    {
        string path = Path.Combine(Path.GetTempPath(), "vantrel-web-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>A host of the game's main scene (plain play field) and its web scene. <paramref name="licensePath"/>
    /// replaces the authored licence page; <paramref name="streaming"/> the streaming-assets folder.</summary>
    public static GameHost Host(string? data = null, string? streaming = null, string? licensePath = null,
                                int width = 1280, int height = 720, NetworkReachability? reachability = null)
    {
        GameSounds.Preload().Wait();
        var options = VantrelGame.Describe(new GameHostOptions
        {
            DataFolder = data,
            StreamingAssetsFolder = streaming,
            Width = width,
            Height = height,
            Seed = 1,
            EchoLog = false,
            Reachability = reachability,
            RegisterScenes = () =>
            {
                SceneManager.Register(MenuScene.Name, s => MenuScene.Build(s, TestPlayField.Build, TestPlayField.RegisterArt));
                SceneManager.Register(WebScene.Name, s =>
                {
                    WebScene.Build(s);
                    if (licensePath != null) GameObject.Find("WebView")!.GetComponent<WebView>()!.licensePath = licensePath;
                });
            },
        });
        var host = GameHost.CreateHeadless(options);
        host.HeadlessGraphics!.RecordTexts = true;
        return host;
    }

    /// <summary>Stores the page title as the settings screen does and loads the web scene.</summary>
    public static void OpenPage(GameHost host, string title)
    {
        // The consent form of a first launch takes the input while it shows: let the ad start-up settle first.
        host.SettleAds();
        Utils.PreferenceHelper.SetWebViewTittle(title);
        SceneManager.LoadScene(WebScene.Name);
        host.Frame();
        host.Frame();   // the page components' first frame
    }

    public static WebViewObject Page => WebView.instance!.View!;

    /// <summary>Runs frames until the page loaded or failed (real time passes for fetches).</summary>
    public static void WaitForPage(GameHost host, WebViewObject view, double seconds = 8)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until && view.State is WebViewObject.PageState.Loading or WebViewObject.PageState.Empty)
        {
            host.Frame();
            Thread.Sleep(2);
        }
        host.Frame();
        host.Frame();
    }

    /// <summary>Every text drawn since the host started, joined by blanks (the page draws word by word).</summary>
    public static string DrawnText(GameHost host) => string.Join(" ", host.HeadlessGraphics!.Texts.Select(t => t.Text));

    public static List<string> WebLines(GameHost host) =>
        host.Log.Select(l => l.Message).Where(m => m.StartsWith("Call", StringComparison.Ordinal)).ToList();

    /// <summary>A small JPEG of our own: a diagonal gradient.</summary>
    public static byte[] Jpeg(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                rgba[i] = (byte)(x * 255 / w); rgba[i + 1] = (byte)(y * 255 / h); rgba[i + 2] = 160; rgba[i + 3] = 255;
            }
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, 90);
        return ms.ToArray();
    }
}
