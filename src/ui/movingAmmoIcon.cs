namespace Tavrin;

/// <summary>A bought item flying from the bomb buy button to the bomb counter.</summary>
public sealed class movingAmmoIcon : MovingIcon
{
    protected override string StartMarkerName => "HUDBuyBombIconImage";
    protected override string EndMarkerName => "HUDBombCountIconImage";
}
