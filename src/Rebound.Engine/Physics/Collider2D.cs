using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Rebound.Engine;

/// <summary>
/// Base of every 2D collider. A collider belongs to the nearest enabled <see cref="Rigidbody2D"/> on its node
/// or an ancestor; without one it is static and keeps a static body of its own that follows the node when game
/// code moves it. Shapes are sized by the node's world scale and rebuilt when that scale changes.
/// </summary>
public abstract class Collider2D : Component
{
    static int nextId;

    // Run-time handles; reset on clone so that a copy never shares them.
    internal int id = ++nextId;
    internal Body? body;
    internal Rigidbody2D? rb;
    internal Node? frameNode;
    internal bool ownsBody;
    internal List<Fixture> fixtures = new();
    internal int listIndex = -1;
    internal bool needsAttach;
    internal int appliedLayer = -1;
    internal int syncedVersion = -1;
    internal Vector2 builtScale;
    internal Matrix3x2 builtMatrix;
    // The own static body is out of the world while the node's pose is not a finite number.
    bool heldOut, reportedNonFinite;
    // The components that receive this collider's callbacks, rebuilt when a node's components change.
    ListenerSet? listenerSet;
    int listenerStamp = -1;
    int seenCount = -1, seenBodyCount = -1;
    Component? seenLast, seenBodyLast;
    Node? seenBodyNode;
    /// <summary>Contact pairs in which this collider has the lower id.</summary>
    internal List<ContactPair> pairList = new();
    // A static collider switched off keeps its own body with its fixtures (in `fixtures`), out of the world, and
    // puts it back when it is switched on: blocks and effects come and go from their pools all the time, and a body
    // and its shapes made afresh each time were most of what our physics layer allocated. Out of the world it has
    // no contacts, and it comes back at the end of the world's bodies, as a new body would: the world is the same as
    // with a new one. A restart of the world forgets it.
    internal Body? parked;
    internal int parkedIndex = -1;
    bool parkedStale;
    // The same for a collider of a rigidbody whose node was switched off: its shapes stay on the rigidbody's kept
    // body (in `fixtures`) and are taken up again when it attaches to that body once more.
    internal Body? keptBody;

    internal const float DefaultFriction = 0.4f;

    bool trigger;
    PhysicsMaterial2D? material;
    // The material's values when it was assigned.
    float materialFriction = DefaultFriction, materialBounciness;
    Vector2 offsetValue;

    /// <summary>A trigger reports overlaps (OnTrigger…) and does not push anything.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            if (body == null) return;
            Physics2D.BreakPairsOf(this);
            foreach (var f in fixtures) f.IsSensor = value;
            if (!ownsBody || body.BodyType != BodyType.Static) body.Awake = true;
            else WakeTouching(body);
        }
    }

    /// <summary>The surface of this collider; when null the attached body's material (or the default) is used.
    /// Assigning it, even the same object again, applies its current values.</summary>
    public PhysicsMaterial2D? sharedMaterial
    {
        get => material;
        set
        {
            material = value;
            materialFriction = value?.friction ?? DefaultFriction;
            materialBounciness = value?.bounciness ?? 0f;
            ApplyMaterial();
        }
    }

    /// <summary>Shape offset in the node's local (scaled) space.</summary>
    public Vector2 offset
    {
        get => offsetValue;
        set { if (offsetValue != value) { offsetValue = value; ShapeChanged(); } }
    }

    /// <summary>The rigidbody this collider moves with, or null for a static collider.</summary>
    public Rigidbody2D? attachedRigidbody => body != null ? rb : FindRigidbody();

    /// <summary>World-space box around the collider.</summary>
    public Bounds2D bounds
    {
        get
        {
            SyncForQuery();
            if (body == null || fixtures.Count == 0) return new Bounds2D(nodeRef?.position ?? Vector2.Zero, Vector2.Zero);
            body.GetTransform(out ATransform xf);
            bool first = true;
            AABB all = default;
            foreach (var f in fixtures)
            {
                for (int c = 0; c < f.Shape.ChildCount; c++)
                {
                    f.Shape.ComputeAABB(out AABB a, ref xf, c);
                    if (first) { all = a; first = false; }
                    else all.Combine(ref a);
                }
            }
            return Bounds2D.FromMinMax(new Vector2(all.LowerBound.X, all.LowerBound.Y), new Vector2(all.UpperBound.X, all.UpperBound.Y));
        }
    }

    /// <summary>True when the world point lies inside the collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        SyncForQuery();
        var p = new AVec(point.X, point.Y);
        foreach (var f in fixtures) if (f.TestPoint(ref p)) return true;
        return false;
    }

    void SyncForQuery()
    {
        Physics2D.FlushPending();
        if (!Physics2D.autoSyncTransforms || body == null) return;
        Sync();
        if (rb != null && rb.body != null && rb.simulated) rb.SyncTransform();
    }

    /// <summary>True when this collider touched <paramref name="other"/> in the last physics step.</summary>
    public bool IsTouching(Collider2D other) => Physics2D.AreTouching(this, other);

    // ---------- lifecycle ----------
    protected internal override void OnEnable()
    {
        Physics2D.EnsureInstalled();
        Physics2D.AddCollider(this);
        Physics2D.MarkForAttach(this);
    }

    protected internal override void OnDisable()
    {
        needsAttach = false;
        if (ownsBody && body != null && body.World == Physics2D.world && !Physics2D.world.IsLocked) Park();
        else Detach();
        Physics2D.RemoveCollider(this);
    }

    protected internal override void OnDestroy()
    {
        needsAttach = false;
        Detach();
        DropParked();
        DropKept();
        Physics2D.RemoveCollider(this);
    }

    /// <summary>Switched off: the own static body leaves the world (its contacts end) and is kept.</summary>
    void Park()
    {
        var b = body!;
        Physics2D.BreakPairsOf(this);
        // (the library puts a body back into a world with its shapes in the broad phase, so it leaves enabled)
        if (!b.Enabled) b.Enabled = true;
        Physics2D.world.Remove(b);
        body = null;
        rb = null;
        frameNode = null;
        ownsBody = false;
        heldOut = false;
        parked = b;
        parkedStale = false;
        Physics2D.AddParked(this);
    }

    /// <summary>Lets the kept body go (it is not taken up again).</summary>
    internal void DropParked() => ForgetParked();

    /// <summary>Forgets the kept body.</summary>
    internal void ForgetParked()
    {
        if (parked == null) return;
        parked = null;
        fixtures.Clear();
        Physics2D.RemoveParked(this);
    }

    protected internal override void OnCloned()
    {
        id = ++nextId;
        body = null;
        rb = null;
        frameNode = null;
        ownsBody = false;
        fixtures = new List<Fixture>();
        pairList = new List<ContactPair>();
        parked = null;
        parkedIndex = -1;
        parkedStale = false;
        keptBody = null;
        listenerSet = null;
        listenerStamp = -1;
        seenCount = seenBodyCount = -1;
        seenLast = seenBodyLast = null;
        seenBodyNode = null;
        listIndex = -1;
        needsAttach = false;
        appliedLayer = -1;
        syncedVersion = -1;
        heldOut = reportedNonFinite = false;
    }

    // ---------- shapes (per collider type) ----------

    /// <summary>Creates the shapes in body space. <paramref name="m"/> maps node-local points to body space;
    /// <paramref name="radiusScale"/> is the largest absolute world scale, for round parts.</summary>
    internal abstract void CreateShapes(in Matrix3x2 m, float radiusScale, List<Shape> into);

    /// <summary>Resizes the existing shapes in place (keeping their contacts); false when they must be rebuilt.</summary>
    internal virtual bool UpdateShapes(in Matrix3x2 m, float radiusScale) => false;

    /// <summary>Called by the shape setters (radius, size, points, offset).</summary>
    protected void ShapeChanged()
    {
        if (parked != null || keptBody != null) parkedStale = true;
        if (body == null) return;
        RebuildShapes();
    }

    // ---------- attachment ----------

    internal Rigidbody2D? FindRigidbody()
    {
        for (var n = nodeRef; n != null; n = n.parentNode)
        {
            var comps = n.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D r && r.body != null && !r.destroyed) return r;
        }
        return null;
    }

    internal void Attach()
    {
        if (body != null) Detach();
        var n = node;
        rb = FindRigidbody();
        if (rb != null)
        {
            DropParked();
            if (keptBody != null && keptBody == rb.body && TakeUpKept(n)) return;
            DropKept();
            body = rb.body!;
            frameNode = rb.node;
            ownsBody = false;
        }
        else if (parked != null)
        {
            TakeUpParked(n);
            return;
        }
        else
        {
            DropKept();
            ForgetParked();
            var (p, r) = StartPose(n);
            body = Physics2D.world.CreateBody(new AVec(p.X, p.Y), r * Physics2D.Deg2Rad, BodyType.Static);
            frameNode = n;
            ownsBody = true;
        }
        CreateFixtures();
        if (heldOut) body.Enabled = false;
        syncedVersion = n.transformVersion;
        if (rb != null)
        {
            rb.attached.Add(this);
            rb.ApplyMass();
            if (!trigger) body.Awake = true;
        }
        else WakeTouching(body);
    }

    /// <summary>Where the collider's own body stands: the node's pose; where that is not finite, the collider is held
    /// out of the world (<see cref="heldOut"/>, one error line) until it has a real one.</summary>
    (Vector2 p, float r) StartPose(Node n)
    {
        var p = n.position;
        float r = n.rotation;
        heldOut = !Physics2D.IsFinite(p, r);
        if (heldOut)
        {
            Physics2D.ReportNonFinite(ref reportedNonFinite, n, "the position", p, "its collider is kept out of the world until it has a real one");
            p = Vector2.Zero;
            r = 0;
        }
        return (p, r);
    }

    /// <summary>Switched on again without a rigidbody: the kept body goes back into the world where the node is, its
    /// shapes made again only when the node's scale or the shape changed meanwhile; layer, trigger and surface as
    /// they are now.</summary>
    void TakeUpParked(Node n)
    {
        var b = parked!;
        parked = null;
        Physics2D.RemoveParked(this);
        Physics2D.world.Add(b);
        body = b;
        frameNode = n;
        ownsBody = true;
        var (p, r) = StartPose(n);
        b.SetTransform(new AVec(p.X, p.Y), r * Physics2D.Deg2Rad);
        var old = builtMatrix;
        var m = ShapeMatrix(out _);
        if (parkedStale || fixtures.Count == 0 || !Near(m, old))
        {
            foreach (var f in fixtures) b.Remove(f);
            fixtures.Clear();
            CreateFixtures();
        }
        else
        {
            foreach (var f in fixtures) f.IsSensor = trigger;
            ApplyFilter();
            ApplyMaterialToFixtures();
        }
        parkedStale = false;
        if (heldOut) b.Enabled = false;
        syncedVersion = n.transformVersion;
        WakeTouching(b);
    }

    internal void Detach()
    {
        if (body == null) return;
        Physics2D.BreakPairsOf(this);
        if (body.World != null)
        {
            if (ownsBody) Physics2D.world.Remove(body);
            else foreach (var f in fixtures) body.Remove(f);
        }
        fixtures.Clear();
        heldOut = false;
        var oldRb = rb;
        body = null;
        rb = null;
        frameNode = null;
        ownsBody = false;
        if (oldRb != null)
        {
            oldRb.attached.Remove(this);
            if (oldRb.body != null) { oldRb.ApplyMass(); oldRb.body.Awake = true; }
        }
    }

    /// <summary>The rigidbody's node was switched off and its body kept: our shapes stay on it for later.</summary>
    internal void BodyParked(Body kept)
    {
        keptBody = kept;
        parkedStale = false;
        body = null;
        rb = null;
        frameNode = null;
        ownsBody = false;
        if (enabledCallbacksDone) Physics2D.MarkForAttach(this);
    }

    /// <summary>Back on the rigidbody whose kept body holds our shapes: they are used again unless the shape or the
    /// node's place under the body changed meanwhile (then false, and they are made anew).</summary>
    bool TakeUpKept(Node n)
    {
        var b = keptBody!;
        if (parkedStale || fixtures.Count == 0) return false;
        frameNode = rb!.node;
        var old = builtMatrix;
        var m = ShapeMatrix(out _);
        if (!Near(m, old)) { builtMatrix = old; frameNode = null; return false; }
        keptBody = null;
        body = b;
        ownsBody = false;
        foreach (var f in fixtures) f.IsSensor = trigger;
        ApplyFilter();
        ApplyMaterialToFixtures();
        syncedVersion = n.transformVersion;
        rb.attached.Add(this);
        rb.ApplyMass();
        if (!trigger) body.Awake = true;
        return true;
    }

    /// <summary>Our shapes on the kept body are not used again (the rigidbody takes them off when it takes its
    /// body up again).</summary>
    internal void DropKept()
    {
        if (keptBody == null) return;
        ForgetKept();
    }

    /// <summary>Forgets our shapes on the kept body without touching it.</summary>
    internal void ForgetKept()
    {
        keptBody = null;
        fixtures.Clear();
    }

    /// <summary>The body went away under us (the rigidbody was disabled): forget the fixtures, attach again later.</summary>
    internal void BodyLost()
    {
        fixtures.Clear();
        body = null;
        rb = null;
        frameNode = null;
        ownsBody = false;
        if (enabledCallbacksDone) Physics2D.MarkForAttach(this);
    }

    static readonly List<Shape> shapeBuffer = new();

    void CreateFixtures()
    {
        var m = ShapeMatrix(out float rs);
        shapeBuffer.Clear();
        CreateShapes(m, rs, shapeBuffer);
        foreach (var s in shapeBuffer)
        {
            var f = body!.CreateFixture(s);
            f.Tag = this;
            f.IsSensor = trigger;
            fixtures.Add(f);
        }
        shapeBuffer.Clear();
        ApplyFilter();
        ApplyMaterialToFixtures();
    }

    /// <summary>Maps node-local points into the body's frame.</summary>
    internal Matrix3x2 ShapeMatrix(out float radiusScale)
    {
        var n = node;
        var s = WorldScale(n);
        builtScale = s;
        radiusScale = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        Matrix3x2 m;
        if (frameNode == null || frameNode == n) m = Matrix3x2.CreateScale(s);
        else
        {
            var fp = frameNode.position;
            m = n.LocalToWorldMatrix * Matrix3x2.CreateTranslation(-fp) * Matrix3x2.CreateRotation(-frameNode.rotation * Physics2D.Deg2Rad);
        }
        builtMatrix = m;
        return m;
    }

    internal void RebuildShapes()
    {
        if (body == null) return;
        var m = ShapeMatrix(out float rs);
        if (fixtures.Count > 0 && UpdateShapes(m, rs))
        {
            if (rb != null) rb.ApplyMass();
            // Refresh the broad phase boxes and let the solver push things apart.
            body.SetTransform(body.Position, body.Rotation);
            if (body.BodyType != BodyType.Static) body.Awake = true;
            WakeTouching(body);
            return;
        }
        var keepRb = rb;
        Physics2D.BreakPairsOf(this);
        if (body.World != null) foreach (var f in fixtures) body.Remove(f);
        fixtures.Clear();
        CreateFixtures();
        if (keepRb != null) { keepRb.ApplyMass(); body.Awake = true; }
        else WakeTouching(body);
    }

    /// <summary>Per step: follow the node (static colliders), its scale, its layer and its place under the body.</summary>
    internal void Sync()
    {
        var n = nodeRef!;
        if (n.layer != appliedLayer) ApplyFilter();
        if (n.transformVersion == syncedVersion) return;
        syncedVersion = n.transformVersion;
        if (ownsBody)
        {
            if (n.parentNode != null && FindRigidbody() != null) { Attach(); return; }
            var p = n.position;
            if (!Physics2D.IsFinite(p, n.rotation))
            {
                Physics2D.ReportNonFinite(ref reportedNonFinite, n, "the position", p, "its collider is kept out of the world until it has a real one");
                if (!heldOut) { Physics2D.BreakPairsOf(this); body!.Enabled = false; heldOut = true; }
                return;
            }
            if (heldOut) { body!.Enabled = true; heldOut = false; }
            float r = n.rotation * Physics2D.Deg2Rad;
            var bp = body!.Position;
            if (bp.X != p.X || bp.Y != p.Y || body.Rotation != r)
            {
                body.SetTransform(new AVec(p.X, p.Y), r);
                WakeTouching(body);
            }
            if (WorldScale(n) != builtScale) RebuildShapes();
        }
        else if (frameNode == n)
        {
            if (WorldScale(n) != builtScale) RebuildShapes();
        }
        else
        {
            if (FindRigidbody() != rb) { Attach(); return; }
            var old = builtMatrix;
            var m = ShapeMatrix(out _);
            builtMatrix = old;
            if (!Near(m, old)) RebuildShapes();
        }
    }

    /// <summary>The node's world scale without building its matrix (physics writes move the node every step).</summary>
    static Vector2 WorldScale(Node n)
    {
        var s = n.localScale;
        for (var p = n.parentNode; p != null; p = p.parentNode) s *= p.localScale;
        return s;
    }

    static bool Near(in Matrix3x2 a, in Matrix3x2 b)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M21 - b.M21) < e
            && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e;
    }

    internal static void WakeTouching(Body b)
    {
        for (var e = b.ContactList; e != null; e = e.Next)
            if (e.Other.BodyType == BodyType.Dynamic) e.Other.Awake = true;
    }

    internal void ApplyFilter()
    {
        int layer = nodeRef!.layer & 31;
        appliedLayer = nodeRef.layer;
        var cat = (Category)(1 << layer);
        var with = (Category)Physics2D.GetLayerCollisionMask(layer);
        foreach (var f in fixtures)
        {
            if (f.CollisionCategories != cat) f.CollisionCategories = cat;
            if (f.CollidesWith != with) f.CollidesWith = with;
        }
    }

    internal void ApplyMaterial()
    {
        if (body == null) return;
        ApplyMaterialToFixtures();
        // Contacts mix the two surfaces when they begin: mix again for the ones already touching.
        for (var e = body.ContactList; e != null; e = e.Next)
        {
            var c = e.Contact;
            if (c.FixtureA.Tag == this || c.FixtureB.Tag == this)
            {
                c.ResetFriction();
                c.ResetRestitution();
            }
        }
    }

    void ApplyMaterialToFixtures()
    {
        float friction = DefaultFriction, bounce = 0f;
        if (material != null) { friction = materialFriction; bounce = materialBounciness; }
        else if (rb != null && rb.sharedMaterial != null) { friction = rb.materialFriction; bounce = rb.materialBounciness; }
        foreach (var f in fixtures)
        {
            f.Friction = friction;
            f.Restitution = bounce;
        }
    }

    internal static AVec A(Vector2 v) => new(v.X, v.Y);

    // ---------- who hears the callbacks ----------

    /// <summary>The components of our node and of our rigidbody's node that handle contact callbacks.</summary>
    internal sealed class ListenerSet
    {
        public Component[] own = Array.Empty<Component>();
        public Component[] body = Array.Empty<Component>();
        public Node? bodyNode;
    }

    /// <summary>Our listeners, or null when nobody listens. Components are only ever appended to a node, so its
    /// component count and last component tell whether the list changed since we looked.</summary>
    internal ListenerSet? Listeners()
    {
        // Looked at once per step: a component added during the callbacks hears from the next step on.
        int now = Physics2D.CurrentStamp;
        if (listenerStamp == now) return listenerSet;
        listenerStamp = now;
        var n = nodeRef!;
        var comps = n.components;
        int count = comps.Count;
        var bodyNode = rb?.nodeRef;
        if (bodyNode == n) bodyNode = null;
        bool same = count == seenCount && (count == 0 || comps[count - 1] == seenLast) && bodyNode == seenBodyNode;
        if (same && bodyNode != null)
        {
            var bc = bodyNode.components;
            int bcount = bc.Count;
            same = bcount == seenBodyCount && (bcount == 0 || bc[bcount - 1] == seenBodyLast);
        }
        if (!same) RebuildListeners(n, bodyNode);
        return listenerSet;
    }

    void RebuildListeners(Node n, Node? bodyNode)
    {
        var comps = n.components;
        seenCount = comps.Count;
        seenLast = seenCount > 0 ? comps[seenCount - 1] : null;
        seenBodyNode = bodyNode;
        seenBodyCount = -1;
        seenBodyLast = null;
        var own = ListeningIn(comps);
        var body = Array.Empty<Component>();
        if (bodyNode != null)
        {
            var bc = bodyNode.components;
            seenBodyCount = bc.Count;
            seenBodyLast = seenBodyCount > 0 ? bc[seenBodyCount - 1] : null;
            body = ListeningIn(bc);
        }
        listenerSet = own.Length == 0 && body.Length == 0 ? null : new ListenerSet { own = own, body = body, bodyNode = bodyNode };
    }

    static Component[] ListeningIn(List<Component> comps)
    {
        int k = 0;
        foreach (var c in comps) if (!c.destroyed && HandlesContacts(c.GetType())) k++;
        if (k == 0) return Array.Empty<Component>();
        var r = new Component[k];
        k = 0;
        foreach (var c in comps) if (!c.destroyed && HandlesContacts(c.GetType())) r[k++] = c;
        return r;
    }

    static readonly Dictionary<Type, bool> handlesContacts = new();
    static readonly (string name, Type arg)[] contactHooks =
    {
        ("OnCollisionEnter2D", typeof(Collision2D)), ("OnCollisionStay2D", typeof(Collision2D)), ("OnCollisionExit2D", typeof(Collision2D)),
        ("OnTriggerEnter2D", typeof(Collider2D)), ("OnTriggerStay2D", typeof(Collider2D)), ("OnTriggerExit2D", typeof(Collider2D)),
    };

    /// <summary>True when the type overrides any contact callback.</summary>
    static bool HandlesContacts(Type t)
    {
        if (handlesContacts.TryGetValue(t, out var yes)) return yes;
        yes = false;
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var (name, arg) in contactHooks)
        {
            System.Reflection.MethodInfo? m;
            try { m = t.GetMethod(name, flags, null, new[] { arg }, null); }
            catch (System.Reflection.AmbiguousMatchException) { yes = true; break; }
            if (m != null && m.DeclaringType != typeof(Component)) { yes = true; break; }
        }
        handlesContacts[t] = yes;
        return yes;
    }
}
