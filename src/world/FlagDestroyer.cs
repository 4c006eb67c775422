using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A flag on a pole: anything at all that touches its volume (a shot, a falling piece, the ground when it topples)
/// tears it down in a flurry of cloth and splinters, for 3000 points.
/// </summary>
public sealed class FlagDestroyer : Behaviour
{
    public Template? flagParticle;
    public Template? woodRubble;
    public Transform? spawnLocationPole;
    public Transform? spawnLocationFlag;

    protected override void OnTriggerEnter(Collider other)
    {
        // Torn down already this frame: one payment per flag, however many colliders came in.
        if (SceneObject.IsDestroyed) return;
        var rotation = Transform.Rotation;
        var flagAt = (spawnLocationFlag ?? Transform).Position;
        var poleAt = (spawnLocationPole ?? Transform).Position;
        WorldEffects.Spawn(flagParticle, flagAt, rotation);
        WorldEffects.Spawn(woodRubble, poleAt, rotation);
        SoundHelpers.FlagHitSound();
        Destroy(SceneObject);
        WorldPoints.Add(3000);
    }
}
