namespace Tavrin.Platform;

/// <summary>What every host does at start: the data folder, the log, the settings, the preferences store and the engine.</summary>
public static class GameBoot
{
    public static string? DataPath { get; private set; }

    /// <summary>Points the log and the preferences store at a data folder; returns the settings to run with.</summary>
    public static Settings UseDataFolder(string folder, Settings? settings = null)
    {
        Directory.CreateDirectory(folder);
        DataPath = folder;
        Log.SetDataFolder(folder);
        var chosen = settings ?? Settings.Load(folder);
        chosen.Folder ??= folder;
        Preferences.Store = new PreferencesStore(folder);
        return chosen;
    }

    /// <summary>Called with every engine a host makes, before its first scene loads (the game adds its lasting objects).</summary>
    public static event Action<Engine>? EngineCreated;

    /// <summary>The engine of a host, with the settings of its data folder (or the ones given) in its options.</summary>
    internal static Engine CreateEngine(HostOptions options, bool soundOutput)
    {
        var settings = options.DataFolder != null
            ? UseDataFolder(options.DataFolder, options.Settings)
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
