using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tavrin.Platform;

/// <summary>A capsule along <see cref="AxialCollider.Direction"/>; <see cref="AxialCollider.Height"/> is the full length, caps included.</summary>
public sealed class CapsuleCollider : AxialCollider
{
    public CapsuleCollider() : base(height: 2f) { }

    internal override RigidBodyShape CreateShape(Vector3 scale, float skin, out Quaternion localRotation)
    {
        var (along, across) = AxisScales(scale);
        float r = Usable(Radius * across);
        float length = MathF.Max(0f, Usable(Height * along) - 2f * r);
        localRotation = AxisRotation();
        return new CapsuleShape(r + skin, length);
    }
}
