using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Services.WebView;

/// <summary>
/// A second page component with another layout and a status label that shows the page's messages
/// and errors. It copies a packaged page's picture and script siblings before the page itself.
/// Nothing in the game starts it; its two public operations can be bound to controls.
/// </summary>
public class SampleWebView : MonoBehaviour
{
    static readonly ContextSlot<SampleWebView?> instanceSlot = new();
    public static SampleWebView? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    public string licensePath = "licence.html";
    public string privacyPolicyPath = "";
    public string Url = "";
    public Text? status;
    WebViewObject? webViewObject;

    static readonly string[] Extensions = { ".jpg", ".js", ".html" };

    public WebViewObject? View => webViewObject;

    protected override void Awake() => instance = this;

    public void InitWebViewPrivacyPolicy()
    {
        Url = privacyPolicyPath;
        StartCoroutine(PageRoutine());
    }

    public void InitWebViewLicense()
    {
        Url = licensePath;
        StartCoroutine(PageRoutine());
    }

    public void DestroyWebView() => WebPageRoutine.DestroyViewObject();

    IEnumerator PageRoutine()
    {
        webViewObject = WebPageRoutine.CreateViewObject();
        webViewObject.Init(
            cb: msg => { Debug.Log($"CallFromJS[{msg}]"); ShowStatus(msg); },
            err: msg => { Debug.Log($"CallOnError[{msg}]"); ShowStatus(msg); },
            httpErr: msg => { Debug.Log($"CallOnHttpError[{msg}]"); ShowStatus(msg); },
            ld: msg =>
            {
                Debug.Log($"CallOnLoaded[{msg}]");
                webViewObject?.EvaluateJS(WebView.UserAgentScript);
            },
            started: msg => Debug.Log($"CallOnStarted[{msg}]"),
            hooked: msg => Debug.Log($"CallOnHooked[{msg}]"),
            transparent: false,
            zoom: true,
            ua: "",
            androidForceDarkMode: 0);
        webViewObject.SetMargins(5, 250, 5, Screen.height / 200, false);
        webViewObject.SetTextZoom(100);
        webViewObject.SetVisibility(true);
        return WebPageRoutine.Load(webViewObject, Url, Extensions);
    }

    void ShowStatus(string text)
    {
        if (status == null) return;
        status.text = text;
        PopUpAnimation.ShowAnimation(status.gameObject);
    }
}
