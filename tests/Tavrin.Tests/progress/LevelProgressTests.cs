/*
 * Checks how stars, points and unlocks move through the level catalogue and into the stored
 * preferences. A test creates a CatalogueGame, usually opens a scene, and calls static
 * LevelHelpers methods. The progress calls name no level: they act on the one whose scene is
 * active, so the scene must be open first. Results are read back from the same catalogue, or from
 * the active scene, Preferences and the game's log. Because the catalogue is static, each test
 * disposes its game through a using declaration.
 */
using Tavrin.Platform;

namespace Tavrin.Tests;

public class LevelProgressTests
{
    /// <summary>
    /// A level's status holds one of these five values. Locked and Unlocked both count as zero
    /// stars when a win is paid or the total rating is summed.
    /// </summary>
    const int Locked = GameSettingHelpers.LockedLevel;
    const int Unlocked = GameSettingHelpers.UnlockedLevel;
    const int OneStar = GameSettingHelpers.OneStarLevel;
    const int TwoStars = GameSettingHelpers.TwoStarsLevel;
    const int ThreeStars = GameSettingHelpers.ThreeStarsLevel;

    /// <summary>
    /// Looks the entry up again on each call, so a test that restarts and reloads reads the current
    /// catalogue rather than an entry it kept from before.
    /// </summary>
    static LevelSettings Level(string name) => LevelHelpers.Levels[name];

    /// <summary>
    /// The game is created before Load, which fills the catalogue from that game's preferences, and
    /// the scene is opened last. The caller owns the returned game and must dispose it.
    /// </summary>
    static CatalogueGame FreshProfileIn(string scene)
    {
        var game = new CatalogueGame();
        GameSettingHelpers.Load();
        game.Open(scene);
        return game;
    }

    [Fact]
    public void A_fresh_profile_has_only_the_first_tutorial_unlocked_and_nothing_scored()
    {
        using var game = FreshProfileIn("LevelSelectScene");
        Assert.All(LevelHelpers.Levels.Values, l => Assert.Equal(l.name == "Tutorial_01" ? Unlocked : Locked, l.status));
        Assert.Equal(0, LevelHelpers.GetRating());
        Assert.Equal(0, LevelHelpers.GetHighScore());
    }

    /// <summary>
    /// The bonus is 1000 times the stars gained over the earlier status, and zero when there is no
    /// gain. From OneStar to ThreeStars gains two stars and pays 2000; from ThreeStars to TwoStars
    /// pays 0 and the status stays ThreeStars. Locked pays the same as Unlocked.
    /// </summary>
    [Theory]
    [InlineData(Unlocked, OneStar, 1000, OneStar)]
    [InlineData(Unlocked, TwoStars, 2000, TwoStars)]
    [InlineData(Unlocked, ThreeStars, 3000, ThreeStars)]
    [InlineData(OneStar, ThreeStars, 2000, ThreeStars)]
    [InlineData(TwoStars, ThreeStars, 1000, ThreeStars)]
    [InlineData(ThreeStars, TwoStars, 0, ThreeStars)]
    [InlineData(TwoStars, TwoStars, 0, TwoStars)]
    [InlineData(Locked, ThreeStars, 3000, ThreeStars)]
    public void A_win_pays_1000_per_star_gained_and_never_lowers_the_rating(int before, int rating, int bonus, int after)
    {
        using var game = FreshProfileIn("Level_07_Scene");
        Level("Level_07_Scene").status = before;
        // Points scored before the win show that the bonus is added to the running score as well
        // as returned: with a bonus of 2000 the score must read 2500.
        LevelHelpers.AddLevelScore(500);

        Assert.Equal(bonus, LevelHelpers.SetLevelRatingAndNextLevelRating(rating));

        Assert.Equal(after, LevelHelpers.GetLevelStatus());
        Assert.Equal(500 + bonus, LevelHelpers.GetLevelScore());
        // The next level opens in all rows, including those where the win brings no new star and
        // no bonus.
        Assert.Equal(Unlocked, Level("Level_08_Scene").status);
    }

    [Fact]
    public void A_win_unlocks_the_next_id_but_leaves_a_rated_next_level_alone()
    {
        using var game = FreshProfileIn("Level_07_Scene");
        // The next level already has stars, so setting it to Unlocked would erase them.
        Level("Level_08_Scene").status = TwoStars;
        LevelHelpers.SetLevelRatingAndNextLevelRating(OneStar);
        Assert.Equal(TwoStars, Level("Level_08_Scene").status);
        // False reports that nothing was changed, because the next level was open already.
        Assert.False(LevelHelpers.UnlockNextLevel());

        // The id order, not the scene numbers: after id 26 comes "Level_39_More_Woodstacks".
        game.Open("Level_27_Scene");
        Assert.True(LevelHelpers.UnlockNextLevel());
        Assert.Equal(Unlocked, Level("Level_39_More_Woodstacks").status);
        Assert.Equal(Locked, Level("Level_28_Scene").status);
    }

    [Fact]
    public void Winning_the_last_level_unlocks_nothing_and_next_level_opens_the_main_menu()
    {
        using var game = FreshProfileIn("Level_28_Scene");
        // ToList copies the statuses now. A lazy query would read the level objects after the win
        // and compare the result with itself.
        var before = LevelHelpers.Levels.Values.Select(l => l.status).ToList();
        Assert.Equal(3000, LevelHelpers.SetLevelRatingAndNextLevelRating(ThreeStars));
        // Exactly one level stops being locked: the won level itself, which went straight from
        // Locked to ThreeStars. A second one would mean that the win had unlocked something.
        Assert.Equal(before.Count(s => s == Locked) - 1, LevelHelpers.Levels.Values.Count(l => l.status == Locked));
        Assert.False(LevelHelpers.UnlockNextLevel());

        LevelHelpers.LoadNextLevel();
        Assert.Equal("MainMenuScene", game.ActiveScene);
    }

    /// <summary>
    /// Only the Locked row changes: a level that has been played and lost ends up Unlocked. The
    /// other statuses pass through as they were.
    /// </summary>
    [Theory]
    [InlineData(Locked, Unlocked)]
    [InlineData(Unlocked, Unlocked)]
    [InlineData(OneStar, OneStar)]
    [InlineData(TwoStars, TwoStars)]
    [InlineData(ThreeStars, ThreeStars)]
    public void A_lost_run_keeps_the_stars_earned_before(int before, int after)
    {
        using var game = FreshProfileIn("Level_13_Scene");
        Level("Level_13_Scene").status = before;
        Assert.True(LevelHelpers.SetLevelLost());
        Assert.Equal(after, LevelHelpers.GetLevelStatus());
        // Unlike a win, a loss leaves the following level locked.
        Assert.Equal(Locked, Level("Level_14_Scene").status);
    }

    [Fact]
    public void A_lost_run_keeps_its_points_in_the_high_score_when_they_beat_it()
    {
        using var game = FreshProfileIn("Level_13_Scene");
        Level("Level_13_Scene").highScore = 1200;
        LevelHelpers.ResetLevelScore();
        LevelHelpers.AddLevelScore(700);
        // 700 points are below the stored 1200, so the high score must not move yet.
        Assert.Equal(1200, LevelHelpers.GetLevelHighScore());
        LevelHelpers.AddLevelScore(800);
        LevelHelpers.SetLevelLost();
        // The running score is now 700 + 800 = 1500, which beats 1200 even though the run was
        // lost.
        Assert.Equal(1500, LevelHelpers.GetLevelHighScore());

        // Resetting clears the running score only; the high score must outlive it for the next
        // attempt.
        LevelHelpers.ResetLevelScore();
        Assert.Equal(0, LevelHelpers.GetLevelScore());
        Assert.Equal(1500, LevelHelpers.GetLevelHighScore());
    }

    /// <summary>
    /// With no catalogue level active, the operations report false or a bonus of 0 instead of
    /// throwing, and the queries give 0.
    /// </summary>
    [Fact]
    public void Outside_the_catalogue_progress_operations_change_nothing()
    {
        using var game = FreshProfileIn(CatalogueGame.NotALevel);
        // The tuples hold copies of the numbers, so a change to any level's status, score or high
        // score would show in the comparison below.
        var before = LevelHelpers.Levels.Values.Select(l => (l.status, l.score, l.highScore)).ToList();

        Assert.False(LevelHelpers.SetLevelRating(ThreeStars));
        Assert.False(LevelHelpers.AddLevelScore(100));
        Assert.False(LevelHelpers.ResetLevelScore());
        Assert.False(LevelHelpers.SetLevelLost());
        Assert.False(LevelHelpers.UnlockNextLevel());
        Assert.Equal(0, LevelHelpers.SetLevelRatingAndNextLevelRating(ThreeStars));

        Assert.Equal(before, LevelHelpers.Levels.Values.Select(l => (l.status, l.score, l.highScore)));
        Assert.Equal(0, LevelHelpers.GetLevelStatus());
        Assert.Equal(0, LevelHelpers.GetLevelScore());
    }

    /// <summary>
    /// The rows sit on either side of each threshold: the tutorial counts as passed at
    /// Level_01_Scene, and the ads test is still false at Level_08_Scene but true at
    /// Level_10_Scene. A scene that is no level fails all three tests.
    /// </summary>
    [Theory]
    [InlineData("Tutorial_03", false, false, false)]
    [InlineData("Level_01_Scene", true, false, false)]
    [InlineData("Level_08_Scene", true, false, false)]
    [InlineData("Level_10_Scene", true, false, true)]
    [InlineData("Level_21_Scene", true, true, true)]
    [InlineData("MainMenuScene", false, false, false)]
    [InlineData(CatalogueGame.NotALevel, false, false, false)]
    public void Level_tests_by_id(string scene, bool passedTutorial, bool onLevel20, bool adsReached)
    {
        using var game = new CatalogueGame();
        game.Open(scene);
        Assert.Equal(passedTutorial, LevelHelpers.PassedTutorial());
        Assert.Equal(onLevel20, LevelHelpers.OnLevel20());
        Assert.Equal(adsReached, LevelHelpers.Check_AdsReached());
    }

    [Fact]
    public void Group_one_counts_as_cleared_once_its_last_level_is_unlocked_and_flawless_needs_the_tutorials()
    {
        using var game = FreshProfileIn("Level_10_Scene");
        // Gives three stars to the early part of group 1 and leaves its later levels locked, so
        // the group is not yet cleared.
        foreach (var l in LevelHelpers.Levels.Values.Where(l => l.groupId == 1 && l.id <= 7)) l.status = ThreeStars;
        Assert.False(LevelHelpers.GroupUnlocked(1));

        // This win rates the current level and unlocks the one after it. That is enough for
        // GroupUnlocked, but the newly opened level has no stars, so GroupAllThreeStars stays
        // false.
        LevelHelpers.SetLevelRatingAndNextLevelRating(ThreeStars);
        Assert.True(LevelHelpers.GroupUnlocked(1));
        Assert.False(LevelHelpers.GroupAllThreeStars(1));

        Level("Level_11_Scene").status = ThreeStars;
        Assert.True(LevelHelpers.GroupAllThreeStars(1));
        // One tutorial below three stars is enough to spoil the flawless result for group 1.
        Level("Tutorial_02").status = TwoStars;
        Assert.False(LevelHelpers.GroupAllThreeStars(1));
        Assert.False(LevelHelpers.GroupUnlocked(2));
    }

    /// <summary>
    /// A condition on every level holds when there are none, so group 5 gives true twice. Callers
    /// cannot take true as proof that a group exists; group 0 shows that the answer is not simply
    /// true for any number.
    /// </summary>
    [Fact]
    public void A_group_without_levels_passes_both_tests()
    {
        using var game = FreshProfileIn("LevelSelectScene");
        Assert.True(LevelHelpers.GroupUnlocked(5));
        Assert.True(LevelHelpers.GroupAllThreeStars(5));
        Assert.False(LevelHelpers.GroupUnlocked(0));
    }

    [Fact]
    public void Totals_add_stars_and_high_scores_over_the_catalogue()
    {
        using var game = FreshProfileIn("LevelSelectScene");
        Level("Tutorial_01").status = ThreeStars;
        Level("Tutorial_02").status = OneStar;
        Level("Tutorial_03").status = Unlocked;
        Level("Level_01_Scene").status = TwoStars;
        Level("Tutorial_01").highScore = 4200;
        Level("Level_01_Scene").highScore = 10300;
        // 3 + 1 + 0 + 2 stars make 6; the unlocked level and the locked ones add nothing. The high
        // scores make 4200 + 10300 = 14500.
        Assert.Equal(6, LevelHelpers.GetRating());
        Assert.Equal(14500, LevelHelpers.GetHighScore());

        foreach (var l in LevelHelpers.Levels.Values.Where(l => l.id >= 1)) l.status = ThreeStars;
        // Three stars on each of 34 levels, the highest rating the catalogue can give.
        Assert.Equal(102, LevelHelpers.GetRating());
    }

    /// <summary>
    /// Id 5 belongs to Level_02_Scene. Ids on either side of the catalogue read as Locked instead
    /// of failing.
    /// </summary>
    [Theory]
    [InlineData(-1, Locked)]
    [InlineData(5, TwoStars)]
    [InlineData(35, Locked)]
    public void Rating_by_id(int id, int status)
    {
        using var game = FreshProfileIn("LevelSelectScene");
        Level("Level_02_Scene").status = TwoStars;
        // Rates the last level so that an id of 35 wrongly clamped to it would return ThreeStars
        // and fail the row.
        Level("Level_28_Scene").status = ThreeStars;
        Assert.Equal(status, LevelHelpers.GetLevelRating(id));
    }

    [Fact]
    public void Statuses_and_high_scores_survive_a_restart_and_the_running_score_does_not()
    {
        using var game = FreshProfileIn("Level_07_Scene");
        LevelHelpers.AddLevelScore(2500);
        LevelHelpers.SetLevelRatingAndNextLevelRating(TwoStars);
        GameSettingHelpers.Save();
        // The default of -9 is no value the test expects, so a missing key cannot pass for a
        // stored one.
        Assert.Equal(TwoStars, Preferences.GetInt("local:Level_07_Scene;status", -9));
        // 2500 points plus 2000 for two new stars.
        Assert.Equal(4500, Preferences.GetInt("local:Level_07_Scene;highscore", -9));

        // Load after the restart has to rebuild the catalogue from the preferences, so only what
        // Save wrote can come back. The running score was not saved and returns to 0.
        game.Restart();
        GameSettingHelpers.Load();
        Assert.Equal(TwoStars, Level("Level_07_Scene").status);
        Assert.Equal(4500, Level("Level_07_Scene").highScore);
        Assert.Equal(0, Level("Level_07_Scene").score);
        Assert.Equal(Unlocked, Level("Level_08_Scene").status);
        Assert.Equal(Unlocked, Level("Tutorial_01").status);
        Assert.Equal(Locked, Level("Level_09_Scene").status);
    }

    [Fact]
    public void In_debug_mode_every_level_of_a_fresh_profile_reads_as_unlocked()
    {
        using var game = new CatalogueGame();
        // Must be set before Load, which settles the statuses. The flag is static, so the finally
        // block resets it; otherwise later tests would load every level as unlocked.
        GameSettingHelpers.DebugMode = true;
        try
        {
            LevelHelpers.Load();
            Assert.All(LevelHelpers.Levels.Values, l => Assert.Equal(Unlocked, l.status));
        }
        finally { GameSettingHelpers.DebugMode = false; }
    }

    /// <summary>
    /// An invalid number is replaced by what a fresh profile would hold: 9 becomes Locked for an
    /// ordinary level, and -3 becomes Unlocked for the first tutorial.
    /// </summary>
    [Fact]
    public void A_stored_status_that_is_no_status_falls_back_with_a_log_line()
    {
        using var game = new CatalogueGame();
        Preferences.SetInt("local:Level_02_Scene;status", 9);
        Preferences.SetInt("local:Tutorial_01;status", -3);
        LevelHelpers.Load();
        Assert.Equal(Locked, Level("Level_02_Scene").status);
        Assert.Equal(Unlocked, Level("Tutorial_01").status);
        Assert.True(game.Logged("Level 'Level_02_Scene' has the stored status 9"));
    }

    [Fact]
    public void Next_level_without_a_scene_file_opens_the_level_select()
    {
        // The level stays in the catalogue but its scene is missing, so the next id is found and
        // only opening it fails.
        using var game = new CatalogueGame(missingScenes: "Level_02_Scene");
        game.Open("Level_01_Scene");
        LevelHelpers.LoadNextLevel();
        Assert.Equal("LevelSelectScene", game.ActiveScene);
        Assert.True(game.Logged("The scene 'Level_02_Scene' does not exist; opening 'LevelSelectScene' instead"));
    }

    [Fact]
    public void Without_a_level_select_either_the_current_scene_stays()
    {
        // Both the target and its fallback are missing, so neither call has anywhere to go and the
        // game must stay where it is.
        using var game = new CatalogueGame(null, "Level_02_Scene", "LevelSelectScene");
        game.Open("Level_01_Scene");
        LevelHelpers.LoadNextLevel();
        LevelHelpers.LoadMenu();
        Assert.Equal("Level_01_Scene", game.ActiveScene);
        Assert.True(game.Logged("The scene 'LevelSelectScene' does not exist; staying in 'Level_01_Scene'"));
    }

    [Fact]
    public void Reload_and_menu_open_by_id()
    {
        using var game = new CatalogueGame();
        game.Open("Level_19_Scene");
        LevelHelpers.ReloadLevel();
        Assert.Equal("Level_19_Scene", game.ActiveScene);
        LevelHelpers.LoadMenu();
        Assert.Equal("LevelSelectScene", game.ActiveScene);
        // The level select is not a level, so next starts from the beginning of the catalogue.
        LevelHelpers.LoadNextLevel();
        Assert.Equal("Tutorial_01", game.ActiveScene);
    }
}
