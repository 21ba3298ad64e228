using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Rebound.Engine;

/// <summary>
/// The 2D physics world. It steps in fixed steps of <see cref="Time.fixedDeltaTime"/> game seconds: each frame adds
/// the frame's game time to an accumulator and runs as many whole steps as it holds (none at time scale 0, 2.5 times
/// as many at 2.5). Before a step the bodies follow their nodes where game code moved them; after it the nodes follow
/// the bodies and the contact callbacks are delivered.
/// </summary>
public static partial class Physics2D
{
    internal const float Deg2Rad = MathF.PI / 180f;
    internal const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;
    /// <summary>Every layer but 2, the layer that ray casts ignore by default.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    static readonly Vector2 DefaultGravity = new(0, -9.81f);
    internal static World world = NewWorld(DefaultGravity);

    static readonly int[] layerMask = NewLayerMasks();
    internal static readonly List<Rigidbody2D> bodies = new();
    internal static readonly List<Collider2D> colliders = new();
    static readonly List<Collider2D> pendingAttach = new();
    static readonly List<Collider2D> colliderBuffer = new();

    static double accumulator;
    static float dampingStep = -1;
    static bool installed;
    static readonly Action<float> frameHook = Frame;
    static readonly Action resetHook = ResetAll;

    /// <summary>Most steps run in one frame; the rest of a long frame is dropped so physics cannot spiral.</summary>
    public static int maxStepsPerFrame = 16;
    /// <summary>Ray casts and overlap tests report triggers too.</summary>
    public static bool queriesHitTriggers = true;
    /// <summary>A ray that starts inside a collider hits it at distance 0.</summary>
    public static bool queriesStartInColliders = true;
    /// <summary>Queries first move bodies to nodes that game code moved since the last step.</summary>
    public static bool autoSyncTransforms = true;

    /// <summary>Game time waiting for the next physics step (0 up to one step): where the step clock stands between
    /// frames. Kept and restored with a restarted world so that the steps fall on the same frames again.</summary>
    public static double stepPhase
    {
        get => accumulator;
        set => accumulator = double.IsFinite(value) ? Math.Clamp(value, 0, Math.Max(0, Time.fixedDeltaTime)) : 0;
    }

    /// <summary>Physics steps run since the last reset.</summary>
    public static long stepCount { get; private set; }

    public static Vector2 gravity
    {
        get { var g = world.Gravity; return new Vector2(g.X, g.Y); }
        set => world.Gravity = new AVec(value.X, value.Y);
    }

    static World NewWorld(Vector2 g)
    {
        var w = new World(new AVec(g.X, g.Y));
        // One thread, always: results must not depend on scheduling.
        w.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        w.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        w.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        return w;
    }

    static int[] NewLayerMasks()
    {
        var m = new int[32];
        Array.Fill(m, -1);
        return m;
    }

    /// <summary>Hooks physics into the frame loop (idempotent). Hosts and tests call it; physics components also
    /// call it when they first start.</summary>
    public static void Install()
    {
        Runtime.PhysicsHook -= frameHook;
        Runtime.PhysicsHook += frameHook;
        Runtime.ResetHook -= resetHook;
        Runtime.ResetHook += resetHook;
        installed = true;
    }

    internal static void EnsureInstalled()
    {
        if (!installed) Install();
    }

    /// <summary>Clears the world: every body, contact and setting back to the start (Runtime.Reset calls it).</summary>
    internal static void ResetAll()
    {
        foreach (var rb in bodies.ToArray()) { rb.body = null; rb.attached.Clear(); rb.listIndex = -1; }
        foreach (var c in colliders.ToArray()) { c.body = null; c.rb = null; c.fixtures.Clear(); c.pairList.Clear(); c.listIndex = -1; c.needsAttach = false; }
        bodies.Clear();
        colliders.Clear();
        pendingAttach.Clear();
        ForgetAllParked();
        ResetContacts();
        world = NewWorld(DefaultGravity);
        Array.Fill(layerMask, -1);
        accumulator = 0;
        dampingStep = -1;
        stepCount = 0;
        maxStepsPerFrame = 16;
        queriesHitTriggers = true;
        queriesStartInColliders = true;
        autoSyncTransforms = true;
    }

    /// <summary>
    /// Starts the simulation afresh with what is in it now: a new world holding every body and collider in the order
    /// the old one held them, velocities kept, contacts found again at the next step. What the world did before leaves
    /// no trace (with the same <see cref="stepPhase"/>, a game that starts here runs the same steps whatever ran before it).
    /// </summary>
    public static void RestartWorld()
    {
        FlushPending();
        var g = world.Gravity;
        // What the old world holds, in its own order (a rigidbody's body, or a static collider's own body).
        var order = new List<object>();
        foreach (var body in world.BodyList)
        {
            if (body.Tag is Rigidbody2D r && r.body == body) order.Add(r);
            else if (body.FixtureList.Count > 0 && body.FixtureList[0].Tag is Collider2D c && c.ownsBody && c.body == body) order.Add(c);
        }
        var rbs = new List<Rigidbody2D>();
        var attachedOf = new Dictionary<Rigidbody2D, List<Collider2D>>();
        foreach (var rb in bodies)
        {
            if (rb.body == null) continue;
            rbs.Add(rb);
            attachedOf[rb] = new List<Collider2D>(rb.attached);
        }
        var cols = new List<Collider2D>(colliders);
        foreach (var c in cols) c.Detach();
        foreach (var rb in rbs) rb.DropBody();
        // What was switched off before the restart comes back with a body of the new world.
        ForgetAllParked();
        world = NewWorld(new Vector2(g.X, g.Y));
        dampingStep = -1;
        pendingAttach.Clear();
        var made = new HashSet<Rigidbody2D>();
        var attached = new HashSet<Collider2D>();
        void AttachOne(Collider2D c)
        {
            if (!attached.Add(c)) return;
            c.needsAttach = false;
            if (c.enabledCallbacksDone && !c.destroyed && c.nodeRef != null) c.Attach();
        }
        void Make(Rigidbody2D rb)
        {
            if (!made.Add(rb)) return;
            rb.RecreateBody();
            if (attachedOf.TryGetValue(rb, out var list)) foreach (var c in list) AttachOne(c);
        }
        // The same order of bodies and shapes as before: only what the world learnt on the way is gone.
        foreach (var o in order)
        {
            if (o is Rigidbody2D rb) Make(rb);
            else AttachOne((Collider2D)o);
        }
        foreach (var rb in rbs) Make(rb);
        foreach (var c in cols) AttachOne(c);
    }

    // ---------- layers ----------

    /// <summary>Makes colliders on layers <paramref name="layer1"/> and <paramref name="layer2"/> pass through each other
    /// (or collide again). Takes effect at the next step.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            layerMask[layer1] &= ~(1 << layer2);
            layerMask[layer2] &= ~(1 << layer1);
        }
        else
        {
            layerMask[layer1] |= 1 << layer2;
            layerMask[layer2] |= 1 << layer1;
        }
        foreach (var c in colliders) c.ApplyFilter();
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (layerMask[layer1] & (1 << layer2)) == 0;
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, as a bit mask.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return layerMask[layer];
    }

    public static void SetLayerCollisionMask(int layer, int mask)
    {
        CheckLayer(layer);
        for (int other = 0; other < 32; other++) IgnoreLayerCollision(layer, other, (mask & (1 << other)) == 0);
    }

    static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0-31");
    }

    // ---------- registration ----------

    internal static void AddBody(Rigidbody2D rb) => AddSlot(bodies, rb, ref rb.listIndex);

    internal static void RemoveBody(Rigidbody2D rb)
    {
        int i = rb.listIndex;
        if (i < 0 || i >= bodies.Count || bodies[i] != rb) return;
        bodies.RemoveAt(i);
        for (int k = i; k < bodies.Count; k++) bodies[k].listIndex = k;
        rb.listIndex = -1;
    }

    internal static void AddCollider(Collider2D c) => AddSlot(colliders, c, ref c.listIndex);

    // Static colliders switched off that keep their body in the world (see Collider2D.parked).
    static readonly List<Collider2D> parkedColliders = new();

    internal static void AddParked(Collider2D c) => AddSlot(parkedColliders, c, ref c.parkedIndex);

    internal static void RemoveParked(Collider2D c) => RemoveSlot(parkedColliders, c, ref c.parkedIndex, static (m, i) => m.parkedIndex = i);

    // Rigidbodies switched off that keep their body in the world (see Rigidbody2D.parked).
    static readonly List<Rigidbody2D> parkedBodies = new();

    internal static void AddParkedBody(Rigidbody2D r) => AddSlot(parkedBodies, r, ref r.parkedIndex);

    internal static void RemoveParkedBody(Rigidbody2D r) => RemoveSlot(parkedBodies, r, ref r.parkedIndex, static (m, i) => m.parkedIndex = i);

    /// <summary>Adds <paramref name="item"/> to a list whose members know their place (<paramref name="slot"/>, -1
    /// while out), unless it is in already.</summary>
    static void AddSlot<T>(List<T> list, T item, ref int slot)
    {
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(item);
    }

    /// <summary>Takes <paramref name="item"/> out of such a list in constant time: the last member moves into its place.</summary>
    static void RemoveSlot<T>(List<T> list, T item, ref int slot, Action<T, int> setSlot) where T : class
    {
        int i = slot;
        slot = -1;
        if (i < 0 || i >= list.Count || list[i] != item) return;
        int last = list.Count - 1;
        if (i != last) { list[i] = list[last]; setSlot(list[i], i); }
        list.RemoveAt(last);
    }

    /// <summary>The world is dropped: the bodies kept in it are forgotten.</summary>
    static void ForgetAllParked()
    {
        for (int i = parkedColliders.Count - 1; i >= 0; i--) parkedColliders[i].ForgetParked();
        parkedColliders.Clear();
        for (int i = parkedBodies.Count - 1; i >= 0; i--) parkedBodies[i].ForgetParked();
        parkedBodies.Clear();
    }

    internal static void RemoveCollider(Collider2D c)
    {
        int i = c.listIndex;
        if (i < 0 || i >= colliders.Count || colliders[i] != c) return;
        colliders.RemoveAt(i);
        for (int k = i; k < colliders.Count; k++) colliders[k].listIndex = k;
        c.listIndex = -1;
    }

    internal static void MarkForAttach(Collider2D c)
    {
        if (c.needsAttach) return;
        c.needsAttach = true;
        pendingAttach.Add(c);
    }

    internal static void MarkSubtreeForAttach(Node n)
    {
        colliderBuffer.Clear();
        n.GetComponentsInChildren(colliderBuffer, false);
        foreach (var c in colliderBuffer)
            if (c.enabledCallbacksDone) MarkForAttach(c);
        colliderBuffer.Clear();
    }

    /// <summary>Attaches colliders enabled since the last step (and, with <see cref="autoSyncTransforms"/>, for queries).</summary>
    internal static void FlushPending()
    {
        if (pendingAttach.Count == 0) return;
        for (int i = 0; i < pendingAttach.Count; i++)
        {
            var c = pendingAttach[i];
            if (!c.needsAttach) continue;
            c.needsAttach = false;
            if (c.enabledCallbacksDone && !c.destroyed && c.nodeRef != null) c.Attach();
        }
        pendingAttach.Clear();
    }

    // ---------- non-finite poses ----------
    // A NaN or infinite position, angle, velocity or force would poison the library's solver (its time of impact
    // search can then run for seconds and never settle). None is passed on: each is refused with one log line per
    // owner, and the owner keeps its last good state.

    internal static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    internal static bool IsFinite(Vector2 v, float angle) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(angle);

    /// <summary>Logs, once per owner (<paramref name="reported"/>), that a value was refused.</summary>
    internal static void ReportNonFinite(ref bool reported, Node? n, string what, Vector2 v, string outcome)
    {
        if (reported) return;
        reported = true;
        Log.Error($"physics: {what} of node '{n?.name ?? "?"}' is not a finite number ({v.X}, {v.Y}); {outcome}");
    }

    /// <summary>Moves bodies and static colliders to where game code put their nodes.</summary>
    public static void SyncTransforms()
    {
        FlushPending();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.body != null) c.Sync();
        }
        FlushPending();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.body != null && rb.simulated) rb.SyncTransform();
        }
    }

    // ---------- the frame ----------

    /// <summary>The frame hook: runs the whole steps that the accumulated game time holds.</summary>
    internal static void Frame(float gameDelta)
    {
        float h = Time.fixedDeltaTime;
        if (h <= 0) return;
        if (gameDelta > 0) accumulator += gameDelta;
        int steps = 0;
        while (accumulator + 1e-6 >= h)
        {
            accumulator -= h;
            Step(h);
            if (++steps >= maxStepsPerFrame)
            {
                if (accumulator > h) accumulator = 0;
                break;
            }
        }
        if (accumulator < 0) accumulator = 0;
        if (steps == 0 && brokenCount > 0) DispatchBroken();
        float alpha = (float)(accumulator / h);
        if (alpha > 1) alpha = 1;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.body != null && rb.simulated && rb.interpolation == RigidbodyInterpolation2D.Interpolate) rb.Interpolate(alpha);
        }
    }

    /// <summary>Runs one physics step of <paramref name="h"/> seconds now (tests and tools; the frame loop steps by itself).</summary>
    public static void Simulate(float h)
    {
        if (h > 0) Step(h);
    }

    static void Step(float h)
    {
        FlushPending();
        if (h != dampingStep)
        {
            dampingStep = h;
            foreach (var rb in bodies) rb.ApplyDamping();
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.body != null) c.Sync();
        }
        FlushPending();
        var g = world.Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.body != null && rb.simulated) rb.PreStep(h, g);
        }
        Runtime.PhaseMark?.Invoke(FramePhase.LibraryStepBegin);
        world.Step(h);
        Runtime.PhaseMark?.Invoke(FramePhase.LibraryStepEnd);
        stepCount++;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.body != null && rb.simulated) rb.PostStep();
        }
        UpdateContacts();
        Dispatch();
    }
}
