namespace Tavrin.Platform;

/// <summary>A collision shape on a scene object; it belongs to the nearest rigid body up the tree, or is static.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
