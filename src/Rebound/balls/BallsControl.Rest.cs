using System.Numerics;
using Rebound.Engine;

namespace Rebound;

// Rest in the pool (see Ball.Rest.cs): once a frame, slow pooled balls are held still and held balls whose
// support moved are let go.
public sealed partial class BallsControl
{
    /// <summary>The pool's floor surface in the fleet's space (the bottom row's centres lie a radius above it).</summary>
    public const float PoolFloorSurfaceLocalY = 4.35f;
    /// <summary>The inner faces of the pool's side walls in the fleet's space.</summary>
    public const float PoolWallLeftLocalX = 2.15f, PoolWallRightLocalX = 4.05f;
    /// <summary>The inside of the pool's walls in the fleet's space, for the centre of a ball.</summary>
    public static readonly Vector2 PoolAreaMin = new(2.12f, 4.3f), PoolAreaMax = new(4.08f, 10.4f);

    /// <summary>The top of the corridor's floor in the fleet's space, from its upper end to its end at the pool's left
    /// wall (it slopes down into the pool).</summary>
    public static readonly Vector2 CorridorFloorTopLocal = new(-GameWorld.ChannelIn - GameWorld.FleetX, GameWorld.CorridorY - GameWorld.FleetY),
        CorridorFloorEndLocal = new(GameWorld.PoolLeft - GameWorld.FleetX, GameWorld.CorridorEndY - GameWorld.FleetY);
    /// <summary>The corridor's floor pushes a ball on it this way (its upward normal).</summary>
    public static readonly Vector2 CorridorFloorNormal = Vector2.Normalize(new Vector2(
        CorridorFloorTopLocal.Y - CorridorFloorEndLocal.Y, CorridorFloorEndLocal.X - CorridorFloorTopLocal.X));
    /// <summary>The corridor's inside, from its floor to its ceiling, across.</summary>
    public static readonly float CorridorInnerHeight = GameWorld.CorridorH * CorridorFloorNormal.Y;
    /// <summary>Balls queued in the corridor rest from this far up it (fleet x) to its end: clear of the left channel,
    /// where balls come up and over.</summary>
    public const float CorridorRestFromLocalX = 0f;
    /// <summary>How a ball queued in the corridor must be held: against its weight and the push of a corridor full of
    /// balls behind it (each pushes with its weight's share along the floor), as a direction.</summary>
    public static readonly Vector2 CorridorQueueLoad = QueueLoad();

    static Vector2 QueueLoad()
    {
        var down = Vector2.Normalize(CorridorFloorEndLocal - CorridorFloorTopLocal);
        float length = Vector2.Distance(CorridorFloorEndLocal, CorridorFloorTopLocal);
        // as many balls as the corridor holds, each pushing with the part of its weight along the floor
        float behind = length / 0.26f * -down.Y;
        return Vector2.Normalize(new Vector2(0, 1) - behind * down);
    }

    /// <summary>A held ball was let go since the last pass (what lay on it may have to follow).</summary>
    internal bool poolStirred;

    protected override void LateUpdate()
    {
        putAsideRetired();
        // The watches of the balls in play (Ball.watchStep), then the pool's rest.
        for (int i = 0; i < runBalls.Count; i++) runBalls[i].watchStep();
        restPass();
    }

    /// <summary>Holds the pooled balls that came to rest and lets go those whose support moved.</summary>
    internal void restPass()
    {
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        // While every pooled ball is held and none was let go, nothing under a held ball can have moved.
        bool check = poolStirred || AnyFree(readyBalls) || AnyFree(willReadyBalls);
        poolStirred = false;
        RestPass(readyBalls, dt, check);
        RestPass(willReadyBalls, dt, check);
    }

    static bool AnyFree(List<Ball> list)
    {
        for (int i = 0; i < list.Count; i++) if (!list[i].parked) return true;
        return false;
    }

    void RestPass(List<Ball> list, float dt, bool check)
    {
        var fleetNode = node;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.parked)
            {
                if (check && (!b.InPool(fleetNode) || !b.restHolds(fleetNode) && !b.reseat(readyBalls, willReadyBalls, fleetNode))) b.unpark();
                continue;
            }
            float v2 = b.rb.velocity.LengthSquared();
            // A ball shaken where it lies (pressed between a wall and a moving ball) can be fast for a moment now
            // and then without getting anywhere: one that stays within a slip of one place counts as slow.
            var at = b.node.localPosition;
            bool stays = Vector2.DistanceSquared(at, b.calmAt) <= Ball.RestSlip * Ball.RestSlip;
            if (!stays) b.calmAt = at;
            if (!b.InPool(fleetNode) || !b.InPoolArea() && !b.InCorridorEnd() || v2 >= Ball.RestSpeed * Ball.RestSpeed && !stays)
            {
                b.slowTime = b.stillTime = 0;
                continue;
            }
            b.slowTime += dt;
            b.stillTime = v2 < Ball.StillSpeed * Ball.StillSpeed ? b.stillTime + dt : 0;
            if (b.slowTime >= Ball.RestTime) b.park(readyBalls, willReadyBalls, fleetNode);
        }
    }

    /// <summary>Lets every held ball go: a ball is put into the pool by hand (not dropped in from the corridor),
    /// where it may lie inside the pile.</summary>
    public void wakePool()
    {
        for (int i = 0; i < readyBalls.Count; i++) readyBalls[i].unpark();
        for (int i = 0; i < willReadyBalls.Count; i++) willReadyBalls[i].unpark();
    }
}
