using System.Numerics;

namespace Rebound.Engine;

/// <summary>How a canvas fits its reference resolution into the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The reference area is scaled to fit and centred; the window may show bars around it.</summary>
    Fit,
    /// <summary>Same scale as Fit, but the canvas grows to cover the whole window (no bars).</summary>
    Expand,
    /// <summary>
    /// The canvas covers the whole window; its scale blends the width ratio and the height ratio of the window to
    /// the reference area by <see cref="Canvas.matchWidthOrHeight"/> (0 follows the width, 1 the height, 0.5 the
    /// geometric mean of the two), so the canvas grows along one side and may shrink along the other.
    /// </summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a UI tree drawn over the world. Canvas units have their origin at the bottom-left of the
/// canvas, y up; the canvas is <see cref="referenceResolution"/> units large (portrait 1080 × 1920) and
/// scaled uniformly into the window. Canvases draw in <see cref="sortingOrder"/> (higher on top).
/// The canvas node's own local space has its origin at the canvas centre.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    /// <summary>
    /// The size of the interface's elements (a player's setting, 1 = as laid out): each top-level element — a child of
    /// the canvas, or of a screen that covers the whole canvas — is drawn and hit-tested scaled about its pivot, growing
    /// only as far as it stays inside the canvas. Backgrounds that stretch over their parent are left as they are.
    /// </summary>
    public float elementScale = 1f;
    public Vector2 referenceResolution = new(1080, 1920);
    public CanvasScaleMode scaleMode = CanvasScaleMode.Fit;
    /// <summary>With <see cref="CanvasScaleMode.ScaleWithScreenSize"/>: 0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight;

    internal int registerOrder;
    internal readonly List<UIDrawOp> ops = new();
    internal readonly List<UIHitItem> hits = new();

    /// <summary>Window pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            float rx = referenceResolution.X <= 0 ? 1 : referenceResolution.X;
            float ry = referenceResolution.Y <= 0 ? 1 : referenceResolution.Y;
            float s;
            if (scaleMode == CanvasScaleMode.ScaleWithScreenSize && Screen.width > 0 && Screen.height > 0)
            {
                float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
                float logW = MathF.Log2(Screen.width / rx), logH = MathF.Log2(Screen.height / ry);
                s = MathF.Pow(2f, logW + (logH - logW) * m);
            }
            else s = MathF.Min(Screen.width / rx, Screen.height / ry);
            return s > 0 && float.IsFinite(s) ? s : 1e-6f;
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            if (scaleMode == CanvasScaleMode.Fit) return referenceResolution;
            float s = scaleFactor;
            return new Vector2(Screen.width / s, Screen.height / s);
        }
    }

    /// <summary>Where the canvas's bottom-left corner lies in screen pixels (origin bottom-left).</summary>
    public Vector2 screenOffset
    {
        get
        {
            var sz = size * scaleFactor;
            return new Vector2((Screen.width - sz.X) / 2f, (Screen.height - sz.Y) / 2f);
        }
    }

    /// <summary>Canvas units to screen pixels (origin bottom-left, y up, as <see cref="Input.mousePosition"/>).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => screenOffset + canvasPoint * scaleFactor;

    /// <summary>A canvas rectangle in screen pixels (origin bottom-left, y up).</summary>
    public Rect CanvasToScreen(Rect canvasRect)
    {
        var a = CanvasToScreen(new Vector2(canvasRect.xMin, canvasRect.yMin));
        var z = CanvasToScreen(new Vector2(canvasRect.xMax, canvasRect.yMax));
        return new Rect(a.X, a.Y, z.X - a.X, z.Y - a.Y);
    }

    /// <summary>Screen pixels (origin bottom-left, y up) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => (screenPoint - screenOffset) / scaleFactor;

    /// <summary>Canvas units to drawing pixels (origin top-left, y down).</summary>
    public Vector2 CanvasToPixel(Vector2 canvasPoint)
    {
        var s = CanvasToScreen(canvasPoint);
        return new Vector2(s.X, Screen.height - s.Y);
    }

    /// <summary>Matrix from canvas units to drawing pixels (origin top-left, y down).</summary>
    public Matrix3x2 CanvasToPixelMatrix()
    {
        float s = scaleFactor;
        var off = screenOffset;
        return new Matrix3x2(s, 0, 0, -s, off.X, Screen.height - off.Y);
    }

    /// <summary>A world point (through the main camera) to canvas units; the world origin without a camera.</summary>
    public Vector2 WorldToCanvas(Vector2 world)
    {
        var cam = Camera.main;
        return cam == null ? Vector2.Zero : ScreenToCanvas(cam.WorldToScreenPoint(world));
    }

    /// <summary>Canvas units to a world point through the main camera.</summary>
    public Vector2 CanvasToWorld(Vector2 canvasPoint)
    {
        var cam = Camera.main;
        return cam == null ? Vector2.Zero : cam.ScreenToWorldPoint(CanvasToScreen(canvasPoint));
    }

    /// <summary>True when a raycast-target graphic of this canvas lies under the screen point.</summary>
    public bool IsPointOverUI(Vector2 screenPoint)
    {
        Prepare(false);
        return UISystem.RaycastCanvas(this, screenPoint, null, true) > 0;
    }

    /// <summary>Every raycast-target graphic of this canvas under the screen point, top-most first. Returns the count added.</summary>
    public int Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        Prepare(false);
        return UISystem.RaycastCanvas(this, screenPoint, results, false);
    }

    /// <summary>Runs layout and places every graphic now (layouts normally run before hit tests and drawing).</summary>
    public static void ForceUpdateCanvases() => UISystem.PrepareAll(false);

    // ---------- lifecycle ----------
    protected internal override void Awake()
    {
        UISystem.Install();
        EnsureRootRect();
    }

    protected internal override void OnEnable() => UISystem.Register(this);
    protected internal override void OnDisable() => UISystem.Unregister(this);

    protected internal override void OnCloned()
    {
        ops.Clear();
        hits.Clear();
    }

    /// <summary>True when no enabled canvas sits above this one (nested canvases draw as part of their parent).</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var p = node.parent; p != null; p = p.parent)
                if (p.GetComponent<Canvas>() is { enabled: true }) return false;
            return true;
        }
    }

    internal void EnsureRootRect()
    {
        var r = node.rect ??= new RectTransform(node);
        r.anchorMin = r.anchorMax = r.pivot = new Vector2(0.5f, 0.5f);
        r.sizeDelta = size;
    }

    internal Matrix3x2 RootMatrix()
    {
        EnsureRootRect();
        var half = size * 0.5f;
        return Matrix3x2.CreateTranslation(half);
    }

    /// <summary>The top-most enabled canvas at or above a node.</summary>
    internal static Canvas? RootCanvasOf(Node n)
    {
        Canvas? found = null;
        for (Node? p = n; p != null; p = p.parent)
            if (p.GetComponent<Canvas>() is { enabled: true } c) found = c;
        return found;
    }

    internal void Prepare(bool forDraw)
    {
        EnsureRootRect();
        UILayout.RebuildTree(node);
        UISystem.Collect(this, forDraw);
    }
}

/// <summary>Fades and locks a UI subtree: alpha multiplies every graphic below; interactable and blocksRaycasts apply to the subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>When set, groups above this one are ignored.</summary>
    public bool ignoreParentGroups;
}

/// <summary>Clips the drawing and the hit tests of its subtree to its rectangle.</summary>
public sealed class RectMask2D : Component
{
}

/// <summary>Factory helpers for UI nodes.</summary>
public static class UI
{
    /// <summary>Creates a UI node with a rectangle of <paramref name="size"/> anchored at the parent's centre.</summary>
    public static Node CreateNode(string name, Node parent, Vector2 size, Vector2 anchoredPos)
    {
        var n = new Node(name, parent);
        n.rect = new RectTransform(n) { sizeDelta = size };
        n.localPosition = anchoredPos;
        return n;
    }

    /// <summary>Creates a scroll view's "Content" node in <paramref name="viewport"/>: as wide as the viewport, hung from
    /// its top edge, so rows added below it grow it downwards.</summary>
    public static Node CreateScrollContent(Node viewport)
    {
        var content = CreateNode("Content", viewport, Vector2.Zero, Vector2.Zero);
        var cr = content.rect!;
        cr.anchorMin = new Vector2(0, 1);
        cr.anchorMax = new Vector2(1, 1);
        cr.pivot = new Vector2(0.5f, 1);
        return content;
    }

    /// <summary>Creates a root canvas node.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, Node? parent = null)
    {
        var n = new Node(name, parent);
        n.rect = new RectTransform(n);
        var c = new Canvas { sortingOrder = sortingOrder };
        n.AddComponent(c);
        return c;
    }

    /// <summary>Creates a node with a solid image.</summary>
    public static Image CreateImage(string name, Node parent, Vector2 size, Vector2 anchoredPos, Color color)
    {
        var n = CreateNode(name, parent, size, anchoredPos);
        var img = new Image { color = color };
        n.AddComponent(img);
        return img;
    }

    /// <summary>Creates a node with a text label.</summary>
    public static Label CreateLabel(string name, Node parent, Vector2 size, Vector2 anchoredPos, string text, float fontSize = 40, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var n = CreateNode(name, parent, size, anchoredPos);
        var l = new Label { text = text, fontSize = fontSize, alignment = alignment };
        n.AddComponent(l);
        return l;
    }

    /// <summary>Creates a button with a background image and an optional centred "Text" label child.</summary>
    public static Button CreateButton(string name, Node parent, Vector2 size, Vector2 anchoredPos, Color color, string? text = null, float fontSize = 40)
    {
        var img = CreateImage(name, parent, size, anchoredPos, color);
        var b = new Button { targetGraphic = img };
        img.node.AddComponent(b);
        if (text != null)
        {
            var l = CreateLabel("Text", img.node, Vector2.Zero, Vector2.Zero, text, fontSize);
            l.node.rect!.Stretch();
            l.raycastTarget = false;
        }
        return b;
    }

    /// <summary>Gives a node a rectangle when it has none: it then fills its parent.</summary>
    public static RectTransform EnsureRect(Node n)
    {
        if (n.rect != null) return n.rect;
        n.rect = new RectTransform(n) { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero };
        return n.rect;
    }
}
