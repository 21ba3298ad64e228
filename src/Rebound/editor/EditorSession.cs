using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// What the editor keeps while the game is away from its scene (trying the level out, or back in the menu): the
/// drawing with its undo and redo steps, the fields, the tools and the view, so that coming back finds everything
/// as it was left. Also carries the requests between the two scenes: the level to try out, and the level list to
/// open when the player leaves the editor.
/// </summary>
public static class EditorSession
{
    sealed class Kept
    {
        public TileGrid grid = new(1, 1, 1);
        public int selectedTile = -1, selectedLayer;
        public bool onlyLayer, fillMode, gridEye = true, panelShown = true;
        public string number = "", angle = "0";
        public string[] stars = { "0", "0", "0" };
        public int rowStart, ballStartNum = 1;
        public float blockScale = 1;
        public FiniteStack<TileGrid>? undo, redo;
        public Vector2 cameraPos;
        public float cameraSize, cameraInitial;
        public int gridStep = 1;
        public Vector2 gridOffset;
        public string saveFolder = "", saveName = SaveFunctionality.DefaultName, loadFolder = "";
    }

    static Kept? kept;
    static CustomLevel? playRequest;
    static bool openLevelList;

    static EditorSession() => Runtime.ResetHook += Forget;

    /// <summary>True while a drawing is kept for the editor's return.</summary>
    public static bool hasDrawing => kept != null;
    public static bool hasPlayRequest => playRequest != null;

    public static void Forget()
    {
        kept = null;
        playRequest = null;
        openLevelList = false;
        CustomLevel.current = null;
    }

    /// <summary>The level the game scene should start with instead of its usual start (once).</summary>
    public static CustomLevel? TakePlayRequest()
    {
        var r = playRequest;
        playRequest = null;
        return r;
    }

    public static void RequestPlay(CustomLevel level) => playRequest = level;

    /// <summary>Whether the game scene should open on the level list (once).</summary>
    public static bool TakeOpenLevelList()
    {
        bool r = openLevelList;
        openLevelList = false;
        return r;
    }

    public static void RequestLevelList() => openLevelList = true;

    /// <summary>Keeps everything of the editor for its return.</summary>
    public static void Keep(LevelEditor e)
    {
        var ui = e.ui;
        var cam = Camera.main;
        kept = new Kept
        {
            grid = e.GetLevel().Clone(),
            selectedTile = e._selectedTileIndex,
            selectedLayer = e.layers?._selectedLayer ?? 0,
            onlyLayer = e.layers?._onlyShowCurrentLayer ?? false,
            fillMode = e.fill?._fillMode ?? false,
            gridEye = e.grid?.eyeOpen ?? true,
            panelShown = ui?.panelShown ?? true,
            number = ui?.NumberText ?? "",
            angle = ui?.AngleInput?.text ?? "0",
            stars = ui?.StarTexts ?? new[] { "0", "0", "0" },
            rowStart = e.rowStart,
            ballStartNum = e.ballStartNum,
            blockScale = e.blockScale,
            undo = e.undoRedo?.undoStack,
            redo = e.undoRedo?.redoStack,
            cameraPos = cam?.node.position ?? Vector2.Zero,
            cameraSize = cam?.orthographicSize ?? 5,
            cameraInitial = e.zoom?._mainCameraInitialSize ?? 5,
            gridStep = e.grid?.overlay?.step ?? 1,
            gridOffset = e.grid?.overlay?.offset ?? Vector2.Zero,
            saveFolder = e.save?.lastFolder ?? "",
            saveName = e.save?.lastName ?? SaveFunctionality.DefaultName,
            loadFolder = e.load?.lastFolder ?? "",
        };
    }

    /// <summary>Puts a kept drawing back into a new editor (nothing when none is kept).</summary>
    public static void Restore(LevelEditor e)
    {
        var k = kept;
        if (k == null) return;
        kept = null;
        e.rowStart = k.rowStart;
        e.ballStartNum = k.ballStartNum;
        e.blockScale = k.blockScale;
        if (e.layers != null)
        {
            e.layers._selectedLayer = Math.Clamp(k.selectedLayer, 0, k.grid.Layers - 1);
            e.layers.SetOnlyCurrent(k.onlyLayer);
        }
        e.SetLevel(k.grid);
        if (e.undoRedo != null)
        {
            if (k.undo != null) e.undoRedo.undoStack = k.undo;
            if (k.redo != null) e.undoRedo.redoStack = k.redo;
        }
        e.fill?.SetFillMode(k.fillMode);
        e.grid?.SetEye(k.gridEye);
        if (e.grid?.overlay != null)
        {
            e.grid.overlay.step = k.gridStep;
            e.grid.overlay.offset = k.gridOffset;
        }
        var ui = e.ui;
        if (ui != null)
        {
            ui.SocreInput?.SetTextWithoutNotify(k.number);
            ui.AngleInput?.SetTextWithoutNotify(k.angle);
            for (int i = 0; i < 3; i++) ui.StartInput[i]?.SetTextWithoutNotify(k.stars[i]);
            ui.ShowProperties();
        }
        if (e.save != null)
        {
            e.save.lastFolder = k.saveFolder;
            e.save.lastName = k.saveName;
        }
        if (e.load != null) e.load.lastFolder = k.loadFolder;
        if (k.selectedTile >= 0 && k.selectedTile < e.GetTiles().Count) e.ButtonClick(k.selectedTile);
        var cam = Camera.main;
        if (cam != null)
        {
            cam.node.position = k.cameraPos;
            cam.orthographicSize = k.cameraSize;
        }
        if (e.zoom != null) e.zoom._mainCameraInitialSize = k.cameraInitial;
        if (!k.panelShown) ui?.ShowPanel(false);
    }
}
