using Brennix.Vantrel;
using Brennix.Vantrel.Scenes;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Vantrel.Tests.Support;

/// <summary>Hosts for the view tests, and clicks on real buttons by where they are on screen.</summary>
internal static class ViewTestSupport
{
    /// <summary>The game's UI gallery: a stand-in screen over the exit, message, loading and rate dialogs.</summary>
    public static GameHost Gallery()
    {
        var host = VantrelGame.CreateHeadlessHost(startScene: UiGallery.Name);
        host.Frame(); // the gallery shows itself on its first frame
        return host;
    }

    /// <summary>A gallery button by its caption.</summary>
    public static Button GalleryButton(string caption) =>
        GalleryView.GetInstance()!.buttons[Array.IndexOf(UiGallery.ButtonNames, caption)];

    /// <summary>A button of a dialog box, by name.</summary>
    public static Button DialogButton(GameObject popup, string name) =>
        popup.transform.Find(name)?.gameObject.GetComponent<Button>() ?? throw new InvalidOperationException("no button " + name + " on " + popup.name);

    public static int StackCount => BackKeyHandler.GetInstance()!.GetStackCount();
    public static View? Top => BackKeyHandler.GetInstance()!.TopView;
}
