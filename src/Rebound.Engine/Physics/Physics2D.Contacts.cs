using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Rebound.Engine;

/// <summary>Two colliders in contact, from the step their contact began until it ends.</summary>
sealed class ContactPair
{
    public Collider2D a = null!, b = null!;   // a has the lower id and lists the pair
    public int stamp;                          // last step the pair was touching
    public bool isNew, broken, exited, trigger, listed;
    public readonly Collision2D forA = new(), forB = new();

    // The library's contacts of this step (a chain or a split polygon can give several).
    public Contact[] contacts = new Contact[2];
    public bool[] swapped = new bool[2];
    public int contactCount;
    public int pointCount;

    // Contact points are worked out only when a handler asks for them.
    public ContactPoint2D[] points = new ContactPoint2D[2];   // normals point from a to b
    public int pointsStamp = -1;

    public void EnsurePoints(int currentStamp)
    {
        if (pointsStamp == stamp) return;
        pointsStamp = stamp;
        int k = 0;
        if (stamp != currentStamp || trigger) { pointCount = 0; return; }
        if (points.Length < pointCount) points = new ContactPoint2D[pointCount];
        for (int i = 0; i < contactCount; i++)
        {
            var c = contacts[i];
            int n = c.Manifold.PointCount;
            if (n == 0) continue;
            c.GetWorldManifold(out AVec normal, out var wp);
            var nrm = swapped[i] ? new Vector2(-normal.X, -normal.Y) : new Vector2(normal.X, normal.Y);
            for (int j = 0; j < n && k < points.Length; j++)
            {
                var mp = c.Manifold.Points[j];
                var pt = wp[j];
                points[k++] = new ContactPoint2D(new Vector2(pt.X, pt.Y), nrm, mp.NormalImpulse, mp.TangentImpulse);
            }
        }
        pointCount = k;
    }

    public void AddContact(Contact c, bool swap)
    {
        if (contactCount == contacts.Length)
        {
            Array.Resize(ref contacts, contactCount * 2);
            Array.Resize(ref swapped, contactCount * 2);
        }
        contacts[contactCount] = c;
        swapped[contactCount] = swap;
        contactCount++;
        pointCount += c.Manifold.PointCount;
    }
}

public static partial class Physics2D
{
    // Pairs in the order they began: callbacks go out in this order, so runs repeat exactly.
    static readonly List<ContactPair> pairs = new();
    static readonly Stack<ContactPair> pairPool = new();
    static int stamp;
    static int brokenCount;

    internal static int CurrentStamp => stamp;

    enum Phase { Enter, Stay, Exit }

    static void ResetContacts()
    {
        foreach (var p in pairs) { p.forA.Clear(); p.forB.Clear(); }
        pairs.Clear();
        pairPool.Clear();
        stamp = 0;
        brokenCount = 0;
    }

    static ContactPair? FindPair(Collider2D lower, Collider2D higher)
    {
        var list = lower.pairList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].b == higher) return list[i];
        return null;
    }

    internal static bool AreTouching(Collider2D x, Collider2D y)
    {
        var p = x.id < y.id ? FindPair(x, y) : FindPair(y, x);
        return p != null && !p.broken && p.stamp == stamp;
    }

    /// <summary>The collider's fixtures are going away: its pairs end (the exits go out after the next step).</summary>
    internal static void BreakPairsOf(Collider2D c)
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (!p.broken && (p.a == c || p.b == c)) Break(p);
        }
    }

    internal static void BreakPairsOfBody(Body body)
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (!p.broken && (p.a.body == body || p.b.body == body)) Break(p);
        }
    }

    static void Break(ContactPair p)
    {
        // Work out the points while the library's contacts still exist.
        p.EnsurePoints(stamp);
        p.broken = true;
        brokenCount++;
        Unlist(p);
    }

    static void Unlist(ContactPair p)
    {
        if (!p.listed) return;
        p.listed = false;
        p.a.pairList.Remove(p);
    }

    /// <summary>After a step: find the touching contacts and match them to pairs.</summary>
    static void UpdateContacts()
    {
        stamp++;
        var head = world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            var ca = c.FixtureA.Tag as Collider2D;
            var cb = c.FixtureB.Tag as Collider2D;
            if (ca == null || cb == null) continue;
            bool swap = ca.id > cb.id;
            if (swap) (ca, cb) = (cb, ca);
            var p = FindPair(ca, cb);
            if (p == null)
            {
                p = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
                p.a = ca;
                p.b = cb;
                p.isNew = true;
                p.broken = false;
                p.exited = false;
                p.trigger = ca.isTrigger || cb.isTrigger;
                p.stamp = 0;
                p.pointsStamp = -1;
                p.listed = true;
                ca.pairList.Add(p);
                pairs.Add(p);
            }
            if (p.stamp != stamp)
            {
                p.stamp = stamp;
                p.contactCount = 0;
                p.pointCount = 0;
            }
            p.AddContact(c, swap);
        }
    }

    static Vector2 VelocityOf(Collider2D c, bool beforeStep)
    {
        var rb = c.rb;
        if (rb == null || rb.body == null) return Vector2.Zero;
        if (beforeStep) return rb.prevVelocity;
        var v = rb.body.LinearVelocity;
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Enter for new pairs, stay for continuing ones, exit for ended or broken ones, in the order pairs began.</summary>
    static void Dispatch()
    {
        int n = pairs.Count;
        for (int i = 0; i < n; i++)
        {
            var p = pairs[i];
            if (p.exited) continue;
            if (p.broken || p.stamp != stamp) SendExit(p);
            else if (p.isNew) { p.isNew = false; Send(p, Phase.Enter); }
            else Send(p, Phase.Stay);
        }
        RemoveEnded();
    }

    /// <summary>Between steps (time scale 0): deliver only the exits of pairs whose collider or body went away.</summary>
    static void DispatchBroken()
    {
        int n = pairs.Count;
        for (int i = 0; i < n; i++)
        {
            var p = pairs[i];
            if (p.broken && !p.exited) SendExit(p);
        }
        RemoveEnded();
    }

    static void SendExit(ContactPair p)
    {
        p.exited = true;
        // A pair that ended before its enter went out says nothing at all.
        if (!p.isNew) Send(p, Phase.Exit);
    }

    static void RemoveEnded()
    {
        // A pair broken during the callbacks after its turn still owes its exit: it stays for the next dispatch.
        int w = 0;
        brokenCount = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (p.exited) { Release(p); continue; }
            if (p.broken) brokenCount++;
            pairs[w++] = p;
        }
        if (w < pairs.Count) pairs.RemoveRange(w, pairs.Count - w);
    }

    static void Release(ContactPair p)
    {
        Unlist(p);
        p.forA.Clear();
        p.forB.Clear();
        p.a = p.b = null!;
        Array.Clear(p.contacts);
        p.contactCount = 0;
        p.pointCount = 0;
        pairPool.Push(p);
    }

    static void Send(ContactPair p, Phase phase)
    {
        var a = p.a;
        var b = p.b;
        var la = a.Listeners();
        var lb = b.Listeners();
        if (la == null && lb == null) return;
        if (p.trigger)
        {
            if (la != null) DeliverTrigger(a, la, b, phase);
            if (lb != null) DeliverTrigger(b, lb, a, phase);
            return;
        }
        var va = VelocityOf(a, phase == Phase.Enter);
        var vb = VelocityOf(b, phase == Phase.Enter);
        if (la != null)
        {
            p.forA.Fill(b, a, vb - va, p, phase == Phase.Exit, true);
            DeliverCollision(a, la, p.forA, phase);
        }
        if (lb != null)
        {
            p.forB.Fill(a, b, va - vb, p, phase == Phase.Exit, false);
            DeliverCollision(b, lb, p.forB, phase);
        }
    }

    static void DeliverCollision(Collider2D own, Collider2D.ListenerSet set, Collision2D col, Phase phase)
    {
        // A collider still in the world sits on an active node (switching a node off takes its colliders out).
        bool active = own.body != null;
        if (set.own.Length > 0) Call(own.nodeRef!, active, set.own, col, null, phase);
        if (set.body.Length > 0) Call(set.bodyNode!, active, set.body, col, null, phase);
    }

    static void DeliverTrigger(Collider2D own, Collider2D.ListenerSet set, Collider2D other, Phase phase)
    {
        bool active = own.body != null;
        if (set.own.Length > 0) Call(own.nodeRef!, active, set.own, null, other, phase);
        if (set.body.Length > 0) Call(set.bodyNode!, active, set.body, null, other, phase);
    }

    /// <summary>Calls the listening components of one node. The array is a snapshot: handlers may add or remove
    /// components, which only changes the next delivery.</summary>
    static void Call(Node n, bool knownActive, Component[] targets, Collision2D? col, Collider2D? other, Phase phase)
    {
        if (!knownActive && (n.destroyed || !n.activeInHierarchy)) return;
        for (int i = 0; i < targets.Length; i++)
        {
            var c = targets[i];
            if (c.destroyed || !c.enabled) continue;
            Runtime.CallMark?.Invoke(c, "");
            try
            {
                if (col != null)
                {
                    if (phase == Phase.Stay) c.OnCollisionStay2D(col);
                    else if (phase == Phase.Enter) c.OnCollisionEnter2D(col);
                    else c.OnCollisionExit2D(col);
                }
                else
                {
                    if (phase == Phase.Stay) c.OnTriggerStay2D(other!);
                    else if (phase == Phase.Enter) c.OnTriggerEnter2D(other!);
                    else c.OnTriggerExit2D(other!);
                }
            }
            catch (Exception e)
            {
                Log.Error($"{phase} {c}: {e}");
            }
            Runtime.CallMark?.Invoke(c, col != null ? "collision" : "trigger");
        }
    }
}
