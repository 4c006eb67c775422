namespace Tavrin.Platform;

/// <summary>What every host does at start: the data folder, the log, the settings, the preferences store and the engine.</summary>
public static class GameBoot
{
    public static string? DataPath { get; private set; }

    /// <summary>
    /// Why the data folder cannot keep progress (it cannot be made, or it is read-only): one line, logged once when
    /// the folder was taken into use; null when it works. The game plays on with progress in memory; commands exit.
    /// </summary>
    public static string? DataFolderProblem { get; private set; }

    static DataFolderLock? folderLock;

    /// <summary>Points the log and the preferences store at a data folder, taking its one-copy lock; returns the settings to run with.</summary>
    public static Settings UseDataFolder(string folder, Settings? settings = null) => UseDataFolder(folder, settings, TimeSpan.Zero);

    /// <summary>
    /// As <see cref="UseDataFolder(string, Settings?)"/>, waiting up to <paramref name="lockWait"/> for another copy
    /// of the game to let go of the folder; throws <see cref="DataFolderInUseException"/> when it does not.
    /// </summary>
    public static Settings UseDataFolder(string folder, Settings? settings, TimeSpan lockWait)
    {
        DataFolderProblem = null;
        string? unusable = null;
        try { folder = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { unusable = "the path is not valid (" + e.Message.TrimEnd('.') + ")"; }
        unusable ??= DataFolder.Prepare(folder);
        if (unusable != null)
        {
            folderLock?.Dispose();
            folderLock = null;
            return KeepInMemory(null, $"the data folder {folder} cannot be used: {unusable}", settings);
        }

        var taken = DataFolderLock.Acquire(folder, lockWait, out var outcome, out var reason);
        if (outcome == DataFolderLock.Outcome.InUse) throw new DataFolderInUseException(folder, lockWait);
        folderLock?.Dispose();
        folderLock = taken;
        if (outcome == DataFolderLock.Outcome.NotWritable)
        {
            // What is stored can still be read; nothing can be written.
            return KeepInMemory(folder, $"the data folder {folder} is not writable ({reason})", settings);
        }

        DataPath = folder;
        Log.SetDataFolder(folder);
        var chosen = settings ?? Settings.Load(folder);
        chosen.Folder ??= folder;
        Preferences.Store = new PreferencesStore(folder);
        return chosen;
    }

    /// <summary>Plays on with progress in memory, saying why in one line; a readable folder still gives its settings and stored progress.</summary>
    static Settings KeepInMemory(string? readableFolder, string why, Settings? settings)
    {
        DataFolderProblem = char.ToUpperInvariant(why[0]) + why[1..] + "; progress is kept in memory only and will not be saved";
        Log.SetDataFolder(null);
        Log.Error(DataFolderProblem);
        DataPath = readableFolder;
        Preferences.Store = readableFolder != null ? PreferencesStore.ReadOnly(readableFolder, why) : PreferencesStore.InMemory(why);
        return settings ?? (readableFolder != null ? Settings.Load(readableFolder) : new Settings());
    }

    /// <summary>A host is done with its data folder: the one-copy lock goes when nothing else in the process uses it.</summary>
    public static void ReleaseDataFolder(string? folder)
    {
        if (folder == null || folderLock == null) return;
        try
        {
            if (folderLock.Folder != Path.GetFullPath(folder)) return;
        }
        catch (ArgumentException) { return; }
        folderLock.Dispose();
        folderLock = null;
    }

    /// <summary>Called with every engine a host makes, before its first scene loads (the game adds its lasting objects).</summary>
    public static event Action<Engine>? EngineCreated;

    /// <summary>The engine of a host, with the settings of its data folder (or the ones given) in its options.</summary>
    internal static Engine CreateEngine(HostOptions options, bool soundOutput)
    {
        var settings = options.DataFolder != null
            ? UseDataFolder(options.DataFolder, options.Settings, options.LockWait)
            : options.Settings ?? new Settings();
        var engine = new Engine(new EngineOptions
        {
            RethrowErrors = options.RethrowErrors,
            SoundOutput = soundOutput,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            Settings = settings,
        });
        engine.Services = PlatformServices.Local(settings);
        EngineCreated?.Invoke(engine);
        return engine;
    }
}
