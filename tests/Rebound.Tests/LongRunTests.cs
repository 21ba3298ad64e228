/*
 * Soak test that plays 200 aimed shots and checks that the harness recorded no violations and the
 * log no errors. Each pass waits until the game can shoot or is over, then either fires or starts
 * a new endless run. Both seeds are fixed, so a failure can be replayed.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

public class LongRunTests
{
    /// <summary>
    /// Built on each pass, even when the assertion holds, so it must only read state.
    /// </summary>
    static string Describe(PlayHarness h, int rounds) =>
        $"stuck in {h.gm.curGameState} at round {rounds}: " + string.Join(" ", h.fleet.runBalls.Select(b =>
            $"[{b.node.position.X:0.00},{b.node.position.Y:0.00} v{b.rb.velocity.X:0.00},{b.rb.velocity.Y:0.00} {b.curType} L{b.node.layer} g{b.rb.gravityScale} sim{b.rb.simulated} bf{b.bottomForce} dir{b.dir}]"));

    /// <summary>Plays many rounds with random aims from a fixed seed; a lost run starts again.</summary>
    [Fact]
    public void Two_hundred_rounds_keep_every_ball_in_one_place()
    {
        using var h = new PlayHarness(seed: 11);
        var aims = new Random(5);
        int rounds = 0, runs = 1;
        // Only shots count as rounds; a lost run takes the `continue` and adds nothing.
        while (rounds < 200)
        {
            // Like a player: speed up once it's offered, skip once the skip button shows.
            bool ended = h.RunUntil(() =>
            {
                var st = h.gm.curGameState;
                if (st == gameState.canShoot || st == gameState.gameOver) return true;
                // The pending check keeps a second tap from being queued before the first has been
                // played.
                if (h.gm.canAddSpeed && Time.timeScale == 1f && h.host.Script.Pending == 0) h.Tap(new Vector2(Screen.width * 0.5f, Screen.height * 0.45f));
                var skip = RunGameUI.inst?.skipBtn;
                if (skip != null && skip.node.activeInHierarchy) skip.onClick.Invoke();
                // Allows 7200 frames, two minutes at 60 a second, before a round counts as stuck.
                return false;
            }, 60 * 120);
            Assert.True(ended, Describe(h, rounds));
            if (h.gm.curGameState == gameState.gameOver)
            {
                h.Run(200);
                UIcontroller.inst!.startEndlessRun();
                runs++;
                continue;
            }
            var p = new Vector2(aims.Next(10, Screen.width - 10), aims.Next(10, (int)(Screen.height * 0.55f)));
            h.AimAndRelease(p);
            rounds++;
        }
        Assert.Empty(h.violations);
        Assert.Equal(0, Log.ErrorCount);
        Assert.True(runs >= 1);
    }
}
