using System.Collections;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// One ball of the fleet: flies under physics, damages blocks, picks up items, lands, rides the lift
/// and the return channel and comes to rest in the pool. Most of the code is the set of small random
/// nudges that keep a ball from sticking anywhere.
/// </summary>
public sealed partial class Ball : Component
{
    public const int LayerSkipped = 0;
    public const int LayerFlight = 8;
    public const int LayerBlock = 9;
    public const int LayerWall = 10;
    public const int LayerLift = 11;
    public const int LayerFloor = 16;
    public const int LayerBottomZone = 17;
    public const int LayerChannelEntry = 18;
    public const int LayerReturning = 20;

    public ballState curType = ballState.none;
    public int ballType;
    public int ID;
    public bool isBig;
    public float hitPow = 1;
    public float oriScale = 0.26f;
    public float bigScale = 1.2f;
    public float upPower = 18;
    public float horizontalPower = 10;
    public float lowSpeedPower = 2, lowSpeedPowerOffset = 1;
    public float stopPower = 2, stopPowerOffset = 1;
    public float edgePower = 2.5f;
    public int collisionNum;
    public bool bottomForce;
    public int dir = 1;
    public int preBlockId;
    public int someBlockColliderCount;
    public bool haveforce;
    public float defaultDrag = 0.5f, defaulfGravityScale = 1;
    public bool havaTrail = true;

    Rigidbody2D? body;
    CircleCollider2D? circle;
    PhysicsMaterial2D? surface;
    Trail? trail;
    Renderer? sprite;
    // The stuck and floor watches: run by the fleet once a frame for its balls in play (see watchStep).
    bool stuckWatching, floorWatching;
    double floorNext;

    public Rigidbody2D rb => body!;

    static readonly Color yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    protected override void Awake()
    {
        circle = GetComponent<CircleCollider2D>();
        body = GetComponent<Rigidbody2D>();
        surface = new PhysicsMaterial2D { bounciness = 0, friction = 0 };
        if (body != null)
        {
            body.sharedMaterial = surface;
            defaultDrag = body.drag;
            defaulfGravityScale = body.gravityScale;
        }
        oriScale = node.localScale.X;
        trail = node.Find("trail")?.GetComponent<Trail>();
        sprite = look();
        hitPow = 1;
    }

    protected override void OnEnable()
    {
        StartCoroutine("outWatch", OutOfFieldWatch());
    }

    static BallsControl fleet => BallsControl.inst!;

    void SetBounciness(float b)
    {
        if (surface == null || body == null) return;
        surface.bounciness = b;
        body.sharedMaterial = surface; // re-assign so the new value takes effect
    }

    void ApplyFleetPhysics()
    {
        if (body == null) return;
        var f = BallsControl.inst;
        if (f == null) return;
        body.gravityScale = f.gravityScale;
        body.mass = f.mass;
        body.angularDrag = f.angularDrag;
        body.drag = f.linearDrag;
    }

    /// <summary>
    /// Moves the ball to a layer. Only a ball in flight is in continuous mode: on the way back and in the pool
    /// balls meet each other at low speed, and sweeping every such pair each step was most of what the physics
    /// step cost and allocated. Against walls, blocks, lifts and the floor, which are static, a ball is swept in
    /// either mode.
    /// </summary>
    void SetLayer(int layer)
    {
        node.layer = layer;
        if (body != null)
            body.collisionDetectionMode = layer == LayerFlight ? CollisionDetectionMode2D.Continuous : CollisionDetectionMode2D.Discrete;
    }

    // ---------- operations called by the fleet ----------

    public void startRun(Vector2 force)
    {
        if (body == null) return;
        unpark();
        body.velocity = Vector2.Zero;
        if (havaTrail) trail?.start();
        collisionNum = 0;
        // A launch starts a new descent. A returned ball that fell back down its channel has landed once more
        // after it reached the pool; carried into the next flight, that mark would skip the landing on the floor.
        bottomForce = false;
        SetBounciness(fleet.bounciness);
        SetLayer(LayerFlight);
        body.drag = 0;
        body.gravityScale = 0;
        body.simulated = true;
        if (Time.timeScale == 1f) noSpeed(); else addSpeed();
        curType = ballState.run;
        body.AddForce(force, ForceMode2D.Force);
        GameMgr.inst?.musicControl?.playSound(soundType.fashe);
    }

    public void resetAndRun()
    {
        if (body == null) return;
        collisionNum = 1;
        node.localScale = new Vector2(oriScale, oriScale);
        SetBounciness(fleet.bounciness);
        SetLayer(LayerFlight);
        body.simulated = true;
        ApplyFleetPhysics();
        int a = Rand.Range(-10, 10);
        int b = Rand.Range(0, 20);
        var v = Vector2.Normalize(new Vector2(a, b + 20));
        body.AddForce(3.5f * v, ForceMode2D.Impulse);
        curType = ballState.run;
        StartStuckWatch();
        if (Time.timeScale != 1f) addSpeed();
    }

    public void skipRun()
    {
        curType = ballState.wait;
        SetLayer(LayerSkipped);
        bottomForce = false;
        if (body != null) body.drag = 1;
        SetBounciness(0);
        collisionNum = 0;
        body?.Sleep();
        if (body != null)
        {
            body.gravityScale = defaulfGravityScale;
            body.velocity = Vector2.Zero;
        }
        trail?.stop();
        if (ballType == 1)
        {
            fleet.removeRunBall(this);
            return;
        }
        if (circle != null) circle.enabled = false;
        var target = new Vector2(Rand.Range(2.2f, 4f), Rand.Range(4.5f, 10f));
        node.DOLocalMove(target, 0.3f).OnComplete(() =>
        {
            if (circle != null) circle.enabled = true;
            // It arrives inside the pool, perhaps inside the pile: the pile moves aside as it used to.
            fleet.wakePool();
            fleet.removeRunBall(this);
        });
    }

    public void toWait()
    {
        curType = ballState.wait;
        bottomForce = false;
        if (body != null)
        {
            body.gravityScale = defaulfGravityScale;
            body.drag = 1;
        }
        fleet.removeRunBall(this);
    }

    public void changeBig()
    {
        isBig = true;
        hitPow = 2;
        fleet.bigBallNum += 1;
        node.localScale = new Vector2(bigScale * oriScale, bigScale * oriScale);
        if (havaTrail) trail?.changHeight(bigScale);
    }

    public void changeOri()
    {
        isBig = false;
        hitPow = 1;
        node.localScale = new Vector2(oriScale, oriScale);
        fleet.bigBallNum -= 1;
        if (havaTrail) trail?.changeOriHeight();
    }

    /// <summary>The renderer that draws the ball: its skin picture when it has one, else the plain disc.</summary>
    Renderer? look()
    {
        var pic = GetComponent<SpriteRenderer>();
        if (pic != null && pic.enabled && pic.sprite != null) return pic;
        return GetComponent<ShapeRenderer>() ?? (Renderer?)pic;
    }

    /// <summary>Draws the ball with a skin picture (a disc one unit across), or as the plain disc for none.</summary>
    public void showSkin(Texture? picture)
    {
        var shape = GetComponent<ShapeRenderer>();
        var pic = GetComponent<SpriteRenderer>();
        var tint = (sprite ?? look())?.color ?? Color.White;
        if (picture == null)
        {
            if (pic != null) pic.enabled = false;
            if (shape != null) shape.enabled = true;
        }
        else
        {
            if (pic == null)
            {
                pic = node.AddComponent<SpriteRenderer>();
                pic.size = Vector2.One;
                pic.sortingOrder = shape?.sortingOrder ?? 20;
            }
            pic.sprite = picture;
            pic.enabled = true;
            if (shape != null) shape.enabled = false;
        }
        sprite = look();
        if (sprite != null) sprite.color = tint;
    }

    /// <summary>The template this ball was copied from (the fleet keeps its balls between runs by it).</summary>
    internal Node? madeFrom;

    /// <summary>What one of the fleet's own balls kept from an earlier run takes again from its template
    /// <paramref name="tpl"/> besides what <see cref="renew"/> resets: it is a moving body, it wears the
    /// template's look (skin picture or plain disc, untinted) and sweeps as the template does.</summary>
    internal void renewOwn(Ball? tpl)
    {
        unpark();
        ID = 0;
        var shape = GetComponent<ShapeRenderer>();
        var pic = GetComponent<SpriteRenderer>();
        var tplShape = tpl?.GetComponent<ShapeRenderer>();
        var tplPic = tpl?.GetComponent<SpriteRenderer>();
        if (shape != null && tplShape != null) shape.enabled = tplShape.enabled;
        if (tplPic != null)
        {
            if (pic == null)
            {
                pic = node.AddComponent<SpriteRenderer>();
                pic.size = tplPic.size;
                pic.sortingOrder = tplPic.sortingOrder;
            }
            pic.sprite = tplPic.sprite;
            pic.color = tplPic.color;
            pic.enabled = tplPic.enabled;
        }
        else if (pic != null) pic.enabled = false;
        sprite = look();
        var from = tpl?.GetComponent<Rigidbody2D>();
        if (body != null && from != null) body.collisionDetectionMode = from.collisionDetectionMode;
    }

    public void changeColor(bool isYellow)
    {
        if (sprite != null) sprite.color = isYellow ? yellow : Color.White;
    }

    public void addSpeed()
    {
        if (body != null) body.interpolation = RigidbodyInterpolation2D.None;
        trail?.stop();
    }

    public void noSpeed()
    {
        if (body != null) body.interpolation = RigidbodyInterpolation2D.Interpolate;
    }

    public void addRandomPower(float num) => body?.AddForce(new Vector2(Rand.Range(-num, num), 0), ForceMode2D.Impulse);

    public void applyPhysicsSettings() => ApplyFleetPhysics();

    public void save(int num)
    {
        PrefStore.SetInt("ballID" + num, ID);
        PrefStore.SetInt("isBig" + num, isBig ? 1 : 0);
    }

    public void loadSave(int num)
    {
        ID = PrefStore.GetInt("ballID" + num, 0);
        if (PrefStore.GetInt("isBig" + num, 0) == 1) changeBig();
        else node.localScale = new Vector2(oriScale, oriScale);
    }

    // ---------- physics ----------

    static int PlusMinusOne() => Rand.Range(-1, 1) == -1 ? -1 : 1;

    void FirstContact()
    {
        if (curType != ballState.run) return;
        collisionNum++;
        if (collisionNum == 1)
        {
            ApplyFleetPhysics();
            StartStuckWatch();
        }
    }

    void StartStuckWatch()
    {
        stuckWatching = isActiveAndEnabled;
        if (stuckWatching) StuckStep();
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.gameObject;
        if (other != null) contactEnter(other);
    }

    /// <summary>A new contact with another node (block, wall, floor or lift).</summary>
    internal void contactEnter(Node other)
    {
        if (body == null) return;
        int layer = other.layer;
        if (layer == LayerBlock && curType == ballState.run) HitBlock(other);
        else if (layer == LayerWall && curType == ballState.run) FirstContact();
        else if (layer == LayerFloor && !bottomForce) LandOnFloor();
        if (layer == LayerLift) ThrowUp(true);
        // Speed cap after any contact.
        if (curType == ballState.run && body.velocity.Y > 12)
        {
            if (Log.DebugEnabled) Log.Debug("ball speed cap vy " + body.velocity.Y);
            body.velocity *= 0.5f;
        }
    }

    /// <summary>The lift throws the ball up its channel, without gravity.</summary>
    void ThrowUp(bool sound)
    {
        body!.velocity = Vector2.Zero;
        body.gravityScale = 0;
        body.AddForce(new Vector2(0, upPower), ForceMode2D.Impulse);
        if (sound) GameMgr.inst?.musicControl?.playSound(soundType.huishou);
    }

    /// <summary>Below this upward speed a ball still touching a lift is not on its way up.</summary>
    public const float LiftStallSpeed = 1f;

    void HitBlock(Node other)
    {
        FirstContact();
        var blk = other.GetComponent<Block>();
        if (blk == null) return;
        switch (blk.btype)
        {
            case blockType.newTempBall:
                if (ballType == 1) blk.updateText(hitPow);
                else if (fleet.curTempBall < fleet.maxTempBall)
                {
                    BlockControl.getInst().addWillRemoveItem(blk);
                    fleet.createBall(node.position, 1, 0);
                    blk.hitFlash();
                }
                break;
            case blockType.laserH:
                BlockControl.getInst().addWillRemoveItem(blk);
                blk.hitFlash();
                var lp = other.localPosition;
                var wp = other.position;
                BlockControl.getInst().rayCheck(wp.X, wp.Y, lp.X, lp.Y, 0);
                break;
            default:
                blk.updateText(hitPow);
                break;
        }
        // Anti-loop kick on the third and later consecutive hits of the same block.
        haveforce = false;
        if (blk.Id == preBlockId)
        {
            someBlockColliderCount++;
            if (someBlockColliderCount > 1)
            {
                haveforce = true;
                body!.AddForce(new Vector2(Rand.Range(-1.5f, 1.5f), Rand.Range(-1.5f, 1.5f)), ForceMode2D.Impulse);
            }
        }
        else someBlockColliderCount = 0;
        preBlockId = blk.Id;
        SpeedRescue();
    }

    void SpeedRescue()
    {
        var v = body!.velocity;
        if (v.LengthSquared() < 1e-10f)
        {
            body.AddForce(new Vector2(PlusMinusOne() * lowSpeedPower + Rand.Range(-lowSpeedPowerOffset, lowSpeedPowerOffset),
                lowSpeedPower + Rand.Range(-lowSpeedPowerOffset, lowSpeedPowerOffset)), ForceMode2D.Impulse);
        }
        else if (!haveforce && MathF.Abs(v.X) + MathF.Abs(v.Y) < 3.8f)
        {
            var n = Vector2.Normalize(v);
            float m = Rand.Range(-lowSpeedPowerOffset, lowSpeedPowerOffset);
            body.AddForce(new Vector2(n.X * (lowSpeedPower + m), n.Y * (lowSpeedPower + m) + Rand.Range(0f, 0.5f)), ForceMode2D.Impulse);
        }
        else if (MathF.Abs(v.X) < 0.5f)
        {
            body.AddForce(new Vector2(PlusMinusOne() * 0.3f, 0), ForceMode2D.Impulse);
        }
        else if (MathF.Abs(v.Y) < 0.8f)
        {
            body.AddForce(new Vector2(0, 3), ForceMode2D.Impulse);
        }
    }

    void LandOnFloor()
    {
        if (ballType == 1)
        {
            fleet.removeRunBall(this);
            return;
        }
        var b = body!;
        collisionNum = 0;
        bottomForce = true;
        dir = b.velocity.X > 0 ? 1 : -1;
        b.simulated = false;
        b.drag = defaultDrag;
        b.gravityScale = defaulfGravityScale;
        b.velocity = Vector2.Zero;
        trail?.stop();
        // A landed ball rolls: it must not bounce. Turning physics off and on remakes the floor contact, which
        // takes the ball's surface as it is then; a ball that hit the floor in the same step as it entered the
        // bottom zone still has its flight bounciness (the zone's entry comes a step later), and the floor
        // would throw it back up into the field, where nothing sends a landed ball down again.
        SetBounciness(0);
        b.simulated = true;
        b.velocity = new Vector2(12 * dir, -8);
        changeColor(true);
    }

    protected override void OnTriggerEnter2D(Collider2D other) => triggerEnter(other.node);

    /// <summary>The ball entered a trigger: the pool's top, the channel entry, the bottom zone, or an item block.</summary>
    internal void triggerEnter(Node on)
    {
        if (on.name == "topToPool") { toWait(); return; }
        if (on.layer == LayerChannelEntry) { SetLayer(LayerReturning); return; }
        if (on.layer == LayerBottomZone)
        {
            curType = ballState.bottom;
            floorWatching = isActiveAndEnabled;
            if (floorWatching) FloorStep();
            SetBounciness(0);
            return;
        }
        if (on.layer == LayerBlock && curType == ballState.run)
        {
            FirstContact();
            var blk = on.GetComponent<Block>();
            if (blk == null) return;
            var itemPos = on.position;
            if (blk.btype == blockType.beBig)
            {
                if (isBig)
                {
                    BlockControl.getInst().destoryItemEff(on.localPosition);
                    blk.destroyItem((int)blockType.beBig);
                    if (fleet.totalBalls < fleet.maxBalls)
                    {
                        changeOri();
                        fleet.createBall(itemPos, 0, 0);
                    }
                }
                else
                {
                    changeBig();
                    BlockControl.getInst().destoryItemEff(on.localPosition);
                    blk.destroyItem((int)blockType.beBig);
                }
            }
            else if (blk.btype == blockType.newBall)
            {
                fleet.createBall(itemPos, 0, 0);
                BlockControl.getInst().destoryItemEff(on.localPosition);
                blk.destroyItem((int)blockType.newBall);
            }
        }
    }

    protected override void OnCollisionStay2D(Collision2D collision)
    {
        if (body == null) return;
        var other = collision.gameObject;
        if (other == null) return;
        var v = body.velocity;
        if (other.layer == LayerBlock)
        {
            if (v.X < 0.1f && v.Y < 0.1f)
            {
                int sx = PlusMinusOne();
                float x = sx * stopPower + Rand.Range(-stopPowerOffset, stopPowerOffset);
                int sy = PlusMinusOne();
                float y = sy * stopPower + Rand.Range(-stopPowerOffset, stopPowerOffset);
                body.AddForce(new Vector2(x, y), ForceMode2D.Impulse);
            }
        }
        else if (other.layer == LayerLift && v.Y < LiftStallSpeed)
        {
            // The lift runs along the channel's outer side, so a ball rides up touching it and meets the lift only
            // once. One that another ball stopped or pushed back down would rest at the channel's foot (or fall
            // back out of the pool) for good: a ball on the lift that is not rising is thrown up again.
            ThrowUp(false);
        }
        else if (other.layer == LayerWall && curType == ballState.run && MathF.Abs(v.X) < 0.3f && MathF.Abs(v.Y) < 0.3f)
        {
            float d = other.name == "leftline" ? 1 : -1;
            body.AddForce(new Vector2(d * edgePower + Rand.Range(0f, d * lowSpeedPowerOffset), lowSpeedPower + Rand.Range(0f, lowSpeedPowerOffset)), ForceMode2D.Impulse);
        }
    }

    // ---------- watches ----------

    // Each ball in play is watched once a frame by the fleet, at the end of its frame's work: the watches are
    // started on every first contact and every landing, and as routines each start cost a routine of its own.

    /// <summary>One frame of the watches: the stuck watch while the ball flies after its first contact, the floor
    /// watch every half second of game time while it is in the bottom zone.</summary>
    internal void watchStep()
    {
        if (stuckWatching) StuckStep();
        if (floorWatching && Time.timeD >= floorNext - 1e-5) FloorStep();
    }

    /// <summary>A ball in flight that stopped falling or rising gets a small random push.</summary>
    void StuckStep()
    {
        if (collisionNum <= 0 || curType != ballState.run || !isActiveAndEnabled) { stuckWatching = false; return; }
        if (body != null && body.velocity.Y == 0)
            body.AddForce(new Vector2(Rand.Range(-stopPowerOffset, stopPowerOffset), Rand.Range(-0.2f * stopPower, stopPower)), ForceMode2D.Impulse);
    }

    /// <summary>A landed ball that stopped or turned back is pushed on toward its lift.</summary>
    void FloorStep()
    {
        if (curType != ballState.bottom || !isActiveAndEnabled) { floorWatching = false; return; }
        if (bottomForce && body != null)
        {
            var v = body.velocity;
            int sign = v.X > 0 ? 1 : -1;
            if (v.LengthSquared() == 0 || sign != dir)
                body.AddForce(new Vector2(horizontalPower * dir, 0), ForceMode2D.Impulse);
        }
        floorNext = Time.timeD + 0.5;
    }

    IEnumerator OutOfFieldWatch()
    {
        var second = WaitForSeconds.Shared(1f);
        while (true)
        {
            yield return second;
            var p = node.position;
            bool outside = p.Y < -6 || p.Y > 11 || p.X < -4 || p.X > 4;
            if (outside && curType != ballState.wait)
            {
                toWait();
                SetLayer(LayerReturning);
            }
            else if (curType == ballState.wait && p.Y < 2.7f && BallsControl.inst != null)
            {
                unpark();
                node.localPosition = BallsControl.inst.getRandomStartPos();
                if (body != null) body.velocity = Vector2.Zero;
                BallsControl.inst.wakePool();
            }
        }
    }
}
