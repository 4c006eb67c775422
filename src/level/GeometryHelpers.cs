using System.Numerics;

namespace Tavrin;

/// <summary>Small vector helpers of the catapult's geometry.</summary>
public static class GeometryHelpers
{
    public static Vector3 CalculateDirection(Vector3 from, Vector3 to) => to - from;

    /// <summary>The unit vector from one point to another; zero when they coincide.</summary>
    public static Vector3 CalculateNormalizedDirection(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        return length > 1e-9f ? d / length : Vector3.Zero;
    }

    public static float CalculateDistance(Vector3 from, Vector3 to) => (to - from).Length();

    /// <summary>Turns a point about a pivot.</summary>
    public static Vector3 RotateAroundPoint(Vector3 point, Vector3 pivot, Quaternion rotation) =>
        Vector3.Transform(point - pivot, rotation) + pivot;

    /// <summary>The unsigned angle between two directions in degrees; 0 when either is zero.</summary>
    public static float AngleBetween(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-9f || lb < 1e-9f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }
}
