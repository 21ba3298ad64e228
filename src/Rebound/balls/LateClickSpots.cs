using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The places of the flight's buttons (speed-up, skip) that went away when a round ended. A click aimed at one of
/// them often comes a moment late, when the button is already gone and aiming has opened; it still belongs to
/// the button, not to the field, until aiming has been open for <see cref="GraceSeconds"/>.
/// </summary>
public sealed class LateClickSpots
{
    /// <summary>Real seconds of open aiming after which the places are the field's again.</summary>
    public const float GraceSeconds = 0.6f;

    readonly List<Node> spots = new();
    double aimOpenSince = -1;

    /// <summary>Keeps the place of a button that is about to be hidden (nothing when it is not on screen).</summary>
    public void Remember(Node? button)
    {
        if (button == null || !button.activeInHierarchy || button.rect == null) return;
        if (!spots.Contains(button)) spots.Add(button);
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) lies where one of the kept buttons stood.</summary>
    public bool Covers(Vector2 screenPoint)
    {
        foreach (var n in spots)
        {
            if (n.isDestroyed || n.rect == null) continue;
            var canvas = n.rect.canvas;
            if (canvas == null) continue;
            var r = n.rect.canvasRect;
            var a = canvas.CanvasToScreen(new Vector2(r.xMin, r.yMin));
            var b = canvas.CanvasToScreen(new Vector2(r.xMax, r.yMax));
            if (screenPoint.X >= MathF.Min(a.X, b.X) && screenPoint.X <= MathF.Max(a.X, b.X)
                && screenPoint.Y >= MathF.Min(a.Y, b.Y) && screenPoint.Y <= MathF.Max(a.Y, b.Y)) return true;
        }
        return false;
    }

    /// <summary>Called every frame with whether aiming is open: once it has been open long enough the places go.</summary>
    public void Tick(bool aimOpen)
    {
        if (!aimOpen) { aimOpenSince = -1; return; }
        if (spots.Count == 0) return;
        double now = Time.unscaledTimeD;
        if (aimOpenSince < 0) aimOpenSince = now;
        else if (now - aimOpenSince >= GraceSeconds) spots.Clear();
    }

    public void Clear()
    {
        spots.Clear();
        aimOpenSince = -1;
    }

    public int Count => spots.Count;
}
