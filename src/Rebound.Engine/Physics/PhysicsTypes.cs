using System.Numerics;

namespace Rebound.Engine;

/// <summary>How a rigidbody takes part in the simulation.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by gravity, forces and contacts.</summary>
    Dynamic = 0,
    /// <summary>Moved only by its velocity (or by code); pushes dynamic bodies, is not pushed back.</summary>
    Kinematic = 1,
    /// <summary>Never moves by itself.</summary>
    Static = 2,
}

/// <summary>How <see cref="Rigidbody2D.AddForce"/> applies its vector.</summary>
public enum ForceMode2D
{
    /// <summary>A force over the next physics step: velocity += F / m × step.</summary>
    Force = 0,
    /// <summary>An instant change of momentum: velocity += J / m at once.</summary>
    Impulse = 1,
}

/// <summary>How the node of a rigidbody follows the body between physics steps.</summary>
public enum RigidbodyInterpolation2D
{
    /// <summary>The node jumps to the body's pose after each step.</summary>
    None = 0,
    /// <summary>The node shows the pose between the last two steps, for smooth motion at any frame rate.</summary>
    Interpolate = 1,
}

/// <summary>Collision detection against other moving bodies.</summary>
public enum CollisionDetectionMode2D
{
    Discrete = 0,
    /// <summary>Swept against other dynamic bodies too, so fast bodies do not tunnel through each other.</summary>
    Continuous = 1,
}

/// <summary>
/// Surface of a collider or body. Values are copied into the simulation when the material is assigned,
/// so after changing <see cref="bounciness"/> or <see cref="friction"/> assign the material again.
/// Two surfaces in contact bounce with the larger bounciness and rub with the geometric mean of their frictions.
/// </summary>
public sealed class PhysicsMaterial2D
{
    public string name;
    /// <summary>0 = no bounce, 1 = perfectly elastic.</summary>
    public float bounciness;
    public float friction = 0.4f;

    public PhysicsMaterial2D() : this("material") { }
    public PhysicsMaterial2D(string name) { this.name = name; }

    public override string ToString() => $"{name} (bounciness {bounciness}, friction {friction})";
}

/// <summary>Layer masks are plain int bit masks (bit n = layer n); this helps build them.</summary>
public struct LayerMask
{
    public int value;

    public LayerMask(int value) { this.value = value; }

    /// <summary>The mask with exactly these layers set.</summary>
    public static int Of(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers)
        {
            if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(layers), l, "layers are 0-31");
            m |= 1 << l;
        }
        return m;
    }

    public static bool Contains(int mask, int layer) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);
}

/// <summary>An axis-aligned box in world units.</summary>
public readonly struct Bounds2D
{
    public readonly Vector2 center;
    public readonly Vector2 size;

    public Bounds2D(Vector2 center, Vector2 size)
    {
        this.center = center;
        this.size = size;
    }

    public static Bounds2D FromMinMax(Vector2 min, Vector2 max) => new((min + max) * 0.5f, max - min);

    public Vector2 extents => size * 0.5f;
    public Vector2 min => center - extents;
    public Vector2 max => center + extents;

    public bool Contains(Vector2 p)
    {
        var lo = min; var hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y;
    }

    public bool Intersects(Bounds2D o)
    {
        var a0 = min; var a1 = max; var b0 = o.min; var b1 = o.max;
        return a0.X <= b1.X && b0.X <= a1.X && a0.Y <= b1.Y && b0.Y <= a1.Y;
    }

    public override string ToString() => $"center {center}, size {size}";
}

/// <summary>One point of a contact between two colliders.</summary>
public readonly struct ContactPoint2D
{
    /// <summary>World position of the contact.</summary>
    public readonly Vector2 point;
    /// <summary>Unit surface normal, pointing from the other collider towards the one receiving the callback.</summary>
    public readonly Vector2 normal;
    /// <summary>Impulse the solver applied along the normal in the last step.</summary>
    public readonly float normalImpulse;
    /// <summary>Friction impulse the solver applied along the surface in the last step.</summary>
    public readonly float tangentImpulse;

    public ContactPoint2D(Vector2 point, Vector2 normal, float normalImpulse = 0, float tangentImpulse = 0)
    {
        this.point = point;
        this.normal = normal;
        this.normalImpulse = normalImpulse;
        this.tangentImpulse = tangentImpulse;
    }

    internal ContactPoint2D Flipped() => new(point, -normal, normalImpulse, tangentImpulse);
}

/// <summary>The result of a ray cast. Converts to true when something was hit.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    /// <summary>World point where the ray met the collider (the ray's origin when it started inside).</summary>
    public Vector2 point;
    /// <summary>Surface normal at the hit point.</summary>
    public Vector2 normal;
    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float distance;
    /// <summary>Distance as a fraction of the ray's length.</summary>
    public float fraction;

    public readonly Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    public readonly Node? node => collider?.nodeRef;
    public readonly Node? transform => node;

    public readonly bool hit => collider != null;

    public static implicit operator bool(RaycastHit2D h) => h.collider != null;

    public override readonly string ToString() => collider == null ? "no hit" : $"{collider} at {point} (distance {distance})";
}
