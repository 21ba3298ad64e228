using System.Numerics;

namespace Rebound.Engine;

/// <summary>Inner margins of a layout group, canvas units.</summary>
public struct RectOffset
{
    public float left, right, top, bottom;
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}

/// <summary>Overrides the sizes a layout group sees for this node (values below 0 are unset).</summary>
public sealed class LayoutElement : Component
{
    /// <summary>The layout groups skip this node (it keeps its own rectangle).</summary>
    public bool ignoreLayout;
    public float minWidth = -1, minHeight = -1;
    public float preferredWidth = -1, preferredHeight = -1;
    /// <summary>Share of the spare space along the group's axis (0 or unset: none).</summary>
    public float flexibleWidth = -1, flexibleHeight = -1;
}

/// <summary>Base of the layout groups: they place their active children inside their rectangle (after padding).</summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Preferred size of the group (padding included) from its children.</summary>
    internal abstract Vector2 CalcPreferred(RectTransform self);
    /// <summary>Sets the children's anchors, sizes and positions.</summary>
    internal abstract void SetChildren(RectTransform self);

    /// <summary>Places a child: x, y from the group's top-left corner (y down), size w × h.</summary>
    internal static void Place(RectTransform c, float x, float y, float w, float h)
    {
        c.anchorMin = c.anchorMax = new Vector2(0, 1);
        c.sizeDelta = new Vector2(w, h);
        c.anchoredPosition = new Vector2(x + w * c.pivot.X, -(y + h * (1 - c.pivot.Y)));
    }

    internal static bool Participates(Node c)
    {
        if (!c.ActiveSelf || c.isDestroyed) return false;
        var le = c.GetComponent<LayoutElement>();
        return le == null || !le.enabled || !le.ignoreLayout;
    }

    internal float AlignX => ((int)childAlignment % 3) * 0.5f;
    internal float AlignY => ((int)childAlignment / 3) * 0.5f;
}

/// <summary>Stacks children vertically (<see cref="VerticalLayoutGroup"/>) or horizontally (<see cref="HorizontalLayoutGroup"/>).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>The group sets the children's widths / heights (to their preferred size, or to fill with force expand).</summary>
    public bool childControlWidth, childControlHeight;
    /// <summary>Spare space goes to the children (as size when controlled, as room around them otherwise).</summary>
    public bool childForceExpandWidth, childForceExpandHeight;

    protected abstract bool vertical { get; }

    bool Control(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    bool Expand(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    float ChildSize(Node c, int axis)
    {
        var r = UI.EnsureRect(c);
        if (Control(axis))
        {
            // A controlled child without a size of its own (no text, sprite, group or layout element) asks for nothing.
            var p = UILayout.Preferred(r);
            return (axis == 0 ? r.layoutKnownX : r.layoutKnownY) ? p[axis] : 0;
        }
        if (UILayout.FitsItself(c, axis)) return UILayout.Preferred(r)[axis];
        return r.Size[axis];
    }

    float Flex(Node c, int axis)
    {
        var le = c.GetComponent<LayoutElement>();
        float f = le != null && le.enabled ? (axis == 0 ? le.flexibleWidth : le.flexibleHeight) : 0;
        if (f < 0) f = 0;
        if (Expand(axis)) f = MathF.Max(f, 1);
        return f;
    }

    internal override Vector2 CalcPreferred(RectTransform self)
    {
        int main = vertical ? 1 : 0, cross = 1 - main;
        float sum = 0, max = 0;
        int count = 0;
        var ch = self.node.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (!Participates(ch[i])) continue;
            sum += ChildSize(ch[i], main);
            max = MathF.Max(max, ChildSize(ch[i], cross));
            count++;
        }
        if (count > 1) sum += spacing * (count - 1);
        var res = new Vector2();
        res[main] = sum + (vertical ? padding.vertical : padding.horizontal);
        res[cross] = max + (vertical ? padding.horizontal : padding.vertical);
        return res;
    }

    internal override void SetChildren(RectTransform self)
    {
        int main = vertical ? 1 : 0, cross = 1 - main;
        var size = self.Size;
        float availMain = size[main] - (vertical ? padding.vertical : padding.horizontal);
        float availCross = size[cross] - (vertical ? padding.horizontal : padding.vertical);
        float alignMain = vertical ? AlignY : AlignX;
        float alignCross = vertical ? AlignX : AlignY;
        var ch = self.node.Children;

        float total = 0, totalFlex = 0;
        int count = 0;
        for (int i = 0; i < ch.Count; i++)
        {
            if (!Participates(ch[i])) continue;
            total += ChildSize(ch[i], main);
            totalFlex += Flex(ch[i], main);
            count++;
        }
        if (count == 0) return;
        total += spacing * (count - 1);
        float extra = MathF.Max(0, availMain - total);
        float pos = (vertical ? padding.top : padding.left) + (totalFlex > 0 ? 0 : extra * alignMain);

        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i];
            if (!Participates(c)) continue;
            var r = UI.EnsureRect(c);
            float m = ChildSize(c, main);
            float slot = m + (totalFlex > 0 ? extra * Flex(c, main) / totalFlex : 0);
            float mainSize = Control(main) ? slot : m;
            float inSlot = Control(main) ? 0 : (slot - m) * alignMain;

            float crossPref = ChildSize(c, cross);
            float crossSize = Control(cross)
                ? (Flex(c, cross) > 0 ? availCross : MathF.Min(crossPref, availCross))
                : crossPref;
            float crossPos = (vertical ? padding.left : padding.top) + (availCross - crossSize) * alignCross;

            if (vertical) Place(r, crossPos, pos + inSlot, crossSize, mainSize);
            else Place(r, pos + inSlot, crossPos, mainSize, crossSize);
            pos += slot + spacing;
        }
    }
}

/// <summary>Stacks its children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool vertical => true;
}

/// <summary>Stacks its children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool vertical => false;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Lays its children out in a grid of equal cells, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    int Count(Node self)
    {
        int n = 0;
        var ch = self.Children;
        for (int i = 0; i < ch.Count; i++) if (Participates(ch[i])) n++;
        return n;
    }

    void Shape(RectTransform self, int n, out int cols, out int rows)
    {
        if (constraint == GridConstraint.FixedColumnCount)
        {
            cols = Math.Max(1, constraintCount);
            rows = Math.Max(1, (n + cols - 1) / cols);
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            rows = Math.Max(1, constraintCount);
            cols = Math.Max(1, (n + rows - 1) / rows);
        }
        else
        {
            float avail = self.Size.X - padding.horizontal;
            cols = Math.Max(1, (int)MathF.Floor((avail + spacing.X + 0.001f) / MathF.Max(0.001f, cellSize.X + spacing.X)));
            rows = Math.Max(1, (n + cols - 1) / cols);
        }
    }

    internal override Vector2 CalcPreferred(RectTransform self)
    {
        int n = Count(self.node);
        Shape(self, n, out int cols, out int rows);
        if (n == 0) return new Vector2(padding.horizontal, padding.vertical);
        if (constraint == GridConstraint.Flexible) cols = Math.Min(cols, n);
        return new Vector2(
            padding.horizontal + cols * cellSize.X + (cols - 1) * spacing.X,
            padding.vertical + rows * cellSize.Y + (rows - 1) * spacing.Y);
    }

    internal override void SetChildren(RectTransform self)
    {
        int n = Count(self.node);
        if (n == 0) return;
        Shape(self, n, out int cols, out int rows);
        int usedCols = Math.Min(cols, n);
        var size = self.Size;
        float blockW = usedCols * cellSize.X + (usedCols - 1) * spacing.X;
        float blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float x0 = padding.left + (size.X - padding.horizontal - blockW) * AlignX;
        float y0 = padding.top + (size.Y - padding.vertical - blockH) * AlignY;
        int k = 0;
        var ch = self.node.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (!Participates(ch[i])) continue;
            int col = k % cols, row = k / cols;
            Place(UI.EnsureRect(ch[i]), x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
            k++;
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its content (a scroll view's content grows with its rows).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    internal FitMode Fit(int axis) => axis == 0 ? horizontalFit : verticalFit;
}

/// <summary>Runs the layout components of a tree: preferred sizes bottom-up, then sizes and places top-down.</summary>
public static class UILayout
{
    static int stamp;
    static bool sawLayout;

    /// <summary>Lays out a subtree now (e.g. after adding rows, before reading a scroll position).</summary>
    public static void Rebuild(Node root) => RebuildTree(root);

    internal static void RebuildTree(Node root)
    {
        sawLayout = false;
        stamp++;
        Apply(root);
        if (!sawLayout) return;
        // A second pass lets heights follow widths that the first pass set.
        stamp++;
        Apply(root);
    }

    static void Apply(Node n)
    {
        if (!n.ActiveSelf || n.isDestroyed) return;
        var r = UI.EnsureRect(n);
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ContentSizeFitter f && f.enabled)
            {
                sawLayout = true;
                var pref = Preferred(r);
                for (int axis = 0; axis < 2; axis++)
                {
                    var mode = f.Fit(axis);
                    if (mode == FitMode.Unconstrained) continue;
                    float v = mode == FitMode.MinSize ? MinSize(n, axis, pref[axis]) : pref[axis];
                    if (MathF.Abs(r.Size[axis] - v) > 0.001f) r.SetSizeWithCurrentAnchors(axis, v);
                }
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is LayoutGroup g && g.enabled)
            {
                sawLayout = true;
                g.SetChildren(r);
                break;
            }
        }
        var ch = n.Children;
        for (int i = 0; i < ch.Count; i++) Apply(ch[i]);
    }

    static float MinSize(Node n, int axis, float fallback)
    {
        var le = n.GetComponent<LayoutElement>();
        float v = le != null && le.enabled ? (axis == 0 ? le.minWidth : le.minHeight) : -1;
        return v >= 0 ? v : fallback;
    }

    /// <summary>True when the node sizes itself along an axis (a content size fitter).</summary>
    internal static bool FitsItself(Node n, int axis)
    {
        var f = n.GetComponent<ContentSizeFitter>();
        return f != null && f.enabled && f.Fit(axis) != FitMode.Unconstrained;
    }

    /// <summary>The size a node would like in a layout: layout element overrides, else its layout group, else its graphic, else its current size.</summary>
    public static Vector2 GetPreferredSize(Node n)
    {
        stamp++;
        return Preferred(UI.EnsureRect(n));
    }

    internal static Vector2 Preferred(RectTransform r)
    {
        if (r.layoutStamp == stamp) return r.layoutPreferred;
        var n = r.node;
        var size = r.Size;
        Vector2 pref = size;
        LayoutGroup? group = null;
        Graphic? graphic = null;
        LayoutElement? le = null;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled || c.isDestroyed) continue;
            if (c is LayoutGroup g && group == null) group = g;
            else if (c is Graphic gr && graphic == null) graphic = gr;
            else if (c is LayoutElement e && le == null) le = e;
        }
        bool knownX = false, knownY = false;
        if (group != null) { pref = group.CalcPreferred(r); knownX = knownY = true; }
        else if (graphic != null && graphic.GetPreferredSize(size.X) is { } gp) { pref = gp; knownX = knownY = true; }
        if (le != null)
        {
            if (le.preferredWidth >= 0) { pref.X = le.preferredWidth; knownX = true; }
            if (le.preferredHeight >= 0) { pref.Y = le.preferredHeight; knownY = true; }
            if (le.minWidth >= 0) { pref.X = knownX ? MathF.Max(pref.X, le.minWidth) : le.minWidth; knownX = true; }
            if (le.minHeight >= 0) { pref.Y = knownY ? MathF.Max(pref.Y, le.minHeight) : le.minHeight; knownY = true; }
        }
        r.layoutKnownX = knownX;
        r.layoutKnownY = knownY;
        r.layoutStamp = stamp;
        r.layoutPreferred = pref;
        return pref;
    }
}
