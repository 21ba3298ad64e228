using System.Numerics;

namespace Rebound.Engine;

/// <summary>
/// What a collision callback receives, seen from the component's side: <see cref="collider"/> is the other
/// collider, <see cref="otherCollider"/> is ours. The physics layer reuses these objects from step to step,
/// so copy what you need instead of keeping the object after the callback returns.
/// </summary>
public sealed class Collision2D
{
    ContactPair? pair;
    bool exit;
    bool flip;

    /// <summary>An empty collision, filled in by the physics layer (or by tests that call a handler directly).</summary>
    public Collision2D() { }

    /// <summary>A collision with no contact points, for calling a handler directly.</summary>
    public Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity = default)
    {
        this.collider = collider;
        this.otherCollider = otherCollider;
        rigidbody = collider.attachedRigidbody;
        otherRigidbody = otherCollider.attachedRigidbody;
        this.relativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider2D collider { get; private set; } = null!;
    /// <summary>Our collider.</summary>
    public Collider2D otherCollider { get; private set; } = null!;
    /// <summary>The other collider's rigidbody (null for a static collider).</summary>
    public Rigidbody2D? rigidbody { get; private set; }
    /// <summary>Our rigidbody.</summary>
    public Rigidbody2D? otherRigidbody { get; private set; }
    /// <summary>The other collider's node.</summary>
    public Node gameObject => collider.node;
    public Node node => collider.node;
    public Node transform => collider.node;
    /// <summary>The other body's velocity minus ours (before the step that began the contact, for an enter).</summary>
    public Vector2 relativeVelocity { get; private set; }
    /// <summary>Number of contact points (0 for an exit).</summary>
    public int contactCount
    {
        get
        {
            if (pair == null || exit) return 0;
            pair.EnsurePoints(Physics2D.CurrentStamp);
            return pair.pointCount;
        }
    }

    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        var p = pair!.points[index];
        return flip ? p.Flipped() : p;
    }

    /// <summary>Copies the contact points into <paramref name="into"/> and returns how many were written.</summary>
    public int GetContacts(ContactPoint2D[] into)
    {
        int n = Math.Min(into.Length, contactCount);
        for (int i = 0; i < n; i++) into[i] = GetContact(i);
        return n;
    }

    internal void Fill(Collider2D other, Collider2D ours, Vector2 relVel, ContactPair source, bool isExit, bool flipNormals)
    {
        collider = other;
        otherCollider = ours;
        rigidbody = other.rb;
        otherRigidbody = ours.rb;
        relativeVelocity = relVel;
        pair = source;
        exit = isExit;
        flip = flipNormals;
    }

    internal void Clear()
    {
        collider = null!;
        otherCollider = null!;
        rigidbody = otherRigidbody = null;
        pair = null;
    }

    public override string ToString() => $"Collision2D({otherCollider} with {collider})";
}
