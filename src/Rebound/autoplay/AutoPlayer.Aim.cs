using System.Numerics;
using Rebound.Engine;

namespace Rebound;

// The careful player's aim, the yardstick the balance report holds the ordinary autoplayer against.
public sealed partial class AutoPlayer
{
    /// <summary>Radius around a block within which its neighbours count towards its cluster.</summary>
    const float ClusterRadius = 1.3f;
    /// <summary>Chance (0–100) of going for a ball pickup when nothing is close to the line.</summary>
    const int PickupAim = 60;

    int carefulItemShot = -1;

    /// <summary>
    /// A careful player's items: the iron dog when a stone (which only the dogs remove) will reach the line within
    /// two moves; the bomb, else the ice, else the dog when a block that will cross at the next move carries
    /// more than the fleet can be sure to knock off, or when the two rows under the line hold a heavy load.
    /// One item per shot at most, none while the field is frozen.
    /// </summary>
    bool CarefulItem()
    {
        var field = BlockControl.inst;
        var fleet = BallsControl.inst;
        if (field == null || fleet == null || shots == carefulItemShot || field.iceRound > 0) return false;
        float lineY = field.waringY, gap = field.moveGapY;
        bool stoneNear = false, heavyNext = false;
        float loadNear = 0;
        foreach (var b in field.blockLst)
        {
            var blk = b.GetComponent<Block>();
            if (blk == null || b.isDestroyed || blk.isItem) continue;
            float y = b.localPosition.Y;
            if (y <= lineY - 2.05f * gap) continue;
            if (!blk.hasText) { stoneNear = true; continue; }
            loadNear += blk.curNum;
            if (y > lineY - 1.05f * gap && blk.curNum > 1.5f * fleet.totalBalls) heavyNext = true;
        }
        string[] order;
        if (stoneNear) order = new[] { "dogItemBtn" };
        else if (heavyNext || loadNear > 6f * fleet.totalBalls) order = new[] { "bombItemBtn", "iceItemBtn", "dogItemBtn" };
        else return false;
        foreach (var name in order)
        {
            if (!Click(new[] { name }, "item")) continue;
            carefulItemShot = shots;
            itemsUsed++;
            for (int i = 0; i < 20; i++) gesture.Enqueue((pointer, false));
            return true;
        }
        return false;
    }

    /// <summary>
    /// The launch angle of a careful player: when a numbered block will reach the warning line within three moves,
    /// the heaviest cluster among those blocks; when none is within five, often the highest ball pickup; otherwise
    /// the heaviest cluster on the field, numbers weighted by how high they stand. A steady hand: a degree of
    /// jitter either way.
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
        // Urgent: a numbered block will reach the line within three moves. Safe: none within five.
        bool urgent = false, safe = true;
        foreach (var (n, _) in blocks)
        {
            if (n.localPosition.Y > lineY - 3f * gap) urgent = true;
            if (n.localPosition.Y > lineY - 5f * gap) safe = false;
        }
        Node? target = null;
        // With nothing near the line, a pickup that adds a ball (or makes one big) is worth a shot more often than
        // not: the highest one, which the balls reach first.
        if (safe && Rand.Range(0, 100) < PickupAim)
            foreach (var b in field.blockLst)
            {
                var blk = b.GetComponent<Block>();
                if (blk == null || b.isDestroyed || (blk.btype != blockType.newBall && blk.btype != blockType.beBig)) continue;
                if (target == null || b.localPosition.Y > target.localPosition.Y) target = b;
            }
        float best = float.MinValue;
        if (target == null)
            foreach (var (n, _) in blocks)
            {
                if (urgent && n.localPosition.Y <= lineY - 3f * gap) continue;
                float c = Cluster(n);
                if (c > best) { best = c; target = n; }
            }
        var d = target!.position - from;
        if (d.Y > -0.2f) d.Y = -0.2f;
        float a = MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI + Rand.Range(-1f, 1f);
        return Math.Clamp(a, -84f, 84f);
    }
}
