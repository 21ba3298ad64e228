using System.Numerics;

namespace Rebound.Engine;

/// <summary>
/// The rectangle of a UI node in canvas units (y up). Its anchors are fractions of the parent's rectangle;
/// the node's <see cref="Node.localPosition"/> is the anchored position: the offset of the pivot from the
/// anchor reference point. The node's local space has its origin at the pivot; localScale and
/// localRotation act about the pivot.
/// </summary>
public sealed class RectTransform
{
    public readonly Node node;
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Size added to the anchored span (the whole size when both anchors coincide).</summary>
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Extra draw-only scale about the pivot (a pressed button shrinks a little). Hit tests ignore it.</summary>
    internal float pressScale = 1f;
    /// <summary>The canvas's element scale as it applies to this node (see <see cref="Canvas.elementScale"/>); 1 for
    /// nodes that are not top-level elements. Set by the UI pass; drawing and hit tests both use it.</summary>
    internal float elementScale = 1f;
    // Layout scratch: preferred size cached for one layout pass.
    internal int layoutStamp;
    internal Vector2 layoutPreferred;
    internal bool layoutKnownX, layoutKnownY;

    public RectTransform(Node node) => this.node = node;

    public Vector2 anchoredPosition { get => node.localPosition; set => node.localPosition = value; }

    internal RectTransform CopyFor(Node dst) => new(dst)
    {
        anchorMin = anchorMin,
        anchorMax = anchorMax,
        pivot = pivot,
        sizeDelta = sizeDelta,
    };

    /// <summary>Stretches to fill the parent, with optional insets.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        node.localPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>Anchors both anchors and the pivot at one point of the parent (e.g. (1, 1) for the top-right corner).</summary>
    public RectTransform AnchorAt(Vector2 anchorAndPivot)
    {
        anchorMin = anchorMax = pivot = anchorAndPivot;
        return this;
    }

    /// <summary>Size of the parent's rectangle in canvas units (the canvas's own size at the top).</summary>
    public Vector2 ParentSize
    {
        get
        {
            var p = node.parent?.rect;
            return p != null ? p.Size : CanvasSizeHint;
        }
    }

    /// <summary>Canvas size used for a root UI node without a parent rectangle.</summary>
    public static Vector2 CanvasSizeHint = new(1080, 1920);

    /// <summary>The rectangle's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var ps = ParentSize;
            return new Vector2((anchorMax.X - anchorMin.X) * ps.X + sizeDelta.X, (anchorMax.Y - anchorMin.Y) * ps.Y + sizeDelta.Y);
        }
    }

    /// <summary>The rectangle in the parent's local space, whose origin is the parent's pivot.</summary>
    public Rect LocalRectInParent
    {
        get
        {
            var ps = ParentSize;
            var parentPivot = node.parent?.rect?.pivot ?? new Vector2(0.5f, 0.5f);
            // Anchor reference point: the pivot-weighted point between the anchors, relative to the parent's pivot.
            var aMin = new Vector2((anchorMin.X - parentPivot.X) * ps.X, (anchorMin.Y - parentPivot.Y) * ps.Y);
            var aMax = new Vector2((anchorMax.X - parentPivot.X) * ps.X, (anchorMax.Y - parentPivot.Y) * ps.Y);
            var refPt = aMin + new Vector2((aMax.X - aMin.X) * pivot.X, (aMax.Y - aMin.Y) * pivot.Y);
            var size = Size;
            var pivotPos = refPt + node.localPosition;
            return new Rect(pivotPos.X - size.X * pivot.X, pivotPos.Y - size.Y * pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>The pivot's position in the parent's local space.</summary>
    public Vector2 PivotInParent
    {
        get
        {
            var r = LocalRectInParent;
            return new Vector2(r.x + r.width * pivot.X, r.y + r.height * pivot.Y);
        }
    }

    /// <summary>The rectangle in this node's own space (origin at its pivot).</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-s.X * pivot.X, -s.Y * pivot.Y, s.X, s.Y);
        }
    }

    // ---------- offsets and sizes ----------

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentSize;
        if (axis == 0) sizeDelta.X = size - (anchorMax.X - anchorMin.X) * ps.X;
        else sizeDelta.Y = size - (anchorMax.Y - anchorMin.Y) * ps.Y;
    }

    /// <summary>Sets the whole size keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        SetSizeWithCurrentAnchors(0, size.X);
        SetSizeWithCurrentAnchors(1, size.Y);
    }

    // ---------- canvas space ----------

    /// <summary>This node's local matrix: scale and rotation about the pivot, then the pivot's place in the parent.</summary>
    internal Matrix3x2 LocalMatrix(bool withPress)
    {
        var s = node.localScale;
        if (elementScale != 1f) s *= elementScale;
        if (withPress && pressScale != 1f) s *= pressScale;
        var m = Matrix3x2.CreateScale(s);
        if (node.localRotation != 0) m *= Matrix3x2.CreateRotation(node.localRotation * MathF.PI / 180f);
        var p = PivotInParent;
        m.M31 += p.X;
        m.M32 += p.Y;
        return m;
    }

    /// <summary>The canvas this node draws on (the top-most enabled canvas above it), or null.</summary>
    public Canvas? canvas => Canvas.RootCanvasOf(node);

    /// <summary>Matrix from this node's local space (origin at the pivot) to canvas units (origin bottom-left, y up).</summary>
    public Matrix3x2 LocalToCanvasMatrix
    {
        get
        {
            var c = canvas;
            return c == null ? LocalMatrix(false) : ToCanvas(node, c);
        }
    }

    static Matrix3x2 ToCanvas(Node n, Canvas c)
    {
        if (n == c.node) return c.RootMatrix();
        var r = UI.EnsureRect(n);
        var parent = n.parent;
        var m = r.LocalMatrix(false);
        return parent == null ? m : m * ToCanvas(parent, c);
    }

    /// <summary>The pivot's position in canvas units. Setting it moves the node there (for placing UI over world objects).</summary>
    public Vector2 canvasPosition
    {
        get { var m = LocalToCanvasMatrix; return new Vector2(m.M31, m.M32); }
        set
        {
            var p = node.parent;
            var c = canvas;
            if (p == null || c == null || node == c.node) return;
            Matrix3x2.Invert(ToCanvas(p, c), out var inv);
            var inParent = Vector2.Transform(value, inv);
            // The anchored position is the pivot's place minus the anchor reference point.
            anchoredPosition += inParent - PivotInParent;
        }
    }

    /// <summary>The rectangle's bounding box in canvas units.</summary>
    public Rect canvasRect => UIMath.Bounds(LocalRect, LocalToCanvasMatrix);

    /// <summary>Converts a screen point (window pixels, origin bottom-left) to this node's local space.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        var c = canvas;
        if (c == null) return false;
        if (!Matrix3x2.Invert(LocalToCanvasMatrix, out var inv)) return false;
        local = Vector2.Transform(c.ScreenToCanvas(screen), inv);
        return true;
    }

    /// <summary>True when a screen point lies inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocal(screen, out var l) && LocalRect.Contains(l);
}

/// <summary>Small geometry helpers shared by the UI.</summary>
public static class UIMath
{
    /// <summary>Axis-aligned bounds of a rectangle after a transform.</summary>
    public static Rect Bounds(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static bool Overlaps(Rect a, Rect b) =>
        a.xMin <= b.xMax && b.xMin <= a.xMax && a.yMin <= b.yMax && b.yMin <= a.yMax;
}
