/*
 * Plays seeded headless games one after another and adds what each shows to a single Figures,
 * which Report prints at the end. Run parses the options and calls Endless per seed, or Level per
 * level and seed; both attach an autoplayer to a host and call Watch.Frame after each step. Watch
 * compares the game state with that of the frame before to find where a round starts and ends. The
 * game lives in statics, so only one can run at a time and Runtime.Reset has to come between two.
 * Progress and traces go to the error stream, the report to standard output.
 */
using System.Globalization;
using System.Text;
using Rebound.Engine;

namespace Rebound.Bench;

/// <summary>
/// How long rounds last and how often one needs the skip button, with the autoplayer playing headless in the
/// endless or the level mode. A round runs from the launch to the last ball back (game seconds); at the moment
/// the skip button shows, every ball still in play is written down: where it is, how fast, whether its body
/// sleeps, and what it touches.
/// </summary>
public static class RoundProbe
{
    sealed class Figures
    {
        /// <summary>
        /// A round enters rounds only when it finishes, but skipShown as soon as the button shows,
        /// so a game cut off in mid-round can leave the two out of step.
        /// </summary>
        public int rounds, skipShown, endedByItself;
        /// <summary>
        /// Each finished round adds one entry here and one to fleets, in game seconds.
        /// </summary>
        public readonly List<double> lengths = new(), tails = new();
        public readonly List<int> fleets = new();
        /// <summary>
        /// Number of balls for each text that Classify returns.
        /// </summary>
        public readonly Dictionary<string, int> where = new();
        public readonly List<string> dumps = new();
        /// <summary>
        /// gaveUp and roundsWithLanded count rounds, the other two count balls.
        /// </summary>
        public int gaveUp, ballsAtSkip, landedAtLaunch, roundsWithLanded;
    }

    /// <summary>The player never presses skip; the probe does, two minutes after a launch.</summary>
    static bool noSkip;
    const double GiveUp = 120;

    /// <summary>
    /// Reads noSkip, so Run has to set that before it starts the first game.
    /// </summary>
    static AutoPlayer NewPlayer() => new(noSkip ? new AutoPlayer.Settings { useSkip = false } : null);

    public static int Run(string[] args)
    {
        string mode = "endless";
        var seeds = new List<int> { 1, 2, 3, 4 };
        int rounds = 300, dumpMax = 40;
        var levels = Enumerable.Range(1, 50).ToList();
        // Starts at 1 because args[0] is the benchmark's own name. An option with a value takes
        // the next element through ++i, so the value must follow it.
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--mode": mode = args[++i]; break;
                case "--seeds": seeds = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList(); break;
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                // Accepted here only so that it is not refused as unknown; its effect comes from
                // the Contains call after the loop.
                case "--noskip": break;
                case "--dump": dumpMax = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--levels":
                    var r = args[++i].Split('-');
                    // r[^1] is r[0] when there is no dash, so "7" gives level 7 alone, while "3-5"
                    // gives a count of 5 - 3 + 1 = 3, levels 3, 4 and 5.
                    int a = int.Parse(r[0], CultureInfo.InvariantCulture), b = int.Parse(r[^1], CultureInfo.InvariantCulture);
                    levels = Enumerable.Range(a, b - a + 1).ToList();
                    break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        noSkip = args.Contains("--noskip");
        var f = new Figures();
        // The rounds option matters only in endless mode and the levels option only in level mode.
        // A level's game seed is mixed from both numbers: seed 1 at level 2 plays with 7919 + 2 =
        // 7921, so levels do not share one seed.
        if (mode == "endless")
            foreach (var s in seeds) Endless(s, rounds, f, dumpMax);
        else if (mode == "level")
            foreach (var l in levels)
                foreach (var s in seeds) Level(l, s * 7919 + l, f, dumpMax);
        else { Console.Error.WriteLine("--mode endless|level"); return 2; }
        Report(mode, seeds, f);
        return 0;
    }

    static void Endless(int seed, int rounds, Figures f, int dumpMax)
    {
        var host = PlayBench.Boot(seed);
        var player = NewPlayer();
        player.Attach(host);
        var watch = new Watch(f, dumpMax, $"endless seed {seed}");
        int frames = 0;
        // The frame limit allows 7200 frames per wanted round (2,160,000 for 300), so a game that
        // stops shooting still comes to an end.
        while (player.shots < rounds && frames < rounds * 60 * 120)
        {
            if (!host.Step()) break;
            frames++;
            watch.Frame();
        }
        Console.Error.WriteLine($"endless seed {seed}: {player.shots} shots, {player.runs} runs, {player.skips} skips, {frames} frames");
        Runtime.Reset();
    }

    /// <summary>
    /// Plays one level from its menu button until the win or fail screen shows, the host stops, or
    /// 90,000 frames have passed.
    /// </summary>
    static void Level(int level, int seed, Figures f, int dumpMax)
    {
        Runtime.Reset();
        // The preferences have to be in the store before LoadScene, so that the start scene
        // already finds them when it comes up.
        PrefStore.OpenInMemory();
        PrefStore.SetInt("version", 1);
        PrefStore.SetInt("passLevel", 50);
        Log.ToConsole = false;
        GameBoot.Register();
        using var host = new HeadlessHost(new GameHostOptions { Headless = true, Seed = seed }, new NullRenderer());
        host.LoadScene("start");
        // The UI controller appears some frames after the scene is loaded; the code below
        // dereferences it, so it is waited for, at most 600 frames.
        for (int i = 0; i < 600 && UIcontroller.inst == null; i++) host.Step();
        host.RunFrames(5);
        var ui = UIcontroller.inst!;
        ui.switchUI(uiType.guideUI, false);
        ui.enterMain(0);
        MainUI.inst?.showTab(2);
        host.RunFrames(3);
        // The list counts from 0, so level 1 is entry 0. The three frames run above give the level
        // tab time to come up before its instance is used.
        LevelUI.inst!.btnLst[level - 1].onClick.Invoke();
        var player = NewPlayer();
        player.Attach(host);
        var watch = new Watch(f, dumpMax, $"level {level} seed {seed}");
        for (int n = 0; n < 60 * 60 * 25; n++)
        {
            if (!host.Step()) break;
            watch.Frame();
            // Tested after watch.Frame, so that the state change which ended the round is recorded
            // before the loop is left.
            if (ui.winUI?.activeInHierarchy == true || ui.failUI?.activeInHierarchy == true) break;
        }
        Runtime.Reset();
    }

    /// <summary>Follows the rounds of one game frame by frame.</summary>
    sealed class Watch
    {
        readonly Figures f;
        readonly int dumpMax;
        readonly string label;
        /// <summary>
        /// Starting from none keeps the first observed frame from being taken for a launch, which
        /// needs canShoot before it.
        /// </summary>
        gameState prev = gameState.none;
        /// <summary>
        /// -1 stands for "no round running" in start and for "balls still being launched" in
        /// streamEnd.
        /// </summary>
        double start = -1, streamEnd = -1;
        bool skipSeen, gaveUp;
        /// <summary>
        /// Taken at the launch and stored at the end, so that a total changing during the round
        /// does not alter the figure.
        /// </summary>
        int fleet;

        public Watch(Figures f, int dumpMax, string label) { this.f = f; this.dumpMax = dumpMax; this.label = label; }

        readonly Dictionary<Ball, Queue<string>> history = new();
        /// <summary>
        /// Limits the printed histories to three per game.
        /// </summary>
        int histories;
        /// <summary>
        /// Balls already reported in this round; without it the same waiting ball would be printed
        /// every frame.
        /// </summary>
        readonly HashSet<Ball> reportedWait = new();
        readonly Dictionary<Ball, int> bottomSamples = new();

        /// <summary>
        /// Keeps a text sample of each running ball every third frame, when PROBE_HISTORY is set.
        /// The queues grow until the next launch clears them; Dump prints from them.
        /// </summary>
        void Remember(BallsControl fleetCtl)
        {
            if (Environment.GetEnvironmentVariable("PROBE_HISTORY") == null || Time.frameCount % 3 != 0) return;
            foreach (var b in fleetCtl.runBalls)
            {
                if (!history.TryGetValue(b, out var q)) history[b] = q = new Queue<string>();
                var p = b.rb.position; var v = b.rb.velocity;
                q.Enqueue(string.Create(CultureInfo.InvariantCulture, $"t {Time.timeD:0.00} {b.curType} bf {b.bottomForce} ({p.X:0.000}, {p.Y:0.000}) v ({v.X:0.00}, {v.Y:0.00}) layer {b.node.layer}"));

            }
        }

        /// <summary>
        /// Unset or unreadable gives -1, which Trace takes as tracing off.
        /// </summary>
        static readonly int traceBall = int.TryParse(Environment.GetEnvironmentVariable("PROBE_BALL"), out var tb) ? tb : -1;
        static readonly double traceFrom = double.TryParse(Environment.GetEnvironmentVariable("PROBE_FROM"), CultureInfo.InvariantCulture, out var tf) ? tf : 0;
        /// <summary>
        /// The window defaults to 0 to 0, so PROBE_BALL needs PROBE_TO as well, or nothing is
        /// traced once game time has passed 0.
        /// </summary>
        static readonly double traceTo = double.TryParse(Environment.GetEnvironmentVariable("PROBE_TO"), CultureInfo.InvariantCulture, out var tt) ? tt : 0;

        /// <summary>
        /// Called through Runtime.PhaseMark. Printing the ball right before and right after the
        /// physics library's step separates a velocity change made by the solver from one made by
        /// game code.
        /// </summary>
        public static void StepMark(FramePhase ph)
        {
            if (ph != FramePhase.LibraryStepBegin && ph != FramePhase.LibraryStepEnd) return;
            var f = BallsControl.inst;
            if (f == null) return;
            Console.Error.Write(ph == FramePhase.LibraryStepBegin ? "  step begin " : "  step end   ");
            TraceBalls(f);
        }

        void Trace(BallsControl fleetCtl)
        {
            // Removes the hook only if it is this one; delegates to the same static method compare
            // equal, so a hook set by other code stays in place.
            if (traceBall < 0 || Time.timeD < traceFrom || Time.timeD > traceTo) { if (Runtime.PhaseMark == StepMark) Runtime.PhaseMark = null; return; }
            Runtime.PhaseMark = StepMark;
            TraceBalls(fleetCtl);
        }

        static void TraceBalls(BallsControl fleetCtl)
        {
            foreach (var b in fleetCtl.runBalls)
            {
                if (b.ID != traceBall) continue;
                var rb = b.rb; var p = rb.position; var v = rb.velocity;
                var sb = new StringBuilder();
                // The body's contact list also holds pairs that are merely near each other, which
                // is why IsTouching is printed with each.
                for (var e = rb.body!.ContactList; e != null; e = e.Next)
                {
                    // The ball can be on either side of a contact, so the fixture whose body is
                    // not the ball's is the other one.
                    var other = (e.Contact.FixtureA.Body == rb.body ? e.Contact.FixtureB : e.Contact.FixtureA).Tag as Collider2D;
                    sb.Append($" [{other?.node.name} touching {e.Contact.IsTouching} rest {e.Contact.Restitution}]");
                }
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"TRACE t {Time.timeD:0.000} scale {Time.timeScale} {b.curType} bf {b.bottomForce} ({p.X:0.000}, {p.Y:0.000}) v ({v.X:0.00}, {v.Y:0.00}) bounce {rb.sharedMaterial?.bounciness} fixtureRest {rb.attached[0].fixtures[0].Restitution}{sb}"));
            }
        }

        /// <summary>
        /// The order matters: a launch resets the per-round fields before the skip and end checks
        /// read them, and prev is updated last so that the checks see the change.
        /// </summary>
        public void Frame()
        {
            var gm = GameMgr.getInst();
            var fleetCtl = BallsControl.inst;
            if (gm == null || fleetCtl == null) return;
            Remember(fleetCtl);
            foreach (var b in fleetCtl.willReadyBalls)
                if (b.bottomForce && reportedWait.Add(b))
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label}: waiting ball {b.ID} marked landed at ({b.rb.position.X:0.00}, {b.rb.position.Y:0.00}) v {b.rb.velocity} layer {b.node.layer} t {Time.timeD:0.00}"));
            Trace(fleetCtl);
            var s = gm.curGameState;
            if (Environment.GetEnvironmentVariable("PROBE_TRACE") != null && s != prev) Console.Error.WriteLine($"{Time.frameCount} {prev} -> {s} t {Time.timeD:0.00}");
            // The stream state may be missed between two frames, so ballRuning straight after
            // canShoot also counts as a launch. Coming back from pause does not, as prev is then
            // not canShoot.
            if (prev == gameState.canShoot && (s == gameState.startRun || s == gameState.ballRuning))
            {
                start = Time.timeD;
                history.Clear();
                reportedWait.Clear();
                if (Environment.GetEnvironmentVariable("PROBE_TRACE") != null)
                    Console.Error.WriteLine($"launch: total {fleetCtl.totalBalls} ready {fleetCtl.readyBalls.Count} willReady {fleetCtl.willReadyBalls.Count} run {fleetCtl.runBalls.Count} feeding {fleetCtl.readyBall != null} wait {fleetCtl.waitBall != null}");
                int landed = fleetCtl.readyBalls.Count(b => b.bottomForce) + fleetCtl.runBalls.Count(b => b.bottomForce);
                if (landed > 0) { f.landedAtLaunch += landed; f.roundsWithLanded++; }
                bottomSamples.Clear();
                skipSeen = false;
                gaveUp = false;
                streamEnd = -1;
                fleet = fleetCtl.totalBalls;
            }
            // skipSeen latches, so a button that stays visible counts once per round and the balls
            // are dumped only on its first frame.
            if (start >= 0 && !skipSeen && RunGameUI.inst?.skipBtn?.node.activeInHierarchy == true)
            {
                skipSeen = true;
                f.skipShown++;
                Dump(fleetCtl, Time.timeD - start);
            }
            // The first frame in ballRuning is taken as the moment the last ball left, and the
            // tail is measured from it.
            if (start >= 0 && streamEnd < 0 && s == gameState.ballRuning) streamEnd = Time.timeD;
            if (noSkip && start >= 0 && Time.timeD - start > GiveUp && s == gameState.ballRuning && !gaveUp)
            {
                // The click goes through the button's own handler, once per round. The round then
                // ends in the usual way and still enters the lengths, at a little over 120 s.
                gaveUp = true;
                f.gaveUp++;
                RunGameUI.inst?.skipBtnClick();
            }
            // The round is over when the field takes over (or a level ends while the balls fly).
            if (start >= 0 && s != prev && s != gameState.startRun && s != gameState.ballRuning && s != gameState.pause)
            {
                // A pause does not get here, so a paused round goes on as the same round, and
                // start stays set.
                f.rounds++;
                if (!skipSeen) f.endedByItself++;
                f.lengths.Add(Time.timeD - start);
                // Launched at 10.0, in ballRuning at 14.0 and over at 31.5 gives a length of 21.5
                // and a tail of 17.5. A round that never reached ballRuning gets a tail of 0.
                f.tails.Add(Time.timeD - (streamEnd >= 0 ? streamEnd : Time.timeD));
                f.fleets.Add(fleet);
                start = -1;
            }
            prev = s;
        }

        void Dump(BallsControl fleetCtl, double t)
        {
            foreach (var ball in fleetCtl.runBalls)
            {
                // Counted for each ball, as is the kind below; dumpMax limits only the detailed
                // lines.
                f.ballsAtSkip++;
                var rb = ball.rb;
                var p = rb.position;
                var v = rb.velocity;
                var touching = new List<string>();
                var body = rb.body;
                if (body != null)
                    for (var e = body.ContactList; e != null; e = e.Next)
                    {
                        if (!e.Contact.IsTouching) continue;
                        var other = (e.Contact.FixtureA.Body == body ? e.Contact.FixtureB : e.Contact.FixtureA).Tag as Collider2D;
                        if (other == null) continue;
                        touching.Add(other.node.name + "@" + other.node.layer);
                    }
                string kind = Classify(ball, touching, v);
                // PROBE_KIND selects by a part of the Classify text, "wall" if unset. The history
                // is empty unless PROBE_HISTORY is set, and then nothing is printed.
                if (histories < 3 && kind.Contains(Environment.GetEnvironmentVariable("PROBE_KIND") ?? "wall") && history.TryGetValue(ball, out var hq))
                {
                    histories++;
                    Console.Error.WriteLine($"history of ball {ball.ID} ({label}):");
                    var all = hq.ToList();
                    // Centres the print on the first sample whose state reads "bottom": a match at
                    // 50 prints samples 35 to 89. No match gives -1, which prints from the start.
                    int first = all.FindIndex(l => l.Contains(" bottom "));
                    // Prints the end of the history instead: with 200 samples, first is 170 and
                    // samples 155 to 199 are shown.
                    if (Environment.GetEnvironmentVariable("PROBE_TAIL") != null) first = all.Count - 30;
                    for (int k = Math.Max(0, first - 15); k < Math.Min(all.Count, first + 40); k++) Console.Error.WriteLine("   " + all[k]);
                }
                f.where[kind] = f.where.GetValueOrDefault(kind) + 1;
                if (f.dumps.Count < dumpMax)
                    f.dumps.Add(string.Create(CultureInfo.InvariantCulture,
                        $"{label} t {t:0.0}s: ball {ball.ID} {ball.curType} pos ({p.X:0.000}, {p.Y:0.000}) v ({v.X:G4}, {v.Y:G4}) " +
                        $"{(rb.IsSleeping() ? "asleep" : "awake")} layer {ball.node.layer} hits {ball.collisionNum} bottomForce {ball.bottomForce} dir {ball.dir} g {rb.gravityScale} drag {rb.drag} touching [{string.Join(", ", touching)}] -> {kind}"));
            }
        }

        /// <summary>
        /// Builds the key under which balls are grouped, so a change of wording also changes what
        /// PROBE_KIND matches.
        /// </summary>
        static string Classify(Ball ball, List<string> touching, System.Numerics.Vector2 v)
        {
            string state = ball.curType.ToString();
            bool block = touching.Any(t => t.EndsWith("@" + Ball.LayerBlock, StringComparison.Ordinal));
            bool wall = touching.Any(t => t.EndsWith("@" + Ball.LayerWall, StringComparison.Ordinal));
            string moving = v.Length() > 0.5f ? "moving" : "resting";
            // A block wins over a wall when the ball touches both; any other contact is named by
            // the first in the list.
            string on = block ? "on a block" : wall ? "against a wall" : touching.Count > 0 ? "touching " + touching[0] : "free";
            return $"{state}, {moving}, {on}";
        }
    }

    static void Report(string mode, List<int> seeds, Figures f)
    {
        var sb = new StringBuilder();
        var lengths = f.lengths.OrderBy(x => x).ToList();
        // Nearest rank on the sorted list: of 10 rounds the 50th is entry 5 (index 4) and the 90th
        // is entry 9 (index 8). The clamp keeps the index valid at the ends, and an empty list
        // gives 0.
        double Pct(double p) => lengths.Count == 0 ? 0 : lengths[Math.Clamp((int)Math.Ceiling(p / 100 * lengths.Count) - 1, 0, lengths.Count - 1)];
        // Max(1, rounds) avoids a division by zero when no round was finished.
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"{mode}, seeds {string.Join(",", seeds)}: {f.rounds} rounds, skip shown in {f.skipShown} ({100.0 * f.skipShown / Math.Max(1, f.rounds):0.0}%), " +
            $"{f.endedByItself} ended before it{(noSkip ? $"; without the skip, {f.gaveUp} still running {GiveUp} s after the launch" : "")}"));
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"round length (game s, launch to last ball back): median {Pct(50):0.0}, mean {(lengths.Count > 0 ? lengths.Average() : 0):0.0}, " +
            $"90th {Pct(90):0.0}, max {(lengths.Count > 0 ? lengths[^1] : 0):0.0}; fleet median {Median(f.fleets)}, mean {(f.fleets.Count > 0 ? f.fleets.Average() : 0):0.0}"));
        var tails = f.tails.OrderBy(x => x).ToList();
        double TailPct(double p) => tails.Count == 0 ? 0 : tails[Math.Clamp((int)Math.Ceiling(p / 100 * tails.Count) - 1, 0, tails.Count - 1)];
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"after the last launch (game s, to the last ball back): median {TailPct(50):0.0}, mean {(tails.Count > 0 ? tails.Average() : 0):0.0}, 90th {TailPct(90):0.0}, 99th {TailPct(99):0.0}, max {(tails.Count > 0 ? tails[^1] : 0):0.0}"));
        sb.AppendLine($"balls still in play when the skip showed: {f.ballsAtSkip}; balls marked as landed at a launch: {f.landedAtLaunch} in {f.roundsWithLanded} rounds");
        foreach (var kv in f.where.OrderByDescending(kv => kv.Value)) sb.AppendLine($"  {kv.Value,5}  {kv.Key}");
        foreach (var d in f.dumps) sb.AppendLine("  " + d);
        Console.Write(sb.ToString());
    }

    /// <summary>
    /// Takes the upper of the two middle values for an even count: 10, 20, 30, 40 gives 30, where
    /// Pct(50) would pick 20. An empty list gives 0.
    /// </summary>
    static int Median(List<int> xs)
    {
        if (xs.Count == 0) return 0;
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
