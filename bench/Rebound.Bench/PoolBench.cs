using System.Diagnostics;
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Bench;

/// <summary>
/// Late game: a full field and the whole fleet in the pool. The frame with a fleet of 71 against one with a fleet
/// of 10, with the pile at rest waiting for the shot and with the pile stirred as a round's stream stirs it (a ball
/// taken from under the pile about once a second, one dropping in from the corridor).
/// </summary>
public static class PoolBench
{
    const float Frame = 1f / 60f;

    /// <summary>Lays seven full rows and builds a fleet of <paramref name="balls"/> as a half start does: one ball
    /// on the launch point, the rest dropped into the pool.</summary>
    public static void Lay(int balls)
    {
        PlayBench.FullField(0);
        var fleet = BallsControl.inst!;
        fleet.clear();
        fleet.maxBalls = balls;
        PrefStore.SetInt("bestRound", 10_000);
        fleet.halfStart();
        GameMgr.getInst()!.setGameState(gameState.canShoot);
    }

    /// <summary>Pooled balls still moving under physics (awake and not held), of all pooled balls.</summary>
    public static (int moving, int pooled) Census()
    {
        var f = BallsControl.inst!;
        int moving = 0, n = 0;
        foreach (var list in new[] { f.readyBalls, f.willReadyBalls })
            foreach (var b in list)
            {
                n++;
                if (b.rb.IsAwake() && b.rb.bodyType == RigidbodyType2D.Dynamic) moving++;
            }
        return (moving, n);
    }

    /// <summary>Stirs the pile as a round's stream does, about once a second: the feed takes its next ball (the
    /// nearest to the feed point, from under the pile) out of the pool with its physics off, and half a second
    /// later that ball drops back into the pool from the corridor, as a returning ball comes in.</summary>
    sealed class Stirrer
    {
        int frame;
        Ball? out_;
        public int Phase => frame % 63;
        /// <summary>Drop the ball back in at the top of the corridor, rolling down it as a ball from the left channel
        /// does, instead of at the corridor's mouth (with a full pool, into the queue waiting there).</summary>
        public static bool FromCorridorTop;

        public void Tick()
        {
            var fleet = BallsControl.inst!;
            frame++;
            if (frame % 63 == 0 && out_ == null && fleet.readyBalls.Count > 0)
            {
                var b = out_ = fleet.Nearest()!;
                fleet.readyBalls.Remove(b);
                b.unpark();
                b.rb.simulated = false;
                b.node.position = fleet.readyPointOne!.position;
            }
            else if (frame % 63 == 30 && out_ != null)
            {
                var b = out_;
                out_ = null;
                if (!FromCorridorTop)
                {
                    b.node.position = new Vector2(GameWorld.PoolLeft - 0.1f, GameWorld.CorridorEndY + 0.2f);
                    b.rb.simulated = true;
                    b.rb.velocity = new Vector2(2.5f, -1f);
                }
                else
                {
                    // where a ball coming up the left channel enters the corridor, rolling down it
                    var down = Vector2.Normalize(new Vector2(GameWorld.PoolLeft + GameWorld.ChannelIn, GameWorld.CorridorEndY - GameWorld.CorridorY));
                    float x = -GameWorld.ChannelIn + 0.35f;
                    float floorY = GameWorld.CorridorY + (x + GameWorld.ChannelIn) * down.Y / down.X;
                    b.node.position = new Vector2(x, floorY + 0.5f * MathF.Abs(b.node.localScale.X) / MathF.Abs(down.X) + 0.01f);
                    b.rb.simulated = true;
                    b.rb.velocity = 2f * down;
                }
                fleet.readyBalls.Add(b);
            }
        }
    }

    /// <summary>µs per frame over <paramref name="frames"/> frames after the pile had 5 s to settle (and, when stirred,
    /// 2 s of stirring before the measured frames).</summary>
    public static (double us, int moving, int pooled) Measure(int balls, int frames, int seed, bool stir)
    {
        var host = PlayBench.Boot(seed);
        Lay(balls);
        var stirrer = stir ? new Stirrer() : null;
        void Step() { stirrer?.Tick(); Runtime.Frame(Frame); Runtime.EndFrame(); }
        for (int i = 0; i < 300 + (stir ? 120 : 0); i++) Step();
        GC.Collect();
        var sw = Stopwatch.StartNew();
        int moving = 0;
        for (int i = 0; i < frames; i++) { Step(); moving += Census().moving; }
        sw.Stop();
        var (_, pooled) = Census();
        host.Dispose();
        Runtime.Reset();
        return (sw.Elapsed.TotalMicroseconds / frames, (int)Math.Round(moving / (double)Math.Max(1, frames)), pooled);
    }

    /// <summary>Also list every run's two figures (fleet 10 / fleet 71) with the balls moving in it.</summary>
    public static bool EachRun;

    public static void Report(int frames, int repeats)
    {
        Console.WriteLine($"  late game, fleet in the pool (full field, {Math.Max(frames, 300)} frames x {repeats}, medians [min-max]):");
        frames = Math.Max(frames, 300);
        foreach (bool stir in new[] { false, true })
        {
            var at = new Dictionary<int, List<(double us, int moving, int pooled)>> { [10] = new(), [71] = new() };
            // the two fleets alternate run by run, so that both meet the same load of the machine
            for (int r = 0; r < repeats; r++)
                foreach (int n in new[] { 10, 71 }) at[n].Add(Measure(n, frames, 300 + r, stir));
            string What(int n)
            {
                var v = at[n].Select(x => x.us).OrderBy(x => x).ToArray();
                return $"fleet {n,2}: {v[v.Length / 2],6:F1} [{v[0]:F0}-{v[^1]:F0}] us/frame, {at[n][0].pooled} in the pool, {at[n].Average(x => x.moving):F1} moving on average";
            }
            if (EachRun)
                Console.WriteLine("      runs: " + string.Join(", ", Enumerable.Range(0, repeats).Select(r => $"{at[10][r].us:F0}/{at[71][r].us:F0} ({at[71][r].moving} moving)")));
            var ratios = Enumerable.Range(0, repeats).Select(r => at[71][r].us / at[10][r].us).OrderBy(x => x).ToArray();
            // The fastest run of each is the one the rest of the machine disturbed least.
            double best = at[71].Min(x => x.us) / at[10].Min(x => x.us);
            Console.WriteLine($"    {(stir ? "stirred as a stream stirs it" : "at rest, waiting for the shot"),-30} {What(10)};  {What(71)};  ratio 71/10 {ratios[repeats / 2]:F2} [{ratios[0]:F2}-{ratios[^1]:F2}], of the fastest runs {best:F2}");
        }
    }

    /// <summary>The stirred pile cycle by cycle (diagnosis): by frame after a ball is taken out, the balls moving,
    /// the contacts the step solves and sweeps, and the step's time; then how long each let-go ball moved and
    /// how far it went before it was held again.</summary>
    static int Trace(bool listLong)
    {
        PlayBench.WarmUp(150);
        const int Cycles = 20, Len = 63, Runs = 7;
        var moving = new double[Len]; var touching = new double[Len]; var swept = new double[Len]; var us = new double[Len];
        var outside = new double[Len]; var slow = new double[Len]; var unbalanced = new double[Len];
        var episodes = new List<(int frames, float dist)>();
        var parts = new double[6]; long lastStep = -1;
        var started = new Dictionary<Ball, (int frame, Vector2 at)>();
        for (int run = 0; run < Runs; run++)
        {
            var host = PlayBench.Boot(300 + run);
            Lay(71);
            var st = new Stirrer();
            var sw = new Stopwatch();
            for (int i = 0; i < 420; i++) { st.Tick(); Runtime.Frame(Frame); Runtime.EndFrame(); }
            // align on the frame a ball is taken out
            while (st.Phase != 0) { st.Tick(); Runtime.Frame(Frame); Runtime.EndFrame(); }
            started.Clear();
            for (int f = 0; f < Cycles * Len; f++)
            {
                st.Tick();
                sw.Restart();
                Runtime.Frame(Frame);
                sw.Stop();
                Runtime.EndFrame();
                int k = f % Len;
                us[k] += sw.Elapsed.TotalMicroseconds;
                var w = Physics2D.world;
                if (Physics2D.stepCount != lastStep)
                {
                    lastStep = Physics2D.stepCount;
                    parts[0] += w.NewContactsTime.TotalMicroseconds; parts[1] += w.ContactsUpdateTime.TotalMicroseconds;
                    parts[2] += w.SolveUpdateTime.TotalMicroseconds; parts[3] += w.ContinuousPhysicsTime.TotalMicroseconds;
                    parts[4] += w.UpdateTime.TotalMicroseconds; parts[5]++;
                }
                moving[k] += Census().moving;
                var head = Physics2D.world.ContactList;
                for (var c = head.Next; c != head; c = c.Next)
                {
                    if (!c.Enabled || !c.IsTouching) continue;
                    var ba = c.FixtureA.Body; var bb = c.FixtureB.Body;
                    bool movA = ba.Awake && ba.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static;
                    bool movB = bb.Awake && bb.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static;
                    if (!movA && !movB) continue;
                    touching[k]++;
                    bool ccdA = (ba.IsBullet || ba.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) && !ba.IgnoreCCD;
                    bool ccdB = (bb.IsBullet || bb.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) && !bb.IgnoreCCD;
                    if (ccdA || ccdB) swept[k]++;
                }
                var fleet = BallsControl.inst!;
                foreach (var b in fleet.readyBalls)
                    if (!b.parked && b.rb.simulated && b.rb.IsAwake())
                    {
                        var q = b.node.localPosition;
                        if (q.X < BallsControl.PoolAreaMin.X || q.X > BallsControl.PoolAreaMax.X || q.Y > BallsControl.PoolAreaMax.Y)
                            outside[k]++;
                        else if (b.rb.velocity.Length() < Ball.RestSpeed) { slow[k]++; if (b.slowTime >= Ball.RestTime) unbalanced[k]++; }
                    }
                foreach (var b in fleet.readyBalls)
                {
                    bool free = !b.parked && b.rb.simulated;
                    if (free && !started.ContainsKey(b)) started[b] = (f, b.node.localPosition);
                    else if (!free && started.TryGetValue(b, out var s0))
                    {
                        episodes.Add((f - s0.frame, Vector2.Distance(b.node.localPosition, s0.at)));
                        if (listLong && f - s0.frame > 40)
                            Console.WriteLine($"    frame {f} ({f % Len}): ball {b.ID} let go at frame {s0.frame} ({s0.frame % Len}) at {s0.at}, held again at {b.node.localPosition} after {f - s0.frame} frames");
                        started.Remove(b);
                    }
                }
            }
            host.Dispose();
            Runtime.Reset();
        }
        double n = Runs * Cycles;
        Console.WriteLine("frame after the take-out: moving, touching contacts with a moving body, of them swept, us/frame");
        for (int k = 0; k < Len; k += 3)
            Console.WriteLine($"  {k,3}: {moving[k] / n,5:F1} {touching[k] / n,6:F1} {swept[k] / n,6:F1} {us[k] / n,7:F1}  outside the pool {outside[k] / n,4:F1}, slow inside {slow[k] / n,4:F1}");
        Console.WriteLine($"  mean: {outside.Sum() / n / Len:F1} outside the pool, {slow.Sum() / n / Len:F1} slow inside ({unbalanced.Sum() / n / Len:F1} of them slow long enough but not balanced); {moving.Sum() / n / Len:F1} moving, {touching.Sum() / n / Len:F1} touching, {swept.Sum() / n / Len:F1} swept, {us.Sum() / n / Len:F1} us");
        // (the library's timers hold stopwatch ticks of a nanosecond as time-span ticks of 100)
        double u = parts[5] * 100;
        Console.WriteLine($"  library step (its own timers, per step): new contacts {parts[0] / u:F2}, contacts update {parts[1] / u:F2}, solve {parts[2] / u:F2}, continuous {parts[3] / u:F2}, whole {parts[4] / u:F2} us");
        Console.WriteLine($"let-go episodes: {episodes.Count} ({episodes.Count / n:F1} per cycle), ball-frames {episodes.Sum(e => e.frames) / n:F0} per cycle");
        foreach (var (lo, hi) in new[] { (0f, 0.02f), (0.02f, 0.05f), (0.05f, 0.15f), (0.15f, 0.3f), (0.3f, 99f) })
        {
            var sel = episodes.Where(e => e.dist >= lo && e.dist < hi).ToList();
            if (sel.Count == 0) continue;
            var fr = sel.Select(e => e.frames).OrderBy(x => x).ToArray();
            Console.WriteLine($"  moved {lo:F2}-{hi:F2}: {sel.Count / n,5:F1} per cycle, frames median {fr[fr.Length / 2]} [{fr[0]}-{fr[^1]}], ball-frames {sel.Sum(e => e.frames) / n:F0} per cycle");
        }
        return 0;
    }

    /// <summary>The pile over time: frame cost and moving balls every half second (diagnosis).</summary>
    public static int Probe(string[] args)
    {
        if (args.Contains("--phases"))
        {
            if (args.Contains("--no-toi")) nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
            PlayBench.WarmUp(150);
            foreach (bool stirred in new[] { false, true })
                foreach (int fleetSize in new[] { 10, 71 })
                {
                    var runs = new List<(string name, double us)[]>();
                    for (int r = 0; r < 5; r++)
                    {
                        var h = PlayBench.Boot(300 + r);
                        Lay(fleetSize);
                        var st = stirred ? new Stirrer() : null;
                        for (int i = 0; i < 420; i++) { st?.Tick(); Runtime.Frame(Frame); Runtime.EndFrame(); }
                        AllocBench.BeginPhases();
                        for (int i = 0; i < 600; i++) { st?.Tick(); Runtime.Frame(Frame); Runtime.EndFrame(); }
                        runs.Add(AllocBench.EndPhases(600));
                        h.Dispose();
                        Runtime.Reset();
                    }
                    Console.WriteLine($"fleet {fleetSize}, {(stirred ? "stirred" : "at rest")}:");
                    for (int k = 0; k < runs[0].Length; k++)
                    {
                        var v = runs.Select(x => x[k].us).OrderBy(x => x).ToArray();
                        if (v[2] >= 0.3) Console.WriteLine($"    {runs[0][k].name,-36} {v[2],8:F1} us");
                    }
                }
            return 0;
        }
        Stirrer.FromCorridorTop = args.Contains("--corridor-top");
        EachRun = args.Contains("--each");
        if (args.Contains("--trace")) return Trace(args.Contains("--long"));
        if (args.Contains("--spin"))
        {
            // stirred runs of the full fleet alone, for a sampling profiler
            for (int r = 0; r < 40; r++)
            {
                var hs = PlayBench.Boot(300 + r % 7);
                Lay(71);
                var sts = new Stirrer();
                for (int i = 0; i < 720; i++) { sts.Tick(); Runtime.Frame(Frame); Runtime.EndFrame(); }
                hs.Dispose();
                Runtime.Reset();
            }
            return 0;
        }
        if (!args.Contains("--probe"))
        {
            int runs = args.Length > 1 && int.TryParse(args[1], out var k) ? k : 7;
            PlayBench.WarmUp(150);
            Report(300, runs);
            return 0;
        }
        int balls = args.Length > 2 && int.TryParse(args[2], out var n) ? n : 71;
        bool stir = args.Contains("--stir");
        int seed = Array.IndexOf(args, "--seed") is int si and >= 0 && si + 1 < args.Length && int.TryParse(args[si + 1], out var sv) ? sv : 5;
        var host = PlayBench.Boot(seed);
        Lay(balls);
        var stirrer = stir ? new Stirrer() : null;
        var sw = new Stopwatch();
        for (int s = 0; s < 20; s++)
        {
            sw.Restart();
            for (int i = 0; i < 30; i++) { stirrer?.Tick(); Runtime.Frame(Frame); Runtime.EndFrame(); }
            sw.Stop();
            var (moving, pooled) = Census();
            Console.WriteLine($"t {(s + 1) * 0.5,4:F1} s: {sw.Elapsed.TotalMicroseconds / 30,7:F1} us/frame  moving {moving}/{pooled}");
            if (args.Contains("--list"))
                foreach (var b in BallsControl.inst!.readyBalls)
                {
                    if (b.parked) continue;
                    Console.WriteLine($"     ball {b.ID} {b.curType} at {b.node.localPosition} r {0.5f * b.node.localScale.X} v {b.rb.velocity} awake {b.rb.IsAwake()}");
                    foreach (var o in BallsControl.inst.readyBalls)
                        if (o != b && Vector2.Distance(o.node.localPosition, b.node.localPosition) < 0.5f * (o.node.localScale.X + b.node.localScale.X) + 0.05f)
                            Console.WriteLine($"        touches {o.ID} at {o.node.localPosition} d {Vector2.Distance(o.node.localPosition, b.node.localPosition) - 0.5f * (o.node.localScale.X + b.node.localScale.X):F3} held {o.parked}");
                }
        }
        host.Dispose();
        Runtime.Reset();
        return 0;
    }
}
