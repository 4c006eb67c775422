using System.Collections;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>The interface's fade of a group's alpha, as a routine to yield.</summary>
public static class InterfaceFade
{
    /// <summary>
    /// Moves the group's alpha from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/> of
    /// game time, one step a frame, so a paused game holds it. It stops as soon as the time is up, without writing
    /// the end value: the last alpha written is the one of the last frame inside the time.
    /// </summary>
    public static IEnumerator Alpha(FadeGroup? group, float from, float to, float seconds)
    {
        float t = 0f;
        float rate = 1f / seconds;
        while (true)
        {
            if (group != null && group.SceneObject is { IsAlive: true }) group.Alpha = MathUtil.LerpUnclamped(from, to, t);
            yield return Wait.Frame;
            t += Time.DeltaTime * rate;
            if (t >= 1f) yield break;
        }
    }
}
