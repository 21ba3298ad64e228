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

    /// <summary>A held ball was let go since the last pass (what lay on it may have to follow).</summary>
    internal bool poolStirred;

    protected override void LateUpdate()
    {
        putAsideRetired();
        makeAhead();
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
                if (check && (!b.InPool(fleetNode) || !b.restHolds(fleetNode))) b.unpark();
                continue;
            }
            float v2 = b.rb.velocity.LengthSquared();
            if (!b.InPool(fleetNode) || !b.InPoolArea() || v2 >= Ball.RestSpeed * Ball.RestSpeed)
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
