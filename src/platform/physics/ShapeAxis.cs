namespace Tavrin.Platform;

/// <summary>The local axis a capsule or cylinder runs along.</summary>
public enum ShapeAxis
{
    X,
    Y,
    Z,
}
