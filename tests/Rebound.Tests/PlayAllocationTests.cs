using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>What steady play makes on every launch, hit or pick-up is kept and reused, so that long play adds
/// next to no garbage: each case here repeats an event the game meets many times a run and counts the bytes.</summary>
public class PlayAllocationTests
{
    /// <summary>The field's digest as the soak's snapshot gives it (the texts of the blocks, sorted).</summary>
    static uint DigestOfSnapshot(SoakSnapshot s)
    {
        uint h = 2166136261;
        foreach (var b in s.blocks)
        {
            foreach (char c in b) { h ^= c; h *= 16777619; }
            h ^= '|'; h *= 16777619;
        }
        return h;
    }

    [Fact]
    public void A_launch_mark_keeps_the_field_digest_and_allocates_nothing()
    {
        using var h = new PlayHarness(seed: 5);
        var player = new AutoPlayer(new AutoPlayer.Settings { itemEvery = 4, takeRevive = false, takeReborn = false });
        player.Attach(h.host);
        Assert.True(h.RunUntil(() => player.shots >= 4 && h.gm.curGameState == gameState.canShoot && !player.Busy, 60_000, check: false));

        var snap = SoakSnapshot.Take();
        Assert.True(snap.blocks.Count >= 3, "the field has blocks to digest");
        var mark = RunMark.Take(17);
        Assert.Equal(17, mark.frame);
        Assert.Equal(snap.blocks.Count, mark.blocks);
        Assert.Equal(DigestOfSnapshot(snap), mark.field);
        Assert.Equal((snap.round, snap.score, snap.balls, snap.bigBalls, snap.diamonds),
            (mark.round, mark.score, mark.balls, mark.bigBalls, mark.diamonds));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) mark = RunMark.Take(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(DigestOfSnapshot(snap), mark.field);
    }

    static List<Ball> FleetBalls(BallsControl f)
    {
        var all = new List<Ball>(f.readyBalls);
        all.AddRange(f.willReadyBalls);
        all.AddRange(f.runBalls.Where(b => b.ballType == 0));
        if (f.waitBall != null) all.Add(f.waitBall);
        if (f.readyBall != null) all.Add(f.readyBall);
        return all.Distinct().ToList();
    }

    [Fact]
    public void A_new_run_brings_back_the_last_runs_balls_and_they_play_as_new_ones()
    {
        using var h = new PlayHarness(seed: 11, openPlay: false);
        var player = new AutoPlayer(new AutoPlayer.Settings { itemEvery = 3, takeRevive = false, takeReborn = false });
        player.Attach(h.host);
        var runs = RunControl.inst!;
        Assert.True(h.RunUntil(() => player.shots >= 6 && h.gm.curGameState == gameState.canShoot && !player.Busy, 60_000, check: false));
        var before = FleetBalls(h.fleet);
        Assert.True(before.Count >= 2, $"the run gained balls ({before.Count})");

        int laid = runs.runsLaidOut;
        h.gm.setGameState(gameState.gameOver);
        UIcontroller.inst!.gameOver(0);
        Assert.True(h.RunUntil(() => runs.runsLaidOut > laid && h.gm.curGameState == gameState.canShoot, 30_000, check: false), "no new run");
        var after = FleetBalls(h.fleet);
        Assert.NotEmpty(after);
        // Every ball of the new fleet is one of the last run's, switched on again under the fleet, none listed twice.
        Assert.All(after, b => Assert.Contains(b, before));
        Assert.All(after, b => Assert.True(b.node.activeInHierarchy && b.node.parent == h.fleet.node && b.ballType == 0));
        Assert.Equal(after.Count, h.fleet.totalBalls);
        var tpl = h.fleet.oriBall!.GetComponent<Ball>()!;
        Assert.All(after, b => Assert.Equal(tpl.havaTrail, b.havaTrail));

        // They fly, hit and come back as before: the field takes their hits, and no ball is ever in two places.
        h.violations.Clear();
        float score = h.field.curScore;
        int shots = player.shots;
        Assert.True(h.RunUntil(() => player.shots >= shots + 3 && h.gm.curGameState == gameState.canShoot && !player.Busy, 60_000));
        Assert.Empty(h.violations);
        Assert.True(h.field.curScore > score, "the reused balls scored no hits");
        Assert.Equal(FleetBalls(h.fleet).Count, h.fleet.totalBalls);
    }
}
