using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Undo (key Z, "UndoButton") and redo (key Y, "RedoButton"): two stacks of grids that keep the last ten each. A
/// paint or a fill puts the grid on the undo stack first; an undo puts the current grid on the redo stack and
/// brings the last one back, a redo the other way round. A new change empties the redo stack.
/// </summary>
public sealed class UndoRedoFunctionality : Component
{
    public FiniteStack<TileGrid> undoStack = new();
    public FiniteStack<TileGrid> redoStack = new();

    LevelEditor? editor;

    public void SetUp(LevelEditor e)
    {
        editor = e;
        e.panel?.FindDeep("UndoButton")?.GetComponent<Button>()?.onClick.AddListener(() => { EditorSounds.Click(); Undo(); });
        e.panel?.FindDeep("RedoButton")?.GetComponent<Button>()?.onClick.AddListener(() => { EditorSounds.Click(); Redo(); });
    }

    /// <summary>The grid before a change.</summary>
    public void PushUndo(TileGrid before)
    {
        undoStack.Push(before);
        redoStack.Clear();
    }

    public void Clear()
    {
        undoStack.Clear();
        redoStack.Clear();
    }

    public void Undo() => Step(undoStack, redoStack);
    public void Redo() => Step(redoStack, undoStack);

    void Step(FiniteStack<TileGrid> from, FiniteStack<TileGrid> to)
    {
        var e = editor;
        if (e == null || from.Count == 0) return;
        to.Push(e.GetLevel().Clone());
        var grid = from.Pop();
        if (grid != null) e.SetLevel(grid);
    }

    protected override void Update()
    {
        var e = editor;
        if (e == null || !e.keysLive) return;
        if (Input.GetKeyDown(KeyCode.Z)) Undo();
        else if (Input.GetKeyDown(KeyCode.Y)) Redo();
    }
}
