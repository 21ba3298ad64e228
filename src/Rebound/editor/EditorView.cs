/*
 * Builds the editor's two canvas panels entirely in code and returns them without handling a
 * single press itself. EditorScene hands Build and BuildFileBrowser to the LevelEditor as its
 * templates. Each creates a root node, fills it through the small private builders below, then
 * attaches the component that runs the panel, a UserInterface or a FileBrowser, after its child
 * widgets exist. Positions are hand-set canvas units, so the sizes, row offsets and constants have
 * to be changed together. Hints travel separately: an EditorHint on a widget reports pointer
 * events to the current UserInterface.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Lays out the level editor's panel on its canvas (1080 units wide, as tall as the window allows): the top bar
/// with the file buttons, the tools, the layers and the grid; the bottom pane ("Propertiespane") with the selected
/// tile, the palette and the level's fields; a status line under the top bar. The bottom edge stays free for the
/// banner. Also builds the file picker panel.
/// </summary>
public static class EditorView
{
    /// <summary>
    /// The three tool rows are centred at -62, -162 and -262 below the top edge. With 84-unit
    /// buttons the last row ends at -304, so 330 leaves 26 units under it. The status line is
    /// placed from this value too and moves with it.
    /// </summary>
    public const float TopBarHeight = 330;
    /// <summary>
    /// Holds everything placed in "body" below: the second row of fields is centred at -420 and its
    /// boxes end at -469, which leaves 31 units.
    /// </summary>
    public const float PaneHeight = 500;
    /// <summary>Left free at the bottom for the banner strip.</summary>
    public const float BannerSpace = 150;
    public const float ToolSize = 84;

    /// <summary>
    /// The resting colour of the tool buttons. ShowToolActive puts the same value back when a tool
    /// is no longer active, so a button returns to exactly the look IconButton gave it.
    /// </summary>
    static readonly Color ToolColor = Palette.PanelLight;
    static readonly Color ToolActive = Palette.Blue;

    /// <summary>Builds "LevelEditorUI" under the canvas node.</summary>
    public static Node Build(Node canvas)
    {
        var ui = UiKit.Screen("LevelEditorUI", canvas);
        // The top bar, the status line and the bottom pane hang on this inner node, while the
        // button that reopens them hangs on the root. Hiding this node alone therefore leaves the
        // reopen button and the UserInterface on the root in place.
        var panel = UI.CreateNode("LevelEditorPanel", ui, Vector2.Zero, Vector2.Zero);
        panel.rect!.Stretch();

        // ---------------------------------------------------------------- top bar
        var top = UiKit.Panel("TopBar", panel, new Vector2(0, TopBarHeight), Vector2.Zero, Palette.Night, 0);
        var tr = top.rectTransform;
        // Both anchors lie on the parent's top edge and span its width, so the zero width in
        // sizeDelta means "as wide as the parent". With the pivot on that edge too, position zero
        // keeps the bar flush with the top at any window height.
        tr.anchorMin = new Vector2(0, 1);
        tr.anchorMax = new Vector2(1, 1);
        tr.pivot = new Vector2(0.5f, 1);
        tr.sizeDelta = new Vector2(0, TopBarHeight);
        top.node.localPosition = Vector2.Zero;
        // A line along the bar's top edge: the rows below are placed from it.
        var bar = UI.CreateNode("bar", top.node, new Vector2(1080, 0), Vector2.Zero);
        // The line has no height, so a child's negative y is simply its distance below the top
        // edge. Its fixed width of 1080, centred, makes x run from -540 to 540 even when the bar
        // itself is wider.
        bar.rect!.AnchorAt(new Vector2(0.5f, 1));

        // Row 1: back, title, save, open, play.
        float y1 = -62;
        // Most widgets here are not kept in variables, so their node names are the only handle
        // left on them. Renaming one breaks any lookup by that name.
        Hint(IconButton("ExitButton", bar, new Vector2(-484, y1), EditorIconKind.Back), TextId.Back);
        var title = UiKit.Text("Title", bar, new Vector2(230, 80), new Vector2(-315, y1), "", 44, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
        // The three word buttons are 235 wide and 245 apart, which leaves 10 units between them;
        // the last one ends at 532.5, inside the 540 limit.
        var saveB = WordButton("SaveButton", bar, new Vector2(235, ToolSize), new Vector2(-75, y1), Palette.Blue, EditorIconKind.Save);
        var openB = WordButton("LoadButton", bar, new Vector2(235, ToolSize), new Vector2(170, y1), Palette.Blue, EditorIconKind.Open);
        var playB = WordButton("PlayButton", bar, new Vector2(235, ToolSize), new Vector2(415, y1), Palette.Green, EditorIconKind.Play);

        // Row 2: pencil, fill | undo, redo | zoom in, out, default | hide the panel.
        const float stride = ToolSize + 8, gap = 20;
        float y2 = -162;
        float x = -484;
        Hint(IconButton("PencilButton", bar, new Vector2(x, y2), EditorIconKind.Pencil), TextId.EditorHintPencil);
        // Each "x +=" moves to the button's own place before it is used, so the order of these
        // lines is the order on screen. A step of 92 leaves 8 units between buttons, and gap adds
        // 20 between groups: -484, -392, then -280 for undo. Taking a button out shifts the later
        // ones to the left.
        Hint(IconButton("FillButton", bar, new Vector2(x += stride, y2), EditorIconKind.Bucket), TextId.EditorHintFill);
        Hint(IconButton("UndoButton", bar, new Vector2(x += stride + gap, y2), EditorIconKind.Undo), TextId.EditorHintUndo);
        Hint(IconButton("RedoButton", bar, new Vector2(x += stride, y2), EditorIconKind.Redo), TextId.EditorHintRedo);
        Hint(IconButton("ZoomInButton", bar, new Vector2(x += stride + gap, y2), EditorIconKind.ZoomIn), TextId.EditorHintZoomIn);
        Hint(IconButton("ZoomOutButton", bar, new Vector2(x += stride, y2), EditorIconKind.ZoomOut), TextId.EditorHintZoomOut);
        Hint(IconButton("ZoomDefaultButton", bar, new Vector2(x += stride, y2), EditorIconKind.ZoomReset), TextId.EditorHintZoomDefault);
        Hint(IconButton("NewButton", bar, new Vector2(x += stride + gap, y2), EditorIconKind.NewPage), TextId.EditorHintNew);
        // Placed at a fixed x instead of the running one, so it stays at the right end, mirroring
        // the back button, when tools are added or removed before it.
        Hint(IconButton("CloseButton", bar, new Vector2(484, y2), EditorIconKind.PanelDown), TextId.EditorHintPanel);

        // Row 3: layer -, "Layer n", layer +, only this layer | grid eye, spacing -, +, move left, right, up, down.
        float y3 = -262;
        x = -484;
        Hint(IconButton("-LayerButton", bar, new Vector2(x, y3), EditorIconKind.Minus), TextId.EditorHintLayers);
        // The box is wider than a button, so the step here is 107: half a button (42), half the
        // box (64) and 1 unit between. The same step leads on to the plus button at -270.
        var layerBox = UiKit.Panel("LayerBox", bar, new Vector2(128, ToolSize), new Vector2(x += 107, y3), Palette.Panel, 22);
        // The box only shows the layer's number, so it is kept out of pointer hits.
        layerBox.raycastTarget = false;
        UiKit.Text("LayerText", layerBox.node, new Vector2(118, 70), Vector2.Zero, "", 32, Palette.Ink, bold: true);
        Hint(IconButton("+LayerButton", bar, new Vector2(x += 107, y3), EditorIconKind.Plus), TextId.EditorHintLayers);
        Hint(EyeToggle("OnlyShowCurrentLayerToggle", bar, new Vector2(x += stride, y3), "LayerEyeImage", "LayerClosedEyeImage", EditorIconKind.Layers), TextId.EditorHintOnlyLayer);
        Hint(EyeToggle("GridEyeToggle", bar, new Vector2(x += stride + gap, y3), "GridEyeImage", "GridClosedEyeImage", EditorIconKind.Grid), TextId.EditorHintGrid);
        Hint(IconButton("GridSizeDownButton", bar, new Vector2(x += stride, y3), EditorIconKind.GridNarrower), TextId.EditorHintGridStep);
        Hint(IconButton("GridSizeUpButton", bar, new Vector2(x += stride, y3), EditorIconKind.GridWider), TextId.EditorHintGridStep);
        Hint(IconButton("GridLeftButton", bar, new Vector2(x += stride, y3), EditorIconKind.ArrowLeft), TextId.EditorHintGridMove);
        Hint(IconButton("GridRightButton", bar, new Vector2(x += stride, y3), EditorIconKind.ArrowRight), TextId.EditorHintGridMove);
        Hint(IconButton("GridUpButton", bar, new Vector2(x += stride, y3), EditorIconKind.ArrowUp), TextId.EditorHintGridMove);
        // The running x ends at 486 here, so the button's right edge is at 528. The row has 12
        // units left, and one more tool would not fit without narrower steps.
        Hint(IconButton("GridDownButton", bar, new Vector2(x += stride, y3), EditorIconKind.ArrowDown), TextId.EditorHintGridMove);

        // ---------------------------------------------------------------- status line under the top bar
        var status = UiKit.Text("Status", panel, new Vector2(1000, 60), Vector2.Zero, "", 34, Palette.Ink, bold: true);
        status.node.rect!.AnchorAt(new Vector2(0.5f, 1));
        // Measured from the panel's top edge: -330 - 14 = -344, so the line follows the bar if its
        // height changes.
        status.node.localPosition = new Vector2(0, -TopBarHeight - 14);

        // ---------------------------------------------------------------- the bottom pane
        var pane = UiKit.Panel("Propertiespane", panel, new Vector2(0, PaneHeight), Vector2.Zero, Palette.Night, 0);
        var pr = pane.rectTransform;
        // The mirror image of the top bar: anchors and pivot on the bottom edge, full width, then
        // raised by BannerSpace. The pane thus covers 150 to 650 units above the window's bottom.
        pr.anchorMin = new Vector2(0, 0);
        pr.anchorMax = new Vector2(1, 0);
        pr.pivot = new Vector2(0.5f, 0);
        pr.sizeDelta = new Vector2(0, PaneHeight);
        pane.node.localPosition = new Vector2(0, BannerSpace);
        // Another line without height, anchored to the pane's top, so the y values of the palette
        // and the fields below count downwards from that edge.
        var body = UI.CreateNode("body", pane.node, new Vector2(1080, 0), Vector2.Zero);
        body.rect!.AnchorAt(new Vector2(0.5f, 1));

        // The selected tile and the palette.
        var sel = UiKit.Panel("SelectedTile", body, new Vector2(120, 120), new Vector2(-455, -125), Palette.Panel, 26);
        sel.raycastTarget = false;
        var selPic = UI.CreateNode("SelectedTileImage", sel.node, new Vector2(100, 100), Vector2.Zero);
        // Starts in the muted colour with no tile given to it. Like its frame it ignores the
        // pointer, as it is a display and not a button.
        selPic.AddComponent(new TilePicture { color = Palette.Muted, raycastTarget = false });
        var palette = UI.CreateNode("Palette", body, new Vector2(760, 216), new Vector2(90, -125));
        var grid = palette.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 100);
        grid.spacing = new Vector2(10, 12);
        grid.constraint = GridConstraint.FixedColumnCount;
        // Seven cells of 100 with six spaces of 10 make exactly the palette's width of 760. Two
        // rows take 212 of its 216 units, so a fifteenth tile would start a third row that reaches
        // past the node.
        grid.constraintCount = 7;
        grid.childAlignment = TextAnchor.MiddleCenter;
        // Placed under "body" and not in the palette, so that the template never takes a cell of
        // the grid.
        var template = PaletteButton(body);

        // The fields: the number and the angle of the tiles placed, the three star scores; then the level's own.
        float f1 = -300, f2 = -420;
        var image = UI.CreateNode("Image", body, new Vector2(180, 110), new Vector2(-400, f1));
        Caption(image, TextId.EditorNumber);
        // This field is not handed to the UserInterface below, unlike the others, so the node name
        // "InputField" is what identifies it.
        Field("InputField", image, InputContentType.IntegerNumber, 6);
        var angleBox = UI.CreateNode("AngleBox", body, new Vector2(180, 110), new Vector2(-200, f1));
        Caption(angleBox, TextId.EditorAngle);
        // The limit counts characters, not digits, so a sign and a decimal point use it up as
        // well: "-22.5" takes five of the six.
        var angle = Field("AngleInput", angleBox, InputContentType.DecimalNumber, 6);
        var stars = new InputField[3];
        string[] starNames = { "OneStartInput", "TwoStartInput", "ThreeStartInput" };
        // The order matters: index 0 is the one-star score and index 2 the three-star score, and
        // EditorSession.Restore writes its three kept texts back by the same index.
        for (int k = 0; k < 3; k++)
        {
            var box = UI.CreateNode("StarBox" + k, body, new Vector2(180, 110), new Vector2(k * 200, f1));
            // Draws k + 1 stars centred over the field. For k = 1 they stand at -17 and 17, for k
            // = 2 at -34, 0 and 34; dividing by 2f rather than 2 keeps the half step for the even
            // count.
            for (int s = 0; s <= k; s++)
                UiKit.Icon("star" + s, box, 34, new Vector2((s - k / 2f) * 34, 34), IconKind.Star, Palette.Gold);
            stars[k] = Field(starNames[k], box, InputContentType.IntegerNumber, 7);
        }
        var rowStartBox = UI.CreateNode("RowStartBox", body, new Vector2(180, 110), new Vector2(-400, f2));
        Caption(rowStartBox, TextId.EditorRowsAtStart);
        var rowStart = Field("RowStartInput", rowStartBox, InputContentType.IntegerNumber, 2);
        var ballsBox = UI.CreateNode("BallsBox", body, new Vector2(180, 110), new Vector2(-200, f2));
        Caption(ballsBox, TextId.EditorBalls);
        var balls = Field("BallsInput", ballsBox, InputContentType.IntegerNumber, 2);
        var scaleBox = UI.CreateNode("ScaleBox", body, new Vector2(180, 110), new Vector2(0, f2));
        Caption(scaleBox, TextId.EditorBlockSize);
        var scale = Field("ScaleInput", scaleBox, InputContentType.DecimalNumber, 4);
        var colsBox = UI.CreateNode("ColumnsBox", body, new Vector2(180, 110), new Vector2(200, f2));
        Caption(colsBox, TextId.EditorColumns);
        var cols = Field("ColumnsInput", colsBox, InputContentType.IntegerNumber, 2);
        var rowsBox = UI.CreateNode("RowsBox", body, new Vector2(180, 110), new Vector2(400, f2));
        Caption(rowsBox, TextId.EditorRows);
        var rows = Field("RowsInput", rowsBox, InputContentType.IntegerNumber, 3);

        // ---------------------------------------------------------------- shown while the panel is closed
        var open = IconButton("OpenButton", ui, Vector2.Zero, EditorIconKind.PanelUp);
        open.node.rect!.AnchorAt(new Vector2(1, 1));
        open.node.localPosition = new Vector2(-24, -24);
        Hint(open, TextId.EditorHintPanel);

        // The references are set before the component is attached, so they are already there when
        // it starts to work on the node.
        var face = new UserInterface
        {
            paletteButtonTemplate = template,
            StartInput = stars,
            AngleInput = angle,
            RowStartInput = rowStart,
            BallsInput = balls,
            ScaleInput = scale,
            ColumnsInput = cols,
            RowsInput = rows,
        };
        ui.AddComponent(face);
        // The labels above are created with empty text and get their words through this binder by
        // text id. The word buttons return only the Button, so their label is looked up by the
        // child name "Text" that WordButton gives it.
        var words = UiKit.Binder(ui);
        words.Bind(title, TextId.EditorTitle);
        words.Bind(saveB.node.Find("Text")?.GetComponent<Label>(), TextId.EditorSave);
        words.Bind(openB.node.Find("Text")?.GetComponent<Label>(), TextId.EditorOpen);
        words.Bind(playB.node.Find("Text")?.GetComponent<Label>(), TextId.EditorPlay);
        ui.SetActive(true);
        return ui;
    }

    // ---------------------------------------------------------------- pieces

    static Button IconButton(string name, Node parent, Vector2 pos, EditorIconKind icon, float size = ToolSize)
    {
        var b = UI.CreateButton(name, parent, new Vector2(size, size), pos, ToolColor);
        // The cast relies on UI.CreateButton using an Image as the button's target graphic; with
        // any other kind it would throw here.
        var img = (Image)b.targetGraphic!;
        img.cornerRadius = size * 0.26f;
        img.outlineWidth = 2;
        img.outlineColor = new Color(1, 1, 1, 0.1f);
        b.pressedColor = new Color(0.72f, 0.72f, 0.78f, 1);
        // The child name "Image" is a contract with ShowToolActive, which finds the symbol by it
        // to tint it.
        Symbol("Image", b.node, size * 0.66f, Vector2.Zero, icon, Palette.Ink);
        return b;
    }

    /// <summary>
    /// Symbols never take pointer hits, so a press on the drawing reaches the button or toggle
    /// beneath it.
    /// </summary>
    static EditorIcon Symbol(string name, Node parent, float size, Vector2 pos, EditorIconKind kind, Color color)
    {
        var n = UI.CreateNode(name, parent, new Vector2(size, size), pos);
        var g = new EditorIcon { kind = kind, color = color, raycastTarget = false };
        n.AddComponent(g);
        return g;
    }

    /// <summary>A button with a symbol on its left and a word (its "Text") beside it.</summary>
    static Button WordButton(string name, Node parent, Vector2 size, Vector2 pos, Color color, EditorIconKind icon)
    {
        var b = UI.CreateButton(name, parent, size, pos, color);
        var img = (Image)b.targetGraphic!;
        img.cornerRadius = 22;
        b.pressedColor = new Color(0.72f, 0.72f, 0.78f, 1);
        // For a width of 235 the symbol is centred at -85.5 and ends at -63.5, and the text box
        // starts at -61.5. Both follow the width, so the two stay side by side on buttons of other
        // sizes.
        Symbol("Image", b.node, 44, new Vector2(-size.X / 2 + 32, 0), icon, Palette.Ink);
        UiKit.Text("Text", b.node, new Vector2(size.X - 64, size.Y - 10), new Vector2(24, 0), "", 34, Palette.Ink, bold: true);
        return b;
    }

    /// <summary>A toggle button with two symbols, one shown while on and one while off.</summary>
    static Toggle EyeToggle(string name, Node parent, Vector2 pos, string openName, string closedName, EditorIconKind what)
    {
        var bg = UI.CreateImage(name, parent, new Vector2(ToolSize, ToolSize), pos, ToolColor);
        bg.cornerRadius = ToolSize * 0.26f;
        bg.outlineWidth = 2;
        bg.outlineColor = new Color(1, 1, 1, 0.1f);
        var t = new Toggle { targetGraphic = bg, pressedColor = new Color(0.72f, 0.72f, 0.78f, 1) };
        bg.node.AddComponent(t);
        // Three symbols share the square: a muted one at the upper left for what is toggled, and
        // two eyes on the same spot at the lower right. Nothing here hides either eye; the
        // caller's two names let the code that follows the toggle's state pick the one to show.
        Symbol("What", bg.node, 40, new Vector2(-14, 14), what, Palette.Muted);
        Symbol(openName, bg.node, 44, new Vector2(12, -12), EditorIconKind.Eye, Palette.Ink);
        Symbol(closedName, bg.node, 44, new Vector2(12, -12), EditorIconKind.EyeClosed, Palette.Muted);
        return t;
    }

    /// <summary>
    /// Captions are 190 wide and the boxes stand 200 apart, so neighbours keep 10 units between
    /// them. The label ends at y = 14, just above the default field's top at 13.
    /// </summary>
    static void Caption(Node box, int textId)
    {
        var l = UiKit.Text("Caption", box, new Vector2(190, 40), new Vector2(0, 34), "", 27, Palette.Muted);
        UiKit.Binder(box).Bind(l, textId);
    }

    /// <summary>A one-line field: a rounded box with its "Text" and its "Placeholder".</summary>
    public static InputField Field(string name, Node parent, InputContentType type, int limit, Vector2? size = null, Vector2? pos = null)
    {
        // Null stands for the default box of 170 by 62, placed 18 below its parent's centre to
        // leave room for a caption. The file picker passes its own size and place.
        var sz = size ?? new Vector2(170, 62);
        var bg = UI.CreateImage(name, parent, sz, pos ?? new Vector2(0, -18), Palette.Panel);
        bg.cornerRadius = 16;
        bg.outlineWidth = 3;
        bg.outlineColor = Palette.PanelEdge;
        var text = UiKit.Text("Text", bg.node, sz - new Vector2(24, 8), Vector2.Zero, "", 36, Palette.Ink);
        // The text keeps its size of 36 however long the entry is. A caller with long entries can
        // switch fitting back on, as the file name field does.
        text.bestFit = false;
        // Has the same size and place as the text, so the hint appears exactly where typing will.
        var hint = UiKit.Text("Placeholder", bg.node, sz - new Vector2(24, 8), Vector2.Zero, "", 36, new Color(0.6f, 0.65f, 0.85f, 0.45f));
        var f = new InputField
        {
            textComponent = text,
            placeholder = hint,
            contentType = type,
            characterLimit = limit,
            caretColor = Palette.Gold,
            targetGraphic = bg,
            highlightedColor = new Color(1.1f, 1.1f, 1.15f, 1),
        };
        bg.node.AddComponent(f);
        return f;
    }

    static Node PaletteButton(Node parent)
    {
        var b = UI.CreateButton("PaletteButton", parent, new Vector2(100, 100), Vector2.Zero, Palette.Panel);
        var img = (Image)b.targetGraphic!;
        img.cornerRadius = 20;
        img.outlineWidth = 3;
        img.outlineColor = Palette.PanelEdge;
        b.pressedColor = new Color(0.72f, 0.72f, 0.78f, 1);
        var pic = UI.CreateNode("Image", b.node, Vector2.Zero, Vector2.Zero);
        pic.rect!.Stretch();
        pic.AddComponent(new TilePicture { raycastTarget = false });
        // Switched off because it only serves as a pattern; a button made from it has to be
        // switched on before it shows.
        b.node.SetActive(false);
        return b.node;
    }

    /// <summary>
    /// Returns the widget it was given, with its own type, so a builder call can be wrapped in
    /// place and its result still used.
    /// </summary>
    static T Hint<T>(T widget, int textId) where T : Component
    {
        widget.node.AddComponent(new EditorHint { textId = textId });
        return widget;
    }

    /// <summary>A tool button lit while its tool is the active one, greyed otherwise.</summary>
    public static void ShowToolActive(Button? b, bool active)
    {
        // A missing button is accepted and ignored. Background and symbol are then handled
        // separately, so a button without a child "Image" still changes its background.
        if (b == null) return;
        if (b.targetGraphic is Image img) img.color = active ? ToolActive : ToolColor;
        var icon = b.node.Find("Image")?.GetComponent<Graphic>();
        if (icon != null) icon.color = active ? Palette.Ink : FillFunctionality.InactiveTint;
    }

    // ---------------------------------------------------------------- the file picker

    /// <summary>Builds a file picker panel "FileBrowser" under the canvas node (shown by its open calls).</summary>
    public static FileBrowser BuildFileBrowser(Node canvas)
    {
        var root = UiKit.Screen("FileBrowser", canvas);
        UiKit.Scrim(root);
        var card = UiKit.Panel("card", root, new Vector2(1000, 1480), new Vector2(0, 60), Palette.Panel, 48).node;
        // The title, path, message, question and confirm button get neither text nor a binding
        // here, since their words depend on what the picker is opened for. Only the labels with
        // fixed words are bound at the end.
        UiKit.Text("Title", card, new Vector2(900, 90), new Vector2(0, 665), "", 54, Palette.Ink, bold: true);
        IconButton("UpButton", card, new Vector2(-430, 575), EditorIconKind.FolderUp, 80);
        UiKit.Text("PathText", card, new Vector2(820, 70), new Vector2(40, 575), "", 36, Palette.Gold, TextAnchor.MiddleLeft);

        var folderCap = UiKit.Text("FoldersCaption", card, new Vector2(900, 50), new Vector2(0, 505), "", 32, Palette.Muted, TextAnchor.MiddleLeft);
        List("FolderList", card, new Vector2(920, 300), new Vector2(0, 340));
        var fileCap = UiKit.Text("FilesCaption", card, new Vector2(900, 50), new Vector2(0, 160), "", 32, Palette.Muted, TextAnchor.MiddleLeft);
        List("FileList", card, new Vector2(920, 520), new Vector2(0, -115));

        var nameCap = UiKit.Text("NameCaption", card, new Vector2(900, 50), new Vector2(0, -405), "", 32, Palette.Muted, TextAnchor.MiddleLeft);
        // The limit comes from LevelPaths, so the field cannot take more characters than the level
        // files' names allow.
        var name = Field("NameInput", card, InputContentType.Standard, LevelPaths.MaxNameLength, new Vector2(920, 84), new Vector2(0, -465));
        name.textComponent!.alignment = TextAnchor.MiddleLeft;
        // Field switches fitting off; a long file name needs it, so that it shrinks to the box
        // instead of running out of it.
        name.textComponent.bestFit = true;
        var msg = UiKit.Text("Message", card, new Vector2(920, 90), new Vector2(0, -550), "", 32, Palette.Danger);
        msg.wordWrap = true;
        UiKit.Button("ConfirmButton", card, new Vector2(400, 110), new Vector2(-215, -655), Palette.Green, "", 46);
        var cancel = UiKit.Button("CancelButton", card, new Vector2(400, 110), new Vector2(215, -655), Palette.PanelLight, "", 46);

        // The question before a file is replaced.
        var ask = UiKit.Screen("OverwritePanel", card);
        UiKit.Scrim(ask);
        var box = UiKit.Panel("box", ask, new Vector2(820, 460), new Vector2(0, 0), Palette.PanelLight, 48);
        var q = UiKit.Text("Question", box.node, new Vector2(740, 200), new Vector2(0, 80), "", 44, Palette.Ink, bold: true);
        q.wordWrap = true;
        var yes = UiKit.Button("YesButton", box.node, new Vector2(320, 110), new Vector2(-180, -130), Palette.Danger, "", 44);
        var no = UiKit.Button("NoButton", box.node, new Vector2(320, 110), new Vector2(180, -130), Palette.Panel, "", 44);

        // One row of a list (copied for every folder and file).
        var row = UI.CreateButton("RowTemplate", card, new Vector2(900, 76), Vector2.Zero, Palette.PanelLight);
        ((Image)row.targetGraphic!).cornerRadius = 18;
        row.pressedColor = new Color(0.8f, 0.8f, 0.86f, 1);
        // Both symbols sit on the same spot, so a row has to show one and hide the other according
        // to what it lists.
        Symbol("Folder", row.node, 48, new Vector2(-410, 0), EditorIconKind.Folder, Palette.Gold);
        Symbol("File", row.node, 48, new Vector2(-410, 0), EditorIconKind.File, Palette.Gem);
        UiKit.Text("Text", row.node, new Vector2(780, 66), new Vector2(40, 0), "", 36, Palette.Ink, TextAnchor.MiddleLeft);
        // Gives the list's column a fixed row size. The width of 900 is the list's 920 less the
        // viewport's margin of 10 on each side.
        row.node.AddComponent(new LayoutElement { preferredHeight = 76, preferredWidth = 900 });
        row.node.SetActive(false);

        var words = UiKit.Binder(root);
        words.Bind(folderCap, TextId.EditorFolders)
            .Bind(fileCap, TextId.EditorFiles)
            .Bind(nameCap, TextId.EditorFileName)
            .Bind(cancel.node.Find("Text")?.GetComponent<Label>(), TextId.EditorCancel)
            .Bind(yes.node.Find("Text")?.GetComponent<Label>(), TextId.ConfirmYes)
            .Bind(no.node.Find("Text")?.GetComponent<Label>(), TextId.ConfirmNo);
        // Attached last, when the widgets, the overwrite question and the row template are already
        // under the root.
        var browser = new FileBrowser();
        root.AddComponent(browser);
        return browser;
    }

    /// <summary>A scrolling list "name" with its "Content" column.</summary>
    static void List(string name, Node parent, Vector2 size, Vector2 pos)
    {
        var frame = UiKit.Panel(name, parent, size, pos, Palette.Night, 24);
        var sv = frame.node.AddComponent<ScrollRect>();
        sv.movementType = MovementType.Clamped;
        sv.horizontal = false;
        // Fully transparent, so the frame's colour shows through; the mask added below clips rows
        // by the rectangle, not by what is drawn.
        var vp = UI.CreateImage("Viewport", frame.node, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
        vp.rectTransform.Stretch(10, 10, 10, 10);
        vp.node.AddComponent<RectMask2D>();
        var content = UI.CreateScrollContent(vp.node);
        var col = content.AddComponent<VerticalLayoutGroup>();
        col.spacing = 8;
        col.childAlignment = TextAnchor.UpperCenter;
        col.padding = new RectOffset(0, 0, 4, 4);
        // Makes the content as tall as its rows, which is what gives the scroll view something to
        // scroll. A row takes 76 plus 8 spacing, so the folder list's 280 units show three whole
        // rows (252 with padding) and a fourth needs scrolling.
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        sv.viewport = vp.node;
        sv.content = content;
    }
}

/// <summary>While the pointer is over its widget, the editor's status line says what the widget does.</summary>
public sealed class EditorHint : Component, IPointerEnterHandler, IPointerExitHandler
{
    public int textId;

    /// <summary>
    /// The hint passes itself and not only its text id, so the receiver can tell which widget is
    /// meant. Without a current UserInterface nothing happens.
    /// </summary>
    public void OnPointerEnter(PointerEventData e) => UserInterface.inst?.ShowHint(this);
    public void OnPointerExit(PointerEventData e) => UserInterface.inst?.HideHint(this);
    /// <summary>
    /// A widget can be switched off while the pointer is still over it, for example when the panel
    /// is closed by its own button. Withdrawing the hint here keeps its text from depending on an
    /// exit event.
    /// </summary>
    protected override void OnDisable() => UserInterface.inst?.HideHint(this);
}
