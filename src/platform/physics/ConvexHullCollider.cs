using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tavrin.Platform;

/// <summary>
/// The convex hull of a set of points in the object's local space. With no points it wraps the object's
/// <see cref="MeshRenderer"/> shape (a cone mesh gets a cone hull), or a unit box when there is none.
/// A hull is not grown by the contact skin the other shapes have, so it rests about a centimetre deep.
/// </summary>
public sealed class ConvexHullCollider : Collider
{
    const int RoundSegments = 16;

    List<Vector3> points = new();

    public List<Vector3> Points
    {
        get => points;
        set { points = value ?? new List<Vector3>(); ShapeChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, float skin, out Quaternion localRotation)
    {
        localRotation = Quaternion.Identity;
        var source = points.Count >= 4 ? points : MeshPoints();
        var scaled = new JVector[source.Count];
        for (int i = 0; i < source.Count; i++) scaled[i] = source[i] * scale;
        try
        {
            // A point cloud is searched by its support points, which is the hull without building its faces.
            return new PointCloudShape(scaled);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"ConvexHullCollider on '{Name}': the points enclose no volume ({e.Message}); using a small box");
            return new BoxShape(Usable(0.1f * scale.X), Usable(0.1f * scale.Y), Usable(0.1f * scale.Z));
        }
    }

    List<Vector3> MeshPoints()
    {
        var mesh = GetComponent<MeshRenderer>();
        var size = mesh?.Size ?? Vector3.One;
        var offset = mesh?.Offset ?? Vector3.Zero;
        var shape = mesh?.Shape ?? MeshShape.Box;
        var list = new List<Vector3>();
        var half = size * 0.5f;
        switch (shape)
        {
            case MeshShape.Cone:
                list.Add(offset + new Vector3(0, half.Y, 0));
                AddCircle(list, offset + new Vector3(0, -half.Y, 0), half.X, half.Z);
                break;
            case MeshShape.Cylinder:
                AddCircle(list, offset + new Vector3(0, half.Y, 0), half.X, half.Z);
                AddCircle(list, offset + new Vector3(0, -half.Y, 0), half.X, half.Z);
                break;
            case MeshShape.Sphere or MeshShape.Capsule:
                for (int ring = 1; ring < 8; ring++)
                {
                    float a = MathF.PI * ring / 8f;
                    AddCircle(list, offset + new Vector3(0, MathF.Cos(a) * half.Y, 0), MathF.Sin(a) * half.X, MathF.Sin(a) * half.Z);
                }
                list.Add(offset + new Vector3(0, half.Y, 0));
                list.Add(offset - new Vector3(0, half.Y, 0));
                break;
            case MeshShape.Plane:
                half.Y = MathF.Max(half.Y, 0.005f);
                goto default;
            default:
                for (int i = 0; i < 8; i++)
                    list.Add(offset + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z));
                break;
        }
        return list;
    }

    static void AddCircle(List<Vector3> list, Vector3 centre, float rx, float rz)
    {
        for (int i = 0; i < RoundSegments; i++)
        {
            float a = MathF.Tau * i / RoundSegments;
            list.Add(centre + new Vector3(MathF.Cos(a) * rx, 0, MathF.Sin(a) * rz));
        }
    }
}
