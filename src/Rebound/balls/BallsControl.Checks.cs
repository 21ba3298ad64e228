using Rebound.Engine;

namespace Rebound;

// Consistency checks of the fleet, run after every frame by the soak run and the play tests.
public sealed partial class BallsControl
{
    /// <summary>
    /// Every normal ball under the fleet node is in exactly one place: the pool, the feed, the launch point,
    /// the flight or the returned list. Each ball found elsewhere, twice or nowhere adds a line to
    /// <paramref name="violations"/>. Returns the number of lines added.
    /// </summary>
    public int CheckPlaces(List<string> violations)
    {
        int before = violations.Count;
        placeCounts.Clear();
        foreach (var b in readyBalls) CountPlace(b);
        foreach (var b in willReadyBalls) CountPlace(b);
        foreach (var b in runBalls) CountPlace(b);
        CountPlace(readyBall);
        CountPlace(waitBall);
        var state = GameMgr.getInst()?.curGameState ?? gameState.none;
        foreach (var ch in node.Children)
        {
            var b = ch.GetComponent<Ball>();
            if (b == null || b.ballType != 0 || ch.isDestroyed) continue;
            placeCounts.TryGetValue(b, out int n);
            if (n != 1) violations.Add($"frame {Time.frameCount}: ball {b.ID} is in {n} places ({state})");
        }
        // A listed ball that is no longer under the fleet has left the game while still counted.
        foreach (var (b, _) in placeCounts)
            if (b.node.isDestroyed || b.node.parent != node)
                violations.Add($"frame {Time.frameCount}: ball {b.ID} is listed but has left the fleet ({state})");
        return violations.Count - before;
    }

    readonly Dictionary<Ball, int> placeCounts = new();

    void CountPlace(Ball? b)
    {
        if (b == null || b.ballType != 0) return;
        placeCounts[b] = placeCounts.GetValueOrDefault(b) + 1;
    }
}
