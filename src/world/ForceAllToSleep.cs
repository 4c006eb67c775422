using Tavrin.Platform;

namespace Tavrin;

/// <summary>Puts every rigid body of the scene to sleep when its object is made: they rest until something touches them.</summary>
public sealed class ForceAllToSleep : Behaviour
{
    protected override void Awake() => Physics.SleepAll();
}
