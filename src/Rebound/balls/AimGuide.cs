using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Lays the launcher's aim guide along the path a launched ball takes and ends it at the first wall that ball would
/// meet. Late in the frame, after the launcher has turned: the markers are set on the line from the launch point
/// along the aim (spaced as the launcher's art spaces them when it points straight down), those beyond the wall are
/// hidden, and the faint line is cut there. It only ever hides: the launcher shows its markers again while it aims.
/// </summary>
public sealed class AimGuide : Component
{
    /// <summary>Where balls are launched from (the fleet's launch point); the launcher itself when not set.</summary>
    public Node? launchPoint;
    /// <summary>The faint line among the launcher's children, and its length before any scale.</summary>
    public Node? line;
    public float lineLength = 6f;
    /// <summary>Radius of a big ball: the guide ends where such a ball's edge would touch the wall.</summary>
    public float ballRadius = 0.156f;
    /// <summary>Radius of an aim marker.</summary>
    public float markerRadius = 0.055f;
    public int wallMask = 1 << Ball.LayerWall;

    readonly List<(Node marker, float along)> markers = new();
    float lastLineScale = float.NaN, lineScale = 1;

    /// <summary>How far along the aim (from the launch point) a ball's centre travels before its edge meets a wall;
    /// infinity when none.</summary>
    public float Reach { get; private set; } = float.PositiveInfinity;

    protected override void Start()
    {
        // The launcher points straight down when the scene starts: each marker's distance below the launch point.
        var from = Origin();
        markers.Clear();
        foreach (var ch in node.Children)
            if (ch != line) markers.Add((ch, from.Y - ch.position.Y));
    }

    Vector2 Origin() => (launchPoint ?? node).position;

    protected override void LateUpdate()
    {
        bool shown = line != null && line.ActiveSelf;
        foreach (var (m, _) in markers) shown |= m.ActiveSelf;
        if (!shown) return;
        var dir = Direction();
        var from = Origin();
        Reach = ReachAlong(from, dir);
        foreach (var (m, along) in markers)
        {
            if (!m.ActiveSelf) continue;
            m.position = from + dir * along;
            if (along + markerRadius > Reach) m.SetActive(false);
        }
        ClipLine(from);
    }

    /// <summary>The distance a ball of <see cref="ballRadius"/> moves along <paramref name="dir"/> before touching a
    /// wall: the nearest of three rays, through its centre and along its two sides.</summary>
    float ReachAlong(Vector2 from, Vector2 dir)
    {
        var side = new Vector2(-dir.Y, dir.X) * ballRadius;
        float best = float.PositiveInfinity;
        var centre = Physics2D.Raycast(from, dir, 50f, wallMask);
        if (centre.collider != null) best = MathF.Max(0, centre.distance - ballRadius);
        foreach (var o in new[] { side, -side })
        {
            var hit = Physics2D.Raycast(from + o, dir, 50f, wallMask);
            if (hit.collider != null) best = MathF.Min(best, hit.distance);
        }
        return best;
    }

    /// <summary>The launch direction the launcher's turn gives: straight down, turned by its angle.</summary>
    Vector2 Direction()
    {
        float rad = node.rotation * MathF.PI / 180f;
        return new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
    }

    void ClipLine(Vector2 from)
    {
        if (line == null || !line.ActiveSelf) return;
        line.position = from;
        var s = line.localScale;
        // The launcher sets the line's scale while it aims; a scale we did not write is its new length.
        if (float.IsNaN(lastLineScale) || MathF.Abs(s.Y - lastLineScale) > 1e-5f) lineScale = s.Y;
        float y = MathF.Min(lineScale, Reach / lineLength);
        line.localScale = new Vector2(s.X, y);
        lastLineScale = y;
    }
}
