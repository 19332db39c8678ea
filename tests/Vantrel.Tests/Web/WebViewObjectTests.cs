/*
 * Checks the web view that loads, lays out, draws and scripts pages inside the game window. The
 * tests serve pages from a LocalServer or from files, open one as the licence page through the web
 * scene, wait for it, and then work on Page directly with LoadURL, EvaluateJS or simulated input.
 * Results are read from the page state, from the callback lines in the log and from the drawn
 * text, which needs a frame after a change. Some tests compare real elapsed time with limits, so a
 * heavily loaded machine can affect them.
 */
using Brennix.Vantrel.Scenes;
using Engine;
using Engine.Hosting;
using Services.WebView;
using Utils;
using static Vantrel.Tests.Support.WebTestSupport;

namespace Vantrel.Tests.Web;

/// <summary>The in-window web view itself: time-outs, the script sandbox, links, scrolling, and the sample page component.</summary>
[Collection(MeasuredAlone.Name)]
public class WebViewObjectTests
{
    const string Licence = Constants.LICENCE_TITTLE;

    [Fact]
    public void A_server_that_does_not_answer_in_time_is_reported_and_the_game_keeps_running()
    {
        // The three times depend on each other: the server waits 4 s, the page gives up after 0.5
        // s and the loop below watches for 3 s. A failure seen inside the loop must therefore come
        // from the page's limit and not from the late answer.
        using var server = new LocalServer { SlowDelay = TimeSpan.FromSeconds(4) };
        using var host = Host(TempFolder("timeout"), licensePath: server.Base + "/index.html");
        OpenPage(host, Licence);
        WaitForPage(host, Page);                 // loads the first page, then a slow one with a short limit
        // Set once the first page is in, because Page exists only after the scene has opened; it
        // then applies to the slow load.
        Page.LoadTimeout = TimeSpan.FromSeconds(0.5);
        var started = DateTime.UtcNow;
        Page.LoadURL(server.Base + "/slow.html");
        int frames = 0;
        // Runs frames for as long as the load is pending. If the load blocked the game, few turns
        // would fit in and the frame count below would stay low.
        while (Page.State == WebViewObject.PageState.Loading && DateTime.UtcNow - started < TimeSpan.FromSeconds(3)) { host.Frame(); frames++; Thread.Sleep(2); }
        Assert.Equal(WebViewObject.PageState.Failed, Page.State);
        Assert.True(frames > 10, "the frames went on while the page loaded");
        Assert.Contains("CallOnError[the server did not answer within 0.5 s]", WebLines(host));
        host.Frame();
        Assert.Contains("did not answer within 0.5 s", DrawnText(host));
    }

    /// <summary>
    /// The second value is a part of the expected error line. Null marks the row whose script runs
    /// normally: it reaches the global object through a function constructor, finds no System there
    /// and reports "undefined" through the bridge.
    /// </summary>
    [Theory]
    [InlineData("function f(n) { return f(n + 1) + 1; } f(0);", "nested calls deeper than")]
    [InlineData("var a = []; while (true) a.push('xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx' + a.length);", "script stopped")]
    [InlineData("System.IO.File.ReadAllText('/etc/passwd')", "script error")]
    [InlineData("importNamespace('System.IO')", "script error")]
    [InlineData("Bridge.call(String(Bridge.call.constructor('return this')().System))", null)]
    public void Page_scripts_see_only_the_page_and_the_bridge_and_stay_within_limits(string script, string? error)
    {
        using var server = new LocalServer();
        string url = server.Page("/p.html", "<html><body><p>x</p></body></html>");
        using var host = Host(TempFolder("sandbox"), licensePath: url);
        OpenPage(host, Licence);
        WaitForPage(host, Page);
        // Loading the page has already written lines, so they are counted here and skipped below;
        // what remains comes from the script under test.
        int before = WebLines(host).Count;
        Page.EvaluateJS(script);
        var lines = WebLines(host).Skip(before).ToList();
        Assert.Single(lines);
        if (error != null) Assert.Contains(error, lines[0]);
        else Assert.Equal("CallFromJS[undefined]", lines[0]);    // no .NET namespace reachable
        // One stopped or failed script does not switch scripting off: the next call still gets
        // through.
        Page.EvaluateJS("Bridge.call('still alive')");
        Assert.Equal("CallFromJS[still alive]", WebLines(host).Last());
    }

    [Fact]
    public void A_page_whose_scripts_keep_stalling_has_them_switched_off_after_its_budget()
    {
        using var server = new LocalServer();
        // The function sets its next timer before it starts to loop, so stopping one run still
        // leaves another one due.
        string url = server.Page("/stall.html", "<html><body><p>x</p>" +
            "<script>function again() { setTimeout(again, 0); while (true) {} } setTimeout(again, 0);</script></body></html>");
        using var host = Host(TempFolder("stall"), licensePath: url);
        OpenPage(host, Licence);
        WaitForPage(host, Page);
        var started = DateTime.UtcNow;
        host.Run(0.5f);                                  // 30 frames: the timer would stall every one of them
        // Half a second of game time may take up to 3 s of real time, because a stopped script
        // uses up its time limit first.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(3), "the frames went on");
        var stops = WebLines(host).Where(l => l.StartsWith("CallOnError[script stopped")).ToList();
        // With a stall possible in each of 30 frames, at most three stops are accepted, and the
        // last one must say that scripts are switched off.
        Assert.InRange(stops.Count, 1, 3);
        Assert.Contains("switched off", stops[^1]);
        int before = WebLines(host).Count;
        Page.EvaluateJS("Bridge.call('no more')");
        // Once scripts are off, EvaluateJS writes no line at all, neither a message nor an error.
        Assert.Equal(before, WebLines(host).Count);
    }

    [Fact]
    public void A_page_nested_tens_of_thousands_deep_loads_without_exhausting_the_stack()
    {
        using var server = new LocalServer();
        // Two tags repeated 20000 times make 40000 levels, so code that calls itself once per
        // level would go very deep.
        string deep = string.Concat(Enumerable.Repeat("<div><b>", 20000)) + "bottom" + string.Concat(Enumerable.Repeat("</b></div>", 20000));
        string url = server.Page("/deep.html", "<html><body><p>top</p>" + deep + "</body></html>");
        // A small page is opened first, so that there is a Page on which to raise the limit before
        // the deep one is loaded.
        using var host = Host(TempFolder("deep"), licensePath: server.Page("/first.html", "<html><body><p>first</p></body></html>"));
        OpenPage(host, Licence);
        WaitForPage(host, Page);
        // Reading it takes seconds of a worker's time; on a busy machine more than the usual limit.
        Page.LoadTimeout = TimeSpan.FromSeconds(60);
        Page.LoadURL(url);
        // The wait is raised together with LoadTimeout; a shorter wait would give up while the
        // page was still allowed to load.
        WaitForPage(host, Page, 60);
        Assert.Equal(WebViewObject.PageState.Loaded, Page.State);
        Assert.Contains("top", DrawnText(host));
    }

    [Fact]
    public void Links_to_other_sites_open_in_the_browser_and_links_of_the_page_load_in_the_view()
    {
        using var server = new LocalServer();
        string second = server.Page("/second.html", "<html><head><title>Second</title></head><body><p>two</p></body></html>");
        string first = server.Page("/first.html", "<html><head><title>First</title></head><body>" +
            "<p><a href='second.html'>next page</a></p><p><a href='https://example.org/about?x=1'>outside</a></p></body></html>");
        using var host = Host(TempFolder("links"), licensePath: first);
        OpenPage(host, Licence);
        WaitForPage(host, Page);
        // The layout keeps the address as written in the page, so the outside link starts with
        // "https" and the inner one is plain "second.html".
        var outside = Page.Layout!.Links.First(l => l.Href.StartsWith("https"));
        ClickLink(host, outside);
        Assert.Equal(new[] { "https://example.org/about?x=1" }, host.OpenedUrls);
        Assert.Contains("CallOnHooked[https://example.org/about?x=1]", WebLines(host));
        // The view stays on the first page while the outside address goes to the browser.
        Assert.Equal("First", Page.PageTitle);

        ClickLink(host, Page.Layout.Links.First(l => l.Href == "second.html"));
        WaitForPage(host, Page);
        Assert.Equal("Second", Page.PageTitle);
        // Still the one address from before: the link within the site was loaded in the view.
        Assert.Single(host.OpenedUrls);
        Assert.Contains($"CallOnLoaded[{second}]", WebLines(host));
    }

    /// <summary>
    /// Turns a link's place in the layout into a screen point and clicks its middle. The link must
    /// be inside the visible part of the page, and the offsets must match those used for drawing.
    /// </summary>
    static void ClickLink(GameHost host, PageLayout.Link link)
    {
        var rect = Page.ViewRect;
        // The left edge is the padding or the centring gap, whichever is larger. With a base size
        // of 20 and a view 1280 wide, a layout 800 wide starts at max(24, 240) = 240, and one 1240
        // wide at max(24, 20) = 24.
        float x0 = rect.x + Math.Max(Page.Layout!.BaseSize * 1.2f, (rect.width - Page.Layout.Width) / 2);
        // Scrolling moves the content up, so the position is subtracted: at 100 a link is clicked
        // 100 pixels higher.
        float y0 = rect.y + Page.Layout.BaseSize * 1.2f - Page.ScrollPosition;
        host.Click(x0 + link.Rect.x + link.Rect.width / 2, y0 + link.Rect.y + link.Rect.height / 2);
    }

    [Fact]
    public void The_licence_page_scrolls_by_wheel_keys_and_drag_within_its_length()
    {
        using var host = Host(TempFolder("scroll"));
        OpenPage(host, Licence);
        WaitForPage(host, Page);
        var r = Page.ViewRect;
        host.PointerMove(r.center.X, r.center.Y);
        // A negative delta scrolls towards the end of the page. The pointer is put over the view
        // first.
        host.InputState.WheelDelta = -2;
        host.Frame();
        float wheel = Page.ScrollPosition;
        Assert.True(wheel > 0);
        host.PressKey(KeyCode.PageDown);
        Assert.True(Page.ScrollPosition > wheel + r.height / 2);
        host.PressKey(KeyCode.End);
        // Exactly the maximum, with no tolerance; the wheel step after it must not move past this
        // value.
        Assert.Equal(Page.MaxScroll, Page.ScrollPosition);
        host.InputState.WheelDelta = -5;                     // no further than the end
        host.Frame();
        Assert.Equal(Page.MaxScroll, Page.ScrollPosition);
        host.PressKey(KeyCode.Home);
        Assert.Equal(0, Page.ScrollPosition);
        host.KeyDown(KeyCode.DownArrow);
        host.Run(0.5f);
        host.KeyUp(KeyCode.DownArrow);
        Assert.True(Page.ScrollPosition > 0);
        float before = Page.ScrollPosition;
        host.PointerDown(r.center.X, r.center.Y);            // drag the page up by 200 pixels
        host.Frame();
        host.PointerMove(r.center.X, r.center.Y - 100);
        host.Frame();
        host.PointerMove(r.center.X, r.center.Y - 200);
        host.Frame();
        host.PointerUp();
        host.Frame();
        // The content follows the pointer one to one, so two moves of 100 pixels up add 200. The
        // last argument compares to one decimal place.
        Assert.Equal(before + 200, Page.ScrollPosition, 1);
        Assert.Equal(WebScene.Name, SceneManager.GetActiveScene().name);   // the keys never pressed back

        // Back to the top, so that the link to the font's licence can be clicked where ClickLink
        // expects it.
        host.PressKey(KeyCode.Home);
        ClickLink(host, Page.Layout!.Links.First(l => l.Href == "#ofl"));   // the font's licence, further down the page
        // A link with "#" scrolls to the anchor's place in the layout. The next check shows that
        // this lies more than one view height down.
        Assert.Equal(Page.Layout.Anchors["ofl"], Page.ScrollPosition, 1);
        Assert.True(Page.ScrollPosition > r.height);
    }

    [Fact]
    public void The_sample_page_copies_its_picture_and_script_first_and_shows_messages_in_its_status()
    {
        string data = TempFolder("sample data");
        string streaming = TempFolder("sample-streaming");
        File.WriteAllBytes(Path.Combine(streaming, "demo.jpg"), Jpeg(64, 32));
        File.WriteAllText(Path.Combine(streaming, "demo.js"), "Bridge.call('script sibling ran');");
        // The page names its picture and script without a folder, so they are looked for beside
        // the copied page. Both have to be in the data folder before the page loads.
        File.WriteAllText(Path.Combine(streaming, "demo.html"), "<html><body><h1>Demo</h1><img src='demo.jpg' alt='demo picture'><script src='demo.js'></script></body></html>");
        using var host = Host(data, streaming);
        OpenPage(host, Licence);
        var sample = SampleWebView.instance!;
        WebView.instance!.DestroyWebView();                 // the page component's view goes; the sample's comes
        host.Frame();
        Assert.Null(GameObject.Find(WebPageRoutine.WEB_VIEW_OBJECT_NAME));
        // Set before InitWebViewLicense, which reads the path to decide what to copy and load.
        sample.licensePath = "demo.html";
        sample.InitWebViewLicense();
        var view = sample.View!;
        // The last margin is an integer division, 720 / 200 = 3.
        Assert.Equal((5, 250, 5, 720 / 200), view.Margins);
        WaitForPage(host, view);
        foreach (var f in new[] { "demo.jpg", "demo.js", "demo.html" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(streaming, f)), File.ReadAllBytes(Path.Combine(data, f)));
        Assert.Equal("file://" + Path.Combine(data, "demo.html").Replace(" ", "%20"), view.Url);
        var picture = Assert.Single(view.Layout!.Pictures);
        Assert.NotNull(picture.Texture);
        // The size of the JPEG made above, which shows that the picture was decoded and not just
        // given a place.
        Assert.Equal((64, 32), (picture.Texture!.Width, picture.Texture.Height));
        Assert.Contains("CallFromJS[script sibling ran]", WebLines(host));
        Assert.Equal("ua=" + view.UserAgent, sample.status!.text);   // the last message the page sent
    }
}
