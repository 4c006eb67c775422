using System.Globalization;
using System.Text;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The player profile: coins, bombs and spike balls, the castle's look, screen counters, creation and update
/// times and per-level play counts. Loaded once per process from the preferences store into these static values,
/// which the game reads and writes directly; only <see cref="Save"/> stores them. Load and save carry the level
/// progress along. Every key is the user id, a colon and a postfix.
/// </summary>
public static class GameSettingHelpers
{
    public const int LockedLevel = 0;
    public const int UnlockedLevel = 1;
    public const int OneStarLevel = 2;
    public const int TwoStarsLevel = 3;
    public const int ThreeStarsLevel = 4;

    /// <summary>The store layout that <see cref="Save"/> writes; older stores are erased on start-up.</summary>
    public const int GameSettingVersion = 2;

    /// <summary>Debug-mode log lines are written and every level reads as unlocked on a fresh profile. Never set in a release build.</summary>
    public static bool DebugMode;

    public static string UserId { get; set; } = "local";
    public static string UserName { get; set; } = "local";
    public static string UserEmail { get; set; } = "local";

    public static int TowerId { get; set; }
    public static int WallId { get; set; }
    public static int KeepId { get; set; }

    /// <summary>The level-select page shown last, from 0. Stored but never read back.</summary>
    public static int LevelSelectPageIndex { get; set; }

    public static int Coins { get; set; }

    /// <summary>Coins ever won in play.</summary>
    public static int CoinsCollected { get; set; }

    /// <summary>Coins ever bought.</summary>
    public static int CoinsBought { get; set; }

    public static int Bombs { get; set; }
    public static int Spikes { get; set; }
    public static int GameExits { get; set; }
    public static string? RatedVersion { get; set; }

    /// <summary>When the profile was made, as UTC ISO 8601 text.</summary>
    public static string? Created { get; set; }

    /// <summary>When the profile was last saved before this run, as UTC ISO 8601 text.</summary>
    public static string? Updated { get; set; }

    public static int IntroCount { get; set; }
    public static int LeaderboardCount { get; set; }
    public static int AchievementsDisplayCount { get; set; }
    public static int StartScreenCount { get; set; }
    public static int PauseMenuCount { get; set; }
    public static bool PlayIntoOnStartUp { get; set; }

    static bool AreSettingsLoaded;
    static OrderedDictionary<string, int> highScores = new(StringComparer.Ordinal);
    static Dictionary<int, int> levelCounts = new();

    static GameSettingHelpers()
    {
        StartUp();
    }

    /// <summary>Once per process: the local user, and the erasing of a store written by an older layout.</summary>
    static void StartUp()
    {
        DebugMode = false;
        AreSettingsLoaded = false;
        highScores = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        levelCounts = new Dictionary<int, int>();
        SetLocalUser();

        int version = Preferences.GetInt(CreatePlayerPrefsId("GameSettingVersion"), 0);
        if (version <= 1)
        {
            Log.Info("The current settings version " + version + " is lower than the required version  " + GameSettingVersion + " Deleting all current settings");
            Preferences.DeleteAll();
        }
    }

    /// <summary>
    /// For tests only: puts the store back as a freshly started process finds it (every value at its initial
    /// value, level progress forgotten) and runs the start-up check again against the current preferences store.
    /// </summary>
    internal static void ResetForNewProcess()
    {
        TowerId = WallId = KeepId = 0;
        LevelSelectPageIndex = 0;
        Coins = CoinsCollected = CoinsBought = 0;
        Bombs = Spikes = 0;
        GameExits = 0;
        RatedVersion = Created = Updated = null;
        IntroCount = LeaderboardCount = AchievementsDisplayCount = StartScreenCount = PauseMenuCount = 0;
        PlayIntoOnStartUp = false;
        LevelHelpers.ForgetProgress();
        LastSaveFailed = false;
        toldPlayer = null;
        StartUp();
    }

    public static string CreatePlayerPrefsId(string postfix) => UserId + ":" + postfix;

    public static void SetLocalUser()
    {
        UserName = "local";
        UserEmail = "local";
        UserId = "local";
    }

    /// <summary>The current UTC time as stored: 2024-05-01T09:30:00.1234567Z.</summary>
    internal static string UtcNowText() =>
        DateTime.UtcNow.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fffffff'Z'", CultureInfo.InvariantCulture);

    /// <summary>Reads the profile and the level progress, the first time only; later calls just say so.</summary>
    public static void Load()
    {
        if (AreSettingsLoaded)
        {
            Log.Info("Game Settings already loaded from disk");
            return;
        }
        Log.Info("Game Settings loaded from disk");

        TowerId = GetInt("towerID");
        WallId = GetInt("wallID");
        KeepId = GetInt("keepID");
        Coins = GetInt("Coins");
        CoinsCollected = GetInt("CoinsCollected");
        CoinsBought = GetInt("CoinsBought");
        Bombs = GetInt("Bombs");
        Spikes = GetInt("Spikes");
        GameExits = GetInt("GameExits");
        RatedVersion = Preferences.GetString(CreatePlayerPrefsId("RatedVersion"), "");
        Created = Preferences.GetString(CreatePlayerPrefsId("Created"), UtcNowText());
        Updated = Preferences.GetString(CreatePlayerPrefsId("Updated"), UtcNowText());
        IntroCount = GetInt("IntroCount");
        LeaderboardCount = GetInt("LeaderboardCount");
        AchievementsDisplayCount = GetInt("AchievementsDisplayCount");
        StartScreenCount = GetInt("StartScreenCount");
        PauseMenuCount = GetInt("PauseMenuCount");

        levelCounts.Clear();
        for (int id = 1; id <= LevelHelpers.NumberOfLevels(); id++)
            levelCounts[id] = GetInt(LevelCountPostfix(id));

        LevelHelpers.Load();
        AreSettingsLoaded = true;
        TellPlayerIfProgressIsNotKept();
    }

    /// <summary>Ignores the user and password: there is only the local user.</summary>
    public static void Load(string user, string password) => Load();

    /// <summary>
    /// Writes the profile and the level progress and flushes the store to disk. Before anything was loaded there
    /// is nothing to write: the in-memory values are not the player's and would overwrite the stored profile.
    /// </summary>
    public static void Save()
    {
        if (!AreSettingsLoaded)
        {
            Log.Warning("Game settings were never loaded; nothing saved, so the stored profile stays as it is");
            return;
        }

        SetInt("towerID", TowerId);
        SetInt("keepID", KeepId);
        SetInt("wallID", WallId);
        SetInt("Coins", Coins);
        SetInt("CoinsCollected", CoinsCollected);
        SetInt("CoinsBought", CoinsBought);
        SetInt("Bombs", Bombs);
        SetInt("Spikes", Spikes);
        SetInt("LevelSelectPageIndex", LevelSelectPageIndex);
        SetInt("GameSettingVersion", GameSettingVersion);
        SetInt("GameExits", GameExits);

        // The in-memory Updated keeps the time it was loaded with.
        Preferences.SetString(CreatePlayerPrefsId("RatedVersion"), RatedVersion ?? "");
        Preferences.SetString(CreatePlayerPrefsId("Created"), Created ?? UtcNowText());
        Preferences.SetString(CreatePlayerPrefsId("Updated"), UtcNowText());

        SetInt("IntroCount", IntroCount);
        SetInt("LeaderboardCount", LeaderboardCount);
        SetInt("AchievementsDisplayCount", AchievementsDisplayCount);
        SetInt("StartScreenCount", StartScreenCount);
        SetInt("PauseMenuCount", PauseMenuCount);

        for (int id = 1; id <= LevelHelpers.NumberOfLevels(); id++)
            SetInt(LevelCountPostfix(id), GetLevelCount(id));

        LevelHelpers.Save();
        if (!Preferences.Save())
        {
            LastSaveFailed = true;
            Log.Error("Game settings could not be saved: " + Preferences.SaveProblem + "; they stay in memory and the next save tries again");
            TellPlayerIfProgressIsNotKept();
            return;
        }
        LastSaveFailed = false;
        Log.Info("Game settings saved to disk");
        GoogleGameServicesHelper.SetTotalHighScore(LevelHelpers.GetHighScore());
    }

    /// <summary>The profile has been loaded in this process, so a save writes the player's values.</summary>
    public static bool IsLoaded => AreSettingsLoaded;

    /// <summary>The last <see cref="Save"/> did not reach the disk (the commands exit with a failure then).</summary>
    public static bool LastSaveFailed { get; private set; }

    // The reason the player was last told about, so each reason is shown once.
    static string? toldPlayer;

    /// <summary>Says on screen, once per reason, that progress is not being kept and why; the log has the details.</summary>
    static void TellPlayerIfProgressIsNotKept()
    {
        var store = Preferences.Store;
        var problem = store.IsPersistent ? store.LastFlushProblem : store.MemoryReason;
        if (problem == null || problem == toldPlayer) return;
        toldPlayer = problem;
        NoticeDisplay.Show("Your progress cannot be saved: " + problem + ". You can play on; tavrin.log has the details.");
    }

    /// <summary>One more play of the level with this id; ids without a count (the menus) are ignored.</summary>
    public static void IncrementLevelCount(int levelId)
    {
        if (levelCounts.TryGetValue(levelId, out int count)) levelCounts[levelId] = count + 1;
    }

    /// <summary>Plays of the level with this id; 0 for an id without a count.</summary>
    public static int GetLevelCount(int levelId) => levelCounts.GetValueOrDefault(levelId);

    /// <summary>Whether the intro plays on start-up: until it is disabled, it does.</summary>
    public static bool ShouldPlayIntroOnStartUp()
    {
        int value = Preferences.GetInt(CreatePlayerPrefsId("PlayIntoOnStartUp"), 1);
        PlayIntoOnStartUp = value == 1;
        return PlayIntoOnStartUp;
    }

    /// <summary>The intro no longer plays on start-up; stored with the next flush of the store.</summary>
    public static void DisableIntroOnStartUp()
    {
        PlayIntoOnStartUp = false;
        Preferences.SetInt(CreatePlayerPrefsId("PlayIntoOnStartUp"), 0);
    }

    /// <summary>
    /// Lists a score under a name not yet listed; false when the name is listed already.
    /// Throws <see cref="FormatException"/> or <see cref="OverflowException"/> when the score is not a 32-bit decimal integer.
    /// </summary>
    public static bool AddHighScore(string name, string score)
    {
        if (highScores.ContainsKey(name)) return false;
        highScores.Add(name, int.Parse(score, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>One line per listed score, "name score", highest first; equal scores in the order they were added.</summary>
    public static string GetHighScores()
    {
        var text = new StringBuilder();
        foreach (var (name, score) in highScores.OrderByDescending(entry => entry.Value))
            text.Append(name).Append(' ').Append(score.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return text.ToString();
    }

    public static void ClearHighScores() => highScores.Clear();

    static string LevelCountPostfix(int levelId) => "Level" + levelId.ToString(CultureInfo.InvariantCulture) + "Count";

    static int GetInt(string postfix) => Preferences.GetInt(CreatePlayerPrefsId(postfix), 0);

    static void SetInt(string postfix, int value) => Preferences.SetInt(CreatePlayerPrefsId(postfix), value);
}
