using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>Presses interface elements the way a player does: a press and release at their middle on screen.</summary>
public static class PointerTaps
{
    /// <summary>The screen point at the middle of a UI node, on whichever canvas it draws.</summary>
    public static Vector2 ScreenPointOf(Node n)
    {
        Canvas.ForceUpdateCanvases();
        var rect = n.rect ?? throw new InvalidOperationException(n.name + " is not a UI node");
        var canvas = rect.canvas ?? throw new InvalidOperationException(n.name + " is on no canvas");
        return canvas.CanvasToScreen(rect.canvasRect.center);
    }

    /// <summary>Presses and releases on the node over the next two frames and runs a few more.</summary>
    public static void TapNode(HeadlessHost host, Node n, int settleFrames = 3)
    {
        var p = ScreenPointOf(n);
        int f = host.FramesRun;
        host.Script.PointerDown(f, p);
        host.Script.PointerUp(f + 1, p);
        host.RunFrames(2 + settleFrames);
    }
}
