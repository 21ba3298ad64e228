namespace Rebound;

/// <summary>One cell of a level row: block kind (−1 empty), its number and its angle.</summary>
public sealed class blockInfo
{
    public int type = -1;
    public int score;
    public float angle;
}

/// <summary>
/// The loaded level of the level mode: its properties and rows. The level files and their loader come with
/// the level mode; the play field only reads what is here.
/// </summary>
public sealed class LevelData
{
    public int maxCol = 7;
    public int rowStart = 5;
    public float blockScale = 1f;
    public int ballStartNum = 1;
    public List<List<blockInfo>> rows = new();

    public List<blockInfo>? getRowData(int row) => row >= 0 && row < rows.Count ? rows[row] : null;

    /// <summary>True when every file row has been used.</summary>
    public bool isFinish(int usedRows) => usedRows >= rows.Count;
}
