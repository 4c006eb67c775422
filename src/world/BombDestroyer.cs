using Tavrin.Platform;

namespace Tavrin;

// Interface of the projectile behaviour that the other parts of level play call; its behaviour is being written.
public sealed class BombDestroyer : Behaviour
{
    public int UniqueId;
}
