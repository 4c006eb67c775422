/*
 * Checks the settings panel from the main menu and from a paused level: changes apply at once,
 * reach the settings file, and are read back after a restart. Input goes through the driver as
 * clicks on widget rectangles, and results are read from Settings.Current, from the panel's texts
 * and from the JSON in the game's data folder. MenuGame.Restart carries that folder over to a new
 * game, which is how persistence and a damaged file are tested. The last test steps the window
 * size directly, without a panel.
 */
using System.Text.Json;
using Tavrin.Platform;

namespace Tavrin.Tests.UI;

public class SettingsPanelTests
{
    static SceneObject At(string path)
    {
        // Splits at the first slash only: the first part must be an active object, and whatever
        // follows is handed whole to the transform's search below it.
        var parts = path.Split('/', 2);
        var obj = SceneObject.Find(parts[0]) ?? throw new InvalidOperationException("no active " + parts[0]);
        return parts.Length == 1 ? obj : obj.Transform.Find(parts[1])?.SceneObject ?? throw new InvalidOperationException("no " + path);
    }

    static void Tap(GameDriver driver, string path)
    {
        var at = WidgetSystem.ScreenRectOf(At(path)).Center;
        driver.Click(at.X, at.Y);
    }

    /// <summary>Presses the slider's track at a fraction of its length (the handle jumps there) and lets go.</summary>
    static void SlideTo(GameDriver driver, string slider, float fraction)
    {
        // The press lands at mid-height: a track starting at x 100 and 200 wide, pressed at 0.25,
        // is hit at x 150.
        var rect = WidgetSystem.ScreenRectOf(At(slider));
        driver.Press(rect.X + rect.Width * fraction, rect.Y + rect.Height / 2);
        driver.Release();
    }

    static JsonElement SavedSettings(string folder)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, Settings.FileName)));
        // The clone outlives the document, which is disposed on return; the root element itself
        // could not be read after that.
        return doc.RootElement.Clone();
    }

    [Fact]
    public void Changes_in_the_menu_s_settings_take_effect_at_once_are_saved_to_the_file_and_survive_a_restart()
    {
        using var game = new MenuGame();
        game.Open(MenuGame.MainMenu);
        // This one object is read throughout, so each check also shows that the panel changes the
        // live settings.
        var settings = Settings.Current;
        Assert.Equal((1f, 1f, false, false, 1280, 720), (settings.MusicVolume, settings.EffectsVolume, settings.Captions, settings.Fullscreen, settings.WindowWidth, settings.WindowHeight));
        string qualityBefore = QualityLevels.Current.Name;

        game.Click("MenuSettingsButton");
        Assert.True(game.IsShown("SettingsWindow"));
        Assert.Equal("100%", game.Get<TextWidget>("MusicPercent").Text);

        SlideTo(game.Driver, "MusicSlider", 0.25f);
        // The press needs to hit only roughly; the exact value is then taken from the settings and
        // compared with the label, the file and the restarted game.
        Assert.InRange(settings.MusicVolume, 0.17f, 0.33f);
        Assert.Equal(MathF.Round(settings.MusicVolume * 100) + "%", game.Get<TextWidget>("MusicPercent").Text);
        SlideTo(game.Driver, "EffectsSlider", 0.5f);
        Assert.InRange(settings.EffectsVolume, 0.42f, 0.58f);
        Tap(game.Driver, "CaptionsToggle");
        Assert.True(settings.Captions);
        Assert.Equal("On", At("CaptionsToggle/State").GetComponent<TextWidget>()!.Text);
        Tap(game.Driver, "QualityStepper/Next");
        // The stepper wraps around, so the expected name is the next in the list, or the first
        // after the last.
        string quality = QualityLevels.Names[(QualityLevels.IndexOf(qualityBefore) + 1) % QualityLevels.Names.Count];
        Assert.Equal(quality, QualityLevels.Current.Name);
        Assert.Equal(quality, settings.Quality);
        Tap(game.Driver, "WindowSizeStepper/Next");
        Assert.Equal((1366, 768), (settings.WindowWidth, settings.WindowHeight));
        Assert.Equal("1366 × 768", game.Get<TextWidget>("WindowSizeText").Text);
        Tap(game.Driver, "FullscreenToggle");
        Assert.True(settings.Fullscreen);

        var saved = SavedSettings(game.Game.DataFolder);
        Assert.Equal(settings.MusicVolume, saved.GetProperty("musicVolume").GetSingle());
        Assert.Equal(settings.EffectsVolume, saved.GetProperty("effectsVolume").GetSingle());
        Assert.True(saved.GetProperty("captions").GetBoolean());
        Assert.True(saved.GetProperty("fullscreen").GetBoolean());
        Assert.Equal(quality, saved.GetProperty("quality").GetString());
        Assert.Equal(1366, saved.GetProperty("windowWidth").GetInt32());
        // No temporary file may remain beside the settings once a save is done.
        Assert.False(File.Exists(Path.Combine(game.Game.DataFolder, Settings.FileName + ".tmp")));

        // Kept in a local, because after the restart Settings.Current has to supply the value from
        // the file.
        float music = settings.MusicVolume;
        game.Restart();
        var after = Settings.Current;
        Assert.Equal((music, true, true, quality, 1366, 768), (after.MusicVolume, after.Captions, after.Fullscreen, after.Quality, after.WindowWidth, after.WindowHeight));
    }

    [Fact]
    public void Esc_closes_the_settings_before_anything_else_and_the_card_closes_with_the_close_button()
    {
        using var game = new MenuGame();
        game.Open(MenuGame.MainMenu);
        game.Click("MenuSettingsButton");
        // One Esc must close the panel without also raising the quit question.
        game.Key(Key.Escape);
        Assert.False(game.IsShown("SettingsWindow"));
        Assert.False(game.IsShown("QuitDialog"));

        game.Click("MenuSettingsButton");
        game.Click("SettingsCloseButton");
        Assert.False(game.IsShown("SettingsWindow"));
    }

    [Fact]
    public void A_broken_settings_file_gives_the_defaults_with_a_log_line_and_is_kept_aside_when_the_player_saves()
    {
        using var game = new MenuGame();
        // The text breaks off inside a value. Its music volume of 0.3 comes before the break, yet
        // the default of 1 is expected: a malformed file is not used in part.
        const string broken = "{ \"musicVolume\": 0.3, \"captions\": tru";
        File.WriteAllText(Path.Combine(game.Game.DataFolder, Settings.FileName), broken);
        game.Restart();
        Assert.True(game.Logged("is malformed"));
        Assert.Equal((1f, false), (Settings.Current.MusicVolume, Settings.Current.Captions));

        game.Open(MenuGame.MainMenu);
        game.Click("MenuSettingsButton");
        // The first change triggers the save, which must write a valid new file and leave the
        // player's damaged text unchanged under the .broken name.
        Tap(game.Driver, "CaptionsToggle");
        Assert.True(SavedSettings(game.Game.DataFolder).GetProperty("captions").GetBoolean());
        Assert.Equal(broken, File.ReadAllText(Path.Combine(game.Game.DataFolder, Settings.FileName + ".broken")));
        Assert.True(game.Logged("kept aside"));
    }

    [Fact]
    public void In_a_level_the_settings_open_over_the_pause_menu_Esc_closes_them_first_and_resuming_closes_them_too()
    {
        using var game = new HudGame("Tutorial_01");
        game.Open("Tutorial_01");
        game.Click("HUDPauseIconImage");
        game.Click("PauseSettingsButton");
        Assert.True(game.IsShown("SettingsWindow"));
        Assert.True(game.IsShown("KeysLegend"));

        game.Driver.Key(Key.Escape);
        Assert.False(game.IsShown("SettingsWindow"));
        Assert.True(game.IsShown("HUDPauseMenuImage"));
        Assert.Equal(0f, Time.TimeScale);
        game.Driver.Key(Key.Escape);
        Assert.False(game.IsShown("HUDPauseMenuImage"));
        Assert.Equal(1f, Time.TimeScale);

        game.Click("HUDPauseIconImage");
        game.Click("PauseSettingsButton");
        // The pause icon is pressed while the settings are open, which resumes the level. Pausing
        // once more must then bring back the menu alone, without the panel left open from before.
        game.Click("HUDPauseIconImage");
        Assert.Equal(1f, Time.TimeScale);
        game.Click("HUDPauseIconImage");
        Assert.False(game.IsShown("SettingsWindow"));
    }

    /// <summary>
    /// A listed size moves to its neighbour and wraps at both ends. An unlisted one goes to the
    /// nearest offered size in the step's direction: 1500 × 800 gives 1600 × 900 forward and 1366 ×
    /// 768 back.
    /// </summary>
    [Theory]
    [InlineData("a listed size, forward", 1280, 720, +1, 1366, 768)]
    [InlineData("the largest, forward, wraps to the smallest", 2560, 1440, +1, 1280, 720)]
    [InlineData("the smallest, back, wraps to the largest", 1280, 720, -1, 2560, 1440)]
    [InlineData("a size not listed, forward, the next larger", 1500, 800, +1, 1600, 900)]
    [InlineData("a size not listed, back, the next smaller", 1500, 800, -1, 1366, 768)]
    [InlineData("larger than all, forward, the smallest", 3840, 2160, +1, 1280, 720)]
    public void The_window_size_steps_through_the_offered_sizes(string what, int width, int height, int step, int toWidth, int toHeight)
    {
        using var game = new TestGame();
        SettingsHelpers.SetWindowSize(width, height);
        SettingsHelpers.StepWindowSize(step);
        Assert.True((toWidth, toHeight) == SettingsHelpers.WindowSize, what);
    }
}
