namespace Tavrin.Platform;

/// <summary>A contact that started between two bodies, as one side sees it.</summary>
public sealed class Contact
{
    /// <summary>The other side: the object of its rigid body, or of its collider when that collider is static.</summary>
    public required SceneObject Other { get; init; }
    public required Collider OtherCollider { get; init; }
    public required Collider ThisCollider { get; init; }

    /// <summary>Length of the two bodies' relative linear velocity when the contact started, before the solver changed it.</summary>
    public required float RelativeSpeed { get; init; }

    /// <summary>The other side's rigid body, or null when it is static.</summary>
    public RigidBody? OtherBody => OtherCollider.AttachedRigidBody;
}
