using Engine.Rendering;

namespace Vantrel.Tests.Support;

/// <summary>What a sprite's painted pixels hold, read at a point given in world units from its pivot.</summary>
internal static class SpritePixels
{
    /// <summary>The coverage (0 to 1) at (<paramref name="x"/>, <paramref name="y"/>) units from the pivot, y up; 0 outside the sprite.</summary>
    public static float Alpha(Sprite sprite, float x, float y)
    {
        var r = sprite.rect;
        float ppu = sprite.pixelsPerUnit;
        int px = (int)(r.x + sprite.pivot.X * r.width + x * ppu);
        int py = (int)(r.y + (1 - sprite.pivot.Y) * r.height - y * ppu);
        if (px < r.x || px >= r.xMax || py < r.y || py >= r.yMax) return 0;
        var img = sprite.texture.Image;
        return img.Pixels[(py * img.Width + px) * 4 + 3] / 255f;
    }
}
