namespace Tavrin;

/// <summary>One interaction with the screen: where it began and ended (pixels), what it was, and when (UTC).</summary>
public sealed class HeatMapEntry
{
    public float startX;
    public float startY;
    public float endX;
    public float endY;

    /// <summary>What kind of interaction; one of the codes on <see cref="HeatMap"/>.</summary>
    public int action;

    public DateTime StartTime;
    public DateTime EndTime;
}
