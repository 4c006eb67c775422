using Tavrin.Platform;

namespace Tavrin;

/// <summary>Makes every rigid body of the scene kinematic when its object is made: physics no longer moves them.</summary>
public sealed class MakeAllKinematic : Behaviour
{
    protected override void Awake() => Physics.MakeAllKinematic();
}
