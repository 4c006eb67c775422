/*
 * Checks the card shown at the end of a level and the ways out of it: retry, next level and level
 * select. Tests call HUDController.ShowEndLevelMenu directly instead of playing a level to its
 * end; its first argument is the stars earned, where 0 means a defeat, and its second the
 * ammunition bonus. The reason for a defeat comes from static flags on GameController, which
 * Playing clears and a test sets before showing the card. Scores, level statuses and the flags for
 * banners already seen are read back from LevelHelpers and Preferences.
 */
using Tavrin.Platform;

namespace Tavrin.Tests.UI;

public class EndLevelResultsTests
{
    const string Level = "Level_01_Scene";

    /// <summary>
    /// In the order they light up: the star at index i is lit when more than i stars were earned.
    /// </summary>
    static readonly string[] Stars = { "HUDEndLevelStar1Image", "HUDEndLevelStar2Image", "HUDEndLevelStar3Image" };

    /// <summary>
    /// The names are the levels that count as built. Without any, only Level is; a test that needs
    /// a level to be missing simply leaves it out.
    /// </summary>
    static HudGame Playing(params string[] levels)
    {
        var game = new HudGame(levels.Length == 0 ? new[] { Level } : levels);
        // Both flags are static and outlive a game, so a defeat in one test would otherwise give
        // its reason to the next.
        GameController.OutOfAmmo = false;
        GameController.OutOfTime = false;
        return game;
    }

    [Fact]
    public void The_results_are_hidden_when_a_level_starts()
    {
        using var game = Playing();
        game.Open(Level);
        Assert.False(game.IsShown("HUDEndLevelMenuImage"));
        Assert.False(HUDController.EndLevelMenuActive());
        Assert.False(HUDController.IsLevelEnded());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_win_lights_as_many_stars_as_it_earned_and_offers_the_next_level(int stars)
    {
        using var game = Playing();
        game.Open(Level);
        HUDController.ShowEndLevelMenu(stars, 0, 0);

        // With 2 stars, indexes 0 and 1 are lit and index 2 stays hidden.
        for (int i = 0; i < 3; i++) Assert.Equal(i < stars, game.IsShown(Stars[i]));
        Assert.True(game.IsShown("HUDNextLevelIconImage"));
        Assert.True(game.IsShown("HUDVictoryTitle"));
        Assert.False(game.IsShown("HUDDefeatTitle"));
        Assert.True(HUDController.EndLevelMenuActive());
        Assert.True(HUDController.IsLevelEnded());
    }

    [Fact]
    public void A_win_with_two_stars_and_three_rocks_left_shows_the_bonus_the_score_and_their_total_and_books_the_total()
    {
        using var game = Playing();
        game.Open(Level);
        HUDController.AddPoints(7400);

        HUDController.ShowEndLevelMenu(2, 3000, 0);
        Assert.Equal("3000", game.Get<TextWidget>("HUDAmmoBonusText").Text);
        Assert.Equal("7400", game.Get<TextWidget>("HUDBaseScoreText").Text);
        // 7400 points and a bonus of 3000 make 10400. That total, not the bare score, is booked as
        // the level's score and, being its best so far, as its high score.
        Assert.Equal("10400", game.Get<TextWidget>("HUDTotalScoreText").Text);
        Assert.Equal(10400, LevelHelpers.GetLevelScore());
        Assert.Equal(10400, LevelHelpers.GetLevelHighScore());
        Assert.Equal("10400/10400", game.Get<TextWidget>("HUDScoreText").Text);
        Assert.True(game.IsShown("HUDEndLevelStar2Image"));
        Assert.False(game.IsShown("HUDEndLevelStar3Image"));
    }

    [Theory]
    [InlineData(false, true, "OutOfAmmoTitle")]
    [InlineData(true, false, "OutOfTimeTitle")]
    [InlineData(true, true, "OutOfTimeTitle")]
    [InlineData(false, false, null)]
    public void A_defeat_shows_its_reason_no_stars_and_no_next_level(bool outOfTime, bool outOfAmmo, string? reason)
    {
        using var game = Playing();
        game.Open(Level);
        HUDController.AddPoints(2100);
        GameController.OutOfTime = outOfTime;
        GameController.OutOfAmmo = outOfAmmo;

        HUDController.ShowEndLevelMenu(0, 0, 0);
        Assert.True(game.IsShown("HUDDefeatTitle"));
        Assert.False(game.IsShown("HUDVictoryTitle"));
        // Time goes before ammunition when both have run out, so only one reason shows. With
        // neither flag set both titles stay hidden.
        Assert.Equal(reason == "OutOfAmmoTitle", game.IsShown("OutOfAmmoTitle"));
        Assert.Equal(reason == "OutOfTimeTitle", game.IsShown("OutOfTimeTitle"));
        Assert.All(Stars, s => Assert.False(game.IsShown(s)));
        Assert.False(game.IsShown("HUDNextLevelIconImage"));
        // A defeat still books the points scored, 2100, although the card's total reads 0.
        Assert.Equal(2100, LevelHelpers.GetLevelScore());
        Assert.Equal("0", HUDController.endLevelTotalScoreText!.Text);
    }

    [Theory]
    [InlineData(3, new[] { "ResultsLevelsButton", "ResultsRetryButton", "HUDNextLevelIconImage" })]
    [InlineData(0, new[] { "ResultsLevelsButton", "ResultsRetryButton" })]
    public void The_cards_buttons_sit_evenly_about_its_middle_three_after_a_win_and_two_after_a_defeat(int stars, string[] buttons)
    {
        using var game = Playing();
        game.Open(Level);
        // A defeat after a win in the same scene (a test's shortcut) lays the card out again.
        if (stars == 0) HUDController.ShowEndLevelMenu(3, 0, 0);
        HUDController.ShowEndLevelMenu(stars, 0, 0);
        // The buttons' places are read after a frame, once the card has been laid out.
        game.Driver.Step();
        float middle = game.CentreOf("ResultsCard").X;
        var offsets = buttons.Select(b => game.CentreOf(b).X - middle).ToArray();
        // Counted over all three names, so a defeat must also hide the next level button.
        Assert.Equal(buttons.Length, new[] { "ResultsLevelsButton", "ResultsRetryButton", "HUDNextLevelIconImage" }.Count(game.IsShown));
        // Offsets that sum to zero mean the row is centred: three buttons lie at -d, 0 and d, two
        // at -d and d. The last argument rounds to one decimal.
        Assert.Equal(0f, offsets.Sum(), 1);
        Assert.True(offsets.Zip(offsets.Skip(1)).All(p => p.Second - p.First > 100f), "left to right, well apart: " + string.Join(", ", offsets));
    }

    [Fact]
    public void After_a_defeat_the_aiming_controls_are_gone_the_ammunition_buttons_are_deaf_and_the_menu_buttons_work()
    {
        using var game = Playing();
        game.Open(Level);
        var ammo = game.Ammo();
        // Set before the card is shown, so that the defeat has its reason.
        GameController.OutOfAmmo = true;
        HUDController.ShowEndLevelMenu(0, 0, 0);

        Assert.False(game.IsShown("HUDPauseIconImage"));
        Assert.False(game.IsShown("HUDHorizSlider"));
        Assert.False(game.IsShown("HUDVertSlider"));
        // Both calls would normally bring the controls back; after the end of a level they must
        // not.
        HUDController.ShowSliders();
        HUDController.ShowHUD();
        // A camera coming back after the end (the last shot's clean-up) leaves them hidden behind the card.
        Assert.False(game.IsShown("HUDPauseIconImage") || game.IsShown("HUDHorizSlider") || game.IsShown("HUDVertSlider"));
        Assert.False(HUDController.horizSlider!.IsInteractable);
        Assert.False(HUDController.vertSlider!.IsInteractable);
        Assert.False(HUDController.pauseIconImage!.GetComponent<PointerEvents>()!.Enabled);

        // The results cover the aiming controls; a press on a covered ammunition button changes nothing.
        HUDController.HideEndLevelMenu();
        game.Click("HUDBombCountIconImage");
        // Still the rock's tag, so the bomb was not chosen.
        Assert.Equal(AmmoController.SpentRockAmmoTag, ammo.GetSpentAmmoTag());
        game.Driver.Key(Key.Escape);
        // Esc must not open the pause menu on a level that has ended.
        Assert.False(HUDController.paused);

        // Switched on directly, because ShowEndLevelMenu would end the level a second time.
        HUDController.endLevelImage!.SetActive(true);
        game.Click("ResultsLevelsButton");
        Assert.True(game.IsShown("HUDLevelSelect"));
        Assert.False(game.IsShown("HUDEndLevelMenuImage"));
        game.Click("LevelSelectCloseButton");
        // Closing the level select goes back to where it was opened from: here the results, not
        // the pause menu.
        Assert.True(game.IsShown("HUDEndLevelMenuImage"));
        Assert.False(game.IsShown("HUDPauseMenuImage"));
        // Back at the results the dead sliders stay hidden behind the card, and so does the pause button.
        Assert.False(game.IsShown("HUDHorizSlider"));
        Assert.False(game.IsShown("HUDVertSlider"));
        Assert.False(game.IsShown("HUDPauseIconImage"));
        Assert.True(game.IsShown("HUDSelectedCountIconImage"));
        Assert.False(HUDController.horizSlider!.IsInteractable);

        game.Click("ResultsRetryButton");
        // The level is loaded again during this step, and the checks below read the new scene.
        game.Driver.Step();
        Assert.Equal(Level, game.ActiveScene);
        Assert.False(game.IsShown("HUDEndLevelMenuImage"));
        Assert.False(HUDController.IsLevelEnded());
        Assert.True(game.IsShown("HUDPauseIconImage"));
    }

    [Fact]
    public void Retry_from_the_paused_menu_runs_the_level_again_at_full_speed_and_saves_the_profile()
    {
        using var game = Playing();
        GameSettingHelpers.Load();
        game.Open(Level);
        // Changed in memory only, so finding it in Preferences afterwards shows that the retry
        // saved the profile.
        LevelHelpers.Levels[Level].status = GameSettingHelpers.TwoStarsLevel;
        game.Click("HUDPauseIconImage");
        Assert.Equal(0f, Time.TimeScale);

        game.Click("PauseRetryButton");
        game.Driver.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Level, game.ActiveScene);
        Assert.False(HUDController.paused);
        // The default of -1 is no valid outcome here, so a key that was never written fails the
        // test.
        Assert.Equal(GameSettingHelpers.TwoStarsLevel, Preferences.GetInt(GameSettingHelpers.CreatePlayerPrefsId(Level + ";status"), -1));
    }

    [Theory]
    [InlineData("Tutorial_02", "Tutorial_03", "Tutorial_03")]
    [InlineData("Tutorial_03", "Level_01_Scene", "Level_01_Scene")]
    [InlineData("Tutorial_03", "Tutorial_01", "LevelSelectScene")]
    public void Next_opens_the_following_catalogue_level_or_the_level_select_while_that_level_is_not_built(string level, string other, string expected)
    {
        // Only these two levels are built. In the last case Tutorial_03 is followed by
        // Level_01_Scene, which is missing, so the level select opens instead.
        using var game = Playing(level, other);
        game.Open(level);
        HUDController.ShowEndLevelMenu(3, 0, 0);
        game.Click("HUDNextLevelIconImage");
        game.Driver.Step();
        Assert.Equal(expected, game.ActiveScene);
    }

    [Fact]
    public void The_level_select_opened_from_the_pause_menu_closes_back_to_the_paused_menu()
    {
        using var game = Playing();
        game.Open(Level);
        game.Click("HUDPauseIconImage");
        game.Click("PauseLevelsButton");
        Assert.True(game.IsShown("HUDLevelSelect"));
        // The level select hides the ammunition buttons, and closing it has to bring them back
        // along with the pause menu.
        Assert.False(game.IsShown("HUDRockCountIconImage"));

        game.Click("LevelSelectCloseButton");
        Assert.False(game.IsShown("HUDLevelSelect"));
        Assert.True(game.IsShown("HUDPauseMenuImage"));
        Assert.True(game.IsShown("HUDRockCountIconImage"));
        // Going in and out of the level select must not start the clock again.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(HUDController.paused);
    }

    [Fact]
    public void Winning_the_last_campaign_level_the_first_time_raises_the_all_cleared_banner_once()
    {
        using var game = Playing("Level_28_Scene");
        game.Open("Level_28_Scene");
        // A single star is enough for a first clear.
        HUDController.ShowEndLevelMenu(1, 0, 0);
        Assert.Equal(1, Preferences.GetInt("Level_28_Scene_Cleared"));
        Assert.NotNull(HUDController.AllLevelsClearedPrefab);
        Assert.Single(SceneObject.FindAll("Canvas_AllLevelsCleared"));

        // Opening the level again removes the first banner with its scene, so the search below can
        // only find a new one. The flag saved by the first win keeps it away, even though this win
        // earns more stars.
        game.Open("Level_28_Scene");
        HUDController.ShowEndLevelMenu(3, 0, 0);
        Assert.Empty(SceneObject.FindAll("Canvas_AllLevelsCleared"));
    }

    [Fact]
    public void The_all_stars_banner_comes_the_first_time_every_level_has_three_stars_and_never_after_a_defeat()
    {
        using var game = Playing();
        game.Open(Level);
        // Each level has three stars before the card is shown, so the defeat alone holds the
        // banner back.
        foreach (var level in LevelHelpers.Levels.Values) level.status = GameSettingHelpers.ThreeStarsLevel;
        HUDController.ShowEndLevelMenu(0, 0, 0);
        Assert.Empty(SceneObject.FindAll("Canvas_AllStar_Info"));
        // The flag must stay unset, or the win that follows could not raise the banner.
        Assert.Equal(0, Preferences.GetInt("Release_02_AllStar"));

        game.Open(Level);
        HUDController.ShowEndLevelMenu(3, 0, 0);
        Assert.Single(SceneObject.FindAll("Canvas_AllStar_Info"));
        Assert.Equal(1, Preferences.GetInt("Release_02_AllStar"));
        // The two banners are separate: three stars everywhere does not count as clearing the last
        // campaign level.
        Assert.Empty(SceneObject.FindAll("Canvas_AllLevelsCleared"));
    }

    [Fact]
    public void The_stars_pop_in_one_after_another()
    {
        using var game = Playing();
        game.Open(Level);
        HUDController.ShowEndLevelMenu(3, 0, 0);
        game.Driver.StepSeconds(0.5);
        // The pop is a growth in scale, so the X scale tells how far a star has come.
        float Size(string star) => game.Get(star).Transform.LocalScale.X;
        Assert.True(Size(Stars[0]) > 0.5f);
        // Half a second in, the first star is past half its size while the third has hardly begun.
        // Two seconds in, all three must have settled at exactly full size, to three decimals.
        Assert.True(Size(Stars[2]) < 0.1f);
        game.Driver.StepSeconds(1.5);
        Assert.All(Stars, s => Assert.Equal(1f, Size(s), 3));
    }
}
