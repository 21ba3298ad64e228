using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Rebound.Engine;

/// <summary>
/// A physics body for its node. The body owns the colliders on its node and on child nodes (down to the next
/// rigidbody); after each physics step the node follows the body, and when game code moves the node the body
/// is moved with it before the next step. Angles are in degrees, angular velocity in degrees per second.
/// </summary>
public sealed class Rigidbody2D : Component
{
    // Settings, kept here so they can be set before the body exists (node inactive) and survive re-creation.
    RigidbodyType2D typeValue = RigidbodyType2D.Dynamic;
    Vector2 velocityValue;
    float angularVelocityValue;
    float gravityScaleValue = 1f;
    float dragValue;
    float angularDragValue = 0.05f;
    float massValue = 1f;
    bool simulatedValue = true;
    // Set once a non-finite value was refused and logged, so that a repeating fault logs one line.
    bool reportedNonFinite;
    bool freezeRotationValue;
    RigidbodyInterpolation2D interpolationValue;
    CollisionDetectionMode2D detectionValue;
    bool sweptValue = true;
    PhysicsMaterial2D? materialValue;
    // The material's values when it was assigned.
    internal float materialFriction = Collider2D.DefaultFriction, materialBounciness;

    // Run-time handles; reset on clone.
    internal Body? body;
    internal List<Collider2D> attached = new();
    internal int listIndex = -1;
    internal int syncedVersion = -1;
    // The pose physics last wrote to the node (to tell game-code moves from our own writes).
    internal Vector2 writtenLocalPos, writtenWorldPos;
    internal float writtenLocalRot, writtenWorldRot;
    // Body poses of the last two steps (radians), for interpolation.
    internal Vector2 prevPos, curPos;
    internal float prevRot, curRot;
    internal bool writtenIsCurrent;
    internal Vector2 prevVelocity;
    bool hasMoveTarget, hasRotationTarget, restoreVelocity;
    // Game code moved the node before this step: the body may not fall asleep in it.
    bool heldAwake;
    Vector2 moveTarget, savedVelocity;
    float rotationTarget, savedAngularVelocity;

    public RigidbodyType2D bodyType
    {
        get => typeValue;
        set
        {
            if (typeValue == value) return;
            typeValue = value;
            if (body == null) return;
            Physics2D.BreakPairsOfBody(body);
            body.BodyType = ToAether(value);
            ApplyGravity();
            ApplyMass();
            body.Awake = true;
        }
    }

    /// <summary>Shortcut for <see cref="bodyType"/> Kinematic.</summary>
    public bool isKinematic
    {
        get => typeValue == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public Vector2 velocity
    {
        get
        {
            if (body == null) return velocityValue;
            var v = body.LinearVelocity;
            return new Vector2(v.X, v.Y);
        }
        set
        {
            if (!Physics2D.IsFinite(value))
            {
                Physics2D.ReportNonFinite(ref reportedNonFinite, nodeRef, "a velocity given to the body", value, "the body keeps its velocity");
                return;
            }
            velocityValue = value;
            if (body != null) body.LinearVelocity = new AVec(value.X, value.Y);
        }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity
    {
        get => body == null ? angularVelocityValue : body.AngularVelocity * Physics2D.Rad2Deg;
        set
        {
            if (!float.IsFinite(value))
            {
                Physics2D.ReportNonFinite(ref reportedNonFinite, nodeRef, "a turning speed given to the body", new Vector2(value, 0), "the body keeps its own");
                return;
            }
            angularVelocityValue = value;
            if (body != null) body.AngularVelocity = value * Physics2D.Deg2Rad;
        }
    }

    /// <summary>Multiplies the world's gravity for this body (0 floats).</summary>
    public float gravityScale
    {
        get => gravityScaleValue;
        set { gravityScaleValue = value; ApplyGravity(); }
    }

    /// <summary>Linear drag: each step velocity *= 1 / (1 + step × drag).</summary>
    public float drag
    {
        get => dragValue;
        set { dragValue = MathF.Max(0, value); ApplyDamping(); }
    }

    public float angularDrag
    {
        get => angularDragValue;
        set { angularDragValue = MathF.Max(0, value); ApplyDamping(); }
    }

    /// <summary>Mass of the body, whatever the size of its colliders.</summary>
    public float mass
    {
        get => massValue;
        set { massValue = MathF.Max(value, 0.0001f); ApplyMass(); }
    }

    /// <summary>Off removes the body and its colliders from the simulation (no contacts, no motion);
    /// its velocity and pose are kept for when it is switched on again.</summary>
    public bool simulated
    {
        get => simulatedValue;
        set
        {
            if (simulatedValue == value) return;
            simulatedValue = value;
            if (body == null) return;
            if (!value) Physics2D.BreakPairsOfBody(body);
            body.Enabled = value;
            if (value)
            {
                // The node may have been moved while the body was out of the world: start from where it is now.
                // A node that nothing moved only shows the body's pose, which with interpolation lags up to one
                // step behind the real one; the body goes on from its real pose then, not back to the shown one.
                if (NodeMovedSinceWritten()) TeleportToNode();
                else ShowRealPose();
                body.Awake = true;
            }
        }
    }

    public bool freezeRotation
    {
        get => freezeRotationValue;
        set
        {
            freezeRotationValue = value;
            if (body != null) { body.FixedRotation = value; ApplyMass(); }
        }
    }

    public RigidbodyInterpolation2D interpolation
    {
        get => interpolationValue;
        set
        {
            if (interpolationValue == value) return;
            interpolationValue = value;
            ResetInterpolation();
        }
    }

    public CollisionDetectionMode2D collisionDetectionMode
    {
        get => detectionValue;
        set { detectionValue = value; if (body != null) body.IsBullet = value == CollisionDetectionMode2D.Continuous; }
    }

    /// <summary>
    /// Whether the physics sweeps the bodies that touch this one to the moment of impact (on by default). The
    /// physics sweeps every body that moves against a static or kinematic one; off, such a body meets this one in
    /// discrete steps as two moving bodies meet each other. A body in continuous mode is swept whatever this says.
    /// </summary>
    public bool sweptAgainst
    {
        get => sweptValue;
        set { sweptValue = value; if (body != null) body.IgnoreCCD = !value; }
    }

    /// <summary>Surface for the colliders of this body that have none of their own. Assigning it, even the same
    /// object again, applies its current values.</summary>
    public PhysicsMaterial2D? sharedMaterial
    {
        get => materialValue;
        set
        {
            materialValue = value;
            materialFriction = value?.friction ?? Collider2D.DefaultFriction;
            materialBounciness = value?.bounciness ?? 0f;
            foreach (var c in attached) c.ApplyMaterial();
        }
    }

    /// <summary>The body's real position (the node may show an interpolated one).</summary>
    public new Vector2 position
    {
        get
        {
            if (body == null) return nodeRef?.position ?? Vector2.Zero;
            var p = body.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            if (!Physics2D.IsFinite(value))
            {
                Physics2D.ReportNonFinite(ref reportedNonFinite, nodeRef, "a position given to the body", value, "the body stays where it is");
                return;
            }
            if (body == null) { if (nodeRef != null) node.position = value; return; }
            body.SetTransform(new AVec(value.X, value.Y), body.Rotation);
            ResetInterpolation();
            WriteNode(value, body.Rotation * Physics2D.Rad2Deg);
        }
    }

    /// <summary>The body's real rotation in degrees.</summary>
    public float rotation
    {
        get => body == null ? nodeRef?.rotation ?? 0 : body.Rotation * Physics2D.Rad2Deg;
        set
        {
            if (body == null) { if (nodeRef != null) node.rotation = value; return; }
            body.SetTransform(body.Position, value * Physics2D.Deg2Rad);
            ResetInterpolation();
            var p = body.Position;
            WriteNode(new Vector2(p.X, p.Y), value);
        }
    }

    // ---------- operations ----------

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body == null || typeValue != RigidbodyType2D.Dynamic) return;
        if (!Physics2D.IsFinite(force))
        {
            Physics2D.ReportNonFinite(ref reportedNonFinite, nodeRef, "a force given to the body", force, "it is ignored");
            return;
        }
        if (mode == ForceMode2D.Impulse) body.ApplyLinearImpulse(new AVec(force.X, force.Y));
        else body.ApplyForce(new AVec(force.X, force.Y));
    }

    /// <summary>A force (or impulse) at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body == null || typeValue != RigidbodyType2D.Dynamic) return;
        if (!Physics2D.IsFinite(force) || !Physics2D.IsFinite(position))
        {
            Physics2D.ReportNonFinite(ref reportedNonFinite, nodeRef, "a force given to the body", force, "it is ignored");
            return;
        }
        var f = new AVec(force.X, force.Y);
        var p = new AVec(position.X, position.Y);
        if (mode == ForceMode2D.Impulse) body.ApplyLinearImpulse(f, p);
        else body.ApplyForce(f, p);
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body == null || typeValue != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) body.ApplyAngularImpulse(torque);
        else body.ApplyTorque(torque);
    }

    /// <summary>Moves the body to <paramref name="target"/> during the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector2 target)
    {
        if (!Physics2D.IsFinite(target))
        {
            Physics2D.ReportNonFinite(ref reportedNonFinite, nodeRef, "a move target given to the body", target, "it is ignored");
            return;
        }
        hasMoveTarget = true;
        moveTarget = target;
    }

    /// <summary>Turns the body to <paramref name="angle"/> degrees during the next step.</summary>
    public void MoveRotation(float angle)
    {
        hasRotationTarget = true;
        rotationTarget = angle;
    }

    public void Sleep() { if (body != null) body.Awake = false; }
    public void WakeUp() { if (body != null) body.Awake = true; }
    public bool IsSleeping() => body != null && !body.Awake;
    public bool IsAwake() => body != null && body.Awake;

    // ---------- lifecycle ----------
    protected internal override void OnEnable()
    {
        Physics2D.EnsureInstalled();
        if (parked != null) TakeUpParked();
        else
        {
            ForgetParked();
            CreateBody();
        }
        Physics2D.AddBody(this);
        Physics2D.MarkSubtreeForAttach(node);
    }

    protected internal override void OnDisable()
    {
        if (body != null && body.World == Physics2D.world && !Physics2D.world.IsLocked && nodeRef != null && !nodeRef.activeInHierarchy) Park();
        else RemoveBody();
    }

    protected internal override void OnDestroy()
    {
        RemoveBody();
        DropParked();
    }

    // A body whose node is switched off keeps its library body with the shapes of its colliders on it, out of the
    // world, and puts it back when the node is switched on: balls come and go (the temporary ones every round, the
    // fleet's between runs), and a body and its shapes made afresh each time were most of what our physics layer
    // allocated. Out of the world it has no contacts, and it comes back at the end of the world's bodies, as a new
    // body would: the world is the same as with a new one. A restart of the world forgets it.
    internal Body? parked;
    internal int parkedIndex = -1;

    /// <summary>The node is switched off: the body leaves the world (its contacts end, its motion is kept for later)
    /// with its colliders' shapes on it, which those colliders take up again.</summary>
    void Park()
    {
        var old = DetachBody();
        if (old == null) return;
        (attached, lostScratch) = (lostScratch, attached);
        foreach (var c in lostScratch) c.BodyParked(old);
        lostScratch.Clear();
        // (the library puts a body back into a world with its shapes in the broad phase, so it leaves enabled)
        if (!old.Enabled) old.Enabled = true;
        Physics2D.world.Remove(old);
        parked = old;
        Physics2D.RemoveBody(this);
        Physics2D.AddParkedBody(this);
    }

    /// <summary>Switched on again: the kept body moves to the node and takes this rigidbody's settings as a new body
    /// would; shapes of colliders that will not take theirs up again are taken off.</summary>
    void TakeUpParked()
    {
        var b = parked!;
        parked = null;
        Physics2D.RemoveParkedBody(this);
        Physics2D.world.Add(b);
        var fl = b.FixtureList;
        for (int i = fl.Count - 1; i >= 0; i--)
        {
            var f = fl[i];
            if (f.Tag is Collider2D c && c.keptBody == b && !c.destroyed && c.enabled && c.nodeRef != null && c.nodeRef.activeInHierarchy) continue;
            if (f.Tag is Collider2D gone && gone.keptBody == b) gone.ForgetKept();
            b.Remove(f);
        }
        var (p, rot) = StartPose();
        body = b;
        var type = ToAether(typeValue);
        if (b.BodyType != type) b.BodyType = type;
        b.SetTransform(new AVec(p.X, p.Y), rot);
        TakeSettings(b);
        if (simulatedValue) b.Awake = true;
        else b.Enabled = false;
        MarkPlaced(p, rot);
    }

    /// <summary>Lets the kept body go for good.</summary>
    internal void DropParked() => ForgetParked();

    /// <summary>Forgets the kept body (and its colliders their shapes on it).</summary>
    internal void ForgetParked()
    {
        if (parked == null) return;
        var b = parked;
        parked = null;
        Physics2D.RemoveParkedBody(this);
        var fl = b.FixtureList;
        for (int i = 0; i < fl.Count; i++)
            if (fl[i].Tag is Collider2D c && c.keptBody == b) c.ForgetKept();
    }

    protected internal override void OnCloned()
    {
        body = null;
        attached = new List<Collider2D>();
        lostScratch = new List<Collider2D>();
        parked = null;
        parkedIndex = -1;
        listIndex = -1;
        syncedVersion = -1;
        hasMoveTarget = hasRotationTarget = restoreVelocity = heldAwake = false;
        reportedNonFinite = false;
    }

    void CreateBody()
    {
        var (p, rot) = StartPose();
        body = Physics2D.world.CreateBody(new AVec(p.X, p.Y), rot, ToAether(typeValue));
        body.Tag = this;
        TakeSettings(body);
        if (!simulatedValue) body.Enabled = false;
        MarkPlaced(p, rot);
    }

    /// <summary>Where a new or taken-up body starts: the node's pose, or the origin (with one error line) where
    /// that is not finite.</summary>
    (Vector2 p, float rot) StartPose()
    {
        var n = node;
        var p = n.position;
        float rot = n.rotation * Physics2D.Deg2Rad;
        if (!Physics2D.IsFinite(p, rot))
        {
            Physics2D.ReportNonFinite(ref reportedNonFinite, n, "the position", p, "the body starts at the origin");
            p = Vector2.Zero;
            rot = 0;
        }
        if (!Physics2D.IsFinite(velocityValue)) velocityValue = Vector2.Zero;
        return (p, rot);
    }

    /// <summary>This rigidbody's settings onto <paramref name="b"/> (already <see cref="body"/>).</summary>
    void TakeSettings(Body b)
    {
        b.FixedRotation = freezeRotationValue;
        b.IsBullet = detectionValue == CollisionDetectionMode2D.Continuous;
        b.IgnoreCCD = !sweptValue;
        b.LinearVelocity = new AVec(velocityValue.X, velocityValue.Y);
        b.AngularVelocity = angularVelocityValue * Physics2D.Deg2Rad;
        ApplyGravity();
        ApplyDamping();
        ApplyMass();
    }

    /// <summary>The body stands where the node is: nothing to interpolate, nothing moved by code since.</summary>
    void MarkPlaced(Vector2 p, float rot)
    {
        var n = node;
        curPos = prevPos = p;
        curRot = prevRot = rot;
        writtenWorldPos = p;
        writtenWorldRot = n.rotation;
        writtenLocalPos = n.localPosition;
        writtenLocalRot = n.localRotation;
        writtenIsCurrent = true;
        syncedVersion = n.transformVersion;
        n.movedByCode = false;
    }

    List<Collider2D> lostScratch = new();

    void RemoveBody()
    {
        var old = DetachBody();
        if (old == null) return;
        // The colliders are told from a list kept for it (a new list per switch-off was garbage for every ball).
        (attached, lostScratch) = (lostScratch, attached);
        foreach (var c in lostScratch) c.BodyLost();
        lostScratch.Clear();
        if (old.World != null) Physics2D.world.Remove(old);
        Physics2D.RemoveBody(this);
        // Colliders below that stay enabled fall back to an outer body or become static.
        if (nodeRef != null && !nodeRef.destroyed) Physics2D.MarkSubtreeForAttach(nodeRef);
    }

    /// <summary>Keeps the body's motion for a later body, ends its contacts and lets go of it; null when there was none.</summary>
    Body? DetachBody()
    {
        if (body == null) return null;
        var v = body.LinearVelocity;
        velocityValue = new Vector2(v.X, v.Y);
        angularVelocityValue = body.AngularVelocity * Physics2D.Rad2Deg;
        Physics2D.BreakPairsOfBody(body);
        var old = body;
        body = null;
        return old;
    }

    /// <summary>Takes the body out of the world for a restart (the rigidbody stays listed; its colliders are detached first).</summary>
    internal void DropBody()
    {
        var old = DetachBody();
        if (old == null) return;
        attached.Clear();
        if (old.World != null) old.World.Remove(old);
    }

    /// <summary>Makes the body again in the current world after <see cref="DropBody"/>.</summary>
    internal void RecreateBody()
    {
        if (body == null && nodeRef != null && !destroyed) CreateBody();
    }

    static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    void ApplyGravity()
    {
        // The world applies gravity at scale 1; other scales get it as a force each step (Physics2D.PreStep).
        if (body != null) body.IgnoreGravity = gravityScaleValue != 1f;
    }

    internal void ApplyDamping()
    {
        if (body == null) return;
        // The solver damps with v *= 1 - h·c; this c gives exactly v *= 1 / (1 + h·drag).
        float h = Time.fixedDeltaTime;
        body.LinearDamping = dragValue / (1f + h * dragValue);
        body.AngularDamping = angularDragValue / (1f + h * angularDragValue);
    }

    internal void ApplyMass()
    {
        if (body == null || body.BodyType != BodyType.Dynamic) return;
        body.ResetMassData();
        float m0 = body.Mass, i0 = body.Inertia;
        body.Mass = massValue;
        if (!freezeRotationValue && m0 > 0 && i0 > 0) body.Inertia = i0 * massValue / m0;
    }

    void ResetInterpolation()
    {
        if (body == null) return;
        var p = body.Position;
        curPos = prevPos = new Vector2(p.X, p.Y);
        curRot = prevRot = body.Rotation;
        writtenIsCurrent = false;
    }

    /// <summary>Puts the node where the body really is and starts interpolating from there.</summary>
    void ShowRealPose()
    {
        if (body == null || nodeRef == null) return;
        nodeRef.movedByCode = false;
        ResetInterpolation();
        var p = body.Position;
        WriteNode(new Vector2(p.X, p.Y), body.Rotation * Physics2D.Rad2Deg);
        writtenIsCurrent = true;
    }

    /// <summary>Puts the body where its node is now (after a move by code, or when it comes back into the world).</summary>
    void TeleportToNode()
    {
        var n = nodeRef;
        if (body == null || n == null) return;
        var wp = n.position;
        if (!Physics2D.IsFinite(wp, n.rotation))
        {
            // The body stays at its last real pose; the node is put back there on the next step.
            Physics2D.ReportNonFinite(ref reportedNonFinite, n, "the position", wp, "the body stays at its last real position");
            syncedVersion = n.transformVersion;
            n.movedByCode = false;
            writtenIsCurrent = false;
            return;
        }
        body.SetTransform(new AVec(wp.X, wp.Y), n.rotation * Physics2D.Deg2Rad);
        ResetInterpolation();
        writtenWorldPos = wp;
        writtenWorldRot = n.rotation;
        writtenLocalPos = n.localPosition;
        writtenLocalRot = n.localRotation;
        writtenIsCurrent = true;
        syncedVersion = n.transformVersion;
        n.movedByCode = false;
    }

    // ---------- per step (called by Physics2D) ----------

    /// <summary>Teleports the body when game code moved its node (or an ancestor) since physics last wrote it.</summary>
    internal void SyncTransform()
    {
        var n = nodeRef!;
        if (n.transformVersion != syncedVersion)
        {
            bool moved = NodeMovedSinceWritten();
            n.movedByCode = false;
            if (moved) MovedByNode();
            syncedVersion = n.transformVersion;
        }
    }

    /// <summary>Whether game code moved or turned the node (or an ancestor) since physics last wrote it; a change
    /// of scale alone does not count.</summary>
    bool NodeMovedSinceWritten()
    {
        var n = nodeRef;
        if (n == null || n.transformVersion == syncedVersion) return false;
        if (n.movedByCode && (n.localPosition != writtenLocalPos || n.localRotation != writtenLocalRot)) return true;
        // An ancestor may have been moved.
        var wp = n.position;
        return MathF.Abs(wp.X - writtenWorldPos.X) > 1e-5f || MathF.Abs(wp.Y - writtenWorldPos.Y) > 1e-5f
            || MathF.Abs(n.rotation - writtenWorldRot) > 1e-4f;
    }

    /// <summary>
    /// Game code (a tween, a script) moved the node: the body jumps there and stays awake through the next step.
    /// Such a body reads zero velocity however fast its node travels, so the library would put it to sleep after
    /// half a second of being dragged along, and a sleeping body makes no new contacts.
    /// </summary>
    void MovedByNode()
    {
        TeleportToNode();
        var b = body;
        if (b == null || b.BodyType == BodyType.Static) return;
        b.Awake = true;
        if (!b.SleepingAllowed) return;
        b.SleepingAllowed = false;
        heldAwake = true;
    }

    internal void PreStep(float h, AVec gravity)
    {
        SyncTransform();
        var b = body!;
        var bp = b.Position;
        prevPos = new Vector2(bp.X, bp.Y);
        prevRot = b.Rotation;
        var v = b.LinearVelocity;
        prevVelocity = new Vector2(v.X, v.Y);

        if (typeValue == RigidbodyType2D.Dynamic && gravityScaleValue != 1f && gravityScaleValue != 0f && b.Awake)
        {
            float k = massValue * gravityScaleValue;
            b.ApplyForce(new AVec(gravity.X * k, gravity.Y * k));
        }

        if (hasMoveTarget || hasRotationTarget)
        {
            savedVelocity = prevVelocity;
            savedAngularVelocity = b.AngularVelocity;
            restoreVelocity = true;
            if (hasMoveTarget) b.LinearVelocity = new AVec((moveTarget.X - bp.X) / h, (moveTarget.Y - bp.Y) / h);
            if (hasRotationTarget) b.AngularVelocity = (rotationTarget * Physics2D.Deg2Rad - b.Rotation) / h;
            hasMoveTarget = hasRotationTarget = false;
            b.Awake = true;
        }
    }

    internal void PostStep()
    {
        var b = body!;
        if (heldAwake)
        {
            heldAwake = false;
            b.SleepingAllowed = true;
        }
        if (restoreVelocity)
        {
            restoreVelocity = false;
            b.LinearVelocity = new AVec(savedVelocity.X, savedVelocity.Y);
            b.AngularVelocity = savedAngularVelocity;
        }
        var p = b.Position;
        curPos = new Vector2(p.X, p.Y);
        curRot = b.Rotation;
        if (interpolationValue == RigidbodyInterpolation2D.None && (curPos != writtenWorldPos || curRot * Physics2D.Rad2Deg != writtenWorldRot || !writtenIsCurrent))
        {
            WriteNode(curPos, curRot * Physics2D.Rad2Deg);
            writtenIsCurrent = true;
        }
    }

    /// <summary>Once per frame after the steps: show the pose between the last two steps.</summary>
    internal void Interpolate(float alpha)
    {
        if (prevPos == curPos && prevRot == curRot)
        {
            if (writtenIsCurrent) return;
            WriteNode(curPos, curRot * Physics2D.Rad2Deg);
            writtenIsCurrent = true;
            return;
        }
        var p = Vector2.Lerp(prevPos, curPos, alpha);
        float r = prevRot + (curRot - prevRot) * alpha;
        WriteNode(p, r * Physics2D.Rad2Deg);
        writtenIsCurrent = false;
    }

    void WriteNode(Vector2 worldPos, float worldRotDeg)
    {
        var n = nodeRef;
        if (n == null) return;
        n.SetWorldFromPhysics(worldPos, worldRotDeg);
        writtenWorldPos = worldPos;
        writtenWorldRot = worldRotDeg;
        writtenLocalPos = n.localPosition;
        writtenLocalRot = n.localRotation;
        syncedVersion = n.transformVersion;
    }
}
