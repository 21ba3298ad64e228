using System.Numerics;
using Rebound.Engine;

namespace Rebound;

// Temporary balls live for one flight: up to thirty of them are made and thrown away every round. The fleet
// keeps the ones that landed (switched off, out of the fleet) and brings them back for the next ones instead of
// copying the template again, which made every new temporary ball a few kilobytes of new objects.
public sealed partial class BallsControl
{
    readonly List<Ball> retiring = new();
    readonly Stack<(Node template, Ball ball)> spareTemp = new();
    Node? spareHolder;

    Node? TempTemplate() => gm.curGameMode == GameMode.level ? (oriBallLvRed ?? oriBallRed) : oriBallRed;

    /// <summary>A temporary ball that left the play: it stays as it is until the end of this frame's work, as a
    /// destroyed node would, and is then put aside.</summary>
    void retireTemp(Ball b) => retiring.Add(b);

    /// <summary>Puts the temporary balls that left the play this frame aside (LateUpdate).</summary>
    void putAsideRetired()
    {
        if (retiring.Count == 0) return;
        var tpl = TempTemplate();
        for (int i = 0; i < retiring.Count; i++)
        {
            var b = retiring[i];
            if (b.node.isDestroyed) continue;
            b.node.DOKill();
            if (tpl == null || spareTemp.Count >= maxTempBall)
            {
                Node.Destroy(b.node);
                continue;
            }
            if (spareHolder == null || spareHolder.isDestroyed)
            {
                spareHolder = new Node("spareBalls", node.parent);
                spareHolder.SetActive(false);
            }
            b.node.SetActive(false);
            b.node.SetParent(spareHolder, false);
            spareTemp.Push((tpl, b));
        }
        retiring.Clear();
    }

    /// <summary>A temporary ball put aside earlier, made ready as a new one from the template is; null when none.</summary>
    Ball? reuseTemp()
    {
        var tpl = TempTemplate();
        while (spareTemp.Count > 0)
        {
            var (from, b) = spareTemp.Pop();
            if (b.node.isDestroyed) continue;
            if (from != tpl) { Node.Destroy(b.node); continue; }
            b.renew(from.GetComponent<Ball>());
            b.node.SetParent(node, false);
            b.node.localRotation = from.localRotation;
            b.node.localScale = from.localScale;
            b.node.SetActive(true);
            b.ballType = 1;
            return b;
        }
        return null;
    }

    /// <summary>Drops the balls put aside (a clear of the fleet).</summary>
    void dropSpares()
    {
        foreach (var b in retiring) if (!b.node.isDestroyed) Node.Destroy(b.node);
        retiring.Clear();
        while (spareTemp.Count > 0)
        {
            var (_, b) = spareTemp.Pop();
            if (!b.node.isDestroyed) Node.Destroy(b.node);
        }
    }
}
