using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A portal's entry: a thrown projectile (or anything tagged "Rock" or "Spike") that flies into its volume comes out
/// at <see cref="exitPortal"/> at the speed it went in, times <see cref="exitSpeedFactor"/>, along the exit's up
/// axis whatever way it entered; a rocket comes out turned to the exit, so it flies on along the exit's up axis.
/// Anything else passes through untouched. The projectile keeps its spin and its shot.
/// </summary>
public sealed class PortalEntry : Behaviour
{
    public Template? exitParticles;

    /// <summary>Where things come out; its up axis is the way out.</summary>
    public Transform? exitPortal;

    public float exitSpeedFactor = 1f;

    // A body of several colliders enters once for each; it goes through once.
    readonly HashSet<SceneObject> movedThisFrame = new();
    bool reportedMissing;

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidBody;
        var traveller = body?.SceneObject ?? other.SceneObject;
        if (traveller.IsDestroyed || movedThisFrame.Contains(traveller)) return;

        bool projectile = IsProjectile(other.SceneObject) || IsProjectile(traveller);
        bool rocket = !projectile && (other.SceneObject.CompareTag("Rocket") || traveller.CompareTag("Rocket"));
        if (!projectile && !rocket) return;
        if (exitPortal == null || exitPortal.SceneObject.IsDestroyed)
        {
            if (!reportedMissing) Log.Error($"The portal '{SceneObject.Name}' has no exit");
            reportedMissing = true;
            return;
        }

        if (projectile)
        {
            if (body == null) return;
            float speed = body.Velocity.Length();
            traveller.Transform.Position = exitPortal.Position;
            body.Velocity = exitPortal.Up * speed * exitSpeedFactor;
        }
        else
        {
            traveller.Transform.SetPositionAndRotation(exitPortal.Position, exitPortal.Rotation);
        }
        movedThisFrame.Add(traveller);
        WorldEffects.Spawn(exitParticles, traveller.Transform);
        SoundHelpers.PortalSound();
    }

    static bool IsProjectile(SceneObject o) => AmmoController.IsSpentAmmoObject(o) || o.CompareTag("Rock") || o.CompareTag("Spike");

    protected override void LateUpdate() => movedThisFrame.Clear();
}
