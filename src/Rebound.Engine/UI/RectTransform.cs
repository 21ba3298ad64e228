using System.Numerics;

namespace Rebound.Engine;

/// <summary>
/// The rectangle of a UI node in canvas units (y up). Its anchors are fractions of the parent's rectangle;
/// the node's <see cref="Node.localPosition"/> is the anchored position: the offset of the pivot from the
/// anchor reference point.
/// </summary>
public sealed class RectTransform
{
    public readonly Node node;
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Size added to the anchored span (the whole size when both anchors coincide).</summary>
    public Vector2 sizeDelta = new(100, 100);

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
            var refPt = Vector2.Lerp(aMin, aMax, 0) + new Vector2((aMax.X - aMin.X) * pivot.X, (aMax.Y - aMin.Y) * pivot.Y);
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
}
