namespace Tavrin.Platform;

/// <summary>The game's preferences store, for game code: integers and texts with defaults, delete all, flush to disk.</summary>
public static class Preferences
{
    static PreferencesStore? store;

    /// <summary>The store in use; set by the host from the data folder. Until then values live in memory only.</summary>
    public static PreferencesStore Store
    {
        get => store ??= new PreferencesStore(Path.Combine(Path.GetTempPath(), "tavrin-unsaved-" + Environment.ProcessId));
        set => store = value;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Flush();
}
