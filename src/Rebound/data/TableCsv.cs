using System.Globalization;
using CsvHelper;
using CsvHelper.Configuration;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Reads the game's configuration tables. Each table is a spreadsheet saved as a CSV file under "tables/":
/// the first row names the columns and is skipped, every following row is one record, cells are read by
/// column position. Rows whose cells are all blank are skipped (spreadsheet exports leave them at the end).
/// </summary>
public static class TableCsv
{
    /// <summary>The asset folder of the tables.</summary>
    public const string Folder = "tables/";

    /// <summary>The asset path of a table by its name ("BlockType" → "tables/BlockType.csv").</summary>
    public static string PathOf(string tableName) => Folder + tableName + ".csv";

    static readonly CsvConfiguration config = new(CultureInfo.InvariantCulture)
    {
        HasHeaderRecord = false,
        DetectDelimiter = false,
        Delimiter = ",",
        IgnoreBlankLines = true,
        TrimOptions = TrimOptions.None,
        MissingFieldFound = null,
    };

    /// <summary>
    /// Splits CSV text into rows of cells, header row dropped. Returns false with a short reason when the text is
    /// malformed (for example an unclosed quote) or holds no header row.
    /// </summary>
    public static bool TryParse(string text, out List<string[]> rows, out string error)
    {
        bool ok = TryParseTable(text, out TableText table, out error);
        rows = table.rows;
        return ok;
    }

    /// <summary>
    /// Splits CSV text into its header and rows of cells, with the file row of each (the header is row 1).
    /// Returns false with a short reason when the text is malformed or holds no header row.
    /// </summary>
    public static bool TryParseTable(string text, out TableText table, out string error)
    {
        table = new TableText();
        error = "";
        // Every quote of a well-formed file is paired (quoted fields open and close, inner quotes are doubled),
        // so an odd count means a field was left open.
        int quotes = 0;
        foreach (var ch in text) if (ch == '"') quotes++;
        if (quotes % 2 != 0) { error = "a quoted cell is not closed"; return false; }
        try
        {
            using var reader = new StringReader(text);
            using var parser = new CsvParser(reader, config);
            bool header = true;
            while (parser.Read())
            {
                var record = parser.Record;
                if (record == null) continue;
                if (header) { header = false; table.header = record; continue; }
                if (AllBlank(record)) continue;
                table.rows.Add(record);
                table.lines.Add(parser.Row);
            }
            if (header) { error = "no header row"; return false; }
            return true;
        }
        catch (CsvHelperException e)
        {
            table = new TableText();
            error = "malformed CSV near row " + (e.Context?.Parser?.Row ?? 0);
            return false;
        }
    }

    /// <summary>
    /// Loads a table's rows from its asset. A missing, unreadable or empty table gives false and a reason that
    /// names the file; nothing is logged here.
    /// </summary>
    public static bool TryLoad(string tableName, out List<string[]> rows, out string error)
    {
        bool ok = TryLoadTable(tableName, out TableText table, out error);
        rows = table.rows;
        return ok;
    }

    /// <summary>Loads a table with its header and file rows (see <see cref="TryLoad(string, out List{string[]}, out string)"/>).</summary>
    public static bool TryLoadTable(string tableName, out TableText table, out string error)
    {
        var path = PathOf(tableName);
        table = new TableText();
        var text = Assets.ReadText(path);
        if (text == null)
        {
            error = $"table file {path} is missing or unreadable";
            return false;
        }
        if (!TryParseTable(text, out table, out var why))
        {
            error = $"table file {path} is unreadable: {why}";
            return false;
        }
        if (table.rows.Count == 0)
        {
            error = $"table file {path} has no rows";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>The cell at a column, or null when the row is shorter (a missing cell reads as 0 or empty).</summary>
    public static string? Cell(string[] cells, int col) => col >= 0 && col < cells.Length ? cells[col] : null;

    /// <summary>A whole-number cell; anything that is not one reads as 0.</summary>
    public static int Int(string[] cells, int col) => GameDataUtils.ReadInt(Cell(cells, col));

    /// <summary>A number cell with "." as the decimal point; anything that is not one reads as 0.</summary>
    public static float Float(string[] cells, int col) => GameDataUtils.ReadFloat(Cell(cells, col));

    /// <summary>A text cell, taken as it is (a missing cell is the empty text).</summary>
    public static string Text(string[] cells, int col) => Cell(cells, col) ?? "";

    static bool AllBlank(string[] record)
    {
        foreach (var c in record) if (!string.IsNullOrWhiteSpace(c)) return false;
        return true;
    }
}

/// <summary>A table as read from its file: the header's column names, the rows, and the file row of each.</summary>
public sealed class TableText
{
    public string[] header = Array.Empty<string>();
    public List<string[]> rows = new();
    /// <summary>The file row (1-based, the header is row 1) of each entry of <see cref="rows"/>.</summary>
    public List<int> lines = new();
}
