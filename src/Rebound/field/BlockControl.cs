using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The one controller of the block field: lays out a run, raises every block by one row gap at the end of
/// each round, adds the next row, watches the warning lines, summons the stage boss, and keeps the score.
/// Row generation lives in BlockControl.Rows.cs, items in BlockControl.Items.cs.
/// </summary>
public sealed partial class BlockControl : Component
{
    static BlockControl? instance;
    public static BlockControl getInst() => instance!;
    public static BlockControl? inst => instance;

    // ----- layout settings (field-node units) -----
    public Vector2 startPos6 = new(-1.75f, -3.2f), startPos5 = new(-2f, -3.2f);
    public Vector2 offsetXY6 = new(0.04f, 0.04f), offsetXY5 = new(0.08f, 0.05f);
    public float blockGap6 = 0.7f, blockGap5 = 1f;
    public float moveGapY = 1.1f;
    public float lessWaringY = 4.65f, lessWillWaringY = 5.72f;
    public Vector2 startPos6_iPhoneX = new(-1.75f, -3.2f), startPos5_iPhoneX = new(-2f, -3.2f);
    public float waringY_iphoneX = 4.65f, WillWaringY_iphoneX = 5.72f, moveGapY_IphoneX = 1.1f;
    public float moveGapY_level = 1.1f;
    public float lvlWaringY = 4.45f, lvlWillWaringY = 5.32f;
    public float blockGap_level = 0.7f;
    public int maxCol = 7;
    public Vector2 startPos_level;
    public float sceneWidth;
    public int dropGoldPbl = 5;
    public string poolName = "blockpool";

    // ----- scene references -----
    public List<Node> blocks = new();
    public Node[] destroyEffects = Array.Empty<Node>();
    public Node? addTxt, bigTxt, flyScoreTxt;
    public Node? bombEffect, bombScoreTxt, laserEffect, dogItemTr, iceEffect, effects_item_boom;
    public Node? goldFly;
    public Node? leftlineTr, rightlineTr;
    public Node? bossBirthPosTr;
    public Node? scorePos;
    public int rayLayer = 1 << Ball.LayerBlock;

    // ----- run state -----
    public SpawnPool? blockPool;
    public List<Node> blockLst = new();
    public float waringY, willWaringY;
    public List<Node> waringLst = new();
    public List<Node> willWaringLst = new();
    public int moveNum, moveOverNum;
    public List<Block> willRemoveItem = new();
    public float curScore;
    public int comboNum;
    public int targetScore;
    public bool bossState;
    public int totalBlocks;
    public int curLevel;
    public NewLevelInfo? newLevelInfo;
    public LevelData? levelData;
    public int allRow;
    public int iceRound;
    public Vector2 startPos;
    public Vector2 offsetpos;
    public float blockGap;
    public int newRowLen;
    public int adsBallTimeTotalNum;

    bool firstEnabled;

    static GameMgr gm => GameMgr.getInst()!;

    protected override void Awake()
    {
        instance = this;
        blockPool = PoolManager.GetPool(poolName);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        if (firstEnabled) return;
        firstEnabled = true;
        if (leftlineTr != null && rightlineTr != null)
        {
            sceneWidth = rightlineTr.position.X - leftlineTr.position.X;
            startPos_level = leftlineTr.position;
        }
        if (DeviceUtil.curScreenType == ScreenType.Screen_2k)
        {
            lessWaringY = waringY_iphoneX;
            lessWillWaringY = WillWaringY_iphoneX;
            startPos6 = startPos6_iPhoneX;
            startPos5 = startPos5_iPhoneX;
            moveGapY = moveGapY_IphoneX;
            float k = DeviceUtil.screen2kScale;
            node.localScale = new Vector2(k, k);
        }
        // The HUD may not exist yet (the field is built first); it then adjusts itself when it starts.
        RunGameUI.inst?.updateUIPosition();
    }

    // ---------- a new run ----------

    public void myStart()
    {
        stageCleared = false;
        curScore = 0;
        newBallBlockNum = 0;
        bossState = false;
        gm.tempDiamondNum = 0;
        if (gm.curGameMode == GameMode.level)
        {
            levelData = gm.levelData;
            maxCol = levelData.curLevelData?.maxCol ?? 7;
            blockGap_level = sceneWidth / Math.Max(1, maxCol);
            // The HUD's bar measures the run against the level's three-star score (no boss in this mode).
            targetScore = levelData.curLevelData?.threeStarScore ?? 0;
            waringY = lvlWaringY;
            willWaringY = lvlWillWaringY;
            levelStartLayout();
        }
        else
        {
            curLevel = gm.curLevelNum;
            newLevelInfo = GameDataMgr.getInst().newLevelData.getDataById(curLevel);
            targetScore = newLevelInfo.score;
            if (ShootControl.inst != null) ShootControl.inst.round = newLevelInfo.round;
            waringY = lessWaringY;
            willWaringY = lessWillWaringY;
            startLayout();
        }
        UIcontroller.inst?.canClickPauseBtn(true);
        updateScore(0f);
        adsBallTimeTotalNum = 0;
        PrefStore.SetInt("adsBallTimeTotalNum", 0);
        bottomAdsFinish(0);
    }

    /// <summary>Ad-strip reward bookkeeping; the offer itself comes with the ad features.</summary>
    public void bottomAdsFinish(int num)
    {
        BottomAdsHook?.Invoke(num);
    }

    public static Action<int>? BottomAdsHook;

    // ---------- the end of a round ----------

    public void moveBlock()
    {
        moveNum = moveOverNum = 0;
        willWaringLst.Clear();
        waringLst.Clear();
        UIcontroller.inst?.canClickPauseBtn(false);
        roudPreFinish();
        // The pickups just removed were the last blocks of a boss field: the stage is cleared, the round ends there.
        if (stageCleared) return;
        if (iceRound > 0)
        {
            addIceRound(-1);
            BallsControl.inst?.setWaitBall();
            UIcontroller.inst?.canClickPauseBtn(true);
            return;
        }
        float gap = gm.curGameMode == GameMode.level ? moveGapY_level : moveGapY;
        moving.Clear();
        moving.AddRange(blockLst);
        foreach (var b in moving)
        {
            moveNum += 1;
            move(b, b.localPosition.Y + gap);
        }
        moving.Clear();
        if (gm.curGameMode != GameMode.level && !bossState)
        {
            setBlockScoreInfo();
            updateStartPos();
            createRowBlock(true, 0);
        }
        if (moveNum == 0) moveOver();
    }

    void move(Node b, float targetY)
    {
        var blk = b.GetComponent<Block>()!;
        // The block remembers where it is going in world units, as the rise-in of a new row does.
        blk.setMoveState(true, node.TransformPoint(new Vector2(b.localPosition.X, targetY)).Y);
        b.DOLocalMoveY(targetY, 0.3f).OnComplete(blk.riseDone ??= () => riseOver(blk)).Forget();
    }

    // The blocks of a rise, kept for the next one.
    readonly List<Node> moving = new();

    /// <summary>A block ended its rise by one row: warning lines, and the end of the move once all are up.</summary>
    void riseOver(Block blk)
    {
        var b = blk.node;
        {
            blk.setMoveState(false, 0);
            if (b.localPosition.Y > waringY)
            {
                if (blk.isItem) removeBlock(b);
                else
                {
                    blk.setColliderEnabled(false);
                    waringLst.Add(b);
                    gm.setGameState(gameState.gameOver);
                }
            }
            else if (b.localPosition.Y > willWaringY && !blk.isItem)
            {
                willWaringLst.Add(b);
            }
            moveOverNum += 1;
            if (moveOverNum == moveNum) moveOver();
        }
    }

    void moveOver()
    {
        // A pickup rising past the line was the last block of a boss field: the stage was cleared during the
        // move, and that ends the round (it is not a lost run).
        if (stageCleared) return;
        gm.setCollision(willWaringLst.Count > 0 || waringLst.Count > 0);
        if (gm.curGameState == gameState.gameOver)
        {
            if (waringLst.Count == 0)
            {
                UIcontroller.inst?.gameOver(0);
            }
            else
            {
                // A lost endless run cannot be resumed; a lost level leaves the saved endless run alone.
                if (gm.curGameMode == GameMode.endLess) PrefStore.SetInt("isSave", 0);
                gm.canSave = false;
                foreach (var b in waringLst)
                {
                    b.DOShakePosition(1.2f, 0.1f, 22, 22, false, false);
                    b.GetComponent<Block>()?.setColliderEnabled(true);
                }
                after(1.3f, () => UIcontroller.inst?.gameOver(0));
            }
            return;
        }
        foreach (var b in blockLst.ToArray()) b.GetComponent<Block>()?.changeAnimation();
        if (gm.curGameMode == GameMode.level)
        {
            createRowBlock(0);
            if (checkFinish()) return;
        }
        setNextRound();
    }

    void setNextRound()
    {
        if (willWaringLst.Count == 0)
        {
            BallsControl.inst?.setWaitBall();
        }
        else
        {
            foreach (var b in willWaringLst) b.DOShakePosition(1f, 0.08f, 22, 22);
            after(1.5f, () => BallsControl.inst?.setWaitBall());
        }
        UIcontroller.inst?.canClickPauseBtn(true);
    }

    // ---------- the stage boss ----------

    public void createBoss()
    {
        moveNum = moveOverNum = 0;
        waringLst.Clear();
        willWaringLst.Clear();
        UIcontroller.inst?.canClickPauseBtn(false);
        roudPreFinish();
        var bossPos = bossBirthPosTr?.position ?? Vector2.Zero;
        foreach (var b in blockLst.ToArray())
            b.GetComponent<Block>()?.flyToBossPosAni(bossPos.X, bossPos.Y, 0.7f);
        after(0.9f, () =>
        {
            int type = calculateBossBlockType();
            bossState = true;
            var boss = createNewBlockByNum(bossPos.X, bossPos.Y, type, newLevelInfo?.bossNum ?? 100);
            boss.GetComponent<Block>()?.markBoss();
            var s = boss.localScale * 3;
            boss.localScale = Vector2.Zero;
            boss.DOScale(s, 0.6f).SetEase(Ease.OutBack).OnComplete(() =>
            {
                // The boss lands with a thud.
                FieldShake.Play(0.3f, 0.08f);
                waringY -= 0.5f;
                willWaringY -= 0.5f;
                BallsControl.inst?.setWaitBall();
                UIcontroller.inst?.canClickPauseBtn(true);
            });
        });
    }

    // ---------- level completion ----------

    public bool checkFinish()
    {
        if (levelData == null || !levelData.isFinish(allRow)) return false;
        foreach (var b in blockLst)
        {
            var t = b.GetComponent<Block>()!.btype;
            if (t != blockType.newTempBall && t != blockType.stone) return false;
        }
        after(0.6f, () =>
        {
            if (blockLst.Count == 0)
            {
                after(2.2f, levelComplete);
                return;
            }
            for (int i = blockLst.Count - 1; i >= 0; i--)
                if (i < blockLst.Count) removeFinishBlock(blockLst[i]);
        });
        return true;
    }

    void removeFinishBlock(Node b)
    {
        if (!blockLst.Remove(b)) return;
        playDestroyEff(b.localPosition, (int)blockType.circle);
        blockPool?.Despawn(b);
        gm.setGameState(gameState.gameOver);
        if (blockLst.Count == 0) after(2.2f, levelComplete);
    }

    void levelComplete()
    {
        Log.Info(">>>>>>>>>v.Count");
        // A won level leaves the endless stage alone: "curLevel" advances only when a stage's boss falls.
        UIcontroller.inst?.gameOver(1);
    }

    // ---------- timed steps ----------

    /// <summary>Marks the field's own timed steps, so that clearing the field stops every one still waiting.</summary>
    readonly object timedSteps = new();

    /// <summary>Runs a step of the field after a wait in game time, unless the field is cleared first.</summary>
    Tween after(float seconds, Action step) => Tween.DelayedCall(seconds, step).SetId(timedSteps);

    // ---------- clearing between runs ----------

    /// <summary>The boss field was emptied: the stage is cleared and nothing more of the round may end the run.</summary>
    bool stageCleared;

    public void clear()
    {
        stageCleared = false;
        // Whatever the field still had planned (a boss summon, a game over, the next round, a level's end)
        // belonged to the run being cleared.
        Tween.Kill(timedSteps);
        foreach (var child in node.Children.ToArray())
            if (child.GetComponent<DogItem>() != null) Node.Destroy(child);
        moveOverNum = comboNum = allRow = iceRound = moveNum = 0;
        curScore = 0;
        foreach (var b in blockLst)
        {
            var ice = b.Find("iceEffect");
            if (ice != null) Node.Destroy(ice);
            b.GetComponent<Block>()?.setColliderEnabled(true);
            b.DOKill();
        }
        blockLst.Clear();
        blockPool?.DespawnAll();
        willRemoveItem.Clear();
        curBlockScoreInfo = null;
        UIcontroller.inst?.showAddSpeedAni(false);
        StopAllCoroutines();
    }

    // ---------- removal ----------

    public void removeBlock(Node b)
    {
        if (!blockLst.Remove(b)) return;
        if (iceRound > 0)
        {
            var ice = b.Find("iceEffect");
            if (ice != null) Node.Destroy(ice);
        }
        b.DOKill();
        blockPool?.Despawn(b);
        if (blockLst.Count == 0 && bossState)
        {
            stageCleared = true;
            gm.setGameState(gameState.gameOver);
            // The stage is won and the run is over: like a lost run, it cannot be resumed.
            PrefStore.SetInt("isSave", 0);
            gm.canSave = false;
            if (gm.curLevelNum < GameDataMgr.getInst().maxGradeLevel) PrefStore.SetInt("curLevel", gm.curLevelNum + 1);
            UIcontroller.inst?.gameOver(1);
        }
    }

    // ---------- score ----------

    public void updateScore(float num)
    {
        curScore += num;
        UIcontroller.inst?.updateScoreTxt(num, false);
    }

    public void updateScore(Vector2 pos)
    {
        comboNum += 1;
        int points = 10 * comboNum;
        curScore += points;
        if (flyScoreTxt == null || blockPool == null) return;
        var t = blockPool.Spawn(flyScoreTxt, pos, node);
        var target = scorePos?.position ?? pos;
        t.GetComponent<FlayScoreTxt>()?.fly(points, target, s => UIcontroller.inst?.updateScoreTxt(s, true));
    }

    public void resetCombo() => comboNum = 0;

    // ---------- effects ----------

    public void playDestroyEff(Vector2 localPos, int kind)
    {
        if (blockPool == null || kind < 1 || kind > destroyEffects.Length) return;
        var tpl = destroyEffects[kind - 1];
        if (tpl == null) return;
        var e = blockPool.Spawn(tpl, node.TransformPoint(localPos), node);
        e.localPosition = localPos;
    }

    /// <summary>Pick-up effect of an item block at its local position.</summary>
    public void destoryItemEff(Vector2 localPos)
    {
        if (blockPool == null || effects_item_boom == null) return;
        var e = blockPool.Spawn(effects_item_boom, node.TransformPoint(localPos), node);
        e.localPosition = localPos;
    }

    public void createGoldFly(int gold, Vector2 worldPos)
    {
        if (goldFly == null) return;
        var g = Node.Instantiate(goldFly, node);
        g.position = worldPos;
        g.SetActive(true);
        GoldFlyHook?.Invoke(g, gold);
    }

    /// <summary>Starts the gold reward effect on a fresh copy (the reward effects fill this in).</summary>
    public static Action<Node, int>? GoldFlyHook;

    public void addWillRemoveItem(Block b)
    {
        if (!willRemoveItem.Contains(b)) willRemoveItem.Add(b);
    }

    public void roudPreFinish()
    {
        for (int i = willRemoveItem.Count - 1; i >= 0; i--) removeBlock(willRemoveItem[i].node);
        willRemoveItem.Clear();
    }
}
