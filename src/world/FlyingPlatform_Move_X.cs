using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A floating platform that swings about where it starts: a sine along local x and cosines along y and z, each with
/// its own amplitude and frequency. It is placed directly every frame, not pushed by forces; what stands on it rides.
/// With the defaults it swings 10 units either side along x with a period of 2π seconds.
/// </summary>
public sealed class FlyingPlatform_Move_X : Behaviour
{
    public float Distance_X = 10f;
    public float Distance_Y;
    public float Distance_Z;
    public float Frequency_X = 1f;
    public float Frequency_Y = 1f;
    public float Frequency_Z = 1f;

    /// <summary>The centre of the swing, in the parent's space.</summary>
    Vector3 v3StartPos;

    public float OverallSpeed = 1f;

    /// <summary>Phase offset; multiplied by 6 (about a full cycle per unit).</summary>
    public float CycleOffset;

    // The swing's clock starts with the platform, so a level opens with its platforms where its designer put them,
    // however long the game has been running.
    double startTime;

    protected override void Start()
    {
        v3StartPos = Transform.LocalPosition;
        startTime = Time.TotalPrecise;
        Place();
    }

    protected override void Update() => Place();

    /// <summary>The offset from the centre of the swing <paramref name="t"/> seconds after the platform started.</summary>
    public Vector3 OffsetAt(float t)
    {
        float phase = CycleOffset * 6f;
        return new Vector3(
            Distance_X * MathF.Sin(OverallSpeed * Frequency_X * t + phase),
            Distance_Y * MathF.Cos(OverallSpeed * Frequency_Y * t + phase),
            Distance_Z * MathF.Cos(OverallSpeed * Frequency_Z * t + phase));
    }

    void Place()
    {
        var at = v3StartPos + OffsetAt((float)(Time.TotalPrecise - startTime));
        // A platform that holds still (no swing at all) is left untouched, so what rests on it may sleep.
        if (at != Transform.LocalPosition) Transform.LocalPosition = at;
    }
}
