using System.Numerics;

namespace Engine;

/// <summary>Keys the game and the backends know. Names follow the usual keyboard names.</summary>
public enum KeyCode
{
    None = 0,
    Escape, Return, Space, Backspace, Tab,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    W, A, S, D, P, M, F, Q, R, C,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftAlt, RightAlt, LeftShift, RightShift, LeftControl, RightControl,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    PageUp, PageDown, Home, End,
    Count,
}

/// <summary>Buttons of a gamepad, by position (A is the bottom face button, B the right one).</summary>
public enum GamepadButton
{
    A, B, X, Y, Start, Back, DPadUp, DPadDown, DPadLeft, DPadRight, LeftShoulder, RightShoulder,
    Count,
}

/// <summary>
/// Per-frame input as the game reads it: went down / is held / went up this frame for the
/// primary pointer (mouse button 0 or the first touch) and for keys. Escape is the back key.
/// A gamepad also presses keys, so every screen and the saucer answer it the way they answer the
/// keyboard: the d-pad and the left stick past <see cref="StickDeadZone"/> are the arrow keys, A is
/// Return and B is Escape; Start and the rest are read as gamepad buttons.
/// </summary>
public static class Input
{
    internal sealed class State
    {
        public readonly bool[] _held = new bool[(int)KeyCode.Count];
        public readonly bool[] _down = new bool[(int)KeyCode.Count];
        public readonly bool[] _up = new bool[(int)KeyCode.Count];
        public bool _pointerHeld, _pointerDown, _pointerUp;
        public Vector3 _mousePosition;
        public float _wheel;
        public bool _focused = true;
        public bool Enabled = true;
        public readonly bool[] _padHeld = new bool[(int)GamepadButton.Count];
        public readonly bool[] _padDown = new bool[(int)GamepadButton.Count];
        public readonly bool[] _padUp = new bool[(int)GamepadButton.Count];
        public bool _padConnected;
        public Vector2 _stick;
    }

    static State S => EngineContext.Current.Input;
    static bool[] _held => S._held;
    static bool[] _down => S._down;
    static bool[] _up => S._up;
    static bool _pointerHeld { get => S._pointerHeld; set => S._pointerHeld = value; }
    static bool _pointerDown { get => S._pointerDown; set => S._pointerDown = value; }
    static bool _pointerUp { get => S._pointerUp; set => S._pointerUp = value; }
    static Vector3 _mousePosition { get => S._mousePosition; set => S._mousePosition = value; }
    static float _wheel { get => S._wheel; set => S._wheel = value; }
    static bool _focused { get => S._focused; set => S._focused = value; }
    static bool[] _padHeld => S._padHeld;
    static bool[] _padDown => S._padDown;
    static bool[] _padUp => S._padUp;
    static bool _padConnected { get => S._padConnected; set => S._padConnected = value; }
    static Vector2 _stick { get => S._stick; set => S._stick = value; }

    /// <summary>How far the left stick must lean before it counts as an arrow key held.</summary>
    public const float StickDeadZone = 0.35f;

    /// <summary>Pointer position in screen pixels, origin top-left (z is 0).</summary>
    public static Vector3 mousePosition => _mousePosition;
    public static float mouseScrollDelta => _wheel;
    public static bool focused => _focused;
    /// <summary>When false, the game sees no pointer or key input (a full-screen ad shows).</summary>
    public static bool Enabled { get => S.Enabled; set => S.Enabled = value; }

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
    public static bool RawKeyUp(KeyCode key) => _up[(int)key];

    public static bool gamepadConnected => _padConnected;
    /// <summary>The left stick, each axis -1 to 1 (y down), 0 inside the dead zone.</summary>
    public static Vector2 gamepadStick => _stick;
    public static bool GetGamepadButtonDown(GamepadButton b) => Enabled && _padDown[(int)b];
    public static bool GetGamepadButton(GamepadButton b) => Enabled && _padHeld[(int)b];
    public static bool GetGamepadButtonUp(GamepadButton b) => Enabled && _padUp[(int)b];

    /// <summary>Turns the raw state into this frame's edges. Called once at the start of a display frame.</summary>
    internal static void BeginFrame(InputState s)
    {
        // A press and release that both fell between two frames counts as held for one frame,
        // then released in the next, so a quick click is never lost.
        var st = S;
        bool wasHeld = st._pointerHeld;
        bool held = s.PointerHeld || s.PointerTapped;
        st._pointerDown = !wasHeld && held;
        st._pointerUp = wasHeld && !held;
        st._pointerHeld = held;
        s.PointerTapped = false;
        st._mousePosition = new Vector3(s.PointerPosition, 0);
        st._wheel = s.WheelDelta;
        s.WheelDelta = 0;
        st._focused = s.Focused;
        ReadGamepad(st, s);
        var heldKeys = st._held;
        // An unplugged pad presses nothing (all its buttons read released, its stick centred).
        bool pad = st._padConnected;
        for (int i = 0; i < heldKeys.Length; i++)
        {
            bool was = heldKeys[i];
            bool now = s.KeysHeld[i] || s.KeysTapped[i] || (pad && PadPressesKey(st, (KeyCode)i));
            st._down[i] = !was && now;
            st._up[i] = was && !now;
            heldKeys[i] = now;
            s.KeysTapped[i] = false;
        }
    }

    static void ReadGamepad(State st, InputState s)
    {
        // A pad pulled out mid-run reads as everything released, so a held climb simply stops.
        bool connected = st._padConnected = s.GamepadConnected;
        var stick = connected ? s.GamepadStick : Vector2.Zero;
        st._stick = stick.Length() < StickDeadZone || float.IsNaN(stick.X + stick.Y) ? Vector2.Zero : stick;
        var held = st._padHeld;
        for (int i = 0; i < held.Length; i++)
        {
            bool was = held[i];
            bool now = connected && s.GamepadHeld[i];
            st._padDown[i] = !was && now;
            st._padUp[i] = was && !now;
            held[i] = now;
        }
    }

    // The stick leans one way at a time: the axis it leans along further wins, so a climb at a slant
    // is still a climb and a menu step goes one way only.
    static bool PadPressesKey(State st, KeyCode key)
    {
        var stick = st._stick;
        var held = st._padHeld;
        bool vertical = MathF.Abs(stick.Y) >= MathF.Abs(stick.X);
        return key switch
        {
            KeyCode.UpArrow => held[(int)GamepadButton.DPadUp] || (vertical && stick.Y < 0),
            KeyCode.DownArrow => held[(int)GamepadButton.DPadDown] || (vertical && stick.Y > 0),
            KeyCode.LeftArrow => held[(int)GamepadButton.DPadLeft] || (!vertical && stick.X < 0),
            KeyCode.RightArrow => held[(int)GamepadButton.DPadRight] || (!vertical && stick.X > 0),
            KeyCode.Return => held[(int)GamepadButton.A],
            KeyCode.Escape => held[(int)GamepadButton.B],
            _ => false,
        };
    }
}
