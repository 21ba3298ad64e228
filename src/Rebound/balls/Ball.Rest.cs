using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Rest in the pool. The balls have no friction, so a pile of them never comes fully to rest by itself: the
/// physics keeps every ball of it awake, and a full fleet in the pool cost as much as a full fleet in flight.
/// A pooled ball that has been slow for a moment while lying on the pool's floor or on other balls is held
/// still (its body turns static) until one of the balls it lies on moves or leaves the pool; then it falls
/// again like any other. So a ball taken from the bottom of the pile lets the balls above it come down, and
/// balls dropping into the pool land on the pile as before.
/// </summary>
public sealed partial class Ball
{
    /// <summary>Below this speed (units per second) a pooled ball counts as slow.</summary>
    public const float RestSpeed = 0.3f;
    /// <summary>Seconds of game time a pooled ball must stay slow before it is held.</summary>
    public const float RestTime = 0.1f;
    /// <summary>Seconds after which a still pooled ball (slower than <see cref="StillSpeed"/>) touching others is held
    /// even when it does not look balanced.</summary>
    public const float RestLongTime = 1f;
    public const float StillSpeed = 0.02f;
    /// <summary>A held ball lets go once a ball under it has moved this far (fleet units) from where it lay.</summary>
    public const float RestSlip = 0.02f;
    const int MaxRestOn = 6;

    /// <summary>Held at rest in the pool (its body is static).</summary>
    public bool parked { get; private set; }
    internal float slowTime, stillTime;
    readonly Ball?[] restOn = new Ball?[MaxRestOn];
    readonly Vector2[] restOnAt = new Vector2[MaxRestOn];
    int restOnCount;
    // A pooled ball lies on this one (found with what it rests on).
    bool covered;

    float Radius => 0.5f * MathF.Abs(node.localScale.X);

    /// <summary>In the pool as the fleet lists it: back (or never launched), in the world, a child of the fleet.</summary>
    internal bool InPool(Node fleetNode) =>
        (curType == ballState.wait || curType == ballState.none) && body != null && body.simulated && !node.isDestroyed && node.parent == fleetNode;

    /// <summary>Inside the pool's walls (fleet space): a ball still in the corridor or a channel is never held.</summary>
    internal bool InPoolArea()
    {
        var p = node.localPosition;
        return p.X >= BallsControl.PoolAreaMin.X && p.X <= BallsControl.PoolAreaMax.X
            && p.Y >= BallsControl.PoolAreaMin.Y && p.Y <= BallsControl.PoolAreaMax.Y;
    }

    /// <summary>Holds the ball still when something under it carries it: the pool's floor or other pooled balls
    /// (<paramref name="a"/> and <paramref name="b"/>, the fleet's lists). False when nothing does.</summary>
    internal bool park(List<Ball> a, List<Ball> b, Node fleetNode)
    {
        if (parked || body == null) return parked;
        var p = node.localPosition;
        float r = Radius;
        restOnCount = 0;
        covered = false;
        bool onFloor = p.Y - r <= BallsControl.PoolFloorSurfaceLocalY + 0.03f;
        FindRestOn(a, p, r, fleetNode);
        FindRestOn(b, p, r, fleetNode);
        // A ball inside the pile (others lie on it) that stayed still for a second is at rest whatever the test
        // says: the pile around it holds it.
        if (!onFloor && !Balanced(p, r) && (stillTime < RestLongTime || restOnCount == 0 || !covered)) return false;
        parked = true;
        slowTime = stillTime = 0;
        body.velocity = Vector2.Zero;
        body.bodyType = RigidbodyType2D.Static;
        // The balls in the pool meet each other in discrete steps; a held one must not change that for the
        // balls that drop onto it (the physics sweeps whatever touches a static body, which costs).
        body.sweptAgainst = false;
        return true;
    }

    void FindRestOn(List<Ball> list, Vector2 p, float r, Node fleetNode)
    {
        for (int i = 0; i < list.Count && restOnCount < MaxRestOn; i++)
        {
            var o = list[i];
            if (o == this || !o.InPool(fleetNode)) continue;
            var q = o.node.localPosition;
            float reach = r + o.Radius + 0.03f;
            if (Vector2.DistanceSquared(p, q) > reach * reach) continue;
            // under it, beside it or a little above at a side: those push it (a ball right above only weighs on it)
            if (q.Y >= p.Y + 0.6f * r) { covered = true; continue; }
            restOn[restOnCount] = o;
            restOnAt[restOnCount] = q;
            restOnCount++;
        }
    }

    /// <summary>
    /// Whether what the ball touches holds it against gravity without friction: pushes from both sides with
    /// straight up between them (two balls under it, or one and a ball beside it or a pool wall). A ball balanced
    /// on a single ball a little to one side is only slow for a moment before it rolls off: it is not held.
    /// </summary>
    bool Balanced(Vector2 p, float r)
    {
        // The pushes (normals) that can hold the ball: the pool's walls and the balls it touches.
        Span<Vector2> n = stackalloc Vector2[MaxRestOn + 2];
        int k = 0;
        if (p.X - r <= BallsControl.PoolWallLeftLocalX + 0.03f) n[k++] = new Vector2(1, 0);
        if (p.X + r >= BallsControl.PoolWallRightLocalX - 0.03f) n[k++] = new Vector2(-1, 0);
        for (int i = 0; i < restOnCount; i++)
        {
            var d = p - restOnAt[i];
            if (d.LengthSquared() < 1e-12f) continue;
            n[k++] = Vector2.Normalize(d);
        }
        // Straight up must lie between a push to the right and one to the left, each a few degrees off straight
        // up: a ball standing right on top of another is balanced only until the least push, and would roll off.
        const float Off = 0.09f;
        for (int i = 0; i < k; i++)
        {
            if (n[i].X <= Off) continue;
            for (int j = 0; j < k; j++)
            {
                if (n[j].X >= -Off) continue;
                if (n[i].X * n[j].Y - n[i].Y * n[j].X > 1e-4f) return true;
            }
        }
        return false;
    }

    /// <summary>Whether every ball this held ball lies on is still in the pool where it was.</summary>
    internal bool restHolds(Node fleetNode)
    {
        for (int i = 0; i < restOnCount; i++)
        {
            var o = restOn[i]!;
            if (!o.InPool(fleetNode)) return false;
            if (Vector2.DistanceSquared(o.node.localPosition, restOnAt[i]) > RestSlip * RestSlip) return false;
        }
        return true;
    }

    /// <summary>Lets a held ball go: it is a moving body again, starting from rest.</summary>
    public void unpark()
    {
        slowTime = stillTime = 0;
        if (!parked) return;
        parked = false;
        if (BallsControl.inst != null) BallsControl.inst.poolStirred = true;
        Array.Clear(restOn);
        restOnCount = 0;
        if (body == null) return;
        body.sweptAgainst = true;
        body.bodyType = RigidbodyType2D.Dynamic;
        body.velocity = Vector2.Zero;
        body.WakeUp();
    }

    /// <summary>Makes a temporary ball that was put aside like a fresh copy of its template <paramref name="tpl"/>
    /// again (while it is switched off, before it comes back into play).</summary>
    internal void renew(Ball? tpl)
    {
        curType = ballState.none;
        isBig = false;
        hitPow = 1;
        collisionNum = 0;
        bottomForce = false;
        dir = 1;
        preBlockId = 0;
        someBlockColliderCount = 0;
        haveforce = false;
        stuckWatching = floorWatching = false;
        slowTime = stillTime = 0;
        if (tpl != null) havaTrail = tpl.havaTrail;
        trail?.stop();
        trail?.changeOriHeight();
        var own = GetComponent<ShapeRenderer>();
        var look = tpl?.GetComponent<ShapeRenderer>();
        if (own != null && look != null) own.color = look.color;
        if (circle != null) circle.enabled = true;
        SetBounciness(0);
        if (body == null) return;
        var from = tpl?.GetComponent<Rigidbody2D>();
        body.velocity = Vector2.Zero;
        body.angularVelocity = 0;
        body.drag = defaultDrag;
        body.gravityScale = defaulfGravityScale;
        if (from != null)
        {
            body.interpolation = from.interpolation;
            body.mass = from.mass;
        }
        node.layer = tpl?.node.layer ?? LayerReturning;
        body.collisionDetectionMode = CollisionDetectionMode2D.Discrete;
    }
}
