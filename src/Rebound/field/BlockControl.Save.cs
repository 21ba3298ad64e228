using System.Numerics;
using Rebound.Engine;

namespace Rebound;

// The field's part of the endless save, the half start, the two ways a lost run goes on (the revive's dogs and
// the clear by video), all on top of the round cycle in BlockControl.cs.
public sealed partial class BlockControl
{
    /// <summary>Writes the field: its blocks in list order, the score and the two counters.</summary>
    public void save()
    {
        PrefStore.SetInt("blocksTotalNum", blockLst.Count);
        PrefStore.SetInt("curScore", (int)curScore);
        for (int i = 0; i < blockLst.Count; i++) blockLst[i].GetComponent<Block>()?.save(i);
        PrefStore.SetInt("newBallBlockNum", newBallBlockNum);
        PrefStore.SetInt("adsBallTimeTotalNum", adsBallTimeTotalNum);
        // A frozen field stays frozen for the rounds it has left.
        PrefStore.SetInt("iceRound", iceRound);
    }

    /// <summary>
    /// Rebuilds the field from the save (after <see cref="clear"/>); with no saved field a new run starts.
    /// The stage itself (target score, boss number) comes from the stage's last <see cref="myStart"/>.
    /// </summary>
    public void loadSave()
    {
        int n = PrefStore.GetInt("blocksTotalNum", 0);
        if (n <= 0)
        {
            myStart();
            return;
        }
        newBallBlockNum = PrefStore.GetInt("newBallBlockNum", 0);
        bossState = false;
        waringLst.Clear();
        willWaringLst.Clear();
        waringY = lessWaringY;
        willWaringY = lessWillWaringY;
        int s = PrefStore.GetInt("curScore", (int)curScore);
        int maxId = totalBlocks;
        for (int i = 0; i < n; i++)
        {
            int index = PrefStore.GetInt("blockType" + i, 0);
            if (index < 0 || index >= blocks.Count || blockPool == null) continue;
            var b = blockPool.Spawn(blocks[index], node);
            totalBlocks += 1;
            var blk = b.GetComponent<Block>()!;
            blk.loadSave(i);
            maxId = Math.Max(maxId, blk.Id);
            blockLst.Add(b);
        }
        // New blocks take ids after every restored one.
        totalBlocks = Math.Max(totalBlocks, maxId);
        adsBallTimeTotalNum = PrefStore.GetInt("adsBallTimeTotalNum", 0);
        int ice = PrefStore.GetInt("iceRound", 0);
        if (ice > 0) freezeField(ice);
        UIcontroller.inst?.canClickPauseBtn(true);
        updateScore((float)s);
        bottomAdsFinish(0);
    }

    /// <summary>Covers every block with ice for <paramref name="rounds"/> rounds.</summary>
    void freezeField(int rounds)
    {
        if (iceEffect != null)
        {
            float scale = gm.curGameMode == GameMode.endLess ? 0.8f : 0.6f;
            foreach (var b in blockLst)
            {
                var e = Node.Instantiate(iceEffect, b);
                e.name = "iceEffect";
                e.localScale = new Vector2(scale, scale);
                e.localPosition = Vector2.Zero;
                e.SetActive(true);
            }
        }
        iceRound = rounds;
    }

    /// <summary>The score a half start begins from: (b × 1.8000001 + 10) × 0.75 × b in single precision, truncated.</summary>
    public static int halfStartScore(int bestRound)
    {
        float b = bestRound;
        float v = b * 1.8000001f;
        v += 10f;
        v *= 0.75f;
        v *= b;
        return (int)v;
    }

    /// <summary>Lays out an endless run that begins part-way, from a score derived from the best round.</summary>
    public void halfStart()
    {
        int best = PrefStore.GetInt("bestRound", 0);
        curScore = halfStartScore(best);
        // A half start is a fresh run: nothing of an earlier run's boss or counters carries over.
        bossState = false;
        newBallBlockNum = 0;
        useLevelNumInitBlock = false;
        waringLst.Clear();
        willWaringLst.Clear();
        waringY = lessWaringY;
        willWaringY = lessWillWaringY;
        setBlockScoreInfo();
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 6; j++)
                preCreateNewBlock(startPos6.X + blockGap6 * j, startPos6.Y + moveGapY * i);
        adsBallTimeTotalNum = 2;
        UIcontroller.inst?.canClickPauseBtn(true);
        // The display rises by the whole score while the score itself keeps the computed value.
        UIcontroller.inst?.updateScoreTxt(curScore, false);
        bottomAdsFinish(0);
    }

    /// <summary>After a revive: the blocks that crossed the line take hits again and the dogs eat the top rows.</summary>
    public void Revive()
    {
        for (int i = waringLst.Count - 1; i >= 0; i--) waringLst[i].GetComponent<Block>()?.setColliderEnabled(true);
        dogItemRun();
    }

    /// <summary>After a "clear" reward video: every block flies to the boss point and is removed there.</summary>
    public void ClearAllScreen()
    {
        moveNum = moveOverNum = 0;
        waringLst.Clear();
        willWaringLst.Clear();
        UIcontroller.inst?.canClickPauseBtn(false);
        roudPreFinish();
        // Clearing the field takes an out boss with it: that is a second chance, not a won stage, and the
        // boss comes back when the score test next passes.
        bossState = false;
        waringY = lessWaringY;
        willWaringY = lessWillWaringY;
        var bossPos = bossBirthPosTr?.position ?? Vector2.Zero;
        foreach (var b in blockLst.ToArray())
            b.GetComponent<Block>()?.flyToBossPosAni(bossPos.X, bossPos.Y, 0.7f);
    }
}
