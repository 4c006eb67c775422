using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The player's progress on the catalogue entries: statuses (ratings), high scores and the running score,
/// the unlock and rating rules, campaign totals, group tests, their load and save, and scene loading by id.
/// </summary>
public static partial class LevelHelpers
{
    const string StatusPostfix = ";status";
    const string HighScorePostfix = ";highscore";

    /// <summary>Stars a status stands for: none when locked or unlocked, then 1, 2 and 3.</summary>
    public static int StarsOfStatus(int status) => Math.Clamp(status - 1, 0, 3);

    public static int GetLevelStatus() => CurrentLevel?.status ?? 0;

    public static int GetLevelRating() => GetLevelStatus();

    /// <summary>Sets the current level's status; false outside the catalogue.</summary>
    public static bool SetLevelStatus(int status)
    {
        var level = CurrentLevel;
        if (level == null) return false;
        level.status = status;
        return true;
    }

    public static bool SetLevelRating(int status) => SetLevelStatus(status);

    public static int GetLevelScore() => CurrentLevel?.score ?? 0;

    public static int GetLevelHighScore() => CurrentLevel?.highScore ?? 0;

    public static bool ResetLevelScore()
    {
        var level = CurrentLevel;
        if (level == null) return false;
        level.score = 0;
        return true;
    }

    /// <summary>Adds points to the running score; the high score follows it up at once, won or lost.</summary>
    public static bool AddLevelScore(int score)
    {
        var level = CurrentLevel;
        if (level == null) return false;
        level.score += score;
        level.highScore = Math.Max(level.highScore, level.score);
        return true;
    }

    /// <summary>
    /// A won level: raises its rating to <paramref name="rating"/> if that is better, paying 1000 points into the
    /// level's score per star gained, and unlocks the next level either way. Returns the bonus paid.
    /// A level won while still locked (opened directly) pays for its stars as an unlocked one would.
    /// </summary>
    public static int SetLevelRatingAndNextLevelRating(int rating)
    {
        if (CurrentLevel == null) return 0;
        int old = GetLevelRating();
        if (old >= rating)
        {
            UnlockNextLevel();
            return 0;
        }
        int bonus = (StarsOfStatus(rating) - StarsOfStatus(old)) * 1000;
        AddLevelScore(bonus);
        SetLevelRating(rating);
        UnlockNextLevel();
        return bonus;
    }

    /// <summary>
    /// A lost level: stars earned on it before stay; a level that was somehow still locked becomes unlocked.
    /// False outside the catalogue.
    /// </summary>
    public static bool SetLevelLost()
    {
        var level = CurrentLevel;
        if (level == null) return false;
        if (level.status < GameSettingHelpers.UnlockedLevel) level.status = GameSettingHelpers.UnlockedLevel;
        return true;
    }

    /// <summary>Unlocks the level after the current one if it is still locked; true when it did.</summary>
    public static bool UnlockNextLevel()
    {
        var level = CurrentLevel;
        if (level == null) return false;
        int next = level.id + 1;
        foreach (var candidate in Levels.Values)
        {
            if (candidate.id != next || candidate.status != GameSettingHelpers.LockedLevel) continue;
            candidate.status = GameSettingHelpers.UnlockedLevel;
            return true;
        }
        return false;
    }

    /// <summary>The current level comes after the last tutorial.</summary>
    public static bool PassedTutorial() => LevelId() > StartLevelIndex;

    /// <summary>The level with id 20 ("Level_21_Scene"), where the game asks for a review.</summary>
    public static bool OnLevel20() => LevelId() == 20;

    /// <summary>Advertisements begin after the level with id 7.</summary>
    public static bool Check_AdsReached() => CurrentLevel is { id: > 7 };

    /// <summary>Status of the entry with this id; 0 for an id no entry has.</summary>
    public static int GetLevelRating(int levelId) => FindById(levelId)?.status ?? 0;

    /// <summary>Stars over the whole catalogue.</summary>
    public static int GetRating()
    {
        int stars = 0;
        foreach (var level in Levels.Values) stars += StarsOfStatus(level.status);
        return stars;
    }

    /// <summary>The levels' high scores added up (held at the largest 32-bit value).</summary>
    public static int GetHighScore()
    {
        long total = 0;
        foreach (var level in Levels.Values) total += level.highScore;
        return (int)Math.Clamp(total, int.MinValue, int.MaxValue);
    }

    /// <summary>No level of the group is locked (true for a group without levels).</summary>
    public static bool GroupUnlocked(int groupId)
    {
        foreach (var level in Levels.Values)
            if (level.groupId == groupId && level.status == GameSettingHelpers.LockedLevel) return false;
        return true;
    }

    /// <summary>Every level of the group has three stars (true for a group without levels).</summary>
    public static bool GroupAllThreeStars(int groupId)
    {
        foreach (var level in Levels.Values)
            if (level.groupId == groupId && level.status != GameSettingHelpers.ThreeStarsLevel) return false;
        return true;
    }

    /// <summary>Reads every entry's status and high score from the preferences store; running scores stay.</summary>
    public static void Load()
    {
        foreach (var level in Levels.Values)
        {
            int fallback = level.name == StartLevel || GameSettingHelpers.DebugMode
                ? GameSettingHelpers.UnlockedLevel
                : GameSettingHelpers.LockedLevel;
            int status = Preferences.GetInt(GameSettingHelpers.CreatePlayerPrefsId(level.name + StatusPostfix), fallback);
            if (status < GameSettingHelpers.LockedLevel || status > GameSettingHelpers.ThreeStarsLevel)
            {
                Log.Warning($"Level '{level.name}' has the stored status {status}, which is not a level status; using {fallback}");
                status = fallback;
            }
            level.status = status;
            level.highScore = Preferences.GetInt(GameSettingHelpers.CreatePlayerPrefsId(level.name + HighScorePostfix), 0);
        }
    }

    /// <summary>Writes every entry's status and high score into the preferences store; the caller flushes it.</summary>
    public static void Save()
    {
        foreach (var level in Levels.Values)
        {
            Preferences.SetInt(GameSettingHelpers.CreatePlayerPrefsId(level.name + StatusPostfix), level.status);
            Preferences.SetInt(GameSettingHelpers.CreatePlayerPrefsId(level.name + HighScorePostfix), level.highScore);
        }
    }

    /// <summary>Opens the level after the current one; after the last level that is the main menu.</summary>
    public static void LoadNextLevel() => LoadLevelScene(LevelName(NextLevel()));

    public static void ReloadLevel() => LoadLevelScene(LevelName(LevelId()));

    /// <summary>Opens the level select.</summary>
    public static void LoadMenu() => LoadLevelScene(LevelName(0));

    /// <summary>
    /// Loads a scene at the end of the frame after freeing what the old one no longer needs. A level whose scene
    /// file does not exist opens the level select instead; with neither, the current scene stays.
    /// </summary>
    static void LoadLevelScene(string sceneName)
    {
        var engine = Engine.Current;
        if (engine == null)
        {
            Log.Error($"No engine is running to load the scene '{sceneName}'");
            return;
        }
        if (!SceneFiles.SceneExists(sceneName))
        {
            string levelSelect = LevelName(0);
            if (sceneName != levelSelect && SceneFiles.SceneExists(levelSelect))
            {
                Log.Warning($"The scene '{sceneName}' does not exist; opening '{levelSelect}' instead");
                sceneName = levelSelect;
            }
            else
            {
                Log.Error($"The scene '{sceneName}' does not exist; staying in '{engine.ActiveSceneName}'");
                return;
            }
        }
        GC.Collect();
        engine.LoadScene(sceneName);
    }

    /// <summary>Puts every entry back to a never-played state; for tests that act out a new process.</summary>
    internal static void ForgetProgress()
    {
        foreach (var level in Levels.Values)
        {
            level.status = GameSettingHelpers.LockedLevel;
            level.highScore = 0;
            level.score = 0;
        }
    }
}
