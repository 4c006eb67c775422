namespace Tavrin.Platform;

/// <summary>How a track moves between two keys.</summary>
public enum KeyInterpolation
{
    /// <summary>Straight lines between keys; rotations turn at an even rate (slerp).</summary>
    Linear,

    /// <summary>A smooth curve through the keys (Catmull-Rom tangents), easing in at the first key and out at the last.</summary>
    Smooth,

    /// <summary>Holds each key's value until the next key.</summary>
    Constant,
}

/// <summary>
/// The keys of one object in a clip: its local position, rotation and scale. <see cref="Path"/> names the object
/// below the player's own ("" for the player's object itself, "Arm/Hand" for a grandchild).
/// </summary>
public sealed class AnimationTrack
{
    [ItemKey]
    public string Path { get; set; } = "";

    public KeyInterpolation Interpolation { get; set; } = KeyInterpolation.Linear;

    /// <summary>
    /// The track ends, at the clip's length, in the pose its object stood in before the player moved it (each of
    /// position, rotation and scale that has keys gets one more there). A camera's intro flight written this way
    /// comes back to wherever the scene puts the camera. Its keys come before the clip's length.
    /// </summary>
    public bool EndsAtRest { get; set; }

    public List<VectorKey> Position { get; set; } = new();

    /// <summary>Keys given as Euler degrees [x, y, z] or a quaternion [x, y, z, w]; turns of more than 180° between two keys take the short way round.</summary>
    public List<RotationKey> Rotation { get; set; } = new();

    public List<VectorKey> Scale { get; set; } = new();

    internal float LastKeyTime
    {
        get
        {
            float last = 0f;
            foreach (var k in Position) last = Math.Max(last, k.Time);
            foreach (var k in Rotation) last = Math.Max(last, k.Time);
            foreach (var k in Scale) last = Math.Max(last, k.Time);
            return last;
        }
    }
}
