using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Rebound.Engine;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Rebound.Bench;

/// <summary>
/// The real game headless with a full field and 10, 70 or 100 balls in flight: the cost of a frame of play
/// (logic + physics, no drawing) against the raw library stepping a copy of the same bodies for the same
/// number of steps, and the bytes allocated per frame by both. Also bytes per frame and collections while
/// the autoplayer plays.
/// </summary>
public static class PlayBench
{
    const float Frame = 1f / 60f;

    /// <summary>Boots the game headless and waits for the first shot. The store is a fresh file in
    /// <paramref name="storeDir"/> as in a real game, or in memory when none is given.</summary>
    public static HeadlessHost Boot(int seed, IRenderer? renderer = null, string? storeDir = null)
    {
        Runtime.Reset();
        if (storeDir == null) PrefStore.OpenInMemory();
        else
        {
            if (Directory.Exists(storeDir)) Directory.Delete(storeDir, true);
            PrefStore.Open(Path.Combine(storeDir, "prefs.db"));
        }
        PrefStore.SetInt("version", 1); // the privacy notice was accepted before: straight into the game
        Log.ToConsole = false;
        GameBoot.Register();
        var host = new HeadlessHost(new GameHostOptions { Headless = true, Seed = seed }, renderer ?? new NullRenderer());
        host.LoadScene("start");
        for (int i = 0; i < 600 && GameMgr.getInst()?.curGameState != gameState.canShoot; i++) host.Step();
        if (BallsControl.inst == null) throw new InvalidOperationException($"no play field after 600 frames (scene {Runtime.ActiveScene})");
        return host;
    }

    /// <summary>Seven full rows of blocks that do not break, and <paramref name="balls"/> balls leaving the launcher in a fan.</summary>
    public static void FullField(int balls)
    {
        var field = BlockControl.getInst();
        var fleet = BallsControl.inst!;
        field.clear();
        // every cell filled: no weight left for an empty cell
        if (field.curBlockPbl.Count > 12) field.curBlockPbl[12] = 0;
        for (int row = 0; row < 7; row++)
        {
            field.updateStartPos();
            field.createRowBlock(false, field.moveGapY * row);
            if (ShootControl.inst != null) ShootControl.inst.round++;
        }
        foreach (var b in field.blockLst)
        {
            var blk = b.GetComponent<Block>()!;
            if (!blk.isItem) blk.initText(1_000_000, blk.Id, 0, 1, false, true);
        }
        GameMgr.getInst()!.setGameState(gameState.ballRuning);
        Launch(0, balls, balls);
    }

    /// <summary>Balls <paramref name="from"/> to <paramref name="to"/> (of <paramref name="of"/>) leave the launcher in a fan.
    /// The first 70 of a fan are the fleet's own balls, made and launched as a round launches them (with their
    /// trails); the rest are temporary balls, made as a temporary-ball block makes them.</summary>
    public static void Launch(int from, int to, int of)
    {
        var fleet = BallsControl.inst!;
        var start = fleet.readyPointTwo?.position ?? new Vector2(0, 4.7f);
        for (int i = from; i < to; i++)
        {
            var at = start + new Vector2((i % 10 - 4.5f) * 0.12f, -(i / 10) * 0.12f);
            float a = (-60f + 120f * i / Math.Max(1, of - 1)) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            if (i < 70)
            {
                var ball = fleet.newBall(0)!;
                fleet.totalBalls += 1;
                ball.ID = fleet.totalBalls;
                ball.node.position = at;
                ball.startRun(dir * fleet.shootPower);
                fleet.addRunBall(ball);
            }
            else
            {
                fleet.createBall(at, 1, 0);
                fleet.runBalls[^1].rb.velocity = dir * 12f;
            }
        }
    }

    /// <summary>A copy of every body and fixture of the game's world in a fresh world of the library.</summary>
    internal static World CloneWorld()
    {
        var src = Physics2D.world;
        var w = new World(src.Gravity);
        w.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        w.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        w.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        foreach (var b in src.BodyList)
        {
            var c = w.CreateBody(b.Position, b.Rotation, b.BodyType);
            c.Enabled = b.Enabled;
            c.FixedRotation = b.FixedRotation;
            c.IsBullet = b.IsBullet;
            c.IgnoreGravity = b.IgnoreGravity;
            c.LinearDamping = b.LinearDamping;
            c.AngularDamping = b.AngularDamping;
            c.SleepingAllowed = b.SleepingAllowed;
            foreach (var f in b.FixtureList)
            {
                var g = c.CreateFixture(f.Shape.Clone());
                g.Friction = f.Friction;
                g.Restitution = f.Restitution;
                g.IsSensor = f.IsSensor;
                g.CollisionCategories = f.CollisionCategories;
                g.CollidesWith = f.CollidesWith;
                g.CollisionGroup = f.CollisionGroup;
            }
            if (b.BodyType == BodyType.Dynamic)
            {
                c.Mass = b.Mass;
                c.Inertia = b.Inertia;
            }
            c.LinearVelocity = b.LinearVelocity;
            c.AngularVelocity = b.AngularVelocity;
            c.Awake = b.Awake;
        }
        return w;
    }

    public readonly record struct Sample(double playUs, double rawUs, double playBytes, double rawBytes, int frames, int steps, int inFlight);

    /// <summary>One measured stretch: warm-up, then <paramref name="frames"/> frames of play and the raw copy's same steps.</summary>
    public static Sample Measure(int balls, int frames, int seed) => Measure(balls, frames, seed, null);

    static Sample Measure(int balls, int frames, int seed, List<(string name, double us)[]>? phases)
    {
        var host = Boot(seed);
        FullField(balls);
        for (int i = 0; i < 20; i++) { Runtime.Frame(Frame); Runtime.EndFrame(); }
        var raw = CloneWorld();
        long steps0 = Physics2D.stepCount;
        GC.Collect();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        if (phases != null) AllocBench.BeginPhases();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { Runtime.Frame(Frame); Runtime.EndFrame(); }
        sw.Stop();
        if (phases != null) phases.Add(AllocBench.EndPhases(frames));
        long playBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        int steps = (int)(Physics2D.stepCount - steps0);
        int inFlight = BallsControl.inst!.runBalls.Count;

        GC.Collect();
        long r0 = GC.GetAllocatedBytesForCurrentThread();
        var rw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) raw.Step(Time.fixedDeltaTime);
        rw.Stop();
        long rawBytes = GC.GetAllocatedBytesForCurrentThread() - r0;
        host.Dispose();
        Runtime.Reset();
        return new Sample(sw.Elapsed.TotalMicroseconds / frames, rw.Elapsed.TotalMicroseconds / frames,
            (double)playBytes / frames, (double)rawBytes / frames, frames, steps, inFlight);
    }

    static double Median(IEnumerable<double> v) { var a = v.OrderBy(x => x).ToArray(); return a[a.Length / 2]; }

    /// <summary>Runs the 100-ball stretch until three runs in a row lie within 5 % of their median (at most 20 runs):
    /// the code the measured runs meet is the runtime's final code, not its first tiers.</summary>
    public static int WarmUp(int frames)
    {
        var last = new List<double>();
        for (int k = 1; k <= 20; k++)
        {
            last.Add(Measure(100, frames, 200 + k).playUs);
            if (last.Count > 3) last.RemoveAt(0);
            if (last.Count == 3)
            {
                double m = Median(last);
                if (last.All(x => Math.Abs(x - m) <= 0.05 * m)) return k;
            }
        }
        return 20;
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 150;
        const int repeats = 7;
        Console.WriteLine($"play frame (logic + physics, full field of 7 rows, balls launched with their trails) vs the raw library stepping a copy of the same bodies; {frames} frames x {repeats}, medians [min-max]");
        int warm = WarmUp(frames);
        Console.WriteLine($"  warm-up: {warm} runs of 100 balls until three in a row agreed within 5 %");
        double worst = 0, at100 = 0;
        foreach (int balls in new[] { 10, 70, 100 })
        {
            var s = new List<Sample>();
            for (int r = 0; r < repeats; r++) s.Add(Measure(balls, frames, 100 + r));
            double Med(Func<Sample, double> f) => Median(s.Select(f));
            string Spread(Func<Sample, double> f, string fmt) => $"[{s.Min(f).ToString(fmt)}-{s.Max(f).ToString(fmt)}]";
            double play = Med(x => x.playUs), raw = Med(x => x.rawUs);
            double ratio = Med(x => x.playUs / Math.Max(1e-9, x.rawUs));
            worst = Math.Max(worst, ratio);
            if (balls == 100) at100 = ratio;
            Console.WriteLine($"  {balls,3} balls: play {play,7:F1} {Spread(x => x.playUs, "F0"),-11} us/frame  raw {raw,7:F1} {Spread(x => x.rawUs, "F0"),-11}  ratio {ratio:F2} {Spread(x => x.playUs / Math.Max(1e-9, x.rawUs), "F2")}  " +
                $"bytes/frame play {Med(x => x.playBytes),6:F0} raw {Med(x => x.rawBytes),6:F0}  " +
                $"({Med(x => x.inFlight):F0} in flight at the end, {Med(x => x.steps):F0} steps)");
        }
        Console.WriteLine($"ratio play/raw at 100 balls: {at100:F2} (target <= 1.3); worst of the three: {worst:F2}");
        // Where a play frame at 100 balls goes (separate runs: the probe itself costs a little).
        var split = new List<(string name, double us)[]>();
        for (int r = 0; r < repeats; r++) Measure(100, frames, 100 + r, split);
        Console.WriteLine("  100 balls, time per frame by phase (medians of the runs, with the phase probe on):");
        for (int k = 0; k < split[0].Length; k++)
        {
            var v = split.Select(x => x[k].us).OrderBy(x => x).ToArray();
            if (v[v.Length / 2] >= 0.05) Console.WriteLine($"    {split[0][k].name,-36} {v[v.Length / 2],8:F1} us");
        }
        PoolBench.Report(frames, repeats);
        AutoplayAlloc(seed: 9, frames: 20_000);
        return 0;
    }

    /// <summary>Bytes per frame and collections while the autoplayer plays, after a warm-up of some rounds.</summary>
    static void AutoplayAlloc(int seed, int frames)
    {
        var storeDir = Path.Combine(Path.GetTempPath(), $"rebound-bench-play-{Environment.ProcessId}");
        var host = Boot(seed, storeDir: storeDir);
        var player = new AutoPlayer();
        player.Attach(host);
        host.RunFrames(6000);
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        int shots0 = player.shots;
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        Console.WriteLine($"autoplayed play (store on disk): {frames} frames, {player.shots - shots0} rounds, {bytes / (double)frames:F0} bytes/frame, " +
            $"{sw.Elapsed.TotalMicroseconds / frames:F1} us/frame (headless, null renderer), GC {GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2}");
        host.Dispose();
        Runtime.Reset();
        try { Directory.Delete(storeDir, true); } catch (IOException) { }
    }
}
