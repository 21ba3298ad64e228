using System.Globalization;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Plays a replay file back: the game starts on a store made from the replay's (the player's own store is never
/// touched), the recorded run is laid out as it was, with its seed, and the recorded input takes the place of the
/// player's. Each launch and the end are checked against the marks in the file; the outcome is
/// <see cref="Matched"/>, or <see cref="Divergence"/> says where the game went its own way.
/// </summary>
public sealed class ReplayPlayback
{
    public enum Phase { Waiting, Starting, Playing, Done }

    /// <summary>The playback running now, if any.</summary>
    public static ReplayPlayback? Active { get; private set; }

    public readonly ReplayFile replay;
    public readonly InputTapePlayer player;
    public Phase phase { get; private set; } = Phase.Waiting;
    /// <summary>The game reached the end of the replay with every mark as recorded.</summary>
    public bool Matched { get; private set; }
    /// <summary>The first mark that came out differently, with what was recorded and what was played; null while they agree.</summary>
    public string? Divergence { get; private set; }
    /// <summary>The game's mark at the end of the playback.</summary>
    public RunMark? EndMark { get; private set; }
    /// <summary>Marks checked so far.</summary>
    public int MarksChecked { get; private set; }
    /// <summary>Called once when the playback is over.</summary>
    public Action<ReplayPlayback>? Finished;

    int waited;
    int nextMark;
    int armedAt;

    /// <summary>Frames the game runs on its own before the recorded run is started (the start screens settle).</summary>
    public const int SettleFrames = 90;

    ReplayPlayback(ReplayFile replay)
    {
        this.replay = replay;
        player = new InputTapePlayer(replay.tape);
    }

    /// <summary>
    /// Prepares the game for a playback, before the first scene is loaded: the store in memory only, filled from the
    /// replay; the ads as they were; the clock fixed at the recording's start. Then hand <see cref="player"/> to the
    /// host as its input source.
    /// </summary>
    public static ReplayPlayback Prepare(ReplayFile replay)
    {
        var p = new ReplayPlayback(replay);
        PrefStore.OpenInMemory();
        PrefStore.ReplaceAll(replay.store);
        PlatformSettings.adsEnabled = replay.adsEnabled;
        var start = replay.clock;
        GameDataUtils.Clock = () => p.player.Armed ? start.AddSeconds(p.player.TapeFrame * (double)InputTape.Tick) : start;
        Active = p;
        return p;
    }

    /// <summary>Ends the playback mode (tests).</summary>
    public static void Clear()
    {
        Active = null;
        PlatformSettings.adsEnabled = true;
        GameDataUtils.Clock = () => DateTime.Now;
    }

    /// <summary>Options for a host that plays this replay: the recorded window size.</summary>
    public GameHostOptions HostOptions(GameHostOptions o) => o with { Width = replay.tape.startWidth, Height = replay.tape.startHeight, SizeGiven = true };

    /// <summary>A run is being laid out. True when it is the recorded run (the game then starts it from the replay's
    /// seed); the game's own first run, laid out before the playback starts, is only a run-up.</summary>
    internal bool OnLayingOut(int kind)
    {
        if (phase != Phase.Starting) return false;
        var host = GameHost.Current;
        if (host == null) return false;
        // The store exactly as it was when the recorded run was laid out, and the platform's state then.
        PrefStore.ReplaceAll(replay.store);
        var gm = GameMgr.getInst();
        if (gm != null) gm.havaGrade = replay.upgraded;
        if (DesktopAndroidSide.inst != null) DesktopAndroidSide.inst.rewardLoaded = replay.videoReady;
        ScreenStates.Apply(replay.screens);
        Physics2D.stepPhase = replay.stepPhase;
        ComfortSettings.Apply();
        player.Arm(host.FramesRun);
        armedAt = host.FramesRun;
        phase = Phase.Playing;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"replay: playing a {(replay.isDaily ? "daily challenge of " + RunSeeds.ShowDay(replay.day) : "run")}, seed {replay.seed}, {replay.tape.length} frames"));
        return true;
    }

    /// <summary>The game state changed (at the end of a frame).</summary>
    internal void OnState(bool launched, gameState s, GameHost host)
    {
        if (phase != Phase.Playing || !launched) return;
        var now = RunMark.Take(host.FramesRun - armedAt);
        if (nextMark >= replay.marks.Count)
        {
            Diverge($"a launch at frame {now.frame} that the recording does not have ({now})");
            return;
        }
        var want = replay.marks[nextMark++];
        MarksChecked++;
        if (want.frame != now.frame || !want.SameGame(now))
            Diverge($"at launch {nextMark}: recorded {want}; played {now}");
    }

    void Diverge(string what)
    {
        if (Divergence != null) return;
        Divergence = what;
        Log.Info("replay: the game went its own way " + what);
    }

    /// <summary>Called at the end of every frame.</summary>
    internal void Tick(GameHost host)
    {
        switch (phase)
        {
            case Phase.Waiting:
                // The game's own start (and its first run, laid out behind the start overlay) settles first.
                if (UIcontroller.inst == null || GameMgr.getInst() == null) return;
                if (++waited < SettleFrames) return;
                StartRecordedRun();
                return;
            case Phase.Playing:
                if (!player.Finished) return;
                EndMark = RunMark.Take(host.FramesRun - armedAt);
                if (replay.end is RunMark end && !end.SameGame(EndMark.Value))
                    Diverge($"at the end: recorded {end}; played {EndMark}");
                if (nextMark < replay.marks.Count) Diverge($"the recording has {replay.marks.Count} launches, the playback {nextMark}");
                Matched = Divergence == null;
                phase = Phase.Done;
                Log.Info(Matched ? $"replay: over, every one of {MarksChecked} launches and the end as recorded ({EndMark})" : "replay: over, it did not play as recorded");
                Finished?.Invoke(this);
                return;
        }
    }

    void StartRecordedRun()
    {
        var ui = UIcontroller.inst!;
        var gm = GameMgr.getInst()!;
        phase = Phase.Starting;
        PrefStore.ReplaceAll(replay.store);
        gm.curGameMode = GameMode.endLess;
        ScreenStates.Apply(replay.screens);
        switch (replay.kind)
        {
            case 2:
                PrefStore.SetInt("isSave", 1);
                ui.gameContinueBySave();
                break;
            case 4:
                ui.gameHalfStart();
                break;
            default:
                ui.gameReplay();
                break;
        }
    }

    /// <summary>A one-line outcome for the console.</summary>
    public string Summary()
    {
        var what = replay.isDaily ? $"daily challenge {RunSeeds.ShowDay(replay.day)}" : "run";
        if (phase != Phase.Done) return $"replay of a {what}, seed {replay.seed}: stopped before its end";
        return Matched
            ? $"replay of a {what}, seed {replay.seed}: played as recorded ({MarksChecked} launches; {EndMark})"
            : $"replay of a {what}, seed {replay.seed}: did NOT play as recorded, {Divergence}";
    }
}
