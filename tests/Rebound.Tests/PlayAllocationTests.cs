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
}
