using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Art;
using Engine.UI;
using Color = Engine.Color;

namespace Brennix.Vantrel.Scenes;

/// <summary>
/// "webscene": a title bar with the page's title and a back button over the in-window web view,
/// which the page component makes on its first frame below the bar.
/// </summary>
public static class WebScene
{
    public const string Name = "webscene";
    public const int BarOrder = 50;

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = Color.Hex("#2A1E5C");
        cam.transform.localPosition = new Vector3(0, 0, -10);

        var art = ArtLibrary.Shared;
        art.Paint(ScreenArt.Register);

        var ui = new GameObject("WebViewUI");
        var webUi = ui.AddComponent<WebViewUI>();
        var canvasGo = new GameObject("WebViewUI Canvas", ui.transform);
        canvasGo.AddComponent<Canvas>().sortingOrder = BarOrder;
        canvasGo.AddComponent<CanvasGroup>();

        // What the bar shows sits in its top 135 reference units (the top margin on a 16:9 screen); the
        // bar reaches further down, under the page, for taller margins on other screen shapes.
        var bar = Ui.Node(canvasGo, "TitleBar", Ui.Top, Vector2.Zero, Vector2.Zero);
        bar.anchorMin = new Vector2(0, 1); bar.anchorMax = new Vector2(1, 1); bar.pivot = new Vector2(0.5f, 1);
        bar.sizeDelta = new Vector2(0, 280);
        var barImg = bar.gameObject.AddComponent<Image>();
        barImg.gradient = true;
        barImg.gradientTop = Color.Hex("#6C5CE7");
        barImg.gradientBottom = Color.Hex("#3A2BA8");
        barImg.raycastTarget = true;

        var title = Ui.Label(bar.gameObject, "Title", "", Ui.Top, new Vector2(0, -20), new Vector2(1300, 100), 62, Color.white);
        title.shadowColor = new Color(0.1f, 0.02f, 0.3f, 0.5f);
        Ui.Button(bar.gameObject, "Back", new Spot(Ui.TopLeft, new Vector2(40, -18), new Vector2(150, 100)), ButtonStyle.Orange, "", art.Get("icon/" + CommonArt.IconKey(IconKind.Back)), webUi.OnBackButtonClick);

        var page = new GameObject("WebView").AddComponent<WebView>();
        page.tittleText = title;

        // The second page component: another layout with a status line; nothing starts it.
        var sample = new GameObject("SampleWebView").AddComponent<SampleWebView>();
        sample.privacyPolicyPath = Constants.PRIVACY_URL;
        var status = Ui.Label(canvasGo, "Status", "", Ui.Top, new Vector2(0, -150), new Vector2(1800, 60), 36, Color.white, bold: false);
        sample.status = status;
    }
}
