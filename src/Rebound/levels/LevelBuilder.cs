using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>A set of tile templates: the tiles a level grid is painted with, in a fixed order (a tile's index).</summary>
public sealed class TileSet
{
    public readonly List<Node> Tiles = new();

    /// <summary>The index of the first tile with that name, or −1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < Tiles.Count; i++)
            if (Tiles[i].name == name) return i;
        return -1;
    }
}

/// <summary>
/// The tile set of the level files: one template per block kind 1–14, named as the kind ("circle", "stone",
/// "changeStone_close", …) and carrying a <see cref="Block"/> with that kind. A numbered tile shows its number in
/// the 3D text "text" under its child "Sprite". Index i of the set is kind i + 1.
/// </summary>
public static class LevelTileSet
{
    /// <summary>Kinds whose tiles carry no number (pickups and stones).</summary>
    public static bool IsNumbered(blockType kind) =>
        kind is not (blockType.beBig or blockType.newBall or blockType.newTempBall or blockType.laserH or blockType.stone);

    /// <summary>The tile name of a kind in level files.</summary>
    public static string NameOf(blockType kind) => kind.ToString();

    /// <summary>Builds the fourteen templates as hidden children of <paramref name="parent"/>.</summary>
    public static TileSet Build(Node parent)
    {
        var set = new TileSet();
        for (int k = 1; k <= 14; k++) set.Tiles.Add(Tile((blockType)k, parent));
        return set;
    }

    static Node Tile(blockType kind, Node parent)
    {
        const float r = BlockTemplates.Size;
        var n = SceneKit.Make(NameOf(kind), parent, Vector2.Zero);
        var sprite = SceneKit.Make("Sprite", n, Vector2.Zero);
        var shape = SceneKit.Shape(sprite, EffectTemplates.KindColors[k(kind)], 10);
        switch (kind)
        {
            case blockType.circle: case blockType.gold: shape.Circle(r); break;
            case blockType.triangle: shape.RegularPolygon(3, r * 1.25f, 0); break;
            case blockType.diamond: shape.RegularPolygon(4, r * 1.12f, -90); break;
            case blockType.pentagon: shape.RegularPolygon(5, r * 1.05f, 0); break;
            case blockType.hexagon: case blockType.stone: shape.RegularPolygon(6, r * 1.02f, -90); break;
            case blockType.changeStone: case blockType.changeStone_close: case blockType.adsNewBall:
                shape.RoundedBox(new Vector2(r * 1.8f, r * 1.8f), 0.08f);
                break;
            default:
                shape.Circle(r * 0.8f);
                shape.fill = false;
                shape.Outline(0.06f, EffectTemplates.KindColors[k(kind)]);
                break;
        }
        if (kind == blockType.changeStone_close) shape.Outline(0.05f, Color.Hex("#c8cde6"));
        if (IsNumbered(kind))
        {
            var text = SceneKit.Make("text", sprite, Vector2.Zero);
            SceneKit.Text(text, "", 0.27f, Color.White, 12, 0.03f);
        }
        n.AddComponent(new Block { btype = kind, isItem = !IsNumbered(kind) && kind != blockType.stone });
        n.SetActive(false);
        return n;

        static int k(blockType t) => (int)t - 1;
    }
}

/// <summary>
/// Shows a level file as tile objects: every tile of every layer becomes a copy of its template from the tile
/// set, placed at its grid cell (x, row from the bottom) under a node per layer ("Layer " + number) inside the
/// scene node "TileLevel". Tiles are identified by name (the game's form) or by their index in the tile set.
/// </summary>
public sealed class LevelBuilder : Component
{
    public const string RootName = "TileLevel";
    public const int _empty = -1;

    /// <summary>The tile templates (set before the component is added).</summary>
    public TileSet? _tileset;
    public TileIdentificationMethod _loadMethod = TileIdentificationMethod.Name;

    List<Node> _tiles = new();
    /// <summary>Every tile node built since the last <see cref="LoadLevelUsingStr"/>.</summary>
    public readonly List<Node> _LevelTran = new();
    readonly Dictionary<int, Node> _layerParents = new();
    /// <summary>The parent of all built tiles.</summary>
    public Node tileLevel = null!;

    protected override void Awake()
    {
        _tiles = _tileset?.Tiles ?? new List<Node>();
        tileLevel = Runtime.Find(RootName) ?? new Node(RootName);
    }

    /// <summary>Builds every layer of a level file; its properties are read and not used. False when the file
    /// cannot be read.</summary>
    public bool LoadLevelUsingPath(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Info("Invalid path given");
            return false;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("level file " + path + " cannot be read: " + e.Message);
            return false;
        }
        if (!LevelFile.TryRead(bytes, out var text, out var error))
        {
            Log.Error("level file " + path + " cannot be read: " + error);
            return false;
        }
        if (text.Length == 0)
        {
            Log.Error("tes");
            return false;
        }
        LevelText.TrySplit(text, out var props, out var layers);
        var unused = new Dictionary<string, string>();
        LevelText.TryProperties(props, unused);
        return BuildLayers(layers);
    }

    /// <summary>Builds a layers part (the tiles built before stay in the scene but are no longer listed).</summary>
    public bool LoadLevelUsingStr(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Info("Invalid path given");
            return false;
        }
        _LevelTran.Clear();
        return BuildLayers(text);
    }

    bool BuildLayers(string layersPart)
    {
        var layers = new List<(int layer, string rows)>();
        if (!LevelText.TryLayers(layersPart, layers, out var error))
        {
            Log.Error(error);
            return false;
        }
        foreach (var (layer, rows) in layers)
        {
            var lines = rows.Split('\n');
            int L = Math.Min(lines.Length, LevelData.MaxRowsLimit);
            var parent = LayerNode(layer);
            for (int k = 0; k < L; k++)
            {
                var cells = LevelText.Cells(lines[k]);
                for (int x = 0; x < cells.Length && x < LevelData.MaxCellsPerRow; x++)
                {
                    int index = Decode(cells[x]);
                    if (index == _empty || index < 0 || index >= _tiles.Count) continue;
                    var tpl = _tiles[index];
                    var copy = Node.Instantiate(tpl, parent);
                    copy.name = tpl.name;
                    copy.localPosition = new Vector2(x, L - 1 - k);
                    copy.localRotation = tpl.localRotation;
                    copy.SetActive(true);
                    _LevelTran.Add(copy);
                }
            }
        }
        return true;
    }

    /// <summary>A cell's tile index (−1 for empty or unknown). By name, the number and the angle are set on the
    /// template itself just before it is copied, so the copy carries them.</summary>
    public int Decode(string? cell)
    {
        if (_loadMethod == TileIdentificationMethod.Index)
        {
            if (cell == null)
            {
                Log.Error("Error: Encountered a null in the file");
                return _empty;
            }
            if (!LevelText.TryInt(cell, out int i))
            {
                Log.Error("Error: Trying to load a Name based level using Index loading");
                return _empty;
            }
            return i;
        }
        if (cell == null || cell == LevelText.EmptyCell) return _empty;
        var parts = cell.Split('|');
        for (int i = 0; i < _tiles.Count; i++)
        {
            var tpl = _tiles[i];
            if (tpl.name != parts[0]) continue;
            var text = tpl.Find("Sprite")?.Find("text")?.GetComponent<TextRenderer>();
            if (text != null)
                text.text = parts.Length > 1 && LevelText.TryInt(parts[1], out int num) ? num.ToString(CultureInfo.InvariantCulture) : "";
            if (parts.Length > 2 && LevelText.TryFloat(parts[2], out float angle)) tpl.rotation = angle;
            return i;
        }
        return _empty;
    }

    Node LayerNode(int layer)
    {
        if (_layerParents.TryGetValue(layer, out var n) && !n.isDestroyed) return n;
        n = new Node("Layer " + layer.ToString(CultureInfo.InvariantCulture));
        tileLevel.localScale = new Vector2(0.5f, 0.5f);
        n.SetParent(tileLevel, worldPositionStays: false);
        _layerParents[layer] = n;
        return n;
    }
}
