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
    Equals, Minus, KeypadPlus, KeypadMinus,
}

/// <summary>
/// Pointer and key input of the current frame. The mouse is the single touch. Screen positions are in
/// window pixels with the origin at the bottom-left corner (y up).
/// </summary>
public static class Input
{
    static bool held, down, up;
    // The other mouse buttons: bit 1 the secondary (right) button, bit 2 the middle one.
    static int otherHeld, otherDown, otherUp;
    static Vector2 pos;
    static float wheel;
    static readonly HashSet<KeyCode> keysDown = new(), keysHeld = new(), keysUp = new();
    static readonly List<char> typed = new();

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
    /// <summary>Characters typed this frame (for input fields).</summary>
    public static IReadOnlyList<char> typedChars => typed;

    /// <summary>Hosts call this once per frame before the frame runs.</summary>
    public static void SetFrame(Vector2 pointer, bool pointerHeld, float scroll = 0)
    {
        down = pointerHeld && !held;
        up = !pointerHeld && held;
        held = pointerHeld;
        pos = pointer;
        wheel = scroll;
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
    }

    public static void SetTyped(IEnumerable<char> chars)
    {
        typed.Clear();
        typed.AddRange(chars);
    }

    internal static void Reset()
    {
        held = down = up = false;
        otherHeld = otherDown = otherUp = 0;
        pos = Vector2.Zero;
        keysDown.Clear(); keysHeld.Clear(); keysUp.Clear();
        typed.Clear();
    }
}
