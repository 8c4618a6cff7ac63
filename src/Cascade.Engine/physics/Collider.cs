namespace Cascade.Engine;

/// <summary>A collision shape on a scene object. A trigger area reports contacts instead of colliding.</summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger area: bodies pass through it and its contacts are reported.</summary>
    public bool IsTrigger { get; set; }
}
