using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Hides another object while its own is shown, and shows it again when its own goes: a panel opened over a card
/// that would peek out around it (the level select over the pause card).
/// </summary>
public sealed class HidesWhileShown : Behaviour
{
    public SceneObject? target;

    protected override void OnEnable()
    {
        if (target is { IsAlive: true }) target.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (target is { IsAlive: true }) target.SetActive(true);
    }
}
