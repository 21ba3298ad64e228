using System.Collections;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

// The fleet outside the turn cycle: its part of the endless save and the restore, the half start, balls
// awarded by offers (with their fly-in), and the ball skin.
public sealed partial class BallsControl
{
    /// <summary>The skin last applied to the fleet.</summary>
    public int curSkinId = 1;

    // ---------- save and restore ----------

    /// <summary>
    /// Writes the fleet: every normal ball wherever it is (pool, flight, returned, launch point, feed) as one
    /// entry each; temporary balls are not kept.
    /// </summary>
    public void save()
    {
        PrefStore.SetInt("curTime", curTime);
        PrefStore.SetInt("adsBallNum", adsBallNum);
        int i = 0;
        foreach (var b in readyBalls) b.save(i++);
        foreach (var b in runBalls)
            if (b.ballType == 0) b.save(i++);
        foreach (var b in willReadyBalls) b.save(i++);
        if (waitBall != null) waitBall.save(i++);
        if (readyBall != null) readyBall.save(i++);
        PrefStore.SetInt("totalBalls", i);
    }

    /// <summary>The most balls the fleet is ever built with (a start, a restore): its ball limit and its bonus-ball limit.</summary>
    public int maxFleetBalls => maxBalls + maxTempBall;

    /// <summary>
    /// Rebuilds the fleet from the save (after <see cref="clear"/>): every ball back in the pool, the first on the
    /// launch point. The stored count is not trusted: at most <see cref="maxFleetBalls"/> are built, and an
    /// entry without its ball id is skipped; what is dropped is logged in one line.
    /// </summary>
    public void loadSave()
    {
        int stored = PrefStore.GetInt("totalBalls", 0);
        if (stored <= 0)
        {
            myStart();
            return;
        }
        int n = Math.Min(stored, maxFleetBalls);
        curTime = Math.Max(0, PrefStore.GetInt("curTime", 0));
        adsBallNum = Math.Clamp(PrefStore.GetInt("adsBallNum", 0), 0, n);
        curTempBall = 0;
        bigBallNum = 0;
        gm.canSave = true;
        readyBalls.Clear();
        int missing = 0;
        for (int i = 0; i < n; i++)
        {
            if (!StoredValues.TryGetInt("ballID" + i, out _)) { missing++; continue; }
            var b = newBall(0);
            if (b == null) break;
            b.node.localPosition = getRandomStartPos();
            b.ID = i + 1;
            b.loadSave(i);
            readyBalls.Add(b);
        }
        if (stored > n || missing > 0)
            Log.Error($"resume: the saved fleet lists {stored} balls; built {readyBalls.Count}" +
                (stored > n ? $" (at most {maxFleetBalls})" : "") +
                (missing > 0 ? $", {missing} without a ball id skipped" : ""));
        if (readyBalls.Count == 0)
        {
            myStart();
            return;
        }
        totalBalls = readyBalls.Count;
        startEnd();
    }

    /// <summary>The number of balls and of big balls a half start gives for a best round.</summary>
    public static (int balls, int big) halfStartFleet(int bestRound, int maxBalls)
    {
        float r = bestRound;
        float v = r * 5.5f;
        v *= 0.75f;
        v *= 0.08f;
        int n = (int)MathF.Ceiling(v);
        n = Math.Min(n, maxBalls);
        if (n <= 0) n = 1;
        float q = n * 0.25f;
        int big = (int)MathF.Ceiling(q);
        return (n, big);
    }

    /// <summary>Builds the fleet of a half start from the best round (upgrades and stage balls play no part).</summary>
    public void halfStart()
    {
        curTime = 0;
        totalBalls = 1;
        curTempBall = 0;
        adsBallNum = 0;
        bigBallNum = 0;
        gm.canSave = true;
        var (n, big) = halfStartFleet(PrefStore.GetInt("bestRound", 1), maxBalls);
        buildPool(n, big);
    }

    // ---------- awarded balls ----------

    /// <summary>Awards <paramref name="num"/> balls half a second apart; when <paramref name="canShoot"/>, aiming opens after the last.</summary>
    public void adsAwardBall(int num, bool canShoot)
    {
        for (int k = 0; k < num; k++) StartCoroutine(AwardAfter(k * 0.5f));
        StartCoroutine(AwardsDone((num - 1) * 0.5f + 1.8f, canShoot));
    }

    IEnumerator AwardAfter(float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        adsAwardBall();
    }

    IEnumerator AwardsDone(float delay, bool canShoot)
    {
        yield return new WaitForSeconds(delay);
        if (canShoot) gm.setGameState(gameState.canShoot);
    }

    /// <summary>One awarded ball: the effect grows and flies to the launcher, then the ball joins the pool.</summary>
    public void adsAwardBall() => StartCoroutine(AwardOne());

    IEnumerator AwardOne()
    {
        Node? eff = null;
        adsBallEffect ??= buildAwardEffect();
        if (adsBallEffect != null)
        {
            eff = Node.Instantiate(adsBallEffect, gm.tempParentTr);
            eff.position = new Vector2(0, 1.5f);
            eff.localScale = new Vector2(0.45f, 0.45f);
            eff.SetActive(true);
            var seq = Tween.Sequence();
            seq.Insert(0.8f, eff.DOScale(new Vector2(0.73f, 0.73f), 0.5f));
            seq.Insert(0.8f, eff.DOMove(new Vector2(0, 4.5f), 0.5f));
            seq.Insert(1.3f, eff.DOScale(new Vector2(0.4f, 0.4f), 0.5f).SetEase(Ease.OutBounce));
        }
        // The ball itself is made by this routine, so a clear of the fleet (which stops it) also cancels it.
        yield return new WaitForSeconds(1.8f);
        var b = newBall(0);
        if (b != null)
        {
            b.node.position = new Vector2(0, 4.9f);
            adsBallNum += 1;
            totalBalls += 1;
            b.ID = totalBalls;
            readyBalls.Add(b);
            applySkin(b, curSkinId, findSkin(curSkinId));
            dropIntoPool(b);
        }
        if (eff != null)
        {
            eff.DOKill();
            Node.Destroy(eff);
        }
    }

    /// <summary>The award's glow, drawn by code: a bright disc in a soft halo (an inactive template).</summary>
    Node? buildAwardEffect()
    {
        var holder = node.parent ?? node;
        var tpl = new Node("adsBallEffect", holder);
        tpl.SetActive(false);
        var halo = tpl.AddComponent<ShapeRenderer>().Circle(0.9f);
        halo.color = new Color(1f, 0.85f, 0.35f, 0.35f);
        halo.sortingOrder = 40;
        var core = new Node("core", tpl);
        var disc = core.AddComponent<ShapeRenderer>().Circle(0.45f);
        disc.color = Color.White;
        disc.outlineWidth = 0.08f;
        disc.outlineColor = new Color(1f, 0.82f, 0.3f, 1f);
        disc.sortingOrder = 41;
        return tpl;
    }

    /// <summary>
    /// The award appears over the launcher, where nothing leads into the pool: it is carried over the pool wall
    /// and let go there with a sideways push, to settle with the others.
    /// </summary>
    void dropIntoPool(Ball b)
    {
        b.rb.simulated = false;
        b.node.DOLocalMove(getRandomStartPos(), 0.35f).SetEase(Ease.OutSine).OnComplete(() =>
        {
            // The stream may already have taken it to the launch point: then it is no longer ours to drop.
            if (!readyBalls.Contains(b) || b.node.isDestroyed) return;
            wakePool();
            b.rb.simulated = true;
            b.rb.velocity = Vector2.Zero;
            b.rb.AddForce(new Vector2(Rand.Range(-2f, 2f), 0), ForceMode2D.Impulse);
        });
    }

    // ---------- skin ----------

    /// <summary>
    /// Applies a skin to the balls in the pool, the ball on the launch point and the template of later balls.
    /// Only the default skin (1) leaves a trail; balls in flight keep their looks until the fleet is rebuilt.
    /// </summary>
    public void changeSkin(int skinId)
    {
        curSkinId = skinId;
        var info = findSkin(skinId);
        foreach (var b in readyBalls) applySkin(b, skinId, info);
        if (waitBall != null) applySkin(waitBall, skinId, info);
        var tpl = oriBall?.GetComponent<Ball>();
        if (tpl != null) applySkin(tpl, skinId, info);
    }

    static SkinInfo? findSkin(int skinId)
    {
        var data = GameDataMgr.inst?.skinData;
        if (data == null || skinId < 1 || skinId > data.skinAllData.Count) return null;
        return data.getDataById(skinId);
    }

    /// <summary>Draws a ball with the skin's picture ("picture/skin/" + its image name); a skin missing from the
    /// table leaves the plain disc.</summary>
    static void applySkin(Ball b, int skinId, SkinInfo? info)
    {
        b.havaTrail = skinId == 1;
        b.showSkin(info != null ? SkinPictures.Of(info) : null);
    }
}
