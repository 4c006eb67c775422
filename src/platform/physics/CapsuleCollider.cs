using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tavrin.Platform;

/// <summary>A capsule along <see cref="Direction"/>; <see cref="Height"/> is the full length, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f;
    float height = 2f;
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
        var (along, across) = AxisScales(scale, direction);
        float r = Usable(radius * across);
        float length = MathF.Max(0f, Usable(height * along) - 2f * r);
        localRotation = AxisRotation(direction);
        return new CapsuleShape(r + skin, length);
    }

    /// <summary>The scale along the axis and the largest scale across it.</summary>
    internal static (float Along, float Across) AxisScales(Vector3 scale, ShapeAxis axis)
    {
        var s = Vector3.Abs(scale);
        return axis switch
        {
            ShapeAxis.X => (s.X, MathF.Max(s.Y, s.Z)),
            ShapeAxis.Z => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
    }

    /// <summary>Turns a shape built along Y onto the given axis.</summary>
    internal static Quaternion AxisRotation(ShapeAxis axis) => axis switch
    {
        ShapeAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        ShapeAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };
}
