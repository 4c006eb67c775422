using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tavrin.Platform;

/// <summary>A box; <see cref="Size"/> is its full width, height and depth before the object's scale.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, float skin, out Quaternion localRotation)
    {
        localRotation = Quaternion.Identity;
        return new BoxShape(Usable(size.X * scale.X) + 2f * skin, Usable(size.Y * scale.Y) + 2f * skin, Usable(size.Z * scale.Z) + 2f * skin);
    }
}
