using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tavrin.Platform;

/// <summary>A cylinder along <see cref="Direction"/>, centred on the object like a cylinder mesh.</summary>
public sealed class CylinderCollider : Collider
{
    float radius = 0.5f;
    float height = 1f;
    ShapeAxis direction = ShapeAxis.Y;

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    public ShapeAxis Direction
    {
        get => direction;
        set { direction = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, float skin, out Quaternion localRotation)
    {
        var (along, across) = CapsuleCollider.AxisScales(scale, direction);
        localRotation = CapsuleCollider.AxisRotation(direction);
        return new CylinderShape(Usable(height * along) + 2f * skin, Usable(radius * across) + skin);
    }
}
