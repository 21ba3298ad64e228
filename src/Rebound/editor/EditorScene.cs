using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The editor's scene: its camera (moved by <see cref="MoveCamera"/>), the tile templates, "TileLevel", the canvas
/// "Canvas" with the editor panel, and the <see cref="LevelEditor"/> with its tools. The game's data manager and
/// ad manager come along from the start scene. Leaving goes back to the game's level list; "Play" tries the
/// drawing out in the level mode and comes back to it.
/// </summary>
public static class EditorScene
{
    public const string Name = "editor";
    /// <summary>The grid a new drawing gets: the field's seven columns.</summary>
    public const int StartWidth = 7, StartHeight = 14;

    public static void Register() => Runtime.RegisterScene(Name, Build);

    static void Build()
    {
        // Until the player chooses a language (in the game's picker) the editor speaks the device's.
        var data = GameDataMgr.inst;
        if (data != null && !PrefStore.HasKey("languageID"))
            data.curLanguageId = StartSceneAds.DeviceLanguageIndex(LanguageUI.deviceLanguage());

        var camNode = new Node("Main Camera");
        var cam = camNode.AddComponent<Camera>();
        cam.orthographicSize = 8;
        cam.backgroundColor = Color.Hex("#0b0f1e");
        var mover = camNode.AddComponent<MoveCamera>();

        var sound = new Node("EditorSound");
        EditorSounds.player = sound.AddComponent<MusicControl>();

        var templates = new Node("EditorTiles");
        var set = LevelTileSet.Build(templates);
        // A numbered tile placed while the number field is empty shows 1.
        foreach (var t in set.Tiles)
        {
            var label = LevelEditor.LabelOf(t);
            if (label != null) label.text = "1";
        }
        templates.SetActive(false);
        new Node(LevelEditor.TileLevelName);

        var canvas = UI.CreateCanvas(LevelEditor.CanvasName, 10);
        var c = canvas;
        c.scaleMode = CanvasScaleMode.Expand;

        var editorNode = new Node("LevelEditor");
        var editor = new LevelEditor
        {
            Width = StartWidth,
            Height = StartHeight,
            Layers = LevelText.MaxLayers,
            Tileset = set,
            rowStart = 3,
            blockScale = 1,
            ballStartNum = 3,
            panelTemplate = EditorView.Build,
            fileBrowserTemplate = EditorView.BuildFileBrowser,
            FillCursor = EditorArt.FillCursor(),
        };
        editorNode.AddComponent(editor);
        editorNode.AddComponent<FillFunctionality>();
        editorNode.AddComponent<GridFunctionality>();
        editorNode.AddComponent<LayerFunctionality>();
        editorNode.AddComponent<UndoRedoFunctionality>();
        editorNode.AddComponent<ZoomFunctionality>();
        editorNode.AddComponent<SaveFunctionality>();
        editorNode.AddComponent<LoadFunctionality>();
        mover.SetUp(editor);
        Log.Info("level editor opened");
    }

    /// <summary>Back to the game's level list; the drawing is kept for the next visit.</summary>
    public static void Exit(LevelEditor e)
    {
        EditorSession.Keep(e);
        EditorSession.RequestLevelList();
        Runtime.LoadScene("game");
    }

    /// <summary>
    /// "Play": the drawing is played in the level mode as it would be saved. A drawing without tiles, wider than the
    /// field can hold or otherwise not playable stays here with a message.
    /// </summary>
    public static bool TestPlay(LevelEditor e)
    {
        var ui = e.ui;
        if (e.GetLevel().TileCount() == 0)
        {
            ui?.ShowStatus(TextId.EditorNothingToPlay, "", true);
            return false;
        }
        if (e.Width > LevelData.MaxColLimit)
        {
            ui?.ShowStatus(TextId.EditorTooWide, LevelData.MaxColLimit.ToString(CultureInfo.InvariantCulture), true);
            return false;
        }
        var text = EditorLevelText.Build(e, TileIdentificationMethod.Name);
        if (LevelData.Parse(text, out var error) == null)
        {
            Log.Error("the drawing cannot be played: " + error);
            ui?.ShowStatus(TextId.EditorUnreadable, "", true);
            return false;
        }
        EditorSession.Keep(e);
        EditorSession.RequestPlay(new CustomLevel
        {
            title = e.save?.lastName ?? SaveFunctionality.DefaultName,
            text = text,
            recordKey = null,
            fromEditor = true,
        });
        Log.Info("trying the drawing out");
        Runtime.LoadScene("game");
        return true;
    }
}
