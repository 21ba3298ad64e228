using Rebound.Engine;

namespace Rebound;

/// <summary>Block-kind weights for a score band (table "BlockType").</summary>
public sealed class BlockTypeInfo
{
    /// <summary>Lower bound of the score band.</summary>
    public int score;
    /// <summary>13 relative weights: entries 0–11 for <see cref="blockType"/> 1–12, entry 12 for an empty cell.</summary>
    public List<int> pblLst = new();
    /// <summary>Percent chance that a new block of this band spins.</summary>
    public int rotationPbl;

    public const int WeightCount = 13;

    public void getData(string[] cells)
    {
        score = TableCsv.Int(cells, 0);
        for (int i = 0; i < WeightCount; i++) pblLst.Add(TableCsv.Int(cells, 1 + i));
        rotationPbl = TableCsv.Int(cells, 14);
    }
}

public sealed class BlockTypeData
{
    public List<BlockTypeInfo> blockTypeAllData = new();

    public void ReadData(IEnumerable<string[]> rows)
    {
        foreach (var row in rows)
        {
            var info = new BlockTypeInfo();
            info.getData(row);
            blockTypeAllData.Add(info);
        }
    }

    /// <summary>
    /// The band a score falls in: score 0 is the first band; otherwise the band whose bound is at or below the
    /// score and whose successor's bound is above it; when no such pair is found, the last band (so a score at or
    /// above the last bound, and also a score below the first bound, give the last band). Needs a non-empty table.
    /// </summary>
    public BlockTypeInfo getConfigByScore(int score)
    {
        var all = blockTypeAllData;
        if (score == 0) return all[0];
        var previous = all[0];
        foreach (var row in all)
        {
            if (score >= previous.score && score < row.score) return previous;
            previous = row;
        }
        return all[^1];
    }
}

/// <summary>Number-size tuning for a score band (table "BlockScore").</summary>
public sealed class BlockScoreInfo
{
    public int score;
    /// <summary>Threshold in [0, 1] under which a new block gets a small number.</summary>
    public float less;
    /// <summary>A second threshold; the field does not use it.</summary>
    public float more;
    /// <summary>Multiplier of the large-number range.</summary>
    public float numPower;

    public void getData(string[] cells)
    {
        score = TableCsv.Int(cells, 0);
        less = TableCsv.Float(cells, 1);
        more = TableCsv.Float(cells, 2);
        numPower = TableCsv.Float(cells, 3);
    }
}

public sealed class BlockScoreData
{
    public List<BlockScoreInfo> blockScoreAllData = new();

    public void ReadData(IEnumerable<string[]> rows)
    {
        foreach (var row in rows)
        {
            var info = new BlockScoreInfo();
            info.getData(row);
            blockScoreAllData.Add(info);
        }
    }

    /// <summary>The band of a score, or null below the first bound. Needs a non-empty table.</summary>
    public BlockScoreInfo? getConfigByScore(int score)
    {
        var all = blockScoreAllData;
        if (score < all[0].score) return null;
        var previous = all[0];
        foreach (var row in all)
        {
            if (score < row.score && score >= previous.score) return previous;
            previous = row;
        }
        return all[^1];
    }
}

/// <summary>Correction of the new-ball weight by round (table "ItemRateFix").</summary>
public sealed class ItemRateFixInfo
{
    /// <summary>Last round (inclusive) this row applies to.</summary>
    public int round;
    public int ballNumMin;
    public int ballNumMax;
    public int addNum;
    public int subNum;

    public void getData(string[] cells)
    {
        round = TableCsv.Int(cells, 0);
        ballNumMin = TableCsv.Int(cells, 1);
        ballNumMax = TableCsv.Int(cells, 2);
        addNum = TableCsv.Int(cells, 3);
        subNum = TableCsv.Int(cells, 4);
    }
}

public sealed class ItemRateFixData
{
    public List<ItemRateFixInfo> ItemRateFixAllData = new();

    public void ReadData(IEnumerable<string[]> rows)
    {
        foreach (var row in rows)
        {
            var info = new ItemRateFixInfo();
            info.getData(row);
            ItemRateFixAllData.Add(info);
        }
    }

    /// <summary>
    /// The correction of the new-ball weight: the first row whose round is at or above the given round decides;
    /// +addNum when too few new balls were generated, −subNum when too many, else 0. No row (or no table) gives 0.
    /// </summary>
    public int getConfigByRound(int round, int ballNum)
    {
        foreach (var row in ItemRateFixAllData)
        {
            if (row.round < round) continue;
            if (ballNum < row.ballNumMin) return row.addNum;
            if (ballNum > row.ballNumMax) return -row.subNum;
            return 0;
        }
        return 0;
    }
}

/// <summary>Colour of a block number (table "BlockColor"); the cells hold 0–255, the fields 0–1.</summary>
public sealed class BlockColorInfo
{
    /// <summary>The block number of this row (documentation: the lookup goes by position).</summary>
    public int score;
    public float R;
    public float B;
    public float G;

    public void getData(string[] cells)
    {
        score = TableCsv.Int(cells, 0);
        R = TableCsv.Float(cells, 1) / 255f;
        G = TableCsv.Float(cells, 2) / 255f;
        B = TableCsv.Float(cells, 3) / 255f;
    }
}

public sealed class BlockColorData
{
    /// <summary>Numbers above this are drawn pure red.</summary>
    public const int MaxNumber = 145;

    public List<BlockColorInfo> blockColorAllData = new();
    /// <summary>The second table ("BlockColorBlind"): colours that stay apart under the common colour-vision deficiencies.</summary>
    public List<BlockColorInfo> colourBlindData = new();
    /// <summary>Blocks take their colours from the colour-blind table (a setting of the player's).</summary>
    public static bool useColourBlind;

    public void ReadData(IEnumerable<string[]> rows) => Read(rows, blockColorAllData);
    public void ReadColourBlind(IEnumerable<string[]> rows) => Read(rows, colourBlindData);

    static void Read(IEnumerable<string[]> rows, List<BlockColorInfo> into)
    {
        foreach (var row in rows)
        {
            var info = new BlockColorInfo();
            info.getData(row);
            into.Add(info);
        }
    }

    /// <summary>The colour of a block number: row number − 1 for 1 … 145, pure red above (the colour-blind table's
    /// last colour there when that table is in use).</summary>
    public Color getColorByScore(int score)
    {
        var table = useColourBlind && colourBlindData.Count >= MaxNumber ? colourBlindData : blockColorAllData;
        if (score > MaxNumber)
            return ReferenceEquals(table, blockColorAllData) ? new Color(1f, 0f, 0f, 1f) : Of(table[MaxNumber - 1]);
        return Of(table[Math.Max(1, score) - 1]);
    }

    static Color Of(BlockColorInfo c) => new(c.R, c.G, c.B, 1f);
}
