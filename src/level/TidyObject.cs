using Tavrin.Platform;

namespace Tavrin;

// Interface of the projectile clean-up that the other parts of level play call; its behaviour is being written.
public sealed class TidyObject : Behaviour
{
    public float removeTime = 3f;
    public void StartTimer() { }
}
