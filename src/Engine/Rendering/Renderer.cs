using System.Numerics;

namespace Engine.Rendering;

/// <summary>A component that draws into the world view, in sorting order (lower first).</summary>
public abstract class Renderer : Behaviour
{
    public int sortingOrder;

    protected internal override void OnEnable() => RenderLists.World.Add(this);
    protected internal override void OnDisable() => RenderLists.World.Remove(this);

    /// <summary>Draws this renderer through the camera.</summary>
    public abstract void Draw(IGraphics g, Camera camera);
}
