using System.Numerics;

namespace Tavrin.Platform;

/// <summary>A rotation at a time in a clip: {"time": 0.5, "value": [x, y, z]} in Euler degrees, or a quaternion [x, y, z, w].</summary>
public sealed class RotationKey
{
    public float Time { get; set; }
    public Quaternion Value { get; set; } = Quaternion.Identity;
}
