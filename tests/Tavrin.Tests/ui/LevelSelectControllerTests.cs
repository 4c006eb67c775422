using Tavrin.Platform;

namespace Tavrin.Tests.UI;

public class LevelSelectControllerTests
{
    const string Select = "LevelSelectScene";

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
        for (int i = 0; i < 5; i++) game.Click("ForwardImage");

        Assert.Equal(3, GameSettingHelpers.LevelSelectPageIndex);
        Assert.Equal("Level Select 4 of 4", game.Get<TextWidget>("HeaderText").Text);
        for (int slot = 1; slot <= 7; slot++)
        {
            Assert.Equal((27 + slot).ToString(), game.Get<TextWidget>("Text" + slot).Text);
            Assert.True(game.Get<TextWidget>("Text" + slot).Enabled);
        }
        foreach (int slot in new[] { 8, 9 })
        {
            Assert.False(game.Get<ImageWidget>("Image" + slot).Enabled);
            Assert.False(game.Get<TextWidget>("Text" + slot).Enabled);
            Assert.True(game.IsShown("Image" + slot));
        }
        Assert.Equal(0f, game.Get<FadeGroup>("ForwardImage").Alpha);
        Assert.Equal(1f, game.Get<FadeGroup>("BackwardImage").Alpha);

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
        using var game = new HudGame("Tutorial_02");
        OpenWithStored(game, (2, status));
        game.Click("Image2");
        game.Driver.Step();
        Assert.Equal(loads ? "Tutorial_02" : Select, game.ActiveScene);
    }

    [Fact]
    public void An_unlocked_level_whose_scene_is_not_built_shows_locked_and_stays_put_when_tapped()
    {
        using var game = new HudGame("Tutorial_02");
        OpenWithStored(game, (2, GameSettingHelpers.UnlockedLevel), (3, GameSettingHelpers.ThreeStarsLevel));
        Assert.Equal("textures/ui/level_unlocked", IconOf(game, 2));
        Assert.Equal("textures/ui/level_locked", IconOf(game, 3));

        game.Click("Image3");
        game.Driver.Step();
        Assert.Equal(Select, game.ActiveScene);
    }

    [Fact]
    public void Slot_three_of_the_second_page_loads_level_twelve()
    {
        string twelve = LevelHelpers.LevelName(12);
        using var game = new HudGame(twelve);
        OpenWithStored(game, (12, GameSettingHelpers.UnlockedLevel));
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
        GameSettingHelpers.LevelSelectPageIndex = 5;
        game.OpenLevelSelect();
        for (int slot = 1; slot <= 9; slot++) Assert.Null(IconOf(game, slot));
        Assert.Equal("Level Select 6 of 4", game.Get<TextWidget>("HeaderText").Text);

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
        Assert.Equal("textures/ui/level_locked", IconOf(game, 2));
        game.Click("LevelSelectCloseButton");
        game.Click("PauseResumeButton");

        LevelHelpers.SetLevelRatingAndNextLevelRating(GameSettingHelpers.ThreeStarsLevel);
        HUDController.ShowEndLevelMenu(3, 0, 0);
        game.Click("ResultsLevelsButton");
        Assert.Equal("textures/ui/level_locked", IconOf(game, 2));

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
