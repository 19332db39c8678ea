namespace Engine.Rendering;

/// <summary>Something drawn in screen space over the world (a canvas, an ad overlay), by order (lower first).</summary>
public interface IScreenLayer
{
    int SortingOrder { get; }
    bool Visible { get; }
    void DrawScreen(IGraphics g);
}
