using System.Numerics;

namespace Tavrin.Platform;

/// <summary>A round shape with a length along one axis of its object: the common ground of capsules and cylinders.</summary>
public abstract class AxialCollider : Collider
{
    float radius = 0.5f;
    float height;
    ShapeAxis direction = ShapeAxis.Y;

    protected AxialCollider(float height) => this.height = height;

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

    /// <summary>The object's scale along the axis and the largest scale across it.</summary>
    protected (float Along, float Across) AxisScales(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return direction switch
        {
            ShapeAxis.X => (s.X, MathF.Max(s.Y, s.Z)),
            ShapeAxis.Z => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
    }

    /// <summary>Turns a shape built along Y onto the axis.</summary>
    protected Quaternion AxisRotation() => direction switch
    {
        ShapeAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        ShapeAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };
}
