namespace Snapfruit.Engine;

/// <summary>Base of the colliders.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>What a collision contact tells the components of both objects.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
}
