using System.Numerics;
using Rebound.Engine;

namespace Rebound;

// The careful player's aim, the yardstick the balance report holds the ordinary autoplayer against.
public sealed partial class AutoPlayer
{
    /// <summary>Radius around a block within which its neighbours count towards its cluster.</summary>
    const float ClusterRadius = 1.3f;

    /// <summary>
    /// The launch angle of a careful player: when a numbered block is within two rows of the warning line, the
    /// heaviest cluster among those blocks; otherwise the heaviest cluster on the field, numbers weighted by how
    /// high they stand. A steady hand: a degree of jitter either way.
    /// </summary>
    float CarefulAngle()
    {
        var field = BlockControl.inst;
        var from = BallsControl.inst?.readyPointTwo?.position ?? new Vector2(0, 4.7f);
        if (field == null || field.blockLst.Count == 0) return Rand.Range(-70f, 70f);
        float spawnY = field.startPos6.Y, lineY = field.waringY, gap = field.moveGapY;
        var blocks = new List<(Node n, float num)>();
        foreach (var b in field.blockLst)
        {
            if (b.isDestroyed) continue;
            var blk = b.GetComponent<Block>();
            if (blk == null || blk.isItem || !blk.hasText) continue;
            blocks.Add((b, Math.Max(1f, blk.curNum)));
        }
        if (blocks.Count == 0) return Rand.Range(-70f, 70f);
        float Danger(Node n) => 1f + 2f * Math.Clamp((n.localPosition.Y - spawnY) / Math.Max(0.1f, lineY - spawnY), 0f, 1f);
        float Cluster(Node n)
        {
            float sum = 0;
            foreach (var (o, num) in blocks)
                if (Vector2.Distance(o.localPosition, n.localPosition) <= ClusterRadius) sum += num * Danger(o);
            return sum;
        }
        bool urgent = false;
        foreach (var (n, _) in blocks)
            if (n.localPosition.Y > lineY - 2f * gap) { urgent = true; break; }
        Node? target = null;
        float best = float.MinValue;
        foreach (var (n, _) in blocks)
        {
            if (urgent && n.localPosition.Y <= lineY - 2f * gap) continue;
            float c = Cluster(n);
            if (c > best) { best = c; target = n; }
        }
        var d = target!.position - from;
        if (d.Y > -0.2f) d.Y = -0.2f;
        float a = MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI + Rand.Range(-1f, 1f);
        return Math.Clamp(a, -84f, 84f);
    }
}
