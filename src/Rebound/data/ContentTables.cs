namespace Rebound;

/// <summary>
/// One ball skin (table "Skin"). Columns 0–2 are the skin itself; columns 3–5 describe the picture the game
/// draws for it: two colours ("#RRGGBB") and a pattern name (see <see cref="SkinPatterns"/>).
/// </summary>
public sealed class SkinInfo
{
    /// <summary>Skin number, 1-based: row position + 1.</summary>
    public int ID;
    /// <summary>Pieces needed to own the skin.</summary>
    public int piecesNum;
    /// <summary>Name of the skin's picture (under "picture/skin/").</summary>
    public string imgName = "";
    /// <summary>Main colour of the picture, "#RRGGBB".</summary>
    public string mainColor = "";
    /// <summary>Second colour of the picture, "#RRGGBB".</summary>
    public string accentColor = "";
    /// <summary>Pattern of the picture, one of <see cref="SkinPatterns.All"/>.</summary>
    public string pattern = "";

    public void getData(string[] cells)
    {
        ID = TableCsv.Int(cells, 0);
        piecesNum = TableCsv.Int(cells, 1);
        imgName = TableCsv.Text(cells, 2);
        mainColor = TableCsv.Text(cells, 3);
        accentColor = TableCsv.Text(cells, 4);
        pattern = TableCsv.Text(cells, 5);
    }
}

/// <summary>The patterns a skin picture can be drawn with.</summary>
public static class SkinPatterns
{
    public static readonly string[] All =
    {
        "solid", "ring", "stripes", "dots", "split", "cross", "star", "checker", "spiral", "target", "wave", "eye",
    };
}

public sealed class SkinData
{
    public List<SkinInfo> skinAllData = new();

    public void ReadData(IEnumerable<string[]> rows)
    {
        foreach (var row in rows)
        {
            var info = new SkinInfo();
            info.getData(row);
            skinAllData.Add(info);
        }
    }

    /// <summary>Skin <paramref name="id"/> (1-based position).</summary>
    public SkinInfo getDataById(int id) => skinAllData[id - 1];
}

/// <summary>One stage of the endless mode (table "newLevelData").</summary>
public sealed class NewLevelInfo
{
    /// <summary>Stage number, 1-based: row position + 1.</summary>
    public int level;
    /// <summary>Rows laid out when the stage starts.</summary>
    public int startRow;
    /// <summary>Round counter the stage starts from.</summary>
    public int round;
    /// <summary>Score at which the stage boss is summoned.</summary>
    public int score;
    /// <summary>Gold paid by a gold block, and gold per half hour away.</summary>
    public int dropGold;
    /// <summary>Balls the player starts the stage with.</summary>
    public int startBall;
    /// <summary>Number on the stage boss.</summary>
    public int bossNum;

    public void getData(string[] cells)
    {
        level = TableCsv.Int(cells, 0);
        startRow = TableCsv.Int(cells, 1);
        round = TableCsv.Int(cells, 2);
        score = TableCsv.Int(cells, 3);
        dropGold = TableCsv.Int(cells, 4);
        startBall = TableCsv.Int(cells, 5);
        bossNum = TableCsv.Int(cells, 6);
    }
}

public sealed class NewLevelData
{
    public List<NewLevelInfo> levelAllData = new();

    public void ReadData(IEnumerable<string[]> rows)
    {
        foreach (var row in rows)
        {
            var info = new NewLevelInfo();
            info.getData(row);
            levelAllData.Add(info);
        }
    }

    /// <summary>Stage <paramref name="level"/> (1-based position).</summary>
    public NewLevelInfo getDataById(int level) => levelAllData[level - 1];
}

/// <summary>
/// One upgrade level for all four tracks (table "ItemGrade"): columns alternate bonus and price per
/// <see cref="ItemType"/> — (1, 2) start balls, (3, 4) attack, (5, 6) items, (7, 8) start big balls.
/// </summary>
public sealed class ItemGradeInfo
{
    /// <summary>Upgrade level, 1-based: row position + 1.</summary>
    public int level;
    /// <summary>Bonus of this level, indexed by <see cref="ItemType"/>.</summary>
    public List<float> addnumLst = new();
    /// <summary>Price in diamonds of reaching this level, indexed by <see cref="ItemType"/>.</summary>
    public List<int> costGoldLst = new();

    public const int TrackCount = 4;

    public void getData(string[] cells)
    {
        level = TableCsv.Int(cells, 0);
        for (int t = 0; t < TrackCount; t++)
        {
            addnumLst.Add(TableCsv.Float(cells, 1 + 2 * t));
            costGoldLst.Add(TableCsv.Int(cells, 2 + 2 * t));
        }
    }
}

public sealed class ItemGrade
{
    public List<ItemGradeInfo> itemAllData = new();

    public void ReadData(IEnumerable<string[]> rows)
    {
        foreach (var row in rows)
        {
            var info = new ItemGradeInfo();
            info.getData(row);
            itemAllData.Add(info);
        }
    }

    /// <summary>Upgrade level <paramref name="level"/> (1-based position).</summary>
    public ItemGradeInfo getDataById(int level) => itemAllData[level - 1];
}
