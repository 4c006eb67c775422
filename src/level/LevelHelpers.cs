using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The level catalogue, compiled in: two menus, three tutorials and thirty-one combat levels, keyed by scene name.
/// Everything about "the current level" looks up the entry of the active scene afresh on every call.
/// The progress kept on the entries (status, scores) and the scene-loading shortcuts are in LevelHelpers.Progress.cs.
/// </summary>
public static partial class LevelHelpers
{
    /// <summary>The one level a fresh profile may play.</summary>
    public const string StartLevel = "Tutorial_01";

    /// <summary>Id of the last tutorial level: levels above it are combat levels.</summary>
    public const int StartLevelIndex = 3;

    /// <summary>Every catalogue entry by scene name, in catalogue order.</summary>
    public static readonly OrderedDictionary<string, LevelSettings> Levels = new(StringComparer.Ordinal);

    static LevelHelpers()
    {
        // Ids come from the order the records are made in; nothing else may have moved the counter first.
        LevelSettings.idCount = -1;
        Add(new LevelSettings("MainMenuScene", 10, 3, 4, "The heart wants what the heart wants", true, 60, 0));
        Add(new LevelSettings("LevelSelectScene", 10, 3, 4, "Hapsichord Rocks", true, 60, 0));
        Add(new LevelSettings("Tutorial_01", 30, 2, 3, "The Basics: Shoot", false, 180, 1));
        Add(new LevelSettings("Tutorial_02", 30, 2, 3, "The Basics: Rotate", false, 180, 1));
        Add(new LevelSettings("Tutorial_03", 30, 2, 3, "The Basics: Aim", false, 180, 1));
        Add(new LevelSettings("Level_01_Scene", 20, 2, 3, "King of the Hill", true, 180, 1));
        Add(new LevelSettings("Level_02_Scene", 20, 1, 2, "Liable to Explode", true, 180, 1));
        Add(new LevelSettings("Level_07_Scene", 20, 2, 3, "Three Kings", true, 180, 1));
        Add(new LevelSettings("Level_08_Scene", 20, 1, 2, "Barrels of Fun", true, 120, 1));
        Add(new LevelSettings("Level_10_Scene", 20, 3, 4, "Now you see me...", true, 120, 1));
        Add(new LevelSettings("Level_11_Scene", 20, 2, 3, "Kings of the Valley", true, 120, 1));
        Add(new LevelSettings("Level_09_Scene", 15, 2, 3, "Tower of Power", true, 120, 2));
        Add(new LevelSettings("Level_12_Scene", 15, 3, 4, "High Towers of Majesty", true, 120, 2));
        Add(new LevelSettings("Level_13_Scene", 15, 2, 3, "Arsenal King", true, 120, 2));
        Add(new LevelSettings("Level_14_Scene", 15, 2, 3, "Barrels of Fun", true, 120, 2));
        Add(new LevelSettings("Level_15_Scene", 15, 2, 3, "Springboard Fun", true, 120, 2));
        Add(new LevelSettings("Level_16_Scene", 15, 3, 4, "Crate Stack Fun", false, 120, 2));
        Add(new LevelSettings("Level_17_Scene", 10, 4, 5, "Mirror Mirror", false, 120, 2));
        Add(new LevelSettings("Level_18_Scene", 10, 3, 4, "Quintains", false, 120, 2));
        Add(new LevelSettings("Level_19_Scene", 10, 2, 3, "Flying Kings", true, 120, 2));
        Add(new LevelSettings("Level_20_Scene", 10, 3, 4, "Whac-A-Mole", true, 60, 3));
        Add(new LevelSettings("Level_21_Scene", 15, 4, 5, "The Hive", true, 120, 3));
        Add(new LevelSettings("Level_22_Scene", 10, 2, 3, "In-N-Out Kings", true, 60, 3));
        Add(new LevelSettings("Level_23_Scene", 12, 3, 4, "Express Delivery", true, 120, 3));
        Add(new LevelSettings("Level_24_Scene", 10, 5, 6, "Knight's Watch", true, 60, 3));
        Add(new LevelSettings("Level_25_Scene", 10, 2, 3, "Mirrors Canyon", false, 60, 3));
        Add(new LevelSettings("Level_26_Scene", 10, 4, 5, "Mirror Castle", false, 60, 3));
        Add(new LevelSettings("Level_27_Scene", 10, 2, 3, "Rocket Science", false, 60, 3));
        Add(new LevelSettings("Level_39_More_Woodstacks", 10, 3, 4, "Heavily Guarded", true, 60, 4));
        Add(new LevelSettings("Level_31_Rockets", 10, 4, 5, "Ready for Launch", true, 120, 3));
        Add(new LevelSettings("Level_32_Spinner", 10, 2, 3, "Knock 'Em Dead", true, 60, 4));
        Add(new LevelSettings("Level_33_Woodstacks", 15, 5, 6, "Kings in a Crate Stack", true, 120, 4));
        Add(new LevelSettings("Level_34_Square_Castle", 10, 4, 5, "Kings in Hiding", true, 60, 4));
        Add(new LevelSettings("Level_35_Spinning_Rockets", 10, 4, 5, "In Plain Sight", true, 60, 4));
        Add(new LevelSettings("Level_36_Corridor", 10, 4, 5, "A Dark Alley", true, 60, 4));
        Add(new LevelSettings("Level_28_Scene", 15, 3, 4, "Death From Above", true, 120, 3));
    }

    static void Add(LevelSettings level) => Levels.Add(level.name, level);

    /// <summary>Name of the scene that is loaded and shown; empty with no engine running.</summary>
    internal static string ActiveSceneName => Scenes.ActiveName;

    /// <summary>The entry of the active scene, or null in a scene that is not in the catalogue.</summary>
    internal static LevelSettings? CurrentLevel => Levels.GetValueOrDefault(ActiveSceneName);

    /// <summary>The number of playable levels, fixed: it does not follow the catalogue.</summary>
    public static int NumberOfLevels() => 34;

    /// <summary>Entries in the catalogue apart from the two menus.</summary>
    public static int LevelCount() => Levels.Count - 2;

    /// <summary>Id of the current level; 0 outside the catalogue.</summary>
    public static int LevelId() => CurrentLevel?.id ?? 0;

    public static int NextLevel() => LevelId() + 1;

    /// <summary>Scene name of the first entry with this id; the main menu for an id no entry has.</summary>
    public static string LevelName(int levelId) => FindById(levelId)?.name ?? "MainMenuScene";

    public static string LevelTitle(string levelName) =>
        Levels.TryGetValue(levelName, out var level) ? level.title : "Unknown level title";

    public static string LevelTitle() => LevelTitle(ActiveSceneName);

    public static string LevelTitle(int level) => LevelTitle(LevelName(level));

    /// <summary>Whether the main camera follows each shot in the current level.</summary>
    public static bool UseAmmoCam() => CurrentLevel?.ammoCam ?? false;

    /// <summary>Rocks the current level hands out.</summary>
    public static int GetRockCountDown() => CurrentLevel?.rocks ?? 20;

    /// <summary>The most shots that still earn two stars in the current level.</summary>
    public static int GetSecondStarCount() => CurrentLevel?.twoStars ?? 3;

    /// <summary>The most shots that still earn three stars in the current level.</summary>
    public static int GetThirdStarCount() => CurrentLevel?.threeStars ?? 6;

    public static int GetSecondsToFinishLevel() => CurrentLevel?.secondsToFinishLevel ?? 60;

    static LevelSettings? FindById(int levelId)
    {
        foreach (var level in Levels.Values)
            if (level.id == levelId) return level;
        return null;
    }
}
