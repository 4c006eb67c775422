/*
 * Pins the level catalogue and the lookups on it. Some lookups take no argument and go by the
 * active scene, which CatalogueGame sets with Open; others take an id or a scene name, and each
 * kind has its own fallback for a miss. The remaining tests check the catalogue as a whole: ids
 * without gaps, group sizes, and star limits that fit the rocks. Adding, moving or retuning a
 * level means changing the rows here together with the counts further down.
 */
namespace Tavrin.Tests;

/// <summary>
/// Ids follow the order of the catalogue, not the numbers in the scene names: Level_07_Scene has id
/// 6 and Level_09_Scene comes after Level_11_Scene with id 10.
/// </summary>
public class LevelHelpersTests
{
    // Every row of the catalogue, so a wrong value anywhere in it shows.
    [Theory]
    [InlineData("MainMenuScene", -1, "The heart wants what the heart wants", true, 10, 4, 3, 60)]
    [InlineData("LevelSelectScene", 0, "Hapsichord Rocks", true, 10, 4, 3, 60)]
    [InlineData("Tutorial_01", 1, "The Basics: Shoot", false, 30, 3, 2, 180)]
    [InlineData("Tutorial_02", 2, "The Basics: Rotate", false, 30, 3, 2, 180)]
    [InlineData("Tutorial_03", 3, "The Basics: Aim", false, 30, 3, 2, 180)]
    [InlineData("Level_01_Scene", 4, "King of the Hill", true, 20, 3, 2, 180)]
    [InlineData("Level_02_Scene", 5, "Liable to Explode", true, 20, 2, 1, 180)]
    [InlineData("Level_07_Scene", 6, "Three Kings", true, 20, 3, 2, 180)]
    [InlineData("Level_08_Scene", 7, "Barrels of Fun", true, 20, 2, 1, 120)]
    [InlineData("Level_10_Scene", 8, "Now you see me...", true, 20, 4, 3, 120)]
    [InlineData("Level_11_Scene", 9, "Kings of the Valley", true, 20, 3, 2, 120)]
    [InlineData("Level_09_Scene", 10, "Tower of Power", true, 15, 3, 2, 120)]
    [InlineData("Level_12_Scene", 11, "High Towers of Majesty", true, 15, 4, 3, 120)]
    [InlineData("Level_13_Scene", 12, "Arsenal King", true, 15, 3, 2, 120)]
    [InlineData("Level_14_Scene", 13, "Barrels of Fun", true, 15, 3, 2, 120)]
    [InlineData("Level_15_Scene", 14, "Springboard Fun", true, 15, 3, 2, 120)]
    [InlineData("Level_16_Scene", 15, "Crate Stack Fun", false, 15, 4, 3, 120)]
    [InlineData("Level_17_Scene", 16, "Mirror Mirror", false, 10, 5, 4, 120)]
    [InlineData("Level_18_Scene", 17, "Quintains", false, 10, 4, 3, 120)]
    [InlineData("Level_19_Scene", 18, "Flying Kings", true, 10, 3, 2, 120)]
    [InlineData("Level_20_Scene", 19, "Whac-A-Mole", true, 10, 4, 3, 60)]
    [InlineData("Level_21_Scene", 20, "The Hive", true, 15, 5, 4, 120)]
    [InlineData("Level_22_Scene", 21, "In-N-Out Kings", true, 10, 3, 2, 60)]
    [InlineData("Level_23_Scene", 22, "Express Delivery", true, 12, 4, 3, 120)]
    [InlineData("Level_24_Scene", 23, "Knight's Watch", true, 10, 6, 5, 60)]
    [InlineData("Level_25_Scene", 24, "Mirrors Canyon", false, 10, 3, 2, 60)]
    [InlineData("Level_26_Scene", 25, "Mirror Castle", false, 10, 5, 4, 60)]
    [InlineData("Level_27_Scene", 26, "Rocket Science", false, 10, 3, 2, 60)]
    [InlineData("Level_39_More_Woodstacks", 27, "Heavily Guarded", true, 10, 4, 3, 60)]
    [InlineData("Level_31_Rockets", 28, "Ready for Launch", true, 10, 5, 4, 120)]
    [InlineData("Level_32_Spinner", 29, "Knock 'Em Dead", true, 10, 3, 2, 60)]
    [InlineData("Level_33_Woodstacks", 30, "Kings in a Crate Stack", true, 15, 6, 5, 120)]
    [InlineData("Level_34_Square_Castle", 31, "Kings in Hiding", true, 10, 5, 4, 60)]
    [InlineData("Level_35_Spinning_Rockets", 32, "In Plain Sight", true, 10, 5, 4, 60)]
    [InlineData("Level_36_Corridor", 33, "A Dark Alley", true, 10, 5, 4, 60)]
    [InlineData("Level_28_Scene", 34, "Death From Above", true, 15, 4, 3, 120)]
    [InlineData(CatalogueGame.NotALevel, 0, "Unknown level title", false, 20, 3, 6, 60)]
    public void The_active_scene_picks_the_entry_and_a_scene_outside_the_catalogue_gets_the_defaults(
        string scene, int id, string title, bool ammoCam, int rocks, int twoStars, int threeStars, int seconds)
    {
        using var game = new CatalogueGame();
        game.Open(scene);

        // The defaults also carry id 0, the id of LevelSelectScene, so an id of 0 alone doesn't
        // tell that a scene is unknown; the title does.
        Assert.Equal(id, LevelHelpers.LevelId());
        // Plain addition without a check for the end: the last level, 34, gives 35, which
        // LevelName turns into the main menu.
        Assert.Equal(id + 1, LevelHelpers.NextLevel());
        Assert.Equal(title, LevelHelpers.LevelTitle());
        Assert.Equal(ammoCam, LevelHelpers.UseAmmoCam());
        Assert.Equal(rocks, LevelHelpers.GetRockCountDown());
        Assert.Equal(twoStars, LevelHelpers.GetSecondStarCount());
        Assert.Equal(threeStars, LevelHelpers.GetThirdStarCount());
        Assert.Equal(seconds, LevelHelpers.GetSecondsToFinishLevel());
    }

    /// <summary>
    /// Opens two scenes in one game, so a lookup that kept its first answer would still give 6
    /// after the second Open.
    /// </summary>
    [Fact]
    public void Lookups_follow_the_scene_that_is_loaded_now()
    {
        using var game = new CatalogueGame();
        game.Open("Level_07_Scene");
        Assert.Equal(6, LevelHelpers.LevelId());
        game.Open("Level_22_Scene");
        Assert.Equal(21, LevelHelpers.LevelId());
        Assert.Equal("In-N-Out Kings", LevelHelpers.LevelTitle());
    }

    /// <summary>
    /// An empty scene name is treated like a name outside the catalogue, so these lookups can be
    /// called before a scene is open.
    /// </summary>
    [Fact]
    public void With_no_scene_loaded_the_defaults_apply()
    {
        using var game = new CatalogueGame();
        Assert.Equal("", game.ActiveScene);
        Assert.Equal(0, LevelHelpers.LevelId());
        Assert.Equal(1, LevelHelpers.NextLevel());
        Assert.Equal("Unknown level title", LevelHelpers.LevelTitle());
        Assert.Equal(20, LevelHelpers.GetRockCountDown());
    }

    /// <summary>
    /// Valid ids are -1 to 34. The cases 35 and -2 lie just past either end, and int.MaxValue shows
    /// that a far-off id falls back too and doesn't throw.
    /// </summary>
    [Theory]
    [InlineData(-1, "MainMenuScene")]
    [InlineData(0, "LevelSelectScene")]
    [InlineData(1, "Tutorial_01")]
    [InlineData(4, "Level_01_Scene")]
    [InlineData(27, "Level_39_More_Woodstacks")]
    [InlineData(28, "Level_31_Rockets")]
    [InlineData(34, "Level_28_Scene")]
    [InlineData(35, "MainMenuScene")]
    [InlineData(-2, "MainMenuScene")]
    [InlineData(int.MaxValue, "MainMenuScene")]
    public void LevelName_by_id_falls_back_to_the_main_menu(int id, string name)
    {
        Assert.Equal(name, LevelHelpers.LevelName(id));
    }

    /// <summary>
    /// An unknown id takes the main menu's title, as LevelName takes its scene, whereas an unknown
    /// name gives "Unknown level title". Ids 7 and 13 share a title, so a title can't identify a
    /// level.
    /// </summary>
    [Theory]
    [InlineData(99, "The heart wants what the heart wants")]
    [InlineData(0, "Hapsichord Rocks")]
    [InlineData(7, "Barrels of Fun")]
    [InlineData(13, "Barrels of Fun")]
    [InlineData(34, "Death From Above")]
    public void LevelTitle_by_id(int id, string title)
    {
        Assert.Equal(title, LevelHelpers.LevelTitle(id));
    }

    /// <summary>
    /// Case counts: the lower-case spelling of an existing key is a miss and gets the default
    /// title.
    /// </summary>
    [Theory]
    [InlineData("Level_20_Scene", "Whac-A-Mole")]
    [InlineData("level_20_scene", "Unknown level title")]
    [InlineData("Level_99_Scene", "Unknown level title")]
    [InlineData("", "Unknown level title")]
    public void LevelTitle_by_name_matches_the_key_exactly(string name, string title)
    {
        Assert.Equal(title, LevelHelpers.LevelTitle(name));
    }

    [Fact]
    public void Catalogue_ids_run_in_order_and_both_counts_are_34()
    {
        var levels = LevelHelpers.Levels.Values.ToList();
        Assert.Equal(36, levels.Count);
        // Compares the sequence as enumerated, without sorting, so the entries must also stand in
        // id order from -1 to 34.
        Assert.Equal(Enumerable.Range(-1, 36), levels.Select(l => l.id));
        // Each entry repeats its key as its name; the two have to be changed together.
        Assert.All(LevelHelpers.Levels, pair => Assert.Equal(pair.Key, pair.Value.name));
        // The 36 entries include the two menus, ids -1 and 0. Without them 34 levels remain, which
        // is also the highest id.
        Assert.Equal(34, LevelHelpers.LevelCount());
        Assert.Equal(34, LevelHelpers.NumberOfLevels());
        // StartLevelIndex and StartLevel don't point at the same entry: the index is 3, the id of
        // Tutorial_03, while the name leads to id 1.
        Assert.Equal(LevelHelpers.StartLevelIndex, LevelHelpers.Levels["Tutorial_03"].id);
        Assert.Equal(1, LevelHelpers.Levels[LevelHelpers.StartLevel].id);
    }

    /// <summary>
    /// The groups add up to the whole catalogue: 2 + 9 + 9 + 10 + 6 = 36.
    /// </summary>
    [Fact]
    public void Groups_hold_9_9_10_and_6_levels_with_the_menus_apart()
    {
        var sizes = LevelHelpers.Levels.Values.GroupBy(l => l.groupId).OrderBy(g => g.Key).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<int, int> { [0] = 2, [1] = 9, [2] = 9, [3] = 10, [4] = 6 }, sizes);
        // Groups are not unbroken runs of ids: 28 lies between two levels of group 4 but belongs
        // to group 3, as does 34 at the end. A group's members therefore can't be worked out from
        // its first id and size.
        Assert.Equal(new[] { 27, 29, 30, 31, 32, 33 }, LevelHelpers.Levels.Values.Where(l => l.groupId == 4).Select(l => l.id));
        // The group of every row, in catalogue order.
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 2, 2, 2, 2, 3, 3, 3, 3, 3, 3, 3, 3, 4, 3, 4, 4, 4, 4, 4, 3 },
            LevelHelpers.Levels.Values.Select(l => l.groupId));
    }

    [Fact]
    public void Every_star_count_leaves_room_for_two_stars_and_fits_the_rocks()
    {
        // Three stars take fewer shots than two, and a level can be won within its rocks.
        Assert.All(LevelHelpers.Levels.Values, l =>
        {
            // Strictly less, as both limits are inclusive. With 1 and 2, as in Level_02_Scene, one
            // shot earns three stars and two shots earn two; equal limits would leave no count
            // that earns exactly two.
            Assert.True(l.threeStars < l.twoStars, l.name);
            // Equality is allowed: two stars may take every rock the level gives. The name passed
            // along tells which entry failed.
            Assert.True(l.twoStars <= l.rocks, l.name);
        });
    }
}
