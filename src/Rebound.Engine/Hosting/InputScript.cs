using System.Numerics;

namespace Rebound.Engine;

/// <summary>
/// Scripted input for the headless host: pointer, key, text and window events at given frames
/// (0 is the host's first frame). Positions are window pixels, origin bottom-left, y up, like
/// <see cref="Input.mousePosition"/>. The pointer keeps its last position and held state between events.
/// </summary>
public sealed class InputScript
{
    enum Kind { Pointer, PointerMove, Release, Key, KeyDown, KeyUp, Text, Background, Close, Scroll, PadConnect, PadDown, PadUp, PadAxis, SecondaryButton, MiddleButton }

    readonly record struct Event(int frame, long order, Kind kind, Vector2 pos, bool flag, KeyCode key, string? text, int index = 0, float value = 0);

    readonly List<Event> events = new();
    long nextOrder;
    int applied;

    // The state the script builds up frame after frame.
    Vector2 pointer;
    bool held;
    readonly List<KeyCode> pressed = new(), keysHeld = new();
    readonly HashSet<KeyCode> heldSet = new();
    readonly List<char> typed = new();
    bool background, closeRequested;
    bool secondary, middle;
    float scroll;
    bool padConnected;
    int padButtons;
    readonly float[] padAxes = new float[Input.AxisCount];

    public Vector2 PointerPosition => pointer;
    public bool PointerHeld => held;
    public bool Background => background;
    public bool CloseRequested => closeRequested;
    /// <summary>Events not yet applied.</summary>
    public int Pending => events.Count - applied;

    /// <summary>The pointer goes down at <paramref name="pos"/> on that frame.</summary>
    public InputScript PointerDown(int frame, Vector2 pos) => Add(new(frame, 0, Kind.Pointer, pos, true, KeyCode.None, null));
    /// <summary>The pointer moves (held or not) to <paramref name="pos"/> on that frame.</summary>
    public InputScript PointerMove(int frame, Vector2 pos) => Add(new(frame, 0, Kind.PointerMove, pos, false, KeyCode.None, null));
    /// <summary>The pointer is released on that frame, where it is.</summary>
    public InputScript PointerUp(int frame) => Add(new(frame, 0, Kind.Release, default, false, KeyCode.None, null));
    /// <summary>The pointer is released on that frame at <paramref name="pos"/>.</summary>
    public InputScript PointerUp(int frame, Vector2 pos) => Add(new(frame, 0, Kind.Pointer, pos, false, KeyCode.None, null));
    /// <summary>Sets the pointer position and held state from that frame on.</summary>
    public InputScript Pointer(int frame, Vector2 pos, bool pointerHeld) => Add(new(frame, 0, Kind.Pointer, pos, pointerHeld, KeyCode.None, null));

    /// <summary>A drag: down at <paramref name="from"/> on <paramref name="frame"/>, straight moves for
    /// <paramref name="frames"/> frames, released at <paramref name="to"/> on the frame after.</summary>
    public InputScript Drag(int frame, Vector2 from, Vector2 to, int frames)
    {
        if (frames < 1) frames = 1;
        PointerDown(frame, from);
        for (int i = 1; i <= frames; i++) PointerMove(frame + i, Vector2.Lerp(from, to, i / (float)frames));
        return PointerUp(frame + frames + 1, to);
    }

    /// <summary>A tap: down on that frame, up on the next.</summary>
    public InputScript Tap(int frame, Vector2 pos) => PointerDown(frame, pos).PointerUp(frame + 1, pos);

    /// <summary>The secondary (right, <paramref name="button"/> 1) or middle (2) mouse button goes down or up on that
    /// frame; the pointer moves to <paramref name="pos"/>.</summary>
    public InputScript OtherButton(int frame, int button, bool down, Vector2 pos) =>
        Add(new(frame, 0, button == 2 ? Kind.MiddleButton : Kind.SecondaryButton, pos, down, KeyCode.None, null));

    /// <summary>A key pressed on that frame and released on the next.</summary>
    public InputScript Key(int frame, KeyCode key) => KeyDown(frame, key).KeyUp(frame + 1, key);
    public InputScript KeyDown(int frame, KeyCode key) => Add(new(frame, 0, Kind.KeyDown, default, false, key, null));
    public InputScript KeyUp(int frame, KeyCode key) => Add(new(frame, 0, Kind.KeyUp, default, false, key, null));
    /// <summary>Characters typed on that frame (input fields).</summary>
    public InputScript Type(int frame, string text) => Add(new(frame, 0, Kind.Text, default, false, KeyCode.None, text));

    /// <summary>The mouse wheel turns by <paramref name="amount"/> on that frame (positive away from the player).</summary>
    public InputScript Scroll(int frame, float amount) => Add(new(frame, 0, Kind.Scroll, default, false, KeyCode.None, null, 0, amount));

    /// <summary>A gamepad is plugged in (or pulled out) on that frame. Pressing a pad button plugs one in too.</summary>
    public InputScript GamepadConnected(int frame, bool connected) => Add(new(frame, 0, Kind.PadConnect, default, connected, KeyCode.None, null));
    /// <summary>A pad button pressed on that frame and released on the next.</summary>
    public InputScript GamepadPress(int frame, GamepadButton b) => GamepadDown(frame, b).GamepadUp(frame + 1, b);
    public InputScript GamepadDown(int frame, GamepadButton b) => Add(new(frame, 0, Kind.PadDown, default, false, KeyCode.None, null, (int)b));
    public InputScript GamepadUp(int frame, GamepadButton b) => Add(new(frame, 0, Kind.PadUp, default, false, KeyCode.None, null, (int)b));
    /// <summary>A pad axis takes a value from that frame on (sticks -1..1, up and right positive).</summary>
    public InputScript GamepadAxis(int frame, GamepadAxis axis, float value) =>
        Add(new(frame, 0, Kind.PadAxis, default, false, KeyCode.None, null, (int)axis, value));

    /// <summary>The window goes to the background (minimised or unfocused) or comes back on that frame.</summary>
    public InputScript SetBackground(int frame, bool inBackground) => Add(new(frame, 0, Kind.Background, default, inBackground, KeyCode.None, null));
    /// <summary>The window is closed before that frame runs.</summary>
    public InputScript Close(int frame) => Add(new(frame, 0, Kind.Close, default, true, KeyCode.None, null));

    InputScript Add(Event e)
    {
        e = e with { order = nextOrder++ };
        // Keep the list sorted by frame, then by the order events were added.
        int i = events.Count;
        while (i > applied && events[i - 1].frame > e.frame) i--;
        events.Insert(i, e);
        return this;
    }

    /// <summary>Applies the window events due by <paramref name="frame"/> (background, close).</summary>
    internal void ApplyWindow(int frame)
    {
        for (int i = applied; i < events.Count && events[i].frame <= frame; i++)
        {
            var e = events[i];
            if (e.kind == Kind.Background) background = e.flag;
            else if (e.kind == Kind.Close) closeRequested = true;
        }
    }

    /// <summary>Applies every event due by <paramref name="frame"/> and hands the frame's input to <see cref="Input"/>.</summary>
    internal void ApplyInput(int frame)
    {
        pressed.Clear();
        typed.Clear();
        scroll = 0;
        while (applied < events.Count && events[applied].frame <= frame)
        {
            var e = events[applied++];
            switch (e.kind)
            {
                case Kind.Pointer:
                    pointer = e.pos;
                    held = e.flag;
                    break;
                case Kind.Release:
                    held = false;
                    break;
                case Kind.PointerMove:
                    pointer = e.pos;
                    break;
                case Kind.KeyDown:
                    if (heldSet.Add(e.key)) { keysHeld.Add(e.key); pressed.Add(e.key); }
                    break;
                case Kind.KeyUp:
                    if (heldSet.Remove(e.key)) keysHeld.Remove(e.key);
                    break;
                case Kind.Text:
                    typed.AddRange(e.text ?? "");
                    break;
                case Kind.Background:
                    background = e.flag;
                    break;
                case Kind.Close:
                    closeRequested = true;
                    break;
                case Kind.SecondaryButton:
                    pointer = e.pos;
                    secondary = e.flag;
                    break;
                case Kind.MiddleButton:
                    pointer = e.pos;
                    middle = e.flag;
                    break;
                case Kind.Scroll:
                    scroll += e.value;
                    break;
                case Kind.PadConnect:
                    padConnected = e.flag;
                    if (!padConnected) { padButtons = 0; Array.Clear(padAxes); }
                    break;
                case Kind.PadDown:
                    padConnected = true;
                    padButtons |= 1 << e.index;
                    break;
                case Kind.PadUp:
                    padButtons &= ~(1 << e.index);
                    break;
                case Kind.PadAxis:
                    padConnected = true;
                    padAxes[e.index] = e.value;
                    break;
            }
        }
        Input.SetFrame(pointer, held, scroll);
        Input.SetOtherButtons(secondary, middle);
        Input.SetKeys(pressed, keysHeld);
        Input.SetTyped(typed);
        Input.SetGamepad(padConnected, padButtons, padAxes);
    }
}
