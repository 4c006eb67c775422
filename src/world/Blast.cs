using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>The push of a bomb or an explosive going off: every body with a collider in reach is thrown from the centre.</summary>
internal static class Blast
{
    /// <summary>Raises each push as if the centre lay this far below its true place.</summary>
    const float UpwardsModifier = 0.5f;

    /// <summary>
    /// Pushes the body each collider within <paramref name="reach"/> of <paramref name="centre"/> belongs to (its own,
    /// or the compound it is part of, once per part) with an impulse of <paramref name="strength"/> fading to nothing at
    /// <paramref name="radius"/>, and hands each collider caught to <paramref name="caught"/>, pushed or not.
    /// </summary>
    internal static void Push(Vector3 centre, float reach, float strength, float radius, Action<Collider>? caught = null)
    {
        CameraHelpers.ShakeForBlast(centre, strength);
        foreach (var collider in Physics.OverlapSphere(centre, reach))
        {
            collider.AttachedRigidBody?.AddExplosionForce(strength, centre, radius, UpwardsModifier);
            caught?.Invoke(collider);
        }
    }
}
