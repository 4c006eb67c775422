using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>
/// The levels of plain stone and wood, played headless from a fresh profile as a player would: "Kings of the Valley",
/// "Tower of Power", "High Towers of Majesty", "Crate Stack Fun" and "The Hive".
/// </summary>
public class StoneCastleLevelTests
{
    const string KingsOfTheValley = "Level_11_Scene";
    const string TowerOfPower = "Level_09_Scene";
    const string HighTowers = "Level_12_Scene";
    const string CrateStackFun = "Level_16_Scene";
    const string TheHive = "Level_21_Scene";

    // A weak, flat throw that lands a few metres in front of the catapult, short of everything (a far one to the side
    // would land on the canyon's walls in The Hive, or on the valley's ridges).
    const string Miss = "rock:0:-1.2:0.3";

    static readonly string[] ValleyBest = { "rock:-0.2:-0.74:0.92", "rock:10.8:-0.30:0.94" };
    static readonly string[] TowerBest = { "rock:0.1:-0.53:0.97", "rock:-3.4:-0.60:0.91" };
    static readonly string[] HighTowersBest = { "rock:4.3:-1.18:0.98", "rock:-8.9:-0.60:0.96", "rock:13.8:-0.30:0.98" };
    static readonly string[] CratesBest = { "rock:-6.1:-0.40:1.00", "rock:8.2:-0.72:1.00", "rock:-0.5:-0.32:0.99" };
    static readonly string[] HiveBest = { "rock:-0.7:-0.58:0.99", "rock:1.2:-0.63:1.00", "rock:-0.3:-0.70:0.98", "rock:11.3:-1.20:0.96" };

    static string[] AfterMisses(int misses, string[] shots) => Enumerable.Repeat(Miss, misses).Concat(shots).ToArray();

    public static TheoryData<string, string[], int> Wins => new()
    {
        // The bridge's middle pier: both decks fall with their kings; then the king on the bank's tower.
        { KingsOfTheValley, ValleyBest, 3 },
        { KingsOfTheValley, AfterMisses(2, ValleyBest), 1 },
        // The tower's top onto the terrace behind it, then the guard on the gate post.
        { TowerOfPower, TowerBest, 3 },
        { TowerOfPower, AfterMisses(1, TowerBest), 2 },
        // The front tower's top thrown back into the square tower, then the tower on the crag and the one on the knoll.
        { HighTowers, HighTowersBest, 3 },
        { HighTowers, AfterMisses(2, HighTowersBest), 1 },
        // The pyramid, then the broad block under both its guards, then the king's column.
        { CrateStackFun, CratesBest, 3 },
        { CrateStackFun, AfterMisses(1, CratesBest), 2 },
        // Three rocks into the hive's towers bring all seven men down; then the lookout's pillar.
        { TheHive, HiveBest, 3 },
        // After two misses the same rocks leave the king, thrown onto a tower beside his own, and two guards: two more.
        { TheHive, AfterMisses(2, HiveBest.Concat(new[] { "rock:2.9:-0.6:0.99", "rock:-2.1:-0.6:1.0" }).ToArray()), 1 },
    };

    static LevelPlayer Open(TestGame game, string scene, bool reviewFails = false)
    {
        ((LocalReview)game.Engine.Services.Review).FailRequest = reviewFails;
        return FreshLevel.Open(game, scene);
    }

    [Theory]
    [MemberData(nameof(Wins))]
    public void The_level_s_shot_list_wins_with_its_stars(string scene, string[] shots, int stars)
        => FreshLevel.WinsWith(scene, shots, stars);

    [Theory]
    [InlineData(KingsOfTheValley, 3)]
    [InlineData(TowerOfPower, 4)]
    [InlineData(HighTowers, 4)]
    [InlineData(CrateStackFun, 4)]
    [InlineData(TheHive, 8)]
    public void Rocks_that_all_land_short_lose_the_level_with_every_evil_man_alive(string scene, int evilMen)
        => FreshLevel.LosesWithLastRocks(scene, evilMen, new[] { Miss, Miss, Miss });

    [Theory]
    [InlineData(KingsOfTheValley)]
    [InlineData(TowerOfPower)]
    [InlineData(HighTowers)]
    [InlineData(CrateStackFun)]
    [InlineData(TheHive)]
    public void Nothing_stirs_for_ten_seconds_without_a_shot(string scene)
    {
        using var game = new TestGame();
        var player = Open(game, scene);
        player.Step();
        string atLoad = FreshLevel.Poses();
        int evilMen = GameController.evilMen;

        // The Hive's review prompt holds game time until the player answers it.
        player.WaitUntil(() =>
        {
            player.AnswerReviewPrompt();
            return game.Engine.Clock.Total >= 10;
        }, 12, "ten seconds");

        Assert.Equal(atLoad, FreshLevel.Poses());
        Assert.Equal(evilMen, GameController.evilMen);
        Assert.Null(player.Controller!.Outcome);
    }

    /// <param name="reviewFails">the review service cannot be reached, so no prompt ever comes</param>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void In_The_Hive_the_player_answers_the_review_prompt_not_now_and_plays_on(bool reviewFails, int prompts)
    {
        using var game = new TestGame();
        var player = Open(game, TheHive, reviewFails);

        player.WaitUntilReady();

        Assert.Equal(prompts, ((LocalReview)game.Engine.Services.Review).Launches);
        Assert.Null(SceneObject.FindComponent<RatingDialog>());
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("", GameSettingHelpers.RatedVersion);
        Assert.Empty(player.Notes);
        Assert.NotNull(player.Shoot(Shot.Parse(Miss)));
        Assert.Equal(14, AmmoController.RockCountDown);
    }
}
