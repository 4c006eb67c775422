using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// When a scene asked for during play cannot be read (the next level, a retry, a level picked in the level select),
/// the player is told on screen, the profile is saved, and the game goes back to the level select, or the main menu
/// when it is the level select that is broken. The log has the file and the place of the fault.
/// </summary>
public static class BrokenSceneRecovery
{
    public static void Install()
    {
        Scenes.LoadFailed -= OnLoadFailed;
        Scenes.LoadFailed += OnLoadFailed;
    }

    static void OnLoadFailed(string scene, Exception error)
    {
        if (GameSettingHelpers.IsLoaded) GameSettingHelpers.Save();
        Time.TimeScale = 1f;
        string fallback = FallbackFor(scene);
        string title = LevelHelpers.Levels.TryGetValue(scene, out var level) && level.id > 0 ? $"Level {level.id}, {level.title}," : $"'{scene}'";
        if (fallback == "")
        {
            NoticeDisplay.Show($"{title} could not be opened: its file is damaged. The details are in tavrin.log.");
            return;
        }
        NoticeDisplay.Show($"{title} could not be opened: its file is damaged, so you are back at the {Describe(fallback)}. The details are in tavrin.log.");
        Log.Info($"Opening '{fallback}' instead of the broken '{scene}'");
        Scenes.Load(fallback);
    }

    /// <summary>Where to go instead of a broken scene: the level select, else the main menu; empty to stay where the player is.</summary>
    static string FallbackFor(string broken)
    {
        // A level picked in the level select that will not open leaves the player in the level select.
        if (Scenes.ActiveName == LevelHelpers.LevelName(0) && broken != Scenes.ActiveName) return "";
        foreach (var candidate in new[] { LevelHelpers.LevelName(0), LevelHelpers.LevelName(-1) })
            if (candidate != broken && candidate != Scenes.ActiveName && Scenes.Exists(candidate)) return candidate;
        return "";
    }

    static string Describe(string scene) => scene == LevelHelpers.LevelName(0) ? "level select" : "main menu";
}
