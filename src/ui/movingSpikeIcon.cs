namespace Tavrin;

/// <summary>A bought spike ball flying from its buy button to the spike-ball counter.</summary>
public sealed class movingSpikeIcon : MovingIcon
{
    protected override string StartMarkerName => "HUDBuySpikeIconImage";
    protected override string EndMarkerName => "HUDSpikeCountIconImage";
}
