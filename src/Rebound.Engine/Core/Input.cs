using System.Numerics;

namespace Rebound.Engine;

public enum KeyCode
{
    None = 0,
    Escape, Space, Return, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F12,
    LeftControl, LeftShift,
    // Added later; the names above keep their values.
    F4, F5, F6, F7, F8, F9, F10, F11,
    RightShift, RightControl, LeftAlt, RightAlt,
    KeypadEnter, Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    Home, End, PageUp, PageDown,
    Equal, Minus, KeypadPlus, KeypadMinus,
}

/// <summary>The buttons of a gamepad, named by their place on a common pad (A is the bottom face button).</summary>
public enum GamepadButton
{
    A, B, X, Y, LeftBumper, RightBumper, Back, Start, DpadUp, DpadDown, DpadLeft, DpadRight, LeftStick, RightStick,
}

/// <summary>The axes of a gamepad. Sticks run from -1 to 1 with up and right positive; triggers from 0 to 1.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>Where the player's last input came from.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>
/// Pointer, key and gamepad input of the current frame. The mouse is the single touch. Screen positions are in
/// window pixels with the origin at the bottom-left corner (y up). Hosts (the window, the headless host with its
/// input script, a replay) write the frame's state; everything else only reads it.
/// </summary>
public static class Input
{
    public const int AxisCount = 6;
    public const int ButtonCount = 14;
    /// <summary>Stick deflection below which the stick counts as at rest.</summary>
    public const float StickDeadZone = 0.25f;

    static bool held, down, up;
    // The other mouse buttons: bit 1 the secondary (right) button, bit 2 the middle one.
    static int otherHeld, otherDown, otherUp;
    static Vector2 pos;
    static float wheel;
    static readonly HashSet<KeyCode> keysDown = new(), keysHeld = new(), keysUp = new();
    static readonly List<char> typed = new();
    static bool padConnected;
    static int padHeld, padDown, padUp;
    static readonly float[] axes = new float[AxisCount];

    public static Vector2 mousePosition => pos;
    public static float mouseScrollDelta => wheel;
    /// <summary>Button 0 is the primary (left) button and the touch, 1 the secondary (right), 2 the middle one.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 ? down : (otherDown & OtherBit(button)) != 0;
    public static bool GetMouseButton(int button) => button == 0 ? held : (otherHeld & OtherBit(button)) != 0;
    public static bool GetMouseButtonUp(int button) => button == 0 ? up : (otherUp & OtherBit(button)) != 0;
    static int OtherBit(int button) => button is 1 or 2 ? 1 << button : 0;
    public static int touchCount => held || up ? 1 : 0;
    public static bool GetKeyDown(KeyCode k) => keysDown.Contains(k);
    public static bool GetKey(KeyCode k) => keysHeld.Contains(k);
    public static bool GetKeyUp(KeyCode k) => keysUp.Contains(k);
    /// <summary>Either shift key is held.</summary>
    public static bool shift => keysHeld.Contains(KeyCode.LeftShift) || keysHeld.Contains(KeyCode.RightShift);
    /// <summary>Either alt key is held.</summary>
    public static bool alt => keysHeld.Contains(KeyCode.LeftAlt) || keysHeld.Contains(KeyCode.RightAlt);
    /// <summary>Characters typed this frame (for input fields).</summary>
    public static IReadOnlyList<char> typedChars => typed;
    /// <summary>Every key held this frame.</summary>
    public static IReadOnlyCollection<KeyCode> keysHeldNow => keysHeld;
    /// <summary>Every key that went down this frame.</summary>
    public static IReadOnlyCollection<KeyCode> keysDownNow => keysDown;

    /// <summary>A gamepad is plugged in (the first one; the game reads one pad).</summary>
    public static bool gamepadConnected => padConnected;
    public static bool GetGamepadButton(GamepadButton b) => (padHeld & Bit(b)) != 0;
    public static bool GetGamepadButtonDown(GamepadButton b) => (padDown & Bit(b)) != 0;
    public static bool GetGamepadButtonUp(GamepadButton b) => (padUp & Bit(b)) != 0;
    public static float GetGamepadAxis(GamepadAxis a) => axes[(int)a];
    /// <summary>The held buttons as a bit set (bit n is <see cref="GamepadButton"/> n).</summary>
    public static int gamepadButtons => padHeld;

    /// <summary>The device of the last deliberate input: a press, drag or wheel turn of the pointer, a key, a pad button or stick.</summary>
    public static InputDevice lastDevice { get; private set; } = InputDevice.Pointer;

    static int Bit(GamepadButton b) => 1 << (int)b;

    /// <summary>The back key went down: Escape, or B or Back on the gamepad.</summary>
    public static bool GetBackDown() => keysDown.Contains(KeyCode.Escape)
        || ((padDown & (Bit(GamepadButton.B) | Bit(GamepadButton.Back))) != 0);

    /// <summary>Hosts call this once per frame before the frame runs.</summary>
    public static void SetFrame(Vector2 pointer, bool pointerHeld, float scroll = 0)
    {
        down = pointerHeld && !held;
        up = !pointerHeld && held;
        // A drag counts, a mere move does not: the window moving or resizing under a resting mouse moves it too.
        bool dragged = pointerHeld && held && Vector2.DistanceSquared(pointer, pos) > 4f;
        held = pointerHeld;
        pos = pointer;
        wheel = scroll;
        if (down || up || dragged || scroll != 0) lastDevice = InputDevice.Pointer;
    }

    /// <summary>Hosts set the secondary (right) and middle mouse buttons of the frame; they are no touch, and the
    /// interface does not react to them.</summary>
    public static void SetOtherButtons(bool secondaryHeld, bool middleHeld)
    {
        int now = (secondaryHeld ? 1 << 1 : 0) | (middleHeld ? 1 << 2 : 0);
        otherDown = now & ~otherHeld;
        otherUp = otherHeld & ~now;
        otherHeld = now;
    }

    /// <summary>Hosts set the keys of the frame: those pressed this frame and those held.</summary>
    public static void SetKeys(IEnumerable<KeyCode> pressed, IEnumerable<KeyCode> heldNow)
    {
        keysUp.Clear();
        foreach (var k in keysHeld) keysUp.Add(k);
        keysHeld.Clear();
        foreach (var k in heldNow) keysHeld.Add(k);
        keysUp.ExceptWith(keysHeld);
        keysDown.Clear();
        foreach (var k in pressed) { keysDown.Add(k); keysHeld.Add(k); }
        if (keysDown.Count > 0) lastDevice = InputDevice.Keyboard;
    }

    public static void SetTyped(IEnumerable<char> chars)
    {
        typed.Clear();
        typed.AddRange(chars);
    }

    /// <summary>
    /// Hosts set the first gamepad of the frame: whether one is connected, its held buttons (bit n is
    /// <see cref="GamepadButton"/> n) and its axes (in <see cref="GamepadAxis"/> order; missing ones read 0).
    /// Values outside the axis ranges, and NaN, are clamped.
    /// </summary>
    public static void SetGamepad(bool connected, int buttons, ReadOnlySpan<float> axisValues)
    {
        if (!connected) { buttons = 0; axisValues = default; }
        buttons &= (1 << ButtonCount) - 1;
        padDown = buttons & ~padHeld;
        padUp = padHeld & ~buttons;
        padHeld = buttons;
        padConnected = connected;
        bool stick = false;
        for (int i = 0; i < AxisCount; i++)
        {
            float v = i < axisValues.Length ? axisValues[i] : 0f;
            if (float.IsNaN(v)) v = 0;
            float lo = i >= (int)GamepadAxis.LeftTrigger ? 0f : -1f;
            v = Math.Clamp(v, lo, 1f);
            // A stick newly pushed well past its rest counts as the player turning to the pad.
            if (MathF.Abs(v) > 0.5f && MathF.Abs(axes[i]) <= 0.5f) stick = true;
            axes[i] = v;
        }
        if (padDown != 0 || stick) lastDevice = InputDevice.Gamepad;
    }

    internal static void Reset()
    {
        held = down = up = false;
        otherHeld = otherDown = otherUp = 0;
        pos = Vector2.Zero;
        wheel = 0;
        keysDown.Clear(); keysHeld.Clear(); keysUp.Clear();
        typed.Clear();
        padConnected = false;
        padHeld = padDown = padUp = 0;
        Array.Clear(axes);
        lastDevice = InputDevice.Pointer;
    }
}
