/*
 * Loads a scene holding only the rank badge and checks its texts and ring for given ranks and star
 * counts. The stored rank and the level statuses must be set before the scene loads, because the
 * badge is read after a single frame. The rank is taken as stored, not worked out from the stars:
 * rank 0 with 6 stars still reads Recruit.
 */
using Tavrin.Platform;

namespace Tavrin.Tests.UI;

public class RankBadgeTests
{
    /// <summary>
    /// The ring leaves out the share still missing: 4 of 5 stars leaves 0.2, and 3 missing from a
    /// span of 5 leaves 0.6.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Recruit", "5 more stars to Volunteer", 1f)]
    [InlineData(0, 4, "Recruit", "1 more star to Volunteer", 0.2f)]
    [InlineData(0, 6, "Recruit", "Win a level to become Volunteer", 0f)]
    [InlineData(2, 12, "Cannonball Carrier", "3 more stars to Assistant Lookout", 0.6f)]
    [InlineData(11, 100, "Captain", "The next rank lies beyond this campaign", 0.357f)]
    [InlineData(16, 102, "Thrasher", "The highest rank of all", 0f)]
    [InlineData(40, 102, "Thrasher", "The highest rank of all", 0f)]
    public void The_badge_names_the_rank_reached_counts_the_stars_and_says_what_the_next_rank_needs(
        int rank, int stars, string name, string next, float ringLeftOut)
    {
        using var game = new TestGame();
        GameSettingHelpers.ResetForNewProcess();
        GameSettingHelpers.Load();
        Preferences.SetInt(RankHelpers.CurrentRankKey, rank);
        foreach (var level in LevelHelpers.Levels.Values.Where(l => l.id >= 1))
        {
            int here = Math.Min(3, stars);
            level.status = here == 0 ? GameSettingHelpers.LockedLevel : here + 1;
            stars -= here;
        }
        game.LoadSceneText("""{ "objects": [ { "name": "RankBadge", "template": "prefabs/ui/RankBadge" } ] }""");
        game.Step();

        string Text(string n) => game.Driver.Get<TextWidget>(n).Text;
        Assert.Equal(name, Text("RankBadgeName"));
        // The loop has counted the stars parameter down, so the expected number comes from the
        // rating.
        Assert.Equal(LevelHelpers.GetRating().ToString(), Text("RankBadgeStars"));
        Assert.Equal(next, Text("RankBadgeNext"));
        Assert.Equal(ringLeftOut, game.Driver.Get<ImageWidget>("RankBadgeRing").Cutoff, 3);
    }
}
