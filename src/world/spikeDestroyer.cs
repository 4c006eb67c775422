using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The thrown spike ball's cutting edge, on the ball or on a child with a trigger volume: whatever the volume enters,
/// it cuts wooden walls and stone pieces out of the castle (30 each) and sets off explosives (450), whatever the speed,
/// and records each under its shot id. The ball flies on through what it cuts.
/// </summary>
public sealed class spikeDestroyer : Behaviour
{
    public Template? smokePuff;
    public Template? explosion_01;
    public Template? rockRubble;
    public Template? woodRubble;
    public Template? smokePuffWood;

    [Transient] public SceneObject? rock;

    /// <summary>The shot's id, given at the throw.</summary>
    public int UniqueId;

    // The blast of an explosive the spikes set off.
    const float ExplosiveReach = 10f;
    const float ExplosiveForce = 3000f;
    const float ExplosiveRadius = 40f;
    const float UpwardsModifier = 0.5f;

    protected override void Start() => rock = SceneObject;

    Transform At => (rock ?? SceneObject).Transform;

    protected override void OnTriggerEnter(Collider collider)
    {
        var other = collider.SceneObject;
        // A piece already cut this frame (entered through a second collider) is not cut again.
        if (!other.IsDestroyed)
        {
            if (other.CompareTag("Wood_Wall"))
            {
                Destroy(other);
                WorldEffects.Spawn(woodRubble, At);
                WorldEffects.Spawn(smokePuffWood, At);
                SoundHelpers.WoodImpactSound();
                WorldPoints.Add(30);
            }
            else if (other.CompareTag("Castle") || other.CompareTag("Tip"))
            {
                AchievementHelpers.IncrementBrokenWalls(other);
                var parent = other.Transform.Parent?.SceneObject;
                if (other.GetComponent<MeshRenderer>() != null) Destroy(other);
                else if (parent != null && parent.GetComponent<MeshRenderer>() != null) Destroy(parent);
                WorldEffects.Spawn(rockRubble, At);
                WorldEffects.Spawn(smokePuff, At);
                SoundHelpers.HeavyImpactSound();
                WorldPoints.Add(30);
            }
            else if (other.CompareTag("Explosive"))
            {
                var centre = At.Position;
                WorldEffects.Spawn(explosion_01, At);
                SoundHelpers.WoodImpactSound();
                WorldPoints.Add(450);
                foreach (var caught in Physics.OverlapSphere(centre, ExplosiveReach))
                    caught.SceneObject.GetComponent<RigidBody>()?.AddExplosionForce(ExplosiveForce, centre, ExplosiveRadius, UpwardsModifier);
                Destroy(other);
            }
        }

        AchievementHelpers.AddAction(UniqueId, other);
    }
}
