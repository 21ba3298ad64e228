using System.Diagnostics;
using nkast.Aether.Physics2D.Dynamics;
using Rebound.Engine;

namespace Rebound.Bench;

/// <summary>Late game: a full field and the whole fleet resting in the pool, waiting for the shot.</summary>
public static class PoolBench
{
    const float Frame = 1f / 60f;

    /// <summary>Lays seven full rows and builds a fleet of <paramref name="balls"/> in the pool, as a half start does.</summary>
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

    public static (int awake, int dynamic, int touching) Census()
    {
        int awake = 0, dyn = 0, touching = 0;
        foreach (var b in Physics2D.world.BodyList)
        {
            if (!b.Enabled || !(b.Tag is Rigidbody2D rb && rb.GetComponent<Ball>() != null)) continue;
            dyn++;
            if (b.Awake) awake++;
        }
        var head = Physics2D.world.ContactList;
        for (var c = head.Next; c != head; c = c.Next) if (c.IsTouching) touching++;
        return (awake, dyn, touching);
    }

    /// <summary>Awake bodies among the balls resting in the pool (ready or returned), and their mean speed.</summary>
    public static (int awake, int pooled, double meanV) PoolCensus()
    {
        var f = BallsControl.inst!;
        int awake = 0, n = 0; double sum = 0;
        foreach (var list in new[] { f.readyBalls, f.willReadyBalls })
            foreach (var b in list)
            {
                if (b.curType != ballState.wait) continue;
                n++;
                if (b.rb.IsAwake() && !b.parked) awake++;
                sum += b.rb.velocity.Length();
            }
        return (awake, n, sum / Math.Max(1, n));
    }

    public static int AutoProbe(string[] args)
    {
        int seed = args.Length > 2 && int.TryParse(args[2], out var s0) ? s0 : 9;
        int frames = args.Length > 3 && int.TryParse(args[3], out var f0) ? f0 : 60_000;
        var host = PlayBench.Boot(seed);
        var player = new AutoPlayer();
        player.Attach(host);
        var sw = new Stopwatch();
        for (int k = 0; k < frames / 60; k++)
        {
            sw.Restart();
            host.RunFrames(60);
            sw.Stop();
            var f = BallsControl.inst!;
            var (awake, pooled, meanV) = PoolCensus();
            var (aw, dyn, touching) = Census();
            if (k % 5 == 0 || f.totalBalls >= 60)
                Console.WriteLine($"t {k + 1,5} s fleet {f.totalBalls,3} {GameMgr.getInst()!.curGameState,-12} {sw.Elapsed.TotalMicroseconds / 60,7:F1} us/frame  pool awake {awake}/{pooled} mean v {meanV:F4}  all awake {aw}/{dyn} touching {touching}");
        }
        host.Dispose();
        Runtime.Reset();
        return 0;
    }

    public static int Probe(string[] args)
    {
        if (args.Length > 1 && args[1] == "auto") return AutoProbe(args);
        int balls = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 71;
        var host = PlayBench.Boot(5);
        Lay(balls);
        var sw = new Stopwatch();
        for (int s = 0; s < 20; s++)
        {
            if (s == 4 || s == 14) AllocBench.BeginPhases();
            sw.Restart();
            for (int i = 0; i < 30; i++) { Runtime.Frame(Frame); Runtime.EndFrame(); }
            sw.Stop();
            if (s == 4 || s == 14)
                foreach (var (name, us) in AllocBench.EndPhases(30)) if (us > 1) Console.WriteLine($"      {name,-36} {us,8:F1} us");
            var (awake, dyn, touching) = Census();
            double maxV = 0, sumV = 0;
            foreach (var b in BallsControl.inst!.readyBalls) { var v = b.rb.velocity.Length(); maxV = Math.Max(maxV, v); sumV += v; }
            Console.WriteLine($"t {(s + 1) * 0.5,4:F1} s: {sw.Elapsed.TotalMicroseconds / 30,7:F1} us/frame  awake {awake}/{dyn}  touching {touching}  ready {BallsControl.inst.readyBalls.Count} mean v {sumV / Math.Max(1, BallsControl.inst.readyBalls.Count):F4} max v {maxV:F4}");
        }
        host.Dispose();
        Runtime.Reset();
        return 0;
    }
}
