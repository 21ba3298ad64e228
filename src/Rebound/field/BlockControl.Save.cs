using System.Numerics;
using Rebound.Engine;

namespace Rebound;

// The field's part of the endless save, the half start, the two ways a lost run goes on (the revive's dogs and
// the clear by video), all on top of the round cycle in BlockControl.cs.
public sealed partial class BlockControl
{
    /// <summary>
    /// Writes the field: its blocks in list order, the score and the two counters. Blocks on their way out
    /// (flying into the boss point to be removed) are gone already as far as the run is concerned.
    /// </summary>
    public void save()
    {
        int i = 0;
        foreach (var n in blockLst)
        {
            var b = n.GetComponent<Block>();
            if (b == null || b.leaving) continue;
            b.save(i++);
        }
        PrefStore.SetInt("blocksTotalNum", i);
        PrefStore.SetInt("curScore", (int)curScore);
        PrefStore.SetInt("newBallBlockNum", newBallBlockNum);
        PrefStore.SetInt("adsBallTimeTotalNum", adsBallTimeTotalNum);
        // A frozen field stays frozen for the rounds it has left.
        PrefStore.SetInt("iceRound", iceRound);
    }

    /// <summary>Rounds the ice item freezes the field for at the first item-power level (more above it, see <see cref="ItemPower"/>).</summary>
    public const int IceRounds = ItemPower.BaseIceRounds;

    /// <summary>
    /// The most blocks the field holds: full rows from the spawn row to one row above the warning line (a block
    /// saved in the middle of its last move may be on its way there).
    /// </summary>
    public int fieldCapacity
    {
        get
        {
            float rows = (Math.Max(lessWaringY, waringY) - startPos6.Y) / moveGapY;
            int n = float.IsFinite(rows) && rows > 0 ? (int)rows + 2 : 2;
            return Math.Min(n, 64) * 6;
        }
    }

    /// <summary>Whether a stored world position lies on the field (walls, spawn row, warning line, with a margin).</summary>
    public bool isOnField(float worldX, float worldY)
    {
        if (!float.IsFinite(worldX) || !float.IsFinite(worldY)) return false;
        var p = node.InverseTransformPoint(new Vector2(worldX, worldY));
        float left = leftlineTr != null ? node.InverseTransformPoint(leftlineTr.position).X : startPos5.X - 1f;
        float right = rightlineTr != null ? node.InverseTransformPoint(rightlineTr.position).X : startPos5.X + blockGap5 * 4 + 1f;
        const float margin = 0.5f;
        if (p.X < Math.Min(left, right) - margin || p.X > Math.Max(left, right) + margin) return false;
        float bottom = Math.Min(startPos6.Y, startPos5.Y) - 2.5f;
        float top = Math.Max(lessWaringY, waringY) + 2 * moveGapY;
        return p.Y >= bottom && p.Y <= top;
    }

    /// <summary>
    /// Rebuilds the field from the save (after <see cref="clear"/>). The stage itself (target score, boss number)
    /// comes from the stage's last <see cref="myStart"/>. With no saved field a new run starts; a field saved while
    /// it was empty (its last block had just gone) keeps the run and gets the next row. The store is not trusted:
    /// at most <see cref="fieldCapacity"/> blocks are built, and an entry with a missing or unusable kind, place or
    /// number is dropped, with one log line for all that was dropped.
    /// </summary>
    public void loadSave()
    {
        if (!StoredValues.TryGetInt("blocksTotalNum", out int stored))
        {
            myStart();
            return;
        }
        newBallBlockNum = Math.Clamp(PrefStore.GetInt("newBallBlockNum", 0), 0, ShootControl.MaxRound * 6);
        bossState = false;
        waringLst.Clear();
        willWaringLst.Clear();
        waringY = lessWaringY;
        willWaringY = lessWillWaringY;
        int s = Math.Max(0, PrefStore.GetInt("curScore", (int)curScore));
        int n = Math.Clamp(stored, 0, fieldCapacity);
        int maxId = totalBlocks;
        int unreadable = 0, offField = 0;
        for (int i = 0; i < n; i++)
        {
            switch (checkSavedBlock(i))
            {
                case SavedBlock.Unreadable: unreadable++; continue;
                case SavedBlock.OffField: offField++; continue;
            }
            int index = PrefStore.GetInt("blockType" + i, 0);
            var b = blockPool!.Spawn(blocks[index], node);
            totalBlocks += 1;
            var blk = b.GetComponent<Block>()!;
            blk.loadSave(i);
            maxId = Math.Max(maxId, blk.Id);
            blockLst.Add(b);
        }
        if (stored > n || unreadable > 0 || offField > 0)
        {
            var parts = new List<string>();
            if (stored > n) parts.Add($"{stored - n} over the field's {n}");
            if (unreadable > 0) parts.Add($"{unreadable} with a missing or unknown kind or number");
            if (offField > 0) parts.Add($"{offField} off the field or not a number");
            Log.Error($"resume: the saved field lists {stored} blocks; dropped " + string.Join(", ", parts));
        }
        // New blocks take ids after every restored one.
        totalBlocks = Math.Max(totalBlocks, maxId);
        adsBallTimeTotalNum = Math.Max(0, PrefStore.GetInt("adsBallTimeTotalNum", 0));
        updateScore((float)s);
        if (blockLst.Count == 0)
        {
            // Saved between the last block's fall and the next row: the run goes on from where it was.
            Log.Info($"resume: the saved field was empty; the run goes on at score {s} with the next row");
            setBlockScoreInfo();
            updateStartPos();
            createRowBlock(true, 0);
        }
        // At most what the ice gives at the player's item power (levels only ever rise).
        int ice = Math.Clamp(PrefStore.GetInt("iceRound", 0), 0, Math.Max(IceRounds, ItemPower.IceRounds(ItemPower.bonus)));
        if (ice > 0) freezeField(ice);
        UIcontroller.inst?.canClickPauseBtn(true);
        bottomAdsFinish(0);
    }

    enum SavedBlock { Usable, Unreadable, OffField }

    /// <summary>Whether entry <paramref name="i"/> of the saved field can be made into a block.</summary>
    SavedBlock checkSavedBlock(int i)
    {
        if (blockPool == null) return SavedBlock.Unreadable;
        if (!StoredValues.TryGetInt("blockType" + i, out int index) || index < 0 || index >= blocks.Count || blocks[index] == null)
            return SavedBlock.Unreadable;
        bool item = blocks[index].GetComponent<Block>()?.isItem ?? false;
        if (!item && !StoredValues.TryGetInt("blockTxtNum" + i, out _)) return SavedBlock.Unreadable;
        if (!StoredValues.TryGetFinite("blockTypeX" + i, out float x) || !StoredValues.TryGetFinite("blockTypeY" + i, out float y))
            return SavedBlock.OffField;
        return isOnField(x, y) ? SavedBlock.Usable : SavedBlock.OffField;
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
        int best = StoredValues.GetClamped("bestRound", 0, 0, ShootControl.MaxRound);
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
