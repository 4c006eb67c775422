using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Grows an interface piece from nothing to its size with a small overshoot each time it is shown, after
/// <see cref="delay"/> seconds; in real time, so it pops in a paused game too. Results stars use it one after another.
/// </summary>
public sealed class PopIn : Behaviour
{
    public float delay;
    public float duration = 0.45f;

    Vector3 size;
    bool sizeKnown;

    protected override void OnEnable()
    {
        if (!sizeKnown)
        {
            size = Transform.LocalScale;
            sizeKnown = true;
        }
        Tween.KillAll(SceneObject);
        // Not quite zero: a widget scaled to nothing has no way back from screen to local space.
        var start = new Vector3(0.01f, 0.01f, size.Z);
        Transform.LocalScale = start;
        Tween.Scale(Transform, start, size, duration).SetDelay(delay).SetEase(Ease.OutBack).SetRealTime();
    }
}
