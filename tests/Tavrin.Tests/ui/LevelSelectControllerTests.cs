/*
 * Checks the level select: paging, state icons, level pictures, the coming-soon notice and which
 * taps load a level. Most tests name the levels that get a scene file, store level states in the
 * profile, open the panel and click as a player would. The order matters, because HudGame starts
 * with a fresh profile and the panel takes its icons from the states when it opens. Ids run on
 * across pages of nine slots, so page index p and slot s hold level p × 9 + s. The page index is
 * kept in GameSettingHelpers, outside the panel.
 */
using Tavrin.Platform;

namespace Tavrin.Tests.UI;

public class LevelSelectControllerTests
{
    const string Select = "LevelSelectScene";

    /// <summary>
    /// Gives null both for a slot whose image is disabled and for an enabled image without a
    /// texture.
    /// </summary>
    static string? IconOf(HudGame game, int slot) =>
        game.Get<ImageWidget>("Image" + slot) is { Enabled: true } image ? image.Texture?.Path : null;

    static void Rate(int levelId, int status)
    {
        foreach (var level in LevelHelpers.Levels.Values)
            if (level.id == levelId) level.status = status;
    }

    /// <summary>Opens the level select with a stored profile in which the given levels have the given states.</summary>
    static void OpenWithStored(HudGame game, params (int Id, int Status)[] states)
    {
        // The state is stored under the level's name followed by ";status", and must be there
        // before the panel opens and reads it.
        foreach (var (id, status) in states)
            Preferences.SetInt(GameSettingHelpers.CreatePlayerPrefsId(LevelHelpers.LevelName(id) + ";status"), status);
        game.OpenLevelSelect();
    }

    [Fact]
    public void The_first_page_of_thirty_four_levels_says_one_of_four_and_only_the_next_page_button_shows()
    {
        using var game = new HudGame();
        game.OpenLevelSelect();
        Assert.Equal("Level Select 1 of 4", game.Get<TextWidget>("HeaderText").Text);
        // The page buttons are hidden by fading: alpha 1 is a button that shows and alpha 0 one
        // that does not, so the test reads the fade group and not whether the object exists.
        Assert.Equal(1f, game.Get<FadeGroup>("ForwardImage").Alpha);
        Assert.Equal(0f, game.Get<FadeGroup>("BackwardImage").Alpha);
        for (int slot = 1; slot <= 9; slot++) Assert.Equal(slot.ToString(), game.Get<TextWidget>("Text" + slot).Text);
        Assert.True(game.IsShown("LevelSelectCloseButton"));
    }

    [Fact]
    public void The_last_page_shows_ids_twenty_eight_to_thirty_four_and_hides_the_last_two_slots()
    {
        using var game = new HudGame();
        game.OpenLevelSelect();
        // Three presses reach the last page. The two extra ones must change nothing, so the index
        // stops at 3.
        for (int i = 0; i < 5; i++) game.Click("ForwardImage");

        Assert.Equal(3, GameSettingHelpers.LevelSelectPageIndex);
        Assert.Equal("Level Select 4 of 4", game.Get<TextWidget>("HeaderText").Text);
        // Three full pages take 27 of the 34 levels, so slots 1 to 7 hold ids 28 to 34 and two
        // slots are left over.
        for (int slot = 1; slot <= 7; slot++)
        {
            Assert.Equal((27 + slot).ToString(), game.Get<TextWidget>("Text" + slot).Text);
            Assert.True(game.Get<TextWidget>("Text" + slot).Enabled);
        }
        foreach (int slot in new[] { 8, 9 })
        {
            Assert.False(game.Get<ImageWidget>("Image" + slot).Enabled);
            Assert.False(game.Get<TextWidget>("Text" + slot).Enabled);
            // A spare slot has its image and text switched off, but its object stays active.
            Assert.True(game.IsShown("Image" + slot));
        }
        Assert.Equal(0f, game.Get<FadeGroup>("ForwardImage").Alpha);
        Assert.Equal(1f, game.Get<FadeGroup>("BackwardImage").Alpha);

        // Again more presses than pages, which must stop at index 0.
        for (int i = 0; i < 5; i++) game.Click("BackwardImage");
        Assert.Equal(0, GameSettingHelpers.LevelSelectPageIndex);
        Assert.Equal("Level Select 1 of 4", game.Get<TextWidget>("HeaderText").Text);
    }

    [Theory]
    [InlineData(GameSettingHelpers.LockedLevel, "textures/ui/level_locked")]
    [InlineData(GameSettingHelpers.UnlockedLevel, "textures/ui/level_unlocked")]
    [InlineData(GameSettingHelpers.OneStarLevel, "textures/ui/level_star1")]
    [InlineData(GameSettingHelpers.TwoStarsLevel, "textures/ui/level_star2")]
    [InlineData(GameSettingHelpers.ThreeStarsLevel, "textures/ui/level_star3")]
    public void An_icon_shows_its_level_state(int status, string texture)
    {
        using var game = new HudGame("Tutorial_02");
        OpenWithStored(game, (2, status));
        Assert.Equal(texture, IconOf(game, 2));
    }

    [Theory]
    [InlineData(GameSettingHelpers.LockedLevel, false)]
    [InlineData(GameSettingHelpers.UnlockedLevel, true)]
    [InlineData(GameSettingHelpers.TwoStarsLevel, true)]
    public void Only_an_unlocked_or_rated_level_loads_when_tapped(int status, bool loads)
    {
        // Level 2 has a scene file here, so its stored state alone decides whether the tap loads
        // it.
        using var game = new HudGame("Tutorial_02");
        OpenWithStored(game, (2, status));
        game.Click("Image2");
        game.Driver.Step();
        Assert.Equal(loads ? "Tutorial_02" : Select, game.ActiveScene);
    }

    /// <summary>
    /// The label is found by its path under the slot's image, since each slot has a child of the
    /// same name.
    /// </summary>
    static TextWidget Soon(HudGame game, int slot) => game.Get("Image" + slot).Transform.Find("Picture/Soon")!.SceneObject.GetComponent<TextWidget>()!;

    static ImageWidget Picture(HudGame game, int slot) => game.Get("Image" + slot).Transform.Find("Picture")!.SceneObject.GetComponent<ImageWidget>()!;

    /// <summary>
    /// Null means that no notice is on screen, which keeps a hidden notice apart from one with
    /// empty text.
    /// </summary>
    static string? Notice(HudGame game) =>
        game.IsShown("LevelSelectNotice") ? game.Get<TextWidget>("LevelSelectNoticeText").Text : null;

    [Fact]
    public void A_level_without_a_scene_keeps_its_stars_says_coming_soon_and_says_so_on_screen_when_tapped()
    {
        // Only level 2 gets a scene; levels 3 and 5 are in the catalogue without one.
        using var game = new HudGame("Tutorial_02");
        OpenWithStored(game, (2, GameSettingHelpers.UnlockedLevel), (3, GameSettingHelpers.ThreeStarsLevel));
        Assert.Equal("textures/ui/level_unlocked", IconOf(game, 2));
        // The stars earned on it stay in view, whatever became of its scene.
        Assert.Equal("textures/ui/level_star3", IconOf(game, 3));
        Assert.False(Soon(game, 2).Enabled);
        Assert.True(Soon(game, 3).Enabled);
        Assert.Equal("Coming soon", Soon(game, 3).Text);
        Assert.Null(Notice(game));

        game.Click("Image3");
        game.Driver.Step();
        Assert.Equal(Select, game.ActiveScene);
        Assert.Equal("The Basics: Aim (level 3) is coming soon", Notice(game));
        Assert.True(game.Game.Logged("has no scene yet"));

        // A locked level without a scene says so too: unlocking it would not open it.
        game.Click("Image5");
        game.Driver.Step();
        Assert.Equal("Liable to Explode (level 5) is coming soon", Notice(game));

        // Counted from the tap on level 5, the notice is still up after about 2.5 s and gone after
        // about 3.5 s.
        game.Game.StepSeconds(2.5);
        Assert.NotNull(Notice(game));
        game.Game.StepSeconds(1);
        Assert.Null(Notice(game));
        Assert.Equal(Select, game.ActiveScene);
    }

    [Fact]
    public void The_notice_goes_away_in_real_time_over_a_paused_level()
    {
        using var game = new HudGame("Tutorial_01");
        game.Open("Tutorial_01");
        game.Click("HUDPauseIconImage");
        game.Click("PauseLevelsButton");
        Assert.Equal(0f, Time.TimeScale);

        game.Click("Image9");
        game.Driver.Step();
        Assert.Equal(LevelHelpers.LevelTitle(9) + " (level 9) is coming soon", Notice(game));
        // The time scale is 0 throughout, so a notice timed in game seconds would never go away.
        // The checks after it show that closing the notice neither resumes nor leaves the level.
        game.Game.StepSeconds(3.5);
        Assert.Null(Notice(game));
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("Tutorial_01", game.ActiveScene);
    }

    /// <summary>Every level's state as stored: level n has state n mod 5, so each state shows on every page.</summary>
    static (int Id, int Status)[] MixedProfile() => Enumerable.Range(1, 34).Select(id => (id, id % 5)).ToArray();

    /// <summary>
    /// The position in the array is the stored state, from 0 for locked to 4 for three stars, so a
    /// state can index it directly.
    /// </summary>
    static readonly string[] StateTextures =
        { "textures/ui/level_locked", "textures/ui/level_unlocked", "textures/ui/level_star1", "textures/ui/level_star2", "textures/ui/level_star3" };

    [Fact]
    public void The_four_pages_show_all_thirty_four_levels_once_each_with_their_state_and_whether_they_can_be_played_yet()
    {
        string[] built = { "Tutorial_01", "Tutorial_03", "Level_07_Scene" };
        using var game = new HudGame(built);
        OpenWithStored(game, MixedProfile());

        var seen = new List<int>();
        for (int page = 0; page < 4; page++)
        {
            // The panel opens on the first page, so the button is pressed only before the later
            // ones.
            if (page > 0) game.Click("ForwardImage");
            for (int slot = 1; slot <= 9; slot++)
            {
                var text = game.Get<TextWidget>("Text" + slot);
                // Only the two spare slots of the last page have their text off. They must show no
                // picture and no label either, and they add no id to the list.
                if (!text.Enabled)
                {
                    Assert.False(Picture(game, slot).Enabled);
                    Assert.False(Soon(game, slot).Enabled);
                    continue;
                }
                int id = int.Parse(text.Text);
                seen.Add(id);
                string scene = LevelHelpers.LevelName(id);
                // For example, slot 4 of page index 2 holds level 2 × 9 + 4 = 22, whose state is
                // 22 mod 5 = 2, the one-star icon.
                Assert.Equal(page * 9 + slot, id);
                Assert.Equal(StateTextures[id % 5], IconOf(game, slot));
                Assert.Equal(!built.Contains(scene), Soon(game, slot).Enabled);
                Assert.True(Picture(game, slot).Enabled);
            }
        }
        // Compares the ids in order, so a level that is skipped, repeated or out of place fails
        // the test.
        Assert.Equal(Enumerable.Range(1, 34), seen);
    }

    [Fact]
    public void Every_level_with_a_scene_has_its_picture_made_by_the_level_pictures_tool()
    {
        // No HudGame is made here, so the check covers the project's own scenes and pictures and
        // not sandbox copies. Problems are gathered in a list so that one failure names every
        // level concerned.
        var missing = new List<string>();
        foreach (var level in LevelHelpers.Levels.Values.Where(l => l.id >= 1 && l.id <= LevelHelpers.LevelCount()))
        {
            // A level without a scene needs no picture.
            if (!SceneFiles.SceneExists(level.name)) continue;
            var picture = Resources.Load<WidgetTexture>(LevelSelectController.PictureFolder + level.name);
            if (picture == null) missing.Add(level.name + " (run tools/level-pictures)");
            else if (picture.Width != 192 || picture.Height != 144) missing.Add($"{level.name} ({picture.Width}x{picture.Height}, not 192x144)");
        }
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData(GameSettingHelpers.LockedLevel, true)]
    [InlineData(GameSettingHelpers.UnlockedLevel, false)]
    [InlineData(GameSettingHelpers.TwoStarsLevel, false)]
    public void A_built_level_shows_its_picture_dimmed_while_it_is_locked(int status, bool dimmed)
    {
        using var game = new HudGame("Tutorial_03");
        OpenWithStored(game, (3, status));
        var picture = Picture(game, 3);
        Assert.Equal("textures/levels/Tutorial_03", picture.Texture?.Path);
        // Dimming is read from the picture's tint: red below 0.9 counts as dimmed.
        Assert.Equal(dimmed, picture.Color.R < 0.9f);
        Assert.False(Soon(game, 3).Enabled);
    }

    [Fact]
    public void Slot_three_of_the_second_page_loads_level_twelve()
    {
        string twelve = LevelHelpers.LevelName(12);
        using var game = new HudGame(twelve);
        OpenWithStored(game, (12, GameSettingHelpers.UnlockedLevel));
        // One page forward, slot 3 holds level 9 + 3 = 12. The tap must use the page as well as
        // the slot, or it would pick level 3.
        game.Click("ForwardImage");
        Assert.Equal("12", game.Get<TextWidget>("Text3").Text);
        Assert.Equal("textures/ui/level_unlocked", IconOf(game, 3));

        game.Click("Image3");
        game.Driver.Step();
        Assert.Equal(twelve, game.ActiveScene);
    }

    [Fact]
    public void A_page_index_past_the_last_page_shows_no_icons_and_steps_back_one_page_per_press()
    {
        using var game = new HudGame();
        // Valid indexes are 0 to 3. The header shows the index plus one, hence "6 of 4".
        GameSettingHelpers.LevelSelectPageIndex = 5;
        game.OpenLevelSelect();
        for (int slot = 1; slot <= 9; slot++) Assert.Null(IconOf(game, slot));
        Assert.Equal("Level Select 6 of 4", game.Get<TextWidget>("HeaderText").Text);

        // Forward does nothing past the end, and Back goes down by one, not straight to the last
        // real page. Index 4 is still past the end: its first slot would be level 37, so the tap
        // on it loads nothing.
        game.Click("ForwardImage");
        Assert.Equal(5, GameSettingHelpers.LevelSelectPageIndex);
        game.Click("BackwardImage");
        Assert.Equal(4, GameSettingHelpers.LevelSelectPageIndex);
        game.Click("Image1");
        game.Driver.Step();
        Assert.Equal(Select, game.ActiveScene);
    }

    [Fact]
    public void A_panel_reopened_after_a_win_shows_its_old_icons_yet_loads_the_level_the_win_unlocked()
    {
        using var game = new HudGame("Tutorial_01", "Tutorial_02");
        game.Open("Tutorial_01");
        game.Click("HUDPauseIconImage");
        game.Click("PauseLevelsButton");
        // Opening the panel here, before the win, is what fixes the old icons that the later
        // checks look for.
        Assert.Equal("textures/ui/level_locked", IconOf(game, 2));
        game.Click("LevelSelectCloseButton");
        game.Click("PauseResumeButton");

        // Rates the level just played and unlocks the next one while the panel is closed.
        LevelHelpers.SetLevelRatingAndNextLevelRating(GameSettingHelpers.ThreeStarsLevel);
        HUDController.ShowEndLevelMenu(3, 0, 0);
        game.Click("ResultsLevelsButton");
        Assert.Equal("textures/ui/level_locked", IconOf(game, 2));

        // The icon still says locked, but the tap goes by the level's current state and loads it.
        game.Click("Image2");
        game.Driver.Step();
        Assert.Equal("Tutorial_02", game.ActiveScene);
    }

    [Fact]
    public void The_page_is_kept_for_the_run_when_the_panel_opens_again()
    {
        using var game = new HudGame("Tutorial_01");
        game.OpenLevelSelect();
        game.Click("ForwardImage");
        game.Click("ForwardImage");
        game.Open("Tutorial_01");
        game.Click("HUDPauseIconImage");
        game.Click("PauseLevelsButton");
        // Two presses give index 2, shown as page 3, whose first slot is 2 × 9 + 1 = 19. The index
        // has to outlive the change from the level select scene to the panel inside a level.
        Assert.Equal("Level Select 3 of 4", game.Get<TextWidget>("HeaderText").Text);
        Assert.Equal("19", game.Get<TextWidget>("Text1").Text);
    }

    [Fact]
    public void The_level_select_scene_is_the_first_scene_until_a_main_menu_exists()
    {
        using var game = new HudGame();
        Assert.Equal(Select, Program.FirstScene());
    }
}
