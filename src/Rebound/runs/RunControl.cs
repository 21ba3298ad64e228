using System.Globalization;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Gives every run its seed and keeps its replay. When a run is laid out it starts the game's random stream from
/// the run's seed and the physics afresh, so the run depends on nothing but its seed, the stored progress and the
/// player's input; from then on it records that input, with a mark of the game at every launch. At each game over
/// the run so far is written to "replays/last.rbr" in the data folder, and <see cref="SaveReplay"/> keeps a copy
/// under its own name. During a playback (<see cref="ReplayPlayback"/>) it starts the recorded run instead and
/// checks the marks as they come.
/// Store keys: "runSeed" (int, the seed of the run laid out last), "runDaily" (see <see cref="DailyChallenge"/>).
/// </summary>
public sealed class RunControl : Component
{
    public static RunControl? inst { get; private set; }

    /// <summary>The seed of the run in play (the one shown to the player).</summary>
    public int runSeed { get; private set; }
    /// <summary>The seed the random stream started from at the last lay-out (the run's seed, or a fresh one after a resume).</summary>
    public int streamSeed { get; private set; }
    /// <summary>The challenge day when the run in play is a daily challenge, else null.</summary>
    public string? dailyDay { get; private set; }
    public bool isDaily => dailyDay != null;

    /// <summary>The replay of the run in play, as recorded so far (null before the first run, and in a playback).</summary>
    public ReplayFile? current { get; private set; }
    /// <summary>Where the last replay was written, and why the last write failed.</summary>
    public string? lastReplayPath { get; private set; }
    public string? lastReplayError { get; private set; }

    /// <summary>Runs laid out since the scene started.</summary>
    public int runsLaidOut => layouts;

    InputTapeRecorder? recorder;
    UIcontroller? hooked;
    gameState prevState = gameState.none;
    int historyAtStart;
    int layouts;

    public static string ReplayFolder => Path.Combine(Application.dataPath, "replays");
    public static string LastReplayPath => Path.Combine(ReplayFolder, "last" + ReplayFile.Extension);

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
        if (hooked != null) hooked.runLayingOut -= OnLayingOut;
    }

    protected override void Start() => Hook();

    void Hook()
    {
        var ui = UIcontroller.inst;
        if (ui == null || ui == hooked) return;
        if (hooked != null) hooked.runLayingOut -= OnLayingOut;
        hooked = ui;
        ui.runLayingOut += OnLayingOut;
    }

    int recordStart;
    readonly List<Action<string?>> saveRequests = new();

    /// <summary>A run is about to be laid out (kind 0 new, 2 resumed, 4 half start).</summary>
    void OnLayingOut(int kind)
    {
        layouts++;
        var playback = ReplayPlayback.Active;
        if (playback != null)
        {
            if (!playback.OnLayingOut(kind)) return;
            runSeed = playback.replay.seed;
            streamSeed = playback.replay.seed;
            dailyDay = playback.replay.isDaily ? playback.replay.day : null;
            StartStreams(streamSeed);
            historyAtStart = PrefStore.GetInt("historyNum", 0);
            prevState = gameState.none;
            return;
        }

        // The run's seed and kind.
        string? day = null;
        if (kind == 0 && DailyChallenge.pendingDay != null) day = DailyChallenge.pendingDay;
        else if (kind == 2)
        {
            var saved = PrefStore.GetString("runDaily", "");
            if (saved.Length == 8) day = saved;
        }
        DailyChallenge.pendingDay = null;
        int seed = day != null && kind == 0 ? RunSeeds.DailySeed(day)
            : kind == 2 && PrefStore.GetInt("runSeed", 0) is int s and >= 1 and <= RunSeeds.MaxSeed ? s
            // A game started with a seed plays its first run from that very seed, so "--seed N" still names a game.
            : layouts == 1 && Rand.Seeded && Rand.Seed is >= 1 and <= RunSeeds.MaxSeed ? Rand.Seed
            : RunSeeds.NextRunSeed();
        runSeed = seed;
        // A resumed run goes on from a fresh stream (its old stream was not saved); a new run from its own seed.
        streamSeed = kind == 2 ? RunSeeds.NextRunSeed() : seed;
        dailyDay = day;

        // The replay's start: what was stored, the clock and the platform's state, then the input from here on.
        var gm = GameMgr.getInst();
        var replay = new ReplayFile
        {
            mode = day != null ? "daily" : "endless",
            day = day ?? "",
            kind = kind,
            seed = streamSeed,
            clock = GameDataUtils.Clock(),
            adsEnabled = PlatformSettings.adsShown,
            upgraded = gm?.havaGrade ?? false,
            videoReady = DesktopAndroidSide.inst?.rewardLoaded ?? false,
            stepPhase = Physics2D.stepPhase,
            store = PrefStore.Entries(),
            screens = ScreenStates.Capture(),
        };
        PrefStore.SetInt("runSeed", seed);
        PrefStore.SetString("runDaily", day ?? "");
        StartStreams(streamSeed);
        historyAtStart = PrefStore.GetInt("historyNum", 0);
        prevState = gameState.none;
        var host = GameHost.Current;
        if (host != null && gm?.curGameMode == GameMode.endLess)
        {
            recorder ??= new InputTapeRecorder(host);
            recorder.Stop();
            // The last run's replay is not kept anywhere else (a saved copy is written at once): its tape and marks
            // are recorded into again, keeping the room they grew to.
            var old = current;
            if (old != null && old != replay)
            {
                old.marks.Clear();
                replay.marks = old.marks;
            }
            replay.tape = recorder.Start(old?.tape);
            recordStart = host.FramesRun;
            current = replay;
        }
        else current = null;
        Log.Info(day != null
            ? $"run {layouts}: daily challenge {day}, seed {seed}"
            : string.Create(CultureInfo.InvariantCulture, $"run {layouts}: seed {seed}{(streamSeed != seed ? $" (resumed, stream {streamSeed})" : "")}"));
    }

    static void StartStreams(int seed)
    {
        Rand.Reseed(seed);
        Physics2D.RestartWorld();
    }

    protected override void LateUpdate()
    {
        Hook();
        var gm = GameMgr.getInst();
        var host = GameHost.Current;
        if (gm == null || host == null) return;
        var s = gm.curGameState;
        var playback = ReplayPlayback.Active;
        if (s != prevState)
        {
            bool launched = prevState == gameState.canShoot && (s == gameState.startRun || s == gameState.ballRuning);
            if (playback != null) playback.OnState(launched, s, host);
            else if (current != null && recorder?.Recording == true)
            {
                int f = host.FramesRun - recordStart;
                if (launched) current.marks.Add(RunMark.Take(f));
                if (s == gameState.gameOver) WriteLast();
                // Back in the main menu the run is over: nothing more to record.
                if (s == gameState.mainUI && (UIcontroller.inst?.mainUI?.activeInHierarchy ?? false)) recorder.Stop();
            }
            prevState = s;
        }
        playback?.Tick(host);
        if (saveRequests.Count > 0)
        {
            var path = SaveNow();
            foreach (var done in saveRequests.ToArray()) done(path);
            saveRequests.Clear();
        }
        // The history entry of a finished daily run is marked as one, and its score offered as the day's best.
        int history = PrefStore.GetInt("historyNum", 0);
        if (history > historyAtStart)
        {
            if (dailyDay != null)
            {
                for (int n = historyAtStart + 1; n <= history; n++) PrefStore.SetString("historyDaily" + n, dailyDay);
            }
            historyAtStart = history;
        }
    }

    /// <summary>The replay of the run so far, ended now (null when nothing is being recorded). Taken at the end of a
    /// frame, where a playback checks its end too.</summary>
    ReplayFile? Snapshot()
    {
        var r = current;
        if (r == null) return null;
        var copy = new ReplayFile
        {
            version = r.version, mode = r.mode, day = r.day, kind = r.kind, seed = r.seed, clock = r.clock,
            adsEnabled = r.adsEnabled, upgraded = r.upgraded, videoReady = r.videoReady, stepPhase = r.stepPhase, store = r.store, screens = r.screens, tape = r.tape,
            marks = new List<RunMark>(r.marks),
        };
        copy.end = RunMark.Take(Math.Max(0, r.tape.length));
        return copy;
    }

    void WriteLast()
    {
        var r = Snapshot();
        if (r == null) return;
        if (TryWrite(r, LastReplayPath)) Log.Info("replay of the run written to " + LastReplayPath);
    }

    bool TryWrite(ReplayFile r, string path)
    {
        try
        {
            r.Save(path);
            lastReplayPath = path;
            lastReplayError = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lastReplayError = e.Message;
            Log.Error("the replay could not be written to " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>A replay is being recorded and can be saved.</summary>
    public bool canSaveReplay => current != null && recorder?.Recording == true;

    /// <summary>Keeps the run so far as a replay file of its own in the replay folder, at the end of this frame;
    /// <paramref name="done"/> gets its path, or null (nothing recorded, or the file could not be written: see
    /// <see cref="lastReplayError"/>).</summary>
    public void SaveReplay(Action<string?> done) => saveRequests.Add(done);

    string? SaveNow()
    {
        var r = Snapshot();
        if (r == null) return null;
        var stamp = GameDataUtils.Clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var name = (r.isDaily ? "daily-" + r.day + "-" : "run-") + stamp + "-" + runSeed.ToString(CultureInfo.InvariantCulture) + ReplayFile.Extension;
        var path = Path.Combine(ReplayFolder, name);
        return TryWrite(r, path) ? path : null;
    }
}
