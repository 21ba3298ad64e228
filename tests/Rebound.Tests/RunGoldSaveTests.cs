/*
 * Plays the booted game over a preference store in a temporary file and follows tempDiamondNum
 * through a save and a restore. One test collects gold and continues the run through the real
 * buttons, with or without a simulated restart of the app. The other overwrites the stored amount
 * and checks the limits applied on reading. The store must be opened before a SaveGame is created,
 * because its constructor already writes to it.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The gold collected in an endless run ("120 (+15)" on the HUD) is part of the run: leaving and
/// continuing it brings the gold back, to be paid out at the run's game over.</summary>
public sealed class RunGoldSaveTests : IDisposable
{
    /// <summary>
    /// The random part gives each test case its own file, since xUnit makes a new instance per
    /// case.
    /// </summary>
    readonly string path = Path.Combine(Path.GetTempPath(), "rebound-gold-" + Guid.NewGuid().ToString("N") + ".db");

    public RunGoldSaveTests() => Runtime.Reset();

    public void Dispose()
    {
        // The file is closed before it is deleted, and a store in memory takes its place for
        // whatever test runs next. A file that still cannot be deleted does not fail the test.
        PrefStore.Close();
        PrefStore.OpenInMemory();
        Runtime.Reset();
        try { File.Delete(path); } catch (IOException) { }
    }

    static Node UiNode(string name) => UIcontroller.inst!.node.FindDeep(name)!;

    /// <summary>Plays two rounds and breaks a gold block, so that the run holds some gold.</summary>
    static int CollectGold(SaveGame g)
    {
        g.NewRun();
        Assert.True(g.PlayRound());
        // Allows up to 90 seconds of game time for the balls to return and aiming to open again.
        Assert.True(g.RunUntil(() => g.gm.curGameState == gameState.canShoot, 60 * 90));
        var gold = g.field.createNewBlock(new System.Numerics.Vector2(g.field.startPos6.X, g.field.startPos6.Y), (int)blockType.gold - 1);
        gold.GetComponent<Block>()!.updateText(1);
        // The amount must be above zero, otherwise a restore that lost the gold would look the
        // same as one that kept it.
        Assert.True(g.gm.tempDiamondNum > 0);
        return g.gm.tempDiamondNum;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Gold_collected_in_a_run_comes_back_with_the_continued_run(bool restartApp)
    {
        PrefStore.Open(path);
        var g = new SaveGame(seed: 11, wipe: true);
        // The variable g is reassigned on a restart, which a using declaration does not allow, so
        // the finally block disposes the current one.
        try
        {
            // The start cover has lifted before the player reaches any button.
            Assert.True(g.RunUntil(() => !(Rebound.AD.ADManager.Instance?.loading?.activeInHierarchy ?? false), 300));
            int gold = CollectGold(g);
            // Taken before leaving, to show later that the run's gold was not added to the
            // player's diamonds on the way.
            int diamonds = g.gm.diamondNum;
            PointerTaps.TapNode(g.host, UIcontroller.inst!.pauseBtn!.node);
            Assert.True(UIcontroller.inst.isShown(uiType.pauseUI));
            if (restartApp)
            {
                // The game gets its pause and quit notices while it is still alive. Only then is
                // the store closed and reopened from the file, so the gold has to come back from
                // disk and not from memory.
                Runtime.SendApplicationPause(true);
                Runtime.SendApplicationQuit();
                g.Dispose();
                PrefStore.Close();
                Runtime.Reset();
                PrefStore.Open(path);
                // No wipe here, as that would delete the save; the other seed shows that the
                // result does not hang on the random sequence.
                g = new SaveGame(seed: 12);
                Assert.True(g.RunUntil(() => !(Rebound.AD.ADManager.Instance?.loading?.activeInHierarchy ?? false), 300));
            }
            else PointerTaps.TapNode(g.host, UiNode("btn_home"));
            Assert.True(UIcontroller.inst!.mainUI!.activeInHierarchy);

            PointerTaps.TapNode(g.host, UiNode("contineBtn"));
            Assert.True(g.RunUntil(() => g.gm.curGameState == gameState.canShoot, 120));

            Assert.Equal(gold, g.gm.tempDiamondNum);
            Assert.Equal($"{diamonds} (+{gold})", RunGameUI.inst!.goldTxt!.text);
        }
        finally { g.Dispose(); }
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(int.MaxValue, GameMgr.MaxTempDiamonds)]
    public void A_stored_amount_out_of_range_is_brought_into_range(int stored, int restored)
    {
        PrefStore.Open(path);
        using var g = new SaveGame(seed: 13, wipe: true);
        g.NewRun();
        g.Run(2);
        g.gm.save();
        // Replaces one value after a complete save, so the restore finds a valid run with a single
        // bad number: -5 becomes 0 and int.MaxValue becomes MaxTempDiamonds.
        PrefStore.SetInt(GameMgr.TempDiamondKey, stored);
        g.Resume();
        Assert.Equal(restored, g.gm.tempDiamondNum);
    }
}
