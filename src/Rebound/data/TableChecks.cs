using System.Globalization;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Checks a table's cells before the game imports them: the columns the game reads are there, numbers stand
/// where numbers belong, and the values keep to ranges the game can play with (a band's weights are not all
/// zero, bounds rise, a stage fits on the field). The first fault found is reported in one line that names the
/// file, the row (as the file counts it, the header being row 1) and the column. These are the limits of what
/// plays at all, not tuning: the content itself is free inside them.
/// </summary>
public sealed class TableCheck
{
    readonly string path;
    readonly TableText table;

    /// <summary>The first fault found, or null.</summary>
    public string? error { get; private set; }

    public TableCheck(string tableName, TableText table)
    {
        path = TableCsv.PathOf(tableName);
        this.table = table;
    }

    public int rowCount => table.rows.Count;
    public bool ok => error == null;

    int line(int row) => row < table.lines.Count ? table.lines[row] : row + 2;

    string column(int col)
    {
        string name = col < table.header.Length ? table.header[col].Trim() : "";
        return name.Length > 0 ? $"column {col + 1} ({name})" : $"column {col + 1}";
    }

    bool fail(string where, string what)
    {
        error ??= $"table file {path}, {where}: {what}";
        return false;
    }

    /// <summary>Reports a fault of a whole row.</summary>
    public bool failRow(int row, string what) => fail($"row {line(row)}", what);

    /// <summary>Reports a fault of one cell.</summary>
    public bool failCell(int row, int col, string what) => fail($"row {line(row)}, {column(col)}", what);

    /// <summary>Reports a fault of the table as a whole.</summary>
    public bool failTable(string what)
    {
        error ??= $"table file {path} {what}";
        return false;
    }

    string? cell(int row, int col)
    {
        var cells = table.rows[row];
        return col < cells.Length ? cells[col] : null;
    }

    static string shown(string text) => text.Length > 24 ? "\"" + text[..24] + "…\"" : "\"" + text + "\"";

    /// <summary>A whole number in [min, max] at a cell; false (and the fault reported) otherwise.</summary>
    public bool Int(int row, int col, int min, int max, out int value)
    {
        value = 0;
        var text = cell(row, col);
        string range = min == int.MinValue && max == int.MaxValue ? "" : max == int.MaxValue ? $"{min} or more" : $"from {min} to {max}";
        string expects = range.Length > 0 ? "a whole number " + range : "a whole number";
        if (text == null) return failCell(row, col, $"is missing (expects {expects})");
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
            return failCell(row, col, $"expects {expects}, found {shown(text)}");
        if (value < min || value > max) return failCell(row, col, $"expects {expects}, found {value}");
        return true;
    }

    /// <summary>A finite number in [min, max] at a cell; false (and the fault reported) otherwise.</summary>
    public bool Float(int row, int col, float min, float max, out float value)
    {
        value = 0;
        var text = cell(row, col);
        string range = $"from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        if (text == null) return failCell(row, col, $"is missing (expects a number {range})");
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value))
            return failCell(row, col, $"expects a number {range}, found {shown(text)}");
        if (value < min || value > max)
            return failCell(row, col, $"expects a number {range}, found {value.ToString(CultureInfo.InvariantCulture)}");
        return true;
    }

    /// <summary>A text that is not blank at a cell; false (and the fault reported) otherwise.</summary>
    public bool Text(int row, int col, out string value)
    {
        value = cell(row, col) ?? "";
        if (string.IsNullOrWhiteSpace(value)) return failCell(row, col, "is empty (expects a text)");
        return true;
    }

    /// <summary>A whole-number column whose values rise from row to row (the bounds of bands and steps).</summary>
    public bool Rising(int col, int min, int max, int? first = null)
    {
        int previous = 0;
        for (int r = 0; r < rowCount; r++)
        {
            if (!Int(r, col, min, max, out int v)) return false;
            if (r == 0 && first != null && v != first) return failCell(r, col, $"the first row must be {first}, found {v}");
            if (r > 0 && v <= previous) return failCell(r, col, $"must be above the row before it ({previous}), found {v}");
            previous = v;
        }
        return true;
    }

    /// <summary>A column that numbers the rows 1, 2, 3 … (lookups go by row position).</summary>
    public bool Numbered(int col)
    {
        for (int r = 0; r < rowCount; r++)
        {
            if (!Int(r, col, int.MinValue, int.MaxValue, out int v)) return false;
            if (v != r + 1) return failCell(r, col, $"must number the rows in order: expects {r + 1}, found {v}");
        }
        return true;
    }
}

/// <summary>The limits each of the game's tables must keep to (see <see cref="TableCheck"/>).</summary>
public static class TableRules
{
    /// <summary>Relative weights stay well below the point where a band's sum could overflow.</summary>
    public const int MaxWeight = 1_000_000;
    /// <summary>Highest boss number, gold amount or price a table may give.</summary>
    public const int MaxAmount = 100_000_000;
    /// <summary>Highest multiplier of the large block numbers.</summary>
    public const float MaxNumPower = 10f;
    /// <summary>Rows a stage may lay out at its start: those that fit between the spawn row and the warning line.</summary>
    public const int MaxStartRows = 7;

    /// <summary>The first fault of a table, or null when it is fit to play with. Unknown tables pass.</summary>
    public static string? Check(string tableName, TableText table)
    {
        var c = new TableCheck(tableName, table);
        switch (tableName)
        {
            case "BlockType": BlockType(c); break;
            case "BlockScore": BlockScore(c); break;
            case "ItemRateFix": ItemRateFix(c); break;
            case "BlockColor": case "BlockColorBlind": BlockColor(c); break;
            case "Skin": Skin(c); break;
            case "newLevelData": Stages(c); break;
            case "ItemGrade": ItemGrade(c); break;
            case "Cobaltine_Language": Language(c); break;
            case "RankPlayer": RankPlayer(c); break;
            case "RankScore": RankScore(c); break;
        }
        return c.error;
    }

    static void BlockType(TableCheck c)
    {
        if (!c.Rising(0, 0, int.MaxValue, first: 0)) return;
        for (int r = 0; r < c.rowCount; r++)
        {
            int ordinary = 0;
            for (int k = 0; k < BlockTypeInfo.WeightCount; k++)
            {
                if (!c.Int(r, 1 + k, 0, MaxWeight, out int w)) return;
                // The start layout's full rows and the boss need a numbered kind: neither a pickup nor a gap.
                if (k < 12 && k != 5 && k != 6) ordinary += w;
            }
            if (ordinary == 0)
            {
                c.failRow(r, "the weights of the numbered kinds (circle … laser block, without the big-ball and new-ball pickups) are all 0");
                return;
            }
            if (!c.Int(r, 14, 0, 100, out _)) return;
        }
    }

    static void BlockScore(TableCheck c)
    {
        if (!c.Rising(0, 0, int.MaxValue)) return;
        for (int r = 0; r < c.rowCount; r++)
        {
            if (!c.Float(r, 1, 0f, 1f, out _)) return;
            if (!c.Float(r, 2, 0f, 1f, out _)) return;
            if (!c.Float(r, 3, 0.01f, MaxNumPower, out _)) return;
        }
    }

    static void ItemRateFix(TableCheck c)
    {
        if (!c.Rising(0, 1, int.MaxValue)) return;
        for (int r = 0; r < c.rowCount; r++)
        {
            if (!c.Int(r, 1, 0, MaxWeight, out int min)) return;
            if (!c.Int(r, 2, min, MaxWeight, out _)) return;
            if (!c.Int(r, 3, 0, MaxWeight, out _)) return;
            if (!c.Int(r, 4, 0, MaxWeight, out _)) return;
        }
    }

    static void BlockColor(TableCheck c)
    {
        if (c.rowCount < BlockColorData.MaxNumber)
        {
            c.failTable($"needs {BlockColorData.MaxNumber} rows (one per block number), it has {c.rowCount}");
            return;
        }
        for (int r = 0; r < c.rowCount; r++)
        {
            if (!c.Int(r, 0, int.MinValue, int.MaxValue, out _)) return;
            for (int k = 1; k <= 3; k++)
                if (!c.Float(r, k, 0f, 255f, out _)) return;
        }
    }

    static void Skin(TableCheck c)
    {
        if (!c.Numbered(0)) return;
        for (int r = 0; r < c.rowCount; r++)
        {
            if (!c.Int(r, 1, 0, MaxAmount, out _)) return;
            if (!c.Text(r, 2, out _)) return;
            for (int k = 3; k <= 4; k++)
            {
                if (!c.Text(r, k, out var hex)) return;
                if (!Color.TryParseHex(hex, out _)) { c.failCell(r, k, $"expects a colour #RRGGBB, found \"{hex}\""); return; }
            }
            if (!c.Text(r, 5, out var pattern)) return;
            if (Array.IndexOf(SkinPatterns.All, pattern.Trim()) < 0)
            {
                c.failCell(r, 5, $"expects one of {string.Join(", ", SkinPatterns.All)}, found \"{pattern}\"");
                return;
            }
        }
    }

    static void Stages(TableCheck c)
    {
        if (!c.Numbered(0)) return;
        for (int r = 0; r < c.rowCount; r++)
        {
            if (!c.Int(r, 1, 1, MaxStartRows, out _)) return;
            if (!c.Int(r, 2, 1, ShootControl.MaxRound, out _)) return;
            if (!c.Int(r, 3, 1, MaxAmount, out _)) return;
            if (!c.Int(r, 4, 0, MaxAmount, out _)) return;
            if (!c.Int(r, 5, 0, BallsControl.DefaultMaxBalls, out _)) return;
            if (!c.Int(r, 6, 1, MaxAmount, out _)) return;
        }
    }

    static void ItemGrade(TableCheck c)
    {
        // The price of the next level is looked up, so the table goes one row past the highest level.
        int needed = GameMgr.DefaultItemMaxLevel.Max() + 1;
        if (c.rowCount < needed)
        {
            c.failTable($"needs {needed} rows (the highest upgrade level and the one after), it has {c.rowCount}");
            return;
        }
        if (!c.Numbered(0)) return;
        for (int r = 0; r < c.rowCount; r++)
        {
            for (int t = 0; t < ItemGradeInfo.TrackCount; t++)
            {
                // Start balls and start big balls are counts of balls; the other bonuses are amounts and factors.
                float most = t == (int)ItemType.ballAddNum || t == (int)ItemType.bigBallNum ? BallsControl.DefaultMaxBalls : 1000f;
                if (!c.Float(r, 1 + 2 * t, 0f, most, out _)) return;
                if (!c.Int(r, 2 + 2 * t, 0, MaxAmount, out _)) return;
            }
        }
    }

    static void Language(TableCheck c)
    {
        var seen = new HashSet<int>();
        for (int r = 0; r < c.rowCount; r++)
        {
            if (!c.Int(r, 0, 1, int.MaxValue, out int id)) return;
            if (!seen.Add(id)) { c.failCell(r, 0, $"text id {id} is used by an earlier row"); return; }
        }
    }

    static void RankPlayer(TableCheck c)
    {
        for (int r = 0; r < c.rowCount; r++)
        {
            if (!c.Text(r, 0, out _)) return;
            if (!c.Int(r, 1, 0, MaxAmount, out _)) return;
            if (!c.Float(r, 2, 0f, 1000f, out _)) return;
            if (!c.Float(r, 3, 0f, 1f, out _)) return;
        }
    }

    static void RankScore(TableCheck c)
    {
        if (!c.Rising(0, 0, int.MaxValue)) return;
        for (int r = 0; r < c.rowCount; r++)
        {
            if (!c.Int(r, 1, 1, int.MaxValue - 1, out int min)) return;
            if (!c.Int(r, 2, min + 1, int.MaxValue, out _)) return;
        }
    }
}
