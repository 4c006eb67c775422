using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tavrin.Platform;

/// <summary>A collider's shape as the simulation holds it: placed in its body's frame, and knowing its collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Owner = owner;
        IsTrigger = owner.IsTrigger;
    }

    public Collider Owner { get; }

    /// <summary>Copied at build time: the narrow phase reads it on worker threads.</summary>
    public bool IsTrigger { get; }
}
