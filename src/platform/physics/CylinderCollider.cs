using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tavrin.Platform;

/// <summary>A cylinder along <see cref="AxialCollider.Direction"/>, centred on the object like a cylinder mesh.</summary>
public sealed class CylinderCollider : AxialCollider
{
    public CylinderCollider() : base(height: 1f) { }

    internal override RigidBodyShape CreateShape(Vector3 scale, float skin, out Quaternion localRotation)
    {
        var (along, across) = AxisScales(scale);
        localRotation = AxisRotation();
        return new CylinderShape(Usable(Height * along) + 2f * skin, Usable(Radius * across) + skin);
    }
}
