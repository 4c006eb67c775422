namespace Tavrin;

/// <summary>A bought bomb flying from its buy button to the bomb counter.</summary>
public sealed class movingBombIcon : MovingIcon
{
    protected override string StartMarkerName => "HUDBuyBombIconImage";
    protected override string EndMarkerName => "HUDBombCountIconImage";
}
