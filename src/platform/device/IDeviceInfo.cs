namespace Tavrin.Platform;

/// <summary>The device's facts, read when asked (the screen may have changed size since).</summary>
public interface IDeviceInfo
{
    DeviceFacts Read();
}
