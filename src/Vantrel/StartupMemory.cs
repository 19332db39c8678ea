using System.Runtime;

namespace Brennix.Vantrel;

/// <summary>
/// Gives back to the system what start-up read, painted and uploaded once it is garbage: the atlas pages' pixels
/// (the GPU has its own copy; any page can come back from the art cache) and the collector's emptied memory.
/// Large arrays (a page is 2-15 MB) live in big heap regions that stay with the process after they die, so
/// without this the page copies count twice (CPU and the software rasteriser's) until the menu has settled.
/// </summary>
public static class StartupMemory
{
    /// <summary>A blocking, compacting collection that returns the free memory (about 5 ms here with start-up's heap).</summary>
    public static void Return()
    {
        Engine.Rendering.Art.ArtLibrary.Shared.ReleasePixels();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>The caches' saves still being written (a first launch writes the art it painted and the tune it
    /// rendered, holding them until written); null when none is.</summary>
    public static Task? PendingSaves()
    {
        var pending = new List<Task>();
        foreach (var t in new[] { Engine.Rendering.Art.ArtLibrary.Shared.CacheSaves, TitleArt.Library.CacheSaves, GameSounds.MusicSave })
            if (t != null && !t.IsCompleted) pending.Add(t);
        return pending.Count == 0 ? null : Task.WhenAll(pending);
    }

    /// <summary>Keeps the small pictures' page at the scale the window shows them (see <see cref="SmallPictureScale"/>),
    /// set before each frame so a resize or a full-screen toggle takes it at once.</summary>
    public static void FollowWindow(Engine.Hosting.GameHost host) =>
        host.BeforeFrame += () => Engine.Rendering.Art.ArtLibrary.Shared.SmallPictureScale = SmallPictureScale(Engine.Rendering.Screen.width, Engine.Rendering.Screen.height);

    /// <summary>The share of their painted size the small pictures need in a window of this size: the screen pictures are
    /// painted for 1920x1080 and scale with the canvas, the world's (coins, the saucer, sparks, 100 pixels a unit) with
    /// the camera; the larger of the two, and an eighth more for the ones that swell a little (a coin's pulse), at most 1.</summary>
    public static float SmallPictureScale(int width, int height)
    {
        if (width <= 0 || height <= 0) return 1f;
        float screen = Engine.UI.Canvas.ScaleFor(width, height, Engine.UI.Canvas.DefaultReferenceResolution, 0.5f);
        float world = height / (2f * CameraFit.HalfHeightFor(width / (float)height)) / 100f;
        return MathF.Min(1f, 1.125f * MathF.Max(screen, world));
    }
}
