using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Rebound;

/// <summary>How the cells of a level text name their tiles.</summary>
public enum TileIdentificationMethod
{
    /// <summary>The tile's index in the tile set ("-1" for an empty cell). Only the editor and the builder read it.</summary>
    Index = 0,
    /// <summary>"EMPTY", or template name "|" number "|" angle "|" kind: the form the game reads.</summary>
    Name = 1,
}

/// <summary>The properties of a level, as the level text stores them (every value is decimal text).</summary>
public sealed class LevelProperties
{
    public string OneStart = "0", TwoStart = "0", ThreeStart = "0";
    public string RowStart = "3";
    public string blockScale = "1";
    public string maxCol = "7";
    public string ballStartNum = "1";

    public static LevelProperties Of(int one, int two, int three, int rowStart, float blockScale, int maxCol, int ballStartNum) => new()
    {
        OneStart = one.ToString(CultureInfo.InvariantCulture),
        TwoStart = two.ToString(CultureInfo.InvariantCulture),
        ThreeStart = three.ToString(CultureInfo.InvariantCulture),
        RowStart = rowStart.ToString(CultureInfo.InvariantCulture),
        blockScale = blockScale.ToString(CultureInfo.InvariantCulture),
        maxCol = maxCol.ToString(CultureInfo.InvariantCulture),
        ballStartNum = ballStartNum.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The JSON object, keys in the file's order.</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("OneStart", OneStart);
            w.WriteString("TwoStart", TwoStart);
            w.WriteString("ThreeStart", ThreeStart);
            w.WriteString("RowStart", RowStart);
            w.WriteString("blockScale", blockScale);
            w.WriteString("maxCol", maxCol);
            w.WriteString("ballStartNum", ballStartNum);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>
/// The level text inside a level file: "%" + the properties (one JSON object) + "%" + the layers part. The
/// layers part holds, from the highest layer number to the lowest, "\t", the layer digit and the layer's rows
/// from the top row of the grid down to row 0, separated by "\n"; every cell of a row is followed by ",".
/// These helpers build such texts (the editor's save, our level tools) and take them apart (the game's reader,
/// the tile builder).
/// </summary>
public static class LevelText
{
    public const string EmptyCell = "EMPTY";
    /// <summary>Layers a level may use: 0 … 9 (one digit in the text).</summary>
    public const int MaxLayers = 10;

    /// <summary>A named cell: template name, number (empty when the tile has no number), angle in degrees, kind.</summary>
    public static string NameCell(string templateName, int? number, float angle, int type)
    {
        if (templateName.IndexOfAny(new[] { ',', '|', '\n', '\t', '%' }) >= 0)
            throw new ArgumentException("a tile name may not hold ',', '|', '%', a tab or a line break", nameof(templateName));
        return templateName + "|" + (number?.ToString(CultureInfo.InvariantCulture) ?? "") + "|"
            + angle.ToString(CultureInfo.InvariantCulture) + "|" + type.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>An index cell: the tile's index in the tile set, −1 for empty.</summary>
    public static string IndexCell(int index) => index.ToString(CultureInfo.InvariantCulture);

    /// <summary>One layer's block: "\t", the layer digit, then its rows (top row first) each cell followed by ",".</summary>
    public static string Layer(int layer, IReadOnlyList<IReadOnlyList<string>> rowsTopFirst)
    {
        if (layer < 0 || layer >= MaxLayers) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 to 9");
        var sb = new StringBuilder();
        sb.Append('\t').Append((char)('0' + layer));
        for (int k = 0; k < rowsTopFirst.Count; k++)
        {
            if (k > 0) sb.Append('\n');
            foreach (var cell in rowsTopFirst[k]) sb.Append(cell).Append(',');
        }
        return sb.ToString();
    }

    /// <summary>A whole level text. <paramref name="layers"/> maps a layer number to its rows (top row first);
    /// they are written from the highest number to the lowest, as the editor writes them.</summary>
    public static string Compose(LevelProperties props, IReadOnlyDictionary<int, IReadOnlyList<IReadOnlyList<string>>> layers)
    {
        var json = props.ToJson();
        if (json.Contains('%')) throw new ArgumentException("the properties may not contain '%'", nameof(props));
        var sb = new StringBuilder();
        sb.Append('%').Append(json).Append('%');
        foreach (var layer in layers.Keys.OrderByDescending(k => k)) sb.Append(Layer(layer, layers[layer]));
        return sb.ToString();
    }

    /// <summary>Splits a level text into its properties and layers sections; false when it has no "%" sections.</summary>
    public static bool TrySplit(string text, out string properties, out string layers)
    {
        var parts = text.Split('%');
        properties = parts.Length > 1 ? parts[1] : "";
        layers = parts.Length > 2 ? parts[2] : "";
        return parts.Length >= 3;
    }

    /// <summary>The layer pieces of a layers part: (layer number, rows text). False with a reason when a piece
    /// does not start with a layer digit.</summary>
    public static bool TryLayers(string layersPart, List<(int layer, string rows)> result, out string error)
    {
        error = "";
        foreach (var piece in layersPart.Split('\t'))
        {
            if (piece.Trim().Length == 0) continue;
            char d = piece[0];
            if (d < '0' || d > '9')
            {
                error = "a layer does not start with its layer digit";
                return false;
            }
            result.Add((d - '0', piece[1..]));
        }
        return true;
    }

    /// <summary>The cells of one row: every piece before the last "," (the text after it is never read).</summary>
    public static string[] Cells(string line)
    {
        var pieces = line.Split(',');
        return pieces.Length <= 1 ? Array.Empty<string>() : pieces[..^1];
    }

    /// <summary>Reads the properties object into key → text (string or number values; other kinds are skipped).
    /// False when it is not a JSON object.</summary>
    public static bool TryProperties(string json, Dictionary<string, string> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) into[p.Name] = p.Value.GetString() ?? "";
                else if (p.Value.ValueKind == JsonValueKind.Number) into[p.Name] = p.Value.GetRawText();
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public static bool TryInt(string? s, out int v) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    public static bool TryFloat(string? s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
