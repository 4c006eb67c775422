namespace Tavrin.Platform;

/// <summary>The game's preferences store, for game code: integers and texts with defaults, delete all, flush to disk.</summary>
public static class Preferences
{
    static PreferencesStore? store;

    /// <summary>
    /// The store in use; set by the host from the data folder. Until a host sets one, the values live in a store in
    /// memory that is never written anywhere, and the log says so once.
    /// </summary>
    public static PreferencesStore Store
    {
        get
        {
            if (store != null) return store;
            const string reason = "no data folder was set";
            Log.Warning($"Preferences are kept in memory only ({reason}); nothing will be saved");
            return store = PreferencesStore.InMemory(reason);
        }
        set => store = value;
    }

    /// <summary>False when the store lives in memory only and no save can keep progress.</summary>
    public static bool IsPersistent => Store.IsPersistent;

    /// <summary>Why progress is not being kept: the in-memory store's reason, or why the last save failed; null when all is well.</summary>
    public static string? SaveProblem => Store.IsPersistent ? Store.LastFlushProblem : "progress is kept in memory only (" + Store.MemoryReason + ")";

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Flushes the store to disk; false when nothing was written (the reason is in <see cref="SaveProblem"/>).</summary>
    public static bool Save() => Store.Flush();
}
