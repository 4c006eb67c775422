using Tavrin.Platform;

namespace Tavrin;

/// <summary>A star that spins about its own up axis and is gone two seconds of game time after it starts.</summary>
public sealed class StarRotation : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float RotateSpeed = 400f;

    /// <summary>Game seconds the star lives.</summary>
    public const float Lifetime = 2f;

    protected override void Start() => Destroy(SceneObject, Lifetime);

    protected override void Update() => Transform.Rotate(Transform.Up * RotateSpeed * Time.DeltaTime);
}
