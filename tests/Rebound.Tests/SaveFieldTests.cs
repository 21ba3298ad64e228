/*
 * Tests BlockControl inside the booted game, on a fresh store in memory. Most tests arrange the
 * field by hand, pass it through SaveAndRestore and compare the blocks before and after. The
 * others call Revive, clear or ClearAllScreen and look at what is left. The fixture runs a few
 * frames first, so the tests start with the blocks of a new run already laid out.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The field's part of the endless save and its restore, the revive, the clear by video and the clear between runs.</summary>
public sealed class SaveFieldTests : IDisposable
{
    readonly SaveGame g;

    public SaveFieldTests()
    {
        Runtime.Reset();
        PrefStore.OpenInMemory();
        g = new SaveGame(seed: 9, wipe: true);
        g.Run(5);
    }

    public void Dispose()
    {
        g.Dispose();
        PrefStore.DeleteAll();
        Runtime.Reset();
    }

    BlockControl field => g.field;

    /// <summary>
    /// Turns the blocks into text in list order, so comparing two arrays checks the order as well
    /// as the values.
    /// </summary>
    string[] Describe() => field.blockLst.Select(n => RunSnapshot.Describe(n.GetComponent<Block>()!)).ToArray();

    /// <summary>
    /// Saves, empties the field and loads again. The frame in between lets the clearing take
    /// effect, so that what is found afterwards comes from the store.
    /// </summary>
    void SaveAndRestore()
    {
        field.save();
        field.clear();
        g.Run(1);
        field.loadSave();
    }

    [Fact]
    public void A_saved_field_comes_back_with_the_same_blocks_score_and_counters()
    {
        Assert.True(field.blockLst.Count >= 6);
        // The fraction is there on purpose: the score is compared as a whole number, so 1234.7 has
        // to come back as 1234.
        field.curScore = 1234.7f;
        field.newBallBlockNum = 3;
        field.adsBallTimeTotalNum = 1;
        var before = Describe();

        SaveAndRestore();

        Assert.Equal(before, Describe());
        Assert.Equal(1234, (int)field.curScore);
        Assert.Equal(3, field.newBallBlockNum);
        Assert.Equal(1, field.adsBallTimeTotalNum);
        Assert.Equal("1234", UIcontroller.inst!.scoreTxt!.text);
        // An item carries the number 1, and any other block needs at least one hit left.
        Assert.All(field.blockLst, n => Assert.True(n.GetComponent<Block>()!.isItem ? n.GetComponent<Block>()!.curNum == 1 : n.GetComponent<Block>()!.curNum >= 1));
    }

    [Fact]
    public void Blocks_caught_in_a_rise_come_back_where_the_rise_ends()
    {
        g.gm.setGameState(gameState.blockMove);
        field.moveBlock();
        // Six frames stop in the middle of the rise; the NotEmpty check below makes sure that
        // blocks are really still moving.
        g.Run(6);
        var rising = field.blockLst.Select(n => n.GetComponent<Block>()!).Where(b => b.inMove).ToList();
        Assert.NotEmpty(rising);
        // While a block moves, savedWorldY is the height it is heading for and not the one it has
        // now.
        var targets = field.blockLst.Select(n => n.GetComponent<Block>()!.savedWorldY).ToArray();
        // Let the rise finish: the targets are where the blocks really end up.
        g.Run(40);
        var ends = field.blockLst.Select(n => n.position.Y).ToArray();
        for (int i = 0; i < ends.Length; i++) Assert.Equal(ends[i], targets[i], 1e-4);

        // Save in the middle of the next rise and restore.
        field.moveBlock();
        g.Run(6);
        // Pairs the current X with the target height, because a rise changes only where the block
        // ends vertically.
        var expected = field.blockLst.Select(n => (n.position.X, n.GetComponent<Block>()!.savedWorldY)).ToArray();
        SaveAndRestore();
        // Read straight after the restore with no frame run, so the blocks must be placed at their
        // targets at once and not travel there.
        var back = field.blockLst.Select(n => (n.position.X, n.position.Y)).ToArray();
        Assert.Equal(expected.Length, back.Length);
        for (int i = 0; i < back.Length; i++)
        {
            Assert.Equal(expected[i].X, back[i].X, 1e-4);
            Assert.Equal(expected[i].Item2, back[i].Y, 1e-4);
        }
        Assert.All(field.blockLst, n => Assert.False(n.GetComponent<Block>()!.inMove));
    }

    /// <summary>
    /// A count of zero and a missing count are treated alike: the restore lays out new blocks and
    /// starts the score at 0.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_saved_field_a_restore_starts_a_new_run(bool zero)
    {
        if (zero) PrefStore.SetInt("blocksTotalNum", 0);
        else PrefStore.DeleteKey("blocksTotalNum");
        field.clear();
        g.Run(1);
        field.loadSave();
        Assert.NotEmpty(field.blockLst);
        Assert.Equal(0, (int)field.curScore);
    }

    [Fact]
    public void Each_block_keeps_its_own_spin()
    {
        // Two blocks that are able to spin are needed: one is set spinning and the other kept
        // still, to show that the flag belongs to the block and not to its kind.
        var spinners = field.blockLst.Select(n => n.GetComponent<Block>()!).Where(b => b.canRotation && !b.isItem).Take(2).ToList();
        Assert.Equal(2, spinners.Count);
        foreach (var b in field.blockLst.Select(n => n.GetComponent<Block>()!)) b.isRotation = false;
        spinners[0].isRotation = true;
        // The last block saved does not spin: a shared flag alone would stop every block.
        SaveAndRestore();
        var back = field.blockLst.Select(n => n.GetComponent<Block>()!).ToList();
        Assert.Single(back, b => b.isRotation);
        Assert.Equal(spinners[0].Id, back.Single(b => b.isRotation).Id);
    }

    [Fact]
    public void A_boss_saved_while_out_comes_back_as_an_ordinary_block()
    {
        // Puts the score just past the target, the situation in which a boss is due.
        field.curScore = field.targetScore + 1;
        g.gm.setGameState(gameState.blockMove);
        field.createBoss();
        // Waits until the boss is the only block and its tween has ended, so that the scale read
        // below is the final one.
        Assert.True(g.RunUntil(() => field.bossState && field.blockLst.Count == 1 && !Tween.IsTweening(field.blockLst[0]), 200));
        var boss = field.blockLst[0].GetComponent<Block>()!;
        int num = (int)boss.curNum;
        var scale = boss.node.localScale;

        SaveAndRestore();

        // The boss state is not restored, so the warning line must be back at its ordinary height
        // too.
        Assert.False(field.bossState);
        Assert.Equal(field.lessWaringY, field.waringY);
        var back = field.blockLst.Single().GetComponent<Block>()!;
        Assert.Equal(num, (int)back.curNum);
        // The number of hits survives but the size does not: the block must be less than half as
        // wide as the boss was.
        Assert.True(back.node.localScale.X < scale.X / 2);
    }

    [Fact]
    public void A_frozen_field_stays_frozen_after_a_restore()
    {
        Assert.True(field.createItem((int)blockType.ice));
        SaveAndRestore();
        // The restored ice is checked after a frame has run, so it must also survive the first
        // update.
        g.Run(1);
        Assert.Equal(3, field.iceRound);
        Assert.All(field.blockLst, n => Assert.NotNull(n.Find("iceEffect")));
    }

    [Fact]
    public void Clearing_a_frozen_field_removes_every_ice_cover()
    {
        // Keeps the nodes in an array of their own, since clear empties blockLst and the covers
        // could not be looked up through it.
        var blocks = field.blockLst.ToArray();
        Assert.True(field.createItem((int)blockType.ice));
        field.clear();
        g.Run(1);
        Assert.Equal(0, field.iceRound);
        Assert.Empty(field.blockLst);
        Assert.All(blocks, n => Assert.Null(n.Find("iceEffect")));
    }

    [Fact]
    public void A_revive_gives_the_blocks_over_the_line_their_hits_back_and_sends_the_dogs()
    {
        // Takes the three highest blocks that are not items, the ones nearest the line.
        var top = field.blockLst.Select(n => n.GetComponent<Block>()!).Where(b => !b.isItem).OrderByDescending(b => b.node.position.Y).Take(3).ToList();
        foreach (var b in top)
        {
            // Sets up by hand what a lost run leaves behind: blocks on the warning list with their
            // colliders switched off.
            b.setColliderEnabled(false);
            field.waringLst.Add(b.node);
        }
        field.Revive();
        Assert.All(top, b => Assert.True(b.GetComponent<Collider2D>()!.enabled));
        // Revive leaves the blocks on the warning list; the state ation and the three active dogs
        // show that their removal has only begun.
        Assert.Equal(3, field.waringLst.Count);
        Assert.Equal(gameState.ation, g.gm.curGameState);
        Assert.Equal(3, field.node.Children.Count(c => c.GetComponent<DogItem>() != null && c.ActiveSelf));
    }

    [Fact]
    public void Clearing_by_video_flies_every_block_out_even_with_the_boss_out_and_does_not_clear_the_stage()
    {
        // Imitates a boss that is out, with its flag set and the warning line lowered, without
        // waiting for a real one.
        field.bossState = true;
        field.waringY -= 0.5f;
        g.gm.setGameState(gameState.gameOver);
        g.gm.curGameState = gameState.gameOver;
        // The stage and the log are recorded from here, so that only effects of the clearing are
        // judged: an unchanged curLevel and no "gameOver:1" line.
        int stage = PrefStore.GetInt("curLevel", 1);
        Log.ClearCaptured();

        field.ClearAllScreen();
        // Checked before any frame runs, so the pause button must be locked by the call itself. A
        // missing button passes.
        Assert.False(UIcontroller.inst!.pauseBtn?.interactable ?? false);
        g.Run(60);

        Assert.Empty(field.blockLst);
        Assert.False(field.bossState);
        Assert.Equal(field.lessWaringY, field.waringY);
        Assert.Equal(stage, PrefStore.GetInt("curLevel", 1));
        Assert.DoesNotContain(Log.Captured, l => l.Contains("gameOver:1"));
    }
}
