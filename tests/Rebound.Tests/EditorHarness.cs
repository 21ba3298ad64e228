using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>
/// Runs the game as "--editor" does, headless: the start scene loads the tables, then the level editor's scene
/// opens. Its data folder is a fresh temporary one (the levels folder lies in it). Clicks, keys and typing go
/// through the engine's input like a player's.
/// </summary>
public sealed class EditorHarness : IDisposable
{
    public readonly HeadlessHost host;
    public readonly string dataDir;
    readonly string oldDataPath;

    public EditorHarness(Action<string>? prepare = null)
    {
        Runtime.Reset();
        oldDataPath = Application.dataPath;
        dataDir = Path.Combine(Path.GetTempPath(), "rebound-editor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        PrefStore.DeleteAll();
        PrefStore.SetInt("version", 1);
        Log.CaptureLines = true;
        Log.ToConsole = false;
        Log.ClearCaptured();
        prepare?.Invoke(dataDir);
        GameBoot.Register();
        GameScenes.PlayScene = EditorScene.Name;
        host = new HeadlessHost(new GameHostOptions { Headless = true, Seed = 7, DataDir = dataDir });
        host.LoadScene("start");
        Assert.True(RunUntil(() => LevelEditor.inst != null && Runtime.ActiveScene == EditorScene.Name, 600), "the editor never opened");
        host.RunFrames(3);
        // The start's loading cover lies over everything for a moment.
        RunUntil(() => !(Rebound.AD.ADManager.Instance?.loading?.activeInHierarchy ?? false), 600);
        host.RunFrames(2);
    }

    public LevelEditor editor => LevelEditor.inst!;
    public TileGrid grid => editor.GetLevel();
    public string levelsDir => Path.Combine(dataDir, LevelPaths.FolderName);

    public bool RunUntil(Func<bool> cond, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (cond()) return true;
            if (!host.Step()) return false;
        }
        return cond();
    }

    public void Run(int frames) => host.RunFrames(frames);

    /// <summary>The index of a tile in the palette by its name ("circle", "stone", …).</summary>
    public int Tile(string name) => editor.GetTiles().FindIndex(t => t.name == name);

    /// <summary>Presses and releases a panel element by its node name.</summary>
    public void Tap(string name)
    {
        var n = FindUI(name) ?? throw new InvalidOperationException(name + " is not in the editor's panel");
        Assert.True(n.activeInHierarchy, name + " is not on screen");
        PointerTaps.TapNode(host, n, 2);
    }

    public Node? FindUI(string name)
    {
        foreach (var r in Runtime.RootNodes)
        {
            if (r.isDestroyed || r.GetComponent<Canvas>() == null) continue;
            var n = r.FindDeep(name);
            if (n != null && !n.isDestroyed) return n;
        }
        return null;
    }

    /// <summary>The screen point at the middle of cell (x, y).</summary>
    public Vector2 CellPoint(int x, int y) => Camera.main!.WorldToScreenPoint(new Vector2(x, y));

    /// <summary>A click with the primary button on a cell (down for one frame, then up).</summary>
    public void ClickCell(int x, int y)
    {
        var p = CellPoint(x, y);
        int f = host.FramesRun;
        host.Script.PointerDown(f, p);
        host.Script.PointerUp(f + 1, p);
        host.RunFrames(3);
    }

    /// <summary>A click with the secondary button on a cell.</summary>
    public void RightClickCell(int x, int y)
    {
        var p = CellPoint(x, y);
        int f = host.FramesRun;
        host.Script.OtherButton(f, 1, true, p);
        host.Script.OtherButton(f + 1, 1, false, p);
        host.RunFrames(3);
    }

    public void Key(KeyCode k)
    {
        host.Script.Key(host.FramesRun, k);
        host.RunFrames(3);
    }

    /// <summary>Clicks a field, clears it, types <paramref name="text"/> and (with <paramref name="submit"/>) presses Return.</summary>
    public void TypeInto(string field, string text, bool submit = true)
    {
        Tap(field);
        var f = FindUI(field)!.GetComponent<InputField>()!;
        Assert.True(f.isFocused, field + " did not take the focus");
        int n = f.text.Length;
        for (int i = 0; i < n; i++)
        {
            host.Script.Key(host.FramesRun, KeyCode.Backspace);
            host.RunFrames(2);
        }
        host.Script.Type(host.FramesRun, text);
        host.RunFrames(2);
        if (!submit) return;
        host.Script.Key(host.FramesRun, KeyCode.Return);
        host.RunFrames(3);
    }

    /// <summary>Selects a tile from the palette, like a click on its button.</summary>
    public void Select(string tile) => Tap(tile);

    public void Dispose()
    {
        host.Dispose();
        Runtime.Reset();
        GameScenes.PlayScene = "game";
        Application.dataPath = oldDataPath;
        Log.CaptureLines = false;
        Log.ToConsole = true;
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
