/*
 * Drives the editor's save and load and checks both ends: the level text and file that come out,
 * and the grid, properties and status that come back. Tests that need the editor build an
 * EditorHarness, whose temporary data folder holds the levels folder; files that must exist
 * beforehand are written in its prepare callback, which runs before the scene loads. SaveAs and
 * OpenPicker go through the panel's buttons, while other steps call SaveLevel, SaveLevelUsingPath
 * or LoadLevelUsingPath directly and so bypass the picker. Row and FileOf build level text by
 * hand, so expected results do not come from the editor's own writer.
 */
using System.Globalization;
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The level editor's save and load: the level text it writes, the file picker with its refusals and its
/// question before replacing a file, reading a file back, and the game reading what the editor saved.</summary>
public sealed class EditorFileTests
{
    /// <summary>Saves the drawing through the save button and the picker under <paramref name="name"/>.</summary>
    static FileBrowser SaveAs(EditorHarness h, string name, bool confirm = true)
    {
        // The tap also runs the frames it needs, so the picker is already open when it is looked
        // up next.
        h.Tap("SaveButton");
        var picker = h.FindUI("FileBrowser")!.GetComponent<FileBrowser>()!;
        Assert.Equal(FileBrowser.Mode.Save, picker.mode);
        // The editor is switched off while the picker is open. Other tests check that it is on
        // again after a save or a cancel.
        Assert.False(h.editor._scriptEnabled);
        // Return is left out, so the name is merely typed and ConfirmButton does the saving.
        h.TypeInto("NameInput", name, submit: false);
        if (confirm) h.Tap("ConfirmButton");
        // Callers read messageId from the picker after a refusal, when it is still open.
        return picker;
    }

    static FileBrowser OpenPicker(EditorHarness h)
    {
        // This opens the same FileBrowser node as saving does, but in answer to LoadButton, so
        // callers pick a file and then confirm.
        h.Tap("LoadButton");
        return h.FindUI("FileBrowser")!.GetComponent<FileBrowser>()!;
    }

    /// <summary>A row of <paramref name="width"/> cells, "EMPTY" but where given, each followed by ",".</summary>
    static string Row(int width, params (int x, string cell)[] cells)
    {
        var parts = Enumerable.Repeat("EMPTY", width).ToArray();
        // Given cells replace "EMPTY" by column, so an x outside 0 to width - 1 throws and the
        // last of two equal x wins. Row(3, (1, "a")) gives "EMPTY,a,EMPTY,".
        foreach (var (x, cell) in cells) parts[x] = cell;
        return string.Concat(parts.Select(p => p + ","));
    }

    [Fact]
    public void Saving_a_16_by_14_grid_with_tiles_on_layers_0_and_2_writes_the_level_text_exactly()
    {
        using var h = new EditorHarness();
        h.TypeInto("ColumnsInput", "16");
        h.TypeInto("ScaleInput", "1");
        // The typed column count changes the width and leaves the height at 14 rows.
        Assert.Equal((16, 14), (h.grid.Width, h.grid.Height));
        var e = h.editor;
        // The arguments are tile index, column, row, layer, number and angle. Row 13 is the top of
        // a 14-row grid, so this circle lies in the top left corner. Layer 1 gets no tile, which
        // the check for "\t1" below relies on.
        e.CreateBlock(h.Tile("circle"), 0, 13, 0, "12", 90);
        e.CreateBlock(h.Tile("gold"), 3, 0, 0, "4", 0);
        e.CreateBlock(h.Tile("triangle"), 15, 13, 2, "5", 45);
        e.CreateBlock(h.Tile("stone"), 0, 0, 2, null, 0);
        var text = e.save!.SaveLevel();

        // Columns and scale were typed above; the other properties have the values a new editor
        // starts with. The text is compared as a whole, so the order of the keys counts too.
        const string props = "{\"OneStart\":\"0\",\"TwoStart\":\"0\",\"ThreeStart\":\"0\",\"RowStart\":\"3\",\"blockScale\":\"1\",\"maxCol\":\"16\",\"ballStartNum\":\"3\"}";
        // A filled cell is written as name, number, angle and a fourth value, parted by "|". The
        // stone has no number, so its second field stays empty: "stone||0|9".
        var layer2 = new[] { Row(16, (15, "triangle|5|45|2")) }.Concat(Enumerable.Repeat(Row(16), 12)).Append(Row(16, (0, "stone||0|9")));
        var layer0 = new[] { Row(16, (0, "circle|12|90|1")) }.Concat(Enumerable.Repeat(Row(16), 12)).Append(Row(16, (3, "gold|4|0|14")));
        // The higher layer comes first. A tab and the layer's index open a layer, its rows run
        // from top to bottom, and a line break stands between rows but not after the last one.
        var expected = "%" + props + "%" + "\t2" + string.Join("\n", layer2) + "\t0" + string.Join("\n", layer0);
        Assert.Equal(expected, text);
        // The start and the end are spelled out once more without Row, so a mistake in that helper
        // could not hide in the comparison above.
        Assert.StartsWith("%" + props + "%\t2EMPTY,EMPTY,", text);
        Assert.EndsWith("\nEMPTY,EMPTY,EMPTY,gold|4|0|14,EMPTY,EMPTY,EMPTY,EMPTY,EMPTY,EMPTY,EMPTY,EMPTY,EMPTY,EMPTY,EMPTY,EMPTY,", text);
        Assert.DoesNotContain("\t1", text);

        // The file holds exactly that text in its envelope.
        SaveAs(h, "exact");
        // The name was typed without an extension; the picker added ".level".
        var path = Path.Combine(h.levelsDir, "exact.level");
        Assert.True(LevelFile.TryRead(File.ReadAllBytes(path), out var read, out _));
        Assert.Equal(expected, read);
        Assert.True(h.editor._scriptEnabled);
        Assert.Equal(TextId.EditorSaved, h.editor.ui!.lastStatusId);
    }

    [Fact]
    public void Saving_and_loading_back_reproduces_every_tile_number_angle_and_property_and_the_game_reads_the_same_rows()
    {
        using var h = new EditorHarness();
        var e = h.editor;
        string[] kinds = { "circle", "triangle", "diamond", "pentagon", "hexagon", "beBig", "newBall", "stone", "changeStone", "gold" };
        for (int i = 0; i < kinds.Length; i++)
        {
            // Tile i goes to column i % 7 and row 13 - i / 7 * 3 in whole numbers: 0 to 6 fill row
            // 13, and 7 to 9 take columns 0 to 2 of row 10. Numbers run from 10 to 73 and angles
            // from 0 to 324, so no two tiles share either and a mix-up would show.
            h.Select(kinds[i]);
            h.TypeInto("InputField", (10 + i * 7).ToString(CultureInfo.InvariantCulture));
            h.TypeInto("AngleInput", (i * 36).ToString(CultureInfo.InvariantCulture));
            h.ClickCell(i % 7, 13 - i / 7 * 3);
        }
        // The eleventh tile goes on layer 1, so the round trip covers more than one layer.
        h.Tap("+LayerButton");
        h.Select("laserH");
        h.ClickCell(6, 0);
        h.TypeInto("OneStartInput", "100");
        h.TypeInto("TwoStartInput", "250");
        h.TypeInto("ThreeStartInput", "400");
        h.TypeInto("RowStartInput", "4");
        h.TypeInto("BallsInput", "6");
        h.TypeInto("ScaleInput", "0.9");
        // The clone keeps the drawing for comparison, since the editor's own grid is emptied
        // before the file is opened.
        var before = h.grid.Clone();
        Assert.Equal(11, before.TileCount());
        SaveAs(h, "round trip");
        var path = Path.Combine(h.levelsDir, "round trip.level");
        Assert.True(File.Exists(path));

        // Clear everything, then open the file again.
        h.Tap("NewButton");
        // These values differ from the saved 100 and 4, so the checks after loading pass only if
        // the file's properties replace them.
        h.TypeInto("OneStartInput", "1");
        h.TypeInto("RowStartInput", "9");
        Assert.Equal(0, h.grid.TileCount());
        var picker = OpenPicker(h);
        Assert.Equal(new[] { "round trip.level" }, picker.files);
        h.Tap("file:round trip.level");
        h.Tap("ConfirmButton");
        Assert.Null(h.FindUI("FileBrowser"));
        Assert.True(h.grid.SameAs(before), "the grid read back differs from the one saved");
        for (int i = 0; i < kinds.Length; i++)
        {
            var node = e.GetNode(i % 7, 13 - i / 7 * 3, 0)!;
            Assert.Equal(kinds[i], node.name);
            Assert.Equal(i * 36f, node.rotation, 3);
            // A number was typed for every kind, but kinds that are not numbered carry no label,
            // so their text is null here.
            Assert.Equal(LevelTileSet.IsNumbered(Enum.Parse<blockType>(kinds[i])) ? (10 + i * 7).ToString(CultureInfo.InvariantCulture) : null,
                LevelEditor.LabelOf(node)?.text);
        }
        Assert.Equal(new[] { "100", "250", "400" }, e.ui!.StarTexts);
        Assert.Equal((4, 6, 0.9f), (e.rowStart, e.ballStartNum, e.blockScale));
        // Neither the eleven paints nor the load leave an undo step behind, so an undo cannot
        // reach back past the opened file.
        Assert.Equal(0, e.undoRedo!.undoStack.Count);
        Assert.Equal(TextId.EditorLoaded, e.ui.lastStatusId);

        // The game's own reader takes the file into the rows of layer 0, top row first.
        Assert.True(LevelFile.TryRead(File.ReadAllBytes(path), out var text, out _));
        // Parse returns null on failure and gives the reason in error, which the next check shows
        // as its message.
        var info = LevelData.Parse(text, out var error);
        Assert.True(info != null, error);
        Assert.Equal((100, 250, 400, 4, 6, 7), (info!.oneStarScore, info.twoStarScore, info.threeStarScore, info.rowStart, info.ballStartNum, info.maxCol));
        Assert.Equal(0.9f, info.blockScale, 4);
        // Empty rows are kept: layer 0 has tiles in rows 13 and 10 alone, yet the list holds 14
        // rows.
        Assert.Equal(14, info.dataLst.Count);
        Assert.Equal(4, info.maxRow);
        for (int k = 0; k < 14; k++)
            for (int x = 0; x < 7; x++)
            {
                // k counts rows from the top of the file and y from the bottom of the grid, so k =
                // 0 is y = 13 and k = 13 is y = 0.
                int y = 13 - k;
                var cell = info.dataLst[k][x];
                int tile = before[x, y, 0];
                if (tile == LevelEditor.Empty)
                {
                    // Cell (6, 0) comes through here although laserH was painted there: that tile
                    // is on layer 1, and these rows hold layer 0.
                    Assert.True(cell.isEmpty);
                    continue;
                }
                var tpl = e.GetTiles()[tile];
                Assert.Equal((int)tpl.GetComponent<Block>()!.btype, cell.type);
                // A tile without a label reaches the game with score 0.
                Assert.Equal(before.LabelAt(x, y, 0) is { } l ? int.Parse(l, CultureInfo.InvariantCulture) : 0, cell.score);
                Assert.Equal(before.AngleAt(x, y, 0), cell.angle, 3);
                // In the game's cell, row holds the column x and col holds the grid row y, the
                // reverse of what the names suggest.
                Assert.Equal((x, y), (cell.row, cell.col));
            }
    }

    /// <summary>A level file with <paramref name="cols"/> cells a row and <paramref name="rows"/> rows, "maxCol" as given.</summary>
    static byte[] FileOf(string? maxCol, int cols, int rows)
    {
        // With null the key is missing altogether, while "x" gives a key whose value is no number;
        // the loader has to cope with both.
        var json = "{\"OneStart\":\"1\",\"TwoStart\":\"2\",\"ThreeStart\":\"3\",\"RowStart\":\"5\"" + (maxCol == null ? "" : ",\"maxCol\":\"" + maxCol + "\"") + "}";
        // The circle in the last column carries its line's place from the top as its number: 1 on
        // the first line, 12 on the last of twelve. The number thus shows which line landed in
        // which grid row.
        var lines = Enumerable.Range(0, rows).Select(k => Row(cols, (cols - 1, "circle|" + (k + 1) + "|0|1")));
        return LevelFile.Write("%" + json + "%\t0" + string.Join("\n", lines));
    }

    /// <summary>
    /// The first three values describe the file, the last two the grid expected. A missing or
    /// unreadable "maxCol" gives width 7, and the height follows the number of rows in the file,
    /// from 5 to 30, instead of staying at 14.
    /// </summary>
    [Theory]
    [InlineData(null, 7, 12, 7, 12)]
    [InlineData("x", 7, 14, 7, 14)]
    [InlineData("12", 12, 30, 12, 30)]
    [InlineData("9", 9, 5, 9, 5)]
    public void A_loaded_file_sets_the_grid_to_its_width_seven_without_maxCol_and_to_its_rows(string? maxCol, int cols, int rows, int width, int height)
    {
        using var h = new EditorHarness(dir =>
        {
            // The harness has created just the data folder at this point, so the levels folder
            // must be made before a file can go in.
            Directory.CreateDirectory(Path.Combine(dir, "levels"));
            File.WriteAllBytes(Path.Combine(dir, "levels", "given.level"), FileOf(maxCol, cols, rows));
        });
        // A wider grid in force first: a file without "maxCol" still comes out seven wide.
        h.TypeInto("ColumnsInput", "16");
        Assert.True(h.editor.load!.LoadLevelUsingPath(Path.Combine(h.levelsDir, "given.level")));
        Assert.Equal((width, height), (h.grid.Width, h.grid.Height));
        // The overlay and the columns field must follow the loaded size as well, or they would
        // still show the 16 columns typed before.
        Assert.Equal(width, h.editor.grid!.overlay!.width);
        Assert.Equal(height, h.editor.grid.overlay.height);
        Assert.Equal(width.ToString(CultureInfo.InvariantCulture), h.FindUI("ColumnsInput")!.GetComponent<InputField>()!.text);
        // The top line of the file is the top row of the grid; its last cell holds number 1.
        Assert.Equal("1", h.grid.LabelAt(cols - 1, height - 1, 0));
        Assert.Equal(rows.ToString(CultureInfo.InvariantCulture), h.grid.LabelAt(cols - 1, 0, 0));
        Assert.Equal(5, h.editor.rowStart);
        Assert.Equal(new[] { "1", "2", "3" }, h.editor.ui!.StarTexts);
    }

    [Fact]
    public void A_file_that_cannot_be_read_leaves_the_drawing_as_it_was_and_says_so()
    {
        using var h = new EditorHarness(dir =>
        {
            var levels = Path.Combine(dir, "levels");
            Directory.CreateDirectory(levels);
            // The two files fail at different stages: this one is a proper envelope around a text
            // that has just "OneStart" among its properties, the other is four bytes with no
            // envelope.
            File.WriteAllBytes(Path.Combine(levels, "norowstart.level"), LevelFile.Write("%{\"OneStart\":\"1\"}%\t0circle|1|0|1,"));
            File.WriteAllBytes(Path.Combine(levels, "garbage.level"), new byte[] { 1, 2, 3, 4 });
        });
        h.Select("circle");
        h.ClickCell(2, 2);
        var before = h.grid.Clone();
        foreach (var name in new[] { "norowstart.level", "garbage.level" })
        {
            Assert.False(h.editor.load!.LoadLevelUsingPath(Path.Combine(h.levelsDir, name)));
            Assert.True(h.grid.SameAs(before));
            Assert.Equal(TextId.EditorUnreadable, h.editor.ui!.lastStatusId);
            // The one step comes from the click above. A refused load neither clears the undo
            // stack nor adds to it.
            Assert.Equal(1, h.editor.undoRedo!.undoStack.Count);
        }
        Assert.Equal(UserInterface.Words(TextId.EditorUnreadable), h.FindUI("Status")!.GetComponent<Label>()!.text);
    }

    /// <summary>
    /// A name with several faults shows which check answers first: "../escape" is refused for its
    /// slash, not its leading dot, and three spaces count as empty, not as a bad edge. The last
    /// name has 81 characters.
    /// </summary>
    [Theory]
    [InlineData("", PathRefusal.EmptyName)]
    [InlineData("   ", PathRefusal.EmptyName)]
    [InlineData("../escape", PathRefusal.BadCharacter)]
    [InlineData("sub/name", PathRefusal.BadCharacter)]
    [InlineData("sub\\name", PathRefusal.BadCharacter)]
    [InlineData("/etc/passwd", PathRefusal.BadCharacter)]
    [InlineData("C:\\levels\\x", PathRefusal.BadCharacter)]
    [InlineData("what?", PathRefusal.BadCharacter)]
    [InlineData("..", PathRefusal.BadEdge)]
    [InlineData(".hidden", PathRefusal.BadEdge)]
    [InlineData("trailing ", PathRefusal.BadEdge)]
    [InlineData("dots.", PathRefusal.BadEdge)]
    [InlineData("a123456789b123456789c123456789d123456789e123456789f123456789g123456789h123456789i", PathRefusal.TooLong)]
    public void A_save_name_that_is_not_a_plain_file_name_is_refused_with_a_message_and_nothing_is_written(string name, PathRefusal why)
    {
        using var h = new EditorHarness();
        h.Select("circle");
        h.ClickCell(1, 1);
        var picker = SaveAs(h, name);
        // After a refusal the picker stays open, and the editor stays off until CancelButton
        // closes it.
        Assert.NotNull(h.FindUI("FileBrowser"));
        Assert.Equal(EditorFiles.MessageOf(why), picker.messageId);
        Assert.NotEqual("", picker.messageText);
        // The whole data folder is searched, not just the levels folder, because "../escape" would
        // land one level above it.
        Assert.Empty(Directory.GetFiles(h.dataDir, "*.level", SearchOption.AllDirectories));
        Assert.False(h.editor._scriptEnabled);
        h.Tap("CancelButton");
        Assert.Null(h.FindUI("FileBrowser"));
        Assert.True(h.editor._scriptEnabled);
    }

    [Fact]
    public void Paths_handed_in_whole_are_refused_outside_the_levels_folder_with_a_message()
    {
        var outside = Path.Combine(Path.GetTempPath(), "rebound-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            // This is a readable level, so a load that followed a path or link out here would
            // succeed and change the drawing.
            File.WriteAllBytes(Path.Combine(outside, "far.level"), FileOf("7", 7, 3));
            // The harness is declared inside the try, so it is disposed before the finally block
            // deletes the folder its links point to.
            using var h = new EditorHarness(dir =>
            {
                var levels = Path.Combine(dir, "levels");
                Directory.CreateDirectory(Path.Combine(levels, "inside"));
                File.WriteAllBytes(Path.Combine(levels, "inside", "near.level"), FileOf("7", 7, 3));
                File.WriteAllText(Path.Combine(levels, "notes.txt"), "not a level");
                // Links that lead out of the levels folder, and one that stays in it.
                Directory.CreateSymbolicLink(Path.Combine(levels, "out"), outside);
                File.CreateSymbolicLink(Path.Combine(levels, "far.level"), Path.Combine(outside, "far.level"));
                File.CreateSymbolicLink(Path.Combine(levels, "near.level"), Path.Combine(levels, "inside", "near.level"));
            });
            var root = h.levelsDir;
            var e = h.editor;
            h.Select("circle");
            h.ClickCell(0, 0);
            var drawing = h.grid.Clone();
            // A path is judged by where it leads once ".." and links are followed: "out/new.level"
            // is outside although no such file exists yet. A relative path counts as outside too.
            // Saving to the levels folder itself is answered as an empty name.
            var cases = new (string path, bool load, int message)[]
            {
                (Path.Combine(outside, "far.level"), true, TextId.EditorOutside),
                (Path.Combine(root, "..", "far.level"), true, TextId.EditorOutside),
                (root + "/inside/../../x.level", false, TextId.EditorOutside),
                ("relative.level", true, TextId.EditorOutside),
                (Path.Combine(root, "far.level"), true, TextId.EditorOutside),
                (Path.Combine(root, "out", "far.level"), true, TextId.EditorOutside),
                (Path.Combine(root, "out", "new.level"), false, TextId.EditorOutside),
                (Path.Combine(root, "far.level"), false, TextId.EditorOutside),
                (Path.Combine(root, "notes.txt"), true, TextId.EditorWrongExtension),
                (Path.Combine(root, "missing.level"), true, TextId.EditorChooseFile),
                (root, false, TextId.EditorNameEmpty),
            };
            foreach (var (path, load, message) in cases)
            {
                var farBefore = File.ReadAllBytes(Path.Combine(outside, "far.level"));
                if (load) Assert.False(e.load!.LoadLevelUsingPath(path), path);
                else e.save!.SaveLevelUsingPath(path);
                Assert.Equal(message, e.ui!.lastStatusId);
                Assert.True(h.grid.SameAs(drawing), path);
                // A save through the far.level link would change this file, and one through the
                // out folder would add new.level beside it; the two checks cover both.
                Assert.Equal(farBefore, File.ReadAllBytes(Path.Combine(outside, "far.level")));
                Assert.Equal(new[] { "far.level" }, Directory.GetFiles(outside).Select(Path.GetFileName));
            }
            // The path root/inside/../../x.level would have ended here, in the data folder just
            // above the levels folder.
            Assert.False(File.Exists(Path.Combine(h.dataDir, "x.level")));
            // The link that stays inside works; the picker lists neither link that leads out.
            Assert.True(e.load!.LoadLevelUsingPath(Path.Combine(root, "near.level")));
            var picker = OpenPicker(h);
            Assert.Equal(new[] { "inside" }, picker.folders);
            // The text file notes.txt is not listed either, as it has another extension.
            Assert.Equal(new[] { "near.level" }, picker.files);
            // The folder "out" has no row to tap, so Enter is called directly. The refusal leaves
            // the picker at the levels folder, whose path is the empty string.
            picker.Enter("out");
            Assert.Equal(TextId.EditorOutside, picker.messageId);
            Assert.Equal("", picker.folder);
            h.Tap("folder:inside");
            Assert.Equal("inside", picker.folder);
            Assert.Equal(new[] { "near.level" }, picker.files);
            h.Tap("UpButton");
            // The first tap went from "inside" back to the levels folder; this second one has
            // nowhere higher to go and changes nothing.
            h.Tap("UpButton");
            Assert.Equal("", picker.folder);
            // Opening asks for a level file.
            h.TypeInto("NameInput", "notes.txt");
            h.Tap("ConfirmButton");
            Assert.Equal(TextId.EditorWrongExtension, picker.messageId);
            Assert.Contains(".level", picker.messageText);
            // The extension is right this time but no such file exists, so the picker asks for a
            // file to be chosen.
            h.TypeInto("NameInput", "gone.level");
            h.Tap("ConfirmButton");
            Assert.Equal(TextId.EditorChooseFile, picker.messageId);
            // The list reaches into subfolders, gives paths relative to the levels folder with "/"
            // between parts, and leaves out what the two outward links lead to.
            Assert.Equal(new[] { "inside/near.level", "near.level" }, MyLevels.List(root).Select(m => m.relativePath));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void Saving_over_a_file_asks_first_and_keeps_it_on_no()
    {
        using var h = new EditorHarness();
        h.Select("circle");
        h.ClickCell(1, 1);
        SaveAs(h, "castle");
        var path = Path.Combine(h.levelsDir, "castle.level");
        var first = File.ReadAllBytes(path);
        PrefStore.SetString(MyLevels.RecordKey("castle.level"), "900|3");
        // A second tile makes the drawing differ from the file, so comparing bytes can tell
        // whether it was replaced.
        h.ClickCell(2, 2);
        var picker = SaveAs(h, "castle");
        Assert.True(h.FindUI("OverwritePanel")!.activeInHierarchy);
        Assert.Contains("castle.level", h.FindUI("OverwritePanel")!.FindDeep("Question")!.GetComponent<Label>()!.text);
        h.Tap("NoButton");
        Assert.False(h.FindUI("OverwritePanel")!.activeInHierarchy);
        Assert.Equal(first, File.ReadAllBytes(path));
        // No closed the question but not the picker, and the typed name is still there, so
        // confirming asks again.
        h.Tap("ConfirmButton");
        h.Tap("YesButton");
        Assert.Null(h.FindUI("FileBrowser"));
        Assert.NotEqual(first, File.ReadAllBytes(path));
        // A file that holds another level now starts without a record.
        Assert.False(PrefStore.HasKey(MyLevels.RecordKey("castle.level")));
        // Replacing leaves no temporary or backup file behind in the folder.
        Assert.Equal(new[] { "castle.level" }, Directory.GetFiles(h.levelsDir).Select(Path.GetFileName));
        _ = picker;
    }

    /// <summary>
    /// Letters beyond ASCII and a space inside the name are allowed, while a colon or a tab
    /// character is not.
    /// </summary>
    [Theory]
    [InlineData("plain", PathRefusal.None)]
    [InlineData("名前 2", PathRefusal.None)]
    [InlineData("a:b", PathRefusal.BadCharacter)]
    [InlineData("tab\there", PathRefusal.BadCharacter)]
    [InlineData(".", PathRefusal.BadEdge)]
    public void Names_are_checked_as_single_path_parts(string name, PathRefusal why)
    {
        Assert.Equal(why, LevelPaths.CheckName(name));
        // This folder is not created by the test; the names and paths here are resolved without
        // it.
        var root = Path.Combine(Path.GetTempPath(), "rebound-names");
        var r = LevelPaths.Resolve(root, "", name, out var full);
        Assert.Equal(why, r);
        // Resolve joins the name as given and adds no extension.
        if (why == PathRefusal.None) Assert.Equal(Path.Combine(root, name), full);
        // The folder part is checked apart from the name: "a/../.." steps into a, back to the root
        // and then above it, and an absolute folder is refused as well.
        Assert.Equal(PathRefusal.Outside, LevelPaths.Resolve(root, "..", "x", out _));
        Assert.Equal(PathRefusal.Outside, LevelPaths.Resolve(root, "a/../..", "x", out _));
        Assert.Equal(PathRefusal.Outside, LevelPaths.ResolveFolder(root, "/tmp", out _));
    }

    [Fact]
    public void Cells_can_be_written_and_read_by_their_index_in_the_tile_set_and_a_named_file_read_by_index_logs_why()
    {
        using var h = new EditorHarness();
        var e = h.editor;
        e.CreateBlock(h.Tile("hexagon"), 1, 13, 0, "3", 0);
        e.CreateBlock(h.Tile("gold"), 6, 0, 0, "4", 0);
        e.SaveMethod = TileIdentificationMethod.Index;
        var text = e.save!.SaveLevel();
        // By index a cell is just the tile's place in the palette, without number or angle, and an
        // empty cell is -1. The hexagon in column 1 of the top row is thus the second entry.
        Assert.Contains("\t0-1," + h.Tile("hexagon") + ",-1,-1,-1,-1,-1,\n", text);
        Assert.EndsWith("-1,-1,-1,-1,-1,-1," + h.Tile("gold") + ",", text);
        Assert.True(EditorLevelText.TryParse(text, e.GetTiles(), 10, 14, TileIdentificationMethod.Index, out var read, out _));
        Assert.Equal((h.Tile("hexagon"), h.Tile("gold")), (read.grid[1, 13, 0], read.grid[6, 0, 0]));
        e.SaveMethod = TileIdentificationMethod.Name;
        var named = e.save.SaveLevel();
        // Clearing the log first ties the error found below to this one parse.
        Log.ClearCaptured();
        // Reading names as indices is no failure for TryParse: it returns true with an empty grid,
        // and the mismatch shows in the log.
        Assert.True(EditorLevelText.TryParse(named, e.GetTiles(), 10, 14, TileIdentificationMethod.Index, out read, out _));
        Assert.Equal(0, read.grid.TileCount());
        Assert.Contains("ERROR Error: Trying to load a Name based level using Index loading", Log.Captured);
        Assert.Equal(LevelEditor.Empty, EditorLevelText.Decode(null, e.GetTiles(), TileIdentificationMethod.Index, out _, out _));
        Assert.Contains("ERROR Error: Encountered a null in the file", Log.Captured);
        // Any other method writes -1 for every cell.
        e.SaveMethod = (TileIdentificationMethod)7;
        // The text starts with "%", so splitting gives an empty part, the properties and then the
        // cells at index 2.
        Assert.DoesNotContain("|", e.save.SaveLevel().Split('%')[2]);
    }
}
