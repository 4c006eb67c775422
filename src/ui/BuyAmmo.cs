using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A buy button's flourish alone: when the coins would cover the item, the bought sound and its icon flying to the
/// counter; otherwise the time-out sound. It takes no coins and gives no ammunition, so it belongs beside a button
/// that does the buying.
/// </summary>
public sealed class BuyAmmo : Behaviour
{
    public void spawnMovingBombIcon() => Spawn(HUDController.BombPrice, HUDController.MovingBombTemplate);

    public void spawnMovingSpikeIcon() => Spawn(HUDController.SpikePrice, HUDController.MovingSpikeTemplate);

    void Spawn(int price, string icon)
    {
        if (!HUDController.CanAfford(price)) return;
        SoundHelpers.buyAmmoSound();
        HUDController.SpawnMovingIcon(icon, Transform.Position);
    }
}
