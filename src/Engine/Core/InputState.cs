using System.Numerics;

namespace Engine;

/// <summary>
/// The raw state a backend (or a test) writes before each display frame: where the pointer
/// is, whether the primary button is held, which keys are held, the wheel, focus.
/// </summary>
public sealed class InputState
{
    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public Vector2 PointerPosition;
    public bool PointerHeld;
    /// <summary>Set when the button went down and up again between two frames, so a quick click is not lost.</summary>
    public bool PointerTapped;
    public readonly bool[] KeysHeld = new bool[(int)KeyCode.Count];
    /// <summary>Keys pressed and released between two frames (a tap), so it still counts as down and up.</summary>
    public readonly bool[] KeysTapped = new bool[(int)KeyCode.Count];
    public float WheelDelta;
    public bool Focused = true;
    /// <summary>A touch screen reports a touch this frame.</summary>
    public bool TouchPresent;
    /// <summary>Whether a gamepad is plugged in; its buttons and its left stick (each axis -1 to 1, y down).</summary>
    public bool GamepadConnected;
    public readonly bool[] GamepadHeld = new bool[(int)GamepadButton.Count];
    public Vector2 GamepadStick;
}
