using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>Throws its object's rigid body with a set velocity, once, a delay after the scene starts.</summary>
public sealed class Launcher : Behaviour
{
    public float delay = 1f;
    public Vector3 velocity = new(0, 3, 25);

    protected override void Start() => Invoke(nameof(Launch), delay);

    void Launch()
    {
        var body = GetComponent<RigidBody>();
        if (body == null) return;
        body.WakeUp();
        body.Velocity = velocity;
    }
}
