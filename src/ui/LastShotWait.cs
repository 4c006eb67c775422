using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Shows its badge while the level waits to see whether the last shot wins: every projectile is thrown and evil men
/// still live, but the defeat is not yet called.
/// </summary>
public sealed class LastShotWait : Behaviour
{
    public SceneObject? shown;

    protected override void LateUpdate()
    {
        bool waiting = GameController.OutOfAmmo && !HUDController.IsLevelEnded();
        if (shown != null && shown.IsAlive && shown.ActiveSelf != waiting) shown.SetActive(waiting);
    }
}
