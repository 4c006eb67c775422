/*
 * Checks the rank table in RankHelpers and the rank count kept in Preferences. The table is
 * indexed from 0 while the stored number counts ranks reached, so the name for a count comes from
 * the index one below it.
 */
using Tavrin.Platform;

namespace Tavrin.Tests;

public class RankHelpersTests
{
    /// <summary>
    /// Valid indexes run from 0 to 15. Outside them the requirement is 999, more than the 102 stars
    /// available, with an empty name and no rewards.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "Volunteer", 1, 0, 50)]
    [InlineData(2, 15, "Assistant Lookout", 0, 1, 0)]
    [InlineData(7, 55, "Bombardier", 1, 1, 0)]
    [InlineData(11, 105, "Major", 1, 1, 100)]
    [InlineData(15, 171, "Thrasher", 3, 0, 0)]
    [InlineData(16, 999, "", 0, 0, 0)]
    [InlineData(-1, 999, "", 0, 0, 0)]
    [InlineData(int.MaxValue, 999, "", 0, 0, 0)]
    public void Each_rank_gives_its_requirement_name_and_reward_and_an_index_outside_the_table_gives_nothing(
        int index, int stars, string name, int bombs, int spikes, int gold)
    {
        Assert.Equal(stars, RankHelpers.GetNextRankRequirement(index));
        Assert.Equal(name, RankHelpers.GetRankName(index));
        Assert.Equal(bombs, RankHelpers.GetBombReward(index));
        Assert.Equal(spikes, RankHelpers.GetSpikeReward(index));
        Assert.Equal(gold, RankHelpers.GetGoldReward(index));
    }

    [Fact]
    public void The_sixteen_ranks_need_ever_more_stars_have_different_names_and_each_pays_something()
    {
        Assert.Equal(Enumerable.Range(0, 16), RankHelpers.Ranks.Keys.Order());
        var requirements = Enumerable.Range(0, 16).Select(RankHelpers.GetNextRankRequirement).ToList();
        Assert.Equal(requirements.Order(), requirements);
        // Sorted order alone would let two equal requirements pass; together with sixteen distinct
        // values it proves a strict rise.
        Assert.Equal(16, requirements.Distinct().Count());
        Assert.Equal(16, RankHelpers.Ranks.Values.Select(r => r.rankName).Distinct().Count());
        Assert.All(RankHelpers.Ranks.Values, r => Assert.True(r.bombReward + r.spikeReward + r.goldReward > 0, r.rankName));
        // The campaign holds 102 stars: the ranks from Major on are out of reach.
        Assert.True(RankHelpers.GetNextRankRequirement(10) <= 3 * 34);
        Assert.True(RankHelpers.GetNextRankRequirement(11) > 3 * 34);
    }

    /// <summary>
    /// A count of 1 names index 0, Volunteer, and 16 names index 15, Thrasher. A count of 0 has no
    /// name.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "")]
    [InlineData(1, 1, "Volunteer")]
    [InlineData(16, 16, "Thrasher")]
    [InlineData(-4, 0, "")]
    public void The_rank_count_is_read_from_its_plain_key_and_a_negative_one_counts_as_none(int? stored, int count, string reached)
    {
        using var game = new TestGame();
        // Null leaves the key unset, which must read as 0 without a log line.
        if (stored is { } value) Preferences.SetInt("CurrentRank", value);
        Assert.Equal(count, RankHelpers.CurrentRank());
        Assert.Equal(reached, RankHelpers.ReachedRankName());
        // Comparing null with 0 gives false, so the log line is expected for -4 only.
        Assert.Equal(stored < 0, game.Logged("is below 0"));
    }
}
