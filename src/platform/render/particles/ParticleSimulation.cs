namespace Tavrin.Platform;

/// <summary>
/// Moves every enabled emitter's particles once a frame, after the behaviours' frame moment, in scaled game time
/// (so a paused game's effects stand still). Runs in both hosts; the window host also draws them.
/// </summary>
public sealed class ParticleSimulation : IEngineSystem
{
    readonly List<ParticleEmitter> emitters = new();
    readonly List<ParticleEmitter> snapshot = new();

    /// <summary>The engine's particle module, added on first use.</summary>
    public static ParticleSimulation For(Engine engine) => engine.GetSystem<ParticleSimulation>() ?? engine.AddSystem(new ParticleSimulation());

    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    /// <summary>Live particles over every emitter.</summary>
    public int ParticleCount
    {
        get
        {
            int n = 0;
            foreach (var e in emitters) n += e.ParticleCount;
            return n;
        }
    }

    internal void Add(ParticleEmitter emitter)
    {
        if (!emitters.Contains(emitter)) emitters.Add(emitter);
    }

    internal void Remove(ParticleEmitter emitter) => emitters.Remove(emitter);

    public void AfterUpdate(Engine engine)
    {
        if (emitters.Count == 0) return;
        float dt = engine.Clock.DeltaTime;
        var gravity = engine.Environment.Gravity;
        // An emitter may destroy its object (or others) while this runs.
        snapshot.Clear();
        snapshot.AddRange(emitters);
        foreach (var e in snapshot)
        {
            if (e.SceneObject == null || !e.SceneObject.IsAlive) continue;
            e.Simulate(dt, gravity);
        }
    }

    public void SceneUnloaded(Engine engine) => emitters.RemoveAll(e => e.SceneObject == null || e.SceneObject.IsDestroyed);
}
