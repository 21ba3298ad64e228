/*
 * Checks the play field inside a running game: how rows rise, when a block over the warning line
 * ends the run, how ice, pickups and the boss behave, and how cells, kinds and numbers are drawn.
 * A Ready helper runs a fresh PlayHarness until a shot is accepted; the test then overwrites
 * public state and either calls the field directly or runs frames. UIcontroller.inst and
 * ShootControl.inst are shared statics, so they are used only after the harness exists. Where a
 * move decides the run, setGameState(blockMove) comes before moveBlock, and the outcome is read
 * some frames later.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

public class FieldTests
{
    static PlayHarness Ready()
    {
        var h = new PlayHarness();
        // Blocks and balls are set up during the first frames, so the tests wait for canShoot. A
        // game that does not get there within 300 frames fails here and not in some later
        // assertion.
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        return h;
    }

    /// <summary>An empty field with exact lines: warning 4.5, row gap 1.25 (both representable exactly).</summary>
    static void EmptyField(PlayHarness h)
    {
        h.field.clear();
        h.field.waringY = 4.5f;
        h.field.willWaringY = 5.5f;
        h.field.moveGapY = 1.25f;
        h.field.bossState = true; // no new row: only the blocks we place move
        // A stone at the spawn row keeps the field from ever being empty (an empty field with a boss out is a cleared stage).
        Place(h, blockType.stone, h.field.startPos6.Y);
    }

    /// <summary>
    /// Puts one block in column x = 0 at the given height. createNewBlock takes a zero-based kind
    /// index, one less than the enum value, which is why 1 is subtracted; the weight lists in
    /// curBlockPbl use the same index.
    /// </summary>
    static Node Place(PlayHarness h, blockType kind, float y)
    {
        var b = h.field.createNewBlock(new Vector2(0, y), (int)kind - 1);
        b.GetComponent<Block>()!.initText(5, 700 + h.field.blockLst.Count, 0, 1, false, true);
        return b;
    }

    /// <summary>
    /// The field moves up by 1.25, so 3.25 ends at exactly 4.5 and survives, while 3.26 ends at
    /// 4.51 and loses. The comparison with the line is therefore strict, and the exactly
    /// representable values keep rounding out of the first case.
    /// </summary>
    [Theory]
    [InlineData(3.25f, false)]
    [InlineData(3.26f, true)]
    public void A_block_ending_exactly_on_the_warning_line_is_below_it(float startY, bool lost)
    {
        using var h = Ready();
        EmptyField(h);
        Place(h, blockType.circle, startY);
        int overs = 0;
        UIcontroller.inst!.GameOverHook = _ => overs++;
        h.gm.setGameState(gameState.blockMove);
        h.field.moveBlock();
        // Twenty frames are enough for the state to change but too few for the delayed game-over
        // call; the 80 frames run further down cover that delay.
        h.Run(20, check: false);
        Assert.Equal(lost, h.gm.curGameState == gameState.gameOver);
        Assert.Equal(0, overs); // the end comes 1.3 s after the moves
        h.Run(80, check: false);
        Assert.Equal(lost ? 1 : 0, overs);
        // The default of 1 makes a missing key fail, so the 0 must really have been stored when
        // the run was lost.
        if (lost) Assert.Equal(0, PrefStore.GetInt("isSave", 1));
    }

    /// <summary>
    /// The pickup goes from 3.5 to 4.75, past the line at 4.5. A numbered block there would end the
    /// run; a pickup is only taken off the list, and the stone from EmptyField keeps this from
    /// counting as a cleared stage.
    /// </summary>
    [Fact]
    public void A_pickup_rising_past_the_line_vanishes_without_ending_the_run()
    {
        using var h = Ready();
        EmptyField(h);
        var item = Place(h, blockType.newBall, 3.5f);
        h.gm.setGameState(gameState.blockMove);
        h.field.moveBlock();
        h.Run(30, check: false);
        Assert.DoesNotContain(item, h.field.blockLst);
        Assert.NotEqual(gameState.gameOver, h.gm.curGameState);
    }

    [Fact]
    public void Ice_holds_the_field_for_three_rounds()
    {
        using var h = Ready();
        EmptyField(h);
        var b = Place(h, blockType.circle, 0f);
        Assert.True(h.field.createItem((int)blockType.ice));
        // A second ice is refused while the first still holds, so createItem returns false and the
        // three rounds are not extended.
        Assert.False(h.field.createItem((int)blockType.ice));
        Assert.NotNull(b.Find("iceEffect"));
        for (int i = 0; i < 3; i++)
        {
            h.field.moveBlock();
            h.Run(60, check: false);
            Assert.Equal(0f, b.localPosition.Y);
        }
        Assert.Equal(0, h.field.iceRound);
        // iceRound is already 0 after the third held move, but the effect node is only checked
        // after one more frame. The fourth move is the first to lift the block, by one full gap of
        // 1.25.
        h.Run(1, check: false);
        Assert.Null(b.Find("iceEffect"));
        h.field.moveBlock();
        h.Run(60, check: false);
        Assert.Equal(1.25f, b.localPosition.Y, 4);
    }

    [Theory]
    [InlineData(3.5f, false)] // the last block is a pickup that rises past the line
    [InlineData(0f, true)]    // the last block is a pickup taken in the round, removed as the round ends
    public void A_boss_field_emptied_by_the_end_of_the_round_is_cleared_once_and_not_lost(float y, bool taken)
    {
        using var h = Ready();
        // The setup of EmptyField is repeated without its stone, because here the pickup has to be
        // the last block on the field.
        h.field.clear();
        h.field.waringY = 4.5f;
        h.field.willWaringY = 5.5f;
        h.field.moveGapY = 1.25f;
        h.field.bossState = true;
        var item = Place(h, blockType.newBall, y);
        if (taken) h.field.addWillRemoveItem(item.GetComponent<Block>()!);
        var overs = new List<int>();
        UIcontroller.inst!.GameOverHook = overs.Add;
        int stage = h.gm.curLevelNum;
        h.gm.setGameState(gameState.blockMove);
        h.field.moveBlock();
        h.Run(120, check: false);
        // Collecting the arguments checks two things at once: the hook ran a single time, and it
        // was given 1, the value for a cleared stage, although the pickup at 3.5 also crossed the
        // line.
        Assert.Equal(new[] { 1 }, overs);
        Assert.Equal(stage + 1, PrefStore.GetInt("curLevel", 1));
        Assert.Equal(gameState.gameOver, h.gm.curGameState);
    }

    [Fact]
    public void The_boss_comes_at_the_target_score_and_its_fall_stores_the_next_stage()
    {
        using var h = Ready();
        // Reaching the target score does not summon the boss by itself. The shot has to be played
        // to its end, since the boss comes with the block move that follows the last returning
        // ball.
        h.field.curScore = h.field.targetScore;
        int overs = -1;
        UIcontroller.inst!.GameOverHook = t => overs = t;
        h.AimAndRelease(new Vector2(100, 200));
        var fleet = h.fleet;
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.ballRuning, 600));
        // removeRunBall takes balls out of runBalls, so the loop walks a copy. Removing the last
        // one ends the round without waiting for the balls to land.
        foreach (var b in fleet.runBalls.ToArray()) fleet.removeRunBall(b);
        Assert.True(h.RunUntil(() => h.field.bossState && h.gm.curGameState == gameState.canShoot, 300));
        var boss = Assert.Single(h.field.blockLst);
        var blk = boss.GetComponent<Block>()!;
        Assert.Equal(h.field.newLevelInfo!.bossNum, (int)blk.curNum);
        Assert.Equal(4.65f - 0.5f, h.field.waringY, 4);
        // Taking off the whole remaining number brings the boss down. No frame runs before the
        // assertions, so the hook, the state and the stored stage must all change within this
        // call.
        blk.updateText(blk.curNum);
        Assert.Equal(1, overs);
        Assert.Equal(gameState.gameOver, h.gm.curGameState);
        Assert.Equal(h.gm.curLevelNum + 1, PrefStore.GetInt("curLevel", 1));
    }

    /// <summary>The kinds without a number (the temporary-ball and laser pickups, the stone) are drawn for
    /// ordinary cells from the second stage on; a boss of one of them could never be brought down.</summary>
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(11)]
    public void The_boss_is_a_numbered_block_even_where_the_weights_favour_a_kind_without_a_number(int heavy)
    {
        using var h = Ready();
        var field = h.field;
        // With heavy = 7 the weights add up to 51 and 50 of them belong to index 7, so an ordinary
        // draw would nearly always give a kind without a number. Index 1, the triangle, is the one
        // numbered kind left with a weight, so the boss has to be that.
        for (int i = 0; i < field.curBlockPbl.Count; i++) field.curBlockPbl[i] = i == heavy ? 50 : i == 1 ? 1 : 0;
        field.curScore = field.targetScore;
        h.AimAndRelease(new Vector2(100, 200));
        var fleet = h.fleet;
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.ballRuning, 600));
        foreach (var b in fleet.runBalls.ToArray()) fleet.removeRunBall(b);
        Assert.True(h.RunUntil(() => field.bossState && h.gm.curGameState == gameState.canShoot, 300));
        var blk = Assert.Single(field.blockLst).GetComponent<Block>()!;
        Assert.Equal(blockType.triangle, blk.btype);
        Assert.False(blk.isItem);
        Assert.Equal(field.newLevelInfo!.bossNum, (int)blk.curNum);
        int hp = (int)blk.curNum;
        blk.updateText(1);
        Assert.Equal(hp - 1, (int)blk.curNum);
    }
}

public class RowGenerationTests
{
    static PlayHarness Ready()
    {
        // The fixed seed makes the random draws in these tests repeatable. The field is then
        // cleared so that the opening blocks do not mix with the generated ones.
        var h = new PlayHarness(seed: 21);
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        h.field.clear();
        return h;
    }

    [Theory]
    [InlineData(2, 5)]
    [InlineData(3, 6)]
    public void Even_rounds_have_five_cells_odd_rounds_six(int round, int cells)
    {
        using var h = Ready();
        ShootControl.inst!.round = round;
        // updateStartPos derives the row length and start position from the current round, so the
        // round must be set before it is called.
        h.field.updateStartPos();
        Assert.Equal(cells, h.field.newRowLen);
        Assert.Equal(cells == 5 ? h.field.startPos5 : h.field.startPos6, h.field.startPos);
    }

    [Fact]
    public void With_only_the_empty_weight_every_cell_stays_empty()
    {
        using var h = Ready();
        ShootControl.inst!.round = 3;
        h.field.updateStartPos();
        h.field.curBlockPbl = Enumerable.Repeat(0, 13).ToList();
        // Index 12 is the weight for leaving a cell empty. With all other weights and the gold
        // chance at 0, each of the six cells of round 3 goes to emptyPos, which is cleared first
        // so that only this row is counted.
        h.field.curBlockPbl[12] = 10;
        h.field.dropGoldPbl = 0;
        h.field.emptyPos.Clear();
        h.field.createRowBlock(false, 0);
        Assert.Empty(h.field.blockLst);
        Assert.Equal(6, h.field.emptyPos.Count);
    }

    [Fact]
    public void At_the_ball_cap_no_new_ball_pickup_is_drawn()
    {
        using var h = Ready();
        h.fleet.totalBalls = h.fleet.maxBalls;
        h.field.curBlockPbl = Enumerable.Repeat(0, 13).ToList();
        h.field.curBlockPbl[6] = 10;
        // The capped draws return -1 and leave the weight of 10 in place, as the next draw below
        // the cap still gives 6. That successful draw is what sets the weight to 0.
        for (int i = 0; i < 50; i++) Assert.Equal(-1, h.field.calculateBlockType());
        h.fleet.totalBalls = 1;
        Assert.Equal(6, h.field.calculateBlockType());
        Assert.Equal(0, h.field.curBlockPbl[6]); // no second pickup until the next band update
        Assert.Equal(-1, h.field.calculateBlockType());
    }

    [Theory]
    [InlineData(10, 1f, 4, 17, 22, 36)]
    [InlineData(20, 1f, 8, 34, 44, 71)]
    public void Numbers_fall_in_the_small_or_the_large_range(int round, float power, int sLo, int sHi, int lLo, int lHi)
    {
        using var h = Ready();
        h.gm.curLevelNum = 3;
        ShootControl.inst!.round = round;
        h.field.curNumPower = power;
        // At 0.5 both ranges are equally likely, so about 200 of the 400 draws fall in each and
        // the limit of 100 leaves wide room. For round 10 a number from 18 to 21 lies between the
        // ranges and fails at once.
        h.field.curLessScorePbl = 0.5f;
        int small = 0, large = 0;
        for (int i = 0; i < 400; i++)
        {
            int n = h.field.calculateBlockNum(0);
            if (n >= sLo && n <= sHi) small++;
            else if (n >= lLo && n <= lHi) large++;
            else Assert.Fail($"number {n} outside both ranges");
        }
        Assert.True(small > 100 && large > 100, $"small {small}, large {large}");
    }

    [Fact]
    public void Stage_one_blocks_carry_one_and_round_one_lowers_by_one()
    {
        using var h = Ready();
        h.gm.curLevelNum = 1;
        ShootControl.inst!.round = 9;
        for (int i = 0; i < 50; i++) Assert.Equal(1, h.field.calculateBlockNum(0));
        h.gm.curLevelNum = 2;
        ShootControl.inst!.round = 1;
        for (int i = 0; i < 50; i++) Assert.Equal(1, h.field.calculateBlockNum(0)); // u ≤ 1.68 → d ≤ 2 → d − 1 ≥ 1
        ShootControl.inst!.round = 3;
        for (int i = 0; i < 50; i++) Assert.InRange(h.field.calculateBlockNum(0), 2, 6);
    }

    [Fact]
    public void The_free_cell_scan_stops_at_nine()
    {
        using var h = Ready();
        // Ready has emptied the field, so more than nine cells are free and the count shows the
        // limit. The scan starts at startPos6 and goes along the row in steps of blockGap6.
        var cells = h.field.getAllEmptyPos();
        Assert.Equal(9, cells.Count);
        Assert.Equal(h.field.startPos6, cells[0]);
        Assert.Equal(h.field.startPos6 + new Vector2(h.field.blockGap6, 0), cells[1]);
    }

    [Fact]
    public void A_start_layout_fills_its_top_three_rows_with_the_stage_number()
    {
        using var h = Ready();
        h.gm.curLevelNum = 4;
        h.field.myStart();
        var info = h.field.newLevelInfo!;
        int n = info.startRow;
        float topRowY = h.field.startPos6.Y + h.field.moveGapY * (n - 1);
        // Rows lie one gap apart, so a cut 2.5 gaps below the top keeps the rows at 0, 1 and 2
        // gaps and drops the one at 3. The half gap also absorbs rounding in the positions.
        var top = h.field.blockLst.Where(b => b.localPosition.Y > topRowY - 2.5f * h.field.moveGapY).ToList();
        Assert.NotEmpty(top);
        Assert.All(top, b => Assert.Equal(4f, b.GetComponent<Block>()!.curNum));
        Assert.Equal(info.round, ShootControl.inst!.round);
    }
}
