using System.Numerics;

namespace Rebound.Engine;

// ---------- pointer event handlers (UI widgets and game components on UI nodes implement these) ----------
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
/// <summary>Called on the drag target when the pointer goes down, before any drag starts (a scroll view stops gliding here).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>One hit of a UI ray cast.</summary>
public struct RaycastResult
{
    public Node? node;
    public Graphic? graphic;
    public Canvas? canvas;
    /// <summary>Position in the canvas's draw list (higher is drawn later, on top).</summary>
    public int depth;
    public Vector2 screenPosition;
    public readonly bool isValid => node != null;
}

/// <summary>The state of the pointer as the UI sees it. One instance is reused every frame.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels (origin bottom-left, y up).</summary>
    public Vector2 position;
    /// <summary>Pointer position in canvas units of <see cref="canvas"/>.</summary>
    public Vector2 canvasPosition;
    /// <summary>Movement since the last frame in screen pixels.</summary>
    public Vector2 delta;
    /// <summary>Movement since the last frame in canvas units.</summary>
    public Vector2 canvasDelta;
    /// <summary>Where the pointer went down, screen pixels.</summary>
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    /// <summary>The node that received the pointer down (or the click handler when nothing took the down).</summary>
    public Node? pointerPress;
    /// <summary>The node that gets the click if the pointer comes up over it.</summary>
    public Node? pointerClick;
    /// <summary>The node that receives drag events.</summary>
    public Node? pointerDrag;
    /// <summary>The node the pointer is over (top-most hit).</summary>
    public Node? pointerEnter;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    /// <summary>The canvas of the current hit (or of the press), used for canvas units.</summary>
    public Canvas? canvas;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>A potential-drag handler may clear this so the drag starts at once (sliders, scrollbars).</summary>
    public bool useDragThreshold = true;
    public bool isPressed;

    /// <summary>Screen pixels to canvas units of this event's canvas (identity without a canvas).</summary>
    public Vector2 ToCanvas(Vector2 screen) => canvas != null ? canvas.ScreenToCanvas(screen) : screen;

    internal void Clear()
    {
        position = canvasPosition = delta = canvasDelta = pressPosition = scrollDelta = default;
        pointerPress = pointerClick = pointerDrag = pointerEnter = null;
        pointerCurrentRaycast = pointerPressRaycast = default;
        canvas = null;
        dragging = eligibleForClick = isPressed = false;
        useDragThreshold = true;
    }
}

internal struct UIDrawOp
{
    public const byte Draw = 0, Push = 1, Pop = 2;
    public byte kind;
    public Graphic? graphic;
    public Matrix3x2 matrix;
    public float alpha;
    public float rotation;
    /// <summary>Local rectangle of the graphic, or the canvas clip rectangle for a push.</summary>
    public Rect rect;
}

internal struct UIHitItem
{
    public Graphic graphic;
    public Matrix3x2 inverse;
    public Rect local;
    public Rect clip;
    public bool hasClip;
}

/// <summary>
/// The UI's event system and render pass. Each frame (on the early-update hook) it runs layouts, finds the
/// top-most raycast target under the pointer across canvases (highest canvas sorting order first, then
/// reverse draw order) and routes pointer down / up / click / drag / scroll to the nearest handler at or
/// above the hit. It draws every canvas on the render overlay hook. Installing is idempotent; canvases
/// install it themselves.
/// </summary>
public static partial class UISystem
{
    static readonly List<Canvas> canvases = new();
    static int registerCounter;
    static readonly PointerEventData pointer = new();
    static bool pressActive;
    static bool hasLastPosition;
    static Node? selected;
    static readonly UIDrawContext ctx = new();
    static readonly Action early = EarlyUpdate;
    static readonly Action<IRenderer> overlay = DrawAll;
    static readonly Action reset = OnReset;

    /// <summary>Distance in canvas units the pointer must move before a drag starts.</summary>
    public static float dragThreshold = 10f;

    /// <summary>Measures text for labels (the last renderer that drew the UI, unless set). Null: an estimate.</summary>
    public static IRenderer? TextRenderer;

    /// <summary>The pointer as seen this frame.</summary>
    public static PointerEventData pointerData => pointer;

    /// <summary>The selected widget node (an input field being edited, the last pressed button), or null.</summary>
    public static Node? currentSelected => selected;

    /// <summary>Every enabled root canvas in draw order (lowest sorting order first).</summary>
    public static IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Hooks the UI into the frame loop and the render pass (idempotent; chains with other handlers).</summary>
    public static void Install()
    {
        if (!Has(Runtime.EarlyUpdateHook, early)) Runtime.EarlyUpdateHook += early;
        if (!Has(RenderSystem.OverlayHook, overlay)) RenderSystem.OverlayHook += overlay;
        if (!Has(Runtime.ResetHook, reset)) Runtime.ResetHook += reset;
    }

    static bool Has(Delegate? chain, Delegate d)
    {
        if (chain == null) return false;
        foreach (var x in chain.GetInvocationList()) if (x.Equals(d)) return true;
        return false;
    }

    static void OnReset()
    {
        canvases.Clear();
        pointer.Clear();
        pressActive = false;
        hasLastPosition = false;
        selected = null;
        dragThreshold = 10f;
        ResetNavigation();
    }

    internal static void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registerOrder = ++registerCounter;
        canvases.Add(c);
    }

    internal static void Unregister(Canvas c) => canvases.Remove(c);

    // ---------- queries ----------

    /// <summary>True when the pointer is over a raycast-target graphic on any canvas.</summary>
    public static bool IsPointerOverGameObject() => IsPointerOverGameObject(Input.mousePosition);

    /// <summary>True when a screen point (pixels, origin bottom-left) is over a raycast-target graphic on any canvas.</summary>
    public static bool IsPointerOverGameObject(Vector2 screenPoint)
    {
        PrepareAll(false);
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (IsDrawnRoot(canvases[i]) && RaycastCanvas(canvases[i], screenPoint, null, true) > 0) return true;
        return false;
    }

    /// <summary>Every raycast-target graphic under a screen point on every canvas, top-most first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        PrepareAll(false);
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (IsDrawnRoot(canvases[i])) RaycastCanvas(canvases[i], screenPoint, results, false);
    }

    /// <summary>The top-most raycast target under a screen point.</summary>
    public static bool Raycast(Vector2 screenPoint, out RaycastResult hit)
    {
        PrepareAll(false);
        return TopHit(screenPoint, out hit);
    }

    /// <summary>Selects a widget node (null clears): the old one gets OnDeselect, the new one OnSelect.</summary>
    public static void SetSelected(Node? n)
    {
        if (n == selected) return;
        var old = selected;
        selected = n;
        if (old != null) Execute<IDeselectHandler>(old, static h => h.OnDeselect());
        if (n != null && selected == n) Execute<ISelectHandler>(n, static h => h.OnSelect());
    }

    static bool TopHit(Vector2 screenPoint, out RaycastResult hit)
    {
        hit = default;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!IsDrawnRoot(c)) continue;
            if (FirstHit(c, screenPoint, out hit)) return true;
        }
        return false;
    }

    static bool IsDrawnRoot(Canvas c) => c.isActiveAndEnabled && c.isRootCanvas;

    static bool FirstHit(Canvas c, Vector2 screenPoint, out RaycastResult hit)
    {
        hit = default;
        var p = c.ScreenToCanvas(screenPoint);
        var hits = c.hits;
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            if (!HitTest(hits[i], p)) continue;
            hit = new RaycastResult { node = hits[i].graphic.nodeRef, graphic = hits[i].graphic, canvas = c, depth = i, screenPosition = screenPoint };
            return hit.node != null;
        }
        return false;
    }

    internal static int RaycastCanvas(Canvas c, Vector2 screenPoint, List<RaycastResult>? results, bool firstOnly)
    {
        if (!IsDrawnRoot(c)) return 0;
        var p = c.ScreenToCanvas(screenPoint);
        var hits = c.hits;
        int count = 0;
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            if (!HitTest(hits[i], p)) continue;
            count++;
            results?.Add(new RaycastResult { node = hits[i].graphic.nodeRef, graphic = hits[i].graphic, canvas = c, depth = i, screenPosition = screenPoint });
            if (firstOnly) break;
        }
        return count;
    }

    static bool HitTest(in UIHitItem h, Vector2 canvasPoint)
    {
        if (h.hasClip && !h.clip.Contains(canvasPoint)) return false;
        var local = Vector2.Transform(canvasPoint, h.inverse);
        if (!h.local.Contains(local)) return false;
        return h.graphic.IsRaycastLocationValid(local, h.local);
    }

    // ---------- layout and collection ----------

    internal static void PrepareAll(bool forDraw)
    {
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!IsDrawnRoot(c)) { c.ops.Clear(); c.hits.Clear(); continue; }
            c.Prepare(forDraw);
        }
    }

    static void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is tiny and nearly sorted.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.registerOrder < b.registerOrder;

    internal static void Collect(Canvas c, bool forDraw)
    {
        if (forDraw) c.ops.Clear();
        else c.hits.Clear();
        Visit(c, c.node, Matrix3x2.Identity, 0, 1f, true, false, default, forDraw, true, 0, false);
    }

    static bool Stretches(RectTransform r) => r.anchorMin == Vector2.Zero && r.anchorMax == Vector2.One;

    /// <summary>The element scale a top-level element may take: the canvas's, but no more than keeps it inside the canvas.</summary>
    static float ElementScale(Canvas c, RectTransform r, Matrix3x2 parentM)
    {
        float want = float.IsFinite(c.elementScale) ? Math.Clamp(c.elementScale, 0.5f, 2f) : 1f;
        r.elementScale = 1f;
        if (want == 1f || Stretches(r)) return 1f;
        if (want < 1f) return want;
        var m0 = r.LocalMatrix(false) * parentM;
        var b = UIMath.Bounds(r.LocalRect, m0);
        var size = c.size;
        float px = m0.M31, py = m0.M32;
        float s = want;
        if (b.xMin < px) s = MathF.Min(s, px / (px - b.xMin));
        if (b.xMax > px) s = MathF.Min(s, (size.X - px) / (b.xMax - px));
        if (b.yMin < py) s = MathF.Min(s, py / (py - b.yMin));
        if (b.yMax > py) s = MathF.Min(s, (size.Y - py) / (b.yMax - py));
        return float.IsFinite(s) ? Math.Max(1f, s) : 1f;
    }

    /// <summary>A child of the canvas that covers all of it: a screen, whose children are the elements.</summary>
    static bool IsScreen(Canvas c, RectTransform r, Matrix3x2 parentM)
    {
        if (Stretches(r)) return true;
        var b = UIMath.Bounds(r.LocalRect, r.LocalMatrix(false) * parentM);
        var size = c.size;
        return b.xMin <= 0.5f && b.yMin <= 0.5f && b.xMax >= size.X - 0.5f && b.yMax >= size.Y - 0.5f;
    }

    static void Visit(Canvas c, Node n, Matrix3x2 parentM, float parentRot, float alpha, bool blocks,
        bool hasClip, Rect clip, bool forDraw, bool isRoot, int depth, bool parentIsScreen)
    {
        if (!n.ActiveSelf || n.isDestroyed) return;
        var r = UI.EnsureRect(n);
        Matrix3x2 m;
        float rot;
        bool screen = false;
        if (isRoot) { m = c.RootMatrix(); rot = 0; }
        else
        {
            r.elementScale = 1f;
            if (depth == 1 && IsScreen(c, r, parentM)) screen = true;
            else if (depth == 1 || (depth == 2 && parentIsScreen)) r.elementScale = ElementScale(c, r, parentM);
            m = r.LocalMatrix(forDraw) * parentM;
            rot = parentRot + n.localRotation;
        }

        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.enabled)
            {
                if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
                else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
            }
        }

        var localRect = r.LocalRect;
        bool pushed = false;
        if (IsClipper(n))
        {
            var b = UIMath.Bounds(localRect, m);
            clip = hasClip ? UIMath.Intersect(clip, b) : b;
            hasClip = true;
            if (clip.width <= 0 || clip.height <= 0) return;
            if (forDraw) c.ops.Add(new UIDrawOp { kind = UIDrawOp.Push, rect = clip });
            pushed = true;
        }

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.enabled || gr.isDestroyed) continue;
            if (hasClip && !UIMath.Overlaps(clip, UIMath.Bounds(localRect, m))) continue;
            if (forDraw)
            {
                if (alpha > 0) c.ops.Add(new UIDrawOp { kind = UIDrawOp.Draw, graphic = gr, matrix = m, alpha = alpha, rotation = rot, rect = localRect });
            }
            else if (blocks && gr.raycastTarget && Matrix3x2.Invert(m, out var inv))
            {
                c.hits.Add(new UIHitItem { graphic = gr, inverse = inv, local = localRect, clip = clip, hasClip = hasClip });
            }
        }

        var ch = n.Children;
        for (int i = 0; i < ch.Count; i++)
            Visit(c, ch[i], m, rot, alpha, blocks, hasClip, clip, forDraw, false, depth + 1, screen);

        if (pushed && forDraw) c.ops.Add(new UIDrawOp { kind = UIDrawOp.Pop });
    }

    static bool IsClipper(Node n)
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask2D m && m.enabled) return true;
            if (comps[i] is ScrollRect s && s.enabled && s.viewport == null) return true;
        }
        var p = n.parent;
        if (p != null)
        {
            var pc = p.Components;
            for (int i = 0; i < pc.Count; i++)
                if (pc[i] is ScrollRect s && s.enabled && s.viewport == n) return true;
        }
        return false;
    }

    // ---------- drawing ----------

    static void DrawAll(IRenderer r)
    {
        TextRenderer = r;
        PrepareAll(true);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!IsDrawnRoot(c)) continue;
            ctx.Begin(r, c.CanvasToPixelMatrix());
            var ops = c.ops;
            for (int k = 0; k < ops.Count; k++)
            {
                var op = ops[k];
                switch (op.kind)
                {
                    case UIDrawOp.Push: ctx.PushClip(UIMath.Bounds(op.rect, ctx.canvasToPixel)); break;
                    case UIDrawOp.Pop: ctx.PopClip(); break;
                    default:
                        var g = op.graphic!;
                        if (g.isDestroyed) break;
                        ctx.Set(op.matrix, op.alpha, op.rotation, op.rect);
                        try { g.Draw(ctx); }
                        catch (Exception e) { Log.Error($"draw {g}: {e.Message}"); }
                        break;
                }
            }
            ctx.End();
        }
        DrawFocusRing(r);
    }

    // ---------- events ----------

    static void EarlyUpdate()
    {
        PrepareAll(false);
        var pos = Input.mousePosition;
        TopHit(pos, out var hit);
        var over = hit.node;

        pointer.delta = hasLastPosition ? pos - pointer.position : Vector2.Zero;
        hasLastPosition = true;
        pointer.position = pos;
        pointer.scrollDelta = new Vector2(0, Input.mouseScrollDelta);
        pointer.pointerCurrentRaycast = hit;
        if (!pressActive) pointer.canvas = hit.canvas ?? (canvases.Count > 0 ? canvases[^1] : null);
        UpdateCanvasUnits();

        if (over != pointer.pointerEnter) HandleEnterExit(over);

        bool down = Input.GetMouseButtonDown(0);
        bool held = Input.GetMouseButton(0);
        bool up = Input.GetMouseButtonUp(0);

        if (down) Press(hit);
        else if (pressActive && held) Drag(false);
        if (up && pressActive) Release(over);

        if (pointer.scrollDelta != Vector2.Zero && over != null)
        {
            var target = FindHandler<IScrollHandler>(over);
            if (target != null) Execute<IScrollHandler>(target, static h => h.OnScroll(pointer));
        }
        NavigationUpdate();
    }

    static void UpdateCanvasUnits()
    {
        var c = pointer.canvas;
        pointer.canvasPosition = c != null ? c.ScreenToCanvas(pointer.position) : pointer.position;
        pointer.canvasDelta = c != null ? pointer.delta / c.scaleFactor : pointer.delta;
    }

    static void Press(RaycastResult hit)
    {
        var over = hit.node;
        pointer.isPressed = true;
        pointer.eligibleForClick = true;
        pointer.delta = pointer.canvasDelta = Vector2.Zero;
        pointer.pressPosition = pointer.position;
        pointer.pointerPressRaycast = hit;
        pointer.useDragThreshold = true;
        pointer.dragging = false;
        pressActive = true;

        var sel = over == null ? null : FindHandler<ISelectHandler>(over);
        if (sel != selected) SetSelected(sel);

        Node? press = over == null ? null : FindHandler<IPointerDownHandler>(over);
        pointer.pointerPress = press;
        pointer.pointerClick = over == null ? null : FindHandler<IPointerClickHandler>(over);
        pointer.pointerDrag = over == null ? null : FindHandler<IDragHandler>(over);
        if (press != null) Execute<IPointerDownHandler>(press, static h => h.OnPointerDown(pointer));
        else pointer.pointerPress = pointer.pointerClick;
        if (pointer.pointerDrag != null)
            Execute<IInitializePotentialDragHandler>(pointer.pointerDrag, static h => h.OnInitializePotentialDrag(pointer));
    }

    static void Drag(bool releasing)
    {
        var dragNode = pointer.pointerDrag;
        if (dragNode == null) return;
        bool moved = pointer.delta != Vector2.Zero;
        if (!pointer.dragging && !releasing)
        {
            var c = pointer.canvas;
            float dist = (pointer.position - pointer.pressPosition).Length() / (c != null ? c.scaleFactor : 1f);
            if (!pointer.useDragThreshold || dist >= dragThreshold)
            {
                // A drag taken by another node (a scroll view behind a button) cancels the press.
                if (pointer.pointerPress != null && pointer.pointerPress != dragNode)
                {
                    Execute<IPointerUpHandler>(pointer.pointerPress, static h => h.OnPointerUp(pointer));
                    pointer.eligibleForClick = false;
                    pointer.pointerPress = null;
                }
                pointer.dragging = true;
                Execute<IBeginDragHandler>(dragNode, static h => h.OnBeginDrag(pointer));
                moved = true;
            }
        }
        if (pointer.dragging && moved && pointer.pointerDrag != null)
            Execute<IDragHandler>(pointer.pointerDrag, static h => h.OnDrag(pointer));
    }

    static void Release(Node? over)
    {
        if (pointer.dragging && pointer.delta != Vector2.Zero) Drag(true);
        pointer.isPressed = false;
        if (pointer.pointerPress != null) Execute<IPointerUpHandler>(pointer.pointerPress, static h => h.OnPointerUp(pointer));
        var upClick = over == null ? null : FindHandler<IPointerClickHandler>(over);
        if (pointer.eligibleForClick && pointer.pointerClick != null && pointer.pointerClick == upClick)
            Execute<IPointerClickHandler>(upClick, static h => h.OnPointerClick(pointer));
        if (pointer.dragging && pointer.pointerDrag != null)
            Execute<IEndDragHandler>(pointer.pointerDrag, static h => h.OnEndDrag(pointer));
        pointer.pointerPress = pointer.pointerClick = pointer.pointerDrag = null;
        pointer.dragging = false;
        pointer.eligibleForClick = false;
        pressActive = false;
    }

    static void HandleEnterExit(Node? now)
    {
        var old = pointer.pointerEnter;
        pointer.pointerEnter = now;
        // Exit from the old chain up to the first common ancestor, enter into the new one.
        for (var n = old; n != null; n = n.parent)
        {
            if (now != null && IsAncestorOrSelf(n, now)) break;
            Execute<IPointerExitHandler>(n, static h => h.OnPointerExit(pointer));
        }
        for (var n = now; n != null; n = n.parent)
        {
            if (old != null && IsAncestorOrSelf(n, old)) break;
            Execute<IPointerEnterHandler>(n, static h => h.OnPointerEnter(pointer));
        }
    }

    /// <summary>True when <paramref name="a"/> is <paramref name="b"/> or one of its ancestors.</summary>
    internal static bool IsAncestorOrSelf(Node a, Node b)
    {
        for (Node? n = b; n != null; n = n.parent) if (n == a) return true;
        return false;
    }

    /// <summary>The nearest node at or above <paramref name="n"/> with an active handler of type T.</summary>
    public static Node? FindHandler<T>(Node? n) where T : class
    {
        for (; n != null; n = n.parent)
        {
            if (!n.activeInHierarchy) continue;
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return n;
        }
        return null;
    }

    static void Execute<T>(Node n, Action<T> call) where T : class
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !c.isActiveAndEnabled) continue;
            try { call(h); }
            catch (Exception e) { Log.Error($"UI event {typeof(T).Name} {c}: {e}"); }
        }
    }
}
