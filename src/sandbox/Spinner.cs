using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>Turns its object steadily about an axis, in degrees per second of game time.</summary>
public sealed class Spinner : Behaviour
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 45f;

    protected override void Update() =>
        Transform.LocalRotation = Transform.LocalRotation * MathUtil.AngleAxis(degreesPerSecond * Time.DeltaTime, axis);
}
