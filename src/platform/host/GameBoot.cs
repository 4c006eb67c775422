namespace Tavrin.Platform;

/// <summary>What every host does at start: the data folder, the log, the settings, the preferences store and the engine.</summary>
public static class GameBoot
{
    /// <summary>The scenes the game may open on, first existing one wins.</summary>
    public static readonly string[] FirstScenes = { "MainMenuScene", "LevelSelectScene", "Sandbox" };

    public static Settings Settings { get; private set; } = new();

    public static string? DataPath { get; private set; }

    public static string FirstScene() => FirstScenes.FirstOrDefault(SceneFiles.SceneExists) ?? FirstScenes[^1];

    /// <summary>
    /// Why the data folder cannot keep progress (it cannot be made, or it is read-only): one line, logged once when
    /// the folder was taken into use; null when it works. The game plays on with progress in memory; commands exit.
    /// </summary>
    public static string? DataFolderProblem { get; private set; }

    static DataFolderLock? folderLock;

    /// <summary>Points the log, the settings and the preferences store at a data folder, taking its one-copy lock.</summary>
    public static void UseDataFolder(string folder, Settings? settings = null) => UseDataFolder(folder, settings, TimeSpan.Zero);

    /// <summary>
    /// As <see cref="UseDataFolder(string, Settings?)"/>, waiting up to <paramref name="lockWait"/> for another copy
    /// of the game to let go of the folder; throws <see cref="DataFolderInUseException"/> when it does not.
    /// </summary>
    public static void UseDataFolder(string folder, Settings? settings, TimeSpan lockWait)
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
            KeepInMemory(null, $"the data folder {folder} cannot be used: {unusable}", settings);
            return;
        }

        var taken = DataFolderLock.Acquire(folder, lockWait, out var outcome, out var reason);
        if (outcome == DataFolderLock.Outcome.InUse) throw new DataFolderInUseException(folder, lockWait);
        folderLock?.Dispose();
        folderLock = taken;
        if (outcome == DataFolderLock.Outcome.NotWritable)
        {
            // What is stored can still be read; nothing can be written.
            KeepInMemory(folder, $"the data folder {folder} is not writable ({reason})", settings);
            return;
        }

        DataPath = folder;
        Log.SetDataFolder(folder);
        Settings = settings ?? Settings.Load(folder);
        Preferences.Store = new PreferencesStore(folder);
    }

    /// <summary>Plays on with progress in memory, saying why in one line; a readable folder still gives its settings and stored progress.</summary>
    static void KeepInMemory(string? readableFolder, string why, Settings? settings)
    {
        DataFolderProblem = char.ToUpperInvariant(why[0]) + why[1..] + "; progress is kept in memory only and will not be saved";
        Log.SetDataFolder(null);
        Log.Error(DataFolderProblem);
        DataPath = readableFolder;
        Settings = settings ?? (readableFolder != null ? Settings.Load(readableFolder) : new Settings());
        Preferences.Store = readableFolder != null ? PreferencesStore.ReadOnly(readableFolder, why) : PreferencesStore.InMemory(why);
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

    internal static Engine CreateEngine(HostOptions options, bool soundOutput)
    {
        if (options.DataFolder != null) UseDataFolder(options.DataFolder, options.Settings, options.LockWait);
        else if (options.Settings != null) Settings = options.Settings;
        return new Engine(new EngineOptions
        {
            RethrowErrors = options.RethrowErrors,
            SoundOutput = soundOutput,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
        });
    }
}
