using Rebound.Engine;

namespace Rebound;

/// <summary>One cell of a level row: its block kind (−1 empty), column, row from the bottom, angle and number.</summary>
public struct blockInfo
{
    /// <summary>The cell's <see cref="blockType"/>; −1 for an empty cell.</summary>
    public int type;
    /// <summary>The cell's column within its row.</summary>
    public int row;
    /// <summary>The cell's row counted from the bottom of the file's grid.</summary>
    public int col;
    public float angle;
    /// <summary>The number on the block; 0 when the cell has none.</summary>
    public int score;

    public static readonly blockInfo Empty = new() { type = -1 };

    public bool isEmpty => type == -1;
}

/// <summary>One loaded level: its properties and its grid (row 0 = the top row of the file).</summary>
public sealed class levelInfo
{
    /// <summary>Rows up to and including the last row (from the top) that holds a tile; rows below are ignored.</summary>
    public int maxRow;
    public int oneStarScore, twoStarScore, threeStarScore;
    public int rowStart;
    public int maxCol = 7;
    public float blockScale = 1;
    public int ballStartNum = 1;
    public List<List<blockInfo>> dataLst = new();
}

/// <summary>
/// The game's reader of level files. It reads the packaged asset "LevelData/Level" + n the first time level n is
/// chosen, keeps the result for the app's life, and serves the block field one file row at a time, top row first.
///
/// A level that cannot be read (missing file, bad envelope, missing or bad property, bad cell or layer digit)
/// produces no data: <see cref="curLevelData"/> is none and <see cref="lastError"/> says why. The flow refuses
/// to start such a level.
/// </summary>
public sealed class LevelData
{
    public const string AssetFolder = "LevelData";
    public const int _empty = -1;

    // Caps on what a file can make the game build.
    public const int MaxColLimit = 12;
    public const int MaxRowsLimit = 400;
    public const int MaxCellsPerRow = 64;
    public const int MaxBallStart = 70;
    public const int MaxRowStart = 30;
    public const float MinBlockScale = 0.2f, MaxBlockScale = 2.5f;
    public const int MaxNumber = 1_000_000;

    /// <summary>Every level read so far, by number.</summary>
    public readonly Dictionary<int, levelInfo> allData = new();
    /// <summary>The level in force (none when the chosen level could not be read).</summary>
    public levelInfo? curLevelData;
    /// <summary>The number of the level being read.</summary>
    public int curLevel;
    /// <summary>Why the last read failed; empty after a good read.</summary>
    public string lastError = "";
    /// <summary>Files read so far (a level is read at most once per run of the app).</summary>
    public int filesRead;

    /// <summary>The packaged asset of a level.</summary>
    public static string AssetPath(int level) => AssetFolder + "/Level" + level;

    /// <summary>Chooses level <paramref name="level"/>: reads its file the first time, then serves it.</summary>
    public void setLevel(int level)
    {
        if (!allData.ContainsKey(level))
        {
            curLevel = level;
            LoadLevelUsingPath(AssetPath(level));
        }
        else lastError = "";
        curLevelData = allData.TryGetValue(level, out var info) ? info : null;
    }

    /// <summary>Plays a level that is not one of the packaged ones (a file of the player's own, the editor's drawing):
    /// it is read from its text and not kept in <see cref="allData"/>. False (with <see cref="lastError"/>) when it
    /// cannot be read; <see cref="curLevelData"/> is then none.</summary>
    public bool setCustomLevel(string text)
    {
        curLevel = 0;
        curLevelData = Parse(text, out lastError);
        return curLevelData != null;
    }

    /// <summary>Row <paramref name="r"/> of the level (rows counted from the top of the file), or none past its last row.</summary>
    public List<blockInfo>? getRowData(int r)
    {
        var d = curLevelData;
        if (d == null || r < 0 || r >= d.maxRow || r >= d.dataLst.Count) return null;
        return d.dataLst[r];
    }

    public int getStartRow() => curLevelData?.rowStart ?? 0;

    /// <summary>True once <paramref name="r"/> rows have been asked for: the level is used up.</summary>
    public bool isFinish(int r) => r >= (curLevelData?.maxRow ?? 0);

    /// <summary>Reads a packaged level file into the entry of <see cref="curLevel"/>; false (with
    /// <see cref="lastError"/>) when it cannot be read.</summary>
    public bool LoadLevelUsingPath(string path)
    {
        lastError = "";
        if (string.IsNullOrEmpty(path))
        {
            Log.Info("Invalid path given");
            lastError = "no path";
            return false;
        }
        var bytes = Assets.ReadBytes(path);
        if (bytes == null)
        {
            lastError = "the file " + path + " is missing";
            return false;
        }
        filesRead++;
        return LoadLevelFromBytes(bytes);
    }

    /// <summary>Reads a level file's bytes into the entry of <see cref="curLevel"/>.</summary>
    public bool LoadLevelFromBytes(byte[] bytes)
    {
        if (!LevelFile.TryRead(bytes, out var text, out var envelopeError))
        {
            lastError = envelopeError;
            return false;
        }
        if (text.Length == 0)
        {
            Log.Error("tes");
            lastError = "the level text is empty";
            return false;
        }
        return LoadLevelFromText(text);
    }

    /// <summary>Reads a level text into the entry of <see cref="curLevel"/>. Nothing is stored when any part of
    /// it cannot be read.</summary>
    public bool LoadLevelFromText(string text)
    {
        var info = Parse(text, out lastError);
        if (info == null)
        {
            allData.Remove(curLevel);
            return false;
        }
        allData[curLevel] = info;
        return true;
    }

    /// <summary>Parses a level text; null with the reason when it cannot be read.</summary>
    public static levelInfo? Parse(string text, out string error)
    {
        error = "";
        if (!LevelText.TrySplit(text, out var propsText, out var layersText))
        {
            error = "the level text has no properties section";
            return null;
        }
        var layers = new List<(int layer, string rows)>();
        if (!LevelText.TryLayers(layersText, layers, out error)) return null;
        levelInfo? info = null;
        // Each layer makes a new level; the last one in the text (the lowest layer that holds tiles) stays.
        foreach (var (layer, rows) in layers)
        {
            info = ReadLayer(layer, rows, out error);
            if (info == null) return null;
        }
        if (info == null)
        {
            error = "the level holds no layer";
            return null;
        }
        return ReadProperties(propsText, info, out error) ? info : null;
    }

    static levelInfo? ReadLayer(int layer, string rowsText, out string error)
    {
        error = "";
        var info = new levelInfo();
        var lines = rowsText.Split('\n');
        if (lines.Length > MaxRowsLimit)
        {
            error = "layer " + layer + " has " + lines.Length + " rows (at most " + MaxRowsLimit + ")";
            return null;
        }
        int L = lines.Length;
        for (int k = 0; k < L; k++)
        {
            var cells = LevelText.Cells(lines[k]);
            if (cells.Length > MaxCellsPerRow)
            {
                error = "row " + k + " of layer " + layer + " has " + cells.Length + " cells (at most " + MaxCellsPerRow + ")";
                return null;
            }
            var row = new List<blockInfo>(cells.Length);
            bool hasTile = false;
            for (int x = 0; x < cells.Length; x++)
            {
                if (!TryCell(cells[x], x, L - 1 - k, out var cell, out var why))
                {
                    error = "bad cell " + (x + 1) + " in row " + (k + 1) + " of layer " + layer + ": " + why;
                    return null;
                }
                if (!cell.isEmpty) hasTile = true;
                row.Add(cell);
            }
            info.dataLst.Add(row);
            if (hasTile) info.maxRow = k + 1;
        }
        return info;
    }

    static bool TryCell(string piece, int x, int fromBottom, out blockInfo cell, out string why)
    {
        cell = blockInfo.Empty;
        why = "";
        if (piece == LevelText.EmptyCell) return true;
        var parts = piece.Split('|');
        if (parts.Length < 4)
        {
            why = "\"" + Short(piece) + "\" is not name|number|angle|kind";
            return false;
        }
        int score = 0;
        if (parts[1].Length > 0 && (!LevelText.TryInt(parts[1], out score) || score < 0 || score > MaxNumber))
        {
            why = "number \"" + Short(parts[1]) + "\"";
            return false;
        }
        if (!LevelText.TryFloat(parts[2], out float angle))
        {
            why = "angle \"" + Short(parts[2]) + "\"";
            return false;
        }
        // Only the fourteen kinds the field has templates for.
        if (!LevelText.TryInt(parts[3], out int type) || type < (int)blockType.circle || type > (int)blockType.gold)
        {
            why = "kind \"" + Short(parts[3]) + "\"";
            return false;
        }
        cell = new blockInfo { type = type, row = x, col = fromBottom, angle = angle, score = score };
        return true;
    }

    static bool ReadProperties(string json, levelInfo info, out string error)
    {
        error = "";
        var p = new Dictionary<string, string>();
        if (!LevelText.TryProperties(json, p))
        {
            error = "the properties are not a JSON object";
            return false;
        }
        string why = "";
        bool Required(string key, out int v, int min, int max)
        {
            v = 0;
            if (!p.TryGetValue(key, out var s)) { why = "\"" + key + "\" is missing"; return false; }
            if (!LevelText.TryInt(s, out v)) { why = "\"" + key + "\" is not a whole number"; return false; }
            if (v < min || v > max) { why = "\"" + key + "\" " + v + " is out of range " + min + "–" + max; return false; }
            return true;
        }
        bool ok = Required("OneStart", out info.oneStarScore, 0, int.MaxValue)
            && Required("TwoStart", out info.twoStarScore, 0, int.MaxValue)
            && Required("ThreeStart", out info.threeStarScore, 0, int.MaxValue)
            && Required("RowStart", out info.rowStart, 0, MaxRowStart);
        if (!ok)
        {
            error = why;
            return false;
        }

        info.ballStartNum = p.TryGetValue("ballStartNum", out var b) && LevelText.TryInt(b, out int balls) ? balls : 1;
        info.blockScale = p.TryGetValue("blockScale", out var s) && LevelText.TryFloat(s, out float scale) ? scale : 1;
        info.maxCol = p.TryGetValue("maxCol", out var c) && LevelText.TryInt(c, out int cols) ? cols : 7;
        if (info.ballStartNum < 1 || info.ballStartNum > MaxBallStart)
        {
            error = "\"ballStartNum\" " + info.ballStartNum + " is out of range 1–" + MaxBallStart;
            return false;
        }
        if (info.blockScale < MinBlockScale || info.blockScale > MaxBlockScale)
        {
            error = "\"blockScale\" " + info.blockScale + " is out of range " + MinBlockScale + "–" + MaxBlockScale;
            return false;
        }
        if (info.maxCol < 1 || info.maxCol > MaxColLimit)
        {
            error = "\"maxCol\" " + info.maxCol + " is out of range 1–" + MaxColLimit;
            return false;
        }
        return true;
    }

    static string Short(string s) => s.Length <= 24 ? s : s[..24] + "…";
}
