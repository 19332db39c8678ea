using Brennix.Vantrel;
using Engine;
using Utils;

/// <summary>Leaves the web scene for the main scene on the back key or the on-screen back button.</summary>
public class WebViewUI : MonoBehaviour
{
    // The main menu finds the flag and reopens the settings screen, which clears it.
    protected override void Start() => PreferenceHelper.SetIsWebViewOpen(true);

    protected override void Update()
    {
        // The page scrolls with the arrows, Space and the page keys: no focus ring may take them here.
        Engine.UI.FocusNavigation.enabled = false;
        OnBackKeyPress();
    }

    public void OnBackButtonClick() => SceneManager.LoadScene(MenuScene.Name);

    /// <summary>Asks for the main scene on every frame the back key is held, until the scene changes.</summary>
    public void OnBackKeyPress()
    {
        if (Input.GetKey(KeyCode.Escape)) OnBackButtonClick();
    }
}
