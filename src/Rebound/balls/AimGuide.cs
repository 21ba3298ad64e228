using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Keeps the launcher's aim guide inside the field: after the launcher has turned for the frame, the markers that
/// lie beyond the first wall a launched ball would meet are hidden and the faint line ends there. Runs after the
/// aiming (late in the frame) and only ever hides: the launcher shows its markers again while it aims.
/// </summary>
public sealed class AimGuide : Component
{
    /// <summary>Where balls are launched from (the fleet's launch point); the launcher itself when not set.</summary>
    public Node? launchPoint;
    /// <summary>The faint line among the launcher's children, and its length before any scale.</summary>
    public Node? line;
    public float lineLength = 6f;
    /// <summary>Radius of a ball: the guide ends where the ball's edge would touch the wall.</summary>
    public float ballRadius = 0.13f;
    /// <summary>Radius of an aim marker.</summary>
    public float markerRadius = 0.055f;
    public int wallMask = 1 << Ball.LayerWall;

    float lastLineScale = float.NaN, lineScale = 1;

    /// <summary>How far along the aim (from the launch point) a ball travels before it meets a wall; infinity when none.</summary>
    public float Reach { get; private set; } = float.PositiveInfinity;

    protected override void LateUpdate()
    {
        if (!AnyMarkerShown()) return;
        var dir = Direction();
        var from = (launchPoint ?? node).position;
        var hit = Physics2D.Raycast(from, dir, 50f, wallMask);
        Reach = hit.collider != null ? MathF.Max(0, hit.distance - ballRadius) : float.PositiveInfinity;
        // A marker at distance d from the launcher's pivot lies abreast of the ball's path at d + (pivot − launch)·dir.
        float shift = Vector2.Dot(node.position - from, dir);
        foreach (var ch in node.Children)
        {
            if (ch == line || !ch.ActiveSelf) continue;
            float d = Vector2.Dot(ch.position - node.position, dir);
            if (d + shift + markerRadius > Reach) ch.SetActive(false);
        }
        ClipLine(shift);
    }

    bool AnyMarkerShown()
    {
        foreach (var ch in node.Children)
            if (ch.ActiveSelf) return true;
        return false;
    }

    /// <summary>The launch direction the launcher's turn gives: straight down, turned by its angle.</summary>
    Vector2 Direction()
    {
        float rad = node.rotation * MathF.PI / 180f;
        return new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
    }

    void ClipLine(float shift)
    {
        if (line == null || !line.ActiveSelf) return;
        var s = line.localScale;
        // The launcher sets the line's scale while it aims; a scale we did not write is its new length.
        if (float.IsNaN(lastLineScale) || MathF.Abs(s.Y - lastLineScale) > 1e-5f) lineScale = s.Y;
        float start = Vector2.Dot(line.position - node.position, Direction()) + shift;
        float room = float.IsPositiveInfinity(Reach) ? float.PositiveInfinity : MathF.Max(0, Reach - start) / lineLength;
        float y = MathF.Min(lineScale, room);
        line.localScale = new Vector2(s.X, y);
        lastLineScale = y;
    }
}
