using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Reads the interface canvas as a stack of screens: its direct children that cover (nearly) the whole canvas,
/// in drawing order. The last one shown is the top screen, the one the player is looking at.
/// </summary>
public static class ScreenStack
{
    /// <summary>Share of the canvas a child must cover to count as a screen (toasts and small panels do not).</summary>
    const float ScreenShare = 0.9f;

    /// <summary>The top open screen of the canvas, or null when none is shown.</summary>
    public static Node? Top(Canvas? canvas)
    {
        if (canvas == null || !canvas.node.activeInHierarchy) return null;
        var size = canvas.size;
        float area = size.X * size.Y;
        var children = canvas.node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var ch = children[i];
            if (!ch.ActiveSelf || ch.rect == null) continue;
            var r = UIMath.Intersect(ch.rect.canvasRect, new Rect(0, 0, size.X, size.Y));
            if (r.width * r.height >= ScreenShare * area) return ch;
        }
        return null;
    }

    /// <summary>Whether a screen dims what lies under it: a translucent backdrop over the whole canvas, the screen's
    /// own image or one of its direct children (a dialog's scrim). An opaque screen, like the main menu, does not.</summary>
    public static bool Dims(Node screen)
    {
        if (Backdrop(screen.GetComponent<Image>())) return true;
        var children = screen.Children; // by index: a foreach over the list interface boxes its enumerator
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && Backdrop(children[i].GetComponent<Image>())) return true;
        return false;
    }

    static bool Backdrop(Image? img)
    {
        if (img == null || !img.enabled || img.color.a >= 1 || img.color.a <= 0 || img.node.rect == null) return false;
        var canvas = img.node.rect.canvas;
        if (canvas == null) return false;
        var size = canvas.size;
        var r = UIMath.Intersect(img.node.rect.canvasRect, new Rect(0, 0, size.X, size.Y));
        return r.width * r.height >= ScreenShare * size.X * size.Y;
    }

    static readonly List<Button> buttons = new();

    /// <summary>Adds the window-pixel rectangles (origin bottom-left) of the buttons that can be pressed on a screen.</summary>
    public static void ButtonRects(Node screen, List<Rect> into)
    {
        var canvas = screen.rect?.canvas;
        if (canvas == null) return;
        buttons.Clear();
        screen.GetComponentsInChildren(buttons, false);
        foreach (var b in buttons)
        {
            if (!b.interactable || !b.node.activeInHierarchy || b.node.rect == null) continue;
            var c = b.node.rect.canvasRect;
            var a = canvas.CanvasToScreen(new Vector2(c.xMin, c.yMin));
            var z = canvas.CanvasToScreen(new Vector2(c.xMax, c.yMax));
            into.Add(new Rect(a.X, a.Y, z.X - a.X, z.Y - a.Y));
        }
    }
}
