/*
 * Exercises the editor's drawing tools in the running scene. Each test builds its own
 * EditorHarness, sends taps, clicks and keys through the scripted input, and then reads the grid,
 * the tile nodes and the undo and redo stacks. The grid holds the tile index, number and angle of
 * a cell, while nodes under one parent per layer show the tiles, so several tests check both
 * sides. Where the input is not the point, as for the stone ring or the largest grid, the editor's
 * methods are called directly. Columns count from the left and rows from the bottom, both from 0.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The level editor's drawing through the real scene: the palette, the pencil, the secondary button, undo
/// and redo, the flood fill, the layers, the number field, zoom and the fill cursor.</summary>
public sealed class EditorPaintTests
{
    [Fact]
    public void The_editor_opens_on_an_empty_seven_wide_grid_with_every_tile_in_the_palette()
    {
        using var h = new EditorHarness();
        Assert.Equal((7, 14, 10), (h.grid.Width, h.grid.Height, h.grid.Layers));
        Assert.Equal(0, h.grid.TileCount());
        var names = h.editor.GetTiles().Select(t => t.name).ToArray();
        // The palette follows the blockType values 1 to 14 in order, so a tile's index is one less
        // than its value. Value 0 has no tile.
        Assert.Equal(Enumerable.Range(1, 14).Select(k => ((blockType)k).ToString()), names);
        var palette = h.FindUI("Palette")!;
        // Inactive children of the palette are skipped, so the comparison covers what the player
        // can see.
        Assert.Equal(names, palette.Children.Where(c => c.ActiveSelf).Select(c => c.name));
        Assert.Equal(LevelEditor.Empty, h.editor._selectedTileIndex);
        Assert.Null(h.FindUI("SelectedTileImage")!.GetComponent<TilePicture>()!.tile);
        // The harness starts capturing the log before it loads the first scene, so errors raised
        // while the editor opens are caught too.
        Assert.DoesNotContain(Log.Captured, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void Painting_the_tile_a_cell_holds_adds_no_undo_step_and_painting_over_another_tile_adds_one()
    {
        using var h = new EditorHarness();
        h.Select("circle");
        Assert.Equal(h.Tile("circle"), h.editor._selectedTileIndex);
        h.ClickCell(2, 3);
        Assert.Equal(h.Tile("circle"), h.grid[2, 3, 0]);
        // This is the live stack, not a copy, so the later checks read the current count through
        // the same variable.
        var undo = h.editor.undoRedo!.undoStack;
        Assert.Equal(1, undo.Count);
        // The same tile again, by a click and by holding the button over the cell for many frames.
        h.ClickCell(2, 3);
        var p = h.CellPoint(2, 3);
        // The button is held for 20 frames, and the 24 frames run below take in the release as
        // well.
        h.host.Script.PointerDown(h.host.FramesRun, p);
        h.host.Script.PointerUp(h.host.FramesRun + 20, p);
        h.Run(24);
        Assert.Equal(1, undo.Count);
        h.Select("triangle");
        h.ClickCell(2, 3);
        Assert.Equal(h.Tile("triangle"), h.grid[2, 3, 0]);
        Assert.Equal(2, undo.Count);
        var node = h.editor.GetNode(2, 3, 0)!;
        Assert.Equal("triangle", node.name);
        Assert.Equal(new Vector2(2, 3), node.localPosition);
        // Painting over a tile replaces its node, so a single child sits at this position. A cell
        // is one unit wide, which is why its coordinates serve as the local position.
        Assert.Single(node.parent!.Children, c => c.localPosition == new Vector2(2, 3));
    }

    [Fact]
    public void Eleven_paints_and_eleven_undos_bring_back_only_the_last_ten_states_and_redo_walks_forward_again()
    {
        using var h = new EditorHarness();
        h.Select("hexagon");
        // states[0] is the empty grid and states[i] the grid after i paints, so eleven paints give
        // twelve states.
        var states = new List<TileGrid> { h.grid.Clone() };
        for (int i = 0; i < 11; i++)
        {
            h.ClickCell(i % 7, i / 7);
            states.Add(h.grid.Clone());
        }
        Assert.Equal(11, h.grid.TileCount());
        for (int i = 0; i < 11; i++) h.Key(KeyCode.Z);
        // Ten undos went back to the state after the first paint; the eleventh had nothing left.
        Assert.True(h.grid.SameAs(states[1]));
        Assert.Equal(1, h.grid.TileCount());
        Assert.Equal(0, h.editor.undoRedo!.undoStack.Count);
        h.Tap("RedoButton");
        Assert.True(h.grid.SameAs(states[2]));
        // The button's redo went from states[1] to states[2]; nine more reach states[11]. The
        // extra Y after that finds nothing to redo and changes nothing.
        for (int i = 0; i < 9; i++) h.Key(KeyCode.Y);
        Assert.True(h.grid.SameAs(states[11]));
        h.Key(KeyCode.Y);
        Assert.True(h.grid.SameAs(states[11]));
        // Every tile of a restored state is built again, each with its own number.
        Assert.Equal(11, CountNodes(h));
    }

    /// <summary>
    /// Counts tile nodes over the layers and leaves out those already marked destroyed. A rebuild
    /// that left old nodes alive would push the count above the grid's own.
    /// </summary>
    static int CountNodes(EditorHarness h) =>
        Runtime.Find(LevelEditor.TileLevelName)!.Children.Sum(layer => layer.Children.Count(c => !c.isDestroyed));

    [Fact]
    public void An_undo_gives_every_tile_back_its_own_number_and_angle()
    {
        using var h = new EditorHarness();
        h.Select("triangle");
        h.TypeInto("InputField", "7");
        h.TypeInto("AngleInput", "45");
        h.ClickCell(1, 1);
        h.TypeInto("InputField", "300");
        h.TypeInto("AngleInput", "0");
        h.ClickCell(4, 1);
        // The fields now read 300 and 0. A rebuild that took its values from them, and not from
        // the stored state, would give the first tile those instead of 7 and 45.
        h.Key(KeyCode.Z);
        h.Key(KeyCode.Y);
        Assert.Equal(("7", 45f), (LevelEditor.LabelOf(h.editor.GetNode(1, 1, 0)!)!.text, h.editor.GetNode(1, 1, 0)!.rotation));
        Assert.Equal(("300", 0f), (LevelEditor.LabelOf(h.editor.GetNode(4, 1, 0)!)!.text, h.editor.GetNode(4, 1, 0)!.rotation));
    }

    [Fact]
    public void The_secondary_button_erases_without_an_undo_step_and_over_an_empty_cell_drops_the_selection()
    {
        using var h = new EditorHarness();
        h.Select("pentagon");
        Assert.NotNull(h.editor._previewTile);
        h.ClickCell(3, 3);
        h.ClickCell(4, 3);
        var undo = h.editor.undoRedo!.undoStack;
        Assert.Equal(2, undo.Count);
        h.RightClickCell(3, 3);
        Assert.Equal(LevelEditor.Empty, h.grid[3, 3, 0]);
        Assert.Null(h.editor.GetNode(3, 3, 0));
        Assert.Equal(2, undo.Count);
        Assert.Equal(0, h.editor.undoRedo.redoStack.Count);
        // The erase is no step of its own: an undo goes back over the last paint, to the grid before it.
        h.Key(KeyCode.Z);
        // The last step stored the grid as it was before (4, 3) was painted, when (3, 3) still had
        // its pentagon. One undo therefore removes the second tile and also brings the erased one
        // back.
        Assert.Equal((h.Tile("pentagon"), LevelEditor.Empty), (h.grid[3, 3, 0], h.grid[4, 3, 0]));
        h.RightClickCell(6, 10);
        Assert.Equal(LevelEditor.Empty, h.editor._selectedTileIndex);
        Assert.Null(h.editor._previewTile);
        // With the selection gone, a primary click paints nothing.
        h.ClickCell(6, 10);
        Assert.Equal(LevelEditor.Empty, h.grid[6, 10, 0]);
    }

    /// <summary>A ring of stones around cells (2..4, 2..5), then a fill from a cell.</summary>
    [Theory]
    [InlineData(3, 3, 6, true)]     // inside: the 3 × 2 hole... of the ring's inside
    [InlineData(1, 3, -1, false)]   // a stone: nothing
    [InlineData(0, 0, -2, true)]    // outside: everything around the ring
    public void A_fill_fills_exactly_the_empty_region_around_its_cell(int x, int y, int expected, bool pushes)
    {
        using var h = new EditorHarness();
        int stone = h.Tile("stone");
        // The stones form the border of columns 1 to 5 and rows 1 to 4: 5 × 4 - 3 × 2 = 14 of
        // them, around the six cells in columns 2 to 4 and rows 2 to 3.
        for (int cx = 1; cx <= 5; cx++)
            for (int cy = 1; cy <= 4; cy++)
                if (cx == 1 || cx == 5 || cy == 1 || cy == 4) h.editor.CreateBlock(stone, cx, cy, 0, null, 0);
        int ring = h.grid.TileCount();
        h.Select("diamond");
        h.Tap("FillButton");
        Assert.True(h.editor.fill!._fillMode);
        h.ClickCell(x, y);
        int filled = Enumerable.Range(0, 7).Sum(cx => Enumerable.Range(0, 14).Count(cy => h.grid[cx, cy, 0] == h.Tile("diamond")));
        // The negative values are markers: -2 means the whole outside, 98 cells less the 20 the
        // ring takes up with its hole, so 78, and -1 becomes 0.
        int expect = expected == -2 ? 7 * 14 - 20 : Math.Max(expected, 0);
        Assert.Equal(expect, filled);
        Assert.Equal(ring, Enumerable.Range(0, 7).Sum(cx => Enumerable.Range(0, 14).Count(cy => h.grid[cx, cy, 0] == stone)));
        // The direct CreateBlock calls for the ring push no step, so the count is the fill's
        // alone.
        Assert.Equal(pushes ? 1 : 0, h.editor.undoRedo!.undoStack.Count);
        if (expected == 6)
            for (int cx = 2; cx <= 4; cx++)
                for (int cy = 2; cy <= 3; cy++) Assert.Equal(h.Tile("diamond"), h.grid[cx, cy, 0]);
        // One undo takes the whole fill back.
        h.Key(KeyCode.Z);
        // Where the fill started on a stone there is nothing to undo, and the ring still has to
        // stand.
        Assert.Equal(ring, h.grid.TileCount());
    }

    [Fact]
    public void A_fill_of_the_largest_grid_runs_without_deep_recursion()
    {
        using var h = new EditorHarness();
        h.editor.Resize(TileGrid.MaxWidth, TileGrid.MaxHeight);
        h.editor.ButtonClick(h.Tile("circle"));
        // The grid is empty, so the region around (10, 10) is the whole grid, and Fill returns how
        // many cells it filled. A fill that called itself for each cell could nest as deep as the
        // grid has cells.
        int n = h.editor.fill!.Fill(10, 10, 0, true);
        Assert.Equal(TileGrid.MaxWidth * TileGrid.MaxHeight, n);
        Assert.Equal(n, h.grid.TileCount());
    }

    [Fact]
    public void Key_F_switches_pencil_and_fill_and_the_fill_cursor_shows_over_the_grid_only()
    {
        using var h = new EditorHarness();
        var pencil = h.FindUI("PencilButton")!.Find("Image")!.GetComponent<Graphic>()!;
        var fill = h.FindUI("FillButton")!.Find("Image")!.GetComponent<Graphic>()!;
        // The pencil is the tool in force at the start, so it is the fill button that carries the
        // inactive tint.
        Assert.Equal(FillFunctionality.InactiveTint, fill.color);
        h.Key(KeyCode.F);
        Assert.True(h.editor.fill!._fillMode);
        Assert.Equal(FillFunctionality.InactiveTint, pencil.color);
        h.host.Script.PointerMove(h.host.FramesRun, h.CellPoint(3, 6));
        h.Run(2);
        Assert.Same(h.editor.FillCursor, Cursor.texture);
        Assert.Equal(LevelEditor.FillCursorHotSpot, Cursor.hotSpot);
        // Fill mode is still on here; moving the pointer onto the panel is enough to bring the
        // normal cursor back.
        h.host.Script.PointerMove(h.host.FramesRun, PointerTaps.ScreenPointOf(h.FindUI("Palette")!));
        h.Run(2);
        Assert.Null(Cursor.texture);
        h.Key(KeyCode.F);
        // This is the same cell that showed the fill cursor before, so the mode alone accounts for
        // the difference.
        h.host.Script.PointerMove(h.host.FramesRun, h.CellPoint(3, 6));
        h.Run(2);
        Assert.False(h.editor.fill._fillMode);
        Assert.Null(Cursor.texture);
    }

    [Fact]
    public void With_only_the_current_layer_shown_changing_the_layer_shows_only_the_new_layers_tiles()
    {
        using var h = new EditorHarness();
        h.Select("circle");
        h.ClickCell(1, 1);
        h.Tap("+LayerButton");
        Assert.Equal(1, h.editor.selectedLayer);
        h.Select("hexagon");
        h.ClickCell(2, 2);
        Assert.Equal((h.Tile("circle"), h.Tile("hexagon")), (h.grid[1, 1, 0], h.grid[2, 2, 1]));
        var layer0 = h.editor.GetLayerParent(0);
        var layer1 = h.editor.GetLayerParent(1);
        Assert.Equal("Layer 0", layer0.name);
        Assert.True(layer0.ActiveSelf && layer1.ActiveSelf);
        // The panel counts layers from 1, while selectedLayer and the node names count from 0, so
        // layer index 1 reads "Layer 2" here.
        Assert.Equal("Layer 2", h.FindUI("LayerText")!.GetComponent<Label>()!.text);
        h.Tap("OnlyShowCurrentLayerToggle");
        Assert.True(h.editor.layers!._onlyShowCurrentLayer);
        Assert.False(layer0.ActiveSelf);
        Assert.True(layer1.ActiveSelf);
        Assert.True(h.FindUI("LayerClosedEyeImage")!.ActiveSelf);
        Assert.False(h.FindUI("LayerEyeImage")!.ActiveSelf);
        h.Tap("-LayerButton");
        Assert.True(layer0.ActiveSelf);
        Assert.False(layer1.ActiveSelf);
        Assert.Equal("Layer 1", h.FindUI("LayerText")!.GetComponent<Label>()!.text);
        // The layers stop at the first and the last.
        h.Tap("-LayerButton");
        Assert.Equal(0, h.editor.selectedLayer);
        // Twelve steps are more than the nine left above layer 0, so the index stops at 9, the
        // last of ten layers.
        for (int i = 0; i < 12; i++) h.editor.layers.NextLayer();
        Assert.Equal(9, h.editor.selectedLayer);
        h.Tap("OnlyShowCurrentLayerToggle");
        Assert.True(layer0.ActiveSelf && layer1.ActiveSelf);
    }

    /// <summary>
    /// An empty field leaves the circle with its template's "1". A stone has no label, so a typed
    /// 25 is ignored and both the node and the grid give null.
    /// </summary>
    [Theory]
    [InlineData("circle", "25", "25")]
    [InlineData("circle", "", "1")]
    [InlineData("stone", "25", null)]
    public void A_placed_tile_shows_the_number_field_or_keeps_its_templates_number(string tile, string typed, string? shown)
    {
        using var h = new EditorHarness();
        h.Select(tile);
        h.TypeInto("InputField", typed);
        Assert.Equal(typed, h.editor.numberText);
        h.ClickCell(3, 4);
        var node = h.editor.GetNode(3, 4, 0)!;
        Assert.Equal(shown, LevelEditor.LabelOf(node)?.text);
        Assert.Equal(shown, h.grid.LabelAt(3, 4, 0));
    }

    [Fact]
    public void The_zoom_keys_and_buttons_step_the_camera_size_and_come_back_to_the_start_size()
    {
        using var h = new EditorHarness();
        var cam = Camera.main!;
        float start = h.editor.zoom!._mainCameraInitialSize;
        Assert.Equal(start, cam.orthographicSize);
        // The whole grid is on screen, between the panel's bars.
        var free = h.editor.zoom.FreeArea();
        // Cells are centred on whole coordinates and reach half a unit each way, so a 7 × 14 grid
        // spans -0.5 to 6.5 and -0.5 to 13.5. With two opposite corners inside the free rectangle,
        // the whole grid is.
        Assert.True(free.Contains(cam.WorldToScreenPoint(new Vector2(-0.5f, -0.5f))));
        Assert.True(free.Contains(cam.WorldToScreenPoint(new Vector2(6.5f, 13.5f))));
        h.Key(KeyCode.Equal);
        Assert.Equal(start - 1, cam.orthographicSize, 3);
        h.Tap("ZoomOutButton");
        h.Key(KeyCode.Minus);
        // One step in and two steps out, by button and by key, add up to one above the start.
        Assert.Equal(start + 1, cam.orthographicSize, 3);
        h.Key(KeyCode.Alpha0);
        Assert.Equal(start, cam.orthographicSize, 3);
        // Steps of one, three more than the start size holds, would take the size below zero; it
        // stops at 1.
        for (int i = 0; i < (int)start + 3; i++) h.editor.zoom.ZoomIn();
        Assert.Equal(1f, cam.orthographicSize);
        // Typing into a field does not zoom.
        h.Tap("ZoomDefaultButton");
        h.Tap("InputField");
        // The focused field takes the minus sign. The size was reset just before, so a zoom step
        // would show as start + 1.
        h.host.Script.Key(h.host.FramesRun, KeyCode.Minus);
        h.Run(3);
        Assert.Equal(start, cam.orthographicSize, 3);
    }

    [Fact]
    public void A_second_editor_removes_itself_and_the_first_one_stays()
    {
        using var h = new EditorHarness();
        var first = h.editor;
        var other = new Node("LevelEditor2");
        other.AddComponent(new LevelEditor());
        h.Run(2);
        // The later editor destroys its own node within two frames and leaves LevelEditor.inst
        // alone. The click below then shows that the first one still draws.
        Assert.True(other.isDestroyed);
        Assert.Same(first, LevelEditor.inst);
        h.Select("circle");
        h.ClickCell(0, 0);
        Assert.Equal(1, h.grid.TileCount());
    }
}
