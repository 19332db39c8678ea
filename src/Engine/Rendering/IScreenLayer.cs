namespace Engine.Rendering;

/// <summary>Something drawn in screen space over the world (a canvas, an ad overlay), by order (lower first).</summary>
public interface IScreenLayer
{
    int SortingOrder { get; }
    bool Visible { get; }
    void DrawScreen(IGraphics g);
    /// <summary>Before the frame is drawn: adds the solid panels this layer will draw (see <see cref="ScreenCover"/>).</summary>
    void AddCover(ScreenCover cover, int layer) { }
}
