using System.Numerics;

namespace Engine;

/// <summary>Keys the game and the backends know. Names follow the usual keyboard names.</summary>
public enum KeyCode
{
    None = 0,
    Escape, Return, Space, Backspace, Tab,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    W, A, S, D, P, M, F, Q, R,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftAlt, RightAlt, LeftShift, RightShift, LeftControl, RightControl,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Count,
}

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
    /// <summary>Characters typed since the last frame (unused by the game, kept for text fields).</summary>
    public bool TouchPresent;
}

/// <summary>
/// Per-frame input as the game reads it: went down / is held / went up this frame for the
/// primary pointer (mouse button 0 or the first touch) and for keys. Escape is the back key.
/// </summary>
public static class Input
{
    static readonly bool[] _held = new bool[(int)KeyCode.Count];
    static readonly bool[] _down = new bool[(int)KeyCode.Count];
    static readonly bool[] _up = new bool[(int)KeyCode.Count];
    static bool _pointerHeld, _pointerDown, _pointerUp;
    static Vector3 _mousePosition;
    static float _wheel;
    static bool _focused = true;

    /// <summary>Pointer position in screen pixels, origin top-left (z is 0).</summary>
    public static Vector3 mousePosition => _mousePosition;
    public static float mouseScrollDelta => _wheel;
    public static bool focused => _focused;
    /// <summary>When false, the game sees no pointer or key input (a full-screen ad shows).</summary>
    public static bool Enabled { get; set; } = true;

    public static bool GetMouseButtonDown(int button) => button == 0 && Enabled && _pointerDown;
    public static bool GetMouseButton(int button) => button == 0 && Enabled && _pointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && Enabled && _pointerUp;
    public static bool GetKeyDown(KeyCode key) => Enabled && _down[(int)key];
    public static bool GetKey(KeyCode key) => Enabled && _held[(int)key];
    public static bool GetKeyUp(KeyCode key) => Enabled && _up[(int)key];

    /// <summary>Raw pointer state, seen even while <see cref="Enabled"/> is false (for overlays drawn over the game).</summary>
    public static bool RawPointerDown => _pointerDown;
    public static bool RawPointerHeld => _pointerHeld;
    public static bool RawPointerUp => _pointerUp;
    public static bool RawKeyDown(KeyCode key) => _down[(int)key];

    /// <summary>Turns the raw state into this frame's edges. Called once at the start of a display frame.</summary>
    internal static void BeginFrame(InputState s)
    {
        // A press and release that both fell between two frames counts as held for one frame,
        // then released in the next, so a quick click is never lost.
        bool wasHeld = _pointerHeld;
        bool held = s.PointerHeld || s.PointerTapped;
        _pointerDown = !wasHeld && held;
        _pointerUp = wasHeld && !held;
        _pointerHeld = held;
        s.PointerTapped = false;
        _mousePosition = new Vector3(s.PointerPosition, 0);
        _wheel = s.WheelDelta;
        s.WheelDelta = 0;
        _focused = s.Focused;
        for (int i = 0; i < _held.Length; i++)
        {
            bool was = _held[i];
            bool now = s.KeysHeld[i] || s.KeysTapped[i];
            _down[i] = !was && now;
            _up[i] = was && !now;
            _held[i] = now;
            s.KeysTapped[i] = false;
        }
    }

    internal static void Reset()
    {
        Array.Clear(_held); Array.Clear(_down); Array.Clear(_up);
        _pointerHeld = _pointerDown = _pointerUp = false;
        _mousePosition = default; _wheel = 0; _focused = true; Enabled = true;
    }
}
