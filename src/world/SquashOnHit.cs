using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A springy look for what a thrown projectile strikes: <see cref="target"/> (the drawn part, so the collider keeps its
/// shape) is squashed by <see cref="squash"/> and wobbles back to its size over <see cref="time"/> seconds.
/// </summary>
public sealed class SquashOnHit : Behaviour
{
    public Transform? target;

    /// <summary>The scale at the moment of the hit, relative to the resting one.</summary>
    public Vector3 squash = new(1.2f, 0.8f, 1.2f);

    public float time = 0.8f;

    Vector3 rest;

    protected override void Start() => rest = (target ?? Transform).LocalScale;

    protected override void OnContact(Contact contact)
    {
        if (!AmmoController.IsSpentAmmoObject(contact.Other)) return;
        var t = target ?? Transform;
        Tween.KillAll(t.SceneObject);
        var squashed = rest * squash;
        t.LocalScale = squashed;
        Tween.Scale(t, squashed, rest, time).SetEase(Ease.OutElastic);
    }
}
