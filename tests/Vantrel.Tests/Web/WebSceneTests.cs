/*
 * Checks the path from a page title to a loaded page and back to the menu. OpenPage() enters the
 * web scene with a title, which selects the privacy address or the licence path. A licence file is
 * copied from the streaming folder to the data folder and loaded from there, while a licence path
 * that is an http address is loaded directly. The tests then read Page, the drawn text and the
 * callback lines in the log, often with their exact order. The last two leave the scene by key and
 * by button and expect the settings to be open again.
 */
using Brennix.Vantrel;
using Brennix.Vantrel.Scenes;
using Engine;
using Engine.Hosting;
using Services.WebView;
using Utils;
using static Vantrel.Tests.Support.WebTestSupport;

namespace Vantrel.Tests.Web;

/// <summary>The web scene's page routine, through the real scenes: which address loads, the copies, the margins, the callbacks' lines.</summary>
public class WebSceneTests
{
    const string Privacy = Constants.PRIVACY_TITTLE;
    const string Licence = Constants.LICENCE_TITTLE;

    [Fact]
    public void The_privacy_title_loads_the_privacy_address_directly_without_any_copy()
    {
        string data = TempFolder("privacy");
        using var host = Host(data);
        // Set before OpenPage, because the address is put together while the page opens.
        GameSettings.PrivacyHostOverride = "127.0.0.1";
        OpenPage(host, Privacy);
        Assert.Equal(WebScene.Name, SceneManager.GetActiveScene().name);
        Assert.Equal("http://127.0.0.1:8081/consent/policy/Brennix", WebView.instance!.Url);
        Assert.Equal(WebView.instance.Url, Page.Url);
        Assert.Equal(Privacy, WebView.instance.tittleText.text);
        // The start of the load is what counts here. The test does not wait for the page, so it
        // does not depend on a server answering.
        Assert.Contains("CallOnStarted[http://127.0.0.1:8081/consent/policy/Brennix]", WebLines(host));
        Assert.Empty(Directory.GetFiles(data, "*.html", SearchOption.AllDirectories));
        Assert.True(PreferenceHelper.GetIsWebViewOpen());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // a streaming folder inside a package ("://"): fetched with the engine's web request
    public void The_licence_file_is_copied_and_loaded_as_a_file_address_with_blanks_as_percent_20(bool packaged)
    {
        // The blanks in this folder name end up in the copy's path and give the escaping something
        // to do.
        string data = TempFolder("licence data with blanks");
        string streaming = TempFolder("streaming");
        File.WriteAllText(Path.Combine(streaming, "licence.html"), "<html><head><title>L</title></head><body><h1>Licence</h1><p>Text</p></body></html>");
        using var host = Host(data, packaged ? "file://" + streaming : streaming);
        OpenPage(host, Licence);
        WaitForPage(host, Page);
        string copy = Path.Combine(data, "licence.html");
        Assert.Equal(File.ReadAllText(Path.Combine(streaming, "licence.html")), File.ReadAllText(copy));
        string address = "file://" + copy.Replace(" ", "%20");
        // Makes sure the path really holds a blank; without one the next check would pass with no
        // escaping at all.
        Assert.Contains("%20", address);
        Assert.Equal(address, Page.Url);
        var lines = WebLines(host);
        // The whole list is compared, so the order is fixed: started, loaded, then the user agent
        // message, which is sent after the load.
        Assert.Equal(new[] { $"CallOnStarted[{address}]", $"CallOnLoaded[{address}]", $"CallFromJS[ua={Page.UserAgent}]" }, lines);
        Assert.Equal("L", Page.PageTitle);
    }

    [Fact]
    public void The_shipped_licence_page_loads_and_names_the_font_and_every_library()
    {
        using var host = Host(TempFolder("shipped"));
        OpenPage(host, Licence);
        WaitForPage(host, Page);
        Assert.Equal(WebViewObject.PageState.Loaded, Page.State);
        // Taken from the parsed document and not from the drawn text, so names below the visible
        // part of the page are found too.
        string text = Page.Document!.Html.Body!.TextContent;
        foreach (var name in new[] { "Quicksand", "SIL Open Font License", "raylib", "Raylib-cs", "Aether.Physics2D", "MS-PL", "AngleSharp", "Jint", "BSD 2-Clause", "zlib" })
            Assert.Contains(name, text);
        Assert.True(Page.MaxScroll > 0);   // long enough to scroll
    }

    [Fact]
    public void A_missing_licence_file_shows_the_error_page_and_reports_it()
    {
        // The second folder is the streaming folder and is left empty, so there is no licence file
        // to copy.
        using var host = Host(TempFolder("missing"), TempFolder("empty-streaming"));
        OpenPage(host, Licence);
        host.Frame();
        Assert.Equal(WebViewObject.PageState.Failed, Page.State);
        Assert.Contains(WebLines(host), l => l.StartsWith("CallOnError[the page file could not be read"));
        // The failure is known before the error page is drawn, so one more frame is needed before
        // reading the drawn text.
        host.Frame();
        Assert.Contains("This page could not be opened", DrawnText(host));
    }

    [Fact]
    public void Real_http_loads_report_loaded_404_and_refused_through_their_callbacks()
    {
        using var server = new LocalServer();
        // The inline script runs while the page loads and can already read the title, so its
        // message comes before the loaded line.
        string ok = server.Page("/ok.html", "<html><head><title>OK</title></head><body><p>hi</p><script>Bridge.call('from page ' + document.title)</script></body></html>");
        string missing = server.Base + "/nothing-here.html";
        // No server is started on this free port, so the connection is refused.
        string refused = $"http://127.0.0.1:{LocalServer.FreePort()}/page.html";

        // Each outcome gets its own host, which keeps the callback lines of one load out of the
        // next comparison.
        using (var host = Host(TempFolder("http-ok"), licensePath: ok))
        {
            OpenPage(host, Licence);
            WaitForPage(host, Page);
            Assert.Equal(new[] { $"CallOnStarted[{ok}]", "CallFromJS[from page OK]", $"CallOnLoaded[{ok}]", $"CallFromJS[ua={Page.UserAgent}]" }, WebLines(host));
            Assert.True(server.Requests >= 1);
        }
        using (var host = Host(TempFolder("http-404"), licensePath: missing))
        {
            OpenPage(host, Licence);
            WaitForPage(host, Page);
            // An http error ends the sequence: no loaded line and no user agent message follow the
            // 404.
            Assert.Equal(new[] { $"CallOnStarted[{missing}]", "CallOnHttpError[404]" }, WebLines(host));
            Assert.Contains("the server answered 404", DrawnText(host));
            Assert.Contains(missing, DrawnText(host));
        }
        using (var host = Host(TempFolder("http-refused"), licensePath: refused))
        {
            OpenPage(host, Licence);
            WaitForPage(host, Page);
            var lines = WebLines(host);
            Assert.Equal($"CallOnStarted[{refused}]", lines[0]);
            // Just the start of the line is compared; the count below still makes sure that
            // nothing follows it.
            Assert.StartsWith("CallOnError[the server refused the connection", lines[1]);
            Assert.Equal(2, lines.Count);
            Assert.Equal(WebViewObject.PageState.Failed, Page.State);
        }
    }

    [Fact]
    public void A_page_script_that_loops_forever_is_stopped_and_reported_and_the_page_still_loads()
    {
        using var server = new LocalServer();
        // The first script never ends by itself. The second changes the paragraph, which shows
        // whether the page went on after the stop.
        string url = server.Page("/loop.html", "<html><body><p id='t'>before</p><script>while (true) {}</script><script>document.getElementById('t').textContent = 'after';</script></body></html>");
        using var host = Host(TempFolder("loop"), licensePath: url);
        OpenPage(host, Licence);
        WaitForPage(host, Page);
        var lines = WebLines(host);
        // The number is read from PageScripts.TimeLimit, so changing the limit does not break this
        // check.
        Assert.Contains($"CallOnError[script stopped: it ran longer than {PageScripts.TimeLimit.TotalMilliseconds:0} ms]", lines);
        Assert.Contains($"CallOnLoaded[{url}]", lines);
        Assert.Equal("after", Page.Document!.Html.GetElementById("t")!.TextContent);   // the next script still ran
    }

    /// <summary>
    /// The two 16:9 sizes give an eighth of the height: 1080 / 8 = 135 and 720 / 8 = 90. The wider
    /// 2400 by 1080 and the square 1080 by 1080 both give 168.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 135)]
    [InlineData(2400, 1080, 168)]
    [InlineData(1280, 720, 90)]
    [InlineData(1080, 1080, 168)]
    public void The_top_margin_follows_the_screen_shape(int width, int height, int top)
    {
        using var host = Host(TempFolder("margins"), width: width, height: height);
        OpenPage(host, Licence);
        Assert.Equal((0, top, 0, 0), Page.Margins);
        Assert.Equal(100, Page.TextZoom);
        Assert.True(Page.IsVisible);
    }

    [Fact]
    public void Holding_the_back_key_returns_to_the_main_scene_where_the_settings_reopen()
    {
        using var host = Host(TempFolder("back"));
        host.Run(0.5f);
        OpenPage(host, Licence);
        // The key stays down while the scene changes, so the menu starts with it still held. If
        // that counted as a new press, the reopened settings would close again.
        host.KeyDown(KeyCode.Escape);
        host.Frame();
        host.Frame();
        host.KeyUp(KeyCode.Escape);
        host.Frame();
        Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name);
        Assert.True(MenuView.GetInstance()!.IsVisible);
        Assert.True(SettingView.GetInstance()!.IsVisible);
        // The flag is set while a page is open, as the privacy test shows, and has to be cleared
        // on the way back.
        Assert.False(PreferenceHelper.GetIsWebViewOpen());
        Assert.Null(GameObject.Find(WebPageRoutine.WEB_VIEW_OBJECT_NAME));
        host.Run(0.5f);
        Assert.True(SettingView.GetInstance()!.IsVisible);   // a held key does not go on pressing back in the menu
    }

    [Fact]
    public void The_on_screen_back_button_returns_to_the_main_scene_where_the_settings_reopen()
    {
        using var host = Host(TempFolder("back-button"));
        OpenPage(host, Licence);
        var back = GameObject.Find("Back")!.GetComponent<Engine.UI.Button>()!;
        host.Press(back);
        // The press asks for the scene change; the menu is active after this frame.
        host.Frame();
        Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name);
        Assert.True(SettingView.GetInstance()!.IsVisible);
    }
}
