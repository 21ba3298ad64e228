using System.Globalization;
using System.Text;
using Rebound.Engine;

namespace Rebound;

/// <summary>A level text taken apart for the editor: its properties and its grid.</summary>
public sealed class EditorLevel
{
    public TileGrid grid = new(1, 1, 1);
    public int rowStart;
    public int ballStartNum = 1;
    public float blockScale = 1;
    /// <summary>"maxCol" when it reads as a whole number.</summary>
    public int? maxCol;
    /// <summary>"OneStart", "TwoStart", "ThreeStart" as the file holds them (empty when missing).</summary>
    public string[] stars = { "", "", "" };
}

/// <summary>
/// Writes the editor's drawing as a level text and reads a level text back into a grid: "%" + the properties +
/// "%", then every layer that holds a tile from the highest to the lowest, each as "\t" + its digit and its rows
/// from the top row down to row 0, each cell followed by ",".
/// </summary>
public static class EditorLevelText
{
    /// <summary>The level text of the editor's drawing, cells written by <paramref name="method"/>.</summary>
    public static string Build(LevelEditor e, TileIdentificationMethod method)
    {
        var level = e.GetLevel();
        var pieces = new List<string>();
        var sb = new StringBuilder();
        for (int z = 0; z < level.Layers; z++)
        {
            if (!level.LayerHasTiles(z)) continue;
            for (int y = 0; y < level.Height; y++)
            {
                sb.Clear();
                for (int x = 0; x < level.Width; x++) sb.Append(CellText(e, x, y, z, method)).Append(',');
                if (y != 0) sb.Append('\n');
                pieces.Add(sb.ToString());
            }
            pieces.Add("\t" + z.ToString(CultureInfo.InvariantCulture));
        }
        var stars = e.ui?.StarTexts ?? new[] { "0", "0", "0" };
        var props = new LevelProperties
        {
            OneStart = stars[0],
            TwoStart = stars[1],
            ThreeStart = stars[2],
            RowStart = e.rowStart.ToString(CultureInfo.InvariantCulture),
            blockScale = e.blockScale.ToString(CultureInfo.InvariantCulture),
            maxCol = level.Width.ToString(CultureInfo.InvariantCulture),
            ballStartNum = e.ballStartNum.ToString(CultureInfo.InvariantCulture),
        };
        pieces.Add("%" + props.ToJson() + "%");
        pieces.Reverse();
        return string.Concat(pieces);
    }

    /// <summary>
    /// The text of one cell. By name: "EMPTY", or the template's name, the placed tile's number label (nothing
    /// when it has none), its angle and its kind, joined by "|". By index: the tile's index (−1 empty).
    /// </summary>
    public static string CellText(LevelEditor e, int x, int y, int layer, TileIdentificationMethod method)
    {
        var level = e.GetLevel();
        int tile = level[x, y, layer];
        switch (method)
        {
            case TileIdentificationMethod.Name:
            {
                if (tile == LevelEditor.Empty) return LevelText.EmptyCell;
                var tiles = e.GetTiles();
                var tpl = tile < tiles.Count ? tiles[tile] : null;
                var placed = e.GetNode(x, y, layer);
                string name = tpl?.name ?? placed?.name ?? "";
                string label = placed != null ? LevelEditor.LabelOf(placed)?.text ?? "" : level.LabelAt(x, y, layer) ?? "";
                float angle = placed != null ? Normal(placed.rotation) : level.AngleAt(x, y, layer);
                int kind = (int)((placed ?? tpl)?.GetComponent<Block>()?.btype ?? blockType.none);
                return name + "|" + label + "|" + angle.ToString(CultureInfo.InvariantCulture) + "|" + kind.ToString(CultureInfo.InvariantCulture);
            }
            case TileIdentificationMethod.Index:
                return tile.ToString(CultureInfo.InvariantCulture);
            default:
                return "-1";
        }
    }

    /// <summary>An angle as a turn from 0 up to 360 degrees.</summary>
    public static float Normal(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0;
        float a = degrees % 360f;
        if (a < 0) a += 360f;
        // Whole degrees stay whole: a float turn can land a hair off them.
        float r = MathF.Round(a);
        if (MathF.Abs(a - r) < 1e-3f) a = r;
        return a >= 360f ? 0 : a;
    }

    /// <summary>
    /// Reads a level text into a grid of <paramref name="layers"/> layers. The grid is as wide as "maxCol" (7 when
    /// it does not read as a whole number; cells past it are left out) and as high as its longest layer
    /// (<paramref name="emptyHeight"/> when it has none). False (with the
    /// reason) when the text has no properties, "RowStart" is missing or not a whole number, a layer does not
    /// start with its digit, or the grid is larger than the editor holds. Cells are decoded by <paramref name="method"/>;
    /// a tile name the tile set does not hold is an empty cell.
    /// </summary>
    public static bool TryParse(string text, List<Node> tiles, int layers, int emptyHeight, TileIdentificationMethod method, out EditorLevel level, out string error)
    {
        level = new EditorLevel();
        error = "";
        if (!LevelText.TrySplit(text, out var propsText, out var layersText))
        {
            error = "the level text has no properties section";
            return false;
        }
        var p = new Dictionary<string, string>();
        if (!LevelText.TryProperties(propsText, p))
        {
            error = "the properties are not a JSON object";
            return false;
        }
        if (!p.TryGetValue("RowStart", out var rs) || !LevelText.TryInt(rs, out level.rowStart))
        {
            error = "\"RowStart\" is missing or not a whole number";
            return false;
        }
        level.ballStartNum = p.TryGetValue("ballStartNum", out var b) && LevelText.TryInt(b, out int balls) ? balls : 1;
        level.blockScale = p.TryGetValue("blockScale", out var s) && LevelText.TryFloat(s, out float scale) ? scale : 1;
        level.maxCol = p.TryGetValue("maxCol", out var c) && LevelText.TryInt(c, out int cols) ? cols : null;
        level.stars = new[]
        {
            p.TryGetValue("OneStart", out var a1) ? a1 : "",
            p.TryGetValue("TwoStart", out var a2) ? a2 : "",
            p.TryGetValue("ThreeStart", out var a3) ? a3 : "",
        };

        var parts = new List<(int layer, string rows)>();
        if (!LevelText.TryLayers(layersText, parts, out error)) return false;
        int width = level.maxCol ?? 7, height = 0, dropped = 0;
        var lineSets = new List<(int layer, string[][] cells)>();
        foreach (var (z, rows) in parts)
        {
            var lines = rows.Split('\n');
            if (lines.Length > TileGrid.MaxHeight)
            {
                error = "layer " + z + " has " + lines.Length + " rows (at most " + TileGrid.MaxHeight + ")";
                return false;
            }
            var cells = new string[lines.Length][];
            for (int k = 0; k < lines.Length; k++)
            {
                cells[k] = LevelText.Cells(lines[k]);
                if (cells[k].Length > TileGrid.MaxWidth)
                {
                    error = "row " + (k + 1) + " of layer " + z + " has " + cells[k].Length + " cells (at most " + TileGrid.MaxWidth + ")";
                    return false;
                }
                if (cells[k].Length > width) dropped += cells[k].Length - width;
            }
            height = Math.Max(height, lines.Length);
            lineSets.Add((z, cells));
        }
        if (width < 1 || width > TileGrid.MaxWidth)
        {
            error = "\"maxCol\" " + width + " is out of range 1–" + TileGrid.MaxWidth;
            return false;
        }
        if (dropped > 0) Log.Info("level text: " + dropped + " cells past column " + width + " are left out");
        var grid = new TileGrid(width, height > 0 ? height : emptyHeight, layers);
        foreach (var (z, cells) in lineSets)
        {
            if (z >= grid.Layers) continue;
            int R = cells.Length;
            for (int k = 0; k < R; k++)
                for (int x = 0; x < cells[k].Length && x < width; x++)
                {
                    int tile = Decode(cells[k][x], tiles, method, out var label, out float angle);
                    if (tile != LevelEditor.Empty) grid.Set(x, R - 1 - k, z, tile, label, angle);
                }
        }
        level.grid = grid;
        return true;
    }

    /// <summary>A cell's tile index (−1 empty or unknown), with the number label and the angle it carries.</summary>
    public static int Decode(string? cell, List<Node> tiles, TileIdentificationMethod method, out string? label, out float angle)
    {
        label = null;
        angle = 0;
        if (method == TileIdentificationMethod.Index)
        {
            if (cell == null)
            {
                Log.Error("Error: Encountered a null in the file");
                return LevelEditor.Empty;
            }
            if (!LevelText.TryInt(cell, out int i))
            {
                Log.Error("Error: Trying to load a Name based level using Index loading");
                return LevelEditor.Empty;
            }
            if (i < 0 || i >= tiles.Count) return LevelEditor.Empty;
            label = LevelEditor.LabelOf(tiles[i])?.text;
            angle = EditorLevelText.Normal(tiles[i].localRotation);
            return i;
        }
        if (cell == null || cell == LevelText.EmptyCell) return LevelEditor.Empty;
        var parts = cell.Split('|');
        for (int i = 0; i < tiles.Count; i++)
        {
            if (tiles[i].name != parts[0]) continue;
            var text = LevelEditor.LabelOf(tiles[i]);
            if (text != null)
                label = parts.Length > 1 && LevelText.TryInt(parts[1], out int n) ? n.ToString(CultureInfo.InvariantCulture) : text.text ?? "";
            angle = parts.Length > 2 && LevelText.TryFloat(parts[2], out float a) ? Normal(a) : 0;
            return i;
        }
        return LevelEditor.Empty;
    }
}
