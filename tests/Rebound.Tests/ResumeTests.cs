using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>
/// Play an endless run, leave the app at a random moment, start it again over the same store and continue:
/// the run comes back exactly as it was left.
/// </summary>
public sealed class ResumeTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "rebound-resume-" + Guid.NewGuid().ToString("N"));

    public ResumeTests()
    {
        Runtime.Reset();
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        PrefStore.Close();
        PrefStore.OpenInMemory();
        Runtime.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(2, 4, false)]
    [InlineData(3, 1, true)]
    [InlineData(5, 7, false)]
    [InlineData(8, 2, false)]
    [InlineData(13, 1, false)]
    [InlineData(21, 5, true)]
    [InlineData(34, 9, false)]
    public void A_run_left_at_a_random_moment_resumes_exactly_in_a_fresh_start(int seed, int skin, bool frozen)
    {
        var path = Path.Combine(dir, $"prefs-{seed}.db");
        var pick = new Random(seed);
        RunSnapshot saved;

        PrefStore.Open(path);
        PrefStore.DeleteAll();
        PrefStore.SetInt("selectSkinID", skin);
        using (var g = new SaveGame(seed))
        {
            int rounds = pick.Next(0, 9);
            for (int r = 0; r < rounds; r++)
                if (!g.PlayRound()) g.NewRun();
            // Somewhere in a round: aiming, feeding, in flight, rows moving.
            g.RunUntil(() => g.gm.curGameState is gameState.canShoot or gameState.gameOver, 60 * 90);
            if (g.gm.curGameState == gameState.gameOver) g.NewRun();
            g.PlayRound();
            g.Run(pick.Next(0, 400));
            if (!g.gm.canSave) { g.NewRun(); g.Run(pick.Next(0, 30)); }
            Assert.True(g.gm.canSave);
            if (frozen) Assert.True(g.field.createItem((int)blockType.ice));

            // The app goes to the background (the window is minimised), then the process ends.
            Runtime.SendApplicationPause(true);
            saved = RunSnapshot.Take(g);
            Assert.Equal(1, PrefStore.GetInt("isSave"));
        }
        PrefStore.Close();
        Runtime.Reset();

        PrefStore.Open(path);
        using (var g = new SaveGame(seed + 1000))
        {
            // The fresh start lays out a new run for the stage behind the menu and keeps the save.
            g.Run(5);
            Assert.Equal(1, PrefStore.GetInt("isSave"));
            g.Resume();
            var back = RunSnapshot.Take(g);

            Assert.Equal(saved.blocks, back.blocks);
            Assert.Equal(saved.balls, back.balls);
            Assert.Equal(saved with { blocks = back.blocks, balls = back.balls }, back);
            Assert.Equal(back.bigBalls, g.fleet.bigBallNum);
            Assert.Equal(back.balls.Length, g.fleet.totalBalls);

            // Every ball starts in the pool, the first on the launch point; the round starts from aiming.
            Assert.NotNull(g.fleet.waitBall);
            Assert.Empty(g.fleet.runBalls);
            Assert.Empty(g.fleet.willReadyBalls);
            Assert.Equal(skin == 1, g.fleet.waitBall!.havaTrail);
            Assert.False(g.field.bossState);
            Assert.Equal(g.field.lessWaringY, g.field.waringY);

            // And the resumed run plays on.
            g.gm.setGameState(gameState.canShoot);
            Assert.True(g.PlayRound(), $"{g.gm.curGameState} {g.host.Finished} {Runtime.QuitRequested}");
            Assert.True(g.RunUntil(() => g.gm.curGameState is gameState.canShoot or gameState.gameOver, 60 * 90),
                $"{g.gm.curGameState} {g.host.Finished} run{g.fleet.runBalls.Count} ready{g.fleet.readyBalls.Count} will{g.fleet.willReadyBalls.Count} ts{Time.timeScale} f{g.host.FramesRun} " + string.Join(" ", g.fleet.runBalls.Select(b =>
                    $"[{b.node.position.X:0.00},{b.node.position.Y:0.00} v{b.rb.velocity.X:0.00},{b.rb.velocity.Y:0.00} {b.curType} L{b.node.layer} sim{b.rb.simulated} act{b.node.activeInHierarchy}]")));
            Assert.Equal(0, Log.ErrorCount);
        }
    }
}
