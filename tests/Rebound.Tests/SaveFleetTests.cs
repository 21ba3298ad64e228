/*
 * Tests BallsControl inside the booted game: which balls a save writes and in what order, how a
 * restore hands them out, how awarded balls arrive and how a skin changes the trails. The save
 * tests fill the fleet's lists by hand and read the stored keys, while most restore tests write
 * the keys and read the fleet. Award tests run the game frame by frame against the clock. The
 * store is in memory and is wiped around each test.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>The fleet's part of the endless save, its restore, awarded balls and skins, on the real game.</summary>
public sealed class SaveFleetTests : IDisposable
{
    readonly SaveGame g;

    public SaveFleetTests()
    {
        Runtime.Reset();
        PrefStore.OpenInMemory();
        g = new SaveGame(seed: 4, wipe: true);
        g.Run(5);
    }

    public void Dispose()
    {
        g.Dispose();
        PrefStore.DeleteAll();
        Runtime.Reset();
    }

    BallsControl fleet => g.fleet;

    /// <summary>
    /// Makes a ball that is in none of the fleet's lists yet, so the caller has to put it where the
    /// test needs it. The ID is overwritten to make the ball recognisable in the save.
    /// </summary>
    Ball Make(int id, int type = 0)
    {
        var b = fleet.newBall(type)!;
        b.ID = id;
        return b;
    }

    [Fact]
    public void The_save_keeps_every_normal_ball_wherever_it_is_and_leaves_temporary_balls_out()
    {
        fleet.clear();
        g.Run(1);
        fleet.readyBalls.AddRange(new[] { Make(1), Make(2), Make(3) });
        // Type 1 is a temporary ball. It sits between two normal ones, so a gap in the saved
        // numbering would show.
        var temp = Make(40, type: 1);
        fleet.runBalls.AddRange(new[] { Make(4), temp, Make(5) });
        fleet.willReadyBalls.Add(Make(6));
        // Index 1 is the ball with ID 2, which is why only isBig1 is expected to be 1.
        fleet.readyBalls[1].changeBig();
        fleet.curTime = 17;
        fleet.adsBallNum = 2;

        fleet.save();

        // Seven balls exist and six are saved, numbered 0 to 5 without a hole: first the ready
        // ones, then the running ones, then those about to be ready.
        Assert.Equal(6, PrefStore.GetInt("totalBalls"));
        var ids = Enumerable.Range(0, 6).Select(i => PrefStore.GetInt("ballID" + i)).ToArray();
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, ids);
        Assert.Equal(new[] { 0, 1, 0, 0, 0, 0 }, Enumerable.Range(0, 6).Select(i => PrefStore.GetInt("isBig" + i)));
        Assert.Equal(17, PrefStore.GetInt("curTime"));
        Assert.Equal(2, PrefStore.GetInt("adsBallNum"));
    }

    /// <summary>
    /// The order matters because a restore puts the first saved ball on the launch point.
    /// </summary>
    [Fact]
    public void The_wait_ball_and_the_ball_being_fed_come_last()
    {
        fleet.clear();
        g.Run(1);
        fleet.readyBalls.Add(Make(1));
        fleet.waitBall = Make(8);
        fleet.readyBall = Make(9);
        fleet.save();
        Assert.Equal(3, PrefStore.GetInt("totalBalls"));
        Assert.Equal((1, 8, 9), (PrefStore.GetInt("ballID0"), PrefStore.GetInt("ballID1"), PrefStore.GetInt("ballID2")));
    }

    [Fact]
    public void A_restore_puts_every_ball_in_the_pool_and_the_first_on_the_launch_point()
    {
        PrefStore.SetInt("totalBalls", 4);
        int[] big = { 1, 0, 1, 0 };
        for (int i = 0; i < 4; i++)
        {
            PrefStore.SetInt("ballID" + i, 10 + i);
            PrefStore.SetInt("isBig" + i, big[i]);
        }
        PrefStore.SetInt("curTime", 33);
        PrefStore.SetInt("adsBallNum", 1);
        fleet.clear();
        // Switched off beforehand, so that the check at the end shows that the restore turns
        // saving on again.
        g.gm.canSave = false;

        fleet.loadSave();

        // The total includes the ball on the launch point: one waiting and three in the pool. Big
        // are the balls 10 and 12, the first and third saved.
        Assert.Equal(4, fleet.totalBalls);
        Assert.Equal(2, fleet.bigBallNum);
        Assert.Equal(3, fleet.readyBalls.Count);
        Assert.NotNull(fleet.waitBall);
        Assert.Equal(10, fleet.waitBall!.ID);
        Assert.Equal(fleet.readyPointTwo!.position, fleet.waitBall.node.position);
        Assert.Equal(new[] { 11, 12, 13 }, fleet.readyBalls.Select(b => b.ID));
        Assert.Equal(new[] { false, true, false }, fleet.readyBalls.Select(b => b.isBig));
        Assert.Equal((33, 1), (fleet.curTime, fleet.adsBallNum));
        Assert.True(g.gm.canSave);
        // The ball counts on the interface follow: 2 big, 2 small.
        var hud = RunGameUI.inst!;
        // A label that is missing counts as correct here; one that exists must show the right
        // number.
        Assert.Equal("2", hud.bigBallNumTxt?.text ?? "2");
        Assert.Equal("2", hud.ballNumTxt?.text ?? "2");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_saved_big_mark_of_1_makes_a_big_ball(int mark, bool isBig)
    {
        PrefStore.SetInt("totalBalls", 1);
        PrefStore.SetInt("ballID0", 5);
        PrefStore.SetInt("isBig0", mark);
        fleet.clear();
        fleet.loadSave();
        var b = fleet.waitBall!;
        Assert.Equal(isBig, b.isBig);
        // The size also decides the strength: a big ball hits for 2 and a small one for 1.
        Assert.Equal(isBig ? 2 : 1, b.hitPow);
        Assert.Equal(isBig ? 1 : 0, fleet.bigBallNum);
    }

    /// <summary>
    /// A total of zero and a missing total both lead to the number of balls a new game starts with.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_without_balls_restores_as_a_new_game(bool present)
    {
        if (present) PrefStore.SetInt("totalBalls", 0);
        else PrefStore.DeleteKey("totalBalls");
        fleet.clear();
        g.Run(1);
        fleet.loadSave();
        // The starting number is the item bonus plus the level's own startBall, so a bonus of 1
        // and a startBall of 3 would give 4. A level without data adds 0.
        int start = (int)GameDataMgr.inst!.getItemAddition(ItemType.ballAddNum)
            + (GameDataMgr.inst.newLevelData.getDataById(g.gm.curLevelNum)?.startBall ?? 0);
        Assert.Equal(start, fleet.totalBalls);
        Assert.NotNull(fleet.waitBall);
    }

    [Fact]
    public void Three_awarded_balls_arrive_half_a_second_apart_and_aiming_opens_after_the_last()
    {
        // Starts in a state other than canShoot, so that the change seen later must come from the
        // award.
        g.gm.setGameState(gameState.ation);
        int before = fleet.readyBalls.Count;
        int total = fleet.totalBalls;
        float t0 = Time.time;
        var arrivals = new List<float>();
        float shootAt = -1;
        fleet.adsAwardBall(3, true);
        for (int i = 0; i < 60 * 4; i++)
        {
            // One frame at a time, so that an arrival is dated to within 1/60 second.
            g.Run(1);
            while (fleet.readyBalls.Count - before > arrivals.Count) arrivals.Add(Time.time - t0);
            if (shootAt < 0 && g.gm.curGameState == gameState.canShoot) shootAt = Time.time - t0;
        }
        Assert.Equal(3, arrivals.Count);
        float[] expected = { 1.8f, 2.3f, 2.8f };
        // The first ball lands after 1.8 seconds and the others follow 0.5 seconds apart. A time
        // may be late by one frame, plus 0.01 for rounding.
        for (int i = 0; i < 3; i++) Assert.InRange(arrivals[i], expected[i] - 0.01f, expected[i] + 1 / 60f + 0.01f);
        Assert.InRange(shootAt, 2.8f - 0.01f, 2.8f + 1 / 60f + 0.01f);
        Assert.Equal(total + 3, fleet.totalBalls);
        Assert.Equal(3, fleet.adsBallNum);
        // New IDs continue from the old total: with 4 balls before, the awarded ones are 5, 6 and
        // 7.
        Assert.Equal(new[] { total + 1, total + 2, total + 3 }, fleet.readyBalls.Skip(before).Select(b => b.ID));
        // Their glows are gone, and the balls have settled in the pool.
        Assert.DoesNotContain(g.gm.tempParentTr!.Children, c => !c.isDestroyed);
        foreach (var b in fleet.readyBalls.Skip(before))
        {
            Assert.InRange(b.node.position.X, GameWorld.PoolLeft, GameWorld.PoolRight);
            Assert.InRange(b.node.position.Y, GameWorld.PoolBottom, GameWorld.CeilingY);
        }
    }

    [Fact]
    public void An_award_asked_without_aiming_never_changes_the_state()
    {
        g.gm.setGameState(gameState.ballRuning);
        fleet.adsAwardBall(2, false);
        // Three seconds cover both arrivals, at 1.8 and 2.3 seconds, so a change of state after
        // the last one would be seen.
        g.Run(60 * 3);
        Assert.Equal(gameState.ballRuning, g.gm.curGameState);
        Assert.Equal(2, fleet.adsBallNum);
    }

    [Fact]
    public void Clearing_the_fleet_cancels_pending_awards_and_their_glow()
    {
        fleet.adsAwardBall(3, true);
        // One second is before the first arrival at 1.8, so the glows are visible while all three
        // balls are still pending.
        g.Run(60);
        Assert.Contains(g.gm.tempParentTr!.Children, c => !c.isDestroyed);
        fleet.clear();
        int count = fleet.totalBalls;
        // Runs past the 2.8 seconds at which the last ball was due, so an award that was not
        // cancelled would have changed the counts.
        g.Run(60 * 3);
        Assert.Equal(0, fleet.adsBallNum);
        Assert.Equal(count, fleet.totalBalls);
        Assert.Empty(fleet.readyBalls);
        Assert.DoesNotContain(g.gm.tempParentTr.Children, c => !c.isDestroyed);
    }

    [Fact]
    public void A_skin_other_than_the_default_takes_the_trail_off_the_pool_the_launch_point_and_later_balls()
    {
        fleet.readyBalls.AddRange(new[] { Make(20), Make(21) });
        // A ball in flight is the exception: it keeps its trail when the skin changes, unlike the
        // pool and the launch point.
        var flying = Make(22);
        fleet.runBalls.Add(flying);

        fleet.changeSkin(4);

        Assert.All(fleet.readyBalls, b => Assert.False(b.havaTrail));
        Assert.False(fleet.waitBall!.havaTrail);
        Assert.True(flying.havaTrail);
        // The template loses its trail as well as the existing balls, and a ball made after the
        // change has none either.
        Assert.False(fleet.oriBall!.GetComponent<Ball>()!.havaTrail);
        Assert.False(fleet.newBall(0)!.havaTrail);

        // Skin 1 is the default, and going back to it returns the trail to the waiting ball and to
        // new ones.
        fleet.changeSkin(1);
        Assert.True(fleet.waitBall.havaTrail);
        Assert.True(fleet.newBall(0)!.havaTrail);
    }
}
