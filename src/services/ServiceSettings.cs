using Tavrin.Platform;

namespace Tavrin;

/// <summary>The settings the online services read, in one place.</summary>
internal static class ServiceSettings
{
    static Settings Current => Settings.Current;

    /// <summary>The backend's base address; empty sends nothing.</summary>
    public static string BackendUrl => Current.BackendUrl ?? "";

    /// <summary>The game-services identifier configured for a key; the key itself where none is set.</summary>
    public static string GameServicesId(string key) =>
        Current.GameServicesIds != null && Current.GameServicesIds.TryGetValue(key, out var id) && !string.IsNullOrWhiteSpace(id) ? id : key;

    public static string AdvertisingGameId => Current.AdvertisingGameId ?? "";

    /// <summary>The quality level the player chose in settings.json; empty when they chose none.</summary>
    public static string PlayerQuality => Current.Quality ?? "";

    public static bool DebugConsole => Current.DebugConsole;
}
