/*
 * Times the same ball-and-block scene twice, once through the engine's node physics and once with
 * bare library bodies, so the difference shows what the layer adds. Run makes the two loads and
 * hands each to RunScenario, which builds both worlds from one Setup, warms them up and alternates
 * Measure calls on StepOurs and StepRaw. The steppers read the static current, ourBalls and
 * rawBalls, so current must be assigned and both builders run before any stepping. A change to
 * shapes, materials or lifting on one side needs its twin on the other, or the ratio compares
 * different work.
 */
using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Rebound.Engine;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Rebound.Bench;

/// <summary>
/// The cost of our physics layer over the raw physics library: 100 bouncy balls (radius 0.13, bounciness 1) in a
/// walled box among 60 static blocks, stepped (a) through nodes, rigidbodies, colliders and contact callbacks to a
/// counting component and (b) straight through the library with the same bodies and a plain contact counter.
/// Both run in one process, warmed up, in alternating rounds; prints the medians of time and bytes allocated per
/// step and the ratio ours/raw.
/// Two loads: "stream" lifts every ball that reaches the floor back to the top, as the game's lift does, so balls
/// keep falling and bouncing through the blocks; "pile" lets them come to rest in heaps (many lasting contacts).
/// </summary>
public static class PhysicsBench
{
    const int Balls = 100, Blocks = 60;
    const float BallRadius = 0.13f, Width = 5.4f, Height = 9.6f, Block = 0.4f;
    const float Step = 0.02f;
    /// <summary>
    /// Centre height that triggers a lift: -4.8 + 0.35 = -4.45. A ball lying on the floor has its
    /// centre at -4.67 and is caught, while the lowest starting height, -4.3, is not.
    /// </summary>
    const float LiftBelow = -Height / 2 + 0.35f;

    struct Setup
    {
        public string name;
        public bool lift;
        /// <summary>
        /// Indexed by ball or block number and only read after MakeSetup, so both worlds start from
        /// identical values; relaunch is used only when lift is set.
        /// </summary>
        public Vector2[] ballPos, ballVel, blockPos, relaunch;
    }

    static Setup MakeSetup(string name, bool lift)
    {
        // Reseeding on each call gives "stream" and "pile" the same positions and velocities, so
        // only lift differs between them.
        Rand.Init(20240601);
        var s = new Setup
        {
            name = name, lift = lift,
            ballPos = new Vector2[Balls], ballVel = new Vector2[Balls], blockPos = new Vector2[Blocks], relaunch = new Vector2[Balls],
        };
        // Blocks on a 6 × 10 grid with gaps wider than a ball; balls at random free places.
        for (int i = 0; i < Blocks; i++)
            s.blockPos[i] = new Vector2(-Width / 2 + 0.45f + (i % 6) * 0.9f, -Height / 2 + 0.8f + (i / 6) * 0.85f);
        for (int i = 0; i < Balls; i++)
        {
            Vector2 p;
            bool free;
            int tries = 0;
            do
            {
                // The limit counts the tries for this ball alone and ends the run with an
                // exception, where a field too crowded would otherwise loop forever.
                if (++tries > 100000) throw new InvalidOperationException("no free place for a ball");
                p = new Vector2(Rand.Range(-Width / 2 + 0.2f, Width / 2 - 0.2f), Rand.Range(-Height / 2 + 0.5f, Height / 2 - 0.2f));
                free = true;
                // Each block is treated as a square grown by the ball's radius and a 0.02 margin:
                // a place is refused if it lies within 0.2 + 0.13 + 0.02 = 0.35 of the block's
                // centre on both axes.
                foreach (var b in s.blockPos)
                    if (MathF.Abs(p.X - b.X) < Block / 2 + BallRadius + 0.02f && MathF.Abs(p.Y - b.Y) < Block / 2 + BallRadius + 0.02f) free = false;
                // Compares only with balls already placed, and is skipped once a block has refused
                // the place. Centres end up at least 0.28 apart.
                for (int j = 0; j < i && free; j++)
                    if (Vector2.Distance(p, s.ballPos[j]) < 2 * BallRadius + 0.02f) free = false;
            } while (!free);
            s.ballPos[i] = p;
            float a = Rand.Range(0f, MathF.PI * 2);
            s.ballVel[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * Rand.Range(3f, 8f);
            // Drawn even when lift is false, which keeps the random sequence, and so the balls
            // that follow, the same for both loads.
            s.relaunch[i] = new Vector2(Rand.Range(-4f, 4f), Rand.Range(-3f, 0f));
        }
        return s;
    }

    /// <summary>
    /// Each box is 1 thick with its centre half a unit outside the field, so its inner face lies on
    /// the edge: the floor is centred at -5.3 and its top is at -4.8. The extra 2 in length closes
    /// the corners.
    /// </summary>
    static (Vector2 pos, Vector2 size)[] WallBoxes() => new[]
    {
        (new Vector2(0, -Height / 2 - 0.5f), new Vector2(Width + 2, 1)),
        (new Vector2(0, Height / 2 + 0.5f), new Vector2(Width + 2, 1)),
        (new Vector2(-Width / 2 - 0.5f, 0), new Vector2(1, Height + 2)),
        (new Vector2(Width / 2 + 0.5f, 0), new Vector2(1, Height + 2)),
    };

    /// <summary>Where a ball lifted from the floor re-enters at the top (a column per ball, so no two overlap).</summary>
    static Vector2 TopSpot(int i) => new(-Width / 2 + 0.2f + (i % 20) * 0.26f, Height / 2 - 0.2f - (i / 20) * 0.27f);

    /// <summary>Counts every contact callback, as the game's ball does work in them.</summary>
    sealed class CallbackCounter : Component
    {
        /// <summary>
        /// Static, so it sums over all balls and keeps growing through warm-up and measured rounds
        /// until RunScenario zeroes it.
        /// </summary>
        public static long count;
        protected internal override void OnCollisionEnter2D(Collision2D c) => count++;
        protected internal override void OnCollisionStay2D(Collision2D c) => count++;
        protected internal override void OnCollisionExit2D(Collision2D c) => count++;
    }

    // ---------- (a) our layer ----------
    static Rigidbody2D[] ourBalls = Array.Empty<Rigidbody2D>();
    static Setup current;

    static void BuildOurs(Setup s)
    {
        Runtime.Reset();
        Physics2D.Install();
        var bouncy = new PhysicsMaterial2D("ball") { bounciness = 1 };
        foreach (var (pos, size) in WallBoxes())
        {
            var w = new Node("wall") { layer = 10 };
            w.localPosition = pos;
            w.AddComponent<BoxCollider2D>().size = size;
        }
        for (int i = 0; i < Blocks; i++)
        {
            var b = new Node("block" + i) { layer = 9 };
            b.localPosition = s.blockPos[i];
            b.AddComponent<BoxCollider2D>().size = new Vector2(Block, Block);
        }
        var root = new Node("balls");
        ourBalls = new Rigidbody2D[Balls];
        for (int i = 0; i < Balls; i++)
        {
            var n = new Node("ball" + i, root) { layer = 8 };
            n.localPosition = s.ballPos[i];
            // The scale shrinks the collider's radius of 0.5 to 0.26 * 0.5 = 0.13, which is
            // BallRadius; the two must change together to match the raw circle.
            n.localScale = new Vector2(0.26f, 0.26f);
            var rb = n.AddComponent<Rigidbody2D>();
            rb.sharedMaterial = bouncy;
            rb.interpolation = RigidbodyInterpolation2D.Interpolate;
            rb.angularDrag = 0.1f;
            n.AddComponent<CircleCollider2D>().radius = 0.5f;
            n.AddComponent<CallbackCounter>();
            rb.velocity = s.ballVel[i];
            ourBalls[i] = rb;
        }
    }

    static void StepOurs(int steps)
    {
        for (int k = 0; k < steps; k++)
        {
            Physics2D.Frame(Step);
            if (!current.lift) continue;
            for (int i = 0; i < ourBalls.Length; i++)
            {
                var rb = ourBalls[i];
                if (rb.position.Y >= LiftBelow) continue;
                rb.node.localPosition = TopSpot(i);   // game code moves the node; the body follows
                rb.velocity = current.relaunch[i];
            }
        }
    }

    // ---------- (b) raw library ----------
    static Body[] rawBalls = Array.Empty<Body>();

    static World BuildRaw(Setup s)
    {
        var world = new World(new AVec(0, -9.81f));
        // Thresholds out of reach keep the solver and collision on the calling thread. Measure
        // counts only that thread's allocations, so work handed to others would be missing from
        // the bytes.
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        void StaticBox(Vector2 pos, Vector2 size)
        {
            var b = world.CreateBody(new AVec(pos.X, pos.Y), 0, BodyType.Static);
            var f = b.CreateRectangle(size.X, size.Y, 1, AVec.Zero);
            f.Friction = 0.4f;
            f.Restitution = 0;
        }
        foreach (var (pos, size) in WallBoxes()) StaticBox(pos, size);
        for (int i = 0; i < Blocks; i++) StaticBox(s.blockPos[i], new Vector2(Block, Block));
        float h = Step, drag = 0.1f;
        rawBalls = new Body[Balls];
        for (int i = 0; i < Balls; i++)
        {
            var b = world.CreateBody(new AVec(s.ballPos[i].X, s.ballPos[i].Y), 0, BodyType.Dynamic);
            var f = b.CreateCircle(BallRadius, 1);
            f.Friction = 0.4f;
            f.Restitution = 1;
            // Both values are read before Mass is overwritten, since the division needs the mass
            // that came from density 1. The result is the inertia for a mass of 1: for this disc
            // 0.13 * 0.13 / 2 = 0.00845.
            float m0 = b.Mass, i0 = b.Inertia;
            b.Mass = 1;
            b.Inertia = i0 / m0;
            // Picked so that 1 - h * damping equals 1 / (1 + h * drag). With h = 0.02 and drag =
            // 0.1 the damping is 0.0998 and both sides give 0.998.
            b.AngularDamping = drag / (1 + h * drag);
            b.LinearVelocity = new AVec(s.ballVel[i].X, s.ballVel[i].Y);
            rawBalls[i] = b;
        }
        return world;
    }

    /// <summary>
    /// Counts a contact once for each step it is touching, whereas CallbackCounter also counts
    /// exits, so the two printed totals are not the same measure.
    /// </summary>
    static long rawContacts;

    static void StepRaw(World world, int steps)
    {
        for (int k = 0; k < steps; k++)
        {
            world.Step(Step);
            var head = world.ContactList;
            // The list is circular and head is only its marker: the walk starts after it and stops
            // on returning to it, so an empty list gives no turns.
            for (var c = head.Next; c != head; c = c.Next)
                if (c.IsTouching) rawContacts++;
            if (!current.lift) continue;
            // Mirrors the lift in StepOurs, with the same threshold, spot and relaunch velocity
            // per ball, and keeps the rotation.
            for (int i = 0; i < rawBalls.Length; i++)
            {
                var b = rawBalls[i];
                if (b.Position.Y >= LiftBelow) continue;
                var top = TopSpot(i);
                b.SetTransform(new AVec(top.X, top.Y), b.Rotation);
                b.LinearVelocity = new AVec(current.relaunch[i].X, current.relaunch[i].Y);
            }
        }
    }

    /// <summary>
    /// Runs the given number of steps once and divides time and bytes by it, so steps must be
    /// positive. The Stopwatch is created inside the byte window on both sides, so it cancels out
    /// in the difference.
    /// </summary>
    static (double usPerStep, double bytesPerStep) Measure(Action<int> run, int steps)
    {
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        run(steps);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return (sw.Elapsed.TotalMicroseconds / steps, (double)bytes / steps);
    }

    public static int Run(string[] args)
    {
        int steps = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 1500;
        Log.ToConsole = false;
        // Starting from 0 means a layer that allocates less than the raw library is reported as 0
        // extra bytes, not as a negative number. The targets are only printed; the exit code does
        // not depend on them.
        double worst = 0, extraBytes = 0;
        foreach (var setup in new[] { MakeSetup("stream", true), MakeSetup("pile", false) })
        {
            var (ratio, extra) = RunScenario(setup, steps);
            worst = Math.Max(worst, ratio);
            extraBytes = Math.Max(extraBytes, extra);
        }
        Console.WriteLine($"worst ratio ours/raw: {worst:F3} (target <= 1.3), most extra bytes/step: {extraBytes:F1} (target 0)");
        return 0;
    }

    static (double ratio, double extraBytes) RunScenario(Setup setup, int steps)
    {
        const int rounds = 7;
        current = setup;
        CallbackCounter.count = 0;
        rawContacts = 0;
        BuildOurs(setup);
        var raw = BuildRaw(setup);

        // Warm up both (JIT, pools, lists at their working size).
        StepOurs(1000);
        StepRaw(raw, 1000);

        var ours = new List<(double us, double bytes)>();
        var theirs = new List<(double us, double bytes)>();
        for (int r = 0; r < rounds; r++)
        {
            // Collecting before each measurement keeps garbage left by one side from being
            // collected on the other side's time.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            ours.Add(Measure(StepOurs, steps));
            GC.Collect();
            GC.WaitForPendingFinalizers();
            theirs.Add(Measure(k => StepRaw(raw, k), steps));
        }

        // Takes the middle of the sorted values, index 7 / 2 = 3 for seven rounds. Time and bytes
        // are sorted separately, so the two medians may come from different rounds.
        static double Median(List<(double us, double bytes)> l, Func<(double us, double bytes), double> f)
        {
            var v = l.Select(f).OrderBy(x => x).ToArray();
            return v[v.Length / 2];
        }
        double oursUs = Median(ours, x => x.us), rawUs = Median(theirs, x => x.us);
        double oursB = Median(ours, x => x.bytes), rawB = Median(theirs, x => x.bytes);
        // Balls faster than 1 unit per second, counted on both sides to show whether the two
        // worlds ended in a similar state. This has to be read before the reset below.
        int moving = ourBalls.Count(rb => rb.velocity.LengthSquared() > 1f);
        int rawMoving = rawBalls.Count(b => b.LinearVelocity.LengthSquared() > 1f);

        Console.WriteLine($"physics {setup.name}: {Balls} balls, {Blocks} blocks, {steps} steps x {rounds} rounds (medians)");
        Console.WriteLine($"  ours : {oursUs,8:F2} us/step  {oursB,8:F1} bytes/step  ({CallbackCounter.count} callbacks, {moving} balls moving at the end)");
        Console.WriteLine($"  raw  : {rawUs,8:F2} us/step  {rawB,8:F1} bytes/step  ({rawContacts} touching contacts, {rawMoving} balls moving at the end)");
        Console.WriteLine($"  ratio ours/raw: {oursUs / rawUs:F3}   extra bytes/step: {oursB - rawB:F1}");
        Runtime.Reset();
        return (oursUs / rawUs, oursB - rawB);
    }
}
