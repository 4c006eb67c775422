using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>
/// The whole campaign on one fresh profile, as a player who knows every castle plays it: each level won with its
/// three-star list, the cards a win brings closed, Next pressed, every house advertisement watched out.
/// </summary>
public class CampaignTests : IDisposable
{
    // The wins here count towards an advertisement; the tests after these start with none due.
    public void Dispose() => ServicesReset.ForNewProcess();

    static readonly (string Scene, string[] Shots)[] Tutorials =
    {
        ("Tutorial_01", new[] { "rock:-:-:1" }),
        ("Tutorial_02", new[] { "rock:25:-:1" }),
        ("Tutorial_03", new[] { "rock:-:0:1" }),
    };

    /// <summary>Every level's three-star list, from the tables of the level tests.</summary>
    static Dictionary<string, string[]> ThreeStarLists()
    {
        var tables = new[]
        {
            CombatLevelTests.Wins, ExplosiveLevelTests.Wins, GadgetLevelTests.Wins, StoneCastleLevelTests.Wins,
            FortressLevelTests.Wins, PowderAndRocketLevelTests.Wins, MirrorLevelTests.Wins,
            MovingGadgetLevelTests.Wins,
        };
        var lists = Tutorials.ToDictionary(t => t.Scene, t => t.Shots);
        foreach (var row in tables.SelectMany(t => t))
            if ((int)row[2] == 3) lists.TryAdd((string)row[0], (string[])row[1]);
        return lists;
    }

    static bool Shown(string name) => SceneObject.Find(name) is { ActiveInHierarchy: true };

    [Fact]
    public void A_fresh_profile_wins_every_level_with_three_stars_through_next_and_sees_the_cards_for_clearing_and_starring_them_all()
    {
        var lists = ThreeStarLists();
        var campaign = LevelHelpers.Levels.Values.Where(l => l.id >= LevelHelpers.Levels[LevelHelpers.StartLevel].id).OrderBy(l => l.id).ToList();
        var unlisted = campaign.Select(l => l.name).Where(name => !lists.ContainsKey(name)).ToList();
        Assert.True(unlisted.Count == 0, "no three-star list for " + string.Join(", ", unlisted));

        using var game = new TestGame();
        var player = FreshLevel.Open(game, LevelHelpers.StartLevel);

        foreach (var level in campaign)
        {
            Assert.Equal(level.name, game.Engine.ActiveSceneName);
            var result = PlayCommand.Play(player, lists[level.name].Select(Shot.Parse).ToList());
            Assert.Equal((level.name, "won", 3), (level.name, result.Result, result.Stars));
            if (level == campaign[^1]) break;
            FreshLevel.PressNext(player);
        }

        Assert.Equal(3 * campaign.Count, LevelHelpers.GetRating());
        Assert.All(campaign, l => Assert.Equal(GameSettingHelpers.ThreeStarsLevel, l.status));
        // The last level won: both cards come over its results, once.
        Assert.True(Shown("Canvas_AllLevelsCleared"), "the every-level-cleared card");
        Assert.True(Shown("Canvas_AllStar_Info"), "the three-stars-everywhere card");
        player.CloseOverlays();
        Assert.False(Shown("Canvas_AllLevelsCleared") || Shown("Canvas_AllStar_Info"));
        Assert.True(HUDController.EndLevelMenuActive(), "the results stay under the cards");
    }
}
