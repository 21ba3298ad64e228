using System.Globalization;

namespace Rebound;

/// <summary>
/// The level being drawn: per cell (x, y, layer) the index of its tile in the tile set (−1 for an empty cell),
/// the text of the tile's number label (null when the tile has no label) and the tile's angle in degrees.
/// Undo snapshots are copies of it, so an undo gives every tile back its own number and angle.
/// </summary>
public sealed class TileGrid
{
    public const int Empty = -1;
    /// <summary>Largest grid the editor makes (one digit names a layer; the game reads at most 64 cells a row and 400 rows).</summary>
    public const int MaxWidth = LevelData.MaxCellsPerRow, MaxHeight = LevelData.MaxRowsLimit, MaxLayers = LevelText.MaxLayers;

    public readonly int Width, Height, Layers;
    readonly int[] tiles;
    readonly string?[] labels;
    readonly float[] angles;

    public TileGrid(int width, int height, int layers)
    {
        Width = Math.Clamp(width, 1, MaxWidth);
        Height = Math.Clamp(height, 1, MaxHeight);
        Layers = Math.Clamp(layers, 1, MaxLayers);
        int n = Width * Height * Layers;
        tiles = new int[n];
        Array.Fill(tiles, Empty);
        labels = new string?[n];
        angles = new float[n];
    }

    TileGrid(TileGrid o)
    {
        Width = o.Width;
        Height = o.Height;
        Layers = o.Layers;
        tiles = (int[])o.tiles.Clone();
        labels = (string?[])o.labels.Clone();
        angles = (float[])o.angles.Clone();
    }

    public TileGrid Clone() => new(this);

    public bool Inside(int x, int y, int layer) =>
        x >= 0 && y >= 0 && layer >= 0 && x < Width && y < Height && layer < Layers;

    int At(int x, int y, int layer) => (layer * Height + y) * Width + x;

    /// <summary>The tile index of a cell (−1 empty, and for a cell outside the grid).</summary>
    public int this[int x, int y, int layer] => Inside(x, y, layer) ? tiles[At(x, y, layer)] : Empty;

    public string? LabelAt(int x, int y, int layer) => Inside(x, y, layer) ? labels[At(x, y, layer)] : null;
    public float AngleAt(int x, int y, int layer) => Inside(x, y, layer) ? angles[At(x, y, layer)] : 0;

    /// <summary>Puts a tile (or −1) in a cell; nothing outside the grid.</summary>
    public void Set(int x, int y, int layer, int tile, string? label = null, float angle = 0)
    {
        if (!Inside(x, y, layer)) return;
        int i = At(x, y, layer);
        tiles[i] = tile < 0 ? Empty : tile;
        labels[i] = tile < 0 ? null : label;
        angles[i] = tile < 0 ? 0 : angle;
    }

    public bool LayerHasTiles(int layer)
    {
        if (layer < 0 || layer >= Layers) return false;
        int from = layer * Width * Height, to = from + Width * Height;
        for (int i = from; i < to; i++) if (tiles[i] != Empty) return true;
        return false;
    }

    public int TileCount()
    {
        int n = 0;
        foreach (var t in tiles) if (t != Empty) n++;
        return n;
    }

    /// <summary>A copy of another size; the cells that fall outside it are left out.</summary>
    public TileGrid Resized(int width, int height, int layers)
    {
        var g = new TileGrid(width, height, layers);
        for (int z = 0; z < Math.Min(Layers, g.Layers); z++)
            for (int y = 0; y < Math.Min(Height, g.Height); y++)
                for (int x = 0; x < Math.Min(Width, g.Width); x++)
                    g.Set(x, y, z, this[x, y, z], LabelAt(x, y, z), AngleAt(x, y, z));
        return g;
    }

    /// <summary>Same size and the same tile, label and angle in every cell.</summary>
    public bool SameAs(TileGrid o)
    {
        if (o.Width != Width || o.Height != Height || o.Layers != Layers) return false;
        for (int i = 0; i < tiles.Length; i++)
            if (tiles[i] != o.tiles[i] || labels[i] != o.labels[i] || angles[i] != o.angles[i]) return false;
        return true;
    }

    public override string ToString() =>
        Width.ToString(CultureInfo.InvariantCulture) + " × " + Height.ToString(CultureInfo.InvariantCulture) + " × " + Layers.ToString(CultureInfo.InvariantCulture);
}
