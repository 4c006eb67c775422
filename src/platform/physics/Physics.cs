using System.Numerics;

namespace Tavrin.Platform;

/// <summary>The running scene's physics, for game code: queries, the explosion impulse and scene-wide switches.</summary>
public static class Physics
{
    static PhysicsWorld World => Engine.Require().Physics;

    /// <summary>Acceleration of gravity in units per second squared; each scene sets it from its environment.</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// Every collider whose volume touches the sphere (exactly, not by bounds), static and sleeping ones included,
    /// in the order the colliders entered the world.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 centre, float radius, bool includeTriggers = true)
    {
        var list = new List<Collider>();
        World.OverlapSphere(centre, radius, list, includeTriggers);
        return list.ToArray();
    }

    /// <summary>The same into a list the caller keeps (cleared first); returns how many were found.</summary>
    public static int OverlapSphere(Vector3 centre, float radius, List<Collider> results, bool includeTriggers = true)
    {
        results.Clear();
        World.OverlapSphere(centre, radius, results, includeTriggers);
        return results.Count;
    }

    /// <summary>The nearest collider along a ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = true) =>
        World.Raycast(origin, direction, maxDistance, includeTriggers, out hit);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = true) =>
        World.Raycast(ray.Origin, ray.Direction, maxDistance, includeTriggers, out hit);

    /// <summary>
    /// The explosion impulse on a dynamic body: <paramref name="strength"/> falling linearly to zero at <paramref name="radius"/>
    /// (distance to the nearest point of the body's colliders, zero inside one; no fall-off when the radius is 0), directed from
    /// the centre lowered by <paramref name="upwardsModifier"/> to the body's centre of mass. Zero for a body out of reach,
    /// kinematic or not simulated.
    /// </summary>
    public static Vector3 ExplosionImpulse(RigidBody body, float strength, Vector3 centre, float radius, float upwardsModifier) =>
        World.ExplosionImpulse(body, strength, centre, radius, upwardsModifier);

    /// <summary>Puts every rigid body in the scene to sleep, and those that enter it before the next physics step.</summary>
    public static void SleepAll() => World.SleepAll();

    /// <summary>Makes every rigid body in the scene kinematic, and those that enter it before the next physics step.</summary>
    public static void MakeAllKinematic() => World.MakeAllKinematic();
}
