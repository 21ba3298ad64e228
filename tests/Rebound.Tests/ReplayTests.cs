/*
 * Proves that a recorded run can be played back to the same end state, and that damaged replay
 * files are refused with a useful reason. The run tests play in a PlayHarness, save through
 * RunControl and take a SoakSnapshot, then feed the loaded file to a ReplayHarness and compare the
 * two ends. Both harnesses work on the same static runtime, so the first must be disposed before
 * the second is built. The file tests need no running game: they alter the text of one small valid
 * replay and pass it to ReplayFile.Parse or ReplayCommand.Read.
 */
using Rebound.Engine;

namespace Rebound.Tests;

/// <summary>Plays a replay file back headless, the way "--replay FILE --headless" does.</summary>
public sealed class ReplayHarness : IDisposable
{
    public readonly HeadlessHost host;
    public readonly ReplayPlayback playback;

    /// <summary>
    /// The order matters: the runtime is reset before anything registers with it, and the playback
    /// is attached before the first scene loads, so that it is in place from the first frame.
    /// </summary>
    public ReplayHarness(ReplayFile replay)
    {
        Runtime.Reset();
        Log.CaptureLines = true;
        Log.ToConsole = false;
        Log.ClearCaptured();
        GameBoot.Register();
        // The window takes the size it had at the start of the recording, because the taped
        // pointer positions belong to that size.
        var options = new GameHostOptions { Headless = true, Width = replay.tape.startWidth, Height = replay.tape.startHeight };
        host = new HeadlessHost(options);
        playback = ReplayCommand.Start(host, replay);
        host.LoadScene("start");
    }

    /// <summary>Runs until the playback is over (or the frames run out); true when it ended.</summary>
    public bool Play(int extraFrames = 3000)
    {
        // The limit keeps a playback that never finishes from hanging the test. A tape of 30
        // frames gets 30 plus SettleFrames plus 3000 steps.
        int budget = playback.replay.tape.length + ReplayPlayback.SettleFrames + extraFrames;
        for (int i = 0; i < budget && playback.phase != ReplayPlayback.Phase.Done; i++)
            if (!host.Step()) break;
        // Judged by the phase and not by the loop, so a host that stops early counts as a failure
        // unless the playback had finished.
        return playback.phase == ReplayPlayback.Phase.Done;
    }

    /// <summary>
    /// The host goes first, while the playback and the runtime it uses still exist. The log
    /// switches are set back to fixed values, not to what they were before.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        ReplayPlayback.Clear();
        Runtime.Reset();
        Log.CaptureLines = false;
        Log.ToConsole = true;
    }
}

public class ReplayTests
{
    /// <summary>
    /// The autoplayer plays <paramref name="runsBefore"/> runs that are cut short by a lost game (so the recorded
    /// run is not the first of the session), then <paramref name="shots"/> launches of the next run, whose replay is
    /// saved as the game does; with the game's state at that moment.
    /// </summary>
    static (ReplayFile replay, SoakSnapshot end) Record(int seed, int runsBefore, int shots, string dir)
    {
        using var h = new PlayHarness(seed, openPlay: false);
        // Decides where the replay is saved. The setting is static and is not put back here, so
        // the caller has to restore it.
        Application.dataPath = dir;
        // Revive and reborn are turned down, so that a lost game leads on to a new run.
        var player = new AutoPlayer(new AutoPlayer.Settings { itemEvery = 4, takeRevive = false, takeReborn = false });
        player.Attach(h.host);
        var runs = RunControl.inst!;
        for (int r = 0; r < runsBefore; r++)
        {
            // Each earlier run lasts three more shots. Waiting for canShoot and an idle player
            // puts the cut between two launches.
            int target = player.shots + 3;
            Assert.True(h.RunUntil(() => player.shots >= target && h.gm.curGameState == gameState.canShoot && !player.Busy, 30_000, check: false));
            // Read before the game is lost, so that the wait below can see the count rise when the
            // next run is laid out.
            int laid = runs.runsLaidOut;
            h.gm.setGameState(gameState.gameOver);
            UIcontroller.inst!.gameOver(0);
            Assert.True(h.RunUntil(() => runs.runsLaidOut > laid, 30_000, check: false), "no new run after the lost one");
        }
        // The shot counter covers the whole session, so the launches of the recorded run are
        // counted from here.
        int from = player.shots;
        Assert.True(h.RunUntil(() => player.shots >= from + shots && h.gm.curGameState == gameState.canShoot && !player.Busy, 200_000, check: false),
            $"stuck in {h.gm.curGameState} after {player.shots - from} shots");
        string? path = null;
        // The path arrives through a callback, and one frame is run before it is checked. The
        // snapshot comes after that frame.
        runs.SaveReplay(p => path = p);
        h.Run(1, check: false);
        Assert.NotNull(path);
        var end = SoakSnapshot.Take();
        var replay = ReplayFile.Load(path!, out var error);
        Assert.True(replay != null, error);
        return (replay!, end);
    }

    [Theory]
    [InlineData(3, 0, 14)]
    [InlineData(11, 1, 16)]
    [InlineData(29, 2, 12)]
    public void An_autoplayed_run_plays_back_to_the_same_score_round_and_field(int seed, int runsBefore, int shots)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rebound-replay-" + Guid.NewGuid().ToString("N"));
        // Kept so that the static path can be restored in the finally block, whether the test
        // passes or not.
        var dataPath = Application.dataPath;
        try
        {
            var (replay, end) = Record(seed, runsBefore, shots, dir);
            // One launch may be missing from the marks, so 14 shots need at least 13.
            Assert.True(replay.marks.Count >= shots - 1, $"only {replay.marks.Count} launches recorded");
            using var p = new ReplayHarness(replay);
            Assert.True(p.Play(), $"the playback did not end ({p.playback.phase})");
            Assert.True(p.playback.Matched, p.playback.Divergence);
            // Must be taken while the playback harness is alive, since disposing it resets the
            // runtime.
            var played = SoakSnapshot.Take();
            Assert.Equal(end.score, played.score);
            Assert.Equal(end.round, played.round);
            Assert.Equal(end.blocks, played.blocks);
            // Without this, a playback that compared no marks could still pass as matched.
            Assert.Equal(replay.marks.Count, p.playback.MarksChecked);
        }
        finally
        {
            Application.dataPath = dataPath;
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

public class ReplayKeysTests
{
    [Fact]
    public void A_run_played_with_keys_and_a_gamepad_plays_back_the_same()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rebound-replaykeys-" + Guid.NewGuid().ToString("N"));
        var dataPath = Application.dataPath;
        try
        {
            // Declared outside the using block, because they are needed after the recording
            // harness is gone.
            ReplayFile replay;
            SoakSnapshot end;
            // The start overlay is closed by the first aim key, as a player closes it: everything is input. (Seed 18
            // lays out a field that these nearly straight shots survive for all six launches.)
            using (var h = new PlayHarness(seed: 18, openPlay: false))
            {
                Application.dataPath = dir;
                // Waits for the field to be laid out before the first key is sent.
                Assert.True(h.RunUntil(() => (BlockControl.inst?.blockLst.Count ?? 0) > 0, 120, check: false));
                h.host.Script.Key(h.host.FramesRun, KeyCode.Right);
                for (int shot = 0; shot < 6; shot++)
                {
                    Assert.True(h.RunUntil(() => h.gm.curGameState == gameState.canShoot, 4000), $"no launch possible: shot {shot}, state {h.gm.curGameState}, " + string.Join("; ", h.fleet.runBalls.Select(b => $"{b.curType} at {b.rb.position} v {b.rb.velocity}")));
                    h.Run(3);
                    int f = h.host.FramesRun;
                    // Even shots use the keyboard and odd ones the gamepad. Shots 0 and 4 aim with
                    // Left and shot 2 with D.
                    if (shot % 2 == 0)
                    {
                        var key = shot % 4 == 0 ? KeyCode.Left : KeyCode.D;
                        // Shift is held around the aim key and released one frame after it. For
                        // shot 2 the key goes up at f + 11, Shift at f + 12, and Space launches at
                        // f + 16, so the aim differs from shot to shot.
                        h.host.Script.KeyDown(f, KeyCode.LeftShift).KeyDown(f, key).KeyUp(f + 9 + shot, key).KeyUp(f + 10 + shot, KeyCode.LeftShift);
                        h.host.Script.Key(f + 14 + shot, KeyCode.Space);
                    }
                    else
                    {
                        // Shot 1 pushes the stick right, shots 3 and 5 push it left. It is centred
                        // after 12 frames, three frames before the button launches.
                        h.host.Script.GamepadAxis(f, GamepadAxis.LeftX, shot == 1 ? 0.9f : -0.6f).GamepadAxis(f + 12, GamepadAxis.LeftX, 0);
                        h.host.Script.GamepadPress(f + 15, GamepadButton.A);
                        h.host.Script.Key(f + 30, KeyCode.Alpha2);
                    }
                    // The latest scripted input falls on f + 30, so 40 frames play out the whole
                    // script before the next shot is planned.
                    h.Run(40);
                }
                string? path = null;
                RunControl.inst!.SaveReplay(p => path = p);
                h.Run(1, check: false);
                Assert.NotNull(path);
                end = SoakSnapshot.Take();
                replay = ReplayFile.Load(path!, out var error)!;
                Assert.True(replay != null, error);
            }
            // Shows that keys and stick really reached the tape; otherwise the equal end states
            // would say little about them.
            Assert.Contains(replay.tape.changes, c => c.op == InputTape.Op.Press && c.a == (int)KeyCode.Space);
            Assert.Contains(replay.tape.changes, c => c.op == InputTape.Op.Axis);
            using var p = new ReplayHarness(replay);
            Assert.True(p.Play(), "the playback did not end");
            Assert.True(p.playback.Matched, p.playback.Divergence);
            Assert.Equal(end.blocks, SoakSnapshot.Take().blocks);
            Assert.Equal(end.round, SoakSnapshot.Take().round);
        }
        finally
        {
            Application.dataPath = dataPath;
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

public class ReplayFileTests
{
    /// <summary>A small, valid replay in text form.</summary>
    static string Valid()
    {
        // Fixed values make the text the same on each call, which the round trip and the table of
        // broken lines both depend on.
        var r = new ReplayFile { seed = 4242, kind = 0, mode = "daily", day = "20250601", clock = new DateTime(2025, 6, 1, 10, 0, 0, DateTimeKind.Local) };
        r.store.Add(new PrefEntry("diamondNum", PrefType.Int, 30));
        // Key and value hold spaces, a percent sign and letters outside ASCII, so the escaping is
        // tested on both sides.
        r.store.Add(new PrefEntry("odd key%", PrefType.String, 0, 0, "two words, ünïcode"));
        r.store.Add(new PrefEntry("volume", PrefType.Float, 0, 0.75f));
        r.screens.Add(("UICanvas/guideUI", true));
        r.tape.length = 30;
        // Two changes share frame 2, which is allowed; frames may repeat but not go back.
        r.tape.changes.Add(new InputTape.Change(2, InputTape.Op.Move, 0, 270.5f, 480));
        r.tape.changes.Add(new InputTape.Change(2, InputTape.Op.Down));
        r.tape.changes.Add(new InputTape.Change(5, InputTape.Op.Press, (int)KeyCode.Space));
        r.tape.changes.Add(new InputTape.Change(6, InputTape.Op.Release, (int)KeyCode.Space));
        r.tape.changes.Add(new InputTape.Change(7, InputTape.Op.Axis, (int)GamepadAxis.LeftX, -0.5f));
        r.tape.changes.Add(new InputTape.Change(8, InputTape.Op.Text, 0, 0, 0, "é x"));
        r.tape.changes.Add(new InputTape.Change(9, InputTape.Op.Delta, 0, 2 * InputTape.Tick));
        r.marks.Add(new RunMark(5, 2, 10, 3, 0, 30, 12, 0xabcdef01));
        // The end lies on frame 30, the same as the tape length; the broken case with frame 31 is
        // refused.
        r.end = new RunMark(30, 3, 14, 3, 0, 30, 11, 0x12345678);
        var w = new StringWriter();
        r.Write(w);
        return w.ToString();
    }

    [Fact]
    public void A_written_replay_reads_back_the_same()
    {
        var r = ReplayFile.Parse(Valid(), out var error);
        Assert.True(r != null, error);
        Assert.Equal(4242, r!.seed);
        Assert.True(r.isDaily);
        Assert.Equal("20250601", r.day);
        Assert.Equal("two words, ünïcode", r.store.Single(e => e.Key == "odd key%").Text);
        Assert.Equal(0.75f, r.store.Single(e => e.Key == "volume").Float);
        Assert.Equal(7, r.tape.changes.Count);
        Assert.Equal("é x", r.tape.changes[5].text);
        Assert.Equal(2 * InputTape.Tick, r.tape.changes[6].x);
        Assert.Equal(0xabcdef01u, r.marks[0].field);
        Assert.Equal(30, r.end!.Value.frame);
        var again = new StringWriter();
        r.Write(again);
        // Writing what was parsed must give the same text again, which also covers fields that are
        // not checked one by one above.
        Assert.Equal(Valid(), again.ToString());
    }

    /// <summary>
    /// Each entry holds a full line of Valid(), its replacement and a part of the expected message,
    /// so a change to Valid() may need one here too. Some cases break a link between lines: "store
    /// 9" promises more entries than the three that follow, "1 K Space" steps back from frame 5,
    /// and a mark on frame 99 lies past the length of 30. The seed 99999999999 does not fit an int.
    /// </summary>
    public static readonly TheoryData<string, string, string> Broken = new()
    {
        { "rebound replay 1", "hello world", "not a replay file" },
        { "rebound replay 1", "rebound replay 7", "format 7" },
        { "game 1.0", "game 0.9", "version 0.9 of the game" },
        { "seed 4242", "seed 0", "the seed must be" },
        { "seed 4242", "seed 99999999999", "the seed must be" },
        { "kind 0", "kind 3", "the kind must be" },
        { "day 20250601", "day 2025-06-01", "yyyyMMdd" },
        { "store 3", "store 9", "a stored value" },
        { "length 30", "length 999999999", "length" },
        { "2 m 270.5 480", "2 m NaN 480", "m x y" },
        { "2 m 270.5 480", "2 m 1e30 480", "m x y" },
        { "5 k Space", "5 k Spacebar", "a key name" },
        { "5 k Space", "5 k 12", "a key name" },
        { "6 K Space", "1 K Space", "frames in order" },
        { "7 a 0 -0.5", "7 a 9 -0.5", "a axis value" },
        { "9 dt 0.033333335", "9 dt 5", "dt seconds" },
        { "c 5 2 10 3 0 30 12 abcdef01", "c 99 2 10 3 0 30 12 abcdef01", "a mark" },
        { "end 30 3 14 3 0 30 11 12345678", "end 31 3 14 3 0 30 11 12345678", "the end of the run" },
        { "screen UICanvas/guideUI 1", "screen UICanvas/guideUI 2", "a screen" },
        { "i diamondNum 30", "i diamondNum thirty", "a whole number" },
        { "phase 0", "phase 7", "the step phase" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_replay_is_refused_with_its_reason(string line, string replacement, string reason)
    {
        var text = Valid();
        // Without this check, a line that no longer occurs would leave the replay valid and hide
        // the real cause. It also demands a bare newline as line end on each platform.
        Assert.Contains(line + "\n", text);
        var broken = text.Replace(line + "\n", replacement + "\n");
        var r = ReplayFile.Parse(broken, out var error);
        // A refused replay gives no partial object, just the reason.
        Assert.Null(r);
        Assert.NotNull(error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_replay_cut_short_or_of_another_version_or_not_text_is_refused_by_the_command()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rebound-replayfile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var text = Valid();
            // Each case is a file name, its content and a part of the expected message. The cut
            // keeps 60 characters from the start of "tape", so the text stops shortly after the
            // tape begins.
            var cases = new (string name, byte[] bytes, string reason)[]
            {
                ("old.rbr", System.Text.Encoding.UTF8.GetBytes(text.Replace("game 1.0", "game 0.7")), "recorded with version 0.7"),
                ("cut.rbr", System.Text.Encoding.UTF8.GetBytes(text[..(text.IndexOf("tape\n") + 60)]), "cut short"),
                ("binary.rbr", new byte[] { 0xff, 0xfe, 0x00, 0xc3, 0x28, 0x01 }, "damaged"),
                ("badzip.rbr", new byte[] { 0x1f, 0x8b, 0x08, 0x00, 0x01, 0x02, 0x03 }, "not a replay file"),
                ("missing.rbr", Array.Empty<byte>(), "no such file"),
            };
            foreach (var (name, bytes, reason) in cases)
            {
                var path = Path.Combine(dir, name);
                // The missing case is never written, so its empty array is not used.
                if (name != "missing.rbr") File.WriteAllBytes(path, bytes);
                var o = new GameHostOptions { Flags = new Dictionary<string, string?> { [ReplayCommand.Flag] = path } };
                var (options, replay, error) = ReplayCommand.Read(o);
                Assert.Null(options);
                Assert.Null(replay);
                Assert.True(error!.Contains(reason), name + ": " + error);
                // The message must name the flag and the path first, so that a user can tell which
                // file was refused.
                Assert.StartsWith("--replay " + path + ": ", error);
            }
            // A packed file reads like the plain one.
            var packed = Path.Combine(dir, "ok.rbr");
            ReplayFile.Parse(text, out _)!.Save(packed);
            var ok = ReplayCommand.Read(new GameHostOptions { Flags = new Dictionary<string, string?> { [ReplayCommand.Flag] = packed } });
            Assert.NotNull(ok.replay);
            // Length of the text counts characters, which is never more than its UTF-8 bytes, so a
            // smaller file must really have been packed.
            Assert.True(new FileInfo(packed).Length < text.Length);
        }
        finally { Directory.Delete(dir, true); }
    }
}
