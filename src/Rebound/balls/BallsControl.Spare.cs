using System.Numerics;
using Rebound.Engine;

namespace Rebound;

// Temporary balls live for one flight: up to thirty of them are made and thrown away every round. The fleet
// keeps the ones that landed (switched off, out of the fleet) and brings them back for the next ones instead of
// copying the template again, which made every new temporary ball a few kilobytes of new objects.
// The same goes for the fleet's own balls when a run ends: the next run's fleet, and the balls its pick-ups add,
// are the last run's balls brought back rather than new copies.
public sealed partial class BallsControl
{
    readonly List<Ball> retiring = new();
    readonly Stack<(Node template, Ball ball)> spareTemp = new();
    readonly Stack<(Node template, Ball ball)> spareNormal = new();
    Node? spareHolder;

    Node SpareHolder()
    {
        if (spareHolder == null || spareHolder.isDestroyed)
        {
            spareHolder = new Node("spareBalls", node.parent);
            spareHolder.SetActive(false);
        }
        return spareHolder;
    }

    /// <summary>A ball of the run that ends (a clear of the fleet) is switched off and kept: a temporary one with the
    /// temporary balls put aside, one of the fleet's own for the next run.</summary>
    void setAside(Ball? b)
    {
        if (b == null || b.node.isDestroyed) return;
        if (spareHolder != null && b.node.parent == spareHolder) return; // listed twice
        var tpl = b.ballType == 1 ? TempTemplate() : b.madeFrom;
        var spares = b.ballType == 1 ? spareTemp : spareNormal;
        b.node.DOKill();
        if (tpl == null || spares.Count >= (b.ballType == 1 ? maxTempBall : maxFleetBalls))
        {
            Node.Destroy(b.node);
            return;
        }
        b.node.SetActive(false);
        b.node.SetParent(SpareHolder(), false);
        spares.Push((tpl, b));
    }

    /// <summary>Makes the fleet's own balls ahead, one a frame, switched off, until the fleet and those kept aside
    /// make a full fleet: a run that gains balls from its pick-ups then takes them from here instead of copying the
    /// template in the middle of play (a new ball is a few kilobytes of new objects). A ball made ahead is switched
    /// off in the frame it is made, before any physics step (LateUpdate).</summary>
    void makeAhead()
    {
        if (gm.curGameMode == GameMode.none) return;
        var tpl = OwnTemplate();
        if (tpl == null || totalBalls + spareNormal.Count >= maxBalls) return;
        if (spareNormal.Count > 0 && spareNormal.Peek().template != tpl) return; // the last mode's balls go first
        setAside(copyBall(tpl, 0));
    }

    /// <summary>One of the fleet's own balls kept from an earlier run, made ready as a new copy of
    /// <paramref name="tpl"/> is (switched on, under the fleet); null when none.</summary>
    Ball? reuseNormal(Node tpl) => takeSpare(spareNormal, tpl, 0);

    /// <summary>A ball kept in <paramref name="spares"/>, made ready as a new copy of <paramref name="tpl"/> is
    /// (switched on, under the fleet, with the template's look; a fleet ball also takes its own kind's look); kept
    /// balls of another template are let go. Null when none.</summary>
    Ball? takeSpare(Stack<(Node template, Ball ball)> spares, Node? tpl, int type)
    {
        while (spares.Count > 0)
        {
            var (from, b) = spares.Pop();
            if (b.node.isDestroyed) continue;
            if (from != tpl) { Node.Destroy(b.node); continue; }
            var look = from.GetComponent<Ball>();
            b.renew(look);
            if (type == 0) b.renewOwn(look);
            b.node.SetParent(node, false);
            b.node.localRotation = from.localRotation;
            b.node.localScale = from.localScale;
            b.node.SetActive(true);
            b.ballType = type;
            return b;
        }
        return null;
    }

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
            b.node.SetActive(false);
            b.node.SetParent(SpareHolder(), false);
            spareTemp.Push((tpl, b));
        }
        retiring.Clear();
    }

    /// <summary>A temporary ball put aside earlier, made ready as a new one from the template is; null when none.</summary>
    Ball? reuseTemp() => takeSpare(spareTemp, TempTemplate(), 1);

    /// <summary>A clear of the fleet: the temporary balls that left the play this frame are put aside with the rest.</summary>
    void setAsideRetiring()
    {
        foreach (var b in retiring) setAside(b);
        retiring.Clear();
    }
}
