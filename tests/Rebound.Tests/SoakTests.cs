/*
 * Tests the soak run, in which an AutoPlayer plays a seeded game for a number of rounds, along
 * with the checks and snapshots that go with it. The fault tests first show that a check is silent
 * on a healthy game, then break one thing by hand and look for the matching message. Snapshot
 * tests cover the text form, the differences between two states and a capture of the live game.
 */
using Rebound.Engine;

namespace Rebound.Tests;

public class SoakTests
{
    [Fact]
    public void A_short_soak_is_clean_and_ends_with_its_summary()
    {
        using var h = new PlayHarness(seed: 13);
        var player = new AutoPlayer();
        player.Attach(h.host);
        var r = Soak.Run(h.host, player, new SoakOptions { rounds = 10 });
        Assert.True(r.Clean, string.Join("\n", r.violations) + r.firstError);
        // The run may end beyond the requested number of rounds, so this is a lower bound.
        Assert.True(r.rounds >= 10);
        Assert.True(r.frames > 0);
        var line = r.Summary();
        Assert.DoesNotContain('\n', line);
        // This holds for seed 13 over 10 rounds; changing either may let the player reach another
        // stage, and the summary text below expects stage 1 too.
        Assert.Equal(1, r.highestStage);
        foreach (var part in new[] { "soak ok", $"rounds {r.rounds}", "runs ", "highest stage 1", "stages cleared ", "bosses fought ", "revives ", "reborns ", $"frames {r.frames}", "errors 0", "peak memory", "GC " })
            Assert.Contains(part, line);
    }

    [Fact]
    public void A_logged_error_fails_the_soak()
    {
        using var h = new PlayHarness(seed: 13);
        var player = new AutoPlayer();
        player.Attach(h.host);
        // Counted from the frames already run, so the error falls inside the soak, and the
        // equality test logs it just once.
        int at = h.host.FramesRun + 3;
        h.host.BeforeFrame += f => { if (f == at) Log.Error("boom"); };
        var r = Soak.Run(h.host, player, new SoakOptions { rounds = 1 });
        Assert.False(r.Clean);
        Assert.Equal(1, r.errors);
        Assert.Equal("boom", r.firstError);
        Assert.StartsWith("soak FAILED", r.Summary());
    }

    [Theory]
    [InlineData("ball twice")]
    [InlineData("ball nowhere")]
    public void The_place_check_finds_a_misplaced_ball(string fault)
    {
        using var h = new PlayHarness(seed: 3);
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 600));
        var fleet = h.fleet;
        var lines = new List<string>();
        Assert.Equal(0, fleet.CheckPlaces(lines));
        // Kept in a local because one of the faults clears fleet.waitBall, and the message is
        // matched by this ball's ID.
        var ball = fleet.waitBall!;
        // The waiting ball already has one place: adding it to runBalls makes two, while clearing
        // waitBall leaves none.
        if (fault == "ball twice") fleet.runBalls.Add(ball);
        else fleet.waitBall = null;
        Assert.Equal(1, fleet.CheckPlaces(lines));
        Assert.Contains($"ball {ball.ID} is in {(fault == "ball twice" ? 2 : 0)} places", lines[0]);
    }

    [Theory]
    [InlineData("block off the list")]
    [InlineData("block listed twice")]
    [InlineData("uncounted ball")]
    public void The_leak_check_finds_what_went_astray(string fault)
    {
        using var h = new PlayHarness(seed: 3);
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 600));
        var lines = new List<string>();
        Soak.CheckLeaks(lines);
        Assert.Empty(lines);
        var field = h.field;
        string expect;
        switch (fault)
        {
            case "block off the list":
                var b = field.blockLst[0];
                // Only the list entry goes; the block itself is not returned to the pool, which is
                // the mismatch the check reports.
                field.blockLst.RemoveAt(0);
                expect = $"block {b.name} is out of the pool but not on the field";
                break;
            case "block listed twice":
                field.blockLst.Add(field.blockLst[0]);
                expect = "is listed twice";
                break;
            default:
                // The new ball joins the fleet without raising totalBalls. The expected text is
                // built after the call, so it quotes the total as it stands then.
                h.fleet.newBall(0);
                expect = $"balls under the fleet, {h.fleet.totalBalls} counted";
                break;
        }
        Soak.CheckLeaks(lines);
        Assert.Contains(lines, l => l.Contains(expect));
    }

    [Fact]
    public void A_snapshot_reads_back_and_tells_every_difference()
    {
        var a = new SoakSnapshot(7, 1234, 2, 15, 1, 300, new[] { "1:12@-1.8,-3.2", "2:5@0.3,1.2" });
        // Texts are compared because blocks holds an array, and arrays are equal only by
        // reference.
        Assert.Equal(a.ToText(), SoakSnapshot.Parse(a.ToText())!.ToText());
        Assert.Empty(a.Diff(SoakSnapshot.Parse(a.ToText())!));
        // Round, balls, run gold and one block differ. Run gold was not given for the first
        // snapshot and counts as 0.
        var b = a with { round = 8, balls = 14, runGold = 6, blocks = new[] { "1:12@-1.8,-3.2", "2:4@0.3,1.2" } };
        Assert.Equal(6, SoakSnapshot.Parse(b.ToText())!.runGold);
        var d = a.Diff(b);
        Assert.Contains("round: 7 then 8", d);
        Assert.Contains("run gold: 0 then 6", d);
        Assert.Contains("balls: 15 then 14", d);
        // A block whose text changes from 2:5 to 2:4 at the same spot is reported as one lost and
        // one gained, not as a change.
        Assert.Contains(d, l => l.StartsWith("blocks lost: 2:5@0.3,1.2"));
        Assert.Contains(d, l => l.StartsWith("blocks gained: 2:4@0.3,1.2"));
        // A score that is not a number, with the other fields absent, yields null rather than an
        // exception.
        Assert.Null(SoakSnapshot.Parse("round=1\nscore=x\n"));
    }

    [Fact]
    public void A_snapshot_of_the_running_game_lists_its_blocks()
    {
        using var h = new PlayHarness(seed: 3);
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 600));
        var s = SoakSnapshot.Take();
        Assert.Equal(h.field.blockLst.Count, s.blocks.Count);
        Assert.Equal(h.fleet.totalBalls, s.balls);
        Assert.Equal(ShootControl.inst!.round, s.round);
    }
}
