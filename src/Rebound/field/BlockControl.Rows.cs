using System.Numerics;
using Rebound.Engine;

namespace Rebound;

// Row generation: what enters the field at the start of a run, after every round, and as the boss.
public sealed partial class BlockControl
{
    /// <summary>Kind weights in force (13 entries: kinds 1–12 and "empty").</summary>
    public List<int> curBlockPbl = new();
    public int rotationPbl;
    public float curLessScorePbl;
    public float curNumPower = 1;
    public BlockScoreInfo? curBlockScoreInfo;
    /// <summary>Small-number threshold used while the number-size band does not change.</summary>
    public float lessScorePbl = 0.72f;
    public int newBallBlockNum;
    public bool useLevelNumInitBlock;
    public List<Vector2> emptyPos = new();

    static int round => ShootControl.inst?.round ?? 1;

    public void setBlockScoreInfo()
    {
        var data = GameDataMgr.getInst();
        int score = (int)curScore;
        var band = data.blockTypeData.getConfigByScore(score);
        curBlockPbl.Clear();
        curBlockPbl.AddRange(band.pblLst);
        while (curBlockPbl.Count < 13) curBlockPbl.Add(0);
        rotationPbl = band.rotationPbl;
        curBlockPbl[6] += data.itemRateFixData.getConfigByRound(round, newBallBlockNum + 1);
        var sb = data.blockScoreData.getConfigByScore(score);
        if (sb != null && (curBlockScoreInfo == null || curBlockScoreInfo.score != sb.score))
        {
            curLessScorePbl = sb.less;
            curNumPower = sb.numPower;
        }
        else
        {
            curLessScorePbl = lessScorePbl;
            curNumPower = 1;
        }
        curBlockScoreInfo = sb;
    }

    public void updateStartPos()
    {
        if (round % 2 == 0)
        {
            newRowLen = 5; blockGap = blockGap5; startPos = startPos5; offsetpos = offsetXY5;
        }
        else
        {
            newRowLen = 6; blockGap = blockGap6; startPos = startPos6; offsetpos = offsetXY6;
        }
    }

    public void createRowBlock(bool ani, float offsetY)
    {
        for (int i = 0; i < newRowLen; i++)
        {
            float r = Rand.Range(-1f, 1f);
            var p = startPos + new Vector2(blockGap * i, offsetY) + offsetpos * r;
            var b = preCreateNewBlock(p.X, p.Y);
            if (b != null && ani) b.GetComponent<Block>()?.bottomNewAtion();
        }
    }

    public Node? preCreateNewBlock(float x, float y)
    {
        int type;
        if (useLevelNumInitBlock)
        {
            type = calculateNumberedBlockType();
        }
        else
        {
            type = calculateBlockType();
            if (type == -1)
            {
                emptyPos.Add(new Vector2(x, y));
                return null;
            }
        }
        if (Rand.Range(0, 100) < dropGoldPbl) type = 13;
        return createNewBlock(new Vector2(x, y), type);
    }

    public int calculateBlockType()
    {
        int total = 0;
        for (int i = 0; i < curBlockPbl.Count; i++) total += curBlockPbl[i];
        int w6 = curBlockPbl.Count > 6 ? curBlockPbl[6] : 0;
        var fleet = BallsControl.inst;
        bool skip6 = fleet != null && fleet.totalBalls >= fleet.maxBalls;
        int a = skip6 ? Rand.Range(0, total - w6) : Rand.Range(0, total);
        int sum = 0;
        for (int i = 0; i <= 11 && i < curBlockPbl.Count; i++)
        {
            if (skip6 && i == 6) continue;
            sum += curBlockPbl[i];
            if (a < sum)
            {
                if (i == 6)
                {
                    curBlockPbl[6] = 0;
                    newBallBlockNum += 1;
                }
                return i;
            }
        }
        return -1;
    }

    /// <summary>Draws tried before a numbered kind is chosen without drawing.</summary>
    const int NumberedKindTries = 1000;

    /// <summary>
    /// A kind for a cell that may be neither empty nor a ball pickup (the start layout's full rows): drawn as any
    /// cell is, again while the draw gives an empty cell or a big-ball or new-ball pickup. The
    /// draws are bounded: should they all miss (weights that barely allow a numbered kind), the heaviest numbered
    /// kind is taken.
    /// </summary>
    public int calculateNumberedBlockType()
    {
        for (int i = 0; i < NumberedKindTries; i++)
        {
            int type = calculateBlockType();
            if (type != -1 && type != 5 && type != 6) return type;
        }
        int best = 0;
        for (int k = 0; k <= 11 && k < curBlockPbl.Count; k++)
            if (k != 5 && k != 6 && curBlockPbl[k] > curBlockPbl[best]) best = k;
        return best;
    }

    /// <summary>Kinds that carry no number: the temporary-ball and laser pickups and the stone. Balls pass
    /// through the pickups and never wear a stone down.</summary>
    static bool IsUnnumbered(int type) => type is 7 or 8 or 11;

    /// <summary>
    /// The boss's kind: drawn as a numbered kind is, again while the draw gives a kind without a number, since
    /// a boss of such a kind could never fall and would end the run for certain. Should every draw miss, the
    /// heaviest numbered kind is taken.
    /// </summary>
    public int calculateBossBlockType()
    {
        for (int i = 0; i < NumberedKindTries; i++)
        {
            int type = calculateBlockType();
            if (type != -1 && type != 5 && type != 6 && !IsUnnumbered(type)) return type;
        }
        int best = 0;
        for (int k = 0; k <= 11 && k < curBlockPbl.Count; k++)
            if (k != 5 && k != 6 && !IsUnnumbered(k) && curBlockPbl[k] > curBlockPbl[best]) best = k;
        return best;
    }

    public int calculateBlockNum(int index)
    {
        if (useLevelNumInitBlock) return gm.curLevelNum;
        float R = round;
        int d;
        if (index == 10 || index == 11)
        {
            float p = Rand.Range(0f, 1f);
            float u = p >= curLessScorePbl && R >= 4
                ? Rand.Range(0.1f * curNumPower, 0.3f * curNumPower)
                : Rand.Range(0.01f, 0.1f);
            d = (int)MathF.Ceiling(u * R);
        }
        else
        {
            if (gm.curLevelNum == 1) return 1;
            float p = Rand.Range(0f, 1f);
            float u = p < curLessScorePbl || R < 4
                ? Rand.Range(0.38f, 1.68f)
                : Rand.Range(2.2f * curNumPower, 3.55f * curNumPower);
            d = (int)MathF.Ceiling(u * R);
        }
        return round == 1 ? Math.Max(d - 1, 1) : d;
    }

    public Node createNewBlock(Vector2 pos, int type)
    {
        var b = blockPool!.Spawn(blocks[type], node.TransformPoint(pos), node);
        b.localPosition = pos;
        int num = calculateBlockNum(type);
        totalBlocks += 1;
        bool spin = Rand.Range(0, 100) < rotationPbl;
        b.GetComponent<Block>()!.initText(num, totalBlocks, 0, 1, spin, true);
        blockLst.Add(b);
        return b;
    }

    public Node createNewBlockByNum(float x, float y, int type, int num)
    {
        var b = blockPool!.Spawn(blocks[type], new Vector2(x, y), node);
        b.position = new Vector2(x, y);
        totalBlocks += 1;
        bool spin = Rand.Range(0, 100) < rotationPbl;
        b.GetComponent<Block>()!.initText(num, totalBlocks, 0, 1, spin, true);
        blockLst.Add(b);
        return b;
    }

    /// <summary>Places a level-mode item block from a template at a world position.</summary>
    public Node createNewBlock(Vector2 worldPos, Node tpl, float scale)
    {
        var b = blockPool!.Spawn(tpl, worldPos, node);
        b.position = worldPos;
        totalBlocks += 1;
        b.GetComponent<Block>()!.initText(1, totalBlocks, 0, scale, false, true);
        blockLst.Add(b);
        return b;
    }

    /// <summary>The start layout of an endless stage.</summary>
    void startLayout()
    {
        setBlockScoreInfo();
        useLevelNumInitBlock = false;
        int n = newLevelInfo!.startRow;
        int rows = DeviceUtil.curScreenType == ScreenType.Screen_2k ? n + 1 : n;
        var sc = ShootControl.inst;
        for (int i = 0; i < rows; i++)
        {
            if (rows - i <= 3) useLevelNumInitBlock = true;
            updateStartPos();
            createRowBlock(false, moveGapY * i);
            if (sc != null) sc.round = Math.Max(1, sc.round - 1);
        }
        useLevelNumInitBlock = false;
        if (sc != null) sc.round = newLevelInfo.round;
    }

    // ----- level rows -----

    public void createRowBlock(int row)
    {
        var data = levelData?.getRowData(allRow);
        if (data != null)
            for (int c = 0; c < maxCol && c < data.Count; c++) createNewBlock(data[c], c, row);
        allRow += 1;
    }

    public void createNewBlock(blockInfo info, int col, int row)
    {
        if (info.type == -1 || info.type < 1 || info.type > blocks.Count) return;
        var wp = new Vector2(startPos_level.X + (col + 0.5f) * blockGap_level, startPos_level.Y + moveGapY_level * row);
        var b = blockPool!.Spawn(blocks[info.type - 1], wp, node);
        b.position = wp;
        totalBlocks += 1;
        b.GetComponent<Block>()!.initText(info.score, totalBlocks, info.angle, levelData?.curLevelData?.blockScale ?? 1, false, true);
        blockLst.Add(b);
    }

    void levelStartLayout()
    {
        allRow = 0;
        int rs = levelData?.getStartRow() ?? 0;
        for (int row = rs - 1; row >= 0; row--) createRowBlock(row);
    }

    public List<Vector2> getAllEmptyPos()
    {
        emptyPos.Clear();
        for (int a = 0; a <= 6; a++)
        {
            for (int i = 0; i <= 5; i++)
            {
                var cell = new Vector2(startPos6.X + blockGap6 * i, startPos6.Y + moveGapY * a);
                bool taken = false;
                foreach (var b in blockLst)
                {
                    if (Vector2.Distance(b.localPosition, cell) < blockGap6 - 0.1f) { taken = true; break; }
                }
                if (!taken)
                {
                    emptyPos.Add(cell);
                    if (emptyPos.Count > 8) return emptyPos;
                }
            }
        }
        return emptyPos;
    }
}
