using System.Collections;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A castle section that turns about its local y axis at 90 degrees a second when one of its switches is struck.
/// One turn at a time: a hit that comes while the section is turning is dropped. Angles add up without wrapping.
/// </summary>
public sealed class RotationDevice_Master : Behaviour
{
    /// <summary>Degrees a second.</summary>
    float rotationSpeed = 90f;

    /// <summary>The section's local rotation angles in degrees, as the turns have left them.</summary>
    Vector3 curEuler;

    bool rotating;

    /// <summary>A turn is under way.</summary>
    public bool IsRotating => rotating;

    /// <summary>The section's turn about y so far, in degrees, counted from its angle at start.</summary>
    public float CurrentAngle => curEuler.Y;

    protected override void Start() => curEuler = Transform.LocalEulerAngles;

    public void RotateAnglesLeft(float degrees) => StartRoutine(CoRotateAnglesLeft(degrees));

    public void RotateAnglesRight(float degrees) => StartRoutine(CoRotateAnglesRight(degrees));

    public IEnumerator CoRotateAnglesLeft(float angle)
    {
        if (rotating) yield break;
        rotating = true;
        float goal = curEuler.Y + angle;
        SoundHelpers.SqueakSound();
        while (curEuler.Y < goal)
        {
            curEuler.Y = MathUtil.MoveTowards(curEuler.Y, goal, rotationSpeed * Time.DeltaTime);
            Transform.LocalEulerAngles = curEuler;
            yield return Wait.Frame;
        }
        rotating = false;
    }

    public IEnumerator CoRotateAnglesRight(float angle)
    {
        if (rotating) yield break;
        rotating = true;
        float goal = curEuler.Y - angle;
        SoundHelpers.SqueakSound();
        while (curEuler.Y > goal)
        {
            curEuler.Y = MathUtil.MoveTowards(curEuler.Y, goal, rotationSpeed * Time.DeltaTime);
            Transform.LocalEulerAngles = curEuler;
            yield return Wait.Frame;
        }
        rotating = false;
    }
}
