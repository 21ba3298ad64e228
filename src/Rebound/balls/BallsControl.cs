using System.Collections;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Owns every ball of the running game and drives the ball half of the turn cycle: pool → launch point →
/// feed → flight → returned, the stream of launches, the end of round, and the speed-up and skip countdowns.
/// </summary>
public sealed partial class BallsControl : Component
{
    public static BallsControl? inst { get; private set; }

    public float mass = 1, linearDrag = 0.1f, angularDrag = 0.1f, gravityScale = 1, bounciness = 1;
    public List<Ball> readyBalls = new();
    public List<Ball> willReadyBalls = new();
    public List<Ball> runBalls = new();
    public Ball? readyBall;
    public Ball? waitBall;
    public bool runFinish;
    public float toReadyMoveTime1 = 0.5f;
    public float toReadyMoveSpeed2 = 20;
    public float toReadyDelay = 0.5f;
    public float shootPower = 700;
    public Vector2 shootDir;
    public Node? oriBall, oriBallRed, oriBallLv, oriBallLvRed;
    public Node? readyPointOne, readyPointTwo;
    public Node? adsBallEffect;
    public Label? timeTxt;
    /// <summary>The fleet's ball limit as the scene sets it (pickups stop adding balls there).</summary>
    public const int DefaultMaxBalls = 70;
    public int maxBalls = DefaultMaxBalls;
    public int maxTempBall = 30;
    public int curTempBall;
    public float showSpeedBtnTime = 5, curSpeedBtnTime = 5;
    public float showSkipBtnTime = 15, curSkipBtnTime = 15;
    public int curTime;
    public int adsBallNum;

    int total;
    int big;

    /// <summary>Balls in the fleet, temporary ones included; setting it raises the ball-count event.</summary>
    public int totalBalls
    {
        get => total;
        set { total = value; GameMgr.getInst()?.raiseChangeBallNumEvent(); }
    }

    public int bigBallNum
    {
        get => big;
        set { big = value; GameMgr.getInst()?.raiseChangeBallNumEvent(); }
    }

    protected override void Awake()
    {
        inst = this;
        var g = GameMgr.getInst();
        if (g != null) g.ballsTimeTxt = getTimeTxt;
    }

    /// <summary>Local height of the pool's floor: the pool area (see <see cref="getRandomStartPos"/>) starts here.</summary>
    public const float PoolFloorLocalY = 4.5f;

    /// <summary>On a tall screen the fleet shrinks to the tall-screen scale. The pool area is in the fleet's own
    /// space, so the node also follows the frame, which narrows in x only: x scales with it, and y moves so that
    /// the pool's floor stays where it was.</summary>
    protected override void Start()
    {
        if (DeviceUtil.curScreenType != ScreenType.Screen_2k) return;
        float k = DeviceUtil.screen2kScale;
        node.localScale = new Vector2(k, k);
        node.localPosition = TallScreenPosition(node.localPosition, k);
    }

    public static Vector2 TallScreenPosition(Vector2 p, float k) => new(p.X * k, p.Y + PoolFloorLocalY * (1 - k));

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
        var g = GameMgr.getInst();
        if (g != null && g.ballsTimeTxt == getTimeTxt) g.ballsTimeTxt = null;
    }

    static GameMgr gm => GameMgr.getInst()!;

    // ---------- building ----------

    public void myStart()
    {
        curTime = 0;
        totalBalls = 1;
        curTempBall = 0;
        bigBallNum = 0;
        adsBallNum = 0;
        gm.canSave = true;
        gm.tempDiamondNum = 0;
        int bigNum = (int)GameDataMgr.inst!.getItemAddition(ItemType.bigBallNum);
        if (gm.curGameMode == GameMode.level)
        {
            // A level starts with its own ball count: the endless stage's extra start balls are not the level's.
            buildPool(gm.levelData.curLevelData?.ballStartNum ?? 1, bigNum);
            return;
        }
        var stage = GameDataMgr.getInst().newLevelData.getDataById(gm.curLevelNum);
        int baseNum = (int)GameDataMgr.inst!.getItemAddition(ItemType.ballAddNum);
        buildPool(baseNum + (stage?.startBall ?? 0), bigNum);
    }

    /// <summary>Fills the pool with <paramref name="count"/> new balls (the first <paramref name="big"/> of them big),
    /// lists every ball under the fleet node as ready, and puts the first on the launch point.</summary>
    void buildPool(int count, int big)
    {
        // Upgrade bonuses and stage balls come from tables: the fleet never starts beyond what it can hold.
        count = Math.Min(count, maxFleetBalls);
        for (int i = 0; i < count; i++)
        {
            var b = newBall(0);
            if (b == null) break;
            b.node.localPosition = getRandomStartPos();
            b.ID = i + 1;
            if (i < big) b.changeBig();
        }
        readyBalls.Clear();
        foreach (var ch in node.Children)
        {
            var b = ch.GetComponent<Ball>();
            if (b != null && !ch.isDestroyed && ch.ActiveSelf) readyBalls.Add(b);
        }
        totalBalls = readyBalls.Count;
        startEnd();
    }

    public void startEnd()
    {
        changeSkin(PrefStore.GetInt("selectSkinID", 1));
        setWaitBallStart();
    }

    // changeSkin lives with the fleet's save and awards (BallsControl.Save.cs).

    public Ball? newBall(int type)
    {
        Node? tpl = gm.curGameMode == GameMode.level
            ? (type == 1 ? oriBallLvRed : oriBallLv)
            : (type == 1 ? oriBallRed : oriBall);
        tpl ??= type == 1 ? oriBallRed : oriBall;
        if (tpl == null) return null;
        if (type == 0 && reuseNormal(tpl) is Ball kept) return kept;
        return copyBall(tpl, type);
    }

    /// <summary>The fleet's template for its own balls in the mode played.</summary>
    Node? OwnTemplate() => (gm.curGameMode == GameMode.level ? oriBallLv : oriBall) ?? oriBall;

    /// <summary>A new copy of a ball template, switched on under the fleet.</summary>
    Ball copyBall(Node tpl, int type)
    {
        var n = Node.Instantiate(tpl, node);
        n.SetActive(true);
        var b = n.GetComponent<Ball>()!;
        b.ballType = type;
        b.madeFrom = tpl;
        return b;
    }

    public Vector2 getRandomStartPos() => new(Rand.Range(2.2f, 4f), Rand.Range(4.5f, 10f));

    public bool canCreateTempBall() => curTempBall < maxTempBall;
    public bool canCreateNewBall() => totalBalls < maxBalls;

    // ---------- nearest-ball rule ----------

    /// <summary>The ready ball nearest to the first feed point; on a tie the earlier one in the list.</summary>
    public Ball? Nearest()
    {
        if (readyBalls.Count == 0 || readyPointOne == null) return readyBalls.Count > 0 ? readyBalls[0] : null;
        var p = readyPointOne.position;
        Ball? best = null;
        float bestD = float.MaxValue;
        foreach (var b in readyBalls)
        {
            var q = b.node.position;
            float dx = q.X - p.X, dy = q.Y - p.Y;
            float d = dx * dx + dy * dy;
            if (best == null || d < bestD) { best = b; bestD = d; }
        }
        return best;
    }

    // ---------- the turn ----------

    public void startShoot(Vector2 dir)
    {
        if (waitBall == null) return;
        shootDir = dir * shootPower;
        var b = waitBall;
        b.rb.simulated = true;
        b.startRun(shootDir);
        addRunBall(b);
        waitBall = null;
        StartCoroutine("stream", StreamRoutine());
        StopCoroutine("speedCountdown");
        StartCoroutine("speedCountdown", SpeedCountdown());
    }

    IEnumerator StreamRoutine()
    {
        var delay = WaitForSeconds.Shared(toReadyDelay);
        while (true)
        {
            // The run ended while the stream was feeding (the boss fell to the balls already out): the game-over
            // screen owns the state now, and the balls still in the pool stay there.
            if (gm.curGameState == gameState.gameOver) yield break;
            if (readyBalls.Count == 0)
            {
                readyBall = null;
                gm.setGameState(gameState.ballRuning);
                StopCoroutine("skipCountdown");
                StartCoroutine("skipCountdown", SkipCountdown());
                yield break;
            }
            var b = Nearest()!;
            readyBall = b;
            readyBalls.Remove(b);
            b.unpark();
            b.rb.simulated = false;
            runFinish = false;
            // The move to the first feed point, eased as a tween of the node would be and on the same frames
            // (from the next frame on), but without a tween made for every ball of every round.
            var from = b.node.position;
            var to = readyPointOne!.position;
            double moved = 0;
            yield return null;
            while (!runFinish)
            {
                moved += Time.deltaTime;
                bool there = moved >= toReadyMoveTime1 - 1e-5;
                b.node.position = there ? to : Vector2.Lerp(from, to, EaseCurves.Evaluate(Ease.OutQuad, (float)(moved / toReadyMoveTime1)));
                if (there) runFinish = true;
                yield return null;
            }
            var target = readyPointTwo!.position;
            while (b.node.position != target)
            {
                b.node.position = MoveTowards(b.node.position, target, toReadyMoveSpeed2 * Time.deltaTime);
                if (b.node.position != target) yield return null;
            }
            b.rb.simulated = true;
            b.startRun(shootDir);
            addRunBall(b);
            readyBall = null;
            yield return delay;
        }
    }

    static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len == 0) return to;
        return from + d / len * maxStep;
    }

    public void addRunBall(Ball b)
    {
        if (!runBalls.Contains(b)) runBalls.Add(b);
    }

    public void removeRunBall(Ball b)
    {
        if (!runBalls.Remove(b)) return;
        if (b.ballType == 1)
        {
            totalBalls -= 1;
            curTempBall -= 1;
            // A temporary ball may have grown on a pickup: it takes its big-ball count with it.
            if (b.isBig) bigBallNum -= 1;
            retireTemp(b);
        }
        else willReadyBalls.Add(b);
        if (runBalls.Count > 0) return;

        foreach (var w in willReadyBalls)
        {
            w.changeColor(false);
            readyBalls.Add(w);
        }
        willReadyBalls.Clear();
        gm.setGameState(gameState.blockMove);
        RunGameUI.inst?.skipBtnShow(false);
        UIcontroller.inst?.showAddSpeedBtn(false);
        UIcontroller.inst?.showAddSpeedAni(false);
        gm.canAddSpeed = false;
        Time.timeScale = 1;
        StopCoroutine("skipCountdown");
        StopCoroutine("speedCountdown");
        var field = BlockControl.getInst();
        if (gm.curGameMode == GameMode.endLess && field.curScore >= field.targetScore && !field.bossState) field.createBoss();
        else field.moveBlock();
    }

    public void setWaitBall()
    {
        gm.setGameState(gameState.waitBallMove);
        var b = Nearest();
        if (b == null) { gm.setGameState(gameState.canShoot); return; }
        waitBall = b;
        readyBalls.Remove(b);
        b.unpark();
        var seq = Tween.Sequence();
        seq.Append(b.node.DOMove(readyPointOne!.position, toReadyMoveTime1));
        seq.Append(b.node.DOMove(readyPointTwo!.position, 0.25f));
        seq.OnComplete(() =>
        {
            b.rb.simulated = false;
            gm.setGameState(gameState.canShoot);
        });
    }

    public void setWaitBallStart()
    {
        if (readyBalls.Count == 0) return;
        var b = readyBalls[0];
        waitBall = b;
        readyBalls.RemoveAt(0);
        b.unpark();
        b.rb.simulated = false;
        b.node.position = readyPointTwo!.position;
    }

    public void createBall(Vector2 pos, int type, int ation)
    {
        totalBalls += 1;
        var b = type == 1 ? reuseTemp() ?? newBall(type) : newBall(type);
        if (b == null) return;
        b.node.position = pos;
        if (type == 1) curTempBall += 1;
        b.resetAndRun();
        b.ID = totalBalls;
        if (b.node.parent != node) b.node.SetParent(node, true);
        addRunBall(b);
    }

    public void setAddSpeedBalls()
    {
        foreach (var b in runBalls) b.addSpeed();
    }

    public void skipRun()
    {
        if (gm.curGameState != gameState.ballRuning) return;
        if (gm.curGameMode == GameMode.level && BlockControl.getInst().checkFinish())
        {
            foreach (var b in runBalls) Node.Destroy(b.node);
            runBalls.Clear();
            return;
        }
        for (int i = runBalls.Count - 1; i >= 0; i--)
        {
            if (i < runBalls.Count) runBalls[i].skipRun();
        }
    }

    IEnumerator SpeedCountdown()
    {
        curSpeedBtnTime = showSpeedBtnTime;
        var half = WaitForSeconds.Shared(0.5f);
        while ((gm.curGameState == gameState.startRun || gm.curGameState == gameState.ballRuning) && curSpeedBtnTime > 0)
        {
            curSpeedBtnTime -= 0.5f;
            yield return half;
        }
        if (curSpeedBtnTime <= 0)
        {
            gm.canAddSpeed = true;
            UIcontroller.inst?.showAddSpeedBtn(true);
        }
    }

    IEnumerator SkipCountdown()
    {
        curSkipBtnTime = showSkipBtnTime;
        var half = WaitForSeconds.Shared(0.5f);
        while (gm.curGameState == gameState.ballRuning && curSkipBtnTime > 0)
        {
            curSkipBtnTime -= 0.5f;
            yield return half;
        }
        if (curSkipBtnTime <= 0) RunGameUI.inst?.skipBtnShow(true);
    }

    public void clear()
    {
        // The run's balls are kept, switched off, for the next run (see BallsControl.Spare.cs).
        foreach (var b in readyBalls) setAside(b);
        foreach (var b in willReadyBalls) setAside(b);
        var tmp = gm.tempParentTr;
        if (tmp != null) foreach (var ch in tmp.Children) Node.Destroy(ch);
        foreach (var b in runBalls) setAside(b);
        setAside(waitBall);
        setAside(readyBall);
        waitBall = null;
        readyBall = null;
        readyBalls.Clear();
        willReadyBalls.Clear();
        runBalls.Clear();
        setAsideRetiring();
        StopAllCoroutines();
        curTime = 0;
        curTempBall = 0;
        adsBallNum = 0;
        curSpeedBtnTime = showSpeedBtnTime;
        curSkipBtnTime = showSkipBtnTime;
        gm.canAddSpeed = false;
        // The speed-up and skip of the last flight go with it: a new run starts without them.
        UIcontroller.inst?.showAddSpeedBtn(false);
        UIcontroller.inst?.showAddSpeedAni(false);
        RunGameUI.inst?.skipBtnShow(false);
    }
}
