using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A star won in the star tutorial: it pops up with a chime, spins as it rises and shrinks away, then is removed.
/// </summary>
public sealed class StarAward : Behaviour
{
    /// <summary>Seconds from the pop to the removal.</summary>
    public float lifetime = 1.8f;

    /// <summary>Metres it rises over its lifetime.</summary>
    public float rise = 1.2f;

    protected override void Start()
    {
        var size = Transform.LocalScale;
        Transform.LocalScale = size * 0.01f;
        Tween.Scale(Transform, size * 0.01f, size, 0.45f).SetEase(Ease.OutBack);
        Tween.Scale(Transform, size, size * 0.01f, 0.4f).SetDelay(lifetime - 0.4f).SetEase(Ease.InBack);
        // One turn and a bit over its life, so it reads face-on most of the time.
        Tween.RotateBy(Transform, new Vector3(0f, 400f, 0f), lifetime).SetEase(Ease.OutCubic);
        var from = Transform.Position;
        Tween.Value(0f, 1f, lifetime, t => Transform.Position = from + new Vector3(0f, rise * t, 0f)).SetLink(SceneObject).SetEase(Ease.OutCubic);
        SoundHelpers.CoinsSound();
        Destroy(SceneObject, lifetime);
    }
}
