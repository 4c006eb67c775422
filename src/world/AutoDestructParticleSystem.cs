using Tavrin.Platform;

namespace Tavrin;

/// <summary>Removes an effect's object once its particles are all gone and no more are coming.</summary>
public sealed class AutoDestructParticleSystem : Behaviour
{
    ParticleEmitter? emitter;

    protected override void Awake()
    {
        emitter = GetComponent<ParticleEmitter>();
        if (emitter == null) Log.Warning($"'{SceneObject.Name}' has no particle effect to wait for; it is removed at once");
    }

    protected override void LateUpdate()
    {
        if (emitter == null || !emitter.IsAlive()) Destroy(SceneObject);
    }
}
