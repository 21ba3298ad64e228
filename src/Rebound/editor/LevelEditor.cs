using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The level editor: a grid of cells on several layers painted with the block tiles of the game. The primary
/// mouse button paints the selected tile (or flood fills in fill mode) on the selected layer, the secondary button
/// erases; the tools are companion components on the same node (<see cref="FillFunctionality"/>,
/// <see cref="GridFunctionality"/>, <see cref="LayerFunctionality"/>, <see cref="UndoRedoFunctionality"/>,
/// <see cref="ZoomFunctionality"/>, <see cref="SaveFunctionality"/>, <see cref="LoadFunctionality"/>) and the
/// panel is driven by <see cref="UserInterface"/>. There is one editor: a second one destroys itself.
///
/// Cell (x, y) of the grid is centred on the world point (x, y); row 0 is the bottom row. Each placed tile is a copy
/// of its template under the node "Layer " + layer inside "TileLevel", and carries its own number and angle.
/// </summary>
public sealed class LevelEditor : Component
{
    public static LevelEditor? inst { get; private set; }

    public const int Empty = TileGrid.Empty;
    public const string TileLevelName = "TileLevel";
    public const string CanvasName = "Canvas";
    /// <summary>The pixel of the fill cursor that lies on the pointer.</summary>
    public static readonly Vector2 FillCursorHotSpot = new(25, 90);

    // ---------------------------------------------------------------- settings (set with the scene)
    public int Width = 16, Height = 14, Layers = 10;
    public TileSet? Tileset;
    public int rowStart = 3;
    public float blockScale = 1;
    public int ballStartNum = 1;
    public TileIdentificationMethod SaveMethod = TileIdentificationMethod.Name;
    public TileIdentificationMethod LoadMethod = TileIdentificationMethod.Name;
    public List<string> FileExtensions = new(LevelPaths.Extensions);
    /// <summary>Builds the editor panel under the canvas node and returns it (it carries the <see cref="UserInterface"/>).</summary>
    public Func<Node, Node>? panelTemplate;
    /// <summary>Builds a file picker panel under the given node.</summary>
    public Func<Node, FileBrowser>? fileBrowserTemplate;
    /// <summary>The mouse cursor of fill mode.</summary>
    public Texture? FillCursor;
    /// <summary>Size of a placed tile in cells (the block templates are drawn for the narrower rows of the field).</summary>
    public float tileScale = 1.45f;

    // ---------------------------------------------------------------- state
    /// <summary>Tile, number and angle of every cell and layer.</summary>
    public TileGrid _level = new(1, 1, 1);
    /// <summary>The node built for each non-empty cell.</summary>
    public Node?[,,] _gameObjects = new Node?[1, 1, 1];
    public List<Node> _tiles = new();
    public int _selectedTileIndex = Empty;
    public Node? _previewTile;
    public Node _tileLevelParent = null!;
    public readonly Dictionary<int, Node> _layerParents = new();
    public bool _scriptEnabled = true;
    /// <summary>The folder the file picker opens in: the levels folder under the data folder.</summary>
    public string _startPath = "";

    // ---------------------------------------------------------------- companions
    public FillFunctionality? fill { get; private set; }
    public GridFunctionality? grid { get; private set; }
    public LayerFunctionality? layers { get; private set; }
    public UndoRedoFunctionality? undoRedo { get; private set; }
    public ZoomFunctionality? zoom { get; private set; }
    public SaveFunctionality? save { get; private set; }
    public LoadFunctionality? load { get; private set; }
    public UserInterface? ui { get; private set; }
    /// <summary>The editor panel ("LevelEditorUI"), or none when the scene has no canvas.</summary>
    public Node? panel { get; private set; }

    bool started;
    bool isSecond;

    public int selectedLayer => layers?._selectedLayer ?? 0;

    protected override void Awake()
    {
        if (inst != null && inst != this && !inst.isDestroyed)
        {
            isSecond = true;
            Log.Error("a second level editor was made: it is removed");
            Node.Destroy(node);
            return;
        }
        inst = this;
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
        if (!isSecond && Cursor.texture != null && Cursor.texture == FillCursor) Cursor.SetCursor(null, Vector2.Zero);
    }

    protected override void Start()
    {
        if (isSecond) return;
        Setup();
    }

    /// <summary>The first start: sizes, tiles, the tile parent, an empty grid, the panel, and the tools.</summary>
    public void Setup()
    {
        if (started) return;
        started = true;
        Width = Math.Clamp(Width, 1, TileGrid.MaxWidth);
        Height = Math.Clamp(Height, 1, TileGrid.MaxHeight);
        Layers = Math.Clamp(Layers, 1, TileGrid.MaxLayers);
        if (Tileset != null) _tiles = Tileset.Tiles;
        else
        {
            _tiles = new List<Node>();
            Log.Error("No valid Tileset found");
        }
        _startPath = LevelPaths.Root;
        _tileLevelParent = Runtime.Find(TileLevelName) ?? new Node(TileLevelName);
        _level = new TileGrid(Width, Height, Layers);
        _gameObjects = new Node?[Width, Height, Layers];

        fill = GetComponent<FillFunctionality>() ?? AddComponent<FillFunctionality>();
        grid = GetComponent<GridFunctionality>() ?? AddComponent<GridFunctionality>();
        layers = GetComponent<LayerFunctionality>() ?? AddComponent<LayerFunctionality>();
        undoRedo = GetComponent<UndoRedoFunctionality>() ?? AddComponent<UndoRedoFunctionality>();
        zoom = GetComponent<ZoomFunctionality>() ?? AddComponent<ZoomFunctionality>();
        save = GetComponent<SaveFunctionality>() ?? AddComponent<SaveFunctionality>();
        load = GetComponent<LoadFunctionality>() ?? AddComponent<LoadFunctionality>();

        var canvas = Runtime.Find(CanvasName);
        if (canvas == null) Log.Error("Error: the level editor found no \"" + CanvasName + "\" for its panel");
        else if (panelTemplate == null) Log.Error("Error: the level editor has no panel template");
        else
        {
            panel = panelTemplate(canvas);
            ui = panel.GetComponent<UserInterface>();
            if (ui == null) Log.Error("Error: the level editor panel has no UserInterface");
            ui?.SetUp(this);
        }
        selectTile(Empty);

        save.SetUp(this);
        load.SetUp(this);
        undoRedo.SetUp(this);
        fill.SetUp(this);
        zoom.SetUp(this);
        layers.SetUp(this);
        grid.SetUp(this);
        EditorSession.Restore(this);
    }

    // ---------------------------------------------------------------- queries

    public TileGrid GetLevel() => _level;
    public List<Node> GetTiles() => _tiles;
    public bool GetScriptEnabled() => _scriptEnabled;
    public Node? GetNode(int x, int y, int layer) =>
        _level.Inside(x, y, layer) && x < _gameObjects.GetLength(0) && y < _gameObjects.GetLength(1) && layer < _gameObjects.GetLength(2)
            ? _gameObjects[x, y, layer] : null;

    /// <summary>True while the player types into one of the panel's fields (the editor's keys then do nothing).</summary>
    public static bool typing => UISystem.currentSelected?.GetComponent<InputField>() is { isFocused: true };

    /// <summary>The editor's keys and mouse are live: editing is on and nobody types.</summary>
    public bool keysLive => _scriptEnabled && !typing;

    /// <summary>The number label of the tiles being placed: the number field's text (empty keeps the template's).</summary>
    public string numberText => ui?.NumberText ?? "";

    /// <summary>The angle of the tiles being placed, in degrees from 0 up to 360.</summary>
    public float placingAngle => ui?.PlacingAngle ?? 0;

    // ---------------------------------------------------------------- each frame

    protected override void Update()
    {
        if (isSecond || !started) return;
        if (!_scriptEnabled) return;
        var cam = Camera.main;
        if (cam == null) return;
        var world = cam.ScreenToWorldPoint(Input.mousePosition);
        if (_previewTile != null && !_previewTile.isDestroyed)
        {
            int tx = (int)world.X, ty = (int)world.Y;
            if (world.X > -1 && world.Y > -1 && tx >= 0 && ty >= 0 && tx < Width && ty < Height)
                _previewTile.localPosition = new Vector2(MathF.Round(world.X), MathF.Round(world.Y));
        }
        int x = (int)MathF.Floor(world.X + 0.5f), y = (int)MathF.Floor(world.Y + 0.5f);
        int layer = selectedLayer;
        if (!_level.Inside(x, y, layer)) return;
        bool overUI = UISystem.IsPointerOverGameObject();
        if (Input.GetMouseButton(0) && !overUI && _selectedTileIndex != Empty)
        {
            if (fill != null && fill._fillMode) fill.Fill(x, y, layer, true);
            else ClickedPosition(x, y);
        }
        if (Input.GetMouseButton(1) && !overUI) EraseAt(x, y, layer);
    }

    // ---------------------------------------------------------------- painting

    /// <summary>Paints the selected tile into a cell of the selected layer. A cell that already holds this tile with
    /// the same number and angle is left as it is; otherwise the grid goes on the undo stack first.</summary>
    public void ClickedPosition(int x, int y)
    {
        int layer = selectedLayer;
        if (_selectedTileIndex == Empty || !_level.Inside(x, y, layer)) return;
        var label = LabelFor(_selectedTileIndex);
        float angle = placingAngle;
        if (_level[x, y, layer] == _selectedTileIndex && _level.LabelAt(x, y, layer) == label && _level.AngleAt(x, y, layer) == angle)
            return;
        undoRedo?.PushUndo(_level.Clone());
        DestroyNode(x, y, layer);
        CreateBlock(_selectedTileIndex, x, y, layer, label, angle);
    }

    /// <summary>The secondary button over a cell: a tile is erased (this cannot be undone); over an empty cell the
    /// preview and the selection are dropped.</summary>
    public void EraseAt(int x, int y, int layer)
    {
        if (!_level.Inside(x, y, layer)) return;
        if (_level[x, y, layer] != Empty)
        {
            DestroyNode(x, y, layer);
            _level.Set(x, y, layer, Empty);
        }
        else if (_previewTile != null)
        {
            DropPreview();
            selectTile(Empty);
        }
    }

    /// <summary>The label a new tile of <paramref name="tile"/> shows: the number field's text, or the template's own
    /// text when the field is empty; none for a tile without a number label.</summary>
    public string? LabelFor(int tile)
    {
        if (tile < 0 || tile >= _tiles.Count) return null;
        var text = LabelOf(_tiles[tile]);
        if (text == null) return null;
        var n = numberText;
        return n.Length > 0 ? n : text.text ?? "";
    }

    /// <summary>The number label of a tile node: the 3D text "text" under its child "Sprite".</summary>
    public static TextRenderer? LabelOf(Node tile) => tile.Find("Sprite")?.Find("text")?.GetComponent<TextRenderer>();

    /// <summary>Puts <paramref name="value"/> into a cell with the number field's number and the placing angle.</summary>
    public void CreateBlock(int value, int x, int y, int layer) => CreateBlock(value, x, y, layer, LabelFor(value), placingAngle);

    /// <summary>
    /// Puts <paramref name="value"/> (−1 empties it) into a cell and builds its node: a copy of the template at the
    /// cell, turned by <paramref name="angle"/>, showing <paramref name="label"/> when it has a number label, named
    /// like the template, under its layer's node. Nothing happens outside the grid.
    /// </summary>
    public void CreateBlock(int value, int x, int y, int layer, string? label, float angle)
    {
        if (!_level.Inside(x, y, layer)) return;
        if (value >= _tiles.Count) value = Empty;
        DestroyNode(x, y, layer);
        _level.Set(x, y, layer, value, label, angle);
        if (value == Empty) return;
        var tpl = _tiles[value];
        var copy = Node.Instantiate(tpl, GetLayerParent(layer));
        copy.name = tpl.name;
        copy.localPosition = new Vector2(x, y);
        copy.localRotation = angle;
        copy.localScale = tpl.localScale * tileScale;
        var text = LabelOf(copy);
        if (text != null)
        {
            if (label != null) text.text = label;
            else _level.Set(x, y, layer, value, text.text ?? "", angle);
        }
        else _level.Set(x, y, layer, value, null, angle);
        Layered(copy, layer);
        copy.SetActive(true);
        _gameObjects[x, y, layer] = copy;
        if (layers != null) layers.Dim(copy, layer);
    }

    /// <summary>Higher layers draw over lower ones.</summary>
    static void Layered(Node tile, int layer)
    {
        var list = tile.GetComponentsInChildren<Renderer>();
        foreach (var r in list) r.sortingOrder = 10 + layer * 4 + (r is TextRenderer ? 2 : 0);
    }

    void DestroyNode(int x, int y, int layer)
    {
        var n = GetNode(x, y, layer);
        if (n == null) return;
        _gameObjects[x, y, layer] = null;
        Node.Destroy(n);
    }

    /// <summary>The node of a layer: "Layer " + number under "TileLevel", made the first time it is asked for.</summary>
    public Node GetLayerParent(int layer)
    {
        if (_layerParents.TryGetValue(layer, out var n) && !n.isDestroyed) return n;
        n = new Node("Layer " + layer.ToString(CultureInfo.InvariantCulture), _tileLevelParent);
        _layerParents[layer] = n;
        if (layers != null) layers.ApplyVisibility(n, layer);
        return n;
    }

    // ---------------------------------------------------------------- the whole grid

    /// <summary>Takes <paramref name="level"/> as the grid (its size too) and builds every tile anew.</summary>
    public void SetLevel(TileGrid level)
    {
        bool resized = level.Width != Width || level.Height != Height || level.Layers != Layers;
        ClearNodes();
        _level = level;
        Width = level.Width;
        Height = level.Height;
        Layers = level.Layers;
        _gameObjects = new Node?[Width, Height, Layers];
        for (int x = 0; x < Width; x++)
            for (int y = 0; y < Height; y++)
                for (int z = 0; z < Layers; z++)
                {
                    int t = level[x, y, z];
                    if (t != Empty) CreateBlock(t, x, y, z, level.LabelAt(x, y, z), level.AngleAt(x, y, z));
                }
        if (resized) GridResized();
        UpdateLayerVisibility();
    }

    /// <summary>Clears the editor for a file: no tiles, a fresh empty grid, both stacks emptied.</summary>
    public void ResetBeforeLoad()
    {
        ClearNodes();
        _level = new TileGrid(Width, Height, Layers);
        _gameObjects = new Node?[Width, Height, Layers];
        undoRedo?.Clear();
    }

    void ClearNodes()
    {
        foreach (var child in _tileLevelParent.Children.ToArray()) Node.Destroy(child);
        _layerParents.Clear();
        _gameObjects = new Node?[Width, Height, Layers];
    }

    /// <summary>Changes the grid's size; the tiles that fall outside are dropped (one undo step).</summary>
    public void Resize(int width, int height)
    {
        width = Math.Clamp(width, 1, TileGrid.MaxWidth);
        height = Math.Clamp(height, 1, TileGrid.MaxHeight);
        if (width == Width && height == Height) return;
        undoRedo?.PushUndo(_level.Clone());
        SetLevel(_level.Resized(width, height, Layers));
    }

    /// <summary>The grid overlay, the camera and the panel follow a new grid size.</summary>
    void GridResized()
    {
        grid?.SetGridSize(Width, Height);
        zoom?.CentreOnGrid();
        ui?.ShowGridSize();
        if (layers != null) layers._selectedLayer = Math.Clamp(layers._selectedLayer, 0, Layers - 1);
    }

    /// <summary>Empties the whole grid (one undo step).</summary>
    public void NewLevel()
    {
        if (_level.TileCount() == 0) return;
        undoRedo?.PushUndo(_level.Clone());
        SetLevel(new TileGrid(Width, Height, Layers));
    }

    public void UpdateLayerVisibility() => layers?.UpdateLayerVisibility();

    // ---------------------------------------------------------------- selection and preview

    /// <summary>A palette button: selects tile <paramref name="i"/> and makes its preview.</summary>
    public void ButtonClick(int i)
    {
        if (i < 0 || i >= _tiles.Count) return;
        selectTile(i);
        DropPreview();
        var cam = Camera.main;
        var at = cam != null ? cam.ScreenToWorldPoint(Input.mousePosition) : Vector2.Zero;
        var tpl = _tiles[i];
        var p = Node.Instantiate(tpl, _tileLevelParent.parent);
        p.name = "Preview";
        p.localPosition = at;
        p.localRotation = placingAngle;
        p.localScale = tpl.localScale * tileScale;
        foreach (var c in p.GetComponentsInChildren<Collider2D>()) c.enabled = false;
        var text = LabelOf(p);
        if (text != null) text.text = LabelFor(i) ?? "";
        foreach (var r in p.GetComponentsInChildren<Renderer>())
        {
            r.sortingOrder += 60;
            r.color = r.color.WithAlpha(r.color.a * 0.6f);
        }
        p.SetActive(true);
        _previewTile = p;
    }

    /// <summary>Keeps the preview's number and angle in step with the panel's fields.</summary>
    public void RefreshPreview()
    {
        if (_previewTile == null || _previewTile.isDestroyed || _selectedTileIndex == Empty) return;
        _previewTile.localRotation = placingAngle;
        var text = LabelOf(_previewTile);
        if (text != null) text.text = LabelFor(_selectedTileIndex) ?? "";
    }

    void DropPreview()
    {
        if (_previewTile != null && !_previewTile.isDestroyed) Node.Destroy(_previewTile);
        _previewTile = null;
    }

    void selectTile(int i)
    {
        _selectedTileIndex = i;
        ui?.ShowSelectedTile();
    }

    // ---------------------------------------------------------------- editing on and off

    /// <summary>Switches editing on or off, with the grid overlay and the editor panel.</summary>
    public void ToggleLevelEditor(bool enable)
    {
        _scriptEnabled = enable;
        grid?.Show(enable && (grid?.eyeOpen ?? true));
        panel?.Find("LevelEditorPanel")?.SetActive(enable);
        if (!enable) fill?.UpdateCursor(false);
    }
}
