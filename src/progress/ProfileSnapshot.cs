using System.Globalization;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Every value a save stores, as text by key: taken from the game's memory or from a store read back from disk, so
/// the two can be compared. "Updated" is left out: memory keeps the time the profile was loaded, the file the time
/// of the save.
/// </summary>
public sealed class ProfileSnapshot
{
    static readonly string[] IntPostfixes =
    {
        "towerID", "wallID", "keepID", "Coins", "CoinsCollected", "CoinsBought", "Bombs", "Spikes", "LevelSelectPageIndex",
        "GameExits", "IntroCount", "LeaderboardCount", "AchievementsDisplayCount", "StartScreenCount", "PauseMenuCount",
    };

    ProfileSnapshot(SortedDictionary<string, string> values) => Values = values;

    public SortedDictionary<string, string> Values { get; }

    /// <summary>What the next save would write, from the values in memory.</summary>
    public static ProfileSnapshot OfMemory()
    {
        int[] ints =
        {
            GameSettingHelpers.TowerId, GameSettingHelpers.WallId, GameSettingHelpers.KeepId, GameSettingHelpers.Coins,
            GameSettingHelpers.CoinsCollected, GameSettingHelpers.CoinsBought, GameSettingHelpers.Bombs, GameSettingHelpers.Spikes,
            GameSettingHelpers.LevelSelectPageIndex, GameSettingHelpers.GameExits, GameSettingHelpers.IntroCount,
            GameSettingHelpers.LeaderboardCount, GameSettingHelpers.AchievementsDisplayCount, GameSettingHelpers.StartScreenCount,
            GameSettingHelpers.PauseMenuCount,
        };
        var values = new SortedDictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < IntPostfixes.Length; i++) values[IntPostfixes[i]] = Text(ints[i]);
        values["RatedVersion"] = GameSettingHelpers.RatedVersion ?? "";
        values["Created"] = GameSettingHelpers.Created ?? "";
        for (int id = 1; id <= LevelHelpers.NumberOfLevels(); id++) values[LevelCountKey(id)] = Text(GameSettingHelpers.GetLevelCount(id));
        foreach (var level in LevelHelpers.Levels.Values)
        {
            values[level.name + ";status"] = Text(level.status);
            values[level.name + ";highscore"] = Text(level.highScore);
        }
        return new ProfileSnapshot(values);
    }

    /// <summary>The same values as a store holds them (a store read back from the data folder).</summary>
    public static ProfileSnapshot OfStore(PreferencesStore store)
    {
        string Key(string postfix) => GameSettingHelpers.CreatePlayerPrefsId(postfix);
        var values = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var postfix in IntPostfixes) values[postfix] = Text(store.GetInt(Key(postfix)));
        values["RatedVersion"] = store.GetString(Key("RatedVersion"));
        values["Created"] = store.GetString(Key("Created"));
        for (int id = 1; id <= LevelHelpers.NumberOfLevels(); id++) values[LevelCountKey(id)] = Text(store.GetInt(Key(LevelCountKey(id))));
        foreach (var level in LevelHelpers.Levels.Values)
        {
            values[level.name + ";status"] = Text(store.GetInt(Key(level.name + ";status")));
            values[level.name + ";highscore"] = Text(store.GetInt(Key(level.name + ";highscore")));
        }
        return new ProfileSnapshot(values);
    }

    /// <summary>The keys whose values differ, "key: this ≠ other"; empty when the two are equal.</summary>
    public List<string> Differences(ProfileSnapshot other)
    {
        var list = new List<string>();
        foreach (var (key, value) in Values)
            if (!other.Values.TryGetValue(key, out var theirs) || theirs != value) list.Add($"{key}: {value} ≠ {theirs ?? "(none)"}");
        return list;
    }

    static string LevelCountKey(int id) => "Level" + Text(id) + "Count";

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
