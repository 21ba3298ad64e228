namespace Rebound.Engine;

/// <summary>Base of every 2D collider. (Placeholder: the physics layer fills this in.)</summary>
public abstract class Collider2D : Component
{
    public bool isTrigger;
}

/// <summary>What a contact callback receives.</summary>
public sealed class Collision2D
{
    public Collider2D? collider;
    public Collider2D? otherCollider;
    public Node? gameObject => collider?.nodeRef;
}
