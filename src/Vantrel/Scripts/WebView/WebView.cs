using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Services.WebView;
using Utils;

/// <summary>
/// The page of the web scene: shows the stored title and opens the privacy page (a web address)
/// or the licence and credits page (a packaged file, copied first) in the in-window web view.
/// </summary>
public class WebView : MonoBehaviour
{
    static readonly ContextSlot<WebView?> instanceSlot = new();
    public static WebView? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    /// <summary>The licence page: a page file in the streaming-assets folder, or a web address.</summary>
    public string licensePath = "licence.html";
    string _privacyPolicyPath = "";
    public string Url = "";
    WebViewObject? webViewObject;
    public Text tittleText = null!;

    static readonly string[] Extensions = { ".html" };

    /// <summary>The web view the page routine made (null before it ran).</summary>
    public WebViewObject? View => webViewObject;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        _privacyPolicyPath = Constants.PRIVACY_URL;
        InitWebView();
    }

    public void InitWebView()
    {
        string? title = PreferenceHelper.GetWebViewTittle();
        if (tittleText != null) tittleText.text = title ?? "";
        Url = title == Constants.PRIVACY_TITTLE ? _privacyPolicyPath : licensePath;
        StartCoroutine(PageRoutine());
    }

    public void DestroyWebView() => WebPageRoutine.DestroyViewObject();

    IEnumerator PageRoutine()
    {
        webViewObject = WebPageRoutine.CreateViewObject();
        webViewObject.Init(
            cb: msg => Debug.Log($"CallFromJS[{msg}]"),
            err: msg => Debug.Log($"CallOnError[{msg}]"),
            httpErr: msg => Debug.Log($"CallOnHttpError[{msg}]"),
            ld: msg =>
            {
                Debug.Log($"CallOnLoaded[{msg}]");
                webViewObject?.EvaluateJS(UserAgentScript);
            },
            started: msg => Debug.Log($"CallOnStarted[{msg}]"),
            hooked: msg => Debug.Log($"CallOnHooked[{msg}]"),
            transparent: false,
            zoom: true,
            ua: "",
            androidForceDarkMode: 0);
        webViewObject.SetMargins(0, WebPageRoutine.TopMargin(Screen.width, Screen.height), 0, 0, false);
        webViewObject.SetTextZoom(100);
        webViewObject.SetVisibility(true);
        return WebPageRoutine.Load(webViewObject, Url, Extensions);
    }

    /// <summary>Sends "ua=" and the page's user agent back through the bridge.</summary>
    public const string UserAgentScript = "Bridge.call('ua=' + navigator.userAgent);";
}
