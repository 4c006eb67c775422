namespace Tavrin.Platform;

/// <summary>What every host does at start: the data folder, the log, the settings, the preferences store and the engine.</summary>
public static class GameBoot
{
    /// <summary>The scenes the game may open on, first existing one wins.</summary>
    public static readonly string[] FirstScenes = { "MainMenuScene", "LevelSelectScene", "Sandbox" };

    public static Settings Settings { get; private set; } = new();

    public static string? DataPath { get; private set; }

    public static string FirstScene() => FirstScenes.FirstOrDefault(SceneFiles.SceneExists) ?? FirstScenes[^1];

    /// <summary>Points the log, the settings and the preferences store at a data folder.</summary>
    public static void UseDataFolder(string folder, Settings? settings = null)
    {
        Directory.CreateDirectory(folder);
        DataPath = folder;
        Log.SetDataFolder(folder);
        Settings = settings ?? Settings.Load(folder);
        Preferences.Store = new PreferencesStore(folder);
    }

    /// <summary>Called with every engine a host makes, before its first scene loads (the game adds its lasting objects).</summary>
    public static event Action<Engine>? EngineCreated;

    internal static Engine CreateEngine(HostOptions options, bool soundOutput)
    {
        if (options.DataFolder != null) UseDataFolder(options.DataFolder, options.Settings);
        else if (options.Settings != null) Settings = options.Settings;
        var engine = new Engine(new EngineOptions
        {
            RethrowErrors = options.RethrowErrors,
            SoundOutput = soundOutput,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
        });
        engine.Services = PlatformServices.Local(Settings);
        EngineCreated?.Invoke(engine);
        return engine;
    }
}
