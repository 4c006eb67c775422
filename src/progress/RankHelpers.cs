using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The sixteen ranks, by index from 0, and the player's rank progress: the number of ranks reached so far, kept
/// under the plain key "CurrentRank", which is also the index of the next rank to reach. Indices outside the
/// table give neutral answers: no reward, no name, and a requirement no campaign can meet.
/// </summary>
public static class RankHelpers
{
    public const string CurrentRankKey = "CurrentRank";

    /// <summary>The requirement past the last rank.</summary>
    public const int Unreachable = 999;

    public static readonly Dictionary<int, RankSettings> Ranks = new()
    {
        [0] = new RankSettings(5, "Volunteer", 1, 0, 50),
        [1] = new RankSettings(10, "Cannonball Carrier", 0, 0, 50),
        [2] = new RankSettings(15, "Assistant Lookout", 0, 1, 0),
        [3] = new RankSettings(21, "Dogsbody", 0, 0, 100),
        [4] = new RankSettings(28, "Matross", 1, 0, 100),
        [5] = new RankSettings(36, "Gunner", 0, 1, 100),
        [6] = new RankSettings(45, "Lance-bombardier", 0, 0, 200),
        [7] = new RankSettings(55, "Bombardier", 1, 1, 0),
        [8] = new RankSettings(66, "Gunnery sergeant", 0, 0, 200),
        [9] = new RankSettings(78, "Lieutenant", 2, 0, 0),
        [10] = new RankSettings(91, "Captain", 0, 1, 100),
        [11] = new RankSettings(105, "Major", 1, 1, 100),
        [12] = new RankSettings(120, "Colonel Commandant", 0, 0, 300),
        [13] = new RankSettings(136, "Grenadier General", 2, 0, 100),
        [14] = new RankSettings(153, "Devastator", 0, 2, 0),
        [15] = new RankSettings(171, "Thrasher", 3, 0, 0),
    };

    public static int GetNextRankRequirement(int currentRank) => Ranks.TryGetValue(currentRank, out var r) ? r.starsRequired : Unreachable;

    public static int GetBombReward(int currentRank) => Ranks.TryGetValue(currentRank, out var r) ? r.bombReward : 0;

    public static int GetSpikeReward(int currentRank) => Ranks.TryGetValue(currentRank, out var r) ? r.spikeReward : 0;

    public static int GetGoldReward(int currentRank) => Ranks.TryGetValue(currentRank, out var r) ? r.goldReward : 0;

    public static string GetRankName(int currentRank) => Ranks.TryGetValue(currentRank, out var r) ? r.rankName : "";

    /// <summary>
    /// The number of ranks reached, as stored. A negative count (a damaged store) would never rank again, so it
    /// reads as none reached, with a log line.
    /// </summary>
    public static int CurrentRank()
    {
        int stored = Preferences.GetInt(CurrentRankKey, 0);
        if (stored >= 0) return stored;
        Log.Warning($"The stored rank count {stored} is below 0; counting it as no rank reached");
        return 0;
    }

    /// <summary>The name of the highest rank reached, or empty before the first.</summary>
    public static string ReachedRankName() => GetRankName(Math.Min(CurrentRank(), Ranks.Count) - 1);
}
