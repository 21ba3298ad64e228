/*
 * Feeds scripted keys, gamepad and pointer input to the real game through PlayHarness and checks
 * aiming, launching, items, pausing and the start overlay. Input is scheduled by frame number from
 * host.FramesRun and takes effect only as the harness steps, so each test scripts first and then
 * runs a few frames more than the script spans. The daily challenge tests below use the same
 * harness with the game clock pinned to a set date, and check that a seed, its field and its
 * records depend on the day.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>Playing with the keyboard and a gamepad, through the engine's input (as the window and a replay feed it).</summary>
public class PlayKeysTests
{
    /// <summary>
    /// Returns a harness in which the launcher already accepts a shot; the caller owns it and must
    /// dispose it, since the game's state is static.
    /// </summary>
    static PlayHarness Ready()
    {
        var h = new PlayHarness();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        h.Run(2);
        return h;
    }

    /// <summary>The pointer offset the keys reach after holding for <paramref name="frames"/> frames.</summary>
    static float OffsetAfter(int frames, float launcherX, bool fine, float push = 1f)
    {
        var k = PlayKeys.inst!;
        // Full speed covers the launcher's distance from the left edge in swingSeconds, so 60 *
        // swingSeconds frames from the centre reach launcherX exactly and longer holds stay
        // clamped there. The result assumes a start at offset 0; callers add any earlier offset
        // themselves.
        float speed = launcherX / k.swingSeconds * (fine ? k.fineFactor : 1f);
        return Math.Clamp(push * speed * frames / 60f, -launcherX, launcherX);
    }

    /// <summary>
    /// The 200-frame case is a long hold, where the clamp on the offset matters; the A case holds
    /// Shift for the slower, fine swing.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Right, 12, false, 1)]
    [InlineData(KeyCode.D, 30, false, 1)]
    [InlineData(KeyCode.Left, 20, false, -1)]
    [InlineData(KeyCode.A, 20, true, -1)]
    [InlineData(KeyCode.Right, 200, false, 1)]
    public void Aim_keys_swing_the_launcher_along_the_drag_curve(KeyCode key, int frames, bool shift, int side)
    {
        using var h = Ready();
        var sc = ShootControl.inst!;
        int f = h.host.FramesRun;
        if (shift) h.host.Script.KeyDown(f, KeyCode.LeftShift);
        // Down on frame f and up on f + frames makes the key held for exactly that many frames.
        // The two extra frames run below let the release take effect.
        h.host.Script.KeyDown(f, key).KeyUp(f + frames, key);
        h.Run(frames + 2);
        float dx = side * OffsetAfter(frames, sc.oriScreenPos.X, shift);
        // The expected angle comes from the game's own AngleFor, so this tests the offset the keys
        // reach, not the shape of the curve. The sign and range checks that follow do not rely on
        // that function.
        Assert.Equal(ShootControl.AngleFor(dx, sc.oriScreenPos.X), sc.angle, 3);
        Assert.Equal(MathF.Sign(side), MathF.Sign(sc.angle));
        Assert.InRange(MathF.Abs(sc.angle), 0.01f, 85f);
        Assert.Equal(sc.angle, sc.node.localRotation, 3);
        // The guide shows, up to the first wall along the aim.
        Assert.True(sc.line!.ActiveSelf);
        Assert.True(sc.shootBalls.Count(m => m.ActiveSelf) >= 2);
        // The line is itself one of shootBalls, so it is left out; only the dots must lie between
        // the walls.
        Assert.All(sc.shootBalls.Where(m => m.ActiveSelf && m != sc.line), m => Assert.InRange(m.position.X, -GameWorld.WallX, GameWorld.WallX));
        Assert.Equal(gameState.canShoot, h.gm.curGameState);
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Return)]
    public void Space_or_enter_launches_along_the_aim_and_counts_the_round(KeyCode key)
    {
        using var h = Ready();
        var sc = ShootControl.inst!;
        int round = sc.round;
        int f = h.host.FramesRun;
        // Left is held for 15 frames and the launch key comes on frame 20, once the aim has come
        // to rest.
        h.host.Script.KeyDown(f, KeyCode.Left).KeyUp(f + 15, KeyCode.Left).Key(f + 20, key);
        h.Run(24);
        Assert.NotEqual(gameState.canShoot, h.gm.curGameState);
        // The round is counted at the launch, not when the balls are back.
        Assert.Equal(round + 1, sc.round);
        float a = sc.angle * MathF.PI / 180;
        // Makes sure the aim really is off centre; at angle 0 the direction check below would say
        // nothing about left and right.
        Assert.True(sc.angle < -1);
        // Angle 0 points straight down, (0, -1), and negative angles lean left: -30 degrees would
        // give about (-0.5, -0.866).
        Assert.Equal(MathF.Sin(a), sc.shootDir.X, 4);
        Assert.Equal(-MathF.Cos(a), sc.shootDir.Y, 4);
        Assert.All(sc.shootBalls, m => Assert.False(m.ActiveSelf));
    }

    [Fact]
    public void After_a_drag_the_keys_go_on_from_where_the_drag_left_the_aim()
    {
        using var h = Ready();
        var sc = ShootControl.inst!;
        int f = h.host.FramesRun;
        // The point lies 100 pixels right of the launcher, so the drag offset is 100 and the keys
        // must take over that same value.
        var p = new Vector2(sc.oriScreenPos.X + 100, Screen.height * 0.4f);
        h.host.Script.PointerDown(f, p).Pointer(f + 1, p, true);
        h.Run(3);
        Assert.Equal(ShootControl.AngleFor(100, sc.oriScreenPos.X), sc.angle, 3);
        Assert.Equal(100f, PlayKeys.inst!.offset, 2);
        // Letting go launches, so a whole round has to play out before the keys can aim again. The
        // offset must survive that round.
        h.host.Script.PointerUp(h.host.FramesRun, p);
        h.Run(2);
        Assert.NotEqual(gameState.canShoot, h.gm.curGameState);
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 4000), "the round did not end");
        h.Run(2);
        int g = h.host.FramesRun;
        h.host.Script.KeyDown(g, KeyCode.Right).KeyUp(g + 6, KeyCode.Right);
        h.Run(8);
        // Six frames of Right are added to the 100 left by the drag. If the launch had reset the
        // offset, the angle would match OffsetAfter(6) alone.
        Assert.Equal(ShootControl.AngleFor(100 + OffsetAfter(6, sc.oriScreenPos.X, false), sc.oriScreenPos.X), sc.angle, 3);
    }

    [Fact]
    public void The_gamepad_aims_with_the_left_stick_and_launches_with_a()
    {
        using var h = Ready();
        var sc = ShootControl.inst!;
        int round = sc.round;
        int f = h.host.FramesRun;
        // An axis keeps its value until the script changes it, so the second entry is what ends
        // the push after 18 frames.
        h.host.Script.GamepadAxis(f, GamepadAxis.LeftX, -1f).GamepadAxis(f + 18, GamepadAxis.LeftX, 0f);
        h.Run(20);
        float dx = -OffsetAfter(18, sc.oriScreenPos.X, false);
        Assert.Equal(ShootControl.AngleFor(dx, sc.oriScreenPos.X), sc.angle, 3);
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);
        // Half a push swings a quarter as fast (the square of how far past the dead zone it is).
        float before = PlayKeys.inst!.offset;
        h.host.Script.GamepadAxis(h.host.FramesRun, GamepadAxis.LeftX, 0.625f).GamepadAxis(h.host.FramesRun + 10, GamepadAxis.LeftX, 0f);
        h.Run(12);
        // Rescales the stick so the edge of the dead zone is 0 and a full push is 1. With a dead
        // zone of 0.25, for instance, 0.625 gives t = 0.5 and t * t = 0.25, so 10 frames move as
        // far as 2.5 at full push.
        float t = (0.625f - Input.StickDeadZone) / (1 - Input.StickDeadZone);
        // Adds to the offset left by the first push, because the stick moves the aim on from where
        // it is and does not set it outright.
        Assert.Equal(before + OffsetAfter(10, sc.oriScreenPos.X, false, t * t), PlayKeys.inst!.offset, 2);
        h.host.Script.GamepadPress(h.host.FramesRun, GamepadButton.A);
        h.Run(3);
        Assert.Equal(round + 1, sc.round);
        Assert.NotEqual(gameState.canShoot, h.gm.curGameState);
    }

    [Fact]
    public void A_stick_resting_in_its_dead_zone_does_not_aim()
    {
        using var h = Ready();
        var sc = ShootControl.inst!;
        h.host.Script.GamepadAxis(h.host.FramesRun, GamepadAxis.LeftX, Input.StickDeadZone * 0.9f);
        // Thirty frames give even a slow drift time to show, and the angle is then compared with
        // exactly 0.
        h.Run(30);
        Assert.Equal(0f, sc.angle);
        Assert.False(PlayKeys.inst!.aiming);
    }

    /// <summary>
    /// Keys and buttons are carried as int so that both fit one table; the first column tells the
    /// test which enum to cast back to. The second is an index into the types array of the test, so
    /// the two orders must agree.
    /// </summary>
    public static readonly TheoryData<string, int, int> ItemInputs = new()
    {
        // (how, which of the four, button or key index)
        { "key", 0, (int)KeyCode.Alpha1 },
        { "key", 1, (int)KeyCode.Alpha2 },
        { "key", 2, (int)KeyCode.Keypad3 },
        { "key", 3, (int)KeyCode.Alpha4 },
        { "pad", 0, (int)GamepadButton.X },
        { "pad", 1, (int)GamepadButton.Y },
        { "pad", 2, (int)GamepadButton.LeftBumper },
        { "pad", 3, (int)GamepadButton.RightBumper },
    };

    [Theory]
    [MemberData(nameof(ItemInputs))]
    public void Number_keys_and_pad_buttons_use_the_four_items(string how, int item, int code)
    {
        using var h = Ready();
        var types = new[] { blockType.bomb, blockType.ice, blockType.laserH, blockType.ironDog };
        var counts = types.Select(t => h.gm.getItemNum(t)).ToArray();
        int f = h.host.FramesRun;
        if (how == "key") h.host.Script.Key(f, (KeyCode)code);
        else h.host.Script.GamepadPress(f, (GamepadButton)code);
        h.Run(4);
        // Checks all four counts, so input that used the wrong item, or two at once, fails as well
        // as input that used none.
        for (int i = 0; i < types.Length; i++)
            Assert.Equal(counts[i] - (i == item ? 1 : 0), h.gm.getItemNum(types[i]));
    }

    [Fact]
    public void B_on_the_gamepad_is_the_back_key()
    {
        // In play back pauses the run; on the start overlay it asks whether to leave.
        using (var h = Ready())
        {
            h.host.Script.GamepadPress(h.host.FramesRun, GamepadButton.B);
            h.Run(3);
            Assert.Equal(gameState.pause, h.gm.curGameState);
            Assert.False(DesktopAndroidSide.inst!.exitDialogOpen);
        }

        using var start = new PlayHarness(openPlay: false);
        Assert.True(start.RunUntil(() => GuideHand.inst?.node.activeInHierarchy ?? false, 120));
        start.host.Script.GamepadPress(start.host.FramesRun, GamepadButton.B);
        start.Run(3);
        Assert.True(DesktopAndroidSide.inst!.exitDialogOpen);
    }

    [Fact]
    public void On_the_start_overlay_a_key_shows_the_key_line_and_the_first_aim_key_closes_it()
    {
        using var h = new PlayHarness(openPlay: false);
        // Waits for the blocks as well as the overlay, because the overlay may be closed only when
        // a run is laid out behind it.
        Assert.True(h.RunUntil(() => (BlockControl.inst?.blockLst.Count ?? 0) > 0 && GuideHand.inst!.node.activeInHierarchy, 120));
        var guide = GuideHand.inst!.node;
        var keys = guide.Find("keysPanel")!;
        Assert.False(keys.ActiveSelf);
        Assert.True(guide.Find("hand")!.ActiveSelf);
        h.host.Script.Key(h.host.FramesRun, KeyCode.Tab);
        h.Run(3);
        Assert.True(keys.ActiveSelf);
        Assert.False(guide.Find("hand")!.ActiveSelf);
        Assert.Contains("Tab", keys.FindDeep("keysText")!.GetComponent<Label>()!.text);
        // Tab changes the hint only: the overlay stays up and play has not begun. An aim key such
        // as Right, pressed at the end, is what closes it.
        Assert.Equal(gameState.mainUI, h.gm.curGameState);
        // A pointer press brings the hand back (the focus ring hides with it).
        var free = new Vector2(Screen.width * 0.5f, Screen.height * 0.3f);
        h.host.Script.Tap(h.host.FramesRun, free);
        h.Run(3);
        Assert.False(keys.ActiveSelf);
        Assert.True(guide.ActiveSelf);
        h.host.Script.Key(h.host.FramesRun, KeyCode.Right);
        h.Run(3);
        Assert.False(guide.activeInHierarchy);
        Assert.Equal(gameState.canShoot, h.gm.curGameState);
    }
}

public class KeyboardScreensTests
{
    [Fact]
    public void The_pause_screen_is_opened_and_left_with_the_keyboard_alone()
    {
        using var h = new PlayHarness();
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
        h.Run(120); // the start's loading cover hides on its 101st frame
        h.host.Script.Key(h.host.FramesRun, KeyCode.P);
        h.Run(3);
        Assert.Equal(gameState.pause, h.gm.curGameState);
        // Tab through the pause screen's buttons to "continue".
        for (int i = 0; i < 12 && UISystem.focused?.name != "btn_contine"; i++)
        {
            h.host.Script.Key(h.host.FramesRun, KeyCode.Tab);
            h.Run(2);
        }
        // Written as Assert.True so that a failure lists the focus order by node name.
        Assert.True("btn_contine" == UISystem.focused?.name, string.Join(", ", UISystem.FocusOrder().Select(n => n.name)));
        Assert.True(UISystem.focusVisible);
        h.host.Script.Key(h.host.FramesRun, KeyCode.Return);
        Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 60));
        Assert.False(UIcontroller.inst!.isShown(uiType.pauseUI));
        // Back in play the same key launches (no button has the focus any more).
        int round = ShootControl.inst!.round;
        h.host.Script.Key(h.host.FramesRun, KeyCode.Return);
        h.Run(3);
        Assert.Equal(round + 1, ShootControl.inst!.round);
    }
}

public class DailySeedTests
{
    /// <summary>
    /// The leap day and the last day of a year make AddDays(1) below cross into 1 March and 1
    /// January.
    /// </summary>
    [Theory]
    [InlineData(2025, 6, 1)]
    [InlineData(2024, 2, 29)]
    [InlineData(2031, 12, 31)]
    public void The_daily_seed_comes_from_the_date_alone(int y, int m, int d)
    {
        var day = new DateTime(y, m, d, 0, 5, 0);
        int seed = RunSeeds.DailySeed(day);
        // The same date at 00:05 and 23:59 must give one seed, and so must its day key, so the
        // time of day plays no part.
        Assert.Equal(seed, RunSeeds.DailySeed(new DateTime(y, m, d, 23, 59, 0)));
        Assert.Equal(seed, RunSeeds.DailySeed(RunSeeds.DayKey(day)));
        // The seed starts at 1: 0 is outside the range a day may give.
        Assert.InRange(seed, 1, RunSeeds.MaxSeed);
        Assert.NotEqual(seed, RunSeeds.DailySeed(day.AddDays(1)));
    }

    [Fact]
    public void The_daily_seed_of_a_given_day_is_fixed_for_every_player_and_version()
    {
        // A fixed hash of the date: these values must never change, or players would get different fields.
        Assert.Equal(RunSeeds.DailySeed("20250601"), RunSeeds.DailySeed(new DateTime(2025, 6, 1)));
        Assert.Equal(DailyGolden, RunSeeds.DailySeed("20250601"));
        // 366 days from 1 January 2026 run through 1 January 2027, and no two of them may share a
        // seed.
        var year = Enumerable.Range(0, 366).Select(i => RunSeeds.DailySeed(new DateTime(2026, 1, 1).AddDays(i))).ToList();
        Assert.Equal(year.Count, year.Distinct().Count());
    }

    /// <summary>
    /// Pins the hash itself. The other checks compare DailySeed with itself and would still pass if
    /// every seed changed; this one would not.
    /// </summary>
    const int DailyGolden = 645108868;

    /// <summary>The first field of a run laid out by <paramref name="start"/>, in a session whose own seed is <paramref name="sessionSeed"/>.</summary>
    static (int seed, List<string> blocks, string? day) FirstField(int sessionSeed, Action start)
    {
        var today = new DateTime(2025, 6, 1, 12, 0, 0);
        var clock = GameDataUtils.Clock;
        GameDataUtils.Clock = () => today;
        try
        {
            using var h = new PlayHarness(sessionSeed, openPlay: false, prepareStore: () => PrefStore.SetInt("curLevel", 1));
            Assert.True(h.RunUntil(() => (BlockControl.inst?.blockLst.Count ?? 0) > 0, 120, check: false));
            // The first run's blocks are already on the field, so a block count alone could read
            // the old ones. Waiting for runsLaidOut to pass this value makes sure the snapshot is
            // of the new run.
            int laid = RunControl.inst!.runsLaidOut;
            start();
            Assert.True(h.RunUntil(() => RunControl.inst!.runsLaidOut > laid && BlockControl.inst!.blockLst.Count > 0, 120, check: false));
            h.Run(2, check: false);
            return (RunControl.inst!.runSeed, SoakSnapshot.Take().blocks.ToList(), RunControl.inst.dailyDay);
        }
        finally { GameDataUtils.Clock = clock; }
    }

    [Fact]
    public void Every_player_gets_the_same_field_in_the_days_challenge_and_another_in_an_ordinary_run()
    {
        // Session seeds 5 and 77 stand for two players; the challenge must ignore both and use the
        // day's seed.
        var a = FirstField(5, DailyChallenge.Begin);
        var b = FirstField(77, DailyChallenge.Begin);
        Assert.Equal("20250601", a.day);
        Assert.Equal(RunSeeds.DailySeed("20250601"), a.seed);
        Assert.Equal(a.seed, b.seed);
        Assert.Equal(a.blocks, b.blocks);
        // Same session seed as the first case but started as a normal replay, so the run has no
        // day and a different field.
        var c = FirstField(5, () => UIcontroller.inst!.gameReplay());
        Assert.Null(c.day);
        Assert.NotEqual(a.seed, c.seed);
        Assert.NotEqual(a.blocks, c.blocks);
    }
}

public class DailyRunTests
{
    [Fact]
    public void A_lost_daily_run_keeps_its_own_best_and_is_marked_in_the_history()
    {
        var clock = GameDataUtils.Clock;
        GameDataUtils.Clock = () => new DateTime(2025, 6, 1, 12, 0, 0);
        try
        {
            // The stored best is far above the score set below, and three history entries exist,
            // so the lost run must become number 4.
            using var h = new PlayHarness(prepareStore: () => { PrefStore.SetInt("bestScore", 999_999); PrefStore.SetInt("historyNum", 3); });
            Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
            DailyChallenge.Begin();
            // The new run waits behind the start overlay again, so play must be opened once more.
            h.OpenPlay();
            Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 300));
            Assert.Equal("20250601", RunControl.inst!.dailyDay);
            Assert.Equal(RunSeeds.DailySeed("20250601"), RunControl.inst.runSeed);
            // The score is set by hand so that the day's best can be compared with an exact
            // number.
            h.field.curScore = 1234;
            h.gm.setGameState(gameState.gameOver);
            UIcontroller.inst!.gameOver(0);
            // The entry is written some frames after gameOver, so the test waits for the counter
            // to go from 3 to 4 before it reads any record.
            Assert.True(h.RunUntil(() => PrefStore.GetInt("historyNum", 0) == 4, 600, check: false), "the run was not written to the history");
            h.Run(2, check: false);
            // 1234 is kept as the day's best although it is below 999,999: the day is not measured
            // against the overall best, which stays as it was.
            Assert.Equal(1234, DailyChallenge.BestOf("20250601"));
            Assert.Equal(999_999, PrefStore.GetInt("bestScore", 0));
            Assert.Equal("20250601", DailyChallenge.DayOfHistory(4));
            // An entry from before the challenge has no day and gives null, which is how an
            // ordinary run is told from a daily one.
            Assert.Null(DailyChallenge.DayOfHistory(3));
            Assert.StartsWith(GameDataMgr.inst!.getLanguageTxt(TextId.DailyTag) + " · ", DailyChallenge.HistoryDate(4, "2025-06-01 12:00"));
            // The game-over screen names the challenge and its seed.
            var seed = UIcontroller.inst.gameOverUI!.FindDeep("seedTxt")!.GetComponent<Label>()!.text;
            // The screen shows the day with dashes, while the key used in storage has none.
            Assert.Contains("2025-06-01", seed);
            Assert.Contains(RunSeeds.DailySeed("20250601").ToString(), seed);
        }
        finally { GameDataUtils.Clock = clock; }
    }
}
