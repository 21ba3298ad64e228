using System.Diagnostics;
using Rebound.Engine;

namespace Rebound.Bench;

/// <summary>
/// Autoplayed headless play with a recording renderer: the bytes allocated and the time spent per frame,
/// attributed to the phases of the frame (the autoplayer and host input, physics — split into the library's
/// own step and our layer around it, UI events, Start, Update, routines, tweens, LateUpdate, drawing, end of
/// frame, store commit). For comparison, copies of the world are stepped by the library alone now and then
/// to give its own bytes per step.
/// </summary>
public static class AllocBench
{
    static readonly string[] Names =
    {
        "autoplayer + host input", "physics: our layer", "physics: library step", "UI events", "Start", "Update",
        "routines", "tweens", "LateUpdate", "drawing (recording)", "end of frame: routines, destroy",
        "end of frame: store commit",
    };
    const int Before = 0, OurPhysics = 1, LibStep = 2, UIEv = 3, Start = 4, Update = 5, Routines = 6, Tweens = 7,
        Late = 8, Draw = 9, EndRoutines = 10, EndHook = 11;

    static readonly long[] bytes = new long[Names.Length];
    static readonly long[] ticks = new long[Names.Length];
    static long lastBytes, lastTicks, libBytes0, libTicks0, libBytes, libTicks;
    static bool recording;
    static readonly UIDrawContext uiCtx = new();

    static void Mark(FramePhase p)
    {
        long b = GC.GetAllocatedBytesForCurrentThread();
        long t = Stopwatch.GetTimestamp();
        int slot;
        switch (p)
        {
            case FramePhase.LibraryStepBegin: libBytes0 = b; libTicks0 = t; return;
            case FramePhase.LibraryStepEnd:
                libBytes += b - libBytes0; libTicks += t - libTicks0;
                callLast = GC.GetAllocatedBytesForCurrentThread(); // the library's step is not charged to a handler
                return;
            case FramePhase.FrameBegin: slot = Before; break;
            case FramePhase.Physics: slot = OurPhysics; break;
            case FramePhase.UIEvents: slot = UIEv; break;
            case FramePhase.Start: slot = Start; break;
            case FramePhase.Update: slot = Update; break;
            case FramePhase.Routines: slot = Routines; break;
            case FramePhase.Tweens: slot = Tweens; break;
            case FramePhase.LateUpdate: slot = Late; break;
            case FramePhase.EndFrameBegin: slot = Draw; break;
            case FramePhase.EndOfFrameRoutines: slot = EndRoutines; break;
            case FramePhase.EndOfFrameHook: slot = EndHook; break;
            default: return;
        }
        if (recording)
        {
            long db = b - lastBytes, dt = t - lastTicks;
            if (slot == OurPhysics)
            {
                // the library's own step is counted apart; what is left of physics is ours
                bytes[LibStep] += libBytes; ticks[LibStep] += libTicks;
                db -= libBytes; dt -= libTicks;
            }
            bytes[slot] += db;
            ticks[slot] += dt;
        }
        if (slot == OurPhysics) { libBytes = 0; libTicks = 0; }
        // the probe's own reading is not charged to the next phase
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
        lastTicks = Stopwatch.GetTimestamp();
        callLast = lastBytes;
    }

    // --calls: bytes by component and what it ran (Update, LateUpdate, a collision or trigger message), each
    // call charged with what was allocated since the previous call or phase mark
    static readonly Dictionary<(Type, string), long> callBytes = new();
    static readonly Dictionary<(Type, string, int), (long n, long sum)> callSizes = new();
    static long callLast;

    static void CallMark(Component c, string what)
    {
        long b = GC.GetAllocatedBytesForCurrentThread();
        if (what.Length == 0) what = "(our physics layer before a message)";
        if (recording && b > callLast)
        {
            var k = (c.GetType(), what);
            callBytes[k] = callBytes.GetValueOrDefault(k) + (b - callLast);
            // the calls' sizes, by powers of two: an event that builds something shows apart from small change
            var h = (c.GetType(), what, 64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)(b - callLast)));
            var (n, sum) = callSizes.GetValueOrDefault(h);
            callSizes[h] = (n + 1, sum + (b - callLast));
        }
        callLast = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Starts attributing bytes and time to the phases of every frame from now on.</summary>
    public static void BeginPhases()
    {
        Array.Clear(bytes);
        Array.Clear(ticks);
        libBytes = libTicks = 0;
        Runtime.PhaseMark = Mark;
        recording = true;
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
        lastTicks = Stopwatch.GetTimestamp();
    }

    /// <summary>Stops attributing; the time per frame of each phase (µs) so far.</summary>
    public static (string name, double us)[] EndPhases(int frames)
    {
        recording = false;
        Runtime.PhaseMark = null;
        return Names.Select((n, i) => (n, Stopwatch.GetElapsedTime(0, ticks[i]).TotalMicroseconds / frames)).ToArray();
    }

    /// <summary>Bytes and time per frame of each kind of world renderer and of the interface overlay.</summary>
    static List<(string name, double bytes, double us)> DrawBreakdown(HeadlessHost host, int frames)
    {
        var rec = (RecordingRenderer)host.Renderer; // the same surface: labels keep the layout measured on it
        var acc = new Dictionary<string, (long b, long t)>();
        var list = new List<Renderer>();
        void Add(string k, long b, long t) { var v = acc.GetValueOrDefault(k); acc[k] = (v.b + b, v.t + t); }
        void Collect(Node n)
        {
            if (!n.ActiveSelf || n.destroyed) return;
            foreach (var c in n.components) if (c is Renderer r && r.enabled) list.Add(r);
            foreach (var ch in n.children) Collect(ch);
        }
        for (int f = 0; f < frames; f++)
        {
            host.Step();
            rec.Clear(Color.Black);
            var cam = Camera.main;
            list.Clear();
            foreach (var root in Runtime.Roots) Collect(root);
            if (cam != null)
                foreach (var r in list)
                {
                    long b0 = GC.GetAllocatedBytesForCurrentThread(), t0 = Stopwatch.GetTimestamp();
                    r.Draw(rec, cam);
                    Add(r.GetType().Name, GC.GetAllocatedBytesForCurrentThread() - b0, Stopwatch.GetTimestamp() - t0);
                }
            {
                // the interface's own drawing pass, step by step: layout and collection, then each graphic
                long b0 = GC.GetAllocatedBytesForCurrentThread(), t0 = Stopwatch.GetTimestamp();
                UISystem.TextRenderer = rec;
                UISystem.PrepareAll(true);
                Add("interface: layout and collection", GC.GetAllocatedBytesForCurrentThread() - b0, Stopwatch.GetTimestamp() - t0);
                var canvases = UISystem.Canvases;
                for (int i = 0; i < canvases.Count; i++)
                {
                    var c = canvases[i];
                    if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
                    uiCtx.Begin(rec, c.CanvasToPixelMatrix());
                    foreach (var op in c.ops)
                    {
                        if (op.kind == UIDrawOp.Push) { uiCtx.PushClip(UIMath.Bounds(op.rect, uiCtx.canvasToPixel)); continue; }
                        if (op.kind == UIDrawOp.Pop) { uiCtx.PopClip(); continue; }
                        var g = op.graphic!;
                        if (g.isDestroyed) continue;
                        long g0 = GC.GetAllocatedBytesForCurrentThread(), h0 = Stopwatch.GetTimestamp();
                        uiCtx.Set(op.matrix, op.alpha, op.rotation, op.rect);
                        g.Draw(uiCtx);
                        long gb = GC.GetAllocatedBytesForCurrentThread() - g0;
                        Add("interface: " + g.GetType().Name, gb, Stopwatch.GetTimestamp() - h0);
                        if (gb > 0) Add("  (allocating) " + g.node.name + " " + g.GetType().Name, gb, 0);
                    }
                    uiCtx.End();
                }
            }
        }
        return acc.OrderByDescending(kv => kv.Value.b)
            .Select(kv => (kv.Key, kv.Value.b / (double)frames, Stopwatch.GetElapsedTime(0, kv.Value.t).TotalMicroseconds / frames)).ToList();
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 20_000;
        int seed = args.Length > 2 && int.TryParse(args[2], out var s) ? s : 9;
        int warmup = 12_000;
        // The store is a real file, committed at the end of every frame as in the game.
        var storeDir = Path.Combine(Path.GetTempPath(), $"rebound-bench-alloc-{Environment.ProcessId}");
        var host = PlayBench.Boot(seed, new RecordingRenderer(), storeDir);
        var player = new AutoPlayer();
        player.Attach(host);
        Runtime.PhaseMark = Mark;
        using var types = args.Contains("--types") ? new AllocationTypes() : null;
        if (args.Contains("--no-toi")) nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        bool calls = args.Contains("--calls");
        if (calls) Runtime.CallMark = CallMark;
        // Warm-up: some rounds, pools filled, the runtime's final code in place. No collection is forced: what the
        // warm-up built is promoted by the collections the game itself meets, as in a game that has run a while.
        host.RunFrames(warmup);
        Array.Clear(bytes);
        Array.Clear(ticks);
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long steps0 = Physics2D.stepCount;
        int shots0 = player.shots;
        recording = true;
        if (types != null) types.on = true;
        var destroyed = new Dictionary<string, int>();
        Action<Node>? census = null;
        if (args.Contains("--census"))
        {
            census = n => destroyed[n.name] = destroyed.GetValueOrDefault(n.name) + 1;
            Runtime.NodeDestroyedHook += census;
        }

        long total0 = GC.GetAllocatedBytesForCurrentThread();
        var gcLog = args.Contains("--gclog") ? new List<string>() : null;
        if (gcLog == null) host.RunFrames(frames);
        else
        {
            int seen = GC.CollectionCount(0);
            for (int f = 0; f < frames; f++)
            {
                host.RunFrames(1);
                if (GC.CollectionCount(0) == seen) continue;
                seen = GC.CollectionCount(0);
                var info = GC.GetGCMemoryInfo(GCKind.Any);
                gcLog.Add($"  frame {f,6}: gen {info.Generation}, promoted {info.PromotedBytes / 1024.0,8:F1} KB, " +
                    $"gen1 after {info.GenerationInfo[1].SizeAfterBytes / 1024.0,8:F1} KB, gen2 after {info.GenerationInfo[2].SizeAfterBytes / 1024.0,9:F1} KB, " +
                    $"heap {info.HeapSizeBytes / 1048576.0:F1} MB");
            }
        }
        recording = false;
        if (types != null) types.on = false;
        if (census != null) Runtime.NodeDestroyedHook -= census;

        Runtime.PhaseMark = null;
        Runtime.CallMark = null;
        long total = GC.GetAllocatedBytesForCurrentThread() - total0;
        long steps = Physics2D.stepCount - steps0;
        int gc0 = GC.CollectionCount(0) - g0, gc1 = GC.CollectionCount(1) - g1, gc2 = GC.CollectionCount(2) - g2;
        // the library alone on a copy of the world as it is at the end, for the same number of steps
        var raw = PlayBench.CloneWorld();
        long c0 = GC.GetAllocatedBytesForCurrentThread();
        for (long i = 0; i < steps; i++) raw.Step(Time.fixedDeltaTime);
        long rawBytes = GC.GetAllocatedBytesForCurrentThread() - c0, rawSteps = steps;
        int rounds = player.shots - shots0;
        var drawBreakdown = DrawBreakdown(host, Math.Min(frames, 3000));
        host.Dispose();
        Runtime.Reset();
        try { Directory.Delete(storeDir, true); } catch (IOException) { }

        Console.WriteLine($"autoplayed play, headless with a recording renderer, store on disk: {frames} frames after {warmup} of warm-up, {rounds} rounds, {steps} physics steps, seed {seed}");
        Console.WriteLine($"{"phase",-36} {"bytes/frame",12} {"us/frame",10}");
        long sum = 0;
        for (int i = 0; i < Names.Length; i++)
        {
            sum += bytes[i];
            Console.WriteLine($"{Names[i],-36} {bytes[i] / (double)frames,12:F1} {Stopwatch.GetElapsedTime(0, ticks[i]).TotalMicroseconds / frames,10:F1}");
        }
        long ours = sum - bytes[LibStep];
        Console.WriteLine($"{"all phases",-36} {sum / (double)frames,12:F1}   (all bytes of the thread: {total / (double)frames:F1}/frame)");
        Console.WriteLine($"ours (all phases but the library step): {ours / (double)frames:F1} bytes/frame; library in play: {bytes[LibStep] / (double)Math.Max(1, steps):F1} bytes/step; " +
            $"library alone on a copy of the world at the end: {rawBytes / (double)Math.Max(1, rawSteps):F1} bytes/step");
        if (types != null)
        {
            Console.WriteLine("allocation samples by type (one sample is about 100 KB, includes the copies of the world):");
            foreach (var (name, count) in types.counts.OrderByDescending(kv => kv.Value).Take(25)) Console.WriteLine($"  {count,6}  {name}");
        }
        if (calls)
        {
            Console.WriteLine("bytes/frame by component and call (what was allocated since the previous call or phase mark):");
            foreach (var ((t, what), b) in callBytes.OrderByDescending(kv => kv.Value).Take(30))
                Console.WriteLine($"  {t.Name + " " + what,-48} {b / (double)frames,8:F2}");
            Console.WriteLine("the calls that allocated, by size (up to the power of two; count, bytes/frame), for the first five:");
            foreach (var ((t, what), _) in callBytes.OrderByDescending(kv => kv.Value).Take(5))
            {
                var sizes = callSizes.Where(kv => kv.Key.Item1 == t && kv.Key.Item2 == what).OrderBy(kv => kv.Key.Item3)
                    .Select(kv => $"{1L << kv.Key.Item3}: {kv.Value.n} ({kv.Value.sum / (double)frames:F2})");
                Console.WriteLine($"  {t.Name + " " + what,-30} " + string.Join(", ", sizes));
            }
        }
        if (census != null)
        {
            Console.WriteLine("nodes destroyed in the measured frames, by name:");
            foreach (var (name, count) in destroyed.OrderByDescending(kv => kv.Value).Take(25)) Console.WriteLine($"  {count,6}  {name}");
        }
        Console.WriteLine($"drawing by renderer over {Math.Min(frames, 3000)} more frames (drawn a second time into another recording renderer):");
        foreach (var (name, b, us) in drawBreakdown) Console.WriteLine($"  {name,-34} {b,12:F1} {us,10:F1}");
        Console.WriteLine($"GC during the measured frames: {gc0}/{gc1}/{gc2} (gen 0/1/2)");
        if (gcLog != null) foreach (var line in gcLog) Console.WriteLine(line);
        return 0;
    }
}

/// <summary>Samples the runtime's allocation ticks (about one per 100 KB) and counts them by type name.</summary>
sealed class AllocationTypes : System.Diagnostics.Tracing.EventListener
{
    public readonly Dictionary<string, int> counts = new();
    public bool on;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!on || e.EventName == null || e.Payload == null) return;
        if (e.EventName.StartsWith("GCStart", StringComparison.Ordinal))
        {
            int d = e.PayloadNames?.IndexOf("Depth") ?? -1, r = e.PayloadNames?.IndexOf("Reason") ?? -1;
            var key = $"(collection of gen {(d >= 0 ? e.Payload[d] : "?")}, reason {(r >= 0 ? e.Payload[r] : "?")})";
            lock (counts) counts[key] = counts.GetValueOrDefault(key) + 1;
            return;
        }
        if (!e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (i < 0) return;
        var name = e.Payload[i] as string ?? "?";
        lock (counts) counts[name] = counts.GetValueOrDefault(name) + 1;
    }
}
