using Rebound.Engine;

namespace Rebound;

/// <summary>One computer rival of the local rank list (table "RankPlayer").</summary>
public sealed class RankPlayerInfo
{
    /// <summary>Row position, 0-based (set by the import, not a column).</summary>
    public int ID;
    public string name = "";
    public int baseScore;
    /// <summary>Growth factor of the rival's daily score gain.</summary>
    public float upPbl;
    /// <summary>Probability in [0, 1] that the rival gains score on a given day.</summary>
    public float changePbl;
    /// <summary>Row position + 1 (set by the import, not a column).</summary>
    public int baseRank;

    public void getData(string[] cells)
    {
        name = TableCsv.Text(cells, 0);
        baseScore = TableCsv.Int(cells, 1);
        upPbl = TableCsv.Float(cells, 2);
        changePbl = TableCsv.Float(cells, 3);
    }
}

public sealed class RankPlayerData
{
    public List<RankPlayerInfo> allData = new();

    public void ReadData(IEnumerable<string[]> rows)
    {
        foreach (var row in rows)
        {
            var info = new RankPlayerInfo();
            info.getData(row);
            info.ID = allData.Count;
            info.baseRank = allData.Count + 1;
            allData.Add(info);
        }
    }

    /// <summary>The first rival with this id, or null.</summary>
    public RankPlayerInfo? getConfigByID(int Id)
    {
        foreach (var row in allData)
            if (row.ID == Id) return row;
        return null;
    }
}

/// <summary>Rank estimate for players outside the list (table "RankScore").</summary>
public sealed class RankScoreInfo
{
    public int score;
    /// <summary>Lowest rank number to report (inclusive).</summary>
    public int minRank;
    /// <summary>Highest rank number to report (exclusive).</summary>
    public int maxRank;

    public void getData(string[] cells)
    {
        score = TableCsv.Int(cells, 0);
        minRank = TableCsv.Int(cells, 1);
        maxRank = TableCsv.Int(cells, 2);
    }
}

public sealed class RankScoreData
{
    /// <summary>The rank shown as "-": the score is below every band.</summary>
    public const int Unranked = 999999;

    public List<RankScoreInfo> allData = new();

    public void ReadData(IEnumerable<string[]> rows)
    {
        foreach (var row in rows)
        {
            var info = new RankScoreInfo();
            info.getData(row);
            allData.Add(info);
        }
    }

    /// <summary>
    /// A rank for a score: from the last row back, the first whose bound is strictly below the score gives a
    /// uniform draw in [minRank, maxRank); no such row gives <see cref="Unranked"/>.
    /// </summary>
    public int getConfigByScore(int score)
    {
        for (int i = allData.Count - 1; i >= 0; i--)
        {
            var row = allData[i];
            if (row.score < score) return Rand.Range(row.minRank, row.maxRank);
        }
        return Unranked;
    }
}
