using System.Numerics;

namespace Tavrin.Platform;

/// <summary>The rigid-body world of the running scene. Stepped by the engine at the fixed step.</summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly Engine engine;

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    internal void Configure(SceneEnvironment environment) { }

    internal void Step(float dt) { }

    /// <summary>Delivers the contacts and trigger entries collected in the last step, on the main thread.</summary>
    internal void DispatchEvents() { }

    /// <summary>The object whose collider lies under a screen pixel, seen from the main camera.</summary>
    internal SceneObject? PickObject(Vector2 screen) => null;

    public void Dispose() { }
}
