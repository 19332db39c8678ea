/*
 * Wraps freshly painted or ready-made pixels in a new texture and a sprite whose rect spans all of
 * it; nothing is cached, so each call makes another texture.
 */
using System.Numerics;

namespace Engine.Rendering.Art;

/// <summary>One-off sprites painted into their own texture (most art should go through <see cref="ArtLibrary"/>).</summary>
public static class SpriteBuilder
{
    public static Sprite Paint(string name, int width, int height, Action<PixelCanvas> paint, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        var c = new PixelCanvas(width, height);
        paint(c);
        // No Reload is set here, so ReleasePixels returns false and the pixels stay in memory.
        var tex = new Texture(name, c.ToImage());
        return new Sprite(name, tex, new RectF(0, 0, width, height), pivot, pixelsPerUnit);
    }

    public static Sprite FromImage(string name, PixelImage image, Vector2 pivot, float pixelsPerUnit = 100f)
        => new(name, new Texture(name, image), new RectF(0, 0, image.Width, image.Height), pivot, pixelsPerUnit);
}
