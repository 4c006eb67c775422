using System.Numerics;

namespace Tavrin.Platform;

/// <summary>A position or scale at a time in a clip: {"time": 0.5, "value": [x, y, z]}.</summary>
public sealed class VectorKey
{
    public float Time { get; set; }
    public Vector3 Value { get; set; }
}
