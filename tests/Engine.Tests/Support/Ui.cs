/*
 * Builds the host, canvas and elements a UI test needs, and plays a drag through the host's
 * pointer input. The element builders stack: Button starts from Image, Image from Rect, and each
 * adds its component to the same game object. Host fixes the seed and turns log output off.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Support;

/// <summary>Small builders for UI tests: a host of a given screen size and elements in reference units.</summary>
internal static class Ui
{
    public static GameHost Host(Action<Scene> build, int width = 1920, int height = 1080) =>
        GameHost.CreateHeadless(new GameHostOptions
        {
            RegisterScenes = () => SceneManager.Register("ui", build),
            Width = width,
            Height = height,
            Seed = 1,
            EchoLog = false,
            WriteLogFile = false,
        });

    public static Canvas Canvas(string name, int order = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(anchor, new Vector2(0.5f, 0.5f), position, size);
        return rt;
    }

    /// <summary>
    /// Without an anchor the element hangs from the middle, (0.5, 0.5).
    /// </summary>
    public static Image Image(Transform parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var rt = Rect(parent, name, anchor ?? new Vector2(0.5f, 0.5f), position, size);
        return rt.gameObject.AddComponent<Image>();
    }

    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, Action onClick)
    {
        // The button shares the image's object, so one rectangle serves both.
        var img = Image(parent, name, position, size);
        var b = img.gameObject.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>Presses at one point, moves in steps to another and releases there, one frame per step.</summary>
    public static void Drag(GameHost host, Vector2 from, Vector2 to, int steps, int holdFrames = 0)
    {
        host.PointerDown(from.X, from.Y);
        host.Frame();
        // Counting from 1 makes the last step land exactly on the target: 4 steps go to 0.25, 0.5,
        // 0.75 and 1. With 0 steps there is no move, only the release at the target.
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            host.PointerMove(p.X, p.Y);
            host.Frame();
        }
        // The pointer is still down here, resting at the end point, so the release comes after a
        // pause in movement.
        for (int i = 0; i < holdFrames; i++) host.Frame();
        host.PointerUp(to.X, to.Y);
        host.Frame();
    }
}
