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
}
