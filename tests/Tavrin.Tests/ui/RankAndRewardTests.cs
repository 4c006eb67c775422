/*
 * Checks what a win does to the player's rank: the stored rank number, the bombs, spikes and coins
 * paid, and the card shown over the results. A test first sets the stored rank and gives other
 * levels stars, then wins or loses with a key, since the rank check reads the star total at that
 * moment. The card stops game time until it is closed, so tests step the driver's real seconds to
 * let it pop in before pressing its buttons.
 */
using Tavrin.Platform;

namespace Tavrin.Tests.UI;

/// <summary>Ranks reached by winning a level in the interface sandbox, which stands in for a real level: F1 wins it with three stars.</summary>
public class RankAndRewardTests
{
    const string Level = "Level_01_Scene";
    const string Overlay = "Canvas_RankAndReward";

    static HudGame Playing(string level = Level)
    {
        // No advertisement earned by other tests' wins comes before the level.
        ServicesReset.ForNewProcess();
        // Both flags are static and may be left over from an earlier test, so they are cleared
        // before the level opens.
        var game = new HudGame(level);
        GameController.OutOfAmmo = false;
        GameController.OutOfTime = false;
        game.Open(level);
        return game;
    }

    /// <summary>Gives the other catalogue levels these many stars in all, three a level while they last.</summary>
    static void StarsElsewhere(int stars, string except = Level)
    {
        // The level about to be won is left out, so its three stars come on top of the number
        // given here.
        foreach (var level in LevelHelpers.Levels.Values.Where(l => l.id >= 1 && l.name != except))
        {
            // A level's status is its star count plus one. For 13 stars, four levels get 3 (status
            // 4), the fifth gets 1 (status 2), and the rest get none and are merely unlocked.
            int here = Math.Min(3, stars);
            level.status = here == 0 ? GameSettingHelpers.UnlockedLevel : here + 1;
            stars -= here;
        }
    }

    static void WinWithThreeStars(HudGame game) => game.Driver.Key(Key.F1);

    static bool GroupShown(HudGame game, string text) => game.IsShown(text);

    /// <summary>
    /// Tests both sides of the first threshold of five stars: 2 + 3 = 5 gives the rank, while 1 + 3
    /// = 4 gives nothing and leaves the game running.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void A_new_player_whose_win_brings_five_stars_becomes_a_volunteer_with_a_bomb_and_fifty_coins_and_with_four_nothing(int starsBefore, bool ranks)
    {
        using var game = Playing();
        StarsElsewhere(starsBefore);
        WinWithThreeStars(game);

        Assert.Equal(starsBefore + 3, LevelHelpers.GetRating());
        Assert.Equal(ranks, game.IsShown(Overlay));
        Assert.Equal(ranks ? 1 : 0, Preferences.GetInt("CurrentRank"));
        Assert.Equal(ranks ? 1 : 0, GameSettingHelpers.Bombs);
        Assert.Equal(0, GameSettingHelpers.Spikes);
        Assert.Equal(ranks ? 50 : 0, GameSettingHelpers.Coins);
        // The reward raises the spendable coins only; the collected and bought counters must stay
        // at zero.
        Assert.Equal(0, GameSettingHelpers.CoinsCollected);
        Assert.Equal(0, GameSettingHelpers.CoinsBought);
        Assert.Equal(ranks ? 0f : 1f, Time.TimeScale);
        Assert.Equal(ranks ? "50" : "0", game.Get<TextWidget>("HUDCoinText").Text);
        Assert.Equal(ranks ? "1" : "0", game.Get<TextWidget>("HUDBombCountText").Text);
        if (!ranks) return;

        Assert.Equal("Volunteer", game.Get<TextWidget>("RankNameText").Text);
        Assert.Equal("1", game.Get<TextWidget>("BombRewardText").Text);
        Assert.Equal("50", game.Get<TextWidget>("GoldRewardText").Text);
        Assert.False(game.IsShown("SpikeRewardText"));
        Assert.Same(HUDController.LevelUpPrefab, SceneObject.Find(Overlay));
        Assert.True(game.Game.Logged("next rank requirement: 5"));

        // Paid once: the overlay standing and then going pays nothing more.
        game.Driver.StepSeconds(RankAndRewardPrefab.PopInSeconds + 0.5);
        game.Click("OkButton");
        game.Driver.Step();
        Assert.False(game.IsShown(Overlay));
        Assert.Equal(1, GameSettingHelpers.Bombs);
        Assert.Equal(50, GameSettingHelpers.Coins);
    }

    [Fact]
    public void Stars_far_past_the_next_rank_give_one_rank_now_and_the_next_at_the_next_win_even_without_new_stars()
    {
        using var game = Playing();
        Preferences.SetInt("CurrentRank", 1);
        // 13 + 3 = 16 stars is enough for ranks 2 and 3 alike, yet a win moves the stored rank up
        // by one step only.
        StarsElsewhere(13);
        WinWithThreeStars(game);
        Assert.Equal(16, LevelHelpers.GetRating());
        Assert.Single(SceneObject.FindAll(Overlay));
        Assert.Equal("Cannonball Carrier", game.Get<TextWidget>("RankNameText").Text);
        Assert.Equal(2, Preferences.GetInt("CurrentRank"));
        Assert.Equal(50, GameSettingHelpers.Coins);

        // Collected, then the level played again and won again with the same three stars.
        game.Driver.StepSeconds(RankAndRewardPrefab.PopInSeconds);
        game.Click("OkButton");
        game.Driver.Step();
        Assert.Equal(1f, Time.TimeScale);
        game.Click("ResultsRetryButton");
        game.Driver.Step();
        // The replay earns the same three stars, so the total stays at 16; the second rank comes
        // from the check that runs at each win, not from a gain in stars.
        WinWithThreeStars(game);
        game.Driver.StepSeconds(RankAndRewardPrefab.PopInSeconds);
        Assert.Equal(16, LevelHelpers.GetRating());
        Assert.Equal("Assistant Lookout", game.Get<TextWidget>("RankNameText").Text);
        Assert.Equal(3, Preferences.GetInt("CurrentRank"));
        // It pays one spike ball and nothing else: only the spike group shows, in the middle of the card.
        Assert.True(game.IsShown("SpikeRewardText"));
        Assert.False(game.IsShown("BombRewardText"));
        Assert.False(game.IsShown("GoldRewardText"));
        Assert.Equal(1, GameSettingHelpers.Spikes);
        Assert.Equal(50, GameSettingHelpers.Coins);
        // Compares horizontal centres to one decimal place, which allows for small layout
        // rounding.
        Assert.Equal(game.CentreOf("Card").X, game.CentreOf("SpikeReward").X, 1);
    }

    [Fact]
    public void The_card_pops_in_over_half_a_real_second_while_the_game_stands_still_and_its_close_lets_it_run_and_plays_the_victory_song()
    {
        using var game = Playing();
        StarsElsewhere(9);
        WinWithThreeStars(game);
        var card = game.Get("Card").Transform;
        // Game time is noted here to prove later that the pop-in ran without it, and that it moves
        // again after the close.
        double gameTime = Time.TotalPrecise;
        var victory = SoundHelpers.GetChannel(11)!;
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, victory.Volume);
        Assert.True(SoundHelpers.GetChannel(34)!.IsPlaying, "the level-up song plays");

        game.Driver.StepSeconds(0.1);
        float early = card.LocalScale.X;
        // Together with the first 0.1 this makes 0.65 seconds, past the end of the pop-in, so the
        // scale must have settled at 1.
        game.Driver.StepSeconds(0.55);
        Assert.InRange(early, 0.01f, 0.9f);
        Assert.Equal(1f, card.LocalScale.X, 3);
        Assert.Equal(gameTime, Time.TotalPrecise);

        game.Click("CloseButton");
        game.Driver.Step();
        Assert.False(game.IsShown("Canvas_RankAndReward"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, victory.Volume);
        Assert.True(victory.IsPlaying);
        Assert.True(Time.TotalPrecise > gameTime);
    }

    [Fact]
    public void A_defeat_checks_no_rank()
    {
        using var game = Playing();
        // Thirty stars would be plenty for a new player's first rank, so only the defeat can be
        // what keeps it away; the missing log line shows that the check never began.
        StarsElsewhere(30);
        game.Driver.Key(Key.F3);
        Assert.False(game.IsShown(Overlay));
        Assert.Equal(0, Preferences.GetInt("CurrentRank"));
        Assert.False(game.Game.Logged("Checking Rank..."));
    }

    [Fact]
    public void The_last_level_cleared_every_level_three_starred_and_a_rank_open_together_in_that_order_each_with_its_own_close()
    {
        const string last = "Level_28_Scene";
        using var game = Playing(last);
        // Every catalogue level already has three stars and the rank stands one below Captain, so
        // this single win meets the conditions of all three cards.
        foreach (var level in LevelHelpers.Levels.Values.Where(l => l.id >= 1)) level.status = GameSettingHelpers.ThreeStarsLevel;
        Preferences.SetInt("CurrentRank", 10);
        WinWithThreeStars(game);
        game.Driver.StepSeconds(RankAndRewardPrefab.PopInSeconds);

        var overlays = new[] { "Canvas_AllLevelsCleared", "Canvas_AllStar_Info", Overlay };
        Assert.All(overlays, o => Assert.True(game.IsShown(o), o));
        // Keeps only the three cards from the scene's canvases and compares their sequence, which
        // lists the topmost last.
        var order = SceneObject.FindAllComponents<Canvas>().Select(c => c.SceneObject.Name).Where(overlays.Contains).ToList();
        Assert.Equal(overlays, order);
        Assert.Equal("Captain", game.Get<TextWidget>("RankNameText").Text);
        Assert.Equal(100, GameSettingHelpers.Coins);
        Assert.Equal(11, Preferences.GetInt("CurrentRank"));

        // The rank card lies on top; each close takes its own card away and lets the game run.
        foreach (var overlay in overlays.Reverse())
        {
            // Each card has a button of this name, so it is looked up inside its own card and
            // clicked by position. Going from the top down matters, because a covered button would
            // not get the click.
            var close = SceneObject.Find(overlay)!.Transform.FindDeep("CloseButton")!;
            var at = WidgetSystem.ScreenRectOf(close.SceneObject).Center;
            game.Driver.Click(at.X, at.Y);
            game.Driver.Step();
             Assert.False(game.IsShown(overlay), overlay);
            Assert.Equal(1f, Time.TimeScale);
        }
    }

    [Fact]
    public void A_rank_whose_card_cannot_be_made_still_pays_and_counts()
    {
        // A scene without objects has no level display for the card to use. The override is
        // declared before the game, so it is disposed after it.
        using var assets = AssetsOverride.WithFiles(("scenes/Bare.scene.json", "{ \"objects\": [] }"));
        using var game = new TestGame();
        GameSettingHelpers.ResetForNewProcess();
        GameSettingHelpers.Load();
        game.Host.LoadScene("Bare");
        game.Step();
        StarsElsewhere(6);

        // Six stars already pass the first threshold of five. The pay and the new rank must arrive
        // although the card fails, and time must not stay stopped with no card to close.
        HUDController.ShowEndLevelMenu(3, 0, 0);
        Assert.True(game.Logged("'prefabs/Canvas_RankAndReward' could not be made"));
        Assert.Equal(1, Preferences.GetInt("CurrentRank"));
        Assert.Equal(1, GameSettingHelpers.Bombs);
        Assert.Equal(50, GameSettingHelpers.Coins);
        Assert.Equal(1f, Time.TimeScale);
    }
}
