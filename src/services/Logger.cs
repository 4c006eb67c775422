using Tavrin.Platform;

namespace Tavrin;

/// <summary>Local log lines that only speak in debug mode.</summary>
public static class Logger
{
    public static void DebugLog(string text)
    {
        if (GameSettingHelpers.DebugMode) Log.Info(text);
    }
}
