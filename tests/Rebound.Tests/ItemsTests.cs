/*
 * Checks what the items do to a field whose contents are known exactly. Each test starts its own
 * AdsGame, gets a bare field from EmptyField, places blocks with Put (directly or through
 * TopSixRowsFull) and then triggers an item, a touch or an end of round. Effects that take time
 * need g.Run or g.RunUntil before they can be checked, because nothing moves between two calls of
 * the test itself. The game is reached largely through static instances such as BlockControl.inst,
 * so EmptyField has to come after the AdsGame is built.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The four items on a field laid out by hand (the run's own blocks are cleared first).</summary>
public class ItemsTests
{
    static BlockControl EmptyField(AdsGame g)
    {
        // Losing with 0 also leaves a known score: the dog button test later expects curScore to
        // be exactly what was swallowed.
        g.LoseRunWithScore(0);
        // Back into play: the screen is closed, the field is emptied and time runs.
        UIcontroller.inst!.switchUI(uiType.gameOverUI, false);
        Time.timeScale = 1;
        var field = BlockControl.inst!;
        field.clear();
        g.Run(2);
        // State is set last, after the two steps have run on the cleared field, so each test
        // begins ready to shoot.
        g.gm.setGameState(gameState.canShoot);
        return field;
    }

    /// <summary>A numbered circle at a cell of the six-wide grid (column, row above the spawn row).</summary>
    static Block Put(BlockControl f, int col, int row, int num, blockType type = blockType.circle)
    {
        // Rows count upwards from the spawn row: row 0 lies at startPos6.Y and row 2 lies two
        // moveGapY above it.
        var local = new Vector2(f.startPos6.X + f.blockGap6 * col, f.startPos6.Y + f.moveGapY * row);
        // The creation index is zero-based while blockType starts at 1, hence the minus one. The
        // block is made at 0, 0 and moved to its cell afterwards.
        var n = f.createNewBlockByNum(0, 0, (int)type - 1, num);
        n.localPosition = local;
        var b = n.GetComponent<Block>()!;
        b.curNum = num;
        return b;
    }

    [Fact]
    public void The_bomb_halves_every_number_and_never_breaks_a_block()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var f = EmptyField(g);
        // Halves are rounded up: 1, 2, 5, 9 become 1, 1, 3, 5. The losses are 0, 1, 2 and 4, which
        // gives three labels (none for the 1) and a score gain of 7.
        var blocks = new[] { 1, 2, 5, 9 }.Select((n, i) => Put(f, i, 2, n)).ToArray();
        var pickup = Put(f, 5, 2, 1, blockType.newBall);
        float score = f.curScore;
        Assert.True(f.createItem((int)blockType.bomb));
        Assert.Equal(new[] { 1f, 1f, 3f, 5f }, blocks.Select(b => b.curNum));
        Assert.Equal(1f, pickup.curNum);
        // Four numbered blocks and the pickup are all still listed, so the bomb removed nothing.
        Assert.Equal(5, f.blockLst.Count);
        // The labels are compared in child order, which follows the order in which the blocks were
        // placed.
        var flown = f.node.Children.Where(c => c.GetComponent<BombFlyTxt>() != null && !c.isDestroyed)
            .Select(c => c.GetComponentInChildren<TextRenderer>(true)!.text).ToArray();
        Assert.Equal(new[] { "-1", "-2", "-4" }, flown);
        Assert.Equal(score + 7, f.curScore);
        // On an empty field the bomb is still used.
        f.clear();
        Assert.True(f.createItem((int)blockType.bomb));
    }

    [Fact]
    public void Ice_freezes_three_ends_of_round_does_not_stack_and_then_lets_the_field_move()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var f = EmptyField(g);
        var b = Put(f, 2, 1, 4);
        float y = b.node.localPosition.Y;
        Assert.True(f.createItem((int)blockType.ice));
        Assert.NotNull(b.node.Find("iceEffect"));
        Assert.Equal(3, f.iceRound);
        // A second ice is refused while the first lasts, so the count stays at 3 and is not raised
        // to 6.
        Assert.False(f.createItem((int)blockType.ice));
        for (int round = 1; round <= 3; round++)
        {
            // Calling moveBlock directly stands in for the end of a round; no ball is shot. A
            // frozen call uses up one iceRound and leaves the row where it was.
            f.moveBlock();
            g.Run(30);
            Assert.Equal(3 - round, f.iceRound);
            Assert.Equal(y, b.node.localPosition.Y, 3);
        }
        Assert.Null(b.node.Find("iceEffect"));
        // With iceRound at 0 the fourth call moves the block up by one moveGapY.
        f.moveBlock();
        g.Run(40);
        Assert.Equal(y + f.moveGapY, b.node.localPosition.Y, 2);
    }

    /// <summary>
    /// The upper dog's row is the larger of topRow and 2, so that the lowest of the three dogs is
    /// no lower than row 0. A top row of 1 gives dogs on rows 2, 1 and 0; a top row of 5 gives 5, 4
    /// and 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 2)]
    [InlineData(1, 0f, 2)]
    [InlineData(2, 0f, 2)]
    [InlineData(3, 0f, 3)]
    [InlineData(5, 0f, 5)]
    // A row that rose by tweens sits a hair off its place; the dogs still run on it.
    [InlineData(3, -0.0004f, 3)]
    [InlineData(3, 0.0004f, 3)]
    public void The_iron_dogs_run_the_highest_row_and_the_two_below_never_under_the_spawn_row(int topRow, float drift, int dogRow)
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var f = EmptyField(g);
        Put(f, 0, 0, 3);
        var top = Put(f, 3, topRow, 8);
        top.node.localPosition += new Vector2(0, drift);
        // A pickup one row above the top block must not count as the highest row, or the dogs
        // would start a row too high.
        Put(f, 4, topRow + 1, 1, blockType.newBall);
        Assert.True(f.createItem((int)blockType.ironDog));
        Assert.Equal(gameState.ation, g.gm.curGameState);
        var dogs = f.node.Children.Where(c => c.GetComponent<DogItem>() != null && !c.isDestroyed).ToArray();
        Assert.Equal(3, dogs.Length);
        // When the dogs start on the block's own row, the expected height is that block's real,
        // drifted position; otherwise it comes from the grid.
        float y = dogRow == topRow ? top.node.localPosition.Y : f.startPos6.Y + f.moveGapY * dogRow;
        // Order matters here: the dogs are created from the highest row down.
        Assert.Equal(new[] { y, y - f.moveGapY, y - 2 * f.moveGapY }, dogs.Select(d => d.localPosition.Y), new FloatEq());
        Assert.All(dogs, d => Assert.Equal(-3.3f, d.localPosition.X, 3));
        // The third dog's arrival gives play back.
        Assert.True(g.RunUntil(() => g.gm.curGameState == gameState.canShoot, 300));
    }

    [Fact]
    public void The_iron_dog_on_an_empty_field_or_one_of_pickups_only_is_not_used()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var f = EmptyField(g);
        Assert.False(f.createItem((int)blockType.ironDog));
        // A pickup alone gives the dogs no row to run on, so the item is refused and the state
        // stays canShoot.
        Put(f, 1, 1, 1, blockType.newBall);
        Assert.False(f.createItem((int)blockType.ironDog));
        Assert.Equal(gameState.canShoot, g.gm.curGameState);
    }

    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(1, true, 1)]
    [InlineData(5, true, 2)]
    public void The_laser_item_places_up_to_two_pickups_on_free_cells(int freeCells, bool used, int placed)
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var f = EmptyField(g);
        int left = freeCells;
        // Fills 7 rows of 6 cells and leaves the first freeCells cells of row 3 open; 5 leaves
        // columns 0 to 4. With none open the item is refused although row 7 is empty, so it looks
        // no higher than row 6.
        for (int row = 0; row <= 6; row++)
            for (int col = 0; col <= 5; col++)
            {
                if (left > 0 && row == 3) { left--; continue; }
                Put(f, col, row, 2);
            }
        Assert.Equal(used, f.createItem((int)blockType.laserH));
        Assert.Equal(placed, f.blockLst.Count(b => b.GetComponent<Block>()!.btype == blockType.laserH));
    }

    [Fact]
    public void A_laser_pickup_touched_three_times_sweeps_its_row_three_times()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var f = EmptyField(g);
        var row = new[] { Put(f, 0, 2, 5), Put(f, 2, 2, 5), Put(f, 5, 2, 5) };
        var other = Put(f, 3, 4, 5);
        var laser = Put(f, 4, 2, 1, blockType.laserH);
        g.Run(2);
        var p = laser.node;
        // Each touch takes 1 from the numbered blocks of row 2, so three touches turn 5 into 2.
        // The block on row 4 keeps its 5, and the pickup keeps its own number and its place on the
        // field.
        for (int i = 0; i < 3; i++) f.rayCheck(p.position.X, p.position.Y, p.localPosition.X, p.localPosition.Y, 0);
        Assert.All(row, b => Assert.Equal(2f, b.curNum));
        Assert.Equal(5f, other.curNum);
        Assert.Equal(1f, laser.curNum);
        Assert.Contains(laser.node, f.blockLst);
    }

    [Fact]
    public void A_broken_gold_block_pays_the_run_and_pops_its_count_for_a_moment_even_at_time_scale_0()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var f = EmptyField(g);
        var gold = Put(f, 2, 2, 1, blockType.gold);
        int before = g.gm.tempDiamondNum;
        // The expected pay is worked out from the level and the player's attackAdd addition, so
        // the test holds when either value changes.
        int pay = f.newLevelInfo!.dropGold + (int)GameDataMgr.getInst().getItemAddition(ItemType.attackAdd);
        // The block's number is 1, so taking 1 away breaks it.
        gold.updateText(1);
        Assert.Equal(before + pay, g.gm.tempDiamondNum);
        var pop = f.node.Children.Single(c => c.GetComponent<GoldFly>() != null && !c.isDestroyed);
        Assert.Equal("x" + pay, pop.Find("txt")!.GetComponent<TextRenderer>()!.text);
        float y = pop.position.Y;
        // Scaled time stands still from here, so the rise of 0.7 and the removal 30 steps later
        // show that the pop runs on unscaled time.
        Time.timeScale = 0;
        g.Run(60);
        Assert.Equal(y + 0.7f, pop.position.Y, 2);
        g.Run(30);
        Assert.True(pop.isDestroyed);
    }

    /// <summary>Rows 2 to 7 full: the six highest rows the field holds under the warning line, 36 blocks.</summary>
    static List<Block> TopSixRowsFull(BlockControl f)
    {
        var all = new List<Block>();
        for (int row = 2; row <= 7; row++)
            for (int col = 0; col <= 5; col++)
                all.Add(Put(f, col, row, 30));
        return all;
    }

    /// <summary>
    /// The inverse of Put's row formula. Rounding absorbs the small drift a tween leaves: 2.998
    /// gaps above the spawn row is row 3.
    /// </summary>
    static int RowOf(BlockControl f, Block b) => (int)MathF.Round((b.node.localPosition.Y - f.startPos6.Y) / f.moveGapY);

    [Fact]
    public void The_dog_button_on_a_full_field_swallows_every_block_of_the_three_top_rows()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var f = EmptyField(g);
        var all = TopSixRowsFull(f);
        g.Run(2);
        // The tap can start the dogs only if there is one to spend.
        Assert.True(g.gm.dogItemCount > 0);
        // The start cover is gone before a player can reach the HUD.
        Assert.True(g.RunUntil(() => !(g.ad.loading?.activeInHierarchy ?? false), 300));
        PointerTaps.TapNode(g.host, RunGameUI.inst!.node.FindDeep("dogItemBtn")!);
        Assert.Equal(gameState.ation, g.gm.curGameState);
        Assert.True(g.RunUntil(() => g.gm.curGameState == gameState.canShoot, 400));

        var left = all.Where(b => f.blockLst.Contains(b.node)).ToList();
        // Rows 5, 6 and 7 are swallowed. Their 18 blocks of 30 make the score of 540.
        Assert.Equal(new[] { 2, 3, 4 }, left.Select(b => RowOf(f, b)).Distinct().Order());
        Assert.Equal(18, left.Count);
        Assert.Equal(18 * 30, (int)f.curScore);
    }

    [Fact]
    public void A_revive_on_a_full_field_frees_the_line_so_the_next_round_plays_on()
    {
        using var g = new AdsGame(consent: true, settings: AdsGame.Quick());
        var f = EmptyField(g);
        var channel = PlatformHelper.instance!;
        Action<int>? pending = null;
        channel.liveRewardReady = () => true;
        // Showing the ad only stores its callback, so the test decides when the reward arrives by
        // calling pending with 1.
        channel.liveRewardShow = cb => pending = cb;
        PrefStore.SetInt("isCanRevive", 1);
        var all = TopSixRowsFull(f);
        g.gm.canSave = true;
        g.gm.setGameState(gameState.blockMove);

        // The round ends: the top row crosses the line and the run is lost.
        f.moveBlock();
        var over = GameOverUI.inst!;
        Assert.True(g.RunUntil(() => over.node.activeInHierarchy && over.adsBtn!.ActiveSelf, 600));
        // One whole row of six has crossed the line.
        Assert.Equal(6, f.waringLst.Count);
        over.adsBtn!.GetComponent<AdsBar>()!.playPyxisAds();
        pending!(1);
        Assert.True(g.RunUntil(() => g.gm.curGameState == gameState.canShoot, 600));

        // The rows that rose to 6, 7 and 8 are gone, and a new round moves the rest without a loss.
        var left = all.Where(b => f.blockLst.Contains(b.node)).ToList();
        // Rows 2 to 7 rose by one to 3 to 8, and the revive removed the upper three.
        Assert.Equal(new[] { 3, 4, 5 }, left.Select(b => RowOf(f, b)).Distinct().Order());
        Assert.Equal(18, left.Count);
        g.gm.setGameState(gameState.blockMove);
        f.moveBlock();
        Assert.True(g.RunUntil(() => g.gm.curGameState == gameState.canShoot, 300));
        Assert.False(over.node.activeInHierarchy);
    }

    /// <summary>
    /// Compares floats with a tolerance of 0.001, for positions that come from sums and tweens:
    /// 1.0004 equals 1, 1.002 does not.
    /// </summary>
    sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        /// <summary>
        /// Values that count as equal must share a hash code, and a tolerance allows no finer split
        /// than one constant.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
