/*
 * Checks that GameDataMgr refuses tables with unusable content and that the start scene then stops
 * the host. The constructor copies the shipped tables into a folder of its own, SetRow spoils one
 * row there, and pointing Assets.Root at the folder makes the next load read the copy. That order
 * is needed because the tables are read while the GameDataMgr is being attached. The last test
 * goes round the table checks and puts impossible weights straight into a running field.
 * Assets.Root, the log settings and the preferences are static, so Dispose puts them back.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>
/// A table whose content the game cannot play with stops the start with one line naming the file, the row and
/// the column, as a missing table does; no row generation runs without end whatever the weights.
/// </summary>
public sealed class TableCheckTests : IDisposable
{
    static readonly string ShippedAssets = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>
    /// A new name for each test instance, so that a row spoiled by one case cannot show up in
    /// another.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "rebound-badtables-" + Guid.NewGuid().ToString("N"));

    public TableCheckTests()
    {
        Runtime.Reset();
        PrefStore.DeleteAll();
        Directory.CreateDirectory(Path.Combine(root, "tables"));
        // The shipped files are only read; SetRow changes the copies. Each case therefore has one
        // fault, in tables that are otherwise as shipped.
        foreach (var f in Directory.GetFiles(Path.Combine(ShippedAssets, "tables"), "*.csv"))
            File.Copy(f, Path.Combine(root, "tables", Path.GetFileName(f)));
        Log.ClearCaptured();
        Log.CaptureLines = true;
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        Runtime.Reset();
        PrefStore.DeleteAll();
        // Later tests in the same process load from this static root, so it must not go on
        // pointing at the folder deleted below.
        Assets.Root = ShippedAssets;
        Log.CaptureLines = false;
        Log.ToConsole = true;
        Log.ClearCaptured();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>Replaces file row <paramref name="row"/> (the header is row 1) of a table copy; null deletes every row from it on.</summary>
    void SetRow(string table, int row, string? content)
    {
        var path = Path.Combine(root, "tables", table + ".csv");
        var lines = File.ReadAllLines(path).ToList();
        // File rows count from 1 and the list from 0. Cutting at row 12 keeps rows 1 to 11, the
        // header and ten data rows, which is why the ItemGrade case expects "it has 10".
        if (content == null) lines.RemoveRange(row - 1, lines.Count - (row - 1));
        else lines[row - 1] = content;
        File.WriteAllLines(path, lines);
    }

    static IEnumerable<string> Errors() => Log.Captured.Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal));

    /// <summary>
    /// Cells count from 1 as well, so in BlockType the score is column 1 and weight i is column i +
    /// 2. The second case leaves weights only in columns 7, 8 and 14, none of which yields a
    /// numbered block, and is refused like the row of zeros. Some limits depend on other cells: a
    /// score must exceed the one in the row above, and a maxRank must exceed its own row's 90000,
    /// hence "90001 or more". The row of 11 cells is reported at column 12, the first one missing.
    /// </summary>
    [Theory]
    // table, file row, new row (null: cut the table there), what the one error line must say
    [InlineData("BlockType", 3, "200,0,0,0,0,0,0,0,0,0,0,0,0,0,0", "row 3: the weights of the numbered kinds")]
    [InlineData("BlockType", 3, "200,0,0,0,0,0,5,18,0,0,0,0,0,34,0", "row 3: the weights of the numbered kinds")]
    [InlineData("BlockType", 3, "200,32,abc,4,0,0,3,18,2,0,0,0,1,34,0", "row 3, column 3 (w_triangle): expects a whole number from 0 to 1000000, found \"abc\"")]
    [InlineData("BlockType", 3, "200,32,-4,4,0,0,3,18,2,0,0,0,1,34,0", "row 3, column 3 (w_triangle): expects a whole number from 0 to 1000000, found -4")]
    [InlineData("BlockType", 3, "200,32,10,4,0,0,3,18,2,0,0", "row 3, column 12 (w_changeStone_close): is missing")]
    [InlineData("BlockType", 4, "100,30,12,6,2,0,3,18,3,0,0,0,2,30,3", "row 4, column 1 (score): must be above the row before it (200), found 100")]
    [InlineData("BlockType", 2, "0,34,8,0,0,0,2,18,0,0,0,0,0,38,150", "row 2, column 15 (rotationPbl): expects a whole number from 0 to 100, found 150")]
    [InlineData("BlockScore", 3, "500,x,0.95,1.00", "row 3, column 2 (less): expects a number from 0 to 1, found \"x\"")]
    [InlineData("BlockScore", 3, "500,0.86,0.95,1e9", "row 3, column 4 (numPower): expects a number from 0.01 to 10")]
    [InlineData("ItemRateFix", 2, "3,5,3,14,4", "row 2, column 3 (ballNumMax): expects a whole number from 5 to 1000000, found 3")]
    [InlineData("BlockColor", 10, "9,300,190,200", "row 10, column 2 (R): expects a number from 0 to 255, found 300")]
    [InlineData("Skin", 3, "3,3,skin02_lime,#9BE15D,#3E8E2F,ring", "row 3, column 1 (ID): must number the rows in order: expects 2, found 3")]
    [InlineData("Skin", 2, "1,0,skin01_snow,white,#C9D6E3,solid", "row 2, column 4 (mainColor): expects a colour #RRGGBB")]
    [InlineData("newLevelData", 3, "2,40,6,3500,2,4,90", "row 3, column 2 (startRow): expects a whole number from 1 to 7, found 40")]
    [InlineData("newLevelData", 3, "2,4,6,3500,2,100000,90", "row 3, column 6 (startBall): expects a whole number from 0 to 70, found 100000")]
    [InlineData("newLevelData", 3, "2,4,6,3500,2,4,", "row 3, column 7 (bossNum): expects a whole number from 1 to 100000000, found \"\"")]
    [InlineData("newLevelData", 3, "3,4,6,3500,2,4,90", "row 3, column 1 (level): must number the rows in order")]
    [InlineData("ItemGrade", 3, "2,1000000000,20,1,25,1.05,15,1,40", "row 3, column 2 (ballAddNum_bonus): expects a number from 0 to 70")]
    [InlineData("ItemGrade", 3, "2,1,20,1,25,1.05,cheap,1,40", "row 3, column 7 (itemAdd_price): expects a whole number from 0 to 100000000, found \"cheap\"")]
    [InlineData("ItemGrade", 12, null, "needs 31 rows (the highest upgrade level and the one after), it has 10")]
    [InlineData("RankScore", 2, "0,90000,40000", "row 2, column 3 (maxRank): expects a whole number 90001 or more, found 40000")]
    [InlineData("RankPlayer", 2, "Kaito_77,325000,1.16,5", "row 2, column 4 (changePbl): expects a number from 0 to 1, found 5")]
    [InlineData("Cobaltine_Language", 3, "1,a,b,c,d,e,f,g,h,i,dup", "row 3, column 1 (Id): text id 1 is used by an earlier row")]
    public void A_bad_cell_stops_the_load_with_one_line_naming_the_table_row_and_column(string table, int row, string? content, string says)
    {
        SetRow(table, row, content);
        Assets.Root = root;
        // Attaching the component runs the whole load, so the result can be read on the next line
        // without stepping a frame.
        var data = new Node("data").AddComponent<GameDataMgr>();
        Assert.True(data.loadFailed);
        // Exactly one error line: a single bad cell must not set off further messages from tables
        // or rows that depend on it.
        var line = Assert.Single(Errors());
        Assert.Contains($"Cannot start: table file tables/{table}.csv", line);
        Assert.Contains(says, line);
        Assert.Contains(says, data.loadError);
    }

    [Fact]
    public void The_shipped_tables_pass_their_checks()
    {
        Assets.Root = ShippedAssets;
        var data = new Node("data").AddComponent<GameDataMgr>();
        // The load error is passed as the assertion's message, so a failure names the faulty cell.
        Assert.False(data.loadFailed, data.loadError);
        Assert.Empty(Errors());
    }

    [Fact]
    public void The_start_scene_refuses_to_go_on_with_a_bad_table_and_the_host_stops()
    {
        // The word "many" is the eighth cell, which the expected message calls column 8
        // (w_newBall).
        SetRow("BlockType", 5, "1000,28,12,8,4,0,3,many,3,1,0,0,2,28,5");
        Assets.Root = root;
        PrefStore.SetInt("version", 1);
        GameBoot.Register();
        using var host = new HeadlessHost(new GameHostOptions { Headless = true, Seed = 3 });
        host.LoadScene("start");
        int frames = 0;
        while (frames < 300 && host.Step()) frames++;
        // Step returns false once the host has stopped, which ends the loop early. The limit of
        // 300 frames turns a host that keeps running into a failed test instead of an endless one.
        Assert.True(frames < 300, "the host kept running");
        // The refusal comes before the game manager exists, so no part of the game runs on
        // half-loaded tables.
        Assert.Null(GameMgr.getInst());
        Assert.Equal("Cannot start: table file tables/BlockType.csv, row 5, column 8 (w_newBall): expects a whole number from 0 to 1000000, found \"many\"",
            GameScenes.StartupError);
        Assert.Single(Errors());
    }

    /// <summary>
    /// Waits until the run is ready for a shot and only then overwrites the weights in force, so
    /// starting the run does not depend on them. A draw repeated until it gave a numbered block
    /// would not end with such weights; both ways of asking for one must fall back to a circle.
    /// </summary>
    [Fact]
    public void Cells_that_must_hold_a_numbered_block_are_filled_even_when_the_weights_allow_none()
    {
        using var h = new PlayHarness(seed: 5);
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 600, check: false));
        var field = h.field;
        // Weights in force that leave every cell empty or a pickup (no table passes its check like this).
        for (int i = 0; i < field.curBlockPbl.Count; i++) field.curBlockPbl[i] = i is 5 or 6 or 12 ? 10 : 0;

        // The flag makes preCreateNewBlock give a block that carries a number. It is switched off
        // right after the call so that it does not affect blocks created later.
        field.useLevelNumInitBlock = true;
        var b = field.preCreateNewBlock(0, 0);
        field.useLevelNumInitBlock = false;
        Assert.NotNull(b);
        Assert.Equal(blockType.circle, b!.GetComponent<Block>()!.btype);

        // Now a single weight is left, at index 12, and the boss has to come out as a circle all
        // the same.
        for (int i = 0; i < field.curBlockPbl.Count; i++) field.curBlockPbl[i] = i == 12 ? 10 : 0;
        h.gm.setGameState(gameState.blockMove);
        field.createBoss();
        // The boss is not in place as soon as createBoss returns, so the test runs up to 120
        // frames until bossState is set. By then the boss is the one block in the list.
        Assert.True(h.RunUntil(() => field.bossState, 120, check: false));
        var boss = Assert.Single(field.blockLst);
        Assert.Equal(blockType.circle, boss.GetComponent<Block>()!.btype);
    }
}
