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
                b.node.position = new Vector2(GameWorld.PoolLeft - 0.1f, GameWorld.CorridorEndY + 0.2f);
                b.rb.simulated = true;
                b.rb.velocity = new Vector2(2.5f, -1f);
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
        return (sw.Elapsed.TotalMicroseconds / frames, moving / Math.Max(1, frames), pooled);
    }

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
            var ratios = Enumerable.Range(0, repeats).Select(r => at[71][r].us / at[10][r].us).OrderBy(x => x).ToArray();
            // The fastest run of each is the one the rest of the machine disturbed least.
            double best = at[71].Min(x => x.us) / at[10].Min(x => x.us);
            Console.WriteLine($"    {(stir ? "stirred as a stream stirs it" : "at rest, waiting for the shot"),-30} {What(10)};  {What(71)};  ratio 71/10 {ratios[repeats / 2]:F2} [{ratios[0]:F2}-{ratios[^1]:F2}], of the fastest runs {best:F2}");
        }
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
