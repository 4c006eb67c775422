using System.Collections;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A castle section that turns about its own up axis by a set angle over a set time, one turn at a time. Nothing in
/// the game calls it: scene data may (an animation's timed call, a widget event).
/// </summary>
public sealed class RotationDevice_Master_LocalRotation : Behaviour
{
    bool rotating;

    public bool IsRotating => rotating;

    public void RotateAngle(float degrees, float rotateTime) => StartRoutine(CoRotateAngle(degrees, rotateTime));

    public IEnumerator CoRotateAngle(float angle, float rotateTime)
    {
        if (rotating) yield break;
        rotating = true;
        SoundHelpers.SqueakSound();
        float timePassed = 0f;
        if (!(rotateTime > 0f))
        {
            rotating = false;
            yield break;
        }
        while (true)
        {
            float dt = Time.DeltaTime;
            Transform.RotateAround(Transform.Position, Transform.Up, angle * dt / rotateTime);
            timePassed += dt;
            yield return Wait.Frame;
            if (!(timePassed < rotateTime)) break;
        }
        rotating = false;
    }
}
