using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The editor's panel: names itself "LevelEditorUI", finds "LevelEditorPanel" with its "Propertiespane" and the
/// number field "Image/InputField" in it, wires "CloseButton" / "OpenButton", fills the palette (one button per
/// tile, named like the tile, showing the tile's picture) and shows the selected tile. It also keeps the level's
/// fields (the three star scores, the angle, the rows laid out at the start, the start balls, the block size and
/// the grid's size), the status line, and the back, new and play buttons.
/// </summary>
public sealed class UserInterface : Component
{
    public static UserInterface? inst { get; private set; }

    /// <summary>Seconds a message stays in the status line.</summary>
    public const float MessageSeconds = 4f;

    // ---------------------------------------------------------------- settings
    public Node? paletteButtonTemplate;
    public float ButtonSize = 100, SelectedTileSize = 100, ButtonImageScale = 0.8f;
    /// <summary>The three star-score fields.</summary>
    public InputField?[] StartInput = new InputField?[3];
    public InputField? AngleInput, RowStartInput, BallsInput, ScaleInput, ColumnsInput, RowsInput;

    // ---------------------------------------------------------------- found at set-up
    /// <summary>The number field of the tiles being placed.</summary>
    public InputField? SocreInput;
    public Node? editorPanel, propertiesPane, openButton, selectedTile, palette;
    public TilePicture? selectedTileImage;
    public readonly List<Button> paletteButtons = new();

    LevelEditor? editor;
    Label? status;
    float messageUntil = -1;
    EditorHint? hint;
    GridLayoutGroup? paletteGrid;

    /// <summary>A text of the language table in the player's language.</summary>
    public static string Words(int id) => GameDataMgr.inst?.getLanguageTxt(id) ?? "";

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    public void SetUp(LevelEditor e)
    {
        editor = e;
        node.name = "LevelEditorUI";
        editorPanel = node.Find("LevelEditorPanel");
        if (editorPanel == null) Log.Error("Error: the editor panel has no \"LevelEditorPanel\"");
        propertiesPane = editorPanel?.FindDeep("Propertiespane");
        if (propertiesPane == null) Log.Error("Error: the editor panel has no \"Propertiespane\"");
        SocreInput = FindPath(propertiesPane, "Image", "InputField")?.GetComponent<InputField>();
        if (SocreInput == null) Log.Error("Error: the editor panel has no number field \"Image/InputField\"");
        openButton = node.FindDeep("OpenButton");
        node.FindDeep("CloseButton")?.GetComponent<Button>()?.onClick.AddListener(() => { EditorSounds.Click(); ShowPanel(false); });
        openButton?.GetComponent<Button>()?.onClick.AddListener(() => { EditorSounds.Click(); ShowPanel(true); });
        openButton?.SetActive(false);
        selectedTile = node.FindDeep("SelectedTile");
        selectedTileImage = selectedTile?.FindDeep("SelectedTileImage")?.GetComponent<TilePicture>();
        status = node.FindDeep("Status")?.GetComponent<Label>();
        BuildPalette();
        WireFields();
        node.FindDeep("ExitButton")?.GetComponent<Button>()?.onClick.AddListener(() => { EditorSounds.Click(); EditorScene.Exit(e); });
        node.FindDeep("PlayButton")?.GetComponent<Button>()?.onClick.AddListener(() => { EditorSounds.Click(); EditorScene.TestPlay(e); });
        node.FindDeep("NewButton")?.GetComponent<Button>()?.onClick.AddListener(() => { EditorSounds.Click(); e.NewLevel(); });
        ShowSelectedTile();
    }

    /// <summary>The first node named <paramref name="child"/> under a node named <paramref name="parent"/> anywhere below <paramref name="root"/>.</summary>
    static Node? FindPath(Node? root, string parent, string child)
    {
        if (root == null) return null;
        foreach (var c in root.Children)
        {
            if (c.name == parent && c.Find(child) is { } hit) return hit;
            if (FindPath(c, parent, child) is { } deeper) return deeper;
        }
        return null;
    }

    void BuildPalette()
    {
        palette = node.FindDeep("Palette");
        paletteGrid = palette?.GetComponent<GridLayoutGroup>();
        if (palette == null || paletteGrid == null)
        {
            Log.Error("Error: the editor's palette must lay its buttons out in a grid");
            return;
        }
        if (paletteButtonTemplate == null || editor == null) return;
        var tiles = editor.GetTiles();
        for (int i = 0; i < tiles.Count; i++)
        {
            int index = i;
            var copy = Node.Instantiate(paletteButtonTemplate, palette);
            copy.name = tiles[i].name;
            copy.SetActive(true);
            var pic = copy.Find("Image")?.GetComponent<TilePicture>();
            if (pic != null)
            {
                pic.tile = tiles[i];
                pic.scale = ButtonImageScale;
            }
            var b = copy.GetComponent<Button>()!;
            b.onClick.AddListener(() => { EditorSounds.Click(); editor.ButtonClick(index); });
            paletteButtons.Add(b);
        }
    }

    // ---------------------------------------------------------------- the fields

    void WireFields()
    {
        var e = editor!;
        if (SocreInput != null)
        {
            SocreInput.contentType = InputContentType.IntegerNumber;
            SocreInput.SetTextWithoutNotify("10");
            SocreInput.onValueChanged.AddListener(_ => { Digits(SocreInput); e.RefreshPreview(); ShowSelectedTile(); });
        }
        if (AngleInput != null)
        {
            AngleInput.SetTextWithoutNotify("0");
            AngleInput.onValueChanged.AddListener(_ => { e.RefreshPreview(); ShowSelectedTile(); });
            AngleInput.onEndEdit.AddListener(_ => AngleInput.SetTextWithoutNotify(Text(PlacingAngle)));
        }
        for (int k = 0; k < 3; k++)
        {
            var f = StartInput[k];
            if (f == null) continue;
            f.SetTextWithoutNotify("0");
            f.onValueChanged.AddListener(_ => Digits(f));
            f.onEndEdit.AddListener(_ => { if (f.text.Length == 0) f.SetTextWithoutNotify("0"); });
        }
        Whole(RowStartInput, () => e.rowStart, v => e.rowStart = v, 0, LevelData.MaxRowStart);
        Whole(BallsInput, () => e.ballStartNum, v => e.ballStartNum = v, 1, LevelData.MaxBallStart);
        if (ScaleInput != null)
        {
            ScaleInput.SetTextWithoutNotify(Text(e.blockScale));
            ScaleInput.onEndEdit.AddListener(s =>
            {
                if (LevelText.TryFloat(s, out float v)) e.blockScale = MathF.Round(Math.Clamp(v, LevelData.MinBlockScale, LevelData.MaxBlockScale), 2);
                ScaleInput.SetTextWithoutNotify(Text(e.blockScale));
            });
        }
        if (ColumnsInput != null)
            ColumnsInput.onEndEdit.AddListener(s =>
            {
                if (LevelText.TryInt(s, out int w) && w != e.Width)
                {
                    w = Math.Clamp(w, 1, TileGrid.MaxWidth);
                    // A new width suggests the block size that fills the field's rows as the seven-wide grid does.
                    e.blockScale = SuggestedScale(w);
                    ScaleInput?.SetTextWithoutNotify(Text(e.blockScale));
                    e.Resize(w, e.Height);
                }
                ShowGridSize();
            });
        if (RowsInput != null)
            RowsInput.onEndEdit.AddListener(s =>
            {
                if (LevelText.TryInt(s, out int h)) e.Resize(e.Width, h);
                ShowGridSize();
            });
        ShowGridSize();
    }

    /// <summary>The block size that suits a grid <paramref name="columns"/> wide (1 for the field's seven).</summary>
    public static float SuggestedScale(int columns) =>
        MathF.Round(Math.Clamp(MathF.Min(1.3f, 7f / Math.Max(1, columns)), LevelData.MinBlockScale, LevelData.MaxBlockScale), 2);

    static void Digits(InputField f)
    {
        var t = f.text;
        var kept = new string(t.Where(char.IsAsciiDigit).ToArray());
        if (kept != t) f.SetTextWithoutNotify(kept);
    }

    static void Whole(InputField? f, Func<int> get, Action<int> set, int min, int max)
    {
        if (f == null) return;
        f.SetTextWithoutNotify(Text(get()));
        f.onValueChanged.AddListener(_ => Digits(f));
        f.onEndEdit.AddListener(s =>
        {
            if (LevelText.TryInt(s, out int v)) set(Math.Clamp(v, min, max));
            f.SetTextWithoutNotify(Text(get()));
        });
    }

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
    static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The number field's text.</summary>
    public string NumberText => SocreInput?.text ?? "";

    /// <summary>The angle field as a turn from 0 up to 360 degrees (0 when it does not read as a number).</summary>
    public float PlacingAngle => AngleInput != null && LevelText.TryFloat(AngleInput.text, out float a) ? EditorLevelText.Normal(a) : 0;

    /// <summary>The three star scores as typed.</summary>
    public string[] StarTexts => new[] { StartInput[0]?.text ?? "0", StartInput[1]?.text ?? "0", StartInput[2]?.text ?? "0" };

    /// <summary>The star scores of a loaded level into the three fields, and its other properties into theirs.</summary>
    public void SetUpPropertiesPlane(EditorLevel level)
    {
        for (int k = 0; k < 3; k++) StartInput[k]?.SetTextWithoutNotify(level.stars[k]);
        ShowProperties();
    }

    /// <summary>The fields show the editor's properties and grid size.</summary>
    public void ShowProperties()
    {
        var e = editor;
        if (e == null) return;
        RowStartInput?.SetTextWithoutNotify(Text(e.rowStart));
        BallsInput?.SetTextWithoutNotify(Text(e.ballStartNum));
        ScaleInput?.SetTextWithoutNotify(Text(e.blockScale));
        ShowGridSize();
    }

    public void ShowGridSize()
    {
        var e = editor;
        if (e == null) return;
        ColumnsInput?.SetTextWithoutNotify(Text(e.Width));
        RowsInput?.SetTextWithoutNotify(Text(e.Height));
    }

    // ---------------------------------------------------------------- selected tile, panel, status

    /// <summary>The selected-tile box shows the no-tile sign, or the selected tile with the number and angle it will get.</summary>
    public void ShowSelectedTile()
    {
        var e = editor;
        if (selectedTileImage != null)
        {
            int i = e?._selectedTileIndex ?? LevelEditor.Empty;
            var tiles = e?.GetTiles();
            selectedTileImage.tile = tiles != null && i >= 0 && i < tiles.Count ? tiles[i] : null;
            selectedTileImage.angle = e?.placingAngle ?? 0;
            selectedTileImage.label = selectedTileImage.tile != null ? e?.LabelFor(i) ?? "" : "";
            selectedTileImage.scale = 1f;
        }
        for (int k = 0; k < paletteButtons.Count; k++)
        {
            if (paletteButtons[k].targetGraphic is not Image img) continue;
            bool on = k == (e?._selectedTileIndex ?? -1);
            img.outlineColor = on ? Palette.Gold : Palette.PanelEdge;
            img.outlineWidth = on ? 6 : 3;
        }
    }

    /// <summary>"CloseButton" hides the panel and stops editing; "OpenButton" shows it and resumes.</summary>
    public void ShowPanel(bool show)
    {
        editor?.ToggleLevelEditor(show);
        openButton?.SetActive(!show);
    }

    public bool panelShown => editorPanel?.ActiveSelf ?? false;

    /// <summary>A message in the status line for a few seconds (<paramref name="arg"/> takes the place of "{0}").</summary>
    public void ShowStatus(int textId, string arg, bool error)
    {
        lastStatusId = textId;
        if (status == null) return;
        status.text = Words(textId).Replace("{0}", arg);
        status.color = error ? Palette.Danger : Palette.Green;
        messageUntil = Time.unscaledTime + MessageSeconds;
    }

    /// <summary>The text id of the last message (for checks).</summary>
    public int lastStatusId { get; private set; }
    public string statusText => status?.text ?? "";

    public void ShowHint(EditorHint h) => hint = h;

    public void HideHint(EditorHint h)
    {
        if (hint == h) hint = null;
    }

    protected override void Update()
    {
        if (editor == null) return;
        if (paletteGrid != null) paletteGrid.cellSize = new Vector2(ButtonSize, ButtonSize);
        if (selectedTile?.rect != null) selectedTile.rect.sizeDelta = new Vector2(SelectedTileSize, SelectedTileSize) + new Vector2(20, 20);
        if (selectedTileImage != null)
            selectedTileImage.rectTransform.sizeDelta = selectedTileImage.tile == null
                ? new Vector2(SelectedTileSize, SelectedTileSize) * 0.5f
                : new Vector2(SelectedTileSize, SelectedTileSize);
        if (status == null) return;
        float now = Time.unscaledTime;
        if (now < messageUntil) return;
        // No fresh message: the status line says what the widget under the pointer does.
        if (hint != null && hint.isActiveAndEnabled)
        {
            status.text = Words(hint.textId);
            status.color = Palette.Muted;
        }
        else if (status.text.Length > 0) status.text = "";
    }

    /// <summary>The part of the window (pixels, origin bottom-left) the panel leaves free for the grid.</summary>
    public Rect FreeArea()
    {
        var canvas = node.rect?.canvas;
        var top = editorPanel?.FindDeep("TopBar")?.rect;
        if (canvas == null || top == null || propertiesPane?.rect == null || !panelShown)
            return new Rect(0, 0, Screen.width, Screen.height);
        Canvas.ForceUpdateCanvases();
        float topY = canvas.CanvasToScreen(new Vector2(0, top.canvasRect.y)).Y;
        float bottomY = canvas.CanvasToScreen(new Vector2(0, propertiesPane.rect.canvasRect.yMax)).Y;
        // A little room under the status line.
        topY -= 60 * canvas.scaleFactor;
        if (topY - bottomY < 40) return new Rect(0, 0, Screen.width, Screen.height);
        return new Rect(0, bottomY, Screen.width, topY - bottomY);
    }
}

/// <summary>The editor's button clicks (the editor scene has its own sound player).</summary>
public static class EditorSounds
{
    public static MusicControl? player;

    public static void Click()
    {
        var m = GameMgr.inst?.musicControl ?? player;
        if (m != null && !m.isDestroyed) m.playSound(soundType.buttonClick);
    }
}
