using System.Numerics;

namespace Rebound.Engine;

/// <summary>A widget that can be pressed from the keyboard or a gamepad while it has the focus.</summary>
public interface ISubmitHandler { void OnSubmit(); }

/// <summary>A widget that takes left and right while it has the focus (a slider).</summary>
public interface IMoveHandler
{
    /// <summary>One step left (-1) or right (+1); true when the widget used it.</summary>
    bool OnMove(int direction, bool fine);
}

// Keyboard and gamepad navigation: a focus that moves between the widgets a pointer could press, and a ring around it.
public static partial class UISystem
{
    static Node? focus;
    static bool ringShown;
    static readonly List<(Node node, Vector2 centre, float height)> candidates = new();
    static readonly HashSet<KeyCode> usedKeys = new();
    static int usedPad;
    static readonly List<RaycastResult> focusHits = new();

    /// <summary>The widget with the keyboard focus, or null.</summary>
    public static Node? focused => focus;
    /// <summary>The focus ring is on screen (the player moved the focus with Tab, the arrows or the pad).</summary>
    public static bool focusVisible => ringShown && focus != null;
    /// <summary>Colour and width (window pixels per canvas unit apply) of the focus ring.</summary>
    public static Color focusRingColor = new(1f, 0.82f, 0.4f, 1f);
    public static float focusRingWidth = 6f;
    /// <summary>Gap between a widget and its ring, canvas units.</summary>
    public static float focusRingGap = 9f;

    /// <summary>The UI used this key this frame (it pressed the focused widget, moved the focus or a slider):
    /// game code that also listens to the key should leave it alone.</summary>
    public static bool IsKeyUsed(KeyCode k) => usedKeys.Contains(k);
    public static bool IsPadButtonUsed(GamepadButton b) => (usedPad & (1 << (int)b)) != 0;

    /// <summary>Gives a widget the focus and shows the ring (null takes the focus away).</summary>
    public static void SetFocus(Node? n, bool showRing = true)
    {
        focus = n;
        ringShown = n != null && showRing;
    }

    /// <summary>Hides the ring and drops the focus (the player went back to the pointer, or to play).</summary>
    public static void ClearFocus()
    {
        focus = null;
        ringShown = false;
    }

    static void ResetNavigation()
    {
        focus = null;
        ringShown = false;
        usedKeys.Clear();
        usedPad = 0;
        candidates.Clear();
    }

    static bool KeyDown(KeyCode k) => Input.GetKeyDown(k);
    static bool PadDown(GamepadButton b) => Input.GetGamepadButtonDown(b);
    static void UseKey(KeyCode k) => usedKeys.Add(k);
    static void UsePad(GamepadButton b) => usedPad |= 1 << (int)b;

    /// <summary>Runs after the pointer events of the frame.</summary>
    static void NavigationUpdate()
    {
        usedKeys.Clear();
        usedPad = 0;
        // A widget being typed into keeps every key.
        if (selected != null && selected.GetComponent<InputField>() is { isFocused: true }) return;
        if (Input.GetMouseButtonDown(0))
        {
            // A press with the pointer hides the ring; the pressed widget keeps the focus, so Tab goes on from it.
            ringShown = false;
            var pressed = pointer.pointerPress;
            if (pressed != null && pressed.GetComponent<Selectable>() != null) focus = pressed;
        }
        if (focus != null && !IsFocusable(focus)) { focus = null; ringShown = false; }

        int step = 0;
        if (KeyDown(KeyCode.Tab)) { step = Input.shift ? -1 : 1; UseKey(KeyCode.Tab); }
        else if (PadDown(GamepadButton.DpadDown)) { step = 1; UsePad(GamepadButton.DpadDown); }
        else if (PadDown(GamepadButton.DpadUp)) { step = -1; UsePad(GamepadButton.DpadUp); }
        // Up and Down move a focus that is shown; otherwise they stay free for the game.
        else if (ringShown && KeyDown(KeyCode.Down)) { step = 1; UseKey(KeyCode.Down); }
        else if (ringShown && KeyDown(KeyCode.Up)) { step = -1; UseKey(KeyCode.Up); }
        if (step != 0)
        {
            MoveFocus(step);
            return;
        }
        if (!focusVisible) return;

        // Left and right go to a focused slider.
        int side = KeyDown(KeyCode.Left) || PadDown(GamepadButton.DpadLeft) ? -1 : KeyDown(KeyCode.Right) || PadDown(GamepadButton.DpadRight) ? 1 : 0;
        if (side != 0 && FindHandler<IMoveHandler>(focus) is Node mover)
        {
            bool used = false;
            foreach (var c in mover.Components)
                if (c is IMoveHandler m && c.isActiveAndEnabled && m.OnMove(side, Input.shift)) used = true;
            if (used)
            {
                UseKey(KeyCode.Left); UseKey(KeyCode.Right);
                UsePad(GamepadButton.DpadLeft); UsePad(GamepadButton.DpadRight);
            }
        }

        bool submit = KeyDown(KeyCode.Return) || KeyDown(KeyCode.KeypadEnter) || KeyDown(KeyCode.Space) || PadDown(GamepadButton.A);
        if (!submit) return;
        UseKey(KeyCode.Return); UseKey(KeyCode.KeypadEnter); UseKey(KeyCode.Space); UsePad(GamepadButton.A);
        var target = FindHandler<ISubmitHandler>(focus);
        if (target != null) Execute<ISubmitHandler>(target, static h => h.OnSubmit());
    }

    /// <summary>Moves the focus to the next (+1) or previous (-1) widget in reading order and shows the ring.</summary>
    public static void MoveFocus(int step)
    {
        CollectCandidates();
        if (candidates.Count == 0) { focus = null; ringShown = false; return; }
        int at = -1;
        for (int i = 0; i < candidates.Count; i++) if (candidates[i].node == focus) { at = i; break; }
        // The first press shows the ring on the first (or last) widget; later presses move it.
        int next = at < 0 || !ringShown ? (step > 0 ? 0 : candidates.Count - 1) : ((at + step) % candidates.Count + candidates.Count) % candidates.Count;
        if (at >= 0 && !ringShown) next = at;
        focus = candidates[next].node;
        ringShown = true;
    }

    /// <summary>The widgets the focus can go to now, in reading order (top to bottom, then left to right).</summary>
    public static IReadOnlyList<Node> FocusOrder()
    {
        CollectCandidates();
        var list = new List<Node>(candidates.Count);
        foreach (var c in candidates) list.Add(c.node);
        return list;
    }

    static void CollectCandidates()
    {
        candidates.Clear();
        PrepareAll(false);
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            var c = canvases[ci];
            if (!IsDrawnRoot(c)) continue;
            Gather(c, c.node);
        }
        candidates.Sort(static (a, b) =>
        {
            float tol = 0.5f * MathF.Min(a.height, b.height);
            if (MathF.Abs(a.centre.Y - b.centre.Y) > tol) return b.centre.Y.CompareTo(a.centre.Y);
            return a.centre.X.CompareTo(b.centre.X);
        });
    }

    static void Gather(Canvas c, Node n)
    {
        if (!n.ActiveSelf || n.isDestroyed) return;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Selectable s || !s.isActiveAndEnabled || !s.IsInteractable()) continue;
            if (TryCentre(n, out var centre, out float h)) candidates.Add((n, centre, h));
            break;
        }
        var ch = n.Children;
        for (int i = 0; i < ch.Count; i++) Gather(c, ch[i]);
    }

    /// <summary>The widget's centre in screen pixels, when a pointer there would reach it (it is not covered).</summary>
    static bool TryCentre(Node n, out Vector2 centre, out float height)
    {
        centre = default;
        height = 0;
        var r = n.rect;
        var canvas = r?.canvas;
        if (r == null || canvas == null) return false;
        var box = r.canvasRect;
        if (box.width <= 0 || box.height <= 0) return false;
        centre = canvas.CanvasToScreen(box.center);
        height = box.height * canvas.scaleFactor;
        if (!TopHit(centre, out var hit) || hit.node == null) return false;
        for (var h = hit.node; h != null; h = h.parent)
            if (h == n) return true;
        return false;
    }

    static bool IsFocusable(Node n)
    {
        if (n.isDestroyed || !n.activeInHierarchy) return false;
        var s = n.GetComponent<Selectable>();
        if (s == null || !s.isActiveAndEnabled || !s.IsInteractable()) return false;
        PrepareAll(false);
        return TryCentre(n, out _, out _);
    }

    /// <summary>Draws the ring around the focused widget, over everything.</summary>
    static void DrawFocusRing(IRenderer r)
    {
        if (!focusVisible || focus == null || focus.isDestroyed || !focus.activeInHierarchy) return;
        var rect = focus.rect;
        var canvas = rect?.canvas;
        if (rect == null || canvas == null) return;
        var box = rect.canvasRect;
        float gap = focusRingGap;
        var a = canvas.CanvasToPixel(new Vector2(box.xMin - gap, box.yMax + gap));
        var b = canvas.CanvasToPixel(new Vector2(box.xMax + gap, box.yMin - gap));
        var px = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        float s = canvas.scaleFactor;
        float radius = (focus.GetComponent<Image>()?.cornerRadius ?? 0) + gap;
        if (focus.GetComponent<Image>() is { circle: true }) radius = MathF.Min(px.width, px.height) / 2f / s;
        radius = MathF.Min(radius * s, MathF.Min(px.width, px.height) / 2f);
        float w = MathF.Max(2f, focusRingWidth * s);
        // A dark halo under the bright ring keeps it visible on light and dark widgets alike.
        r.StrokeRoundedRect(px, radius, w + 4f * MathF.Max(1f, s), new Color(0.05f, 0.06f, 0.12f, 0.55f));
        r.StrokeRoundedRect(px, radius, w, focusRingColor);
    }
}
