using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// An orthographic camera looking down the z axis: half-height <see cref="orthographicSize"/>
/// world units, width from the screen's aspect. Screen points are pixels with the origin at the
/// top-left; viewport points run 0..1 from the bottom-left.
/// </summary>
public sealed class Camera : Behaviour
{
    internal sealed class State { public Camera? _main; }

    static Camera? _main { get => EngineContext.Current.Cameras._main; set => EngineContext.Current.Cameras._main = value; }

    /// <summary>The first enabled camera tagged "MainCamera" (or the first enabled camera).</summary>
    public static Camera? main { get { var m = _main; return m != null && !m.IsDestroyed && m.isActiveAndEnabled ? m : null; } }

    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.1f, 0.12f, 0.2f, 1f);
    /// <summary>Screen-pixel offset of the whole world view (the shake of a vibration).</summary>
    public Vector2 shakeOffset;

    public float aspect => Screen.height == 0 ? 1 : (float)Screen.width / Screen.height;
    /// <summary>Pixels per world unit at the current screen size.</summary>
    public float PixelsPerUnit => Screen.height / (2f * orthographicSize);

    protected internal override void Awake()
    {
        if (_main == null || _main.IsDestroyed || !_main.isActiveAndEnabled || CompareTag("MainCamera")) _main = this;
    }

    protected internal override void OnEnable()
    {
        if (_main == null || _main.IsDestroyed || !_main.isActiveAndEnabled) _main = this;
    }

    protected internal override void OnDestroy()
    {
        if (_main == this) _main = null;
    }

    /// <summary>World point under a screen point (pixels, origin top-left); z is the camera's z plus screen.z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float ppu = PixelsPerUnit;
        var c = transform.position;
        float x = c.X + (screen.X - Screen.width / 2f - shakeOffset.X) / ppu;
        float y = c.Y - (screen.Y - Screen.height / 2f - shakeOffset.Y) / ppu;
        return new Vector3(x, y, c.Z + screen.Z);
    }

    /// <summary>Screen point (pixels, origin top-left) of a world point; z is the distance from the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        float ppu = PixelsPerUnit;
        var c = transform.position;
        return new Vector3(Screen.width / 2f + (world.X - c.X) * ppu + shakeOffset.X,
                           Screen.height / 2f - (world.Y - c.Y) * ppu + shakeOffset.Y,
                           world.Z - c.Z);
    }

    /// <summary>World point of a viewport point ((0, 0) bottom-left, (1, 1) top-right); z is depth from the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var c = transform.position;
        float h = orthographicSize, w = h * aspect;
        return new Vector3(c.X + (viewport.X * 2 - 1) * w, c.Y + (viewport.Y * 2 - 1) * h, c.Z + viewport.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = transform.position;
        float h = orthographicSize, w = h * aspect;
        return new Vector3(((world.X - c.X) / w + 1) / 2, ((world.Y - c.Y) / h + 1) / 2, world.Z - c.Z);
    }
}
