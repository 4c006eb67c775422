namespace Tavrin;

public static class AnalyticsHelpers
{
    /// <summary>Sends the short device record.</summary>
    public static void LogDevice() => ServerHelpers.DeviceInfo(false);
}
