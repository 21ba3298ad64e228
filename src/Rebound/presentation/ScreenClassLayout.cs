using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Puts the adaptation components on the game scene's interface once every screen is built: the canvas match on the
/// interface canvas, the phone-width column on the full-width panels (HUD, start overlay), and on tall phones the
/// edge anchors of the controls that hug the screen's sides.
///
/// The screens are laid out on a 1080 × 1920 canvas with every control anchored at its parent's centre. A tall
/// phone's canvas is narrower and taller than that (match 0.5), so the controls near the sides and the top and
/// bottom bars would drift off their edges; there each of the nodes listed in <see cref="EdgeNodes"/> is anchored
/// at its share of the authored canvas instead, which keeps its distance to the edges in step with the window.
/// The nodes listed are the ones no code moves after it is built.
/// </summary>
public static class ScreenClassLayout
{
    public static readonly Vector2 Authored = new(1080, 1920);

    /// <summary>Full-width panels that keep the phone's width on a tablet (paths from the canvas).</summary>
    public static readonly string[] PhonePanels = { "gameUI", "guideUI" };

    /// <summary>Controls that hug the sides, the top or the bottom (paths from the canvas).</summary>
    public static readonly string[] EdgeNodes =
    {
        "pauseBtn", "scoreTxt",
        "gameUI/levelBar", "gameUI/diamondBar", "gameUI/ballCounter", "gameUI/roundTxt",
        "gameUI/bombItemBtn", "gameUI/iceItemBtn", "gameUI/lightItemBtn", "gameUI/dogItemBtn",
        "gameUI/skipBtn", "gameUI/btn_addSpeed", "gameUI/effects_btn_sddSpeed",
        "guideUI/band", "guideUI/title", "guideUI/best", "guideUI/3", "guideUI/dock",
        "mainUI/rankBtn", "mainUI/btn_history", "mainUI/diamondBar", "mainUI/tabBar",
    };

    public static void Apply(Canvas canvas)
    {
        var root = canvas.node;
        (root.GetComponent<UICanvasAdptiveCom>() ?? root.AddComponent<UICanvasAdptiveCom>()).scaler = canvas;
        foreach (var path in PhonePanels)
        {
            var n = root.Find(path);
            if (n != null && n.GetComponent<UguiAdp>() == null) n.AddComponent<UguiAdp>();
        }
        if (DeviceUtil.curScreenType != ScreenType.Screen_2k) return;
        var size = canvas.size;
        foreach (var path in EdgeNodes)
        {
            var n = root.Find(path);
            if (n == null) continue;
            AnchorAtShare(n);
            FitWidth(n, size.X);
            KeepInside(n, size.X);
        }
    }

    /// <summary>Anchors a centre-anchored node at its share of the authored canvas, keeping its authored place.</summary>
    public static void AnchorAtShare(Node n)
    {
        var r = n.rect;
        if (r == null || r.anchorMin != r.anchorMax) return;
        var share = r.anchorMin + n.localPosition / Authored;
        r.anchorMin = r.anchorMax = share;
        n.localPosition = Vector2.Zero;
    }

    const float Margin = 12;

    /// <summary>A bar wider than the canvas (less a margin each side) shrinks to fit it.</summary>
    static void FitWidth(Node n, float canvasWidth)
    {
        float w = n.rect!.sizeDelta.X * MathF.Abs(n.localScale.X);
        float room = canvasWidth - 2 * Margin;
        if (w > room && w > 0) n.localScale *= room / w;
    }

    /// <summary>A node anchored on the canvas that would still stick out at a side moves in.</summary>
    static void KeepInside(Node n, float canvasWidth)
    {
        var r = n.rect!;
        float half = r.sizeDelta.X * MathF.Abs(n.localScale.X) / 2;
        float centre = r.anchorMin.X * canvasWidth + n.localPosition.X;
        float overLeft = Margin - (centre - half), overRight = centre + half - (canvasWidth - Margin);
        if (overLeft > 0) n.localPosition += new Vector2(overLeft, 0);
        else if (overRight > 0) n.localPosition -= new Vector2(overRight, 0);
    }
}
