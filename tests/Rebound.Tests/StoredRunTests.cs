using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rebound.AD;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>
/// A saved run whose store holds what the game would never write (huge counts, missing entries, positions that
/// are not numbers, levels outside the tables) is continued from the endless panel like any other: the game
/// builds what the field and the fleet can hold, drops the rest with one log line, and plays on.
/// </summary>
public sealed class StoredRunTests : IDisposable
{
    public StoredRunTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    const float FieldY = GameWorld.FieldY;

    /// <summary>A consistent saved run: stage 2, round 9, score 777, a fleet and a field of numbered circles.</summary>
    static void SavedRun(int balls, int blocks, int stage = 2)
    {
        PrefStore.SetInt("isSave", 1);
        PrefStore.SetInt("curLevel", stage);
        PrefStore.SetInt("round", 9);
        PrefStore.SetInt("curScore", 777);
        PrefStore.SetInt("curTime", 0);
        PrefStore.SetInt("adsBallNum", 0);
        PrefStore.SetInt("totalBalls", balls);
        for (int i = 0; i < Math.Min(balls, 200); i++)
        {
            PrefStore.SetInt("ballID" + i, i + 1);
            PrefStore.SetInt("isBig" + i, 0);
        }
        PrefStore.SetInt("blocksTotalNum", blocks);
        for (int i = 0; i < Math.Min(blocks, 48); i++) SavedBlock(i, col: i % 6, row: i / 6, number: 5 + i);
    }

    /// <summary>Entry <paramref name="i"/> of the saved field: a circle in a cell of the six-column grid.</summary>
    static void SavedBlock(int i, int col, int row, int number)
    {
        string n = i.ToString(CultureInfo.InvariantCulture);
        PrefStore.SetInt("blockID" + n, 100 + i);
        PrefStore.SetInt("blockType" + n, 0);
        PrefStore.SetFloat("blockTypeX" + n, -1.75f + 0.7f * col);
        PrefStore.SetFloat("blockTypeY" + n, -3.2f + 1.1f * row + FieldY);
        PrefStore.SetFloat("blockTypeZ" + n, 0);
        PrefStore.SetInt("blockAngle" + n, 0);
        PrefStore.SetInt("blockTxtNum" + n, number);
        PrefStore.SetString("isRotation" + n, "0");
    }

    /// <summary>Boots the game over the prepared store and presses the endless panel's continue.</summary>
    static PlayHarness Continue(Action prepare)
    {
        var h = new PlayHarness(seed: 11, openPlay: false, prepareStore: prepare);
        EndLessUI.inst!.node.FindDeep("contineBtn")!.GetComponent<Button>()!.onClick.Invoke();
        var clock = Stopwatch.StartNew();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 600, check: false), "state " + h.gm.curGameState);
        h.Run(30, check: false);
        // Play goes on at its usual pace: nothing built or stepped here takes seconds.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the resume took {clock.Elapsed}");
        return h;
    }

    static List<string> Errors() => Log.Captured.Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal)).ToList();

    /// <summary>The run plays a round after the resume: the stream goes out, comes back, and aiming opens again.</summary>
    static void PlaysARound(PlayHarness h)
    {
        int round = ShootControl.inst!.round;
        h.AimAndRelease(new Vector2(270, 500));
        Assert.True(h.RunUntil(() => h.gm.curGameState is gameState.canShoot or gameState.gameOver && ShootControl.inst!.round > round, 60 * 120, check: false),
            "the round did not end: " + h.gm.curGameState);
    }

    [Theory]
    // stored count, entries written (0 … written − 1), entries among them without a ball id, balls expected
    [InlineData(150, 150, "", 100)]
    [InlineData(int.MaxValue, 3, "", 3)]
    [InlineData(6, 6, "2,4", 4)]
    public void A_saved_fleet_is_built_up_to_what_the_fleet_holds_and_entries_without_a_ball_are_skipped(int stored, int written, string missing, int expected)
    {
        using var h = Continue(() =>
        {
            SavedRun(balls: 0, blocks: 6);
            PrefStore.SetInt("totalBalls", stored);
            for (int i = 0; i < written; i++)
            {
                PrefStore.SetInt("ballID" + i, i + 1);
                PrefStore.SetInt("isBig" + i, i == 0 ? 1 : 0);
            }
            foreach (var i in missing.Split(',', StringSplitOptions.RemoveEmptyEntries)) PrefStore.DeleteKey("ballID" + i);
        });
        Assert.Equal(expected, h.fleet.totalBalls);
        int alive = h.fleet.node.Children.Count(c => !c.isDestroyed && c.GetComponent<Ball>() != null);
        Assert.Equal(expected, alive);
        Assert.Equal(1, h.fleet.bigBallNum);
        var line = Assert.Single(Errors());
        Assert.Contains("resume: the saved fleet lists " + stored.ToString(CultureInfo.InvariantCulture), line);
        Assert.Equal(9, ShootControl.inst!.round);
        Assert.Equal(777, (int)h.field.curScore);
        PlaysARound(h);
    }

    public static TheoryData<string, Action> BadBlockEntries => new()
    {
        { "no kind", () => PrefStore.DeleteKey("blockType2") },
        { "an unknown kind", () => PrefStore.SetInt("blockType2", 99) },
        { "a kind that is not a number", () => PrefStore.SetString("blockType2", "circle") },
        { "no number", () => PrefStore.DeleteKey("blockTxtNum2") },
        { "no x", () => PrefStore.DeleteKey("blockTypeX2") },
        { "x NaN", () => PrefStore.SetFloat("blockTypeX2", float.NaN) },
        { "y infinite", () => PrefStore.SetFloat("blockTypeY2", float.PositiveInfinity) },
        { "x far off the field", () => PrefStore.SetFloat("blockTypeX2", 1e6f) },
        { "y far below the field", () => PrefStore.SetFloat("blockTypeY2", -50f) },
    };

    [Theory]
    [MemberData(nameof(BadBlockEntries))]
    public void A_saved_block_that_cannot_be_placed_is_dropped_with_one_line_and_the_rest_plays_on(string fault, Action spoil)
    {
        using var h = Continue(() =>
        {
            SavedRun(balls: 8, blocks: 6);
            spoil();
        });
        Assert.Equal(5, h.field.blockLst.Count);
        Assert.DoesNotContain(h.field.blockLst, b => b.GetComponent<Block>()!.Id == 102);
        Assert.All(h.field.blockLst, b => Assert.True(float.IsFinite(b.position.X) && float.IsFinite(b.position.Y)));
        var line = Assert.Single(Errors());
        Assert.Contains("resume: the saved field lists 6 blocks; dropped", line);
        Assert.Equal(777, (int)h.field.curScore);
        PlaysARound(h);
        Assert.Single(Errors());
        _ = fault;
    }

    [Theory]
    [InlineData(100_000)]
    [InlineData(int.MaxValue)]
    public void A_huge_stored_block_count_builds_only_the_saved_blocks(int stored)
    {
        using var h = Continue(() =>
        {
            SavedRun(balls: 8, blocks: 12);
            PrefStore.SetInt("blocksTotalNum", stored);
        });
        Assert.Equal(12, h.field.blockLst.Count);
        Assert.Equal(h.field.blockLst.Count, h.field.blockPool!.Spawned.Count(n => n.GetComponent<Block>() != null));
        var line = Assert.Single(Errors());
        Assert.Contains("resume: the saved field lists " + stored.ToString(CultureInfo.InvariantCulture) + " blocks; dropped", line);
        PlaysARound(h);
    }

    [Theory]
    // key, stored value, the level the game then uses
    [InlineData("curLevel", 0, 1)]
    [InlineData("curLevel", -1, 1)]
    [InlineData("curLevel", 999, 14)]
    [InlineData("addBallLv", 0, 1)]
    [InlineData("addBallLv", 999, 36)]
    [InlineData("bigLv", -3, 1)]
    [InlineData("attackAddLv", 0, 1)]
    [InlineData("attackAddLv", 999, 36)]
    [InlineData("itemAddLv", 999, 36)]
    public void A_stored_level_outside_its_table_is_kept_at_the_table_s_nearest_end(string key, int stored, int used)
    {
        using var h = Continue(() =>
        {
            SavedRun(balls: 8, blocks: 6);
            PrefStore.SetInt(key, stored);
        });
        var data = GameDataMgr.inst!;
        int level = key switch
        {
            "curLevel" => h.gm.curLevelNum,
            "addBallLv" => data.ballAddNumLv,
            "bigLv" => data.bigBallNumLv,
            "attackAddLv" => data.attackAddLv,
            _ => data.itemAddLv,
        };
        Assert.Equal(used, level);
        Assert.Empty(Errors());
        Assert.Contains(Log.Captured, l => l.Contains($"\"{key}\" holds {stored}"));
        // A gold block pays with the gold bonus of the attack level; the upgrade screen asks for the next price.
        for (int t = 0; t < 4; t++) _ = data.getItemAddition(t);
        _ = data.canGradeItem((int)ItemType.attackAdd);
        PlaysARound(h);
        // A new run of the stored stage starts too (the start routine reads the levels again).
        UIcontroller.inst!.startEndlessRun();
        h.Run(10, check: false);
        Assert.NotEmpty(h.field.blockLst);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_run_saved_while_its_field_was_empty_goes_on_with_its_round_score_fleet_and_stage_and_the_next_row()
    {
        using var h = Continue(() =>
        {
            SavedRun(balls: 12, blocks: 0, stage: 3);
            PrefStore.SetInt("round", 19);
            PrefStore.SetInt("curScore", 55);
            PrefStore.SetInt("newBallBlockNum", 13);
        });
        Assert.Equal(19, ShootControl.inst!.round);
        Assert.Equal(55, (int)h.field.curScore);
        Assert.Equal("55", UIcontroller.inst!.scoreTxt!.text);
        Assert.Equal(12, h.fleet.totalBalls);
        Assert.Equal(3, h.gm.curLevelNum);
        // One new row at the spawn row: round 19 is odd, so six cells (some may be left empty).
        var field = h.field;
        Assert.InRange(field.blockLst.Count, 1, 6);
        Assert.All(field.blockLst, b => Assert.InRange(b.localPosition.Y, field.startPos6.Y - 0.1f, field.startPos6.Y + 0.1f));
        Assert.Contains(Log.Captured, l => l.Contains("resume: the saved field was empty"));
        Assert.Empty(Errors());
        PlaysARound(h);
    }

    [Fact]
    public void Without_any_saved_field_the_continue_still_starts_a_new_run()
    {
        using var h = Continue(() =>
        {
            SavedRun(balls: 12, blocks: 0);
            PrefStore.DeleteKey("blocksTotalNum");
        });
        Assert.NotEmpty(h.field.blockLst);
        Assert.Equal(0, (int)h.field.curScore);
        Assert.Equal(GameDataMgr.inst!.newLevelData.getDataById(2).round, ShootControl.inst!.round);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(20)]
    public void A_run_saved_right_after_a_reborn_resumes_with_the_new_row_where_it_rises_to_and_without_the_cleared_blocks(int framesAfter)
    {
        var path = Path.Combine(Path.GetTempPath(), "rebound-reborn-" + Guid.NewGuid().ToString("N") + ".db");
        SoakSnapshot before;
        int rowBlocks;
        try
        {
            PrefStore.Open(path);
            using (var g = new AdsGame(consent: true, settings: AdsGame.Quick()))
            {
                g.LoseRun();
                var fleet = BallsControl.inst!;
                fleet.readyBalls.Add(fleet.waitBall!);
                fleet.waitBall = null;
                int cleared = BlockControl.inst!.blockLst.Count;
                Assert.True(cleared > 6);
                // The reborn video watched to the end: the field is cleared and a new row rises in.
                g.ad.RewardType = 2;
                AndroidBridge.SendMessage(PlatformSettings.settings.receiver, "onVideoClose", "true");
                Assert.True(g.RunUntil(() => g.gm.curGameState == gameState.canShoot, 600));
                g.Run(framesAfter);
                var field = BlockControl.inst!;
                rowBlocks = field.blockLst.Count(b => !b.GetComponent<Block>()!.leaving);
                Assert.InRange(rowBlocks, 1, 6);
                before = SoakSnapshot.Take();
                Assert.Equal(rowBlocks, before.blocks.Count);
                // Every block of the snapshot stands on the spawn row, where the rise ends.
                Assert.All(before.blocks, b => Assert.EndsWith(",-3.2", b));
                // The player leaves now.
                Runtime.SendApplicationPause(true);
                Assert.Equal(rowBlocks, PrefStore.GetInt("blocksTotalNum"));
            }
            PrefStore.Close();
            Runtime.Reset();

            PrefStore.Open(path);
            using (var g = new SaveGame(seed: 4))
            {
                g.Run(5);
                g.Resume();
                g.Run(30);
                Assert.Empty(before.Diff(SoakSnapshot.Take()));
                Assert.Equal(rowBlocks, g.field.blockLst.Count);
            }
        }
        finally
        {
            PrefStore.Close();
            PrefStore.OpenInMemory();
            try { File.Delete(path); File.Delete(path + "-wal"); File.Delete(path + "-shm"); } catch (IOException) { }
        }
    }
}
