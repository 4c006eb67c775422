/*
 * Tests when an interstitial advertisement comes up before a level, how it holds the game clock,
 * and what the rewarded video callbacks log. After plays a list of results through the HUD and
 * then loads the scene in question, while Ads exposes the local advertising service, whose Shown
 * list the tests count. The points that make an advertisement due are kept in static state, so the
 * constructor and Dispose reset the services around each test. A new TestGame is followed by a
 * settings reset before results are played on it.
 */
using Tavrin.Platform;

namespace Tavrin.Tests;

public class AdHelpersTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row as well as each fact, so no row starts with
    /// points gathered by the one before.
    /// </summary>
    public AdHelpersTests() => ServicesReset.ForNewProcess();

    public void Dispose() => ServicesReset.ForNewProcess();

    /// <summary>Plays out results ("win", "lose", "retry") and then makes the level scene <paramref name="next"/>.</summary>
    static void After(TestGame game, string results, string next)
    {
        foreach (var result in results.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A level of the first seven, which never shows one itself.
            game.LoadSceneText(LevelScenes.OutOfReach, "Level_01_Scene");
            switch (result)
            {
                // Only the first argument tells the two apart: 2 is played as a win and 0 as a
                // loss.
                case "win": HUDController.ShowEndLevelMenu(2, 0, 0); break;
                case "lose": HUDController.ShowEndLevelMenu(0, 0, 0); break;
                default: new SceneObject("HUD").AddComponent<HUDController>().RetryLevel(); break;
            }
            game.Step();
        }
        game.LoadSceneText(LevelScenes.OutOfReach, next);
    }

    static TestGame NewGame()
    {
        var game = new TestGame();
        GameSettingHelpers.ResetForNewProcess();
        return game;
    }

    static LocalAdvertising Ads(TestGame game) => (LocalAdvertising)game.Engine.Services.Ads;

    /// <summary>
    /// A win gives 3 points, so three wins make 9 and show nothing, while four make 12 and do. With
    /// a loss among three wins the points still suffice, because the loss adds to the 9. Rows
    /// ending in a loss or a retry show nothing however many points there are, and with 12 points
    /// Level_08_Scene still opens without one.
    /// </summary>
    [Theory]
    [InlineData("win win win", "Level_10_Scene", false)]
    [InlineData("win win win win", "Level_10_Scene", true)]
    [InlineData("win win win win", "Level_08_Scene", false)]
    [InlineData("win win win win", "Level_01_Scene", false)]
    [InlineData("win win win win retry", "Level_10_Scene", false)]
    [InlineData("win win win win lose", "Level_10_Scene", false)]
    [InlineData("lose win win win", "Level_10_Scene", true)]
    [InlineData("win win win lose win", "Level_10_Scene", true)]
    [InlineData("retry retry retry retry retry retry retry retry retry retry", "Level_10_Scene", false)]
    public void An_interstitial_comes_before_a_level_above_7_after_a_win_with_ten_points_gathered(string results, string next, bool shown)
    {
        using var game = NewGame();
        After(game, results, next);
        Assert.Equal(shown ? 1 : 0, Ads(game).Shown.Count);
        Assert.Equal(shown, ServiceScreensDriver.IsOpen("HouseInterstitial"));
        Assert.Equal(shown, game.Logged("AdCounteris reset"));
        if (shown) Assert.Equal(0, AdHelpers.ShowAdCounter);
    }

    [Fact]
    public void The_house_advertisement_holds_the_level_for_three_seconds_then_closes_on_its_button_and_play_goes_on()
    {
        using var game = NewGame();
        After(game, "win win win win", "Level_10_Scene");
        game.Step();
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(ServiceScreensDriver.IsOpen("AdCloseButton"));
        // The total is read after time has stopped, so finding it unchanged after the wait proves
        // that the countdown to the close button does not run on game time.
        double gameTime = game.Engine.Clock.Total;

        game.StepSeconds(HouseInterstitial.CloseAfterSeconds + 0.1);
        Assert.Equal(gameTime, game.Engine.Clock.Total);
        ServiceScreensDriver.Tap(game, "AdCloseButton");
        Assert.False(ServiceScreensDriver.IsOpen("HouseInterstitial"));
        Assert.Equal(1f, Time.TimeScale);
        game.StepSeconds(0.5);
        Assert.True(game.Engine.Clock.Total > gameTime);
    }

    [Fact]
    public void A_player_waiting_for_a_level_that_opens_with_the_advertisement_watches_it_out_closes_it_and_plays()
    {
        using var game = NewGame();
        After(game, "win win win win", "Level_08_Scene");
        var player = new LevelPlayer(game.Host);
        player.Load("Level_10_Scene");

        // The test taps nothing itself: the wait has to sit out the countdown and press the close
        // button before the level counts as ready.
        player.WaitUntilReady();

        Assert.Single(Ads(game).Shown);
        Assert.False(ServiceScreensDriver.IsOpen("HouseInterstitial"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(player.IsReady);
    }

    [Fact]
    public void A_due_advertisement_that_is_not_ready_keeps_the_counter_for_the_next_level()
    {
        using var game = NewGame();
        Ads(game).NotReady = true;
        After(game, "win win win win", "Level_10_Scene");
        Assert.Empty(Ads(game).Shown);
        Assert.True(game.Logged("Ad er ikke klar"));
        // Four wins at 3 points each; the failed attempt leaves them standing instead of setting
        // them to zero.
        Assert.Equal(12, AdHelpers.ShowAdCounter);

        Ads(game).NotReady = false;
        // One win from zero would give only 3 points, so the advertisement here depends on the 12
        // that were kept.
        After(game, "win", "Level_11_Scene");
        Assert.Single(Ads(game).Shown);
    }

    [Fact]
    public void With_the_house_advertisement_turned_off_in_the_settings_none_ever_shows()
    {
        var folder = TestGame.NewDataFolder();
        // Saved before the game is built on the folder, so the setting is there from its start.
        new Settings { HouseAds = false }.Save(folder);
        using var game = new TestGame(dataFolder: folder);
        GameSettingHelpers.ResetForNewProcess();
        After(game, "win win win win", "Level_10_Scene");
        Assert.Empty(Ads(game).Shown);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(AdHelpers.RewardedPlacement, ShowResult.Finished, true)]
    [InlineData(AdHelpers.RewardedPlacement, ShowResult.Skipped, false)]
    [InlineData(AdHelpers.RewardedPlacement, ShowResult.Failed, false)]
    [InlineData(AdHelpers.InterstitialPlacement, ShowResult.Finished, false)]
    public void Only_a_rewarded_video_watched_to_the_end_speaks_of_a_reward(string placement, ShowResult result, bool rewarded)
    {
        using var game = NewGame();
        var listener = new SceneObject("Ads").AddComponent<AdHelpers>();
        listener.OnAdStarted(placement);
        Assert.Equal(0f, Time.TimeScale);
        // Time runs again after a skipped or failed video too, so the game does not stay frozen
        // when no reward is due.
        listener.OnAdFinished(placement, result);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(rewarded, game.Logged("PLAYER SHOULD BE REWARDED"));
    }

    [Fact]
    public void Every_third_call_of_display_ads_answers_yes()
    {
        Assert.Equal(new[] { false, false, true, false, false, true }, Enumerable.Range(0, 6).Select(_ => AdHelpers.DisplayAds()));
    }
}
