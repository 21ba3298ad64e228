/*
 * Checks how the item-power bonus turns into bomb damage, laser damage, frozen rounds and dog
 * rows, first as plain formulas and then on a live field. FieldWithPower writes a bonus into the
 * loaded upgrade table and clears the field, and Put places blocks on exact grid cells, so the
 * outcome can be counted. Tests then fire an item and compare the blocks with the formulas. The
 * last test goes the whole way with real taps: buy levels in the shop, start a run, fire the bomb.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The item-power upgrade: what its bonus makes of the bomb, the laser, the ice and the iron dogs.</summary>
public class ItemPowerTests
{
    /// <summary>
    /// The bomb rows fit number * (1 - 1 / (2 * bonus)), rounded down, with the share held at 0.95:
    /// bonus 1.45 gives 0.655, and 9 * 0.655 = 5.9 takes 5. Laser damage is the bonus rounded to
    /// the nearest whole number, with halves going up. Ice gains a round for each further 0.5, and
    /// dogs gain a row for each further 1.
    /// </summary>
    [Theory]
    // bonus → what the bomb takes from blocks showing 1, 2, 3, 5, 9, 100; laser damage; ice rounds; dog rows
    [InlineData(1f, new[] { 0, 1, 1, 2, 4, 50 }, 1, 3, 3)]
    [InlineData(1.05f, new[] { 0, 1, 1, 2, 4, 52 }, 1, 3, 3)]
    [InlineData(1.45f, new[] { 0, 1, 1, 3, 5, 65 }, 1, 3, 3)]
    [InlineData(1.5f, new[] { 0, 1, 2, 3, 6, 66 }, 2, 4, 3)]
    [InlineData(1.95f, new[] { 0, 1, 2, 3, 6, 74 }, 2, 4, 3)]
    [InlineData(2f, new[] { 0, 1, 2, 3, 6, 75 }, 2, 5, 4)]
    [InlineData(2.45f, new[] { 0, 1, 2, 3, 7, 79 }, 2, 5, 4)]
    [InlineData(2.75f, new[] { 0, 1, 2, 4, 7, 81 }, 3, 6, 4)]
    // What a table may hold beyond that: below 1 counts as 1, the effects stay bounded, a block always keeps 1.
    [InlineData(0f, new[] { 0, 1, 1, 2, 4, 50 }, 1, 3, 3)]
    [InlineData(float.NaN, new[] { 0, 1, 1, 2, 4, 50 }, 1, 3, 3)]
    [InlineData(1000f, new[] { 0, 1, 2, 4, 8, 95 }, 10, 10, 8)]
    public void The_bonus_sets_each_items_strength(float bonus, int[] bomb, int laser, int ice, int dogs)
    {
        var nums = new[] { 1, 2, 3, 5, 9, 100 };
        Assert.Equal(bomb, nums.Select(n => ItemPower.BombDamage(n, bonus)));
        // States the rule apart from the table: a bomb weakens a block but leaves at least 1 on
        // it.
        Assert.All(nums, n => Assert.True(n - ItemPower.BombDamage(n, bonus) >= 1));
        Assert.Equal(laser, ItemPower.LaserDamage(bonus));
        Assert.Equal(ice, ItemPower.IceRounds(bonus));
        Assert.Equal(dogs, ItemPower.DogRows(bonus));
    }

    /// <summary>A block below 2 (a remainder after a big ball's hit, a level cell without a number) keeps what it shows.</summary>
    [Theory]
    [InlineData(1.5f)]
    [InlineData(0.3f)]
    [InlineData(-4f)]
    [InlineData(float.NaN)]
    public void The_bomb_leaves_a_block_below_two_alone(float num)
    {
        // Tried with a raised and a plain bonus, as the lower limit must not depend on the power.
        Assert.Equal(0, ItemPower.BombDamage(num, 2.45f));
        Assert.Equal(0, ItemPower.BombDamage(num, 1f));
    }

    /// <summary>A field emptied of the run's blocks, in play, with the item-power bonus of the player's level set to <paramref name="bonus"/>.</summary>
    static (PlayHarness h, BlockControl f) FieldWithPower(float bonus)
    {
        // Level 5 is stored before start-up, and it reads the table's entry at index 4, which is
        // the one overwritten below.
        var h = new PlayHarness(prepareStore: () => PrefStore.SetInt("itemAddLv", 5));
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        var data = GameDataMgr.getInst();
        data.itemGradeData.itemAllData[4].addnumLst[(int)ItemType.itemAdd] = bonus;
        // Confirms that the written entry is the one the items read; if level and index disagreed,
        // the tests would run on another bonus.
        Assert.Equal(bonus, ItemPower.bonus);
        h.field.clear();
        // Two frames let the cleared blocks leave the field before new ones are placed.
        h.Run(2, check: false);
        return (h, h.field);
    }

    static Block Put(BlockControl f, int col, int row, int num, blockType type = blockType.circle)
    {
        // The creation call takes the block type less one. Position and number are then set by
        // hand, so a test knows both exactly.
        var n = f.createNewBlockByNum(0, 0, (int)type - 1, num);
        n.localPosition = new Vector2(f.startPos6.X + f.blockGap6 * col, f.startPos6.Y + f.moveGapY * row);
        var b = n.GetComponent<Block>()!;
        b.curNum = num;
        return b;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2.45f)]
    public void The_bomb_takes_its_share_and_the_flying_numbers_say_so(float bonus)
    {
        var (h, f) = FieldWithPower(bonus);
        // A deconstructed tuple cannot carry a using itself, so the harness is handed to a
        // discard-like variable that disposes it at the end of the test.
        using var _ = h;
        // The 1 is there for the lower limit: its damage is 0, so it keeps its number and shows no
        // flying text.
        var nums = new[] { 1, 3, 9, 40 };
        var blocks = nums.Select((n, i) => Put(f, i, 2, n)).ToArray();
        var closed = Put(f, 5, 2, 20, blockType.changeStone_close);
        Assert.True(f.createItem((int)blockType.bomb));
        Assert.Equal(nums.Select(n => (float)(n - ItemPower.BombDamage(n, bonus))), blocks.Select(b => b.curNum));
        Assert.Equal(20 - ItemPower.BombDamage(20, bonus), closed.curNum);
        Assert.All(blocks.Append(closed), b => Assert.Contains(b.node, f.blockLst));
        var flown = f.node.Children.Where(c => c.GetComponent<BombFlyTxt>() != null && !c.isDestroyed)
            .Select(c => c.GetComponentInChildren<TextRenderer>(true)!.text).ToArray();
        // Zero damage is filtered out, and the order must match the blocks. At bonus 1 the texts
        // are -1, -4, -20 and, for the closed stone of 20, -10.
        Assert.Equal(nums.Append(20).Select(n => ItemPower.BombDamage(n, bonus)).Where(d => d > 0).Select(d => "-" + d), flown);
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(1.5f, 2)]
    public void A_laser_sweep_takes_the_power_from_each_block_of_its_row(float bonus, int taken)
    {
        var (h, f) = FieldWithPower(bonus);
        using var _ = h;
        // The third block shows 1, so even the weakest sweep uses it up and it leaves the list,
        // while the fives drop to 4 or 3.
        var row = new[] { Put(f, 0, 2, 5), Put(f, 2, 2, 5), Put(f, 5, 2, 1) };
        var other = Put(f, 3, 4, 5);
        var laser = Put(f, 4, 2, 1, blockType.laserH);
        h.Run(2, check: false);
        var p = laser.node;
        f.rayCheck(p.position.X, p.position.Y, p.localPosition.X, p.localPosition.Y, 0);
        Assert.Equal(5f - taken, row[0].curNum);
        Assert.Equal(5f - taken, row[1].curNum);
        Assert.DoesNotContain(row[2].node, f.blockLst);
        // A block two rows further on keeps its number, and the laser itself stays on the field
        // after firing.
        Assert.Equal(5f, other.curNum);
        Assert.Contains(laser.node, f.blockLst);
    }

    [Theory]
    [InlineData(1f, 3)]
    [InlineData(1.5f, 4)]
    [InlineData(2f, 5)]
    public void The_ice_holds_the_field_for_the_rounds_of_the_power_and_a_saved_run_keeps_them(float bonus, int rounds)
    {
        var (h, f) = FieldWithPower(bonus);
        using var _ = h;
        var b = Put(f, 2, 1, 4);
        // Kept for the loop below: while the ice holds, the block must stay at this height.
        float y = b.node.localPosition.Y;
        Assert.True(f.createItem((int)blockType.ice));
        Assert.Equal(rounds, f.iceRound);
        // A second ice is refused while the field is frozen, so the rounds do not add up.
        Assert.False(f.createItem((int)blockType.ice));
        // Saved and read back (a resumed run), the freeze keeps every round it has left.
        f.save();
        f.clear();
        // The count must be 0 after clearing, otherwise the value seen after loading could simply
        // be the old one.
        Assert.Equal(0, f.iceRound);
        f.loadSave();
        Assert.Equal(rounds, f.iceRound);
        // Clearing dropped the earlier block, so the loaded one is fetched again; Single also
        // proves that exactly one came back.
        b = f.blockLst.Select(n => n.GetComponent<Block>()!).Single();
        Assert.NotNull(b.node.Find("iceEffect"));
        // Each move of the rows uses up one round in place of a step. With 3 rounds the count
        // reads 2, 1, 0 and the block has not moved.
        for (int round = 1; round <= rounds; round++)
        {
            h.gm.setGameState(gameState.blockMove);
            f.moveBlock();
            h.Run(30, check: false);
            Assert.Equal(rounds - round, f.iceRound);
            Assert.Equal(y, b.node.localPosition.Y, 3);
        }
        Assert.Null(b.node.Find("iceEffect"));
        // The first move after the thaw shifts the block by one full row gap, so the held steps
        // are not made up for.
        h.gm.setGameState(gameState.blockMove);
        f.moveBlock();
        h.Run(40, check: false);
        Assert.Equal(y + f.moveGapY, b.node.localPosition.Y, 2);
    }

    [Theory]
    [InlineData(1f, 3)]
    [InlineData(2f, 4)]
    public void The_iron_dogs_run_as_many_rows_as_the_power_gives_and_the_last_gives_play_back(float bonus, int rows)
    {
        var (h, f) = FieldWithPower(bonus);
        using var _ = h;
        var all = new List<Block>();
        // Seven rows with a block at each end, so a dog has to cross the whole width to clear its
        // row.
        for (int row = 0; row <= 6; row++)
            for (int col = 0; col <= 5; col += 5)
                all.Add(Put(f, col, row, 30));
        h.Run(2, check: false);
        Assert.True(f.createItem((int)blockType.ironDog));
        // The state leaves aiming while the dogs run, and the wait below proves that it comes
        // back.
        Assert.Equal(gameState.ation, h.gm.curGameState);
        var dogs = f.node.Children.Where(c => c.GetComponent<DogItem>() != null && !c.isDestroyed).ToArray();
        Assert.Equal(rows, dogs.Length);
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 400, check: false));
        // Turns each remaining height into a row number; Distinct merges the two blocks of a row.
        var left = all.Where(b => f.blockLst.Contains(b.node)).Select(b => (int)MathF.Round((b.node.localPosition.Y - f.startPos6.Y) / f.moveGapY)).Distinct().Order();
        // The dogs take the rows with the highest numbers: with 3 dogs, rows 4 to 6 are gone and 0
        // to 3 remain.
        Assert.Equal(Enumerable.Range(0, 7 - rows), left);
    }

    /// <summary>The revive's dogs are not the item: three rows whatever the power.</summary>
    [Fact]
    public void The_revive_sends_three_dogs_whatever_the_power()
    {
        // At this bonus the item would send 4 dogs, so a count of 3 shows that the revive does not
        // use the power.
        var (h, f) = FieldWithPower(2.45f);
        using var _ = h;
        for (int row = 0; row <= 6; row++) Put(f, 0, row, 30);
        h.Run(2, check: false);
        f.Revive();
        Assert.Equal(3, f.node.Children.Count(c => c.GetComponent<DogItem>() != null && !c.isDestroyed));
    }

    /// <summary>
    /// Item power bought in the main menu's shop with the real buttons: the next run's bomb, fired from the HUD,
    /// takes more than half of a block's number.
    /// </summary>
    [Fact]
    public void Item_power_bought_in_the_shop_makes_the_next_runs_bomb_stronger()
    {
        using var h = new PlayHarness(prepareStore: () => PrefStore.SetInt("diamondNum", 5000));
        UIcontroller.inst!.enterMain(0);
        h.Run(2, check: false);
        Press.Tap(h.host, MainUI.inst!.shopBtn!);
        var panel = MainUI.inst.shopUI!.FindDeep("UpGradePanel")!.GetComponent<UpGradePanel>()!;
        Press.Tap(h.host, panel.node.FindDeep("selectItem")!);
        Assert.Equal(ItemType.itemAdd, panel.selectType);
        var data = GameDataMgr.getInst();
        for (int i = 0; i < 10; i++) Press.Tap(h.host, panel.upBtn!.node);
        // Ten purchases on top of the starting level 1.
        Assert.Equal(11, data.getItemLevel((int)ItemType.itemAdd));
        float bonus = data.getItemAddition(ItemType.itemAdd);
        Assert.True(bonus > 1, "bonus " + bonus);
        Assert.Equal(panel.numTxt!.text, UpGradePanel.FormatBonus(bonus));
        // The card says what the items now do; the other tracks do not show it.
        Assert.True(panel.effects!.activeInHierarchy);
        var values = UpGradePanel.EffectValues(bonus);
        // The first value is the bomb's share in percent; the other three are the laser, ice and
        // dog figures, in that order.
        Assert.Equal(new[] { ItemPower.LaserDamage(bonus), ItemPower.IceRounds(bonus), ItemPower.DogRows(bonus) }, values.Skip(1));
        int[] ids = { TextId.ItemPowerBomb, TextId.ItemPowerLaser, TextId.ItemPowerIce, TextId.ItemPowerDogs };
        for (int i = 0; i < 4; i++)
            Assert.Equal(data.getLanguageTxt(ids[i]).Replace("{0}", values[i].ToString()), panel.effectTxts[i]!.text);
        // Spells out the English sentence once, so a wrong placeholder in the table cannot hide
        // behind the replacement above.
        Assert.Equal("Bomb: -" + values[0] + "%", panel.effectTxts[0]!.text);
        Press.Tap(h.host, panel.node.FindDeep("selectBall")!);
        Assert.False(panel.effects.activeInHierarchy);

        // A new endless run from the menu, through the start overlay.
        Press.Tap(h.host, MainUI.inst.endlessBtn!);
        Press.Tap(h.host, EndLessUI.inst!.node.FindDeep("restartBtn")!);
        Assert.True(h.RunUntil(() => h.field.blockLst.Count > 0 && GuideHand.inst!.node.activeInHierarchy, 300, check: false));
        int f = h.host.FramesRun;
        var p = new Vector2(300, 430);
        h.host.Script.PointerDown(f, p).Pointer(f + 1, p + new Vector2(30, 0), true).PointerUp(f + 30, p);
        // The drag closes the overlay and its release shoots the first round; the bomb comes after it.
        h.Run(32, check: false);
        Assert.False(GuideHand.inst!.node.activeInHierarchy);
        // 60 * 60 frames is a minute of play at 60 frames a second, enough for the first round to
        // finish.
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 60 * 60, check: false));

        // A block of 100 makes the gain visible: a bomb without upgrades would leave 50.
        var big = Put(h.field, 5, 3, 100);
        // The numbers are copied before the bomb goes off. Item blocks are left out, as the damage
        // formula is checked on numbered blocks.
        var nums = h.field.blockLst.Select(b => b.GetComponent<Block>()!).Where(b => !b.isItem).ToDictionary(b => b, b => b.curNum);
        int bombs = h.gm.bombItemCount;
        PointerTaps.TapNode(h.host, RunGameUI.inst!.node.FindDeep("bombItemBtn")!);
        // The bomb comes out of the stock, so the purchases in the shop have no part in this use.
        Assert.Equal(bombs - 1, h.gm.bombItemCount);
        Assert.Equal(100 - ItemPower.BombDamage(100, bonus), big.curNum);
        Assert.True(big.curNum < 50, "shows " + big.curNum);
        Assert.All(nums, kv => Assert.Equal(kv.Value - ItemPower.BombDamage(kv.Value, bonus), kv.Key.curNum));
    }
}
